using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Zyq.UI;

public enum Rotation
{
    Zero = 0,
    Ninety = 90,
    OneEighty = 180,
    TwoSeventy = 270,
}

/// <summary>
/// Turns its graphic inside its unchanged rectangle, clockwise on screen by <see cref="RotationAngle"/>, about the
/// pivot (or the centre). At 90 and 270 degrees the picture is stretched to the rectangle's proportions.
/// </summary>
public sealed class UIRotate : Behaviour, IMeshModifier
{
    public Rotation RotationAngle { get; set; } = Rotation.Zero;

    public bool UsePivot { get; set; } = true;

    public void ModifyMesh(UiMesh mesh, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var pivot = this.Rect().Pivot;
        var point = UsePivot ? rect.Min + (pivot * rect.Size) : rect.Center;
        var radians = (int)RotationAngle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var offset = (v.Position - point) / rect.Size;
            // y grows downwards, so this turn reads clockwise on screen.
            var turned = new Vector2((offset.X * cos) - (offset.Y * sin), (offset.X * sin) + (offset.Y * cos));
            v.Position = (turned * rect.Size) + point;
            vertices[i] = v;
        }
    }
}

/// <summary>Mirrors its graphic inside its rectangle, across and/or down.</summary>
public sealed class UIFlip : Behaviour, IMeshModifier
{
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public void ModifyMesh(UiMesh mesh, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || (!FlipX && !FlipY))
        {
            return;
        }

        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var n = (v.Position - rect.Min) / rect.Size;
            if (FlipX)
            {
                n.X = 1f - n.X;
            }

            if (FlipY)
            {
                n.Y = 1f - n.Y;
            }

            v.Position = rect.Min + (n * rect.Size);
            vertices[i] = v;
        }
    }
}

/// <summary>
/// A content size fitter that, after fitting itself on an axis, asks its parents' fitters to refit on the same
/// axis, up to the first parent without one; a process-wide flag keeps those refits from walking again.
/// </summary>
public sealed class ReverseContentSizeFitter : ContentSizeFitter
{
    private static bool _propagating;

    public override void FitAxis(Axis axis)
    {
        base.FitAxis(axis);
        if (_propagating)
        {
            return;
        }

        _propagating = true;
        try
        {
            for (var parent = Transform.Parent; parent != null; parent = parent.Parent)
            {
                var fitter = parent.SceneObject.GetComponent<ContentSizeFitter>();
                if (fitter == null)
                {
                    break;
                }

                fitter.FitAxis(axis);
            }
        }
        finally
        {
            _propagating = false;
        }
    }
}

/// <summary>
/// Keeps a UI element over a point of the world: after all updates it projects the target (plus an offset)
/// with the camera and moves its anchored position toward it; the element is hidden while the point is behind
/// the camera.
/// </summary>
public sealed class WorldTargetPin : Behaviour
{
    private Camera? _activeCamera;
    private Transform? _currentTarget;

    public Canvas? Canvas { get; set; }

    public RectTransform? RectTransform { get; set; }

    public SceneObject? GuiElement { get; set; }

    /// <summary>Share (0..1) of the remaining distance covered each frame.</summary>
    public float SmoothFactor { get; set; } = 1f;

    /// <summary>When set, wins over the target given by <see cref="SetTarget"/>.</summary>
    public Transform? OverrideTarget { get; set; }

    /// <summary>World-space offset added to the target position.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Keep the current anchored x.</summary>
    public bool ConstraintX { get; set; }

    /// <summary>Keep the current anchored y.</summary>
    public bool ConstraintY { get; set; }

    public void SetCanvas(Canvas? value) => Canvas = value;

    public void SetCamera(Camera? value) => _activeCamera = value;

    public void SetTarget(Transform? newTarget) => _currentTarget = newTarget;

    /// <summary>Follows <paramref name="target"/> on <paramref name="canvas"/> as <paramref name="camera"/> sees it.</summary>
    public void Follow(Canvas? canvas, Camera? camera, Transform? target)
    {
        SetCanvas(canvas);
        SetCamera(camera);
        SetTarget(target);
    }

    /// <summary>What the pin follows now: <see cref="OverrideTarget"/> when set, else the target given last.</summary>
    public Transform? Target => OverrideTarget ?? _currentTarget;

    protected override void OnAfterUpdates()
    {
        var target = Target;
        if (target == null || !target.IsAlive || Canvas == null)
        {
            return;
        }

        _activeCamera ??= Camera.Main;
        var camera = _activeCamera;
        var rect = RectTransform ?? this.Rect();
        if (camera == null)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(target.Position + Offset);
        var scale = Canvas.ScaleFactor;
        if (screen.Z / scale < 0f)
        {
            GuiElement?.SetActive(false);
            return;
        }

        GuiElement?.SetActive(true);
        var size = UiSystem.ScreenSize;
        var current = rect.AnchoredPosition;
        var goalX = ConstraintX ? current.X : (screen.X / scale) - (2f * rect.AnchorMax.X * (((int)(size.X / scale)) / 2));
        var goalY = ConstraintY ? current.Y : (screen.Y / scale) - (2f * rect.AnchorMax.Y * (((int)(size.Y / scale)) / 2));
        rect.AnchoredPosition = Vector2.Lerp(current, new Vector2(goalX, goalY), Math.Clamp(SmoothFactor, 0f, 1f));
    }
}
