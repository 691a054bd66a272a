using Gameplay.Data;

namespace Gameplay;

/// <summary>How much stronger than its data a unit of one kind is made: factors on its hit points and attack power.</summary>
public readonly record struct UnitLevelMultipliers(float Hp, float AttackPower)
{
    /// <summary>The unit as its data defines it.</summary>
    public static UnitLevelMultipliers None => new(1f, 1f);
}

/// <summary>The levelled strength of a team's units, by unit kind.</summary>
public interface IUnitLevels
{
    UnitLevelMultipliers GetMultipliers(UnitData unitData);
}
