using Engine.Core;

namespace Engine.Rendering;

public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Plane,
}

/// <summary>Draws a primitive shape at its transform, in one colour.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Color Color { get; set; } = Color.White;

    private static List<MeshRenderer> All => Runtime.Current.Service<RenderLists>().Meshes;

    internal override void OnAttached()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            All.Add(this);
        }
    }

    internal override void OnActiveInHierarchyChanged(bool active)
    {
        if (active)
        {
            All.Add(this);
        }
        else
        {
            All.Remove(this);
        }
    }

    internal override void OnDetached() => All.Remove(this);
}

/// <summary>What the backend draws each frame: the enabled cameras and the renderers of active objects.</summary>
public sealed class RenderLists
{
    public List<Camera> Cameras { get; } = [];

    public List<MeshRenderer> Meshes { get; } = [];
}
