using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Game.Samples;
using Game.Startup;
using Gameplay;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// Two teams of half the units each thrown into the test arena (its floor sized to the crowd) and fighting,
/// headless at 1/60 s frames. A first wave fights twice as long as the measured one and is cleared (pools and
/// physics buffers reach their size); the same wave is thrown again, fast enough that every unit has landed before the
/// armies meet. The measured window starts at the first hit and lasts --frames frames: the median whole-frame time,
/// the median time of the physics steps in those frames, the live units (average over the window), the bytes
/// allocated per frame outside and inside the physics steps. Then, in the same process, the physics floor: a bare
/// Jitter world of capsules of the same size, mass, drag and free axes where the live units stood at the start of
/// the window, each pushed toward the other team as hard as a unit pushes, on the same floor, stepped as many times
/// with the same threads and solve mode (no layer filter, no callbacks, no game code). Last, the teardown: the
/// frame that leaves the battle for an empty scene. Also printed: the units alive at the end of the window and the
/// checksum of their positions and hit points, the same in every run of the same options (compare runs by it).
/// Options: --units, --frames, --drawn (the presentation evaluated as if drawn), --threads N, --regular-solve (Jitter's faster solve order, which does not repeat);
/// ALLOC_PROBE=1 lists the most allocated types of the window on standard error, ALLOC_PHASES=1 the bytes
/// each step of the frame loop allocated on the main thread.
/// </summary>
public static class BattleBench
{
    private const string EmptySceneName = "Battle bench empty";
    private const float Step = 0.02f;

    public static int Run(string[] args)
    {
        var units = BenchArgs.Int(args, "--units", 1000);
        var frames = BenchArgs.Int(args, "--frames", 120);
        CompiledAhead.Wait("battle");
        var data = Directory.CreateTempSubdirectory("camp-rush-bench-");
        try
        {
            using var host = new HeadlessHost(GameSetup.HostOptions with { DataPath = data.FullName, Seed = 1, FixedFrameTime = 1f / 60f });
            GameSetup.Register();
            // The same arena shape for every crowd, its area growing with the unit count; each team is thrown in
            // half a second, so the crowd is complete when it meets.
            var side = MathF.Sqrt(units * 2.2f);
            TestArenaScene.Settings = new TestArenaSettings
            {
                UnitsPerTeam = units / 2,
                UnitsPerSecond = units,
                FloorHalfWidth = side * 0.45f,
                FloorHalfLength = side * 0.55f,
            };
            host.Boot(TestArenaScene.Name);

            // --drawn: evaluate the presentation as under a window (flashes, effects, sounds, motions), no GPU.
            var drawn = Array.IndexOf(args, "--drawn") >= 0;
            if (drawn)
            {
                Runtime.Current.Render = static () => { };
            }

            var arena = SceneObject.FindFirst<TestArena>() ?? throw new InvalidOperationException("The test arena did not build.");
            var world = PhysicsWorld.Current;
            if (Array.IndexOf(args, "--threads") >= 0)
            {
                Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(BenchArgs.Int(args, "--threads", 1));
            }

            world.Repeatable = Array.IndexOf(args, "--regular-solve") < 0;
            var deterministic = world.Repeatable;

            var physicsClock = new Stopwatch();
            long physicsAllocated = 0;
            long physicsAllocatedMain = 0;
            var simulate = Runtime.Current.PhysicsSimulation ?? throw new InvalidOperationException("No physics simulation is installed.");
            Runtime.Current.PhysicsSimulation = () =>
            {
                var start = GC.GetTotalAllocatedBytes(precise: true);
                var startMain = GC.GetAllocatedBytesForCurrentThread();
                physicsClock.Start();
                simulate();
                physicsClock.Stop();
                physicsAllocated += GC.GetTotalAllocatedBytes(precise: true) - start;
                physicsAllocatedMain += GC.GetAllocatedBytesForCurrentThread() - startMain;
            };

            if (!Engage(host, arena))
            {
                return 1;
            }

            // The warm-up fight lasts twice the window, so the projectile and effect pools have grown past what the
            // measured frames need.
            host.RunFrames(frames * 2);
            ClearBattle(host, arena);
            foreach (var spawner in arena.Spawners)
            {
                spawner.Restart();
            }

            if (!Engage(host, arena))
            {
                return 1;
            }

            var crowd = Snapshot(arena);
            var phases = Environment.GetEnvironmentVariable("ALLOC_PHASES") == "1" ? PhaseAllocations.Install() : null;
            using var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") == "1" ? new AllocProbe { On = true } : null;
            var frameTimes = new List<double>(frames);
            var physicsTimes = new List<double>(frames);
            var clock = new Stopwatch();
            long allocatedMain = 0;
            long liveUnits = 0;
            long contacts = 0;
            var steps = 0;
            physicsAllocated = 0;
            for (var i = 0; i < frames; i++)
            {
                physicsClock.Reset();
                var beforeMain = GC.GetAllocatedBytesForCurrentThread();
                var physicsBefore = physicsAllocatedMain;
                clock.Restart();
                host.Step();
                clock.Stop();
                // The physics step's own allocation (Jitter's pools, on any thread) is counted apart.
                allocatedMain += GC.GetAllocatedBytesForCurrentThread() - beforeMain - (physicsAllocatedMain - physicsBefore);
                frameTimes.Add(clock.Elapsed.TotalMilliseconds);
                if (physicsClock.ElapsedTicks > 0)
                {
                    physicsTimes.Add(physicsClock.Elapsed.TotalMilliseconds);
                    steps++;
                }

                liveUnits += LiveCount(arena);
                contacts += world.Jitter.RawData.ActiveContacts.Length;
            }

            if (probe != null)
            {
                probe.On = false;
                foreach (var line in probe.Top(25))
                {
                    Console.Error.WriteLine(line);
                }
            }

            phases?.Print(frames);
            var alive = arena.UnitManager.PooledActiveCount;
            var checksum = BattleChecksum.Format(BattleChecksum.Of(arena.UnitManager));
            var frameMs = BenchArgs.Median(frameTimes);
            var physicsMs = BenchArgs.Median(physicsTimes);
            var live = liveUnits / (double)frames;
            var (floorMs, floorAllocated) = MeasureFloor(crowd, arena, Math.Max(steps, 30), deterministic, world.MultiThreaded);

            // Teardown: the frame that leaves the battle for an empty scene (every unit, projectile and effect destroyed).
            SceneManager.Register(EmptySceneName, static () => { });
            SceneManager.LoadScene(EmptySceneName);
            var teardownClock = Stopwatch.StartNew();
            host.Step();
            teardownClock.Stop();

            Console.Error.WriteLine("battle bench: " + crowd.Count + " live units at the first hit; the bare floor world allocated "
                + BenchArgs.Format(floorAllocated) + " bytes per step; " + steps + " physics steps in " + frames + " frames.");
            Console.WriteLine("{\"bench\":\"battle\",\"units\":" + units
                + ",\"live_units\":" + BenchArgs.Format(live)
                + ",\"frame_ms\":" + BenchArgs.Format(frameMs)
                + ",\"physics_ms\":" + BenchArgs.Format(physicsMs)
                + ",\"floor_ms\":" + BenchArgs.Format(floorMs)
                + ",\"floor_ratio\":" + BenchArgs.Format(floorMs > 0 ? frameMs / floorMs : 0)
                + ",\"us_per_live_unit\":" + BenchArgs.Format(live > 0 ? frameMs * 1000.0 / live : 0)
                + ",\"contacts_per_live_unit\":" + BenchArgs.Format(live > 0 ? contacts / (double)frames / live : 0)
                + ",\"alloc_bytes_per_frame\":" + BenchArgs.Format(allocatedMain / (double)frames)
                + ",\"alloc_in_physics_bytes_per_frame\":" + BenchArgs.Format(physicsAllocated / (double)frames)
                + ",\"teardown_ms\":" + BenchArgs.Format(teardownClock.Elapsed.TotalMilliseconds)
                + ",\"threads\":" + Jitter2.Parallelization.ThreadPool.Instance.ThreadCount
                + ",\"solve\":\"" + world.Jitter.SolveMode + "\""
                + ",\"drawn\":" + (drawn ? "true" : "false")
                + ",\"alive\":" + alive
                + ",\"checksum\":\"" + checksum + "\"}");
            return 0;
        }
        finally
        {
            Engine.Core.Debug.ClearSinks();
            data.Delete(recursive: true);
        }
    }

    /// <summary>Throws the spawners' units and runs until all have landed and the first hit has been struck.</summary>
    private static bool Engage(HeadlessHost host, TestArena arena)
    {
        if (!host.RunUntil(() => arena.SpawningDone && AllLanded(arena), 60 * 60))
        {
            Console.Error.WriteLine("battle bench: the spawners did not finish.");
            return false;
        }

        if (!host.RunUntil(() => AnyHit(arena), 60 * 60))
        {
            Console.Error.WriteLine("battle bench: the armies never met.");
            return false;
        }

        return true;
    }

    private static bool AllLanded(TestArena arena)
    {
        for (var t = 0; t < arena.Spawners.Count; t++)
        {
            if (arena.UnitManager.GetUnitsByTeam(arena.Spawners[t].team) is { } list)
            {
                for (var u = 0; u < list.Count; u++)
                {
                    var unit = list[u];
                    if (!unit.IsActive && unit.IsMovingKinematically)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private static bool AnyHit(TestArena arena)
    {
        for (var t = 0; t < arena.Spawners.Count; t++)
        {
            if (arena.UnitManager.GetUnitsByTeam(arena.Spawners[t].team) is { } list)
            {
                for (var u = 0; u < list.Count; u++)
                {
                    var unit = list[u];
                    if (unit.Hp < unit.MaxHp)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static int LiveCount(TestArena arena)
    {
        var count = 0;
        for (var t = 0; t < arena.Spawners.Count; t++)
        {
            if (arena.UnitManager.GetUnitsByTeam(arena.Spawners[t].team) is { } list)
            {
                for (var u = 0; u < list.Count; u++)
                {
                    var unit = list[u];
                    count += unit.IsActive ? 1 : 0;
                }
            }
        }

        return count;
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

    private readonly record struct CrowdUnit(Vector3 Position, int Team, float Radius, float Height, float Mass, float Drag, float Push, RigidbodyConstraints Constraints, bool Gravity);

    private sealed class Crowd(List<CrowdUnit> units)
    {
        public List<CrowdUnit> Units { get; } = units;

        public int Count => Units.Count;
    }

    /// <summary>Where the live units stand and how their bodies are set up.</summary>
    private static Crowd Snapshot(TestArena arena)
    {
        var result = new List<CrowdUnit>();
        for (var team = 0; team < arena.Spawners.Count; team++)
        {
            if (arena.UnitManager.GetUnitsByTeam(arena.Spawners[team].team) is not { } list)
            {
                continue;
            }

            foreach (var unit in list)
            {
                if (!unit.IsActive)
                {
                    continue;
                }

                var body = unit.Body;
                result.Add(new CrowdUnit(unit.Transform.Position + unit.BodyCollider.Center, team, unit.BodyCollider.Radius, unit.BodyCollider.Height,
                    body.Mass, body.Drag, unit.speed, body.Constraints, body.UseGravity));
            }
        }

        return new Crowd(result);
    }

    /// <summary>The bare world of the crowd: median step time and bytes allocated per step.</summary>
    private static (double Ms, double AllocPerStep) MeasureFloor(Crowd crowd, TestArena arena, int steps, bool deterministic, bool multiThread)
    {
        using var bare = new World();
        bare.SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        var floorBox = arena.Floor;
        var floor = bare.CreateRigidBody();
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.AddShape(new BoxShape(floorBox.Size.X, floorBox.Size.Y, floorBox.Size.Z));
        floor.MotionType = MotionType.Static;

        var bodies = new RigidBody[crowd.Count];
        var pushes = new JVector[crowd.Count];
        var centres = new Vector3[2];
        var counts = new int[2];
        foreach (var unit in crowd.Units)
        {
            centres[unit.Team & 1] += unit.Position;
            counts[unit.Team & 1]++;
        }

        for (var i = 0; i < crowd.Count; i++)
        {
            var unit = crowd.Units[i];
            var body = bare.CreateRigidBody();
            body.Position = new JVector(unit.Position.X, unit.Position.Y, unit.Position.Z);
            body.AddShape(new CapsuleShape(unit.Radius, MathF.Max(unit.Height - (2f * unit.Radius), 0.01f)));
            body.SetMassInertia(unit.Mass);
            var linear = 1f - (1f / (1f + (unit.Drag * Step)));
            body.Damping = (linear, 0.02f);
            body.AllowedMotion = PhysicsBody.ToMotionAxes(unit.Constraints);
            body.AffectedByGravity = unit.Gravity;
            var enemy = 1 - (unit.Team & 1);
            var target = counts[enemy] > 0 ? centres[enemy] / counts[enemy] : Vector3.Zero;
            var direction = new Vector3(target.X - unit.Position.X, 0f, target.Z - unit.Position.Z);
            direction = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.Zero;
            // A unit's push is a continuous force: its impulse per step.
            var impulse = direction * (unit.Push * Step);
            pushes[i] = new JVector(impulse.X, impulse.Y, impulse.Z);
            bodies[i] = body;
        }

        var times = new List<double>(steps);
        var clock = new Stopwatch();
        long allocated = 0;
        for (var s = 0; s < steps; s++)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            clock.Restart();
            for (var i = 0; i < bodies.Length; i++)
            {
                bodies[i].ApplyImpulse(pushes[i], wakeup: true);
            }

            bare.Step(Step, multiThread);
            clock.Stop();
            allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
            times.Add(clock.Elapsed.TotalMilliseconds);
        }

        return (BenchArgs.Median(times), allocated / (double)steps);
    }
}
