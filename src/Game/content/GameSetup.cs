using Engine.Core;
using Zyq.Toolbox;

namespace Game.Content;

/// <summary>Registers the game's scenes and templates with the engine and names the first scene.</summary>
public static class GameSetup
{
    public const string FirstScene = PlaceholderScene.Name;

    public static void Register()
    {
        ToolboxStartup.Run();
        SceneManager.Register(PlaceholderScene.Name, PlaceholderScene.Build);
    }
}
