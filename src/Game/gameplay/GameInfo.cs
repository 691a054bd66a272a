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
public sealed class GameInfo
{
    /// <summary>The arena to build; none: chosen by the player's battle count.</summary>
    public Template<ArenaController>? ArenaController { get; set; }

    /// <summary>The profile forced on every computer opponent; none: each opponent draws one from the profile list.</summary>
    public AiProfileData? AiProfile { get; set; }

    /// <summary>The winning team; set when the match is decided, cleared by the home scene before each match.</summary>
    public TeamData? WinningTeam { get; set; }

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

    /// <summary>The onboarding overlay of this match, or none.</summary>
    public Template? OnboardingStep { get; set; }
}

/// <summary>The arenas a match can be played in, in order (at least one is needed to start a match).</summary>
public sealed class ArenaConfigData
{
    public List<Template<ArenaController>> arenas = [];

    public IReadOnlyList<Template<ArenaController>> Arenas => arenas;
}
