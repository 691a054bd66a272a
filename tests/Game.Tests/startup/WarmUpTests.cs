/*
 * Plays the same seeded match before and after GameSetup.WarmUp and compares the checksums frame
 * by frame, so a warm-up that disturbed the simulation would show up.
 */
using Gameplay.Tests;

namespace Game.Startup.Tests;

[Collection("Engine")]
public sealed class WarmUpTests
{
    [Fact]
    public async Task WarmUp_BetweenTwoSeededMatches_LeavesEveryFramesChecksumAsItWas()
    {
        var before = MatchHarness.SeededFrameChecksums(seed: 5);

        var warm = await GameSetup.WarmUp().WaitAsync(TimeSpan.FromMinutes(2));
        var after = MatchHarness.SeededFrameChecksums(seed: 5);

        Assert.True(warm.Refused == 0, "refused: " + string.Join(", ", warm.RefusedNames));
        // Guards against two short or empty runs matching trivially.
        Assert.True(before.Count > 600, before.Count + " frames checked");
        Assert.Equal(before, after);
    }
}
