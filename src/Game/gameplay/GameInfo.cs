using Engine.Core;
using Gameplay.Data;
using League;

namespace Gameplay;

/// <summary>The outcome of a match, from the player's side.</summary>
public enum GameResult
{
    Win = 0,
    Lose = 1,
    Tie = 2,
}

/// <summary>
/// The one per-process record of the next (or current) match's settings, written by the home scene, and
/// its outcome. Optional values replace the tuning asset's value when set.
/// </summary>
/// <remarks>The arena, AI profile, winning team and onboarding overlay join this record with the match flow.</remarks>
public sealed class GameInfo
{
    public bool PowerUpEnabled { get; set; } = true;

    public float? PowerUpDelay { get; set; }

    public float? SpawnTime { get; set; }

    public bool MultiplierEnabled { get; set; } = true;

    public bool RoundTimeEnabled { get; set; } = true;

    public bool CompleteOnPlayerWin { get; set; }

    public int? RoundTime { get; set; }

    public float? AttackPowerMultiplier { get; set; }

    public bool SpawnCurrencyEnabled { get; set; } = true;

    public bool HomeEnabled { get; set; } = true;

    public string? OpponentLevel { get; set; }

    public PlayerProfileInfo OpponentInfo { get; set; }

    public GameResult? GameResult { get; set; }

    /// <summary>The units offered to the player this match; empty means every unit of the spawn configuration.</summary>
    public List<UnitData> Units { get; set; } = [];
}

/// <summary>The arenas a match can be played in, in order (at least one is needed to start a match).</summary>
public sealed class ArenaConfigData
{
    public List<Template> arenas = [];

    public IReadOnlyList<Template> Arenas => arenas;
}
