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
        Assert.Equal([unit], arena.Units.GetUnitsByTeam(arena.Blue)!);
        Assert.Null(arena.Units.GetRandomActiveUnit(arena.Blue));

        // About 10.8 units at 20 per second: over half a second of flight.
        arena.Host.RunFrames(20);
        Assert.False(unit.IsActive);
        Assert.True(arena.Host.RunUntil(() => unit.IsActive, 60));

        Assert.InRange(Vector3.Distance(unit.Transform.Position, landing), 0f, 0.1f);
        Assert.False(unit.Body.IsKinematic);
        Assert.False(unit.Body.UseGravity);
        Assert.Equal(PhysicsLayers.ActiveUnit, unit.SceneObject.Layer);
        Assert.Same(unit, arena.Units.GetRandomActiveUnit(arena.Blue));
        Assert.StartsWith("Warrior_", unit.Name);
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
        Assert.False(flying.IsActive);

        flying.Cancel();
        landed.Cancel();
        arena.Host.RunFrames(60);

        Assert.False(flying.SceneObject.ActiveSelf);
        Assert.Empty(removed);
        Assert.Equal([landed], arena.Units.GetUnitsByTeam(arena.Blue)!);
        Assert.True(landed.IsActive);
        Assert.Equal(1, arena.Units.PooledActiveCount);
    }

    [Fact]
    public void InstanceNames_AcrossManagersAndHosts_CountUpAndANewHostStartsAtOne()
    {
        using (var arena = new ArenaFixture())
        {
            Assert.Equal("Warrior_1", arena.Throw("Warrior", arena.Blue, new Vector3(0f, 0f, -4f)).Name);
            Assert.Equal(1, UnitManager.DebugId);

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

        using var next = new ArenaFixture();
        Assert.Equal("Archer_1", next.Throw("Archer", next.Blue, new Vector3(0f, 0f, -4f)).Name);
    }

    [Fact]
    public void Throw_UnitKindNotFromTheContent_IsRefusedNamingTheAsset()
    {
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
        Assert.Null(arena.Units.GetUnitsByTeam(arena.Blue));
    }
}
