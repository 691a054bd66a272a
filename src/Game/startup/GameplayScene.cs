using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Game.Looks;
using Gameplay;
using Gameplay.Data;
using Gameplay.PowerUps;
using Home;
using League;
using Zyq.Audio;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Game.Startup;

/// <summary>
/// The gameplay scene: its context, the camera rig (the controlling camera, the main and intro virtual
/// cameras and the main camera's blend notifier), the match's managers, and the match flow, which builds
/// the arena and opens the screens once everything is bound.
/// </summary>
public static class GameplayScene
{
    public const string Name = "GameplayScene";

    /// <summary>Seconds of the fly-in from the intro view to the play view.</summary>
    public const float IntroBlendTime = 2.2f;

    /// <summary>
    /// Spawn currency's worth of each unit kind readied at set-up (so 72 of a kind costing 2, 29 of one costing 5):
    /// the spawn economy makes a kind's crowd shrink with its cost, and gates copy every kind alike. Seeded matches
    /// on every arena kept at most 48, 33, 25 and 12 of the kinds costing 2, 3, 4 and 5 alive at once.
    /// </summary>
    public const float UnitPrewarmCurrency = 144f;

    /// <summary>
    /// Reward icons readied at set-up. Each enemy death sends one coin to the counter, in the air for the flight's
    /// 0.7 s: seeded matches of 30 and 60 s on every arena had at most 16 in the air at once; four times that leaves
    /// room for a power-up that clears a big part of an enemy crowd (up to 76 enemies were alive at once) in one blow.
    /// </summary>
    public const int DooberPrewarmCount = 64;

    public static readonly Vector3 MainCameraPosition = new(0f, 31f, -25f);
    public static readonly Vector3 MainCameraLookAt = new(0f, 0f, -3.2f);

    /// <summary>The match content the scene is built from.</summary>
    public sealed record MatchContent(
        GameplayConfigData Config,
        TeamConfigData Teams,
        SpawnConfigData Spawns,
        ArenaConfigData Arenas,
        CurrencyData Coins,
        CurrencyData Xp,
        AiProfileConfigData AiProfiles,
        Template<AiInputController> AiInput,
        LeagueConfigData League,
        PlayerProfileData Profiles,
        PowerUpConfigData PowerUps,
        UnitUpgradeConfigData Upgrades);

    /// <summary>Reads the match assets from the content and builds one template per arena of the arena list.</summary>
    public static MatchContent Load(ContentDatabase content)
    {
        var config = content.Get<GameplayConfigData>("GameplayConfig");
        var spawns = content.Get<SpawnConfigData>("SpawnConfig");
        var arenas = new ArenaConfigData();
        foreach (var arena in content.Get<ArenaListData>("Arenas").arenas)
        {
            arenas.arenas.Add(ArenaTemplates.Create(arena, config, spawns));
        }

        var profiles = content.Get<AiProfileConfigData>("AiProfiles");
        AiInputTemplate.CheckProfiles(content, spawns);
        var powerUps = content.Get<PowerUpConfigData>("PowerUpConfig");
        PowerUpTemplates.Attach(powerUps);
        return new MatchContent(config, content.Get<TeamConfigData>("TeamConfig"), spawns, arenas, content.Get<CurrencyData>("Coins"), content.Get<CurrencyData>("Experience"),
            profiles, AiInputTemplate.Create(spawns, profiles, config),
            content.Get<LeagueConfigData>("League"), content.Get<PlayerProfileData>("PlayerProfiles"), powerUps,
            content.Get<UnitUpgradeConfigData>("UnitUpgrades"));
    }

    public static void Build(MatchContent match)
    {
        new SceneObject("GameplayContext").AddComponent<GameplayContext>();
        var settings = Runtime.Current.Service<RenderLists>().Settings;
        settings.ShadowStrength = 0.4f;

        BuildCameraRig();
        LeagueMatchScreens.TrophyBar(match.League);

        var managers = new SceneObject("Match");
        var unitManager = managers.AddComponent<UnitManager>();
        var projectileManager = managers.AddComponent<ProjectileManager>();
        var damage = managers.AddComponent<DamageCollisionManager>();
        damage.layerMasks = PhysicsLayers.DamageVictims;
        var roundTime = managers.AddComponent<RoundTimeManager>();
        roundTime.gameplayConfigData = match.Config;
        var teams = managers.AddComponent<TeamManager>();
        teams.teamConfigData = match.Teams;
        teams.spawnConfigData = match.Spawns;
        teams.gameplayConfig = match.Config;
        teams.aiInputTemplate = match.AiInput;
        teams.unitUpgradeConfigData = match.Upgrades;
        teams.unitPrewarmCurrency = UnitPrewarmCurrency;
        var endSequence = managers.AddComponent<EndSequenceManager>();
        endSequence.gameplayConfigData = match.Config;
        endSequence.teamConfigData = match.Teams;
        endSequence.victorySfx = GameSounds.Win;
        endSequence.loseSfx = GameSounds.Lose;
        var rank = managers.AddComponent<RankManager>();
        var multipliers = managers.AddComponent<MultiplierManager>();
        multipliers.gameplayConfigData = match.Config;
        multipliers.multiplierSfx = GameSounds.Upgrade;
        var powerUps = managers.AddComponent<PowerUpManager>();
        powerUps.powerUpConfig = match.PowerUps;
        powerUps.gameplayConfigData = match.Config;
        powerUps.powerUpSpawnData = GameSounds.PowerUpSpawn;
        powerUps.powerUpAcquireData = GameSounds.PowerUpAcquire;

        var doobers = managers.AddComponent<UnitDooberManager>();
        doobers.coinCurrencyData = match.Coins;
        doobers.xpCurrencyData = match.Xp;
        doobers.teamConfigData = match.Teams;
        doobers.dooberBurstTime = 0f;
        doobers.dooberPrewarmCount = DooberPrewarmCount;
        doobers.coinSfx = GameSounds.Coin;
        doobers.xpSfx = GameSounds.Xp;
        var pause = managers.AddComponent<PauseController>();

        var binder = managers.AddComponent<AutoBinder>();
        foreach (var component in new Component[] { unitManager, projectileManager, damage, roundTime, teams, endSequence, rank, powerUps })
        {
            binder.infos.Add(new AutoBinder.BindInfo { Behaviour = component });
        }

        var injector = managers.AddComponent<AutoInjector>();
        injector.injectedBehaviors.AddRange([projectileManager, roundTime, teams, endSequence, rank, multipliers, doobers, pause, powerUps]);

        if (Runtime.Current.TryGetService<MatchOverrides>(out var overrides))
        {
            var applier = new SceneObject("Match Overrides").AddComponent<MatchOverridesApplier>();
            applier.overrides = overrides;
            applier.arenaConfigData = match.Arenas;
            applier.SceneObject.AddComponent<AutoInjector>().injectedBehaviors.Add(applier);
        }

        AddRunHelpers(match, overrides);

        // Created last, so that every binding of the scene exists when its injection completes.
        var flow = new SceneObject("GameplayManager");
        var manager = flow.AddComponent<GameplayManager>();
        manager.uiSettingsData = PauseScreens.AddTo(MatchScreens.Settings(match.Config, match.Teams, match.Spawns, match.Coins, match.Xp)
            .Add(UIScreenConfigData.For(LeagueMatchScreens.RoundEndLeaderboard(match.League, match.Profiles))));
        manager.arenaConfigData = match.Arenas;
        manager.teamConfigData = match.Teams;
        manager.introSfx = GameSounds.Tick;
        manager.crowdSfx = GameSounds.CrowdAmbience;
        // Bound before its own injection, so the scene's helpers waiting for it (the pause, the match report) get it.
        flow.AddComponent<AutoBinder>().infos.Add(new AutoBinder.BindInfo { Behaviour = manager });
        flow.AddComponent<AutoInjector>().injectedBehaviors.Add(manager);
    }

    /// <summary>The autoplayer's match side and the match report's counter, when the run has them.</summary>
    private static void AddRunHelpers(MatchContent match, MatchOverrides? overrides)
    {
        if (overrides is { AutoPlay: true } && !Runtime.Current.TryGetService<AutoPlayInput>(out _))
        {
            // Set up here when the run did not install one at start-up (benches): it plays over the input source.
            var installed = new AutoPlayInput(Engine.Input.Input.Source);
            Runtime.Current.SetService(installed);
            Engine.Input.Input.SetSource(installed);
        }

        if (Runtime.Current.TryGetService<AutoPlayInput>(out var autoPlay))
        {
            var player = new SceneObject("Autoplay").AddComponent<AutoPlayMatch>();
            player.autoPlay = autoPlay;
            player.aiTemplate = match.AiInput;
            player.profiles = match.AiProfiles;
            player.teams = match.Teams;
            player.nameOf = GameSetup.AssetName;
            player.SceneObject.AddComponent<AutoInjector>().injectedBehaviors.Add(player);
        }

        if (Runtime.Current.TryGetService<MatchReportLog>(out var log))
        {
            var collector = new SceneObject("Match Report").AddComponent<MatchReportCollector>();
            collector.log = log;
            collector.SceneObject.AddComponent<AutoInjector>().injectedBehaviors.Add(collector);
        }
    }

    private static void BuildCameraRig()
    {
        var rig = new SceneObject("Camera Rig");
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = ArenaLook.Sky;
        camera.NearClip = 1f;
        camera.FarClip = 220f;
        cameraObject.AddComponent<CameraBrain>().DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1f);

        var main = new SceneObject("MainCamera");
        main.Transform.SetParent(rig.Transform, worldPositionStays: false);
        main.Transform.Position = MainCameraPosition;
        main.Transform.LookAt(MainCameraLookAt);
        var mainCamera = main.AddComponent<VirtualCamera>();
        mainCamera.FieldOfView = 45f;
        mainCamera.BlendIn = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, IntroBlendTime);
        main.AddComponent<CameraNoise>();
        var notifier = main.AddComponent<CameraBlendCompleteNotifier>();
        notifier.virtualCamera = mainCamera;

        var intro = new SceneObject("IntroCamera");
        intro.Transform.SetParent(rig.Transform, worldPositionStays: false);
        // Placed at the arena's own intro view when the match builds its arena.
        var introCamera = intro.AddComponent<VirtualCamera>();
        introCamera.FieldOfView = 50f;
        introCamera.Priority = 20;
        introCamera.BlendIn = CameraBlendDefinition.Cut;
        intro.SetActive(false);

        var binder = rig.AddComponent<AutoBinder>();
        binder.infos.Add(new AutoBinder.BindInfo { Behaviour = camera });
        binder.infos.Add(new AutoBinder.BindInfo { Behaviour = introCamera, Id = InjectConstant.IntroCamera });
        binder.infos.Add(new AutoBinder.BindInfo { Behaviour = notifier, Id = InjectConstant.MainCamera });
        binder.infos.Add(new AutoBinder.BindInfo { Behaviour = mainCamera, Id = InjectConstant.MainCamera });
    }
}
