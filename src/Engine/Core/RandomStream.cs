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

    /// <summary>
    /// Draws taken since the last (re)seed, one per call whatever its size. Two runs that drew the same number of
    /// times by the same frame are still on the same sequence, so comparing it per frame finds the first extra draw.
    /// </summary>
    public long Draws { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        _random = new System.Random(seed);
        Draws = 0;
    }

    public override int Next() => Counted().Next();

    public override int Next(int maxValue) => Counted().Next(maxValue);

    public override int Next(int minValue, int maxValue) => Counted().Next(minValue, maxValue);

    public override long NextInt64() => Counted().NextInt64();

    public override long NextInt64(long maxValue) => Counted().NextInt64(maxValue);

    public override long NextInt64(long minValue, long maxValue) => Counted().NextInt64(minValue, maxValue);

    public override double NextDouble() => Counted().NextDouble();

    public override float NextSingle() => Counted().NextSingle();

    public override void NextBytes(byte[] buffer) => Counted().NextBytes(buffer);

    public override void NextBytes(Span<byte> buffer) => Counted().NextBytes(buffer);

    protected override double Sample() => Counted().NextDouble();

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Counted().Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both bounds included. The bounds may come in either order.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        // NextDouble is in [0, 1); scale by the next representable step so 1 itself can come out.
        var t = Counted().Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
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

    private System.Random Counted()
    {
        Draws++;
        return _random;
    }
}
