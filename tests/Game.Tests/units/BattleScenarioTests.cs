/*
 * Plays one seeded battle of 100 units a side to its end and checks the unit manager's bookkeeping
 * along the way. Event handlers collect every unit added and removed, and after each batch of 30
 * frames AssertConsistent compares the team lists with those instances and the pool's count. The
 * final totals then have to account for all 200 thrown units.
 */
using Game.Samples;

namespace Gameplay.Tests;

[Collection("Engine")]
public sealed class BattleScenarioTests
{
    [Fact]
    public void TwoHundredUnits_FightToTheEnd_WithEveryLiveUnitListedAndEveryDeadOnePooled()
    {
        using var arena = new ArenaFixture(new TestArenaSettings { UnitsPerTeam = 100, UnitsPerSecond = 40f }, seed: 7);
        var units = arena.Units;
        var added = new HashSet<UnitController>(ReferenceEqualityComparer.Instance);
        var removed = new List<UnitController>();
        var instances = new HashSet<UnitController>(ReferenceEqualityComparer.Instance);
        units.OnUnitAdded += u =>
        {
            added.Add(u);
            instances.Add(u);
        };
        units.OnUnitRemoved += removed.Add;

        // A team's count can also be zero before its first unit is thrown, so an empty side only
        // ends the battle once spawning is done.
        bool Over() => arena.Arena.SpawningDone
            && (units.GetUnitCountByTeam(arena.Blue) == 0 || units.GetUnitCountByTeam(arena.Red) == 0);

        var frames = 0;
        // The cap is 14,400 frames, four minutes at 60 a second, and each pass checks the lists
        // after half a second of play.
        while (!Over() && frames < 60 * 240)
        {
            arena.Host.RunFrames(30);
            frames += 30;
            AssertConsistent(arena, instances);
        }

        Assert.True(Over(), "the battle did not end within four minutes of game time");
        Assert.Equal(200, arena.Arena.Spawners.Sum(s => s.Spawned));
        var survivors = units.GetUnitsByTeam(arena.Blue)!.Concat(units.GetUnitsByTeam(arena.Red)!).ToList();
        // Each thrown unit is either removed or still standing; one that was lost or counted twice
        // would break the sum.
        Assert.Equal(200, removed.Count + survivors.Count);
        Assert.Equal(removed.Count, removed.Distinct().Count());
        Assert.All(survivors, u => Assert.True(u.Hp > 0f));
        Assert.Equal(arena.Arena.ProjectileManager.ActiveProjectiles.Count, arena.Arena.ProjectileManager.PooledActiveCount);
        AssertConsistent(arena, instances);
    }

    /// <summary>Every listed unit is switched on, on its team's list once, alive or still in flight; every other instance is pooled.</summary>
    private static void AssertConsistent(ArenaFixture arena, HashSet<UnitController> instances)
    {
        var listed = new HashSet<UnitController>(ReferenceEqualityComparer.Instance);
        foreach (var team in new[] { arena.Blue, arena.Red })
        {
            foreach (var unit in arena.Units.GetUnitsByTeam(team) ?? [])
            {
                Assert.True(listed.Add(unit), unit.Name + " is listed twice");
                Assert.Same(team, unit.TeamData);
                Assert.True(unit.SceneObject.ActiveSelf, unit.Name + " is listed but switched off");
                // A unit still in flight is not active yet, so only active units must have hit
                // points.
                Assert.True(unit.Hp > 0f || !unit.IsActive, unit.Name + " is active with no hit points");
            }
        }

        // The pool must count as in use exactly the units on the two lists.
        Assert.Equal(listed.Count, arena.Units.PooledActiveCount);
        foreach (var unit in instances)
        {
            if (!listed.Contains(unit))
            {
                Assert.False(unit.SceneObject.ActiveSelf, unit.Name + " is not listed but still switched on");
                // A pooled unit must let go of its target, or it would come back still holding on
                // to an old enemy.
                Assert.Null(unit.Target);
                Assert.False(unit.IsActive);
            }
        }
    }
}
