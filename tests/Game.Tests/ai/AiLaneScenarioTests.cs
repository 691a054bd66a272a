using Engine.Core;
using Gameplay.PowerUps;
using static Gameplay.Tests.AiTestProfiles;

namespace Gameplay.Tests;

/// <summary>
/// The opponent's reactions to its throw lane in real matches: the moving walls of the crossfire arena, and
/// a stand-in trigger on the pick-up layer put into and taken out of the lane.
/// </summary>
[Collection("Engine")]
public sealed class AiLaneScenarioTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    [InlineData(100f)]
    public void WallInTheLane_HoldsTheSpawnerInAShareOfBlockedFrames_SetByWallAvoidanceChance(float chance)
    {
        using var match = Match(() =>
        {
            var profile = Endless();
            profile.WallAvoidanceChance = chance;
            return profile;
        }, arena: "Crossfire");
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        Assert.True(match.Host.RunUntil(() => opponent.Input.BatchUnit != null, 30), "no batch started");

        var frames = new List<(int Frame, bool WallUp, bool Enabled)>();
        for (var i = 0; i < 60 * 14; i++)
        {
            match.Host.Step();
            Assert.NotNull(opponent.Input.BatchUnit);
            frames.Add((Time.FrameCount, opponent.Input.IsWallUp, opponent.Spawner.Enabled));
        }

        var blocked = frames.Where(f => f.WallUp).ToList();
        Assert.True(blocked.Count > 60, "the moving wall blocked the lane in only " + blocked.Count + " frames");
        Assert.Contains(frames, f => !f.WallUp);
        Assert.All(frames.Where(f => !f.WallUp), f => Assert.True(f.Enabled || Previous(frames, f).WallUp, "held at frame " + f.Frame + " with no wall"));
        var held = blocked.Count(f => !f.Enabled);
        switch (chance)
        {
            case 0f:
                Assert.Equal(0, held);
                break;
            case 100f:
                Assert.Equal(blocked.Count, held);
                break;
            default:
                Assert.InRange(held, blocked.Count * 35 / 100, blocked.Count * 65 / 100);
                break;
        }

        // A spawner released after a held frame launches in the very next frame, whatever its cooldown.
        var launchFrames = opponent.Added.Select(u => u.Frame).ToHashSet();
        for (var i = 1; i + 1 < frames.Count; i++)
        {
            if (!frames[i - 1].Enabled && frames[i].Enabled)
            {
                Assert.Contains(frames[i].Frame + 1, launchFrames);
            }
        }
    }

    [Theory]
    [InlineData(100f, 0, 0)]
    [InlineData(0f, 290, 299)]
    public void PickUp_EnteringTheLane_IsRolledForOnceAndHoldsUnlessChanceToPickUpWins(float chance, int heldAtLeast, int heldAtMost)
    {
        using var match = Match(() =>
        {
            var profile = Endless();
            profile.ChanceToPickUp = chance;
            return profile;
        });
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        Assert.True(match.Host.RunUntil(() => opponent.Input.BatchUnit != null, 30), "no batch started");

        var pickUp = PickUpStandIn(opponent.LaneMiddle);
        pickUp.SetActive(false);
        var held = 0;
        for (var entry = 0; entry < 300; entry++)
        {
            pickUp.SetActive(true);
            match.Host.Step();
            Assert.True(opponent.Input.PickUpInSight, "the stand-in in the lane was not seen");
            var holds = !opponent.Spawner.Enabled;
            held += holds ? 1 : 0;

            // Staying in the lane, it is not rolled for again: the spawner keeps its state.
            match.Host.RunFrames(3);
            Assert.Equal(holds, !opponent.Spawner.Enabled);

            // Once it is gone the spawner runs again from the next frame.
            pickUp.SetActive(false);
            match.Host.RunFrames(2);
            Assert.False(opponent.Input.PickUpInSight);
            Assert.True(opponent.Spawner.Enabled);
        }

        // ChanceToPickUp 0 keeps launching only on a roll of 0: about 3 in 300.
        Assert.InRange(held, heldAtLeast, heldAtMost);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(0f, false)]
    public void RealPickUp_PlacedInTheLane_IsSeenAndChanceToPickUpDecidesWhetherTheOpponentKeepsLaunching(float chance, bool keepsLaunching)
    {
        using var match = Match(() =>
        {
            var profile = Endless();
            profile.ChanceToPickUp = chance;
            return profile;
        }, arena: "Crossfire", more: info =>
        {
            info.PowerUpEnabled = true;
            info.PowerUpDelay = 4;
        });
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        // The shipped spots lie clear of the lanes, so one spot is moved, pick-up and all, into the lane.
        var spot = MatchHarness.Injector.Get<PowerUpManager>()!.SpawnInfos[0];
        Assert.True(match.Host.RunUntil(() => spot.PickUpController != null, 60 * 5), "no pick-up was placed");
        spot.Container.Position = opponent.LaneMiddle with { Y = 0f };
        Assert.True(match.Host.RunUntil(() => opponent.Input.PickUpInSight, 30), "the pick-up in the lane was not seen");
        match.Host.RunFrames(2);
        Assert.Equal(keepsLaunching, opponent.Spawner.Enabled);
        var before = opponent.Added.Count;
        match.Host.RunFrames(60);

        Assert.NotNull(opponent.Input.BatchUnit);
        if (keepsLaunching)
        {
            Assert.True(opponent.Added.Count - before >= 3, "launched " + (opponent.Added.Count - before));
        }
        else
        {
            // Held for as long as the pick-up lies in the lane; nobody else is on the field to take it.
            Assert.True(opponent.Input.PickUpInSight);
            Assert.False(opponent.Spawner.Enabled);
            Assert.Equal(before, opponent.Added.Count);
        }
    }

    [Theory]
    [InlineData("Meadow")]
    [InlineData("Crossfire")]
    [InlineData("Three Camps")]
    public void ShippedArena_WithEverySpotHoldingAPickUp_LeavesEveryComputerLaneClear(string arena)
    {
        // A pick-up lying in a lane holds an opponent that rolled against taking it until someone else does,
        // which can take it out of the match; the shipped spots are placed clear of every computer lane.
        using var match = Match(() => Endless(), arena: arena, more: info =>
        {
            info.PowerUpEnabled = true;
            info.PowerUpDelay = 0;
        });
        match.RunUntilRoundStarts();
        var spots = MatchHarness.Injector.Get<PowerUpManager>()!.SpawnInfos;
        Assert.True(match.Host.RunUntil(() => spots.All(s => s.PickUpController != null), 60 * 2), "not every spot got a pick-up");
        Assert.NotEmpty(match.Teams.AiInputs);

        for (var i = 0; i < 30; i++)
        {
            match.Host.Step();
            Assert.All(match.Teams.AiInputs, input => Assert.False(input.PickUpInSight, input.TeamData + " sees a pick-up in its lane"));
        }
    }

    private static (int Frame, bool WallUp, bool Enabled) Previous(List<(int Frame, bool WallUp, bool Enabled)> frames, (int Frame, bool WallUp, bool Enabled) frame)
    {
        var index = frames.IndexOf(frame);
        return index > 0 ? frames[index - 1] : frame;
    }
}
