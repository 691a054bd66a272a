using Engine.Core;
using Gameplay;
using Zyq.Injection;

namespace Game.Startup;

/// <summary>
/// Per-run match settings from the command line: the arena (by its index in the arena list), the round
/// length, and the autoplayer that holds the player's unit buttons through the keyboard path.
/// </summary>
public sealed record MatchOverrides
{
    public int? Arena { get; init; }

    public int? RoundTime { get; init; }

    public bool AutoPlay { get; init; }
}

/// <summary>Writes the run's <see cref="MatchOverrides"/> into the match record before the match flow reads it.</summary>
public sealed class MatchOverridesApplier : Behaviour, IInjectionReady
{
    [Inject] private GameInfo _gameInfo = null!;

    public MatchOverrides overrides = new();
    public ArenaConfigData arenaConfigData = null!;

    public void OnReady()
    {
        if (overrides.Arena is { } arena && arenaConfigData.Arenas.Count > 0)
        {
            _gameInfo.ArenaController = arenaConfigData.Arenas[((arena % arenaConfigData.Arenas.Count) + arenaConfigData.Arenas.Count) % arenaConfigData.Arenas.Count];
        }

        // Until the home scene fills the opponent in, a run started here meets a stand-in rival.
        if (string.IsNullOrEmpty(_gameInfo.OpponentInfo.Nickname))
        {
            _gameInfo.OpponentInfo = new League.PlayerProfileInfo("avatar_fox", "Rival", 0);
        }

        if (overrides.RoundTime is { } roundTime)
        {
            _gameInfo.RoundTime = roundTime;
        }

    }
}
