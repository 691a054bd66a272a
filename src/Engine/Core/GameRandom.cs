using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The one global, seedable random generator used for gameplay draws. Integer draws exclude the upper
/// bound; float draws include both bounds.
/// </summary>
public static class GameRandom
{
    private static System.Random _random = new();

    /// <summary>Reseeds the generator; the same seed gives the same sequence of draws.</summary>
    public static void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both bounds included. The bounds may come in either order.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        // NextDouble is in [0, 1); scale by the next representable step so 1 itself can come out.
        var t = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (t > 1)
        {
            t = 1;
        }

        return (float)(minInclusive + ((maxInclusive - minInclusive) * t));
    }

    /// <summary>A float in [0, 1], both bounds included.</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A point inside the unit circle, uniformly distributed.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Range(0f, MathF.PI * 2f);
            var radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A point on the unit sphere, uniformly distributed.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    /// <summary>A point inside the unit sphere, uniformly distributed.</summary>
    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}
