using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Gameplay;
using Gameplay.Data;
using Gameplay.UI;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Game.Startup;

/// <summary>
/// Plays the game the way a person at the keyboard and mouse would, on top of whatever the real input source
/// reports. In a match the player's team is run by one of the computer opponents' profiles, whose choices come
/// out as the unit selector's number keys held and released (<see cref="AutoPlayMatch"/>); whenever a screen
/// waits for a button (the terms of service, the round result, the round-end leaderboard, the home screen's
/// play) it clicks that button with the pointer. After <see cref="MatchLimit"/> matches it asks the game to quit.
/// </summary>
public sealed class AutoPlayInput : IInputSource
{
    /// <summary>Frames between two looks for a button to click.</summary>
    public const int LookFrames = 30;

    /// <summary>Frames the game runs on after the last match before it quits, so home books the match first.</summary>
    public const int QuitDelayFrames = 30;

    private readonly IInputSource? _inner;
    private readonly string? _profileName;
    private int _frame;
    private Vector2? _clickAt;
    private bool _releaseNext;
    private int _quitIn = -1;

    /// <summary>
    /// Plays over <paramref name="inner"/>; <paramref name="profileName"/> names the AI profile of the player's
    /// team (a random one of the list, drawn from <see cref="Random"/>, when none is given).
    /// </summary>
    public AutoPlayInput(IInputSource? inner, string? profileName = null, int? matchLimit = null, int seed = 0)
    {
        _inner = inner;
        _profileName = profileName;
        MatchLimit = matchLimit;
        // The player's choices draw from a stream of their own: the gameplay stream then runs the same whether
        // the autoplayer or a replay of its input plays the player's side.
        Random = new RandomStream(unchecked((seed * 31) + 0x5EED));
    }

    /// <summary>The stream the player's profile is chosen from and its choices draw from.</summary>
    public RandomStream Random { get; }

    /// <summary>Quit after this many decided matches; null plays on.</summary>
    public int? MatchLimit { get; }

    /// <summary>Matches played to their decision.</summary>
    public int MatchesPlayed { get; private set; }

    /// <summary>The match being played, while there is one.</summary>
    internal AutoPlayMatch? Match { get; set; }

    /// <summary>The profile the player's team plays with, once chosen, and its name.</summary>
    public AiProfileData? Profile { get; private set; }

    public string? ProfileName { get; private set; }

    /// <summary>Picks the player's profile from <paramref name="profiles"/> (once); refuses an unknown name, listing the known ones.</summary>
    public AiProfileData ChooseProfile(AiProfileConfigData profiles, Func<object, string> nameOf)
    {
        if (Profile != null)
        {
            return Profile;
        }

        var list = profiles.AiProfiles;
        if (list.Count == 0)
        {
            throw new InvalidOperationException("--autoplay: the AI profile list (content/ai.json, AiProfiles) is empty.");
        }

        if (_profileName == null)
        {
            Profile = list[Random.Range(0, list.Count)];
        }
        else
        {
            for (var i = 0; i < list.Count && Profile == null; i++)
            {
                if (string.Equals(nameOf(list[i]), _profileName, StringComparison.Ordinal))
                {
                    Profile = list[i];
                }
            }

            if (Profile == null)
            {
                var names = new List<string>();
                for (var i = 0; i < list.Count; i++)
                {
                    names.Add(nameOf(list[i]));
                }

                throw new ArgumentException("--autoplay: there is no AI profile named '" + _profileName + "'. The profiles are: " + string.Join(", ", names) + ".");
            }
        }

        ProfileName = nameOf(Profile);
        return Profile;
    }

    /// <summary>Counts a decided (or given up) match as its scene ends; the game quits a little after the last one.</summary>
    internal void CountMatch()
    {
        MatchesPlayed++;
        if (MatchLimit is { } limit && MatchesPlayed >= limit && _quitIn < 0)
        {
            _quitIn = QuitDelayFrames;
            Debug.Log("Autoplay: " + MatchesPlayed + " matches played; the game quits.");
        }
    }

    public void Poll(InputFrame frame)
    {
        _inner?.Poll(frame);
        _frame++;
        if (_quitIn >= 0 && --_quitIn < 0)
        {
            Application.Quit();
        }

        if (Match?.HeldKey is { } key)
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

        // While a match is being played no screen waits on a button, and the look walks the whole scene.
        if (_quitIn < 0 && _frame % LookFrames == 0 && Match is not { InPlay: true } && WaitingButton() is { } button)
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
        if (SceneObject.FindFirst<Zyq.Kovalin.TermsOfServiceScreen>() is { IsOpened: true } terms && Ready(terms.AcceptButton))
        {
            return terms.AcceptButton;
        }

        if (SceneObject.FindFirst<RoundCompleteScreen>() is { IsOpened: true } complete && Ready(complete.continueButton))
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

/// <summary>
/// The autoplayer's side of one match: a computer opponent's decision logic on the player's team, switching a
/// <see cref="SelectorSwitch"/> instead of the spawner; <see cref="HeldKey"/> is the unit button's number key
/// to hold for the kind it chose (none while it rests). The spawner is only ever worked by the unit selector.
/// </summary>
public sealed class AutoPlayMatch : Behaviour
{
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private UIFrame _uiFrame = null!;
    [Inject] private RoundTimeManager _clock = null!;
    [Inject] private UnitManager _units = null!;

    /// <summary>Frames after the round's end after which an undecided match is given up (a minute of game time).</summary>
    public const int StuckFrames = 60 * 60;

    public AutoPlayInput autoPlay = null!;
    public Template<AiInputController> aiTemplate = null!;
    public AiProfileConfigData profiles = null!;
    public TeamConfigData teams = null!;
    public Func<object, string> nameOf = null!;

    private readonly SelectorSwitch _switch = new();
    private AiInputController? _ai;
    private GameplayManager? _manager;
    private bool _decided;
    private int _framesUndecided;

    /// <summary>The number key held this frame, if any.</summary>
    public Key? HeldKey { get; private set; }

    /// <summary>The player's decision logic, once the teams exist.</summary>
    public AiInputController? Ai => _ai;

    /// <summary>True from the moment the decision logic exists (once the teams are given out) until the match is decided: the stretch in which no screen waits on a button.</summary>
    public bool InPlay => _ai != null && _manager is { IsComplete: false };

    protected override void OnEnabled() => autoPlay.Match = this;

    protected override void OnEveryFrame()
    {
        _manager ??= SceneObject.FindFirst<GameplayManager>();
        if (_ai == null && _teamManager.IsInitialized)
        {
            var player = teams.PlayerTeam;
            _switch.Spawner = _teamManager.GetSpawner(player);
            _ai = aiTemplate.Instantiate(Transform);
            _ai.SceneObject.Name = "AI Input (autoplay) " + player.Title;
            _ai.Random = autoPlay.Random;
            _ai.SpawnSwitch = _switch;
            _ai.Initialize(player, autoPlay.ChooseProfile(profiles, nameOf));
        }

        if (_ai == null)
        {
            return;
        }

        var selector = _uiFrame.Get<UnitSelectorScreen>();
        _ai.SpawnEnabled = selector.IsOpened && _manager is { IsComplete: false };
        HeldKey = null;
        if (_ai.SpawnEnabled && _switch.Enabled && _switch.Unit is { } unit)
        {
            // A kind the selector does not offer (the onboarding levels offer fewer) is played with the first button.
            var buttons = selector.Buttons;
            HeldKey = buttons.Count > 0 ? Key.Digit1 : null;
            for (var i = 0; i < buttons.Count && i < 9; i++)
            {
                if (ReferenceEquals(buttons[i].Value, unit))
                {
                    HeldKey = Key.Digit1 + i;
                    break;
                }
            }
        }

        _decided |= _manager is { IsComplete: true };
        if (!_decided && _clock.HasStarted && !_clock.IsActive && _manager != null && ++_framesUndecided == StuckFrames)
        {
            // An unattended run must go on: the match is left for home, and the log says what kept it open.
            Debug.LogError("Autoplay: match " + (autoPlay.MatchesPlayed + 1) + " is still undecided " + (StuckFrames / 60) + " s after its round ended; "
                + DescribeUnitsLeft() + ". Leaving it for home.");
            _manager.ReturnHome();
        }
    }

    private string DescribeUnitsLeft()
    {
        var text = new System.Text.StringBuilder("units left:");
        var teams = _teamManager.GetTeams();
        for (var t = 0; t < teams.Count; t++)
        {
            if (_units.GetUnitsByTeam(teams[t]) is not { Count: > 0 } units)
            {
                continue;
            }

            text.Append(' ').Append(teams[t].Title).Append(' ').Append(units.Count);
            for (var i = 0; i < units.Count && i < 3; i++)
            {
                var unit = units[i];
                text.Append(i == 0 ? " (" : ", ").Append(unit.SceneObject.Name).Append(" at ").Append(unit.Transform.Position.ToString())
                    .Append(unit.IsActive ? " active" : " inactive").Append(unit.Body.IsSleeping ? " asleep" : string.Empty)
                    .Append(" layer ").Append(unit.SceneObject.Layer);
            }

            text.Append(')');
        }

        return text.ToString();
    }

    protected override void OnDestroyed()
    {
        HeldKey = null;
        // Counted as the match's scene ends, after the result screens, so the home scene books it before a quit.
        if (_decided || _framesUndecided >= StuckFrames)
        {
            autoPlay.CountMatch();
        }

        if (ReferenceEquals(autoPlay?.Match, this))
        {
            autoPlay.Match = null;
        }
    }

    /// <summary>Takes the player's opponent logic's choices; the lane it senses is the player spawner's.</summary>
    private sealed class SelectorSwitch : ISpawnSwitch
    {
        public SpawnerController? Spawner { get; set; }

        public SpawnData? Unit { get; private set; }

        public Transform SpawnOrigin => Spawner!.SpawnOrigin;

        public Transform SpawnDestination => Spawner!.SpawnDestination;

        public bool Enabled { get; set; }

        public void SetUnit(SpawnData spawnData) => Unit = spawnData;
    }
}
