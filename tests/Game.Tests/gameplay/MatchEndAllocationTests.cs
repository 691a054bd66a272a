using Engine.Core;

namespace Gameplay.Tests;

/// <summary>
/// The frame that ends a match makes nothing outside the physics step: here the round time's end, which decides it
/// (the selector closing, the arena starting to sink, the camp bar, the trophy bar, the survivors' runs and the wait
/// for the last of them, the victory sound and the crowd sound fading out). A count of bytes on the frame's thread,
/// not a time. The screens, bars, runs, watches and sound players are made at set-up instead.
/// </summary>
[Collection("Engine")]
public sealed class MatchEndAllocationTests
{
    [Fact]
    public void DecidingFrame_PlayerUnitsOutliveTheClock_AllocatesNothingOutsidePhysics()
    {
        // The first match of a process also pays for what the process makes on first use (the scratch-list pool of
        // an element type, say); the second is measured, as the match bench's warm line is.
        PlayToTheDecision();
        Assert.Equal(0, PlayToTheDecision());
    }

    /// <summary>The bytes made outside physics by the frame that decides a match the player's units win on the clock.</summary>
    private static long PlayToTheDecision()
    {
        // Past the gates' rise (three seconds in), so the last frame of the round does nothing else.
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 5, arena: 0);
        match.RunUntilRoundStarts();
        for (var i = 0; i < 4; i++)
        {
            match.Place(match.PlayerTeam, "warrior", 0.6f * i);
        }

        match.Host.RunFrames(30);
        var bytes = new OutsidePhysicsBytes(Runtime.Current);
        var decidingFrameBytes = -1L;
        for (var frame = 0; frame < 600 && decidingFrameBytes < 0; frame++)
        {
            bytes.Start();
            match.Host.Step();
            var outside = bytes.Stop();
            if (match.Manager.IsComplete)
            {
                decidingFrameBytes = outside;
            }
        }

        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        Assert.True(match.EndSequence.IsPlaying, "the end sequence did not start");
        Assert.True(match.Frame.Get<UI.CampHealthScreen>().IsOpened, "the camp bar did not open");
        return decidingFrameBytes;
    }
}
