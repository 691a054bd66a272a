namespace Game.Tests.Units;

[Collection("Engine")]
public sealed class TestArenaRunTests
{
    /// <summary>The command line starts the test arena by name and runs its fight headless.</summary>
    [Fact]
    public void SceneOption_StartsTheTestArena_AndAnUnknownSceneIsRejected()
    {
        var data = Directory.CreateTempSubdirectory("camp-rush-arena-run-");
        try
        {
            Assert.Equal(2, Program.Main(["--headless", "--frames", "5", "--data-dir", data.FullName, "--scene", "Nowhere"]));

            Assert.Equal(0, Program.Main(["--headless", "--frames", "240", "--seed", "2", "--data-dir", data.FullName, "--scene", "TestArena"]));
            var log = File.ReadAllText(Path.Combine(data.FullName, "logs", "camp-rush.log"));
            Assert.Contains("Starting in scene 'TestArena'", log);
            Assert.Contains("Ran 240 frames", log);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
