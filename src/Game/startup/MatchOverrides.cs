using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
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

        if (overrides.AutoPlay && Input.Source is { } source and not AutoPlayInput)
        {
            Input.SetSource(new AutoPlayInput(source));
        }
    }
}

/// <summary>
/// Plays the game the way a person at the keyboard and mouse would: in a match it holds the number keys 1-4
/// in turn, each for a while, with a short release between; whenever a screen waits for its continue or play
/// button (the round result, the round-end leaderboard, the home screen) it clicks that button with the
/// pointer. All of it goes on top of whatever the real input source reports.
/// </summary>
public sealed class AutoPlayInput(IInputSource inner) : IInputSource
{
    private const int HoldFrames = 100;
    private const int GapFrames = 20;

    /// <summary>Frames between two looks for a button to click.</summary>
    private const int LookFrames = 30;

    private int _frame;
    private Vector2? _clickAt;
    private bool _releaseNext;

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        var step = _frame % (HoldFrames + GapFrames);
        var key = Key.Digit1 + (_frame / (HoldFrames + GapFrames) % 4);
        _frame++;
        if (step < HoldFrames)
        {
            frame.KeysHeld[(int)key] = true;
        }

        if (_releaseNext)
        {
            _releaseNext = false;
            frame.PointerPosition = _clickAt!.Value;
            frame.PointerHeld = false;
            _clickAt = null;
            return;
        }

        if (_frame % LookFrames == 0 && WaitingButton() is { } button)
        {
            _clickAt = Centre(button);
            frame.PointerPosition = _clickAt.Value;
            frame.PointerHeld = true;
            _releaseNext = true;
        }
    }

    /// <summary>The button a shown screen waits on, if any.</summary>
    private static Button? WaitingButton()
    {
        if (SceneObject.FindFirst<Gameplay.UI.RoundCompleteScreen>() is { IsOpened: true } complete && Ready(complete.continueButton))
        {
            return complete.continueButton;
        }

        if (SceneObject.FindFirst<League.RoundEndLeaderboardScreen>() is { IsOpened: true } board && Ready(board.continueButton))
        {
            return board.continueButton;
        }

        if (SceneObject.FindFirst<Home.HomeScreen>() is { IsOpened: true } home && Ready(home.playButton))
        {
            return home.playButton;
        }

        return null;
    }

    private static bool Ready(Button? button) => button != null && button.SceneObject.ActiveInHierarchy && button.Interactable;

    private static Vector2 Centre(Component widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.Rect().GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }
}
