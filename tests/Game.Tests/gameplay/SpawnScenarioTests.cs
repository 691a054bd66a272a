/*
 * Steps matches frame by frame at 1/60 s and checks when units may spawn, what a spawn costs and
 * when computer spawning ends. Each test builds its own harness, runs it to a known state (teams
 * set up, selector ready or round started), then holds a button, places units or lets time pass.
 * Results come from the match's live models and from handlers on OnUnitAdded, which must be
 * attached before the frames that spawn.
 */
using Engine.Core;

namespace Gameplay.Tests;

/// <summary>The player's spawn currency and spawner, driven through the unit buttons with the pointer.</summary>
[Collection("Engine")]
public sealed class SpawnScenarioTests
{
    [Fact]
    public void SpawnCurrency_OverTheRound_StartsAtItsFractionRefillsEachFrameAndStopsAtTheCap()
    {
        using var match = MatchHarness.WithoutAi();
        var config = match.SpawnConfig;
        var start = config.NormalizedStartCurrency * config.MaxSpawnCurrency;
        Assert.True(match.Host.RunUntil(() => match.Teams.IsInitialized, 5));

        var afterSetup = match.SpawnCurrency;
        // The setup run may already include refills, so up to two frames of them are allowed above
        // the starting amount.
        Assert.InRange(afterSetup, start, start + (config.RefillRate * match.Host.FrameTime * 2f));
        match.Host.RunFrames(30);
        // 30 frames of 1/60 s are 0.5 s, hence half the refill rate; three decimals absorb the
        // rounding of the small additions.
        Assert.Equal(afterSetup + (config.RefillRate * 0.5f), match.SpawnCurrency, 3);

        var toCap = (config.MaxSpawnCurrency - match.SpawnCurrency) / config.RefillRate;
        // Seconds to the cap times 60 gives frames, rounded up. The 30 extra frames would carry an
        // unclamped balance past the maximum, which the exact comparison would catch.
        match.Host.RunFrames((int)MathF.Ceiling(toCap * 60f) + 30);
        Assert.Equal(config.MaxSpawnCurrency, match.SpawnCurrency);
    }

    [Fact]
    public void HeldButton_WithTooLittleCurrency_SpawnsOnTheFrameTheCostIsReachedAndPaysIt()
    {
        using var match = MatchHarness.WithoutAi();
        match.RunUntilSelectorReady();
        var brute = match.Button("brute");
        var cost = match.SpawnConfig.GetSpawnData(match.Unit("brute"))!.SpawnCost;
        var currency = match.Teams.GetCurrencyInfo(match.PlayerTeam);
        // ChangeCurrency takes a difference, so this leaves the balance 1 short of the cost. The
        // five held frames below must refill less than that 1.
        currency.ChangeCurrency(match.SpawnCurrencyId, (cost - 1f) - match.SpawnCurrency);
        var spawnedAt = new List<float>();
        // Reads the balance inside the event, before the cost comes off, to compare it with the
        // balance after the frame.
        match.Units.OnUnitAdded += unit => spawnedAt.Add(currency.GetValue(match.SpawnCurrencyId));

        match.Press(brute);
        match.Host.RunFrames(5);
        Assert.Empty(spawnedAt);
        Assert.True(match.Host.RunUntil(() => spawnedAt.Count > 0, 120));
        var afterSpawn = currency.GetValue(match.SpawnCurrencyId);
        match.Release(brute);

        // Spawned on the first frame the amount covered the cost, and the cost was paid in that frame.
        var step = match.SpawnConfig.RefillRate * match.Host.FrameTime;
        var atSpawn = Assert.Single(spawnedAt);
        Assert.InRange(atSpawn, cost, cost + step + 0.001f);
        Assert.Equal(atSpawn - cost, afterSpawn, 3);
        Assert.Same(match.Unit("brute"), match.Teams.GetSpawner(match.PlayerTeam).SpawnData!.UnitData);
    }

    [Fact]
    public void HeldButton_WithFreeSpawning_KeepsTheCooldownPaceAndNeverSpendsTheCurrency()
    {
        using var match = MatchHarness.WithoutAi(info => info.SpawnCurrencyEnabled = false);
        match.RunUntilSelectorReady();
        Assert.False(match.Selector.spawnCurrencyBarGroup.ActiveSelf);
        var frames = new List<int>();
        match.Units.OnUnitAdded += _ => frames.Add(Time.FrameCount);
        var before = match.SpawnCurrency;

        var warrior = match.Button("warrior");
        match.Press(warrior);
        // With gaps of at most 16 frames, seven spawns need 6 x 16 = 96 frames after the first,
        // which fits in 121.
        match.Host.RunFrames(121);
        match.Release(warrior);
        match.Host.RunFrames(2);

        // The cooldown of 0.25 s is 15 frames of 1/60 s, give or take the rounding of the frame times.
        Assert.True(frames.Count >= 7, "spawned " + frames.Count + " in two seconds");
        for (var i = 1; i < frames.Count; i++)
        {
            Assert.InRange(frames[i] - frames[i - 1], 15, 16);
        }

        Assert.True(match.SpawnCurrency >= before, "free spawning spent currency");
        Assert.False(match.Teams.GetSpawner(match.PlayerTeam).Enabled);
    }

    [Fact]
    public void UnitMultiplier_BeforeAndAfterTheRoundEnd_ComputerUnitsCarryTheMatchThenRoundEndOnePlayerUnitsOne()
    {
        using var match = MatchHarness.WithoutAi(info =>
        {
            info.AttackPowerMultiplier = 0.8f;
            info.RoundTime = 1;
        });
        match.RunUntilRoundStarts();
        var enemy = match.Place(match.EnemyTeams[0], "brute");
        var mine = match.Place(match.PlayerTeam, "brute");
        Assert.Equal(0.8f, enemy.AttackPowerMultiplier);
        Assert.Equal(1f, mine.AttackPowerMultiplier);

        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 120));

        // Both units were placed before the round ended, so the change reaches units already on
        // the field, while the opponent model keeps its 0.8.
        Assert.Equal(match.Config.EnemyAttackPowerMultiplierRoundEnd, enemy.AttackPowerMultiplier);
        Assert.Equal(1f, mine.AttackPowerMultiplier);
        Assert.Equal(0.8f, match.Teams.GetOpponentModel(match.EnemyTeams[0]).AttackPowerMultiplier);
    }

    [Fact]
    public void SpawnTime_PassedIntoTheRound_StopsTheComputerSpawningAndNoComputerUnitComesAfter()
    {
        using var match = new MatchHarness(info =>
        {
            info.SpawnTime = 2.5f;
            info.RoundTime = 20;
        }, content: c => c.Config.EnemySpawnDelay = 0f);
        match.RunUntilRoundStarts();
        Assert.True(match.Teams.AiSpawnEnabled);
        var start = match.Clock.StartTime;
        var lastComputerUnit = -1f;
        match.Units.OnUnitAdded += u =>
        {
            // Player units and units on the cloned layer are left out, so a late clone does not
            // count as a computer spawn.
            if (!ReferenceEquals(u.TeamData, match.PlayerTeam) && u.SceneObject.Layer != Gameplay.PhysicsLayers.ClonedUnit)
            {
                lastComputerUnit = Time.GameTime - start;
            }
        };

        // 140 frames are about 2.33 s, short of the 2.5 s spawn time; 20 more make about 2.67 s,
        // past it.
        match.Host.RunFrames(140);
        Assert.True(match.Teams.AiSpawnEnabled, "switched off before the spawn time");
        match.Host.RunFrames(20);
        Assert.False(match.Teams.AiSpawnEnabled);
        Assert.All(match.Teams.AiInputs, input => Assert.False(input.SpawnEnabled));
        match.Host.RunFrames(60 * 8);

        // The initial -1 fails the lower bound, so a computer that never spawned fails too; 2.6
        // allows six frames past the spawn time.
        Assert.InRange(lastComputerUnit, 0f, 2.6f);
    }
}
