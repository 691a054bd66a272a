using Engine.Core;
using Engine.Input;
using Gameplay.UI;
using Zyq.Injection;
using Zyq.Settings;
using Zyq.UiFramework;

namespace Gameplay;

/// <summary>
/// Pauses a running match on P or Escape: game time stops (so the round clock, the units and every timed
/// routine stop with it) and the pause panel opens; the same keys or its resume button go on where the
/// match stood. Only a match between the start of the round and its decision can be paused.
/// </summary>
public sealed class PauseController : Behaviour
{
    [Inject] private UIFrame _uiFrame = null!;
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameplayManager _manager = null!;

    private float _scaleBeforePause = 1f;
    private PauseScreen? _screen;

    /// <summary>The match is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>A pause may start now: the round runs and the match is not decided.</summary>
    public bool CanPause => _roundTimeManager.HasStarted && !_manager.IsComplete;

    public void Pause()
    {
        if (IsPaused || !CanPause)
        {
            return;
        }

        IsPaused = true;
        _scaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
        if (_screen == null)
        {
            _screen = _uiFrame.Get<PauseScreen>();
            _screen.OnResume += Resume;
            _screen.OnSettings += OpenSettings;
            _screen.OnHome += GoHome;
        }

        _screen.Open();
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Time.TimeScale = _scaleBeforePause;
        var settings = _uiFrame.Get<SettingsMenuScreen>();
        if (settings.IsOpened)
        {
            settings.Close();
        }

        if (_screen is { IsOpened: true })
        {
            _screen.Close();
        }
    }

    protected override void OnEveryFrame()
    {
        if (!Input.GetKeyDown(Key.P) && !Input.GetKeyDown(Key.Escape))
        {
            return;
        }

        if (!IsPaused)
        {
            Pause();
        }
        else if (_uiFrame.Get<SettingsMenuScreen>() is { IsOpened: true } settings)
        {
            // The key first closes the settings opened over the pause panel, as their close button would.
            settings.Close();
        }
        else
        {
            Resume();
        }
    }

    protected override void OnDestroyed()
    {
        // Leaving the scene paused must not leave the next one frozen.
        if (IsPaused)
        {
            Time.TimeScale = _scaleBeforePause;
            IsPaused = false;
        }
    }

    private void OpenSettings() => _uiFrame.Open<SettingsMenuScreen>();

    private void GoHome()
    {
        Resume();
        _manager.ReturnHome();
    }
}
