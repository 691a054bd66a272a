using Engine.Core;
using Engine.Hosting;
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
    public const string FirstScene = InterimScenes.Boot;

    public const string AppName = "Camp Rush";

    /// <summary>The game's folder under the platform's data folder when no --data-dir is given.</summary>
    public const string DataFolderName = "camp-rush";

    /// <summary>The portrait screen the game is drawn at and its UI is laid out for.</summary>
    public static readonly PixelSize VirtualSize = new(540, 960);

    /// <summary>Host options carrying the game's name, data folder and virtual size; callers add the run's own settings with <c>with</c>.</summary>
    public static HostOptions HostOptions => new() { AppName = AppName, DataFolderName = DataFolderName, VirtualSize = VirtualSize };

    /// <summary>The content loaded by the last <see cref="Register"/>.</summary>
    public static ContentDatabase? Content { get; private set; }

    /// <summary>Registers everything with the engine. Content that breaks a rule throws a <see cref="ContentException"/> naming file, field and problem.</summary>
    public static void Register(ContentDatabase? content = null)
    {
        ToolboxStartup.Run();
        InjectionContainer.ReloadInstance();
        ProjectInitializer.ReloadInstance();

        Content = content ?? ContentDatabase.LoadDefault();
        Resources.Register(ProjectContextTemplate.Create(Content, new ArenaConfigData()));
        InterimScenes.Register();
        SceneManager.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        SceneManager.Register(UiSampleScene.Name, UiSampleScene.Build);
        SceneManager.Register(SettingsSampleScene.Name, SettingsSampleScene.Build);
        PhysicsLayers.Apply();
        UnitTemplates.Register(Content);
        Content.CheckAll<UnitData>(static (unit, validation) => unit.ValidateTemplate(validation));
        var loaded = Content;
        SceneManager.Register(TestArenaScene.Name, () => TestArenaScene.Build(loaded));
    }
}
