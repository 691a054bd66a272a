using System.Numerics;

namespace Gameplay;

/// <summary>The arc of lobbed projectiles.</summary>
public static class ParabolaUtils
{
    /// <summary>
    /// The point at <paramref name="t"/> of an arc from <paramref name="start"/> to <paramref name="end"/>: the
    /// straight-line point (t clamped to [0, 1]) raised on y by −4·h·t² + 4·h·t with the unclamped t, so the
    /// rise is 0 at both ends, <paramref name="height"/> halfway, and negative beyond the end.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        var rise = (-4f * height * t * t) + (4f * height * t);
        var basePoint = Vector3.Lerp(start, end, Math.Clamp(t, 0f, 1f));
        return new Vector3(basePoint.X, basePoint.Y + rise, basePoint.Z);
    }
}
