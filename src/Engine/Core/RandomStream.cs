using System.Numerics;

namespace Engine.Core;

/// <summary>
/// One seedable sequence of random draws. Integer draws exclude the upper bound; float draws include both bounds.
/// The same seed gives the same draws in every run and process. It is also a <see cref="System.Random"/>, so helpers
/// that take a generator (weighted picks, shuffles) can draw from the same sequence; reseeding keeps the instance.
/// </summary>
public sealed class RandomStream : System.Random
{
    private System.Random _random;

    public RandomStream(int seed) => _random = new System.Random(seed);

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => _random = new System.Random(seed);

    public override int Next() => _random.Next();

    public override int Next(int maxValue) => _random.Next(maxValue);

    public override int Next(int minValue, int maxValue) => _random.Next(minValue, maxValue);

    public override long NextInt64() => _random.NextInt64();

    public override long NextInt64(long maxValue) => _random.NextInt64(maxValue);

    public override long NextInt64(long minValue, long maxValue) => _random.NextInt64(minValue, maxValue);

    public override double NextDouble() => _random.NextDouble();

    public override float NextSingle() => _random.NextSingle();

    public override void NextBytes(byte[] buffer) => _random.NextBytes(buffer);

    public override void NextBytes(Span<byte> buffer) => _random.NextBytes(buffer);

    protected override double Sample() => _random.NextDouble();

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both bounds included. The bounds may come in either order.</summary>
    public float Range(float minInclusive, float maxInclusive)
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
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the unit circle, uniformly distributed.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Range(0f, MathF.PI * 2f);
            var radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A point on the unit sphere, uniformly distributed.</summary>
    public Vector3 OnUnitSphere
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
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}
