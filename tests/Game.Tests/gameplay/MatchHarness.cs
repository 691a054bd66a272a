using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Game.Startup;
using Gameplay.Data;
using Gameplay.UI;
using Home;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UiFramework;
using GameplayScene = Game.Startup.GameplayScene;

namespace Gameplay.Tests;

/// <summary>
/// Boots the real game headless in a temporary data folder, lets the test fill the match record the way the
/// home scene does, loads "GameplayScene" and gives the test the match's parts and the player's controls.
/// <see cref="WithoutAi"/> keeps the computer opponents idle, so a test alone decides what is on the field.
/// </summary>
internal sealed class MatchHarness : IDisposable
{
    private readonly TempDataFolder _data = new("match");

    public MatchHarness(Action<GameInfo>? setup = null, int seed = 7, Action<PlayerModel>? player = null, int? arena = null, Action<GameplayScene.MatchContent>? content = null, bool ai = true)
    {
        // A player past onboarding (battle count 0), so the home scene waits on its home screen instead of starting a battle.
        Home.Tests.HomeTestSupport.WritePlayerSave(_data.Path, Home.Tests.HomeTestSupport.ShippedOnboardingLevels);
        Host = GameBoot.Start(_data.Path, seed, scene: null);
        if (!ai)
        {
            // The computer teams stay idle, so the test alone decides what is on the field.
            GameSetup.Match!.Config.EnemySpawnDelay = 1e6f;
        }

        content?.Invoke(GameSetup.Match!);
        Host.Boot(GameSetup.FirstScene);
        Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneName == Game.Startup.HomeScene.Name, 120), "the game did not reach home");
        GameInfo = Injector.Get<GameInfo>()!;
        PlayerModel = Injector.Get<PlayerModel>()!;
        Wallet = Injector.Get<CurrencyModel>()!;
        player?.Invoke(PlayerModel);
        if (arena is { } index)
        {
            GameInfo.ArenaController = GameSetup.Match!.Arenas.Arenas[index];
        }

        setup?.Invoke(GameInfo);
        SceneManager.LoadScene(GameplayScene.Name);
        Host.RunFrames(2);
        Assert.Equal(GameplayScene.Name, SceneManager.ActiveSceneName);
    }

    /// <summary>A match whose computer teams never spawn (their spawn delay lies beyond any round).</summary>
    public static MatchHarness WithoutAi(Action<GameInfo>? setup = null, Action<PlayerModel>? player = null, int? arena = null, Action<GameplayScene.MatchContent>? content = null) =>
        new(setup, player: player, arena: arena, content: content, ai: false);

    public HeadlessHost Host { get; }

    public GameInfo GameInfo { get; }

    public PlayerModel PlayerModel { get; }

    public CurrencyModel Wallet { get; }

    public static Injector Injector => InjectionContainer.Instance.Injector;

    public GameplayManager Manager => SceneObject.FindFirst<GameplayManager>()!;

    public TeamManager Teams => Injector.Get<TeamManager>()!;

    public UnitManager Units => Injector.Get<UnitManager>()!;

    public RoundTimeManager Clock => Injector.Get<RoundTimeManager>()!;

    public RankManager Rank => Injector.Get<RankManager>()!;

    public EndSequenceManager EndSequence => Injector.Get<EndSequenceManager>()!;

    public UIFrame Frame => Injector.Get<UIFrame>()!;

    public CurrencyModel MatchCoins => Injector.Get<CurrencyModel>(InjectConstant.Gameplay)!;

    public TeamData PlayerTeam => GameSetup.Match!.Teams.PlayerTeam;

    public IReadOnlyList<TeamData> EnemyTeams => GameSetup.Match!.Teams.EnemyTeams;

    public SpawnConfigData SpawnConfig => GameSetup.Match!.Spawns;

    public GameplayConfigData Config => GameSetup.Match!.Config;

    public string SpawnCurrencyId => SpawnConfig.SpawnCurrency.Uid;

    public float SpawnCurrency => Teams.GetCurrencyInfo(PlayerTeam).GetValue(SpawnCurrencyId);

    public UnitSelectorScreen Selector => Frame.Get<UnitSelectorScreen>();

    /// <summary>Runs until the round clock has started (the intro handed over); fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntilRoundStarts(int maxFrames = 600) =>
        Assert.True(Host.RunUntil(() => Clock.HasStarted, maxFrames), "the round did not start");

    /// <summary>Runs until the selector has built its buttons.</summary>
    public void RunUntilSelectorReady(int maxFrames = 600) =>
        Assert.True(Host.RunUntil(() => Frame.Get<UnitSelectorScreen>().Buttons.Count > 0, maxFrames), "the unit selector built no buttons");

    public static Vector2 Centre(Component widget) => Widgets.Centre(widget);

    /// <summary>The selector button of <paramref name="unitId"/>.</summary>
    public UnitSelectorButton Button(string unitId)
    {
        foreach (var (button, spawn) in Selector.Buttons)
        {
            if (spawn.UnitData.Uid == unitId)
            {
                return button;
            }
        }

        throw new InvalidOperationException("No selector button for unit '" + unitId + "'.");
    }

    /// <summary>Presses the pointer on a button (held until <see cref="Release"/>).</summary>
    public void Press(UnitSelectorButton button) => Host.Input.PointerDown(Centre(button));

    public void Release(UnitSelectorButton button) => Host.Input.PointerUp(Centre(button));

    /// <summary>Launches the way a player does: the warrior button held with the pointer for two seconds, then the archer by its number key for two more.</summary>
    public void LaunchWarriorsThenArchers()
    {
        var warrior = Button("warrior");
        Press(warrior);
        Host.RunFrames(120);
        Release(warrior);
        Host.Input.KeyDown(Key.Digit2);
        Host.RunFrames(120);
        Host.Input.KeyUp(Key.Digit2);
    }

    public UnitData Unit(string uid) => SpawnConfig.Spawns.First(s => s.UnitData.Uid == uid).UnitData;

    /// <summary>Puts a unit of <paramref name="team"/> down at that team's landing point; it lands on the next physics step.</summary>
    public UnitController Place(TeamData team, string uid, float offsetX = 0f)
    {
        UnitController? made = null;
        void Catch(UnitController unit) => made = unit;
        Units.OnUnitAdded += Catch;
        var destination = Teams.GetSpawner(team).SpawnDestination;
        Units.Create(new UnitCreateInfo
        {
            UnitData = Unit(uid),
            TeamData = team,
            Origin = destination.Position + new Vector3(offsetX, 0f, 0f),
            Destination = destination,
            AttackPowerMultiplier = Teams.GetOpponentModel(team).AttackPowerMultiplier,
        });
        Units.OnUnitAdded -= Catch;
        return made!;
    }

    /// <summary>Kills a unit the way a hit does (its removal is reported).</summary>
    public static void Kill(UnitController unit) => unit.ChangeHp(-unit.Hp);

    /// <summary>How far above its foot a camp's tower shows, with its roof and flag.</summary>
    public const float TowerHeight = 5.7f;

    /// <summary>How far above its foot a computer team's camp shows: the tower and the avatar pinned over it.</summary>
    public const float CampHeight = 7.4f;

    /// <summary>A multiplier gate's frame above its foot.</summary>
    public const float GateHeight = 2.5f;

    /// <summary>A spawner's launcher above its pad.</summary>
    public const float SpawnerHeight = 1.5f;

    /// <summary>
    /// Where the rendering camera shows <paramref name="target"/> now: its foot and points up to
    /// <paramref name="height"/> above it, in screen pixels (points behind the camera are left out).
    /// </summary>
    public static List<Vector2> ScreenColumn(Transform target, float height)
    {
        var camera = Injector.Get<Engine.Rendering.Camera>()!;
        var points = new List<Vector2>();
        for (var step = 0; step <= 4; step++)
        {
            var p = camera.WorldToScreenPoint(target.Position + new Vector3(0f, height * step / 4f, 0f));
            if (p.Z > 0f)
            {
                points.Add(new Vector2(p.X, p.Y));
            }
        }

        return points;
    }

    /// <summary>The first of <paramref name="points"/> inside <paramref name="box"/>, or none.</summary>
    public static Vector2? FirstInside(IEnumerable<Vector2> points, (float Left, float Top, float Right, float Bottom) box)
    {
        foreach (var p in points)
        {
            if (p.X >= box.Left && p.X <= box.Right && p.Y >= box.Top && p.Y <= box.Bottom)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>After a player win: waits for the round-end leaderboard's continue button, then presses it.</summary>
    public void ContinueFromTheLeaderboard()
    {
        var leaderboard = Frame.Get<League.RoundEndLeaderboardScreen>();
        Assert.True(Host.RunUntil(() => leaderboard.continueButton.SceneObject.ActiveInHierarchy, 60 * 10), "the round-end leaderboard offered no continue");
        Host.RunFrames(2);
        Host.Input.Click(Centre(leaderboard.continueButton));
    }

    /// <summary>Runs until the last continue has loaded the home scene.</summary>
    public void RunUntilHome() =>
        Assert.True(Host.RunUntil(() => SceneManager.ActiveSceneName == HomeScene.Name, 30), "continue did not return home");

    /// <summary>Runs until the match is decided.</summary>
    public void RunUntilDecided(int maxFrames = 60 * 30) =>
        Assert.True(Host.RunUntil(() => Manager.IsComplete, maxFrames), "the match was not decided");

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// A seeded, autoplayed 20-second match on the first arena, from boot to its decision: one line per frame
    /// with the units' checksum, the gameplay stream's draws and whether the match is decided. <paramref name="adjust"/>
    /// may change the scene once it is built, before the first frame.
    /// </summary>
    public static List<string> SeededFrameChecksums(int seed, Action<Injector, GameplayManager>? adjust = null)
    {
        using var data = new TempDataFolder("seeded-checksums");
        using var host = new HeadlessHost(GameBoot.Options(data.Path, seed));
        GameSetup.Register();
        Runtime.Current.SetService(new MatchOverrides { Arena = 0, RoundTime = 20, AutoPlay = true });
        host.Boot(GameplayScene.Name);
        var units = Injector.Get<UnitManager>()!;
        var flow = SceneObject.FindFirst<GameplayManager>()!;
        adjust?.Invoke(Injector, flow);
        var lines = new List<string>();
        for (var frame = 0; frame < 60 * 40 && SceneManager.ActiveSceneName == GameplayScene.Name; frame++)
        {
            host.Step();
            if (!units.IsDestroyed)
            {
                lines.Add(frame + " " + BattleChecksum.Of(units) + " " + GameRandom.Gameplay.Draws + " " + flow.IsComplete);
            }
        }

        Assert.True(flow.IsComplete, "the match was not decided");
        return lines;
    }
}
