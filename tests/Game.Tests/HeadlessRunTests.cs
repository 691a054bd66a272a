/*
 * Runs the game's own entry point inside the test process with --headless, then checks the exit
 * code, the engine's frame counter, the log file and the libraries mapped into the process.
 */
using Engine.Core;

namespace Game.Tests;

[Collection("Engine")]
public sealed class HeadlessRunTests
{
    /// <summary>The headless command line runs its frames, exits 0 and never loads the native raylib library.</summary>
    [Fact]
    public void HeadlessRun_Exits0_WithoutLoadingRaylib()
    {
        // Passing a temporary folder as --data-dir keeps the run's log out of the real data
        // folder.
        using var data = new TempDataFolder("test");
        var code = Program.Main(["--headless", "--frames", "600", "--seed", "3", "--data-dir", data.Path]);

        Assert.Equal(0, code);
        Assert.Equal(600, Time.FrameCount);
        // Linux lists every file mapped into the process here, so a raylib loaded earlier by
        // another test would also show up.
        var maps = File.ReadAllText("/proc/self/maps");
        Assert.DoesNotContain("libraylib", maps);
        Assert.True(File.Exists(Path.Combine(data.Path, "logs", "camp-rush.log")));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    public void CommandLine_Bad_IsRejected(string option, string value)
    {
        Assert.NotEqual(0, Program.Main(["--headless", option, value]));
    }

    [Fact]
    public void Screenshot_WithHeadless_IsRejected()
    {
        Assert.Equal(2, Program.Main(["--headless", "--screenshot", "x.png"]));
    }
}
