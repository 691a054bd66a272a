using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Game.Samples;
using Game.Startup;
using Gameplay;

namespace Bench;

/// <summary>
/// Two teams of half the units each thrown into the test arena (its floor sized to the crowd) and fighting,
/// headless at 1/60 s frames. After a warm-up wave, the same wave is thrown again; once every unit has been
/// thrown and has landed, it measures frames
/// while the fight goes on: the median whole-frame time, the median time of the physics steps in the same
/// frames, their ratio, and the bytes allocated per frame (all threads). With ALLOC_PROBE=1 in the
/// environment it also lists the most allocated types of the measured frames on standard error.
/// </summary>
public static class BattleBench
{
    private const string EmptySceneName = "Battle bench empty";

    /// <summary>Throws the spawners' units and runs <paramref name="frames"/> more frames once they are all out.</summary>
    private static bool Wave(HeadlessHost host, TestArena arena, int frames)
    {
        if (!host.RunUntil(() => arena.SpawningDone, 60 * 60))
        {
            Console.Error.WriteLine("battle bench: the spawners did not finish.");
            return false;
        }

        host.RunFrames(frames);
        return true;
    }

    /// <summary>Kills every unit still listed and takes back every projectile.</summary>
    private static void ClearBattle(HeadlessHost host, TestArena arena)
    {
        foreach (var spawner in arena.Spawners)
        {
            var units = arena.UnitManager.GetUnitsByTeam(spawner.team);
            var copy = units == null ? [] : new List<UnitController>(units);
            foreach (var unit in copy)
            {
                unit.ChangeHp(-unit.Hp);
            }
        }

        arena.ProjectileManager.ClearProjectiles();
        host.RunFrames(10);
    }

    public static int Run(string[] args)
    {
        var units = BenchArgs.Int(args, "--units", 500);
        var frames = BenchArgs.Int(args, "--frames", 300);

        // Frames between the last throw and the measurement: the last units land and the fight closes in.
        var warmup = BenchArgs.Int(args, "--warmup", 90);
        var data = Directory.CreateTempSubdirectory("camp-rush-bench-");
        try
        {
            using var host = new HeadlessHost(GameSetup.HostOptions with { DataPath = data.FullName, Seed = 1, FixedFrameTime = 1f / 60f });
            GameSetup.Register();
            // The same arena shape for every crowd, its area growing with the unit count.
            var side = MathF.Sqrt(units * 2.2f);
            TestArenaScene.Settings = new TestArenaSettings
            {
                UnitsPerTeam = units / 2,
                UnitsPerSecond = MathF.Max(60f, units / 4f),
                FloorHalfWidth = side * 0.45f,
                FloorHalfLength = side * 0.55f,
            };
            host.Boot(TestArenaScene.Name);
            var arena = SceneObject.FindFirst<TestArena>() ?? throw new InvalidOperationException("The test arena did not build.");

            var physicsClock = new Stopwatch();
            long physicsAllocated = 0;
            var simulate = Runtime.Current.PhysicsSimulation ?? throw new InvalidOperationException("No physics simulation is installed.");
            Runtime.Current.PhysicsSimulation = () =>
            {
                var start = GC.GetTotalAllocatedBytes(precise: true);
                physicsClock.Start();
                simulate();
                physicsClock.Stop();
                physicsAllocated += GC.GetTotalAllocatedBytes(precise: true) - start;
            };

            // A first wave fights as long as the measured one will, so the pools and the physics engine's
            // buffers reach their size; it is then cleared away and the same wave is thrown again.
            if (!Wave(host, arena, warmup + frames))
            {
                return 1;
            }

            ClearBattle(host, arena);
            foreach (var spawner in arena.Spawners)
            {
                spawner.Restart();
            }

            if (!Wave(host, arena, warmup))
            {
                return 1;
            }

            physicsAllocated = 0;
            using var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") == "1" ? new AllocProbe { On = true } : null;
            var frameTimes = new List<double>(frames);
            var physicsTimes = new List<double>(frames);
            var clock = new Stopwatch();
            long allocated = 0;
            long allocatedMain = 0;
            long liveUnits = 0;
            var measured = 0;
            for (var i = 0; i < frames; i++)
            {
                physicsClock.Reset();
                var before = GC.GetTotalAllocatedBytes(precise: true);
                var beforeMain = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                host.Step();
                clock.Stop();
                allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
                allocatedMain += GC.GetAllocatedBytesForCurrentThread() - beforeMain;
                frameTimes.Add(clock.Elapsed.TotalMilliseconds);
                physicsTimes.Add(physicsClock.Elapsed.TotalMilliseconds);
                liveUnits += arena.UnitManager.PooledActiveCount;
                measured++;
            }

            if (probe != null)
            {
                probe.On = false;
                foreach (var line in probe.Top(25))
                {
                    Console.Error.WriteLine(line);
                }
            }

            var alive = arena.UnitManager.PooledActiveCount;

            // Teardown: the frame that leaves the battle for an empty scene (every unit, projectile and effect destroyed).
            SceneManager.Register(EmptySceneName, static () => { });
            SceneManager.LoadScene(EmptySceneName);
            var teardownClock = Stopwatch.StartNew();
            host.Step();
            teardownClock.Stop();
            var frameMs = BenchArgs.Median(frameTimes);
            var physicsMs = BenchArgs.Median(physicsTimes);
            Console.Error.WriteLine("battle bench: " + BenchArgs.Format(liveUnits / (double)measured) + " live units on average over the measured frames, "
                + alive + " of " + units + " at the end; "
                + BenchArgs.Format(allocatedMain / (double)measured) + " bytes per frame allocated on the main thread, "
                + BenchArgs.Format(physicsAllocated / (double)measured) + " inside the physics steps.");
            Console.WriteLine("{\"bench\":\"battle\",\"units\":" + units
                + ",\"frame_ms\":" + BenchArgs.Format(frameMs)
                + ",\"physics_ms\":" + BenchArgs.Format(physicsMs)
                + ",\"ratio\":" + BenchArgs.Format(physicsMs > 0 ? frameMs / physicsMs : 0)
                + ",\"alloc_bytes_per_frame\":" + BenchArgs.Format(allocated / (double)measured)
                + ",\"teardown_ms\":" + BenchArgs.Format(teardownClock.Elapsed.TotalMilliseconds) + "}");
            return 0;
        }
        finally
        {
            Engine.Core.Debug.ClearSinks();
            data.Delete(recursive: true);
        }
    }
}
