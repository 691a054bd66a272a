using Zyq.Data;

namespace Gameplay.Data;

/// <summary>
/// The match tuning: round and countdown lengths, gate and power-up start delays, end-sequence speed, the
/// AI teams' attack multipliers and spawn delay, camp hit points and the wall warning time. One asset for
/// the game; every consumer holds its own reference to it.
/// </summary>
[ContentAsset]
public sealed class GameplayConfigData : IValidatedAsset
{
    /// <summary>Round clock length, seconds.</summary>
    public int RoundTime { get; set; }

    /// <summary>Length of the final countdown display, seconds.</summary>
    public int CountdownTime { get; set; }

    /// <summary>Delay from the round start until the multiplier gates rise, seconds.</summary>
    public float MultiplierStartTime { get; set; }

    /// <summary>Delay from the round start until power-ups begin, seconds.</summary>
    public float PowerUpStartTime { get; set; }

    /// <summary>Run speed of the winner's units in the end sequence, units per second.</summary>
    public float EndSequenceUnitSpeed { get; set; }

    /// <summary>Attack multiplier of the AI teams' units during the round.</summary>
    public float EnemyAttackPowerMultiplier { get; set; }

    /// <summary>Attack multiplier given to every AI unit alive when the round time ends.</summary>
    public float EnemyAttackPowerMultiplierRoundEnd { get; set; }

    /// <summary>AI opponents do not spawn before this much round time has passed, seconds.</summary>
    public float EnemySpawnDelay { get; set; }

    /// <summary>Hit points of every camp.</summary>
    public float CampHp { get; set; }

    /// <summary>How long the wall hints stay up, seconds.</summary>
    public float WallWarningDuration { get; set; }

    public void Validate(AssetValidation validation)
    {
        validation.Check(RoundTime > 0, nameof(RoundTime), "must be above 0 seconds, got " + RoundTime);
        validation.Check(CountdownTime >= 0 && CountdownTime <= RoundTime, nameof(CountdownTime), "must lie in [0, RoundTime], got " + CountdownTime);
        validation.NotNegative(nameof(MultiplierStartTime), MultiplierStartTime);
        validation.NotNegative(nameof(PowerUpStartTime), PowerUpStartTime);
        validation.Positive(nameof(EndSequenceUnitSpeed), EndSequenceUnitSpeed);
        validation.NotNegative(nameof(EnemyAttackPowerMultiplier), EnemyAttackPowerMultiplier);
        validation.NotNegative(nameof(EnemyAttackPowerMultiplierRoundEnd), EnemyAttackPowerMultiplierRoundEnd);
        validation.NotNegative(nameof(EnemySpawnDelay), EnemySpawnDelay);
        validation.Positive(nameof(CampHp), CampHp);
        validation.NotNegative(nameof(WallWarningDuration), WallWarningDuration);
    }
}
