/*
 * Scenario tests for thrown units: flight, landing, cancelling, naming and refusal of unknown
 * kinds. A unit is registered with its team as soon as it is thrown, but stays inactive and
 * kinematic until it reaches its destination, where it becomes an active physics body. The tests
 * throw through the arena or the unit manager, step the host, and read the unit, its body and the
 * manager's lists. The largest one drops several units onto one point and watches them push apart.
 */
using System.Numerics;
using Engine.Core;
using Game.Samples;

namespace Gameplay.Tests;

[Collection("Engine")]
public sealed class ThrowScenarioTests
{
    [Fact]
    public void ThrownUnit_Launched_FliesKinematicallyThenLandsAndActivatesAtItsDestination()
    {
        using var arena = new ArenaFixture();
        var landing = new Vector3(2f, 0f, -5f);
        var added = new List<UnitController>();
        arena.Units.OnUnitAdded += added.Add;

        var unit = arena.Throw("Warrior", arena.Blue, landing, origin: new Vector3(2f, 4f, -15f));

        Assert.Equal([unit], added);
        Assert.False(unit.IsActive);
        Assert.True(unit.Body.IsKinematic);
        Assert.Equal(PhysicsLayers.ThrownUnit, unit.SceneObject.Layer);
        // A unit in flight already belongs to its team's list, yet the pick of a random active
        // unit must pass over it.
        Assert.Equal([unit], arena.Units.GetUnitsByTeam(arena.Blue)!);
        Assert.Null(arena.Units.GetRandomActiveUnit(arena.Blue));

        // About 10.8 units at 20 per second: over half a second of flight.
        arena.Host.RunFrames(20);
        Assert.False(unit.IsActive);
        Assert.True(arena.Host.RunUntil(() => unit.IsActive, 60));

        Assert.InRange(Vector3.Distance(unit.Transform.Position, landing), 0f, 0.1f);
        // Landing hands the body back to the physics step, but gravity stays off.
        Assert.False(unit.Body.IsKinematic);
        Assert.False(unit.Body.UseGravity);
        Assert.Equal(PhysicsLayers.ActiveUnit, unit.SceneObject.Layer);
        Assert.Same(unit, arena.Units.GetRandomActiveUnit(arena.Blue));
        Assert.StartsWith("Warrior_", unit.Name);
    }

    /// <summary>
    /// Each row gives the unit kind, the compass angles it is thrown from, the frames run after
    /// each throw and the size of the waiting crowd. All origins are equally far from the landing
    /// point, so in the last row the second archer arrives about one frame after the first.
    /// </summary>
    public static TheoryData<string, float[], int, int> SharedLandings() => new()
    {
        // A gate's copy: the same kind thrown at once onto one spot, from nearly the same side or from two sides,
        // alone or in the middle of a packed crowd that stands still (no enemy in sight).
        { "Warrior", [0f, 0f], 0, 0 },
        { "Brute", [0f, -8.5f], 0, 0 },
        { "Brute", [180f, 171.5f], 0, 6 },
        { "Warrior", [0f, 180f], 0, 8 },
        { "Archer", [10f, 100f, 250f], 0, 6 },
        // One lands on a unit still standing where it landed.
        { "Archer", [45f, 200f], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(SharedLandings))]
    public void UnitsLandingOnOneSpot_AloneOrInACrowd_PartAtAPlausibleSpeedAndStayOnThePitch(string kind, float[] throwAngles, int framesApart, int crowd)
    {
        using var arena = new ArenaFixture();
        var landing = new Vector3(1.5f, 0f, -2f);
        var everyone = new List<UnitController>();
        for (var i = 0; i < crowd; i++)
        {
            // Spaces the crowd evenly on a ring of radius 0.7 around the landing point. With 6
            // units, neighbours stand 60 degrees and so 0.7 units apart. They share the thrown
            // units' team, which leaves them nobody to chase.
            var around = i * 2f * MathF.PI / crowd;
            everyone.Add(arena.Throw("Archer", arena.Blue, landing + new Vector3(MathF.Cos(around) * 0.7f, 0f, MathF.Sin(around) * 0.7f)));
        }

        // With no crowd the list is empty and TrueForAll holds trivially.
        Assert.True(arena.Host.RunUntil(() => everyone.TrueForAll(u => u.IsActive), 300), "the crowd never landed");
        arena.Host.RunFrames(30);
        var landed = new List<UnitController>();
        foreach (var angle in throwAngles)
        {
            var turn = angle * MathF.PI / 180f;
            // Angle 0 lies on the +Z side and 90 on the +X side, 8 units out and 3 up. The angles
            // 0 and -8.5 therefore start only about 1.2 units apart.
            var origin = landing + new Vector3(MathF.Sin(turn) * 8f, 3f, MathF.Cos(turn) * 8f);
            landed.Add(arena.Throw(kind, arena.Blue, landing, origin));
            arena.Host.RunFrames(framesApart);
        }

        Assert.True(arena.Host.RunUntil(() => landed.TrueForAll(u => u.IsActive), 300), "the thrown units never all landed");
        everyone.AddRange(landed);
        // Two upright capsules on one spot leave the contact solver no sideways direction to part them in; in a match
        // that flung whole crowds off the arena, so no unit may land exactly on another.
        foreach (var unit in landed)
        {
            foreach (var other in everyone)
            {
                var offset = other.Transform.Position - unit.Transform.Position;
                // Height is left out because a purely vertical offset would give no sideways
                // direction either. The list also holds the unit itself, hence the identity test.
                Assert.True(other == unit || new Vector2(offset.X, offset.Z).Length() >= 0.01f, $"{unit.Name} landed on {other.Name} at {unit.Transform.Position}");
            }
        }

        var fastest = 0f;
        for (var frame = 0; frame < 90; frame++)
        {
            arena.Host.Step();
            foreach (var unit in everyone)
            {
                // The peak over all 90 frames is kept, since a violent push may last only a frame
                // or two and be gone by the end.
                fastest = MathF.Max(fastest, unit.Body.Velocity.Length());
                var planar = new Vector2(unit.Transform.Position.X - landing.X, unit.Transform.Position.Z - landing.Z);
                Assert.True(planar.Length() < 3f, $"{unit.Name} was thrown to {unit.Transform.Position} by frame {frame} after the landing");
                Assert.True(unit.IsActive, $"{unit.Name} left the fight (frame {frame}, at {unit.Transform.Position})");
            }
        }

        // Parting overlapping bodies takes a few metres per second at most.
        Assert.InRange(fastest, 0f, 10f);
        // Compares each pair of thrown units once. The 0.8 leaves room for slight overlap: two
        // capsules of radius 0.3 touch at 0.6 and must end more than 0.48 apart.
        for (var a = 0; a < landed.Count; a++)
        {
            for (var b = a + 1; b < landed.Count; b++)
            {
                var pa = landed[a].Transform.Position;
                var pb = landed[b].Transform.Position;
                var apart = new Vector2(pa.X - pb.X, pa.Z - pb.Z).Length();
                var touching = landed[a].BodyCollider.Radius + landed[b].BodyCollider.Radius;
                Assert.True(apart > touching * 0.8f, $"{landed[a].Name} and {landed[b].Name} still overlap: {apart} apart");
            }
        }
    }

    [Fact]
    public void UnitCancelledInFlight_VanishesWithoutOnUnitRemoved_CancelAfterLandingDoesNothing()
    {
        using var arena = new ArenaFixture();
        var removed = new List<UnitController>();
        arena.Units.OnUnitRemoved += removed.Add;
        var flying = arena.Throw("Archer", arena.Blue, new Vector3(-3f, 0f, -4f), origin: new Vector3(-3f, 4f, -16f));
        var landed = arena.Land("Warrior", arena.Blue, new Vector3(3f, 0f, -4f));
        arena.Host.RunFrames(3);
        // Guards the test's own premise: the cancel below must reach the archer while it is still
        // in the air.
        Assert.False(flying.IsActive);

        flying.Cancel();
        landed.Cancel();
        arena.Host.RunFrames(60);

        Assert.False(flying.SceneObject.ActiveSelf);
        Assert.Empty(removed);
        Assert.Equal([landed], arena.Units.GetUnitsByTeam(arena.Blue)!);
        Assert.True(landed.IsActive);
        // Only the landed warrior still counts; the cancelled archer has left the active pool
        // although no removal was announced.
        Assert.Equal(1, arena.Units.PooledActiveCount);
    }

    [Fact]
    public void InstanceNames_AcrossManagersAndHosts_CountUpAndANewHostStartsAtOne()
    {
        using (var arena = new ArenaFixture())
        {
            Assert.Equal("Warrior_1", arena.Throw("Warrior", arena.Blue, new Vector3(0f, 0f, -4f)).Name);
            Assert.Equal(1, UnitManager.DebugId);

            // Booting the scene again on the same host makes a new manager, so it has to be looked
            // up afresh; arena.Units still refers to the earlier one. The name counter is shared
            // between the two, which is why the next unit is number 2 even though its kind
            // differs.
            arena.Host.Boot(TestArenaScene.Name);
            var reloaded = SceneObject.FindFirst<TestArena>()!.UnitManager;
            Assert.NotSame(arena.Units, reloaded);
            var names = new List<string>();
            reloaded.OnUnitAdded += u => names.Add(u.Name);
            reloaded.Create(new UnitCreateInfo
            {
                UnitData = ArenaFixture.Kind("Brute"),
                TeamData = arena.Red,
                Origin = new Vector3(0f, 2f, 7f),
                Destination = arena.Marker(new Vector3(0f, 0f, 4f)),
                AttackPowerMultiplier = 1f,
            });
            Assert.Equal(["Brute_2"], names);
        }

        // The first arena is disposed at the end of its block, before this one starts, and
        // numbering begins again at 1 with the new host.
        using var next = new ArenaFixture();
        Assert.Equal("Archer_1", next.Throw("Archer", next.Blue, new Vector3(0f, 0f, -4f)).Name);
    }

    [Fact]
    public void Throw_UnitKindNotFromTheContent_IsRefusedNamingTheAsset()
    {
        // Built by hand rather than loaded, so no template was ever registered under its Uid.
        using var arena = new ArenaFixture();
        var ghost = new Gameplay.Data.UnitData { Uid = "ghost", Title = "Ghost", Hp = 1, AttackSpeed = 1 };

        var error = Assert.Throws<InvalidOperationException>(() => arena.Units.Create(new UnitCreateInfo
        {
            UnitData = ghost,
            TeamData = arena.Blue,
            Destination = arena.Marker(Vector3.Zero),
            AttackPowerMultiplier = 1f,
        }));

        Assert.Equal("UnitData 'ghost': no template 'Unit_ghost' is registered; unit templates are built from the content at start-up.", error.Message);
        // Null rather than an empty list: the refusal came before anything was recorded for the
        // team.
        Assert.Null(arena.Units.GetUnitsByTeam(arena.Blue));
    }
}
