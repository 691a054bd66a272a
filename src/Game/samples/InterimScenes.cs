using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Home;
using Project;

namespace Game.Samples;

/// <summary>
/// The boot scene and an interim home scene: the home scene has its real context, while its content is a
/// stand-in (the sample arena) until the home screen exists. Enter goes from home to a match.
/// </summary>
public static class InterimScenes
{
    public const string Boot = "Boot";
    public const string Home = "HomeScene";
    public const string Gameplay = "GameplayScene";

    public static void Register()
    {
        SceneManager.Register(Boot, BuildBoot);
        SceneManager.Register(Home, BuildHome);
    }

    private static void BuildBoot()
    {
        var camera = new SceneObject("Boot Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.09f, 0.11f, 0.16f);
        new SceneObject("BootContext").AddComponent<BootContext>();
    }

    private static void BuildHome()
    {
        new SceneObject("HomeContext").AddComponent<HomeContext>();
        PlaceholderScene.Build();
        new SceneObject("Interim Switch").AddComponent(new KeySceneSwitch { Key = Key.Enter, Scene = Gameplay });
    }

    /// <summary>Loads a scene when a key is pressed (interim navigation until the screens exist).</summary>
    public sealed class KeySceneSwitch : Behaviour
    {
        public Key Key { get; init; }

        public string Scene { get; init; } = "";

        protected override void OnEveryFrame()
        {
            if (Input.GetKeyDown(Key))
            {
                SceneManager.LoadScene(Scene);
            }
        }
    }
}
