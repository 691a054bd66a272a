using System.Numerics;
using Engine.Core;
using Gameplay.Data;

namespace Gameplay;

/// <summary>What <see cref="UnitManager.Create"/> needs to make and throw one unit.</summary>
public readonly record struct UnitCreateInfo
{
    public UnitCreateInfo()
    {
    }

    public required UnitData UnitData { get; init; }

    public required TeamData TeamData { get; init; }

    /// <summary>World position where the unit is placed.</summary>
    public Vector3 Origin { get; init; }

    /// <summary>Its world position at creation time is where the unit is thrown to.</summary>
    public required Transform Destination { get; init; }

    /// <summary>The team's attack multiplier for this unit; required, so a caller cannot leave it at 0 by mistake.</summary>
    public required float AttackPowerMultiplier { get; init; }

    /// <summary>Factor on the kind's hit points: 1, the default, for the data's value; above 1 for a levelled unit.</summary>
    public float HpMultiplier { get; init; } = 1f;

    /// <summary>When set, the unit flies on this layer instead of its template's throw layer.</summary>
    public int? LayerMask { get; init; }
}

/// <summary>What <see cref="UnitController.Initialize"/> receives from the unit manager.</summary>
public readonly record struct UnitInitializeInfo(
    UnitData UnitData,
    TeamData TeamData,
    Vector3 Direction,
    float AttackPowerMultiplier,
    int? LayerMask,
    float HpMultiplier = 1f);
