/*
 * Follows the pick-up spots through a match without AI: the first fill, refills after a touch, and
 * what happens when the round ends, the match is decided, or there is nothing to place. Each test
 * sets the start delay and often the SpawnTime range, runs to the round start, then listens to the
 * manager's events and reads SpawnInfos. A spot's NextSpawnTime is drawn when its pick-up is
 * placed and counts down only once the spot is empty. Waits are given in frames, at 60 to the
 * second.
 */
using System.Numerics;
using Engine.Core;
using Game.Startup;
using Gameplay.Data;
using Gameplay.Tests;

namespace Gameplay.PowerUps.Tests;

/// <summary>The pick-up schedule on the real arenas: first fill, refills, the match settings, the end of spawning, and acquisition by touch.</summary>
[Collection("Engine")]
public sealed class PowerUpSpawnScenarioTests
{
    /// <summary>
    /// A null delay leaves the match setting open, and the first fill is then expected after 10
    /// seconds; a delay of 0 is a real value and fills at once.
    /// </summary>
    [Theory]
    [InlineData(0, null, 10f)]
    [InlineData(1, 2.5f, 2.5f)]
    [InlineData(2, 0f, 0f)]
    public void FirstFill_StartDelayAfterRoundStart_EverySpotGetsAPickUpInTheSameFrame(int arena, float? delay, float expectedDelay)
    {
        using var match = MatchHarness.WithoutAi(info => info.PowerUpDelay = delay, arena: arena);
        var added = new List<(PickUpController PickUp, int Frame, float Time)>();
        match.RunUntilRoundStarts();
        var manager = match.PowerUps();
        // Subscribed only once the round has started, so even with a delay of 0 the fill has to
        // come in a later frame to be counted.
        manager.OnPickUpAdded += p => added.Add((p, Time.FrameCount, Time.GameTime));
        Assert.Equal(GameSetup.Content!.Get<ArenaListData>("Arenas").arenas[arena].powerUpSpots.Count, manager.SpawnInfos.Count);

        Assert.True(match.Host.RunUntil(() => added.Count > 0, 60 * 15), "no pick-up appeared");
        // The extra frames give a spot that lags behind time to fill, which the single distinct
        // frame number below would then expose.
        match.Host.RunFrames(3);

        Assert.Equal(manager.SpawnInfos.Count, added.Count);
        Assert.Single(added.Select(a => a.Frame).Distinct());
        // For a delay of 2.5 this accepts 2.499 to about 2.533 seconds after the round start.
        Assert.InRange(added[0].Time - match.Clock.StartTime, expectedDelay - 0.001f, expectedDelay + (2f / 60f));
        foreach (var info in manager.SpawnInfos)
        {
            var pickUp = info.PickUpController!;
            Assert.Same(info.Container, pickUp.Transform.Parent);
            Assert.True(pickUp.SceneObject.ActiveInHierarchy);
            Assert.Contains(info.PowerUpData, match.PowerUps().powerUpConfig.PowerUps);
            // The delay for the next refill is already drawn while the pick-up still lies on its
            // spot.
            Assert.InRange(info.NextSpawnTime, manager.powerUpConfig.SpawnTime.X, manager.powerUpConfig.SpawnTime.Y);
        }
    }

    [Fact]
    public void Disabled_PowerUpEnabledFalse_NothingPlacedAndSpotDelaysStayPut()
    {
        using var match = MatchHarness.WithoutAi(info =>
        {
            info.PowerUpEnabled = false;
            info.PowerUpDelay = 0f;
        });
        match.RunUntilRoundStarts();
        var manager = match.PowerUps();
        var added = 0;
        manager.OnPickUpAdded += _ => added++;

        match.Host.RunFrames(60 * 3);

        Assert.Equal(0, added);
        Assert.Equal(0, manager.ActivePickUps);
        // A delay of 0 here means that none was ever drawn, since placing a pick-up would have set
        // one from the SpawnTime range.
        Assert.All(manager.SpawnInfos, info => Assert.Equal(0f, info.NextSpawnTime));
        Assert.Empty(PowerUpTestKit.Effects<PowerUpController>());
    }

    [Fact]
    public void Refill_PickUpTaken_SpotWaitsItsDrawnDelayThenOnlyItRefills()
    {
        using var match = MatchHarness.WithoutAi(info => info.PowerUpDelay = 0f, content: c => c.PowerUps.SpawnTime = new Vector2(2f, 4f));
        match.RunUntilRoundStarts();
        match.RunUntilPickUp();
        var manager = match.PowerUps();
        // The first fill reaches all spots in one frame, so this spot is occupied as soon as any
        // pick-up has appeared.
        var spot = manager.SpawnInfos[1];
        var pickUp = spot.PickUpController!;
        // Read before the touch, because the refill draws a new delay over it.
        var delay = spot.NextSpawnTime;
        var added = new List<(PickUpController PickUp, float Time)>();
        manager.OnPickUpAdded += p => added.Add((p, Time.GameTime));

        // The delay drawn at placement has not been counting while the spot was full.
        match.Host.RunFrames(60);
        Assert.Equal(delay, spot.NextSpawnTime);

        var unit = match.PlaceAt(match.PlayerTeam, new Vector3(0f, 0f, -5f));
        match.Host.RunFrames(1);
        pickUp.Touch(unit);
        var takenAt = Time.GameTime;
        Assert.Null(spot.PickUpController);
        Assert.False(pickUp.SceneObject.ActiveSelf);

        // Six seconds leave room beyond the longest possible draw of 4.
        Assert.True(match.Host.RunUntil(() => added.Count > 0, 60 * 6), "the spot was not refilled");
        Assert.Single(added);
        Assert.Same(added[0].PickUp, spot.PickUpController);
        Assert.InRange(added[0].Time - takenAt, delay - (1f / 60f), delay + (2f / 60f));
        Assert.NotEqual(delay, spot.NextSpawnTime);
    }

    [Fact]
    public void RoundEnd_SpawningStops_PickUpsLeftOnTheSpotsStayInSight()
    {
        using var match = MatchHarness.WithoutAi(info =>
        {
            info.PowerUpDelay = 0f;
            info.RoundTime = 3;
        }, content: c => c.PowerUps.SpawnTime = new Vector2(0.5f, 0.5f));
        match.RunUntilRoundStarts();
        var pickUp = match.RunUntilPickUp();
        var manager = match.PowerUps();
        var unit = match.PlaceAt(match.PlayerTeam, new Vector3(0f, 0f, -5f));
        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 60 * 5), "the round did not end");
        Assert.False(manager.SpawnEnabled);
        // OfType drops the nulls of spots that are empty at this moment, so the count covers only
        // pick-ups actually lying there.
        var lying = manager.SpawnInfos.Select(s => s.PickUpController).OfType<PickUpController>().ToList();
        Assert.NotEmpty(lying);

        // A pick-up taken now still plays its power-up, and its spot stays empty.
        var spot = manager.SpawnInfos.First(s => s.PickUpController != null);
        spot.PickUpController!.Touch(unit);
        // Two seconds are four times the refill delay of 0.5, so a schedule still running would
        // have filled the spot again.
        match.Host.RunFrames(60 * 2);

        Assert.Null(spot.PickUpController);
        Assert.All(manager.SpawnInfos.Where(s => s.PickUpController != null), s => Assert.True(s.PickUpController!.SceneObject.ActiveInHierarchy));
        Assert.Equal(lying.Count - 1, manager.ActivePickUps);
        _ = pickUp;
    }

    [Fact]
    public void MatchDecided_DuringTheRound_PickUpsVanishNextFrameAndNoneComeBack()
    {
        using var match = MatchHarness.WithoutAi(info => info.PowerUpDelay = 0f, content: c => c.PowerUps.SpawnTime = new Vector2(0.2f, 0.2f));
        match.RunUntilRoundStarts();
        match.RunUntilPickUp();
        var manager = match.PowerUps();
        var added = 0;
        manager.OnPickUpAdded += _ => added++;
        var lying = manager.SpawnInfos.Select(s => s.PickUpController!).ToList();

        // Setting the result decides the match while the round clock is still running; the manager
        // reacts within the next frame.
        match.GameInfo.GameResult = GameResult.Win;
        match.Host.RunFrames(1);

        Assert.All(lying, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.False(manager.SpawnEnabled);
        // The hidden pick-ups stay assigned to their spots, so a non-null PickUpController does
        // not mean that a pick-up can be seen or taken.
        Assert.All(manager.SpawnInfos, s => Assert.NotNull(s.PickUpController));
        // Ten times the 0.2 second refill delay, long enough for a stray refill to show.
        match.Host.RunFrames(60 * 2);
        Assert.Equal(0, added);
    }

    [Fact]
    public void Touch_TwoTeamsLandOnAPickUpInOneStep_FirstReportedContactTakesItAndItIsGoneAtOnce()
    {
        using var match = MatchHarness.WithoutAi(info => info.PowerUpDelay = 0f);
        match.RunUntilRoundStarts();
        match.RunUntilPickUp();
        var manager = match.PowerUps();
        var spot = manager.SpawnInfos[0];
        var pickUp = spot.PickUpController!;
        var acquired = new List<(PickUpController PickUp, int Step)>();
        var winners = new List<Gameplay.Data.TeamData>();
        manager.OnPickUpAcquired += p => acquired.Add((p, Time.FrameCount));
        pickUp.OnPickUp += winners.Add;

        // Both land on the spot on the same physics step; the player's unit was made first, so its contact is reported first.
        var at = pickUp.Transform.Position;
        // The units stand equally far to either side, so distance does not favour one of them.
        var first = match.PlaceAt(match.PlayerTeam, at + new Vector3(-0.3f, 0f, 0f));
        var second = match.PlaceAt(match.EnemyTeams[0], at + new Vector3(0.3f, 0f, 0f));
        Assert.True(match.Host.RunUntil(() => acquired.Count > 0, 30), "nobody took the pick-up");
        // Gives the losing unit's contact time to be reported, which must not cause a second
        // acquisition.
        match.Host.RunFrames(5);

        Assert.Single(acquired);
        Assert.Same(pickUp, acquired[0].PickUp);
        Assert.Equal([match.PlayerTeam], winners);
        Assert.True(first.IsActive && second.IsActive);
        Assert.False(pickUp.SceneObject.ActiveSelf);
        var effect = PowerUpTestKit.Effects<PowerUpController>().Single();
        Assert.Same(match.PlayerTeam, effect.TeamData);
        // The effect keeps the place where the pick-up lay, as read before the units landed.
        Assert.Equal(at, effect.PickUpPosition);
    }

    [Fact]
    public void EmptyPowerUpList_SpotDelayRunsOut_LogsAndPlacesNothing()
    {
        // Opened before the match so that no message is missed, and disposed after it, since using
        // declarations unwind in reverse order.
        using var log = new LogCapture();
        using var match = MatchHarness.WithoutAi(info => info.PowerUpDelay = 0f, content: c =>
        {
            c.PowerUps.powerUps.Clear();
            c.PowerUps.SpawnTime = new Vector2(1f, 1f);
        });
        match.RunUntilRoundStarts();
        // 130 frames are a little over two seconds. A third round of attempts may fit in as well,
        // which is why the count below is only a lower bound: 3 spots * 2 attempts = 6.
        match.Host.RunFrames(60 * 2 + 10);

        Assert.Equal(0, match.PowerUps().ActivePickUps);
        // Three spots tried at once when spawning began, and again when their one-second delays ran out.
        Assert.True(log.Count(LogLevel.Information, PowerUpManager.NoPowerUpMessage) >= 6, "logged " + log.Count(LogLevel.Information, PowerUpManager.NoPowerUpMessage) + " times");
    }
}
