using System.Globalization;

namespace Home.Tests;

/// <summary>Save files a test writes before booting, so the game starts as a returning player.</summary>
internal static class HomeTestSupport
{
    /// <summary>The number of onboarding levels of the shipped content.</summary>
    public const int ShippedOnboardingLevels = 3;

    /// <summary>Writes a "player" save with the given counters, so the player is not new.</summary>
    public static void WritePlayerSave(string dataPath, int winCount, int battleCount = 0)
    {
        var folder = Path.Combine(dataPath, "Save");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "player.sav"), string.Format(CultureInfo.InvariantCulture,
            "{{\"UnitLevels\":{{}},\"battleCount\":{0},\"winCount\":{1}}}", battleCount, winCount));
    }

    /// <summary>A returning player who has won every onboarding level: the home screen opens at once.</summary>
    public static void WriteGraduatedPlayer(string dataPath) => WritePlayerSave(dataPath, ShippedOnboardingLevels, ShippedOnboardingLevels);
}

/// <summary>Driving the home screen through the input layer.</summary>
internal static class HomeInput
{
    /// <summary>Waits for the home screen, presses play and waits through matchmaking until the match scene is loaded.</summary>
    public static void PlayFromHome(Engine.Hosting.HeadlessHost host)
    {
        global::Home.HomeScreen? screen = null;
        Assert.True(host.RunUntil(() => (screen = Engine.Core.SceneObject.FindFirst<global::Home.HomeScreen>()) is { IsOpened: true }, 300), "the home screen did not open");
        host.RunFrames(2);
        host.Input.Click(Widgets.Centre(screen!.playButton));
        Assert.True(host.RunUntil(() => Engine.Core.SceneManager.ActiveSceneName == Game.Startup.GameplayScene.Name, 600), "play did not lead to a match");
    }
}
