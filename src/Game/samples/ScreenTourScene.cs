using Engine.Core;
using Engine.UI;
using Gameplay;
using Gameplay.UI;
using Home;
using League;

namespace Game.Samples;

/// <summary>
/// Scenes that boot the game as usual and then walk to one screen by pressing its buttons, so a window
/// screenshot can show that screen: start with <c>--scene Tour.Upgrades</c> (or Tour.League, Tour.Settings,
/// Tour.MatchMaking, Tour.Match, Tour.Pause) over a data folder whose player is past onboarding.
/// </summary>
public static class ScreenTourScene
{
    public const string Prefix = "Tour.";

    public static readonly IReadOnlyList<string> Steps = [ScreenTour.Upgrades, ScreenTour.League, ScreenTour.Settings, ScreenTour.MatchMaking, ScreenTour.Match, ScreenTour.Pause];

    /// <summary>Registers one tour scene per step, each built by <paramref name="buildBoot"/> plus the tour.</summary>
    public static void Register(Action buildBoot)
    {
        foreach (var step in Steps)
        {
            SceneManager.Register(Prefix + step, () =>
            {
                buildBoot();
                var tour = new SceneObject("Screen Tour");
                SceneObject.DontDestroyOnLoad(tour);
                tour.AddComponent<ScreenTour>().step = step;
            });
        }
    }
}

/// <summary>Presses the buttons that lead to one screen, once each, as the scenes come up.</summary>
public sealed class ScreenTour : Behaviour
{
    public const string Upgrades = "Upgrades";
    public const string League = "League";
    public const string MatchMaking = "MatchMaking";
    public const string Match = "Match";
    public const string Settings = "Settings";
    public const string Pause = "Pause";

    public string step = Upgrades;

    private bool _leftHome;
    private bool _editing;
    private bool _paused;
    private RoundCompleteScreen? _continued;

    protected override void OnEveryFrame()
    {
        if (!_leftHome && SceneObject.FindFirst<HomeScreen>() is { IsOpened: true } home)
        {
            _leftHome = true;
            Press(step switch
            {
                Upgrades => home.upgradesButton,
                League => home.leagueButton,
                Settings => home.settingsButton,
                _ => home.playButton,
            });
            return;
        }

        if (step == League && !_editing && SceneObject.FindFirst<PlayerEditController>() is { } editor && SceneObject.FindFirst<LeagueLeaderboardScreen>() is { IsOpened: true })
        {
            _editing = true;
            Press(editor.editNameButton);
        }

        // The pause panel opens as soon as the round may be paused; the match then stands still under it.
        if (step == Pause && !_paused && SceneObject.FindFirst<PauseController>() is { CanPause: true } pause)
        {
            _paused = true;
            pause.Pause();
        }

        if (step == Match && SceneObject.FindFirst<RoundCompleteScreen>() is { IsOpened: true } complete && complete != _continued
            && complete.continueButton.SceneObject.ActiveInHierarchy && complete.continueButton.Interactable)
        {
            _continued = complete;
            Press(complete.continueButton);
        }
    }

    private static void Press(Button? button) => button?.Press();
}
