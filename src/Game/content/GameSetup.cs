using Engine.Core;

namespace Game.Content;

/// <summary>Registers the game's scenes and templates with the engine and names the first scene.</summary>
public static class GameSetup
{
    public const string FirstScene = PlaceholderScene.Name;

    public static void Register()
    {
        SceneManager.Register(PlaceholderScene.Name, PlaceholderScene.Build);
    }
}
