using System.Collections;
using Engine.Cameras;
using Engine.Core;
using Engine.UI;
using Gameplay.Data;
using Home;
using Zyq.Audio;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.Toolbox;
using Zyq.UI;
using Zyq.UiFramework;
using Zyq.Utils;

namespace Gameplay.UI;

/// <summary>
/// The round intro: the view cuts to the intro camera and blends back to the play view while the goal
/// shows; once the blend is done a ready label and then a fight label flash, and the round may start
/// (<see cref="OnComplete"/>) as the fight label appears.
/// </summary>
public sealed class RoundIntroScreen : UIScreen
{
    [Inject(InjectConstant.IntroCamera)] private VirtualCamera _introCamera = null!;
    [Inject(InjectConstant.MainCamera)] private CameraBlendCompleteNotifier _blendCompleteNotifier = null!;
    public float readyLabelTime = 1f;
    public float fightLabelTime = 0.6f;
    public SceneObject readyContainer = null!;
    public SceneObject fightContainer = null!;
    public SceneObject goalContainer = null!;
    public AudioData? readySfx;
    public AudioData? fightSfx;

    private Action? _onBlendComplete;

    /// <summary>The round may start.</summary>
    public event Action? OnComplete;

    protected override void OnOpened()
    {
        readyContainer.SetActive(false);
        fightContainer.SetActive(false);
        goalContainer.SetActive(true);
        _introCamera.SceneObject.SetActive(true);
        _onBlendComplete ??= HandleBlendComplete;
        _blendCompleteNotifier.OnBlendComplete += _onBlendComplete;
        StartRoutine(ReleaseIntroCamera());
    }

    private IEnumerator ReleaseIntroCamera()
    {
        yield return WaitForEndOfFrame.Instance;
        _introCamera.SceneObject.SetActive(false);
    }

    private void HandleBlendComplete()
    {
        // The notifier reports every settled frame; the intro only needs the first one, and only once the
        // intro camera has been let go.
        if (_introCamera.SceneObject.ActiveSelf)
        {
            return;
        }

        _blendCompleteNotifier.OnBlendComplete -= _onBlendComplete;
        goalContainer.SetActive(false);
        StartRoutine(Labels());
    }

    private IEnumerator Labels()
    {
        readyContainer.SetActive(true);
        fightContainer.SetActive(false);
        readySfx?.Play();
        yield return new WaitForSeconds(readyLabelTime);
        readyContainer.SetActive(false);
        fightContainer.SetActive(true);
        fightSfx?.Play();
        OnComplete?.Invoke();
        yield return new WaitForSeconds(fightLabelTime);
        Close();
    }
}

/// <summary>
/// The in-match top bar: the coins and experience earned this match, the opponent's name and, when allowed,
/// the home button. The home button leaves a match without a result, so it goes once the match is decided:
/// from then on the end sequence leads home and banks the match's earnings.
/// </summary>
public sealed class GameInfoScreen : UIScreen
{
    [Inject(InjectConstant.Gameplay)] private CurrencyModel _currencyModel = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public CurrencyBar currencyBar = null!;

    /// <summary>The experience earned this match (it flies in after a win).</summary>
    public CurrencyBar xpBar = null!;

    public Label opponentNameText = null!;
    public Button homeButton = null!;

    /// <summary>The plate behind the opponent's name; hidden when the match names no opponent.</summary>
    public SceneObject opponentPlate = null!;

    public event Action? OnHome;

    protected override void OnFirstFrame()
    {
        homeButton.OnClick += () => OnHome?.Invoke();
        homeButton.SceneObject.SetActive(_gameInfo.HomeEnabled);
        currencyBar.Initialize(_currencyModel);
        xpBar.Initialize(_currencyModel);
        var nickname = _gameInfo.OpponentInfo.Nickname ?? string.Empty;
        opponentNameText.Text = nickname;
        opponentPlate.SetActive(nickname.Length > 0);
    }

    protected override void OnEveryFrame()
    {
        if (_gameInfo.GameResult != null && homeButton.SceneObject.ActiveSelf)
        {
            homeButton.SceneObject.SetActive(false);
        }
    }
}

/// <summary>The round timer: the time left, rounded up to whole seconds, while the round clock runs.</summary>
public sealed class RoundTimerController : Behaviour
{
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public Label timerText = null!;
    public SceneObject timerGroup = null!;

    private Action? _onEnded;
    private int _shownSeconds = -1;
    private IndexedTexts? _texts;

    protected override void OnFirstFrame()
    {
        timerGroup.SetActive(_gameInfo.RoundTimeEnabled);
        _onEnded = () => SceneObject.SetActive(false);
        _roundTimeManager.OnRoundTimeEnded += _onEnded;
    }

    // The screen opens on the frame the round starts, after this frame's updates: the text is written at
    // once so that frame does not show the template's placeholder.
    protected override void OnEnabled() => Refresh();

    protected override void OnEveryFrame() => Refresh();

    private void Refresh()
    {
        if (_roundTimeManager == null || !_roundTimeManager.IsActive)
        {
            return;
        }

        // The time left rounded up to whole seconds: 01:00 from the start of a 60 s round (also on the frame
        // the clock starts, when nothing has elapsed yet), 00:01 during its last second.
        var left = _roundTimeManager.StartTime - Time.GameTime + _roundTimeManager.RoundTime;
        // The text changes once a second; the label is only rewritten then, so the frame does not allocate.
        var seconds = Math.Max(0, (int)MathF.Ceiling(left));
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _texts ??= new IndexedTexts(_roundTimeManager.RoundTime + 1, static s => TimeUtils.GetTimeString(s));
            timerText.Text = _texts[seconds];
        }
    }

    protected override void OnDestroyed()
    {
        if (_onEnded != null)
        {
            _roundTimeManager.OnRoundTimeEnded -= _onEnded;
        }
    }
}

/// <summary>The final countdown: the last <see cref="GameplayConfigData.CountdownTime"/> seconds as large digits, each popping in.</summary>
public sealed class RoundCountdownController : Behaviour
{
    // Made with the controller at set-up; a shared static one was made at the first countdown, mid-match.
    private readonly IndexedTexts _digits = IndexedTexts.Numbers(100);

    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public Label countdownText = null!;
    public SceneObject countdownContainer = null!;
    public GameplayConfigData gameplayConfigData = null!;

    // The whole seconds last shown; none at first, so a one-second countdown's only digit (s = 0) shows too.
    private int _currentSeconds = int.MinValue;
    private Action? _show;
    private Action? _onEnded;

    protected override void OnFirstFrame()
    {
        countdownContainer.SetActive(false);
        _onEnded = () => countdownContainer.SetActive(false);
        _roundTimeManager.OnRoundTimeEnded += _onEnded;
        _show = () => countdownContainer.SetActive(true);
    }

    protected override void OnEveryFrame()
    {
        if (!_roundTimeManager.IsActive || !_gameInfo.RoundTimeEnabled)
        {
            return;
        }

        var remainingMs = Math.Round((_roundTimeManager.StartTime - Time.GameTime + _roundTimeManager.RoundTime) * 1000.0);
        var remaining = TimeSpan.FromMilliseconds(remainingMs);
        // At exactly the countdown length the whole-seconds part would already be the first digit's own
        // value and show one more than the countdown; the digits start just below it.
        if (remaining.TotalSeconds >= gameplayConfigData.CountdownTime)
        {
            return;
        }

        var s = (int)remaining.TotalSeconds;
        if (s == _currentSeconds)
        {
            return;
        }

        var shown = s + 1;
        countdownText.Text = _digits[shown];
        _currentSeconds = s;
        countdownContainer.SetActive(false);
        this.WaitForFrames(1, _show!);
    }

    protected override void OnDestroyed()
    {
        if (_onEnded != null)
        {
            _roundTimeManager.OnRoundTimeEnded -= _onEnded;
        }
    }
}

/// <summary>The result of the round (win, lose or tie) and the continue button that drives the end sequence on.</summary>
public sealed class RoundCompleteScreen : UIScreen
{
    [Inject] private GameInfo _gameInfo = null!;

    public Button continueButton = null!;
    public SceneObject winGroup = null!;
    public SceneObject loseGroup = null!;
    public SceneObject tieGroup = null!;
    public List<AudioData> victorySfxs = [];

    public event Action? OnContinue;

    protected override void OnCreated() => continueButton.OnClick += () => OnContinue?.Invoke();

    protected override void OnOpened()
    {
        winGroup.SetActive(false);
        loseGroup.SetActive(false);
        tieGroup.SetActive(false);
        switch (_gameInfo.GameResult)
        {
            case GameResult.Win:
                winGroup.SetActive(true);
                foreach (var sfx in victorySfxs)
                {
                    sfx.Play();
                }

                break;
            case GameResult.Lose:
                loseGroup.SetActive(true);
                break;
            case GameResult.Tie:
                tieGroup.SetActive(true);
                break;
        }
    }
}
