using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Zyq.Toolbox;

/// <summary>Turns its object about an axis at a constant speed (degrees per second).</summary>
public sealed class RotateOverTime : Behaviour
{
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    public float Speed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    protected override void OnEveryFrame()
    {
        if (Axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var delta = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), Speed * delta * MathF.PI / 180f);
        Transform.LocalRotation *= turn;
    }
}

/// <summary>On its first frame, asks the main camera to render a depth texture.</summary>
public sealed class CameraRenderDepth : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (Camera.Main is { } camera)
        {
            camera.DepthTextureMode = true;
        }
    }
}

public static class TransformUtils
{
    /// <summary>Destroys the object of every child for which <paramref name="predicate"/> holds (every child without one); returns the transform.</summary>
    public static Transform RemoveAllChildren(this Transform transform, Func<Transform, bool>? predicate = null)
    {
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            if (predicate == null || predicate(child))
            {
                SceneObject.Destroy(child.SceneObject);
            }
        }

        return transform;
    }

    /// <summary>
    /// Takes every child out of the transform at once and destroys it, so a list rebuilt in the same frame holds
    /// only its new children (a destroyed child otherwise stays in place until the frame ends).
    /// </summary>
    public static void DetachAndDestroyChildren(this Transform transform)
    {
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            child.SetParent(null, worldPositionStays: false);
            SceneObject.Destroy(child.SceneObject);
        }
    }
}

public static class LayerMaskExtension
{
    /// <summary>The first layer of bits 1 to 31 set in the mask; 0 when none is (an empty mask or layer 0 alone).</summary>
    public static int ToLayerValue(this LayerMask mask)
    {
        var bits = mask.Value;
        for (var layer = 1; layer < 32; layer++)
        {
            if (((bits >> layer) & 1) != 0)
            {
                return layer;
            }
        }

        return 0;
    }
}

public static class RectTransformExtensions
{
    /// <summary>
    /// The screen position of a UI element. Canvases of both render modes cover the screen in pixels, so under a
    /// canvas this is the element's position; an element under no canvas is projected with the camera when one
    /// is given (or found on its canvas).
    /// </summary>
    public static Vector2 GetScreenPosition(this RectTransform tr, Camera? camera = null)
    {
        var canvas = tr.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (camera == null && canvas is { RenderMode: not CanvasRenderMode.ScreenSpaceOverlay })
        {
            camera = canvas.WorldCamera;
        }

        var position = tr.Position;
        if (canvas == null && camera != null)
        {
            var screen = camera.WorldToScreenPoint(position);
            return new Vector2(screen.X, screen.Y);
        }

        return new Vector2(position.X, position.Y);
    }

    /// <summary>Sets the width and height, keeping the anchors.</summary>
    public static void SetSize(this RectTransform tr, Vector2 size) => tr.SetSize(size);

    public static void SetSize(this RectTransform tr, Rect rect) => tr.SetSize(rect.Size);
}

public static class RectExtensions
{
    /// <summary>Clamps a ground-plane position into the rectangle: x into its x range, z into its y range.</summary>
    public static Vector3 Clamp(this Rect rect, Vector3 position) => new(
        Math.Clamp(position.X, MathF.Min(rect.X, rect.XMax), MathF.Max(rect.X, rect.XMax)),
        position.Y,
        Math.Clamp(position.Z, MathF.Min(rect.Y, rect.YMax), MathF.Max(rect.Y, rect.YMax)));
}

public enum SwizzleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
    Zero = 3,
}

/// <summary>Vectors built from named axes of another vector (<see cref="SwizzleAxis.Zero"/> gives 0).</summary>
public static class VectorExtensions
{
    public static Vector2 SwizzleVector2(this Vector2 v, SwizzleAxis x, SwizzleAxis y) => new(Pick(v, x), Pick(v, y));

    public static Vector3 SwizzleToVector3(this Vector2 v, SwizzleAxis x, SwizzleAxis y, SwizzleAxis z) => new(Pick(v, x), Pick(v, y), Pick(v, z));

    public static Vector3 SwizzleVector3(this Vector3 v, SwizzleAxis x, SwizzleAxis y, SwizzleAxis z) => new(Pick(v, x), Pick(v, y), Pick(v, z));

    public static Vector2 SwizzleToVector2(this Vector3 v, SwizzleAxis x, SwizzleAxis y) => new(Pick(v, x), Pick(v, y));

    private static float Pick(Vector2 v, SwizzleAxis axis) => axis switch
    {
        SwizzleAxis.X => v.X,
        SwizzleAxis.Y => v.Y,
        SwizzleAxis.Zero => 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unsupported SwizzleAxis for Vector2"),
    };

    private static float Pick(Vector3 v, SwizzleAxis axis) => axis switch
    {
        SwizzleAxis.X => v.X,
        SwizzleAxis.Y => v.Y,
        SwizzleAxis.Z => v.Z,
        SwizzleAxis.Zero => 0f,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unsupported SwizzleAxis for Vector3"),
    };
}

public static class LabelTextExtensions
{
    /// <summary>Sets <paramref name="text"/> on every label; a missing list does nothing.</summary>
    public static void SetText(this IEnumerable<Label>? texts, string text)
    {
        if (texts == null)
        {
            return;
        }

        foreach (var label in texts)
        {
            label.Text = text;
        }
    }

    /// <summary>Sets the text form of <paramref name="value"/> on every label.</summary>
    public static void SetText(this IEnumerable<Label>? texts, object? value) => texts.SetText(value?.ToString() ?? string.Empty);
}

/// <summary>Debug drawing of circles with line segments.</summary>
public static class ZyqGizmos
{
    public static void DrawCircle(Vector3 origin, float radius, Vector3 axis, int points) =>
        DrawCircle(origin, radius, axis, points, Color.White);

    public static void DrawCircle(Vector3 origin, float radius, Vector3 axis, int points, Color color, float duration = -1f, bool depthTest = true)
    {
        // The engine's debug lines are always drawn over the scene: depthTest is accepted for callers that set it.
        _ = depthTest;
        if (points < 3 || axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var normal = Vector3.Normalize(axis);
        var helper = MathF.Abs(normal.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(normal, helper));
        var v = Vector3.Cross(normal, u);
        var previous = origin + (u * radius);
        var lifetime = MathF.Max(0f, duration);
        for (var i = 1; i <= points; i++)
        {
            var angle = i * MathF.PI * 2f / points;
            var next = origin + (((u * MathF.Cos(angle)) + (v * MathF.Sin(angle))) * radius);
            DebugDraw.Line(previous, next, color, lifetime);
            previous = next;
        }
    }
}
