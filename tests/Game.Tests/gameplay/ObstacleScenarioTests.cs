/*
 * Runs headless matches with idle computer teams and checks what gates and walls do to units. Some
 * tests go through ThrowAndPass, which calls the gate directly and gathers the copies from
 * OnUnitAdded; others hold the warrior button and let the simulation carry units into the
 * obstacle. Each test builds and disposes its own harness. Scenes and services are reached through
 * statics, so the shared collection keeps these tests from running beside others in it.
 */
using System.Numerics;
using Engine.Core;
using Zyq.Toolbox;

namespace Gameplay.Tests;

/// <summary>Multiplier gates and walls in the shipped arenas.</summary>
[Collection("Engine")]
public sealed class ObstacleScenarioTests
{
    private static List<T> All<T>()
        where T : class
    {
        var found = new List<T>();
        SceneObject.FindAll(found);
        return found;
    }

    /// <summary>
    /// Measures on the ground plane and ignores height, so a gate is found whether it is raised or
    /// still hidden under the floor. Throws when the scene holds no gate.
    /// </summary>
    private static Multiplier GateNear(float x, float z) =>
        All<Multiplier>().OrderBy(g => Vector2.Distance(new Vector2(g.Transform.Position.X, g.Transform.Position.Z), new Vector2(x, z))).First();

    /// <summary>A player unit thrown from its launcher (still in flight); the copies a pass makes, in order.</summary>
    private static (UnitController Unit, List<UnitController> Copies) ThrowAndPass(MatchHarness match, Multiplier gate, Gameplay.Data.TeamData team)
    {
        var spawner = match.Teams.GetSpawner(team);
        UnitController? unit = null;
        void First(UnitController u) => unit = u;
        // Create must raise OnUnitAdded before it returns, since the handler comes off straight
        // after. Taking it off before the pass keeps a copy from overwriting the thrown unit.
        match.Units.OnUnitAdded += First;
        match.Units.Create(new UnitCreateInfo
        {
            UnitData = match.Unit("warrior"),
            TeamData = team,
            Origin = spawner.SpawnOrigin.Position,
            Destination = spawner.SpawnDestination,
            AttackPowerMultiplier = match.Teams.GetOpponentModel(team).AttackPowerMultiplier,
        });
        match.Units.OnUnitAdded -= First;
        var copies = new List<UnitController>();
        void Copy(UnitController u) => copies.Add(u);
        match.Units.OnUnitAdded += Copy;
        // No frame runs between the creation and this call, so the unit is still at its launch
        // point and the copies are placed relative to that.
        gate.Pass(unit);
        match.Units.OnUnitAdded -= Copy;
        return (unit!, copies);
    }

    [Fact]
    public void GatePass_ValueThree_MakesTwoCopiesBesideTheUnitAtRightAnglesToItsTeamsTravel()
    {
        using var match = MatchHarness.WithoutAi(arena: 0);
        match.Host.RunFrames(2);
        var gate = GateNear(-3.6f, -3.5f);
        // The value counts the unit itself, so 3 means the original plus two copies.
        gate.multiplyValue = 3;
        var spawner = match.Teams.GetSpawner(match.PlayerTeam);

        var (unit, copies) = ThrowAndPass(match, gate, match.PlayerTeam);

        Assert.Equal(2, copies.Count);
        var d = Vector3.Normalize(spawner.SpawnDestination.Position - spawner.SpawnOrigin.Position);
        var p = unit.Transform.Position;
        var r = unit.BodyCollider.Radius;
        for (var i = 0; i < copies.Count; i++)
        {
            // The first copy stands 1 away and each later one a body radius further: with a radius
            // of 0.5 the offsets are 1 and 1.5.
            var offset = (r * i) + 1f;
            // Turns the throw direction a quarter turn on the ground plane: a direction of (0, 0,
            // 1) moves the copy by -offset in x and leaves z alone.
            var expected = new Vector3(p.X - (d.Z * offset), p.Y, p.Z + (d.X * offset));
            Assert.True(Vector3.Distance(expected, copies[i].Transform.Position) < 1e-4f, "copy " + i + " at " + copies[i].Transform.Position + ", expected " + expected);
            Assert.Equal(Gameplay.PhysicsLayers.ClonedUnit, copies[i].SceneObject.Layer);
            Assert.Same(unit.UnitData, copies[i].UnitData);
            Assert.Same(match.PlayerTeam, copies[i].TeamData);
        }

        // The lane runs along +z here, so the copies stand to the unit's left, 1 and 1 + r away.
        Assert.True(copies[0].Transform.Position.X < p.X && copies[1].Transform.Position.X < copies[0].Transform.Position.X);
        Assert.True(match.Host.RunUntil(() => copies.All(c => c.IsActive), 120), "the copies did not land");
        foreach (var copy in copies)
        {
            var landed = copy.Transform.Position;
            // The copies start beside the unit but head for the same landing point, so their
            // sideways offset must not carry over to where they land.
            Assert.True(Vector2.Distance(new Vector2(landed.X, landed.Z), new Vector2(spawner.SpawnDestination.Position.X, spawner.SpawnDestination.Position.Z)) < 1f);
        }
    }

    [Fact]
    public void GatePass_ValueOne_MakesNoCopyButStillFlashes()
    {
        using var match = MatchHarness.WithoutAi(arena: 0);
        match.Host.RunFrames(2);
        var gate = GateNear(-3.6f, -3.5f);
        gate.multiplyValue = 1;

        var (_, copies) = ThrowAndPass(match, gate, match.PlayerTeam);

        Assert.Empty(copies);
        // Checked before any frame runs, because the flash starts at full hit colour inside Pass
        // and fades as frames go by.
        Assert.All(gate.Materials, m => Assert.Equal(gate.hitColor, m.EmissionColor));
        match.Host.RunFrames(30);
        Assert.All(gate.Materials, m => Assert.True(m.EmissionColor.R < 0.01f, "the flash did not fade"));
    }

    [Fact]
    public void EnemyCopy_AfterTheRoundEnded_CarriesTheTeamMultiplierNotTheRoundEndOne()
    {
        // 0.7 is the team's own multiplier, set before the match loads so it can be told apart
        // from the round-end value.
        using var match = MatchHarness.WithoutAi(info => info.AttackPowerMultiplier = 0.7f, arena: 0);
        match.RunUntilRoundStarts();
        var enemy = match.EnemyTeams[0];
        var alive = match.Place(enemy, "brute");
        match.Clock.ForceEnd();
        // This unit was on the field when the round ended, so it shows that the round-end
        // multiplier was really applied; without it the last assert could pass for the wrong
        // reason.
        Assert.Equal(match.Config.EnemyAttackPowerMultiplierRoundEnd, alive.AttackPowerMultiplier);

        var (_, copies) = ThrowAndPass(match, GateNear(3.6f, 3.5f), enemy);

        // The gate keeps its shipped value of 2 here, hence exactly one copy.
        var copy = Assert.Single(copies);
        Assert.Equal(0.7f, copy.AttackPowerMultiplier);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gates_EnabledOrNot_WaitUnderTheFloorAndRiseTheStartDelayAfterTheRoundStartsOnlyWhenEnabled(bool enabled)
    {
        using var match = MatchHarness.WithoutAi(info => info.MultiplierEnabled = enabled, arena: 0);
        match.Host.RunFrames(2);
        var gates = All<Multiplier>();
        Assert.Equal(2, gates.Count);
        Assert.All(gates, g => Assert.Equal(Multiplier.HiddenHeight, g.Transform.LocalPosition.Y));
        Assert.All(gates, g => Assert.Equal("x2", g.multiplierText!.Text));

        match.RunUntilRoundStarts();
        // Turns seconds into frames at 60 a second. A start time of 2 gives 120, so the gates are
        // checked at 117 and again at 123, leaving three frames of slack on either side.
        var delayFrames = (int)(match.Config.MultiplierStartTime * 60f);
        match.Host.RunFrames(delayFrames - 3);
        Assert.All(gates, g => Assert.False(g.IsRaised));
        match.Host.RunFrames(6);

        // With gates disabled this expects the same unraised state as the check before the delay
        // ran out.
        Assert.All(gates, g => Assert.Equal(enabled, g.IsRaised));
    }

    [Fact]
    public void HeldButton_ThroughARaisedGate_MultipliesThePlayersUnits()
    {
        using var match = MatchHarness.WithoutAi(arena: 0);
        match.RunUntilSelectorReady();
        // Waits before pressing, since a unit thrown under a hidden gate would not be copied and
        // the counts would differ.
        Assert.True(match.Host.RunUntil(() => All<Multiplier>().All(g => g.IsRaised), 600));
        var copies = 0;
        var thrown = 0;
        match.Units.OnUnitAdded += u =>
        {
            // Copies and thrown units arrive through the same event; the layer tells them apart.
            if (u.SceneObject.Layer == Gameplay.PhysicsLayers.ClonedUnit)
            {
                copies++;
            }
            else
            {
                thrown++;
            }
        };

        var warrior = match.Button("warrior");
        match.Press(warrior);
        match.Host.RunFrames(60);
        match.Release(warrior);
        // Gives the last units thrown time to reach the gate before counting.
        match.Host.RunFrames(60);

        // Guards the equalities below, which would also hold with nothing thrown.
        Assert.True(thrown >= 2, "thrown " + thrown);
        Assert.Equal(thrown, copies);
        // Three throws must give three copies and six units, so no copy is multiplied again and
        // none is lost.
        Assert.Equal(thrown * 2, match.Units.GetUnitCountByTeam(match.PlayerTeam));
    }

    [Fact]
    public void Wall_UnitsInFlightOrLandedInIt_CancelsOnlyThoseInFlight()
    {
        using var match = MatchHarness.WithoutAi(arena: 1);
        match.RunUntilSelectorReady();
        var wall = Assert.Single(All<Wall>());
        // Stops the wall's own movement, so it stays where the test puts it.
        wall.GetComponent<PingPongMover>()!.Enabled = false;
        // Across the player's lane, halfway between the launcher and the landing point.
        var spawner = match.Teams.GetSpawner(match.PlayerTeam);
        var middle = Vector3.Lerp(spawner.SpawnOrigin.Position, spawner.SpawnDestination.Position, 0.5f);
        wall.Transform.Position = new Vector3(middle.X, 0f, middle.Z);
        var thrown = 0;
        match.Units.OnUnitAdded += _ => thrown++;

        var warrior = match.Button("warrior");
        match.Press(warrior);
        match.Host.RunFrames(40);
        match.Release(warrior);
        match.Host.RunFrames(60);

        Assert.True(thrown >= 2, "thrown " + thrown);
        // Units were thrown, as the count above shows, yet none is left: the wall took each one in
        // flight.
        Assert.Equal(0, match.Units.GetUnitCountByTeam(match.PlayerTeam));

        var landed = match.Place(match.PlayerTeam, "brute");
        Assert.True(match.Host.RunUntil(() => landed.IsActive, 30));
        // Moves the wall onto a unit that has already landed, which must survive the contact for
        // the next 30 frames.
        wall.Transform.Position = new Vector3(landed.Transform.Position.X, 0f, landed.Transform.Position.Z);
        match.Host.RunFrames(30);
        Assert.True(landed.IsActive);
        Assert.Equal(1, match.Units.GetUnitCountByTeam(match.PlayerTeam));
    }
}
