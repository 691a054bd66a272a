using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The engine's two seeded random streams. The static draws below come from the gameplay stream: everything that
/// can change how a match goes (spawn points, launch angles, target picks, loot, the league) and nothing else.
/// Sounds, effects, looks and pitch variation draw from <see cref="Cosmetic"/>, so adding or removing one never
/// shifts the gameplay draws and a seeded battle stays the same. Both are seeded by the host from its seed.
/// Integer draws exclude the upper bound; float draws include both bounds.
/// </summary>
public static class GameRandom
{
    /// <summary>The gameplay stream itself, for helpers that take a generator (the static draws below use it too).</summary>
    public static RandomStream Gameplay { get; } = new(Environment.TickCount);

    /// <summary>The stream of draws that change nothing but what is seen and heard.</summary>
    public static RandomStream Cosmetic { get; } = new(Environment.TickCount);

    /// <summary>Reseeds both streams; the same seed gives the same draws from each.</summary>
    public static void InitState(int seed)
    {
        Gameplay.Reseed(seed);
        Cosmetic.Reseed(CosmeticSeed(seed));
    }

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Gameplay.Range(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both bounds included. The bounds may come in either order.</summary>
    public static float Range(float minInclusive, float maxInclusive) => Gameplay.Range(minInclusive, maxInclusive);

    /// <summary>A float in [0, 1], both bounds included.</summary>
    public static float Value => Gameplay.Value;

    /// <summary>A point inside the unit circle, uniformly distributed.</summary>
    public static Vector2 InsideUnitCircle => Gameplay.InsideUnitCircle;

    /// <summary>A point on the unit sphere, uniformly distributed.</summary>
    public static Vector3 OnUnitSphere => Gameplay.OnUnitSphere;

    /// <summary>A point inside the unit sphere, uniformly distributed.</summary>
    public static Vector3 InsideUnitSphere => Gameplay.InsideUnitSphere;

    /// <summary>The cosmetic stream's seed: derived from the run's seed, so it repeats too, but a different sequence.</summary>
    private static int CosmeticSeed(int seed) => unchecked((seed * -1640531535) ^ 0x3C6EF372);
}
