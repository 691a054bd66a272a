using System.Collections;
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Gameplay.Data;
using Gameplay.UI;
using Home;
using Zyq.Audio;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.Plimwork;
using Zyq.UI;
using Zyq.UiFramework;

namespace Gameplay;

/// <summary>
/// The flow of one match: builds the arena and opens the in-match screens as soon as its collaborators are
/// bound, starts the round when the intro ends, sinks the arena when the round time runs out, decides the
/// match once at most one team has units, hands over to the end sequence, then banks the match's earnings
/// and returns home.
/// </summary>
public sealed class GameplayManager : Behaviour, IInjectionReady
{
    public const string HomeSceneName = "HomeScene";

    /// <summary>World height the arena sinks to when the round time ends.</summary>
    public const float SunkHeight = -5f;

    /// <summary>Seconds the sinking takes.</summary>
    public const float SinkDuration = 2f;

    /// <summary>Sound players readied at set-up: twice the most a seeded match on any arena played at once (8).</summary>
    public const int SoundPlayers = 16;

    [Inject(InjectConstant.MainCamera)] private VirtualCamera _mainCamera = null!;
    [Inject(InjectConstant.IntroCamera)] private VirtualCamera _introCamera = null!;
    [Inject] private UIFrame _uiFrame = null!;
    [Inject] private Camera _camera = null!;
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private UnitManager _unitManager = null!;
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject] private EndSequenceManager _endSequenceManager = null!;
    [Inject(InjectConstant.Gameplay)] private CurrencyModel _inGameCurrencyModel = null!;
    [Inject] private CurrencyModel _currencyModel = null!;
    [Inject] private PlayerModel _playerModel = null!;

    public UISettingsData uiSettingsData = null!;
    public ArenaConfigData arenaConfigData = null!;
    public TeamConfigData teamConfigData = null!;
    public AudioData? introSfx;
    public AudioData? crowdSfx;

    private bool _isComplete;
    private ArenaController? _arena;
    private Action<UnitController>? _firstUnitAdded;
    private Action<UnitController>? _firstUnitRemoved;
    private Action<UnitController>? _checkOnRemoval;
    private IEnumerator? _roundEndWatch;

    /// <summary>The arena built for this match.</summary>
    public ArenaController? Arena => _arena;

    /// <summary>The match has been decided.</summary>
    public bool IsComplete => _isComplete;

    public void OnReady()
    {
        CameraShakeManager.Instance.SetDefaultCamera(_mainCamera);

        // The record outlives the scene: the previous match's outcome must not decide this one.
        _gameInfo.GameResult = null;
        _gameInfo.WinningTeam = null;

        var template = _gameInfo.ArenaController ?? ChooseArena();
        _arena = template.Instantiate();
        _arena.PlaceIntroCamera(_introCamera);

        _uiFrame.Initialize(uiSettingsData, _camera);
        _uiFrame.Open<DooberScreen>();
        _uiFrame.Open<RoundIntroScreen>().OnComplete += HandleIntroComplete;
        _uiFrame.Get<RoundCompleteScreen>().OnContinue += CompleteArenaTweens;
        _roundTimeManager.OnRoundTimeEnded += HandleRoundTimeEnded;
        _endSequenceManager.OnComplete += HandleEndSequenceComplete;
        introSfx?.Play();

        _firstUnitAdded = _ =>
        {
            _unitManager.OnUnitAdded -= _firstUnitAdded;
            crowdSfx?.Play();
        };
        _unitManager.OnUnitAdded += _firstUnitAdded;

        _uiFrame.Open<WallHintScreen>();
        _uiFrame.Open<PowerUpHintScreen>();

        AudioManager.Instance.Prewarm(SoundPlayers);

        // Made now, used once the round time ends, so that frame makes neither.
        _checkOnRemoval = _ => CheckCompletion();
        _roundEndWatch = RoundEndWatch();
    }

    /// <summary>Decides the match when at most one team has units left; does nothing once decided.</summary>
    public void CheckCompletion()
    {
        if (_isComplete)
        {
            return;
        }

        var count = CountTeamsWithUnits(out var remaining);
        if (count > 1)
        {
            return;
        }

        _isComplete = true;
        _teamManager.SetAiSpawnEnabled(false);
        _gameInfo.GameResult = remaining == null ? GameResult.Tie
            : ReferenceEquals(remaining, teamConfigData.PlayerTeam) ? GameResult.Win
            : GameResult.Lose;
        CloseSelector();
        _gameInfo.WinningTeam = remaining;
        crowdSfx?.Stop();
        _endSequenceManager.PlayEndSequence();
    }

    /// <summary>True exactly when one team has units; <paramref name="winner"/> is the last team with units (none when none has).</summary>
    public bool TryGetWinner(out TeamData? winner) => CountTeamsWithUnits(out winner) == 1;

    protected override void OnDestroyed()
    {
        if (_roundTimeManager != null)
        {
            _roundTimeManager.OnRoundTimeEnded -= HandleRoundTimeEnded;
        }

        if (_unitManager != null)
        {
            _unitManager.OnUnitAdded -= _firstUnitAdded;
            _unitManager.OnUnitRemoved -= _firstUnitRemoved;
            _unitManager.OnUnitRemoved -= _checkOnRemoval;
        }

        if (_endSequenceManager != null)
        {
            _endSequenceManager.OnComplete -= HandleEndSequenceComplete;
        }
    }

    private Template<ArenaController> ChooseArena()
    {
        var arenas = arenaConfigData.Arenas;
        if (arenas.Count == 0)
        {
            throw new InvalidOperationException("GameplayManager: the arena configuration lists no arena and the match names none (GameInfo.ArenaController).");
        }

        return arenas[_playerModel.PlayerSave.BattleCount % arenas.Count];
    }

    private int CountTeamsWithUnits(out TeamData? last)
    {
        last = null;
        var count = 0;
        var teams = _teamManager.GetTeams();
        for (var i = 0; i < teams.Count; i++)
        {
            if (_unitManager.GetUnitCountByTeam(teams[i]) > 0)
            {
                count++;
                last = teams[i];
            }
        }

        return count;
    }

    private void HandleIntroComplete()
    {
        _roundTimeManager.Play();
        if (!_gameInfo.RoundTimeEnabled)
        {
            _firstUnitRemoved = _ =>
            {
                _unitManager.OnUnitRemoved -= _firstUnitRemoved;
                StartRoutine(DeathMatchWatch());
            };
            _unitManager.OnUnitRemoved += _firstUnitRemoved;
        }

        _uiFrame.Open<UnitSelectorScreen>();
        _uiFrame.Open<GameInfoScreen>().OnHome += HandleHomePressed;
        if (_gameInfo.OnboardingStep != null)
        {
            _uiFrame.Open<OnboardingScreen>();
        }

        _teamManager.SetAiSpawnEnabled(true);
    }

    /// <summary>Leaves the match for the home scene (the top bar's home button, the pause panel's, an autoplayer giving up).</summary>
    public void ReturnHome()
    {
        crowdSfx?.StopNow();
        SceneManager.LoadScene(HomeSceneName);
    }

    // The top bar hides its home button once the match is decided; a press that still reaches it (on the frame
    // of the decision) is dropped, since leaving then would book the result but lose the match's earnings.
    private void HandleHomePressed()
    {
        if (!_isComplete)
        {
            ReturnHome();
        }
    }

    private void HandleRoundTimeEnded()
    {
        CloseSelector();
        if (_arena != null)
        {
            var position = _arena.Transform.Position;
            _arena.Transform.TweenPosition(new Vector3(position.X, SunkHeight, position.Z), SinkDuration);
        }

        _unitManager.OnUnitRemoved += _checkOnRemoval;
        CheckCompletion();
        if (!_isComplete)
        {
            StartRoutine(_roundEndWatch!);
        }
    }

    /// <summary>
    /// After the round time, also checks once a frame: a unit cancelled in flight (a wall) leaves its team's
    /// list without a removal report, so a team whose last unit went that way would otherwise keep the match open.
    /// </summary>
    private IEnumerator RoundEndWatch()
    {
        while (!_isComplete)
        {
            yield return null;
            CheckCompletion();
        }
    }

    private IEnumerator DeathMatchWatch()
    {
        while (true)
        {
            if (_gameInfo.CompleteOnPlayerWin)
            {
                if (TryGetWinner(out var winner) && ReferenceEquals(winner, teamConfigData.PlayerTeam))
                {
                    CheckCompletion();
                    yield break;
                }
            }
            else
            {
                CheckCompletion();
                if (_isComplete)
                {
                    yield break;
                }
            }

            yield return null;
        }
    }

    private void CloseSelector()
    {
        var selector = _uiFrame.Get<UnitSelectorScreen>();
        if (selector.IsOpened)
        {
            selector.Close();
        }
    }

    private void CompleteArenaTweens() => _arena?.Transform.CompleteTweens();

    private void HandleEndSequenceComplete()
    {
        foreach (var (id, amount) in _inGameCurrencyModel.CurrencySave.GetCurrencies())
        {
            _currencyModel.ChangeCurrency(id, amount);
        }

        SceneManager.LoadScene(HomeSceneName);
    }
}
