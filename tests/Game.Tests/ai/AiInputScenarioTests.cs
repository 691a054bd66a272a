/*
 * Plays matches with forced AI profiles and checks what the opponent picks, when a batch starts
 * and stops, and what holds a kind back. A typical test builds a profile in the callback given to
 * Match, wraps the match in an Opponent, runs until it may pick, then steps frames and reads the
 * recorded units. Tests of a single choice instead call TryPickUnit in a loop without stepping, so
 * the units on the field stay the same between picks. Units are requested by content id, such as
 * "Brute", but compared by their lower-case Uid, such as "brute".
 */
using System.Numerics;
using Engine.Core;
using Game.Startup;
using Gameplay.Data;
using static Gameplay.Tests.AiTestProfiles;

namespace Gameplay.Tests;

/// <summary>
/// The computer opponent in real matches, headless: the profile is forced through the match record and the
/// opponent is watched through its spawner, the units added to its team and its lane flags.
/// </summary>
[Collection("Engine")]
public sealed class AiInputScenarioTests
{
    [Fact]
    public void Profile_ForcedByTheMatchOrNot_IsPlayedByEveryOpponentElseOneOfTheList()
    {
        AiProfileData? forced = null;
        using (var match = new MatchHarness(info =>
        {
            // The callback keeps the instance it hands over, so the assertion below can demand the
            // very same object and not just an equal one.
            info.AiProfile = forced = Endless();
            info.ArenaController = AiMatchScenarioTests.Arena("Three Camps");
        }))
        {
            Assert.Equal(2, match.Teams.AiInputs.Count);
            Assert.All(match.Teams.AiInputs, input => Assert.Same(forced, input.AiProfileData));
        }

        // This match leaves AiProfile unset, so the opponents must have taken theirs from the
        // configured list.
        using (var match = new MatchHarness(info => info.ArenaController = AiMatchScenarioTests.Arena("Three Camps")))
        {
            var list = GameSetup.Match!.AiProfiles.AiProfiles;
            Assert.All(match.Teams.AiInputs, input => Assert.Contains(input.AiProfileData!, list));
        }
    }

    [Fact]
    public void Opponent_WhileSpawnIsOffOrWithinTheEnemySpawnDelay_ChoosesNothingAndLaunchesNothing()
    {
        using var match = Match(() => Endless());
        var opponent = new Opponent(match);
        match.RunUntilRoundStarts();
        var delay = match.Config.EnemySpawnDelay;
        Assert.True(delay > 0.5f, "the shipped enemy spawn delay is what this test waits out");
        // The loop ends 0.05 seconds short of the delay, so that its last step does not cross the
        // moment at which launching is allowed.
        while (match.Clock.ElapsedTime < delay - 0.05f)
        {
            match.Host.Step();
            Assert.False(opponent.Spawner.Enabled);
            Assert.Null(opponent.Input.BatchUnit);
        }

        Assert.Empty(opponent.Added);
        // Spawning is switched off before the delay runs out, and the 120 frames then carry the
        // clock past it. From here on it is the flag, not the delay, that keeps the opponent idle.
        match.Teams.SetAiSpawnEnabled(false);
        match.Host.RunFrames(120);
        Assert.Empty(opponent.Added);
        Assert.False(opponent.Input.TryPickUnit(out var none));
        Assert.Null(none);

        match.Teams.SetAiSpawnEnabled(true);
        match.Host.RunFrames(30);
        Assert.NotEmpty(opponent.Added);
        Assert.All(opponent.Added, unit => Assert.True(unit.RoundTime >= delay));
    }

    /// <summary>
    /// The bound is exclusive: with MinQuantity 2, two brutes leave the default warrior in place
    /// and the third brings the mortar.
    /// </summary>
    [Theory]
    [InlineData(2, "warrior")]
    [InlineData(3, "mortar")]
    public void CounterPick_EnemiesHoldingAroundMinQuantity_AppliesOnlyAboveIt(int playerBrutes, string expected)
    {
        using var match = Match(() =>
        {
            var profile = Endless();
            // The mortar gets a quantity entry of its own because a kind without one cannot be
            // used as a counter-pick; loading a profile checks the same rule.
            profile.quantities.Add(Batch("Mortar", 1, 1));
            profile.priorities.Add(new AiPriorityRequirement { UnitRequirement = Unit("Brute"), MinQuantity = 2, SelectedUnit = Unit("Mortar"), Chance = 100 });
            return profile;
        });
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        // The opponent is stopped while the brutes are placed. SpawnEnabled is then set straight
        // on the input, and since no frame is stepped afterwards, the 20 picks all see the same
        // number of brutes.
        match.Teams.SetAiSpawnEnabled(false);
        LaunchForPlayer(match, "Brute", playerBrutes);
        opponent.Input.SpawnEnabled = true;

        for (var i = 0; i < 20; i++)
        {
            Assert.True(opponent.Input.TryPickUnit(out var kind));
            Assert.Equal(expected, kind!.Uid);
        }
    }

    [Theory]
    [InlineData(100f, 1000, 1000)]
    [InlineData(0f, 3, 22)]
    public void CounterPick_Chance_AnswersWhenTheRollIsAtMostTheChance(float chance, int atLeast, int atMost)
    {
        using var match = Match(() =>
        {
            var profile = Endless();
            profile.quantities.Add(Batch("Mortar", 1, 1));
            // One brute is above a MinQuantity of 0, so the requirement is met at every pick and
            // the roll against Chance alone decides.
            profile.priorities.Add(new AiPriorityRequirement { UnitRequirement = Unit("Brute"), MinQuantity = 0, SelectedUnit = Unit("Mortar"), Chance = chance });
            return profile;
        });
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        match.Teams.SetAiSpawnEnabled(false);
        LaunchForPlayer(match, "Brute", 1);
        opponent.Input.SpawnEnabled = true;

        var answered = 0;
        for (var i = 0; i < 1000; i++)
        {
            Assert.True(opponent.Input.TryPickUnit(out var kind));
            answered += kind!.Uid == "mortar" ? 1 : 0;
        }

        // Chance 0 answers only on a roll of 0: about 10 in 1000.
        Assert.InRange(answered, atLeast, atMost);
    }

    /// <summary>
    /// A minimum of 1 with only an archer on the team gives a warrior count of 0, below the bound,
    /// so no warrior is launched. With bounds 0 and 3 the count climbs to 3 and the batch stops
    /// there.
    /// </summary>
    [Theory]
    [InlineData(1, 10, true, 0)]
    [InlineData(0, 3, true, 3)]
    [InlineData(1, 3, false, 3)] // Without any unit yet the team has no list to count, so the first batch runs.
    public void CountRequirement_StopsTheBatch_OutsideItsBounds(int minimum, int maximum, bool ownsAnArcher, int mostOwned)
    {
        using var match = Match(() =>
        {
            var profile = Endless();
            profile.countRequirements.Add(new AiCountRequirement { Unit = Unit("Warrior"), MinimumCount = minimum, MaximumCount = maximum });
            return profile;
        });
        var opponent = new Opponent(match);
        if (ownsAnArcher)
        {
            Launch(match, opponent.Team, "Archer", 1);
        }

        opponent.RunUntilItMayPick();
        var most = 0;
        for (var i = 0; i < 300; i++)
        {
            match.Host.Step();
            // The peak is kept and not the final count, because warriors lost later in the 300
            // frames would hide that the limit had been reached or passed.
            most = Math.Max(most, opponent.CountOwn("warrior"));
        }

        Assert.Equal(mostOwned, most);
    }

    [Fact]
    public void Batch_OfTwoAndAHalf_RunsUntilThreeUnitsJoinedWithTheFirstQuantityEntry()
    {
        // Equal ends of the range fix the quantity at 2.5: two units are still below it, so a
        // third joins and ends the batch. The second warrior entry would give nine, which shows
        // that the first matching entry is used.
        using var match = Match(() => new AiProfileData
        {
            Candidates = Table(("Warrior", 1)),
            quantities = [Batch("Warrior", 2.5f, 2.5f), Batch("Warrior", 9, 9)],
            Cooldown = new Vector2(4, 4),
        });
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        Assert.True(match.Host.RunUntil(() => opponent.Added.Count > 0, 120), "no batch started");
        match.Host.RunFrames(120);

        // One batch of three, then the four-second pause.
        Assert.Equal(3, opponent.Added.Count);
        Assert.All(opponent.Added, unit => Assert.True(unit.DuringBatch));
        Assert.Null(opponent.Input.BatchUnit);
        Assert.False(opponent.Spawner.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Batch_GateClonesOfTheTeam_AreCounted(bool gatesUp)
    {
        // The batch size is fixed at 6, and the 30-second cooldown keeps a second batch from
        // adding units to the count.
        using var match = Match(() => new AiProfileData
        {
            Candidates = Table(("Warrior", 1)),
            quantities = [Batch("Warrior", 6, 6)],
            Cooldown = new Vector2(30, 30),
        }, more: info => info.MultiplierEnabled = gatesUp);
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        Assert.True(match.Host.RunUntil(() => opponent.Added.Count > 0, 120), "no batch started");
        match.Host.RunUntil(() => opponent.Input.BatchUnit == null, 600);
        var duringBatch = opponent.Added.Where(u => u.DuringBatch).ToList();
        Assert.Equal(6, duringBatch.Count);
        var launched = duringBatch.Count(u => !u.IsClone);
        if (gatesUp)
        {
            // Clones made by the gates fill part of the batch, so fewer throws are needed: four
            // launched units and two clones also make six.
            Assert.InRange(launched, 1, 5);
        }
        else
        {
            Assert.Equal(6, launched);
        }
    }

    [Fact]
    public void DelayRequirement_NotMet_KeepsTheDefaultBackAndTheFallbackLaunchesAnotherKind()
    {
        const int delay = 6;
        // Brute is the only candidate, so until its delay has passed the opponent has to fall back
        // on the warrior, which is known only from the quantities. The second requirement has a
        // delay of 0 and is met from the start; it must not cancel the first, or brutes would
        // appear early.
        using var match = Match(() => new AiProfileData
        {
            Candidates = Table(("Brute", 1)),
            quantities = [Batch("Brute", 1, 1), Batch("Warrior", 1, 1)],
            Cooldown = new Vector2(0.5f, 0.5f),
            delayRequirements = [new AiSpawnDelayRequirement { Unit = Unit("Brute"), Delay = delay }, new AiSpawnDelayRequirement { Unit = Unit("Brute"), Delay = 0 }],
        });
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        Assert.True(match.Host.RunUntil(() => match.Clock.ElapsedTime > delay + 3, 60 * 12));

        var early = opponent.Added.Where(u => u.RoundTime <= delay).ToList();
        // Units that join between 6 and 6.1 seconds are in neither list, so a choice made right at
        // the limit cannot upset the result.
        var late = opponent.Added.Where(u => u.RoundTime > delay + 0.1f).ToList();
        Assert.NotEmpty(early);
        Assert.All(early, unit => Assert.Equal("warrior", unit.Uid));
        Assert.Contains(late, unit => unit.Uid == "brute");
    }

    [Fact]
    public void UnitCooldown_KeepsTheKindBackForItsDuration_FromEveryWayOfChoosing()
    {
        using var match = Match(() => new AiProfileData
        {
            // The counter-pick always applies (no enemy unit is needed above -1), the default is the same kind.
            Candidates = Table(("Warrior", 1)),
            quantities = [Batch("Warrior", 1, 1), Batch("Archer", 1, 1)],
            Cooldown = new Vector2(0.3f, 0.3f),
            priorities = [new AiPriorityRequirement { UnitRequirement = Unit("Brute"), MinQuantity = -1, SelectedUnit = Unit("Warrior"), Chance = 100 }],
            unitCooldowns = [new AiUnitCooldownRequirement { Unit = Unit("Warrior"), Cooldown = new Vector2(5, 5) }],
        });
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        Assert.True(match.Host.RunUntil(() => opponent.Added.Count(u => u.Uid == "warrior") >= 3, 60 * 20), "warriors did not come back");
        // The run stopped as the third warrior joined, so its five-second cooldown has only just
        // begun and nearly all of it must be left.
        Assert.True(opponent.Input.IsOnCooldown(Unit("Warrior"), out var left) && left is > 4.5f and <= 5f, "left " + left);

        var warriors = opponent.Added.Where(u => u.Uid == "warrior").ToList();
        for (var i = 1; i < warriors.Count; i++)
        {
            var gap = warriors[i].RoundTime - warriors[i - 1].RoundTime;
            // The lower bound is the cooldown itself. The extra 0.2 seconds leaves room for the
            // archer batches and pauses that run in between, as the warrior can return only when
            // the next choice is made.
            Assert.InRange(gap, 5f, 5.2f);
            Assert.Contains(opponent.Added, u => u.Uid == "archer" && u.RoundTime > warriors[i - 1].RoundTime && u.RoundTime < warriors[i].RoundTime);
        }
    }

    [Fact]
    public void CandidateTable_Empty_WarnsAtEveryAttemptAndCounterPicksStillWork()
    {
        using var log = new LogCapture();
        using var match = Match(() => new AiProfileData
        {
            Candidates = new Zyq.Data.LootTableData(),
            quantities = [Batch("Archer", 1, 1)],
            Cooldown = new Vector2(1, 1),
            priorities = [new AiPriorityRequirement { UnitRequirement = Unit("Brute"), MinQuantity = 0, SelectedUnit = Unit("Archer"), Chance = 100 }],
        });
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        // Warnings logged before this point are subtracted, so only the 60 frames below are
        // counted.
        var before = log.Count(LogLevel.Warning, AiInputController.NoCandidateMessage);
        match.Host.RunFrames(60);
        // One warning a frame means that a failed choice does not start the one-second cooldown;
        // otherwise there would be far fewer attempts.
        Assert.Equal(60, log.Count(LogLevel.Warning, AiInputController.NoCandidateMessage) - before);
        Assert.Empty(opponent.Added);

        // The counter-pick does not need the candidate table. Ten frames are too few for the
        // one-second cooldown to end, so exactly one archer is expected.
        LaunchForPlayer(match, "Brute", 1);
        match.Host.RunFrames(10);
        Assert.Equal("archer", Assert.Single(opponent.Added).Uid);
    }

    [Fact]
    public void TeamManager_RoundEnds_SwitchesTheOpponentOffAndItsSpawnerStaysOff()
    {
        using var match = Match(() => Endless(), roundTime: 4);
        var opponent = new Opponent(match);
        opponent.RunUntilItMayPick();
        match.Host.RunFrames(10);
        Assert.True(opponent.Spawner.Enabled);
        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 60 * 5));
        Assert.False(opponent.Input.Enabled);
        Assert.False(opponent.Spawner.Enabled);
        var count = opponent.Added.Count;
        // Switching the input back on by hand must not restart launching once the round is over.
        opponent.Input.Enabled = true;
        match.Host.RunFrames(60);
        Assert.Equal(count, opponent.Added.Count);
    }

    /// <summary>Throws <paramref name="count"/> units of a kind for the player's team, as its spawner would.</summary>
    internal static void LaunchForPlayer(MatchHarness match, string unitId, int count) => Launch(match, match.PlayerTeam, unitId, count);

    /// <summary>
    /// Creates the units directly, from the team's spawner origin to its destination, so neither
    /// the spawner's state nor its cooldown plays a part. No frame is stepped here; the caller
    /// decides when the match moves on.
    /// </summary>
    internal static void Launch(MatchHarness match, TeamData team, string unitId, int count)
    {
        var spawner = match.Teams.GetSpawner(team);
        for (var i = 0; i < count; i++)
        {
            match.Units.Create(new UnitCreateInfo
            {
                UnitData = Unit(unitId),
                TeamData = team,
                Origin = spawner.SpawnOrigin.Position,
                Destination = spawner.SpawnDestination,
                AttackPowerMultiplier = 1f,
            });
        }
    }
}
