/*
 * Drives real matches past their decision and checks who wears the crown, how the winners run into
 * the losing camp and when the result screen opens. Most tests start a round of one second, place
 * units, run until the match is decided and then step frames until RoundCompleteScreen is open.
 * Handlers for removals, camp damage and OnComplete are attached before the events they record,
 * since a late handler would miss them. Two tests hinder a winner's run or throw it far away, to
 * show that the time limit on each leg still brings the sequence to its end.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Game.Startup;
using Gameplay.Data;
using Gameplay.UI;

namespace Gameplay.Tests;

/// <summary>The ranking with its crown, and the end sequence from the decision to <see cref="EndSequenceManager.OnComplete"/>.</summary>
[Collection("Engine")]
public sealed class EndSequenceScenarioTests
{
    /// <summary>
    /// The crown belongs to a component on the team's camp, so the lookup goes from team to spawner
    /// to camp. It fails with a null reference if the camp has no CrownController.
    /// </summary>
    private static SceneObject CrownOf(MatchHarness match, Gameplay.Data.TeamData team) =>
        match.Teams.GetSpawner(team).CampController.GetComponent<CrownController>()!.crown;

    [Fact]
    public void Ranking_DuringTheMatch_PutsFewestUnitsLastAndTheCrownFollowsTheLeaderUntilDecided()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 2, arena: 2);
        match.Host.RunFrames(2);
        Assert.All(match.Teams.GetTeams(), t => Assert.False(CrownOf(match, t).ActiveSelf));
        match.RunUntilRoundStarts();
        var (e1, e2) = (match.EnemyTeams[0], match.EnemyTeams[1]);

        // The round has started but nobody has a unit out: every team ties at none and no camp is crowned.
        match.Host.RunFrames(2);
        // With all counts at zero the player still holds index 0, so coming first in the ranking
        // is not enough to earn a crown.
        Assert.Equal(0, match.Rank.GetRankIndex(match.PlayerTeam));
        Assert.All(match.Teams.GetTeams(), t => Assert.False(CrownOf(match, t).ActiveSelf));

        // One unit is enough to lead.
        match.Place(e2, "brute");
        match.Host.RunFrames(2);
        // The reference test gives the expected state for each team: true for e2 alone, so a crown
        // left on elsewhere fails as well.
        Assert.All(match.Teams.GetTeams(), t => Assert.Equal(ReferenceEquals(t, e2), CrownOf(match, t).ActiveSelf));
        match.Place(e2, "brute", offsetX: 0.3f);
        // Five units each for the player and e1 against two for e2 move the former leader to index
        // 2 and leave a tie for first place.
        for (var i = 0; i < 5; i++)
        {
            match.Place(match.PlayerTeam, "brute", offsetX: i * 0.3f);
            match.Place(e1, "brute", offsetX: i * 0.3f);
        }

        match.Host.RunFrames(2);

        Assert.Equal(2, match.Rank.GetRankIndex(e2));
        var leader = match.Rank.Stats[0].TeamData;
        // Either of the tied teams may lead. The test takes whichever the ranking put first and
        // then requires the crown to agree with it.
        Assert.Contains(leader, new[] { match.PlayerTeam, e1 });
        Assert.Equal(5, match.Rank.Stats[0].TotalUnits);
        foreach (var team in match.Teams.GetTeams())
        {
            Assert.Equal(ReferenceEquals(team, leader), CrownOf(match, team).ActiveSelf);
        }

        // Still tied a few frames later: the stable sort keeps the same leader.
        match.Host.RunFrames(3);
        Assert.Same(leader, match.Rank.Stats[0].TeamData);

        // Several teams still have units when the two seconds are up, so the clock alone does not
        // decide this match; the kills below do.
        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 200));
        // ToList takes a copy, so the loop stays valid if a kill changes the team's unit list.
        foreach (var unit in match.Units.GetUnitsByTeam(e1)!.ToList())
        {
            MatchHarness.Kill(unit);
        }

        foreach (var unit in match.Units.GetUnitsByTeam(e2)!.ToList())
        {
            MatchHarness.Kill(unit);
        }

        match.Host.RunFrames(2);
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        Assert.All(match.Teams.GetTeams(), t => Assert.False(CrownOf(match, t).ActiveSelf));
    }

    [Fact]
    public void PlayerWin_ThreeUnitsCrashIntoA25HpCamp_CampEndsAtZeroAndTheResultOpensAfterTheLastDies()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0, content: c => c.Config.CampHp = 25f);
        match.RunUntilRoundStarts();
        var units = new[] { match.Place(match.PlayerTeam, "warrior"), match.Place(match.PlayerTeam, "warrior", 0.6f), match.Place(match.PlayerTeam, "warrior", -0.6f) };
        var camp = match.Teams.GetSpawner(match.EnemyTeams[0]).CampController;
        var hits = new List<float>();
        // The handler reads Hp while the event is raised, so the list holds the health left after
        // each hit and not the damage dealt.
        camp.OnDamaged += () => hits.Add(camp.Hp);
        var completed = 0;
        match.EndSequence.OnComplete += () => completed++;

        match.RunUntilDecided();
        Assert.Same(match.EnemyTeams[0], match.EndSequence.AttackedTeam);
        Assert.True(match.Teams.GetSpawner(match.EnemyTeams[0]).VictoryCam!.SceneObject.ActiveSelf);
        Assert.True(match.Frame.Get<CampHealthScreen>().IsOpened);
        var complete = match.Frame.Get<RoundCompleteScreen>();
        // The start value of -1 makes the frame check below fail if no unit is removed after this
        // point. The handler is attached after the decision, so it sees removals of the end
        // sequence only.
        var lastDeath = -1;
        match.Units.OnUnitRemoved += _ => lastDeath = Time.FrameCount;
        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 20), "the round complete screen never opened");

        // A warrior takes 10, so 25 falls to 15 and then 5. The third hit would give -5, but the
        // health stops at 0.
        Assert.Equal([15f, 5f, 0f], hits);
        Assert.Equal(0f, camp.Hp);
        Assert.All(units, u => Assert.False(u.SceneObject.ActiveSelf, "a crashed unit goes back to its pool"));
        Assert.Equal(0, match.Units.GetUnitCountByTeam(match.PlayerTeam));
        // The screen may open in the frame of the last removal or in the one after it, but no
        // later.
        Assert.InRange(Time.FrameCount - lastDeath, 0, 1);
        Assert.True(complete.winGroup.ActiveSelf);
        Assert.False(complete.loseGroup.ActiveSelf);

        // After a player win, continue leads to the round-end leaderboard, whose own continue ends the sequence.
        match.Host.Input.Click(MatchHarness.Centre(complete.continueButton));
        match.Host.RunFrames(2);
        Assert.False(complete.IsOpened);
        // Closing the result is not the end after a win: OnComplete must stay silent until the
        // leaderboard has been left too.
        Assert.Equal(0, completed);
        match.ContinueFromTheLeaderboard();
        match.Host.RunFrames(2);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void WinnerHitJustBeforeItsCrash_StillDies_SoTheSequenceEnds()
    {
        // A long damage cooldown on every unit: the crash has to wait it out instead of being ignored.
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0, content: c =>
        {
            // The cooldown is changed in the content, through the harness's content callback, so
            // units placed later in the match carry it.
            foreach (var spawn in c.Spawns.Spawns)
            {
                spawn.UnitData.DamageCooldown = 4f;
            }
        });
        match.RunUntilRoundStarts();
        var unit = match.Place(match.PlayerTeam, "warrior");
        match.RunUntilDecided();
        unit.ApplyDamage(new DamageInfo(null, 1f));
        // The one-point hit has started the 4 s cooldown. More than 3 s left shows that the unit
        // sets off on its run while still protected from damage.
        Assert.True(unit.DamageCooldownLeft > 3f);
        var complete = match.Frame.Get<RoundCompleteScreen>();

        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 20), "the end sequence did not end");
        Assert.False(unit.SceneObject.ActiveSelf, "the crash killed the unit");
        // The camp must have lost health as well, so the delayed crash hurts both sides and does
        // not merely remove the unit.
        Assert.True(match.Teams.GetSpawner(match.EnemyTeams[0]).CampController.Hp < match.Config.CampHp);
    }

    [Fact]
    public void WinnerHeldShortOfTheCamp_CrashesAfterItsBoundedRun_SoTheSequenceEnds()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0);
        match.RunUntilRoundStarts();
        var held = match.Place(match.PlayerTeam, "warrior");
        // The second warrior runs unhindered and gives the arrival time against which the held one
        // is measured.
        var free = match.Place(match.PlayerTeam, "warrior", 0.6f);
        var camp = match.Teams.GetSpawner(match.EnemyTeams[0]).CampController;
        var removed = new List<(UnitController Unit, float Time)>();
        match.Units.OnUnitRemoved += u => removed.Add((u, Time.GameTime));
        match.RunUntilDecided();
        var start = Time.GameTime;
        var from = held.Transform.Position;
        var spawner = match.Teams.GetSpawner(match.EnemyTeams[0]);
        var speed = match.Config.EndSequenceUnitSpeed;
        // A leg may take twice the time its distance needs at the run speed, plus the slack, up to
        // the maximum. At 6 units and speed 4, that is 2 * 6 / 4 = 3 s plus the slack. The
        // target's height is set to zero. Both legs are measured from the starting position,
        // because the held unit never leaves it.
        float Leg(Vector3 point) => MathF.Min((2f * Vector3.Distance(from, point with { Y = 0f }) / speed) + EndSequenceManager.LegTimeSlack, EndSequenceManager.MaxLegTime);
        var longest = Leg(spawner.SpawnDestination.Position) + Leg(spawner.CampController.Transform.Position);
        var complete = match.Frame.Get<RoundCompleteScreen>();

        // Something keeps switching the held unit's body back to dynamic, so its kinematic run never moves it.
        Assert.True(match.Host.RunUntil(() =>
        {
            // RunUntil evaluates this condition again and again, so the body is switched back
            // throughout the sequence. Doing it once would let the next run step take over again.
            held.Body.IsKinematic = false;
            return complete.IsOpened;
        }, 60 * 60), "the end sequence waited for ever on a unit that cannot arrive");

        var heldAt = removed.Single(r => r.Unit == held).Time;
        var freeAt = removed.Single(r => r.Unit == free).Time;
        Assert.True(heldAt > freeAt, "the held unit crashed before the free one reached the camp");
        // The held unit has to use up both legs' limits. Each contains the slack, which gives the
        // lower bound; the upper bound is the sum of both limits with 0.1 s to spare for frame
        // steps.
        Assert.InRange(heldAt - start, 2 * EndSequenceManager.LegTimeSlack, longest + 0.1f);
        // Two attack powers are missing from the camp's health, so the unit that never arrived
        // deals its full damage like the one that did.
        Assert.Equal(match.Config.CampHp - (2 * match.Unit("warrior").AttackPower), camp.Hp, 3);
    }

    [Fact]
    public void WinnerFallenFarOffTheArena_IsRunInWithinTheLegLimit_SoTheSequenceEndsSoon()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0);
        match.RunUntilRoundStarts();
        var unit = match.Place(match.PlayerTeam, "warrior");
        // Stops within 0.05 s of the round's end, about three frames, so that the fall has no time
        // to finish before the clock runs out. The unit must have become active first.
        Assert.True(match.Host.RunUntil(() => unit.IsActive && match.Clock.ElapsedTime > match.Clock.RoundTime - 0.05f, 120));

        // Knocked off the arena and flung far away just before the clock runs out: the run catches it mid-fall.
        unit.Fall();
        unit.Transform.Position = new Vector3(200f, -1f, -200f);
        match.RunUntilDecided();
        // The unit is out of play at the decision and still takes part in the run, as the camp's
        // lost health at the end shows.
        Assert.False(unit.IsActive);
        var start = Time.GameTime;
        var complete = match.Frame.Get<RoundCompleteScreen>();

        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 20), "the end sequence took more than 20 s");
        Assert.False(unit.SceneObject.ActiveSelf, "the unit crashed");
        // From so far away the distance would allow a very long run. The maximum caps each of the
        // two legs, so their sum bounds the whole sequence.
        Assert.InRange(Time.GameTime - start, 0f, (2 * EndSequenceManager.MaxLegTime) + 0.1f);
        Assert.True(match.Teams.GetSpawner(match.EnemyTeams[0]).CampController.Hp < match.Config.CampHp);
    }

    /// <summary>
    /// No unit is placed, so no team is left when the clock ends and the result is a tie. With no
    /// camp to attack, the screen is already open once the match is decided, and no further frames
    /// are run before checking it.
    /// </summary>
    [Fact]
    public void EndSequence_Tie_OpensOnlyTheResultWithoutCameraOrCampBarsAndCompletesOnContinue()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0);
        match.RunUntilRoundStarts();
        var completed = 0;
        match.EndSequence.OnComplete += () => completed++;
        match.RunUntilDecided();

        Assert.Equal(GameResult.Tie, match.GameInfo.GameResult);
        var complete = match.Frame.Get<RoundCompleteScreen>();
        Assert.True(complete.IsOpened);
        Assert.True(complete.tieGroup.ActiveSelf);
        Assert.False(complete.winGroup.ActiveSelf || complete.loseGroup.ActiveSelf);
        Assert.All(match.Teams.GetTeams(), t => Assert.False(match.Teams.GetSpawner(t).VictoryCam!.SceneObject.ActiveSelf));
        Assert.False(match.Frame.Get<CampHealthScreen>().IsOpened);

        match.Host.Input.Click(MatchHarness.Centre(complete.continueButton));
        match.Host.RunFrames(2);
        // After a tie, continue completes the sequence directly, without the leaderboard that
        // follows a win.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void EndSequence_ComputerWin_RunsItsUnitsIntoThePlayersCampAndCompletesRightAfterContinue()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0);
        match.RunUntilRoundStarts();
        var enemy = match.EnemyTeams[0];
        // A single enemy unit outlives the clock, which makes the computer the winner and the
        // player's camp the target.
        match.Place(enemy, "brute");
        var completed = 0;
        match.EndSequence.OnComplete += () => completed++;
        var playerCamp = match.Teams.GetSpawner(match.PlayerTeam).CampController;

        match.RunUntilDecided();
        Assert.Equal(GameResult.Lose, match.GameInfo.GameResult);
        var complete = match.Frame.Get<RoundCompleteScreen>();
        Assert.True(match.Host.RunUntil(() => complete.IsOpened, 60 * 20));

        // A computer unit's crash is scaled by the round-end multiplier, so the player's camp
        // loses attack power times that factor. Three decimals allow for float rounding.
        Assert.Equal(match.Config.CampHp - (match.Unit("brute").AttackPower * match.Config.EnemyAttackPowerMultiplierRoundEnd), playerCamp.Hp, 3);
        Assert.True(complete.loseGroup.ActiveSelf);
        match.Host.Input.Click(MatchHarness.Centre(complete.continueButton));
        match.Host.RunFrames(2);
        Assert.Equal(1, completed);
        Assert.False(complete.IsOpened);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EndSequence_ComputerWin_CameraKeepsThePitchInViewAllTheWayToThePlayersCamp(int arena)
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: arena);
        match.RunUntilRoundStarts();
        match.Place(match.EnemyTeams[0], "brute");
        match.RunUntilDecided();
        var playerCam = match.Teams.GetSpawner(match.PlayerTeam).VictoryCam!;
        Assert.True(playerCam.SceneObject.ActiveSelf, "the end sequence did not turn to the player's camp");

        // The middle of the picture, followed frame by frame through the blend and a little after it, must stay on
        // the pitch (and its rim): a view that swings out over the sea shows the player nothing at all.
        var pitch = GameSetup.Content!.Get<ArenaListData>("Arenas").arenas[arena];
        // The pitch is centred on the origin, so half its width and length, each widened by the
        // margin, bound the allowed X and Z on both sides.
        var (halfX, halfZ) = ((pitch.Width / 2f) + PitchMargin, (pitch.Length / 2f) + PitchMargin);
        var view = SceneObject.FindFirst<CameraBrain>()!;
        var frames = 0;
        // At least 30 frames are checked even if no blend is running yet or it is over quickly;
        // after that the loop lasts as long as the blend.
        while (frames < 30 || view.IsBlending)
        {
            match.Host.RunFrames(1);
            frames++;
            var from = view.Transform.Position;
            var forward = view.Transform.Forward;
            Assert.True(forward.Y < 0f, $"frame {frames} of the blend: the camera at {from} looks up or level ({forward})");
            // Follows the view ray down to the ground at Y = 0. From a height of 10 with a forward
            // Y of -0.5, the factor is 20 and the hit has height 10 - 10 = 0. The check above
            // rules out a division by zero and a hit behind the camera.
            var hit = from + (forward * (-from.Y / forward.Y));
            Assert.True(MathF.Abs(hit.X) <= halfX && MathF.Abs(hit.Z) <= halfZ, $"frame {frames} of the blend: the camera at {from} looks at ({hit.X:0.0}, {hit.Z:0.0}), off the {pitch.Width}x{pitch.Length} pitch");
            // Bounds the loop, so a blend that never finishes fails the test after 600 frames and
            // does not hang it.
            Assert.True(frames < 600, "the blend to the player's camp never ended");
        }
    }

    /// <summary>
    /// How far past the pitch's edge the middle of the picture may lie, in world units, to take in
    /// the rim.
    /// </summary>
    private const float PitchMargin = 1f;
}
