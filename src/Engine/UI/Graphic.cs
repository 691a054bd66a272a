using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A vertex of a UI mesh, in the graphic's local coordinates (pivot at the origin, y down).</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>Triangles of one graphic, rebuilt when it is drawn. Shared and reused, so building allocates nothing.</summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = new(64);

    /// <summary>Three vertex indices per triangle.</summary>
    public List<int> Indices { get; } = new(192);

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        Vertices.Add(new UiVertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad from the minimum to the maximum corner with the given texture coordinates.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var a = AddVertex(min, uvMin, color);
        var b = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        var c = AddVertex(max, uvMax, color);
        var d = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }
}

/// <summary>Changes the mesh of the graphic on the same object after it is built (rotate, flip, skew ...).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh, Rect rect);
}

/// <summary>
/// Something drawn on a canvas: a colour, whether it catches the pointer, and a mesh (or text) built in its
/// rectangle. The drawn colour is <see cref="Color"/> times <see cref="Tint"/> (the tint is the widget state:
/// pressed, disabled) times the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly List<IMeshModifier> ModifierScratch = [];

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour by the widget that owns this graphic.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => this.Rect();

    public Color DrawColor => Color * Tint;

    /// <summary>Builds the graphic's triangles in its local rectangle, then lets the object's mesh modifiers change them.</summary>
    public void BuildMesh(UiMesh mesh)
    {
        mesh.Clear();
        var rect = RectTransform.Rect;
        PopulateMesh(mesh, rect);
        ModifierScratch.Clear();
        SceneObject.GetComponents(ModifierScratch);
        for (var i = 0; i < ModifierScratch.Count; i++)
        {
            if (ModifierScratch[i] is not Behaviour { Enabled: false })
            {
                ModifierScratch[i].ModifyMesh(mesh, rect);
            }
        }

        ModifierScratch.Clear();
    }

    /// <summary>True when the screen point is inside the rectangle.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    protected abstract void PopulateMesh(UiMesh mesh, Rect rect);

    protected internal override void OnCreated()
    {
        if (Transform is not Engine.UI.RectTransform)
        {
            throw new InvalidOperationException(GetType().Name + " on '" + Name + "' needs a RectTransform: create its object with UiObjects.Create.");
        }
    }
}

/// <summary>Fades or blocks a whole subtree: alpha multiplies the colours below; non-interactable groups ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool BlocksPointer { get; set; } = true;

    public bool Interactable { get; set; } = true;
}

/// <summary>Clips everything below its object to its rectangle, for drawing and for the pointer (scrolling lists).</summary>
public sealed class RectMask : Behaviour
{
}
