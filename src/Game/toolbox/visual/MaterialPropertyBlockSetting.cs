/*
 * Keeps authored material overrides in step with a renderer and animates colours, either through
 * those overrides or on a private material. At creation the setting parses its descriptors, sizes
 * its three value arrays alike and pushes each slot to the renderer. Later SetProperty calls store
 * a value first and then push the same slot again, so the arrays hold the last requested values.
 * The two pulsing behaviours draw a colour, offset and frequency once at creation and recompute a
 * sine brightness from game time each frame. One sends the result through slot 0 of the setting,
 * the other writes it straight to a copied material.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Zyq.Toolbox;

/// <summary>
/// Authored per-renderer material overrides. Each descriptor reads "name:Type.index": the property name, its
/// type ("Vector", "Color" or "Float") and the index of the renderer's material (one digit), for example
/// "_Color:Color.1". Descriptor i takes its value from slot i of the array of its type. The values are written
/// into the renderer's override block for that material when the component is created and by
/// <see cref="SetProperty(Color, int)"/> and its overloads.
/// </summary>
public sealed class MaterialPropertyBlockSetting : Behaviour
{
    private readonly List<string> _propertyNames = [];
    private readonly List<string> _propertyTypes = [];
    private readonly List<int> _propertyMaterialIndices = [];
    /// <summary>
    /// Holds an entry for each descriptor, malformed ones included, so that position i here matches
    /// slot i of the value arrays.
    /// </summary>
    private readonly List<Descriptor> _descriptors = [];
    /// <summary>
    /// Scratch block reused for all materials; Apply reloads it from the renderer before each
    /// write, so values from the previous material do not carry over.
    /// </summary>
    private readonly MaterialPropertyBlock _propertyBlock = new();

    /// <summary>
    /// Not looked up by this class: while it is null, Apply only warns, though SetProperty still
    /// stores the value.
    /// </summary>
    public Renderer? RendererComponent { get; set; }

    /// <summary>The authored descriptors.</summary>
    public List<string> Properties { get; set; } = [];

    /// <summary>
    /// Slots follow the descriptor's position, not a count per type: with "_Color:Color.0" and
    /// "_Glow:Float.0", the second reads PropertyFloats[1].
    /// </summary>
    public Vector4[] PropertyVectors { get; set; } = [];

    public Color[] PropertyColors { get; set; } = [];

    public float[] PropertyFloats { get; set; } = [];

    public IReadOnlyList<string> PropertyNames => _propertyNames;

    public IReadOnlyList<string> PropertyTypes => _propertyTypes;

    public IReadOnlyList<int> PropertyMaterialIndices => _propertyMaterialIndices;

    public void SetProperty(Vector2 value, int i) => SetProperty(new Vector4(value, 0, 0), i);

    public void SetProperty(Vector3 value, int i) => SetProperty(new Vector4(value, 0), i);

    public void SetProperty(Vector4 value, int i)
    {
        if (CheckSlot(i, PropertyVectors.Length))
        {
            PropertyVectors[i] = value;
            Apply(i);
        }
    }

    /// <summary>
    /// The descriptor's type decides which array is shown. A float set on a slot whose descriptor
    /// says Color is stored, but Apply writes the colour again.
    /// </summary>
    public void SetProperty(float value, int i)
    {
        if (CheckSlot(i, PropertyFloats.Length))
        {
            PropertyFloats[i] = value;
            Apply(i);
        }
    }

    public void SetProperty(Color value, int i)
    {
        if (CheckSlot(i, PropertyColors.Length))
        {
            PropertyColors[i] = value;
            Apply(i);
        }
    }

    /// <summary>Splits a descriptor: the name before the first ':', the type up to the last two characters, the index after the first '.'.</summary>
    public static (string? Name, string? Type, int? MaterialIndex) Parse(string descriptor)
    {
        string? name = null;
        string? type = null;
        var colon = descriptor.IndexOf(':');
        if (colon >= 0)
        {
            name = descriptor[..colon];
            // Cuts a dot and one digit off the end: "_Color:Color.1" has length 14 and its colon
            // at 6, so characters 7 to 11 give "Color". With ".12" the type would be "Color.",
            // which Apply rejects as unknown.
            var typeEnd = descriptor.Length - 2;
            // For text as short as "a:" the end (0) lies before the colon (1); the test avoids a
            // slice that would throw.
            type = typeEnd > colon ? descriptor[(colon + 1)..typeEnd] : string.Empty;
        }

        int? index = null;
        // The first dot in the whole text counts, so a name containing a dot leaves a non-numeric
        // remainder and a null index.
        var dot = descriptor.IndexOf('.');
        if (dot >= 0 && int.TryParse(descriptor.AsSpan(dot + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            index = parsed;
        }

        return (name, type, index);
    }

    protected override void OnCreated()
    {
        // Emptying the lists first lets a repeated call rebuild them without duplicates.
        _descriptors.Clear();
        _propertyNames.Clear();
        _propertyTypes.Clear();
        _propertyMaterialIndices.Clear();
        foreach (var text in Properties)
        {
            var (name, type, index) = Parse(text);
            _descriptors.Add(new Descriptor(text, name, type, index));
            if (name != null)
            {
                _propertyNames.Add(name);
                // Parse sets the type whenever it sets the name, so it cannot be null here.
                _propertyTypes.Add(type!);
            }

            if (index.HasValue)
            {
                _propertyMaterialIndices.Add(index.Value);
            }
        }

        var count = _propertyMaterialIndices.Count;
        PropertyVectors = Resized(PropertyVectors, count);
        PropertyColors = Resized(PropertyColors, count);
        PropertyFloats = Resized(PropertyFloats, count);
        for (var i = 0; i < _descriptors.Count; i++)
        {
            Apply(i);
        }
    }

    private void Apply(int i)
    {
        var renderer = RendererComponent;
        if (renderer == null)
        {
            Debug.LogWarning("MaterialPropertyBlockSetting on '" + Name + "' has no renderer.");
            return;
        }

        // A SetProperty call made before OnCreated ends here once a renderer is set, as no
        // descriptors exist yet. Its stored value is written at creation if the slot survives the
        // resize.
        if (i < 0 || i >= _descriptors.Count)
        {
            Debug.LogWarning("MaterialPropertyBlockSetting on '" + Name + "': there is no descriptor " + i + ".");
            return;
        }

        var descriptor = _descriptors[i];
        if (descriptor.Name == null || descriptor.MaterialIndex is not { } materialIndex)
        {
            Debug.LogWarning("MaterialPropertyBlockSetting on '" + Name + "': descriptor '" + descriptor.Text + "' is not name:Type.index.");
            return;
        }

        if (materialIndex < 0 || materialIndex >= renderer.MaterialCount)
        {
            Debug.LogWarning("MaterialPropertyBlockSetting on '" + Name + "': descriptor '" + descriptor.Text + "' names material " + materialIndex + ", the renderer has " + renderer.MaterialCount + ".");
            return;
        }

        var id = Material.PropertyToId(descriptor.Name);
        // Starts from the renderer's current overrides, so that setting one property keeps those
        // other descriptors gave the same material.
        renderer.GetPropertyBlock(_propertyBlock, materialIndex);
        switch (descriptor.Type)
        {
            case "Vector" when i < PropertyVectors.Length:
                // Override blocks hold colours and floats; a vector travels in a colour slot (x, y, z, w as r, g, b, a).
                var v = PropertyVectors[i];
                _propertyBlock.SetColor(id, new Color(v.X, v.Y, v.Z, v.W));
                break;
            case "Color" when i < PropertyColors.Length:
                _propertyBlock.SetColor(id, PropertyColors[i]);
                break;
            case "Float" when i < PropertyFloats.Length:
                _propertyBlock.SetFloat(id, PropertyFloats[i]);
                break;
            // Reached by a known type only when its guard above failed, meaning the array is too
            // short; returning leaves the renderer's block unset.
            case "Vector" or "Color" or "Float":
                Debug.LogWarning("MaterialPropertyBlockSetting on '" + Name + "': descriptor '" + descriptor.Text + "' has no value slot " + i + ".");
                return;
            default:
                Debug.LogWarning("MaterialPropertyBlockSetting on '" + Name + "': descriptor '" + descriptor.Text + "' has an unknown type '" + descriptor.Type + "' (Vector, Color or Float).");
                return;
        }

        renderer.SetPropertyBlock(_propertyBlock, materialIndex);
    }

    private bool CheckSlot(int i, int length)
    {
        if (i >= 0 && i < length)
        {
            return true;
        }

        Debug.LogWarning("MaterialPropertyBlockSetting on '" + Name + "': no value slot " + i + " (there are " + length + ").");
        return false;
    }

    /// <summary>
    /// Keeps leading values, drops any beyond count and fills new slots with the default: 3 floats
    /// resized to 2 lose the last. The local is needed because a property cannot be passed by ref.
    /// </summary>
    private static T[] Resized<T>(T[] values, int count)
    {
        var copy = values;
        Array.Resize(ref copy, count);
        return copy;
    }

    private readonly record struct Descriptor(string Text, string? Name, string? Type, int? MaterialIndex);
}

/// <summary>Pulses a random colour into property 0 of the <see cref="MaterialPropertyBlockSetting"/> on its object.</summary>
public sealed class RandomColor : Behaviour
{
    public Color BaseColor { get; private set; }

    public float Offset { get; private set; }

    public float Frequency { get; private set; }

    public MaterialPropertyBlockSetting? Setting { get; set; }

    protected override void OnCreated()
    {
        (BaseColor, Offset, Frequency) = RandomPulse.Draw();
        // A setting assigned beforehand wins over the lookup; if neither yields one, the frame
        // step does nothing.
        Setting ??= GetComponent<MaterialPropertyBlockSetting>();
    }

    /// <summary>
    /// A lift of 1.5 keeps the factor between 0.5 and 2.5, so the colour never fades to black. Slot
    /// 0 must belong to a Color descriptor for the pulse to show.
    /// </summary>
    protected override void OnEveryFrame() =>
        Setting?.SetProperty(BaseColor * RandomPulse.Factor(Frequency, Offset, 1.5f), 0);
}

/// <summary>Pulses a random colour into the colour of its renderer's own material (a copy made for it).</summary>
public sealed class RandomColorStatic : Behaviour
{
    private Material? _material;

    public Color BaseColor { get; private set; }

    public float Offset { get; private set; }

    public float Frequency { get; private set; }

    public Renderer? Renderer { get; set; }

    protected override void OnCreated()
    {
        (BaseColor, Offset, Frequency) = RandomPulse.Draw();
        Renderer ??= GetComponent<Renderer>();
        if (Renderer != null)
        {
            // Pulsing a copy leaves the material that other renderers may share unchanged.
            _material = new Material(Renderer.SharedMaterial, Renderer.SharedMaterial.Name + " (pulse)");
            Renderer.SharedMaterial = _material;
        }
    }

    protected override void OnEveryFrame()
    {
        if (_material != null)
        {
            // With a lift of 1 the factor runs from 0 to 2, so the colour goes fully dark once per
            // cycle.
            _material.Color = BaseColor * RandomPulse.Factor(Frequency, Offset, 1f);
        }
    }
}

internal static class RandomPulse
{
    public static (Color Color, float Offset, float Frequency) Draw()
    {
        var color = new Color(GameRandom.Cosmetic.Range(0f, 1f), GameRandom.Cosmetic.Range(0f, 1f), GameRandom.Cosmetic.Range(0f, 1f), 1f);
        // The offset is a phase in radians and the frequency is in radians per unit of game time,
        // so a cycle lasts from about 0.9 (2π/7) to 21 (2π/0.3) units.
        return (color, GameRandom.Cosmetic.Range(0f, 1f), GameRandom.Cosmetic.Range(0.3f, 7f));
    }

    /// <summary>
    /// Ranges from lift - 1 to lift + 1. At time 2 with frequency 1, offset 0.5 and lift 1.5 it is
    /// sin(2.5) + 1.5, about 2.1.
    /// </summary>
    public static float Factor(float frequency, float offset, float lift) => MathF.Sin((Time.GameTime * frequency) + offset) + lift;
}
