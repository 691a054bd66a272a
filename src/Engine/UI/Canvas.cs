using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of a camera at <see cref="Canvas.PlaneDistance"/>; covers the screen the same way.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI hierarchy. Its rectangle covers the screen (the application's virtual size) divided by
/// the scale factor, so elements authored for <see cref="ReferenceResolution"/> keep their proportions at
/// any resolution. Canvases are drawn in <see cref="SortOrder"/>, then in the order they were enabled.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-space canvas.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance from the camera of a camera-space canvas.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortOrder { get; set; }

    internal int EnableOrder { get; set; }

    /// <summary>The resolution the layout was authored for (by default the application's virtual size); the scale factor maps it onto the screen.</summary>
    public Vector2 ReferenceResolution { get; set; } = Application.VirtualSize.ToVector2();

    /// <summary>0 = scale to match the width, 1 = the height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit, from the screen size and the reference resolution.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = UiSystem.ScreenSize;
            var reference = ReferenceResolution;
            if (reference.X <= 0 || reference.Y <= 0)
            {
                return 1f;
            }

            var logWidth = MathF.Log2(screen.X / reference.X);
            var logHeight = MathF.Log2(screen.Y / reference.Y);
            return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f)));
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True for a canvas with no canvas above it (it covers the screen).</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Creates a scene object with a canvas and a rectangle transform.</summary>
    public static Canvas Create(string name, Transform? parent = null)
    {
        var obj = UiObjects.Create(name, parent);
        return obj.AddComponent<Canvas>();
    }

    protected internal override void OnCreated()
    {
        if (Transform is not Engine.UI.RectTransform)
        {
            throw new InvalidOperationException("Canvas on '" + Name + "' needs a RectTransform: create its object with UiObjects.Create.");
        }

        FitScreen();
    }

    protected internal override void OnEnabled() => UiSystem.Current.AddCanvas(this);

    protected internal override void OnDisabled() => UiSystem.Current.RemoveCanvas(this);

    /// <summary>Root canvas: covers the screen at the current scale factor.</summary>
    internal void FitScreen()
    {
        if (!IsRoot)
        {
            return;
        }

        var scale = ScaleFactor;
        var rect = RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = UiSystem.ScreenSize / scale;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalPosition = Vector3.Zero;
    }
}

/// <summary>Creating UI scene objects (they need a <see cref="RectTransform"/>).</summary>
public static class UiObjects
{
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, new RectTransform());
        if (parent != null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        return obj;
    }

    /// <summary>Creates a UI object with component <typeparamref name="T"/>.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component, new() =>
        Create(name, parent).AddComponent<T>();

    public static RectTransform Rect(this SceneObject obj) =>
        obj.Transform as RectTransform ?? throw new InvalidOperationException("'" + obj.Name + "' is not a UI object (no RectTransform).");

    public static RectTransform Rect(this Component component) => component.SceneObject.Rect();
}
