using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>How a material is shaded.</summary>
public enum Shading
{
    /// <summary>One directional light, soft ambient, emission on top.</summary>
    Lit,

    /// <summary>The colour as it is, plus emission.</summary>
    Unlit,
}

/// <summary>
/// Colour and float properties of a surface, looked up by property id (<see cref="PropertyToId"/>).
/// Every material has "_Color" (white) and "_EmissionColor" (black). Materials are shared by reference:
/// changing one changes every renderer that uses it; use a <see cref="MaterialPropertyBlock"/> to change
/// one renderer only.
/// </summary>
public sealed class Material
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static int _nextId;

    public static readonly int ColorId = PropertyToId("_Color");
    public static readonly int EmissionColorId = PropertyToId("_EmissionColor");

    private readonly PropertyTable _properties = new();

    public Material(string name, Color color, Shading shading = Shading.Lit)
    {
        Name = name;
        Shading = shading;
        _properties.SetColor(ColorId, color);
        _properties.SetColor(EmissionColorId, Color.Black);
    }

    /// <summary>A copy with the same shading and property values.</summary>
    public Material(Material source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = name ?? source.Name;
        Shading = source.Shading;
        _properties.CopyFrom(source._properties);
    }

    public string Name { get; set; }

    public Shading Shading { get; set; }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Color EmissionColor
    {
        get => GetColor(EmissionColorId);
        set => SetColor(EmissionColorId, value);
    }

    /// <summary>The id of a property name; the same name gives the same id for the life of the process.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Ids.GetOrAdd(name, static _ => Interlocked.Increment(ref _nextId));
    }

    public bool HasProperty(int id) => _properties.Has(id);

    public bool HasProperty(string name) => _properties.Has(PropertyToId(name));

    /// <summary>The colour property, or clear black when the material has no such property.</summary>
    public Color GetColor(int id) => _properties.TryGetColor(id, out var c) ? c : Color.Clear;

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public void SetColor(int id, Color value) => _properties.SetColor(id, value);

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);

    public float GetFloat(int id) => _properties.TryGetFloat(id, out var f) ? f : 0f;

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    internal bool TryGetColor(int id, out Color color) => _properties.TryGetColor(id, out color);

    public override string ToString() => "Material '" + Name + "'";
}

/// <summary>
/// Property values that override a renderer's materials for that renderer only, without touching the
/// shared material. Set it on a renderer with <see cref="Renderer.SetPropertyBlock(MaterialPropertyBlock, int)"/>;
/// the renderer keeps a copy.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly PropertyTable _properties = new();

    public bool IsEmpty => _properties.Count == 0;

    public void SetColor(int id, Color value) => _properties.SetColor(id, value);

    public void SetColor(string name, Color value) => SetColor(Material.PropertyToId(name), value);

    public Color GetColor(int id) => _properties.TryGetColor(id, out var c) ? c : Color.Clear;

    public Color GetColor(string name) => GetColor(Material.PropertyToId(name));

    public bool HasColor(int id) => _properties.TryGetColor(id, out _);

    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);

    public float GetFloat(int id) => _properties.TryGetFloat(id, out var f) ? f : 0f;

    public bool HasFloat(int id) => _properties.TryGetFloat(id, out _);

    public void Clear() => _properties.Clear();

    internal PropertyTable Table => _properties;
}

/// <summary>A small table of property values by id (linear search: materials hold a handful).</summary>
internal sealed class PropertyTable
{
    private int[] _ids = new int[4];
    private System.Numerics.Vector4[] _values = new System.Numerics.Vector4[4];
    private bool[] _isColor = new bool[4];

    public int Count { get; private set; }

    public bool Has(int id) => IndexOf(id) >= 0;

    public bool TryGetColor(int id, out Color color)
    {
        var i = IndexOf(id);
        if (i < 0 || !_isColor[i])
        {
            color = default;
            return false;
        }

        var v = _values[i];
        color = new Color(v.X, v.Y, v.Z, v.W);
        return true;
    }

    public bool TryGetFloat(int id, out float value)
    {
        var i = IndexOf(id);
        if (i < 0 || _isColor[i])
        {
            value = 0;
            return false;
        }

        value = _values[i].X;
        return true;
    }

    public void SetColor(int id, Color color) => Set(id, color.ToVector4(), true);

    public void SetFloat(int id, float value) => Set(id, new System.Numerics.Vector4(value, 0, 0, 0), false);

    public void Clear() => Count = 0;

    public void CopyFrom(PropertyTable other)
    {
        Count = 0;
        for (var i = 0; i < other.Count; i++)
        {
            Set(other._ids[i], other._values[i], other._isColor[i]);
        }
    }

    private void Set(int id, System.Numerics.Vector4 value, bool isColor)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            if (Count == _ids.Length)
            {
                Array.Resize(ref _ids, Count * 2);
                Array.Resize(ref _values, Count * 2);
                Array.Resize(ref _isColor, Count * 2);
            }

            i = Count++;
            _ids[i] = id;
        }

        _values[i] = value;
        _isColor[i] = isColor;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
