using System.Numerics;
using Engine.Core;
using Engine.UI;
using Zyq.UI;

namespace Gameplay.Tests;

/// <summary>Rewards of killed units in a real match: what flies, and what the match's currency model is credited on arrival.</summary>
[Collection("Engine")]
public sealed class UnitDooberScenarioTests
{
    public enum Outcome
    {
        Undecided,
        Won,
        Lost,
    }

    /// <summary>A match whose round has started, with the computer teams held back and the field cleared.</summary>
    private static MatchHarness QuietMatch()
    {
        var match = new MatchHarness();
        match.RunUntilRoundStarts();
        match.Teams.SetAiSpawnEnabled(false);
        match.Host.RunFrames(2);
        foreach (var team in match.EnemyTeams)
        {
            if (match.Units.GetUnitsByTeam(team) is { } units)
            {
                foreach (var unit in units.ToArray())
                {
                    unit.ChangeHp(-1_000_000f);
                }
            }
        }

        var panel = Panel(match);
        Assert.True(match.Host.RunUntil(() => panel.ActivePayloads.Count == 0, 600), "earlier rewards did not land");
        return match;
    }

    private static DooberPanel Panel(MatchHarness match) => MatchHarness.Injector.Get<DooberPanel>()!;

    /// <summary>A warrior thrown by the team's own spawner, as a launch would be, and landed.</summary>
    private static UnitController Launch(MatchHarness match, Gameplay.Data.TeamData team)
    {
        var added = Throw(match, team);
        Assert.True(match.Host.RunUntil(() => added.IsActive, 300), "the unit did not land");
        return added;
    }

    /// <summary>A warrior thrown by the team's own spawner, still in flight.</summary>
    private static UnitController Throw(MatchHarness match, Gameplay.Data.TeamData team)
    {
        UnitController? added = null;
        void Capture(UnitController unit) => added = unit;
        match.Units.OnUnitAdded += Capture;
        var spawner = match.Teams.GetSpawner(team);
        match.Units.Create(new UnitCreateInfo
        {
            UnitData = GameSetupContent.Unit("Warrior"),
            TeamData = team,
            Origin = spawner.spawnOrigin.Position,
            Destination = spawner.spawnDestination,
            AttackPowerMultiplier = 1f,
        });
        match.Units.OnUnitAdded -= Capture;
        return added!;
    }

    [Theory]
    [InlineData(Outcome.Undecided, true, 1, 0)]
    [InlineData(Outcome.Undecided, false, 0, 0)]
    [InlineData(Outcome.Won, true, 0, 1)]
    [InlineData(Outcome.Won, false, 0, 0)]
    [InlineData(Outcome.Lost, true, 0, 0)]
    public void KilledUnit_YieldsOneDooberForAnEnemy_CreditedOnceOnArrival(Outcome outcome, bool enemy, int coins, int xp)
    {
        using var match = QuietMatch();
        var panel = Panel(match);
        match.GameInfo.WinningTeam = outcome switch
        {
            Outcome.Won => match.PlayerTeam,
            Outcome.Lost => match.EnemyTeams[0],
            _ => null,
        };
        var unit = Launch(match, enemy ? match.EnemyTeams[0] : match.PlayerTeam);
        var coinsBefore = match.MatchCoins.GetValue("coins");
        var xpBefore = match.MatchCoins.GetValue("xp");

        unit.ChangeHp(-1_000_000f);
        Assert.Empty(panel.ActivePayloads); // rewarded at the end of the frame
        match.Host.RunFrames(1);
        var flying = coins + xp;
        Assert.Equal(flying, panel.ActivePayloads.Count);
        Assert.Equal(coinsBefore, match.MatchCoins.GetValue("coins")); // nothing before the icon lands

        var reached = 0;
        var completed = 0;
        if (flying > 0)
        {
            panel.ActivePayloads[0].DooberReachedTarget += _ => reached++;
            panel.ActivePayloads[0].DooberCompleted += () => completed++;
        }

        match.Host.RunFrames(120);
        Assert.Empty(panel.ActivePayloads);
        Assert.Equal(flying, reached);
        Assert.Equal(flying, completed);
        Assert.Equal(coinsBefore + coins, match.MatchCoins.GetValue("coins"));
        Assert.Equal(xpBefore + xp, match.MatchCoins.GetValue("xp"));
    }

    [Fact]
    public void EnemyThrow_CancelledInFlightByAWall_PaysNothing()
    {
        using var match = QuietMatch();
        var panel = Panel(match);
        var thrown = Throw(match, match.EnemyTeams[0]);
        match.Host.RunFrames(3);
        Assert.False(thrown.IsActive, "the unit landed before the wall could stop it");
        var coinsBefore = match.MatchCoins.GetValue("coins");

        // What a wall does to a unit in flight: it is gone, but nobody killed it, so there is no reward.
        thrown.Cancel();
        match.Host.RunFrames(2);
        Assert.Equal(0, match.Units.GetUnitCountByTeam(match.EnemyTeams[0]));
        Assert.Empty(panel.ActivePayloads);
        match.Host.RunFrames(120);
        Assert.Equal(coinsBefore, match.MatchCoins.GetValue("coins"));
    }

    /// <summary>
    /// A real win: the round clock runs out with both teams on the field, and the player's brutes then kill the
    /// enemy's two warriors. The first kill leaves the match open and pays a coin; the kill that wins pays experience.
    /// </summary>
    [Fact]
    public void RealWin_LastEnemyKilledAfterTheClock_PaysExperienceAndEarlierKillsCoins()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0);
        match.RunUntilRoundStarts();
        var enemy = match.EnemyTeams[0];
        for (var i = 0; i < 3; i++)
        {
            match.Place(match.PlayerTeam, "brute", offsetX: (i - 1) * 1.2f);
        }

        var near = Beside(match, match.PlayerTeam, enemy, "warrior", offsetX: 2f);
        var far = match.Place(enemy, "warrior");
        var deaths = new List<(UnitController Unit, int Frame)>();
        match.Units.OnUnitRemoved += unit => deaths.Add((unit, Time.FrameCount));

        match.RunUntilDecided();
        Assert.Equal(GameResult.Win, match.GameInfo.GameResult);
        var decided = Time.FrameCount;
        Assert.False(match.Clock.IsActive);
        var enemyDeaths = deaths.Where(d => !ReferenceEquals(d.Unit.TeamData, match.PlayerTeam)).ToList();
        Assert.Equal([near, far], enemyDeaths.Select(d => d.Unit));
        Assert.True(enemyDeaths[0].Frame < decided, "the first kill already decided the match");
        Assert.Equal(decided, enemyDeaths[1].Frame);
        Assert.True(match.Host.RunUntil(() => Panel(match).ActivePayloads.Count == 0, 300), "the rewards did not land");
        Assert.Equal(1f, match.MatchCoins.GetValue("coins"));
        Assert.Equal(1f, match.MatchCoins.GetValue("xp"));
    }

    /// <summary>A real defeat: the player's last unit falls to the enemy's brutes; nothing pays experience.</summary>
    [Fact]
    public void RealLoss_PlayersLastUnitKilled_PaysNoExperience()
    {
        using var match = MatchHarness.WithoutAi(info => info.RoundTime = 1, arena: 0);
        match.RunUntilRoundStarts();
        match.Place(match.PlayerTeam, "warrior");
        for (var i = 0; i < 3; i++)
        {
            match.Place(match.EnemyTeams[0], "brute", offsetX: (i - 1) * 1.2f);
        }

        match.RunUntilDecided();
        Assert.Equal(GameResult.Lose, match.GameInfo.GameResult);
        match.Host.RunFrames(300);
        Assert.Empty(Panel(match).ActivePayloads);
        Assert.Equal(0f, match.MatchCoins.GetValue("xp"));
        Assert.Equal(0f, match.MatchCoins.GetValue("coins"));
    }

    /// <summary>A unit of <paramref name="team"/> put down beside the landing point of <paramref name="at"/>.</summary>
    private static UnitController Beside(MatchHarness match, Gameplay.Data.TeamData at, Gameplay.Data.TeamData team, string uid, float offsetX)
    {
        UnitController? made = null;
        void Catch(UnitController unit) => made = unit;
        match.Units.OnUnitAdded += Catch;
        var destination = match.Teams.GetSpawner(at).SpawnDestination;
        match.Units.Create(new UnitCreateInfo
        {
            UnitData = match.Unit(uid),
            TeamData = team,
            Origin = destination.Position + new Vector3(offsetX, 0f, 0f),
            Destination = destination,
            AttackPowerMultiplier = 1f,
        });
        match.Units.OnUnitAdded -= Catch;
        return made!;
    }

    /// <summary>
    /// Once larger bursts have fought and flown, enemy deaths in a drawn match and the coins they launch allocate
    /// nothing outside the physics step (counted on the frame's thread over each death's frame).
    /// </summary>
    [Fact]
    public void Doobers_AfterWarmUp_DeathsAndTheirCoinsAllocateNothing()
    {
        using var match = QuietMatch();
        var runtime = Engine.Core.Runtime.Current;
        runtime.Render = static () => { };
        var bytes = new OutsidePhysicsBytes(runtime);
        var panel = Panel(match);

        // Two warm-up rounds kill twice as many, so the effect, sound and icon pools have grown past what the last needs.
        for (var round = 0; round < 3; round++)
        {
            var units = new List<UnitController>();
            for (var i = 0; i < (round < 2 ? 8 : 4); i++)
            {
                units.Add(Launch(match, match.EnemyTeams[0]));
            }

            match.Host.RunFrames(30);
            var perDeath = new List<long>(units.Count);
            foreach (var unit in units)
            {
                bytes.Start();
                unit.ChangeHp(-1_000_000f);
                match.Host.Step();
                perDeath.Add(bytes.Stop());
            }

            Assert.NotEmpty(panel.ActivePayloads);
            Assert.True(match.Host.RunUntil(() => panel.ActivePayloads.Count == 0, 300), "the coins did not land");
            if (round == 2)
            {
                Assert.Equal([0L, 0L, 0L, 0L], perDeath);
            }
        }
    }

    [Fact]
    public void Doober_EnemyUnitDies_FliesFromTheUnitToTheCoinCounter()
    {
        using var match = QuietMatch();
        var panel = Panel(match);
        var unit = Launch(match, match.EnemyTeams[0]);
        unit.ChangeHp(-1_000_000f);
        match.Host.RunFrames(1);

        var icon = SceneObject.FindFirst<DooberElement>()!;
        var start = icon.RectTransform.Position;
        var counter = match.Frame.Get<Gameplay.UI.GameInfoScreen>().currencyBar.icon!.Rect().Position;
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Y), new Vector2(counter.X, counter.Y)) > 200f, "the coin started at its counter");
        var landedAt = Vector3.Zero;
        panel.ActivePayloads[0].DooberReachedTarget += _ => landedAt = icon.RectTransform.Position;
        match.Host.RunFrames(120);
        Assert.True(Vector2.Distance(new Vector2(landedAt.X, landedAt.Y), new Vector2(counter.X, counter.Y)) < 1f, "the coin landed away from its counter");
    }

    [Fact]
    public void Panel_GoneWithACoinInFlight_CancelsItAndCreditsNothing()
    {
        using var match = QuietMatch();
        var panel = Panel(match);
        var unit = Launch(match, match.EnemyTeams[0]);
        var before = match.MatchCoins.GetValue("coins");
        unit.ChangeHp(-1_000_000f);
        match.Host.RunFrames(1);
        var payload = panel.ActivePayloads[0];
        var cancelled = 0;
        payload.DooberCancelled += () => cancelled++;

        match.Frame.Get<DooberScreen>().Close();
        match.Host.RunFrames(120);
        Assert.Equal(1, cancelled);
        Assert.Equal(before, match.MatchCoins.GetValue("coins"));
    }
}

internal static class GameSetupContent
{
    public static Gameplay.Data.UnitData Unit(string id) => Game.Startup.GameSetup.Content!.Get<Gameplay.Data.UnitData>(id);
}
