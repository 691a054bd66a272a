using System.Numerics;
using Engine.Core;

namespace Gameplay;

/// <summary>
/// The intro's opening view of an arena: a camera looking along a given direction at the middle of the points to
/// show, pulled back just far enough that every one of them lies inside the view, with a margin.
/// </summary>
public static class IntroFraming
{
    /// <summary>Share of the view's half-width and half-height the points may use.</summary>
    public const float Margin = 0.86f;

    /// <summary>The view's direction from yaw (degrees from +z towards +x) and elevation (degrees down from the horizon).</summary>
    public static Vector3 Direction(float yawDegrees, float elevationDegrees)
    {
        var yaw = yawDegrees * MathUtil.Deg2Rad;
        var elevation = elevationDegrees * MathUtil.Deg2Rad;
        return Vector3.Normalize(new Vector3(MathF.Sin(yaw) * MathF.Cos(elevation), -MathF.Sin(elevation), MathF.Cos(yaw) * MathF.Cos(elevation)));
    }

    /// <summary>
    /// Where the camera stands and the point it looks at, for a vertical field of view of
    /// <paramref name="fieldOfViewDegrees"/> and a screen <paramref name="aspect"/> (width over height).
    /// </summary>
    /// <exception cref="ArgumentException">No points to frame.</exception>
    public static (Vector3 Position, Vector3 LookAt) Frame(IReadOnlyList<Vector3> points, Vector3 direction, float fieldOfViewDegrees, float aspect)
    {
        if (points.Count == 0)
        {
            throw new ArgumentException("IntroFraming.Frame: there are no points to frame.", nameof(points));
        }

        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Count; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }

        var centre = (min + max) * 0.5f;
        var forward = Vector3.Normalize(direction);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var tanVertical = MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad / 2f) * Margin;
        var tanHorizontal = tanVertical * aspect;

        // A point at (x, y) across the view and z along it is inside when |x| <= (d + z) tan(h) and
        // |y| <= (d + z) tan(v), d being the camera's distance from the centre.
        var distance = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var offset = points[i] - centre;
            var x = MathF.Abs(Vector3.Dot(offset, right));
            var y = MathF.Abs(Vector3.Dot(offset, up));
            var z = Vector3.Dot(offset, forward);
            distance = MathF.Max(distance, MathF.Max(x / tanHorizontal, y / tanVertical) - z);
        }

        return (centre - (forward * distance), centre);
    }
}
