using Engine.Core;
using Game.Samples;

namespace Gameplay.Tests;

/// <summary>
/// A fight of the test arena's two teams allocates nothing per frame outside the physics step once a first wave has
/// fought and been cleared: a count of bytes on the frame's thread, not a time. A smaller second wave finds every pool
/// and list big enough; one as big as the first (as in the battle bench) also meets clones that were reserved but
/// never used, a crowd spread in new ways and as many routines at once as the first wave ran.
/// </summary>
[Collection("Engine")]
public sealed class BattleAllocationTests
{
    /// <summary>Drawn, the presentation runs as under a window (flashes, muzzle flashes, death effects, motions), without a GPU.</summary>
    [Theory]
    [InlineData(120, 80, false)]
    [InlineData(120, 80, true)]
    [InlineData(150, 150, false)]
    [InlineData(150, 150, true)]
    public void SecondWave_Fighting_AllocatesNothingOutsideThePhysicsStep(int firstWave, int secondWave, bool drawn)
    {
        using var arena = new ArenaFixture(new TestArenaSettings { UnitsPerTeam = firstWave, UnitsPerSecond = 2 * firstWave });
        var runtime = Runtime.Current;
        if (drawn)
        {
            runtime.Render = static () => { };
        }

        var bytes = new OutsidePhysicsBytes(runtime);

        Fight(arena, 360);
        foreach (var spawner in arena.Arena.Spawners)
        {
            foreach (var unit in new List<UnitController>(arena.Units.GetUnitsByTeam(spawner.team) ?? []))
            {
                unit.ChangeHp(-unit.Hp);
            }

            spawner.total = secondWave;
            spawner.Restart();
        }

        arena.Arena.ProjectileManager.ClearProjectiles();
        arena.Host.RunFrames(10);
        Assert.True(arena.Host.RunUntil(() => arena.Arena.SpawningDone, 600), "the second wave was never thrown");
        arena.Host.RunFrames(30);

        long outside = 0;
        var hits = 0;
        for (var frame = 0; frame < 180; frame++)
        {
            bytes.Start();
            arena.Host.Step();
            outside += bytes.Stop();
            hits += Damaged(arena);
        }

        Assert.True(hits > 0, "the armies never fought in the measured frames");
        Assert.Equal(0, outside);
    }

    private static void Fight(ArenaFixture arena, int frames)
    {
        Assert.True(arena.Host.RunUntil(() => arena.Arena.SpawningDone, 600), "the first wave was never thrown");
        arena.Host.RunFrames(frames);
    }

    private static int Damaged(ArenaFixture arena)
    {
        var count = 0;
        foreach (var spawner in arena.Arena.Spawners)
        {
            foreach (var unit in arena.Units.GetUnitsByTeam(spawner.team) ?? [])
            {
                count += unit.Hp < unit.MaxHp ? 1 : 0;
            }
        }

        return count;
    }
}
