using Engine.Core;
using Gameplay.Data;

namespace Gameplay;

/// <summary>One hit: who dealt it (may be absent) and the points to subtract.</summary>
public readonly record struct DamageInfo(Transform? Origin, float DamagePoints);

/// <summary>How often an attacker hits a victim it overlaps.</summary>
public enum CollisionMode
{
    /// <summary>Once per continuous contact.</summary>
    Enter = 0,

    /// <summary>Every frame the two overlap.</summary>
    Move = 1,
}

/// <summary>Something that attacks through overlaps: a projectile or a damage sphere.</summary>
public interface IUnitAttack
{
    bool CanAttack { get; set; }

    float AttackPower { get; }

    /// <summary>Told after this attacker hit <paramref name="unit"/> (the victim's root).</summary>
    void NotifyOpponentHit(Transform unit);

    CollisionMode CollisionMode { get; }
}

/// <summary>Source of a rate multiplier for weapons.</summary>
public interface IUnitAttackSpeed
{
    float AttackSpeedMultiplier { get; }
}

/// <summary>Something with hit points: a unit or a camp.</summary>
public interface IUnitHp
{
    event Action? OnHpChanged;

    event Action? OnHpInitialized;

    event Action? OnDamaged;

    event Action? OnBeforeDead;

    event Action? OnDead;

    float Hp { get; }

    float MaxHp { get; }

    void ApplyDamage(DamageInfo damageInfo);

    bool CanGetHit { get; }
}

/// <summary>Something that belongs to a team.</summary>
public interface IUnitTeamController
{
    TeamData? TeamData { get; }
}
