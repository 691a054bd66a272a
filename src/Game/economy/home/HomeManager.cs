using Engine.Core;
using Engine.Rendering;
using Gameplay;
using League;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Kovalin;
using Zyq.Settings;
using Zyq.UiFramework;

namespace Home;

/// <summary>
/// Where the player lands between matches. Once injection is complete it books the match just played
/// (counters and the summary event), then either starts the next onboarding battle at once or opens the
/// home screen, whose play button runs matchmaking before <see cref="StartBattle"/>.
/// </summary>
public sealed class HomeManager : Behaviour, IInjectionReady
{
    public const string GameplaySceneName = "GameplayScene";

    [Inject] private UIFrame _uiFrame = null!;
    [Inject] private Camera _camera = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject] private PlayerModel _playerModel = null!;
    [Inject] private IAnalyticsManager _analyticsManager = null!;

    public UISettingsData uiSettingsData = null!;
    public PlayerProfileData playerProfileData = null!;
    public OnboardingConfigData onboardingConfigData = null!;
    public AudioData? ambientSfx;

    /// <summary>The player still has onboarding levels to win.</summary>
    public bool IsOnboarding => _playerModel.PlayerSave.WinCount < onboardingConfigData.OnboardingLevels.Count;

    /// <summary>Whether a battle has been started from this scene (the gameplay scene is loading).</summary>
    public bool BattleStarted { get; private set; }

    public void OnReady()
    {
        _uiFrame.Initialize(uiSettingsData, _camera);

        if (_playerModel.IsNewPlayer && _gameInfo.GameResult == null)
        {
            StartBattle();
            return;
        }

        if (_gameInfo.GameResult is { } result)
        {
            _analyticsManager.SendLevelSummaryEvent(new LevelSummaryEvent(_playerModel.PlayerSave.WinCount, result == GameResult.Win, string.Empty));
            _playerModel.IncrementBattleCount();
            if (result == GameResult.Win)
            {
                _playerModel.IncrementWinBattleCount();
            }
        }

        if (IsOnboarding)
        {
            StartBattle();
            return;
        }

        var home = _uiFrame.Open<HomeScreen>();
        home.OnPlay += Play;
        home.OnLeague += () => _uiFrame.Open<LeagueLeaderboardScreen>();
        home.OnSettings += () => _uiFrame.Open<SettingsMenuScreen>();
        home.OnUpgrades += () => _uiFrame.Open<UpgradesScreen>();
        _uiFrame.Get<MatchMakingScreen>().OnComplete += StartBattle;
        ambientSfx?.Play();
    }

    /// <summary>Fills <see cref="GameInfo"/> for the next match (from the onboarding level when one is due) and loads the gameplay scene.</summary>
    public void StartBattle()
    {
        if (BattleStarted)
        {
            // Matchmaking and a first-launch start cannot both ask; a second request would load the scene twice.
            Debug.LogWarning("HomeManager: a battle was already started from this home scene; ignoring another start.");
            return;
        }

        BattleStarted = true;
        var winCount = _playerModel.PlayerSave.WinCount;
        var levels = onboardingConfigData.OnboardingLevels;
        var level = winCount >= 0 && winCount < levels.Count ? levels[winCount] : null;
        Fill(_gameInfo, level);
        _analyticsManager.SendLevelStartEvent(new LevelStartEvent(winCount, string.Empty));
        ambientSfx?.Stop();
        SceneManager.LoadScene(GameplaySceneName);
    }

    /// <summary>Writes the match settings of <paramref name="level"/> (or of a league match, when none) into <paramref name="gameInfo"/>.</summary>
    public static void Fill(GameInfo gameInfo, OnboardingLevelData? level)
    {
        gameInfo.RoundTime = level?.RoundTime;
        gameInfo.ArenaController = level?.ArenaController;
        gameInfo.AttackPowerMultiplier = level?.AttackPowerMultiplier;
        gameInfo.AiProfile = level?.AiProfile;
        gameInfo.PowerUpEnabled = level?.PowerUpEnabled ?? true;
        gameInfo.PowerUpDelay = level?.PowerUpDelay;
        gameInfo.MultiplierEnabled = level?.MultiplierEnabled ?? true;
        gameInfo.HomeEnabled = level == null;
        gameInfo.SpawnCurrencyEnabled = level?.SpawnCurrencyEnabled ?? true;
        gameInfo.RoundTimeEnabled = level?.RoundTimeEnabled ?? true;
        gameInfo.CompleteOnPlayerWin = level?.CompleteOnPlayerWin ?? false;
        gameInfo.OnboardingStep = level?.OnboardingStep;
        gameInfo.SpawnTime = level is { SpawnTimeEnabled: true } ? level.SpawnTime : null;
        gameInfo.Units.Clear();
        if (level != null)
        {
            gameInfo.Units.AddRange(level.Units);
        }

        gameInfo.GameResult = null;
        gameInfo.WinningTeam = null;
    }

    private void Play()
    {
        _gameInfo.OpponentInfo = playerProfileData.GetRandom();
        _uiFrame.Open<MatchMakingScreen>();
    }
}
