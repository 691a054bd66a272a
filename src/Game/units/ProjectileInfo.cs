using System.Numerics;
using Engine.Core;
using Gameplay.Data;

namespace Gameplay;

/// <summary>What launches one projectile.</summary>
public readonly record struct ProjectileInfo
{
    public required Template<ProjectileController> Template { get; init; }

    public Vector3 Origin { get; init; }

    /// <summary>Unit direction of flight; zero for a projectile that does not fly.</summary>
    public Vector3 Direction { get; init; }

    /// <summary>Point aimed at (used by arcs).</summary>
    public Vector3? Target { get; init; }

    public float AttackPower { get; init; }

    /// <summary>Hits it may deal before it stops; 0 and 1 both mean one hit.</summary>
    public int PassThroughCount { get; init; }

    public TeamData? TeamData { get; init; }

    public Transform? Owner { get; init; }
}

/// <summary>A visual effect played at a point (impact sparks, launch puffs).</summary>
public interface IVfxPlayer
{
    void Play(Vector3 position);

    /// <summary>Makes room for <paramref name="count"/> more plays at once, so they allocate nothing when they come.</summary>
    void Reserve(int count)
    {
    }
}
