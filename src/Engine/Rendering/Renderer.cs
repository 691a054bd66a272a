using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn from a scene object's transform with materials. A renderer is drawn while
/// it is enabled and its object is active in the hierarchy. Property blocks override material values
/// for this renderer only: a block for one material index wins over the block for the whole renderer,
/// which wins over the material.
/// </summary>
public abstract class Renderer : Component
{
    private bool _enabled = true;
    private Material[]? _materials;
    private PropertyTable? _wholeBlock;
    private PropertyTable?[] _indexBlocks = [];

    /// <summary>Slot in the render list while listed (-1 when not drawn).</summary>
    internal int ListIndex = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            RefreshListing();
        }
    }

    /// <summary>True while the renderer is enabled on an active object (it is drawn).</summary>
    public bool IsVisible => ListIndex >= 0;

    /// <summary>The first material (a white lit one until set).</summary>
    public Material SharedMaterial
    {
        get => SharedMaterials[0];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var materials = SharedMaterials;
            if (materials.Length == 1)
            {
                materials[0] = value;
            }
            else
            {
                _materials = [value];
            }
        }
    }

    /// <summary>The materials by index (the index of a mesh's sub-mesh). Never empty.</summary>
    public Material[] SharedMaterials
    {
        get => _materials ??= [new Material("Default", Color.White)];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0)
            {
                throw new ArgumentException(Name + ": a renderer needs at least one material.", nameof(value));
            }

            for (var i = 0; i < value.Length; i++)
            {
                if (value[i] == null)
                {
                    throw new ArgumentException(Name + ": material " + i + " is null.", nameof(value));
                }
            }

            _materials = [.. value];
        }
    }

    public int MaterialCount => SharedMaterials.Length;

    /// <summary>Overrides properties of every material of this renderer; null removes the override.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _wholeBlock = null;
            return;
        }

        (_wholeBlock ??= new PropertyTable()).CopyFrom(block.Table);
    }

    /// <summary>Overrides properties of material <paramref name="materialIndex"/> of this renderer only; null removes it.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int materialIndex)
    {
        CheckIndex(materialIndex);
        if (block == null || block.IsEmpty)
        {
            if (materialIndex < _indexBlocks.Length)
            {
                _indexBlocks[materialIndex] = null;
            }

            return;
        }

        if (_indexBlocks.Length <= materialIndex)
        {
            Array.Resize(ref _indexBlocks, materialIndex + 1);
        }

        (_indexBlocks[materialIndex] ??= new PropertyTable()).CopyFrom(block.Table);
    }

    /// <summary>Copies the whole-renderer override into <paramref name="destination"/> (empty when there is none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.Clear();
        if (_wholeBlock != null)
        {
            destination.Table.CopyFrom(_wholeBlock);
        }
    }

    /// <summary>Copies the override of material <paramref name="materialIndex"/> into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(destination);
        CheckIndex(materialIndex);
        destination.Clear();
        if (materialIndex < _indexBlocks.Length && _indexBlocks[materialIndex] is { } table)
        {
            destination.Table.CopyFrom(table);
        }
    }

    public bool HasPropertyBlock()
    {
        if (_wholeBlock != null)
        {
            return true;
        }

        foreach (var block in _indexBlocks)
        {
            if (block != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Sets one colour of the whole-renderer override (as a property block holding it would), without a block.</summary>
    public void SetOverrideColor(int propertyId, Color value) => (_wholeBlock ??= new PropertyTable()).SetColor(propertyId, value);

    /// <summary>The colour drawn for a property of a material slot, overrides applied.</summary>
    public Color GetEffectiveColor(int materialIndex, int propertyId)
    {
        var materials = SharedMaterials;
        var index = Math.Clamp(materialIndex, 0, materials.Length - 1);
        if (index < _indexBlocks.Length && _indexBlocks[index] is { } table && table.TryGetColor(propertyId, out var fromIndex))
        {
            return fromIndex;
        }

        if (_wholeBlock != null && _wholeBlock.TryGetColor(propertyId, out var fromWhole))
        {
            return fromWhole;
        }

        return materials[index].TryGetColor(propertyId, out var fromMaterial) ? fromMaterial : Color.Clear;
    }

    internal abstract RendererSet ListIn(RenderLists lists);

    internal override void OnAttached() => RefreshListing();

    internal override void OnActiveInHierarchyChanged(bool active) => RefreshListing();

    internal override void OnDetached()
    {
        if (ListIndex >= 0)
        {
            ListIn(Runtime.Current.Service<RenderLists>()).Remove(this);
        }
    }

    private void RefreshListing()
    {
        var shouldList = _enabled && IsAlive && SceneObject.ActiveInHierarchy;
        if (shouldList == ListIndex >= 0)
        {
            return;
        }

        var set = ListIn(Runtime.Current.Service<RenderLists>());
        if (shouldList)
        {
            set.Add(this);
        }
        else
        {
            set.Remove(this);
        }
    }

    private void CheckIndex(int materialIndex)
    {
        if (materialIndex < 0 || materialIndex >= MaterialCount)
        {
            throw new ArgumentOutOfRangeException(nameof(materialIndex), materialIndex, (IsAlive ? Name : GetType().Name) + " has " + MaterialCount + " material(s); there is no material index " + materialIndex + ".");
        }
    }
}

/// <summary>A list of renderers with constant-time removal (order is not kept).</summary>
internal sealed class RendererSet
{
    private Renderer[] _items = new Renderer[64];

    public int Count { get; private set; }

    public Renderer this[int index] => _items[index];

    public void Add(Renderer renderer)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }

        renderer.ListIndex = Count;
        _items[Count++] = renderer;
    }

    public void Remove(Renderer renderer)
    {
        var index = renderer.ListIndex;
        if (index < 0 || index >= Count || _items[index] != renderer)
        {
            return;
        }

        var last = _items[--Count];
        _items[index] = last;
        last.ListIndex = index;
        _items[Count] = null!;
        renderer.ListIndex = -1;
    }
}
