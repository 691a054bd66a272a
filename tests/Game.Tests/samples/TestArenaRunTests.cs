/*
 * Calls Program.Main in process and judges it by its exit code and log file: 2 for an unknown
 * scene, 0 for a finished run.
 */
namespace Game.Samples.Tests;

[Collection("Engine")]
public sealed class TestArenaRunTests
{
    /// <summary>The command line starts the test arena by name and runs its fight headless.</summary>
    [Fact]
    public void SceneOption_TestArenaOrUnknownScene_StartsTheArenaOrIsRejected()
    {
        using var data = new TempDataFolder("arena-run");
        Assert.Equal(2, Program.Main(["--headless", "--frames", "5", "--data-dir", data.Path, "--scene", "Nowhere"]));

        Assert.Equal(0, Program.Main(["--headless", "--frames", "240", "--seed", "2", "--data-dir", data.Path, "--scene", "TestArena"]));
        // The log is read once Main has returned, and must name both the scene and the 240 frames
        // asked for.
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "camp-rush.log"));
        Assert.Contains("Starting in scene 'TestArena'", log);
        Assert.Contains("Ran 240 frames", log);
    }
}
