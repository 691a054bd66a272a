using System.Numerics;
using Engine.Core;
using Gameplay;

namespace Game.Tests.Units;

/// <summary>Ranges, distances and target searches on landed units standing still.</summary>
[Collection("Engine")]
public sealed class UnitQueriesScenarioTests
{
    [Theory]
    [InlineData(2.0f, 0.0f, 1.5f, 1.3f, true)]
    [InlineData(2.0f, 0.0f, 0.5f, 1.3f, false)]
    [InlineData(2.0f, 1.3f, 2.0f, 1.3f, true)]
    [InlineData(2.0f, 0.0f, 1.3f, 1.3f, true)]
    [InlineData(2.0f, 1.31f, 3.0f, 1.3f, false)]
    [InlineData(0.4f, 0.7f, 1.0f, 0.3f, false)]
    [InlineData(0.4f, 0.0f, 0.3f, 0.3f, true)]
    public void SurfaceDistance_InThePlane_AndRangeBoundsInclusive(float gap, float min, float max, float distance, bool inRange)
    {
        using var arena = new ArenaFixture();
        var (a, b) = Pair(arena, gap);
        a.UnitData.MinRange = min;
        a.UnitData.MaxRange = max;
        try
        {
            // Two warriors of radius 0.35: |L − 0.7|, also when the capsules overlap.
            Assert.Equal(distance, a.GetUnitDistance(b), 3);
            Assert.Equal(inRange, a.IsWithinRange(b));
        }
        finally
        {
            a.UnitData.MinRange = 0f;
            a.UnitData.MaxRange = 0.3f;
        }
    }

    [Fact]
    public void ClosestTarget_IsTheNearestActiveEnemy_FirstMetOnATie()
    {
        using var arena = new ArenaFixture();
        var owner = Stand(arena, "Warrior", arena.Blue, new Vector3(0f, 0f, 0f));
        var left = Stand(arena, "Warrior", arena.Red, new Vector3(-3f, 0f, 0f));
        var right = Stand(arena, "Brute", arena.Red, new Vector3(3f, 0f, 0f));
        Stand(arena, "Warrior", arena.Blue, new Vector3(0f, 0f, 1f));

        Assert.True(arena.Units.TryGetClosestTarget(owner, out var tie, null));
        Assert.Same(left, tie);
        Assert.True(arena.Units.TryGetClosestTarget(owner, out var brute, ArenaFixture.Kind("Brute")));
        Assert.Same(right, brute);
        Assert.False(arena.Units.TryGetClosestTarget(owner, out var none, ArenaFixture.Kind("Archer")));
        Assert.Null(none);

        left.IsActive = false;
        Assert.True(arena.Units.TryGetClosestTarget(owner, out var next, null));
        Assert.Same(right, next);
    }

    [Fact]
    public void RandomActiveUnit_SkipsThrownAndFallenUnits()
    {
        using var arena = new ArenaFixture();
        Assert.Null(arena.Units.GetRandomActiveUnit(arena.Blue));
        Assert.Equal(0, arena.Units.GetUnitCountByTeam(arena.Blue));
        Assert.Null(arena.Units.GetUnitsByTeam(arena.Blue));

        var landed = Stand(arena, "Warrior", arena.Blue, new Vector3(0f, 0f, 0f));
        var flying = arena.Throw("Archer", arena.Blue, new Vector3(0f, 0f, 5f), origin: new Vector3(0f, 3f, -18f));
        for (var i = 0; i < 20; i++)
        {
            Assert.Same(landed, arena.Units.GetRandomActiveUnit(arena.Blue));
        }

        landed.Fall();
        Assert.False(flying.IsActive);
        Assert.Null(arena.Units.GetRandomActiveUnit(arena.Blue));
        Assert.Equal(2, arena.Units.GetUnitCountByTeam(arena.Blue));
    }

    private static (UnitController A, UnitController B) Pair(ArenaFixture arena, float gap)
    {
        var a = Stand(arena, "Warrior", arena.Blue, new Vector3(0f, 0f, -5f));
        var b = Stand(arena, "Warrior", arena.Blue, new Vector3(3f, 0f, -5f));
        b.Transform.Position = a.Transform.Position + new Vector3(gap * 0.6f, 0.4f, gap * 0.8f);
        return (a, b);
    }

    private static UnitController Stand(ArenaFixture arena, string kind, Gameplay.Data.TeamData team, Vector3 spot)
    {
        var unit = arena.Land(kind, team, spot, origin: spot + new Vector3(0f, 2f, -2f));
        unit.IsActive = true;
        unit.Body.Velocity = Vector3.Zero;
        unit.Transform.Position = spot;
        return unit;
    }
}
