using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Game.Looks;
using Game.Samples;
using Gameplay;
using Gameplay.Data;
using Zyq.ContextManagement;
using Zyq.Data;
using Zyq.Injection;
using Zyq.Toolbox;

namespace Game.Startup;

/// <summary>
/// Start-up before the first scene: the toolbox's frame systems, a fresh injection registry and project
/// initializer, the authored content, and the game's scenes and templates.
/// </summary>
public static class GameSetup
{
    public const string FirstScene = BootScene.Name;

    public const string AppName = "Camp Rush";

    /// <summary>The game's folder under the platform's data folder when no --data-dir is given.</summary>
    public const string DataFolderName = "camp-rush";

    /// <summary>The portrait screen the game is drawn at and its UI is laid out for.</summary>
    public static readonly PixelSize VirtualSize = new(540, 960);

    /// <summary>Threads that compile ahead while the game boots: a few, leaving the rest of the machine to the boot.</summary>
    private static int WarmUpThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Host options carrying the game's name, data folder and virtual size; callers add the run's own settings with <c>with</c>.</summary>
    public static HostOptions HostOptions => new() { AppName = AppName, DataFolderName = DataFolderName, VirtualSize = VirtualSize };

    /// <summary>The content the running engine's <see cref="Register"/> loaded, or null before it ran.</summary>
    public static ContentDatabase? Content =>
        Runtime.HasCurrent && Runtime.Current.TryGetService<ContentDatabase>(out var content) ? content : null;

    /// <summary>The content id of <paramref name="asset"/> (its text before any content is loaded), as the run's logs and reports name assets.</summary>
    public static string AssetName(object asset) => Content?.GetId(asset) ?? asset.ToString() ?? string.Empty;

    /// <summary>The match content the running engine's <see cref="Register"/> read, or null before it ran.</summary>
    public static GameplayScene.MatchContent? Match =>
        Runtime.HasCurrent && Runtime.Current.TryGetService<GameplayScene.MatchContent>(out var match) ? match : null;

    /// <summary>
    /// Readies compiled code for play: the physics library's contact pipeline runs once here, and every method of
    /// the game, the engine and the physics library starts compiling on background threads while the game boots;
    /// the task ends when they are compiled. Called once a process, before the first host boots.
    /// </summary>
    public static Task<CodeWarmup.Result> WarmUp()
    {
        PhysicsWarmup.Run();
        return CodeWarmup.Precompile([typeof(GameSetup).Assembly, typeof(Runtime).Assembly, PhysicsWarmup.Library], WarmUpThreads);
    }

    /// <summary>Registers everything with the engine. Content that breaks a rule throws a <see cref="ContentException"/> naming file, field and problem.</summary>
    public static void Register(ContentDatabase? content = null)
    {
        Engine.Storage.PersistentStorage.PreferenceKeys = GamePreferences.Create();
        ToolboxStartup.Run();
        InjectionContainer.ReloadInstance();
        ProjectInitializer.ReloadInstance();

        content ??= ContentDatabase.LoadDefault();
        content.CheckRequired(
            (typeof(League.LeagueConfigData), "League"),
            (typeof(League.PlayerProfileData), "PlayerProfiles"),
            (typeof(TeamData), "BlueTeam"),
            (typeof(TeamData), "RedTeam"),
            (typeof(Home.OnboardingConfigData), "Onboarding"),
            (typeof(Home.UnitUpgradeConfigData), "UnitUpgrades"));
        Runtime.Current.SetService(content);
        var match = GameplayScene.Load(content);
        Runtime.Current.SetService(match);
        Resources.Register(ProjectContextTemplate.Create(content, match.Arenas));
        OnboardingTemplates.Resolve(content, match);
        var home = HomeScene.Load(content, match);
        SceneManager.Register(BootScene.Name, BootScene.Build);
        SceneManager.Register(HomeScene.Name, () => HomeScene.Build(home));
        SceneManager.Register(GameplayScene.Name, () => GameplayScene.Build(match));
        ScreenTourScene.Register(BootScene.Build);
        SceneManager.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        SceneManager.Register(UiSampleScene.Name, UiSampleScene.Build);
        SceneManager.Register(SettingsSampleScene.Name, SettingsSampleScene.Build);
        PhysicsLayers.Apply();
        RegisterUnitTemplates(content);
        SceneManager.Register(TestArenaScene.Name, () => TestArenaScene.Build(content));
    }

    /// <summary>Builds the unit and projectile templates from the content, once the looks they name are known to exist.</summary>
    private static void RegisterUnitTemplates(ContentDatabase content)
    {
        content.CheckAll<ProjectileData>(UnitTemplates.CheckLook);
        content.CheckAll<UnitData>(UnitTemplates.CheckLook);
        var projectiles = new List<(string, ProjectileData)>();
        foreach (var projectile in content.GetAll<ProjectileData>())
        {
            projectiles.Add((content.GetId(projectile), projectile));
        }

        UnitTemplates.Register(content.GetAll<UnitData>(), projectiles, content.Get<TeamConfigData>("TeamConfig"));
    }
}
