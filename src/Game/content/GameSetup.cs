using Engine.Core;
using Gameplay;
using Gameplay.Data;
using Zyq.ContextManagement;
using Zyq.Injection;
using Zyq.Toolbox;

namespace Game.Content;

/// <summary>
/// Start-up before the first scene: the toolbox's frame systems, a fresh injection registry and project
/// initializer, the authored content, and the game's scenes and templates.
/// </summary>
public static class GameSetup
{
    public const string FirstScene = InterimScenes.Boot;

    /// <summary>The content loaded by the last <see cref="Register"/>.</summary>
    public static ContentDatabase? Content { get; private set; }

    /// <summary>The match content read by the last <see cref="Register"/>.</summary>
    public static Game.Startup.GameplayScene.MatchContent? Match { get; private set; }

    /// <summary>Registers everything with the engine. Content that breaks a rule throws a <see cref="ContentException"/> naming file, field and problem.</summary>
    public static void Register(ContentDatabase? content = null)
    {
        ToolboxStartup.Run();
        InjectionContainer.ReloadInstance();
        ProjectInitializer.ReloadInstance();

        Content = content ?? ContentDatabase.LoadDefault();
        var match = Game.Startup.GameplayScene.Load(Content);
        Match = match;
        Resources.Register(ProjectContextTemplate.Create(Content, match.Arenas));
        InterimScenes.Register();
        SceneManager.Register(Game.Startup.GameplayScene.Name, () => Game.Startup.GameplayScene.Build(match));
        SceneManager.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        SceneManager.Register(UiSampleScene.Name, UiSampleScene.Build);
        SceneManager.Register(SettingsSampleScene.Name, SettingsSampleScene.Build);
        PhysicsLayers.Apply();
        UnitTemplates.Register(Content);
        Content.CheckAll<UnitData>(static (unit, validation) => unit.ValidateTemplate(validation));
        SceneManager.Register(TestArenaScene.Name, TestArenaScene.Build);
    }
}
