using Engine.Core;
using Engine.Hosting;

namespace Game.Tests;

/// <summary>What the game logs of the code compiled ahead at boot once its run is over.</summary>
[Collection("Engine")]
public sealed class WarmUpReportTests
{
    [Fact]
    public void ReportWarmUp_WarmUpFailed_WarnsWithTheFailure()
    {
        using var log = new LogCapture();
        var failed = Task.FromException<CodeWarmup.Result>(new InvalidOperationException("no method table for Probe 4417"));

        Program.ReportWarmUp(failed);

        Assert.Equal(1, log.Count(LogLevel.Warning, "no method table for Probe 4417"));
    }
}
