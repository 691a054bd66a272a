/*
 * Starts the game through its command line with --scene and checks that registered names run all
 * 30 frames, while an unknown name exits with 2.
 */
using Engine.Core;

namespace Game.Tests;

[Collection("Engine")]
public sealed class SceneOptionTests
{
    [Theory]
    [InlineData("UiSample", 0)]
    [InlineData("SettingsSample", 0)]
    [InlineData("NoSuchScene", 2)]
    public void SceneOption_RegisteredOrUnknownName_StartsTheSceneOrRefuses(string scene, int expected)
    {
        using var data = new TempDataFolder("scene");
        try
        {
            var code = Program.Main(["--headless", "--frames", "30", "--seed", "1", "--data-dir", data.Path, "--scene", scene]);
            Assert.Equal(expected, code);
            if (expected == 0)
            {
                Assert.Equal(30, Time.FrameCount);
            }
        }
        finally
        {
            // Sinks are process-wide, so they are cleared even after a failed assertion, and
            // before the data folder is disposed.
            Debug.ClearSinks();
        }
    }
}
