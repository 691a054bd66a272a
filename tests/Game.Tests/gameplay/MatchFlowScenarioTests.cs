/*
 * Checks when a match ends, who wins it and how it is set up, by stepping the gameplay scene. With
 * the round clock on, the clock's end decides the match if at most one team is left; otherwise it
 * stays open until a unit's loss leaves one. With the clock off, the number of teams still
 * fielding units decides during play. Tests wait for the round to start before placing units, then
 * read the outcome from the manager and GameInfo. The last two cover the choice of arena and the
 * order of teams and camps.
 */
using Engine.Core;
using Game.Startup;
using Gameplay.Data;

namespace Gameplay.Tests;

/// <summary>The round clock and the completion rules, through the real gameplay scene.</summary>
[Collection("Engine")]
public sealed class MatchFlowScenarioTests
{
    [Fact]
    public void RoundClock_FullRoundTimePassed_EndsOnceOnTheFirstFrameAfter()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 2);
        match.RunUntilRoundStarts();
        var ends = new List<float>();
        match.Clock.OnRoundTimeEnded += () => ends.Add(Time.GameTime);

        // 200 frames are well past the 120 or so that two seconds take, so a second report of the
        // end would show up in the list.
        match.Host.RunFrames(200);

        var end = Assert.Single(ends);
        var elapsed = end - match.Clock.StartTime;
        Assert.True(elapsed > 2f, "ended at " + elapsed + " s, not after the full 2 s");
        // Taking one frame off must bring the time back to 2 s or less. Together with the check
        // above, this pins the end to the first frame past the limit.
        Assert.True(elapsed - match.Host.FrameTime <= 2f, "ended at " + elapsed + " s, a frame late");
        Assert.False(match.Clock.IsActive);
        Assert.True(match.Clock.HasStarted);
    }

    /// <summary>
    /// Which side still has a unit when the round time ends.
    /// </summary>
    public enum Survivors { PlayerOnly, EnemyOnly, Nobody }

    [Theory]
    [InlineData(Survivors.PlayerOnly, GameResult.Win)]
    [InlineData(Survivors.EnemyOnly, GameResult.Lose)]
    [InlineData(Survivors.Nobody, GameResult.Tie)]
    public void RoundEnds_WithAtMostOneTeamLeft_DecidesAtOnce(Survivors survivors, GameResult expected)
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1);
        match.RunUntilRoundStarts();
        var enemy = match.EnemyTeams[0];
        if (survivors == Survivors.PlayerOnly)
        {
            match.Place(match.PlayerTeam, "brute");
        }
        else if (survivors == Survivors.EnemyOnly)
        {
            match.Place(enemy, "brute");
        }

        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 120));

        Assert.True(match.Manager.IsComplete);
        Assert.Equal(expected, match.GameInfo.GameResult);
        var winner = survivors switch { Survivors.PlayerOnly => match.PlayerTeam, Survivors.EnemyOnly => enemy, _ => null };
        // In a tie the expected winner is null, so the check also demands that no winning team is
        // set.
        Assert.Same(winner, match.GameInfo.WinningTeam);
        Assert.False(match.Teams.AiSpawnEnabled);
        Assert.False(match.Selector.IsOpened);
    }

    [Fact]
    public void RoundEnds_WithTwoTeamsLeft_DecidesOnTheRemovalThatLeavesOne()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1);
        match.RunUntilRoundStarts();
        var mine = match.Place(match.PlayerTeam, "brute");
        var theirs = match.Place(match.EnemyTeams[0], "brute");
        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 120));
        // A few more frames show that the match stays open with two teams left, and is not merely
        // decided a frame late.
        match.Host.RunFrames(3);
        Assert.False(match.Manager.IsComplete);
        Assert.Null(match.GameInfo.GameResult);

        MatchHarness.Kill(theirs);

        // No frame is run after the kill, so the decision has to be made while the removal is
        // being reported.
        Assert.True(match.Manager.IsComplete);
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        Assert.Same(match.PlayerTeam, match.GameInfo.WinningTeam);
        Assert.True(mine.IsActive);
    }

    [Fact]
    public void RoundEnded_LastEnemyUnitCancelledInFlight_DecidesTheMatchInTheNextFrame()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1);
        match.RunUntilRoundStarts();
        match.Place(match.PlayerTeam, "brute");
        // The throw comes in the last tenth of the one-second round, so the unit is still in the
        // air when the clock ends.
        Assert.True(match.Host.RunUntil(() => match.Clock.ElapsedTime > 0.9f, 120));
        var spawner = match.Teams.GetSpawner(match.EnemyTeams[0]);
        UnitController? thrown = null;
        // Picks up the new unit from the event. The handler is taken off straight after Create, so
        // a later unit cannot replace it.
        void Catch(UnitController unit) => thrown = unit;
        match.Units.OnUnitAdded += Catch;
        match.Units.Create(new UnitCreateInfo
        {
            UnitData = GameSetup.Content!.Get<UnitData>("Warrior"),
            TeamData = match.EnemyTeams[0],
            Origin = spawner.SpawnOrigin.Position,
            Destination = spawner.SpawnDestination,
            AttackPowerMultiplier = 1f,
        });
        match.Units.OnUnitAdded -= Catch;
        Assert.True(match.Host.RunUntil(() => !match.Clock.IsActive, 60));
        Assert.False(thrown!.IsActive);
        // The thrown unit is not active yet, but it already keeps its team in the match.
        Assert.False(match.Manager.IsComplete);

        // A wall takes the thrown unit: it leaves without a removal report.
        thrown.Cancel();
        // With no removal event to react to, the match can only notice the loss in its next frame,
        // so one frame is needed here, unlike after a kill.
        match.Host.RunFrames(1);

        Assert.True(match.Manager.IsComplete);
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
    }

    [Fact]
    public void DeathMatch_PlayerWinOnly_GoesOnWhileAnEnemyTeamIsAloneAndEndsWhenThePlayerIs()
    {
        using var match = MatchHarness.WithoutAi(info =>
        {
            // The one-second round time is set although the clock's end is off, so the three
            // seconds run below would expose a clock that still ended the round.
            info.RoundTimeEnabled = false;
            info.CompleteOnPlayerWin = true;
            info.RoundTime = 1;
        });
        match.RunUntilRoundStarts();
        var mine = match.Place(match.PlayerTeam, "brute");
        var theirs = match.Place(match.EnemyTeams[0], "brute", offsetX: 1f);
        match.Host.RunFrames(2);

        MatchHarness.Kill(mine);
        match.Host.RunFrames(180);
        Assert.False(match.Manager.IsComplete, "a lone enemy team must not end the match");
        Assert.True(match.Clock.IsActive, "the switched-off clock never ends");

        // The player needs a unit again before the enemy's is killed; otherwise no team would be
        // left to win.
        match.Place(match.PlayerTeam, "brute");
        match.Host.RunFrames(2);
        MatchHarness.Kill(theirs);
        match.Host.RunFrames(1);

        Assert.True(match.Manager.IsComplete);
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
    }

    [Fact]
    public void DeathMatch_AnyWinner_EndsOnTheFirstFrameWithOneTeamLeft()
    {
        // CompleteOnPlayerWin is not set here, so an enemy team left alone ends the match too,
        // which the test above rules out for its own setting.
        using var match = MatchHarness.WithoutAi(info => info.RoundTimeEnabled = false);
        match.RunUntilRoundStarts();
        var mine = match.Place(match.PlayerTeam, "brute");
        match.Place(match.EnemyTeams[0], "brute", offsetX: 1f);
        match.Host.RunFrames(2);
        // Two teams in play must not end the match, which shows that the kill below is what
        // decides it.
        Assert.False(match.Manager.IsComplete);

        MatchHarness.Kill(mine);
        match.Host.RunFrames(1);

        Assert.True(match.Manager.IsComplete);
        Assert.Equal(GameResult.Lose, match.GameInfo.GameResult);
        Assert.Same(match.EnemyTeams[0], match.GameInfo.WinningTeam);
    }

    /// <summary>
    /// The arena index wraps round the list of three: battle counts 0, 1 and 2 pick their own
    /// index, and 3 starts again at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    public void Arena_NoneForced_IsPickedByTheBattleCount(int battles, int arenaIndex)
    {
        using var match = MatchHarness.WithoutAi(player: model =>
        {
            for (var i = 0; i < battles; i++)
            {
                model.IncrementBattleCount();
            }
        });

        var arenas = Game.Startup.GameSetup.Match!.Arenas.Arenas;
        Assert.Equal(3, arenas.Count);
        Assert.Equal(arenas[arenaIndex].Name, "Arena_" + match.Manager.Arena!.Title);
    }

    [Fact]
    public void ThreeCampArena_MatchStarts_GivesComputerSpawnersTheEnemyTeamsInOrderAndEveryComputerCampTheOpponentAvatar()
    {
        using var match = MatchHarness.WithoutAi(info => info.OpponentInfo = new League.PlayerProfileInfo("avatar_owl", "Owl", 2), arena: 2);
        match.Host.RunFrames(2);

        var teams = match.Teams.GetTeams();
        Assert.Equal(3, teams.Count);
        Assert.Same(match.PlayerTeam, teams[0]);
        // The enemy teams have to follow the player in the same order in both lists, since the
        // comparison is made element by element.
        Assert.Equal(match.EnemyTeams, teams.Skip(1));
        var avatar = Zyq.UI.UiSprites.Avatar("avatar_owl");
        foreach (var team in match.EnemyTeams)
        {
            var camp = match.Teams.GetSpawner(team).CampController;
            // Compared by reference: the camps share the one sprite that the avatar's name yields.
            Assert.Same(avatar, camp.spriteRenderer!.Sprite);
            Assert.Equal(match.Config.CampHp, camp.Hp);
            Assert.Same(team, camp.TeamData);
        }

        Assert.Null(match.Teams.GetSpawner(match.PlayerTeam).CampController.spriteRenderer!.Sprite);
        // The opponent is drawn at random, so one draw could miss the player's team by luck; fifty
        // make a wrong pick very likely to show.
        for (var i = 0; i < 50; i++)
        {
            Assert.NotSame(match.PlayerTeam, match.Teams.GetRandomOppositeTeam(match.PlayerTeam));
        }
    }
}
