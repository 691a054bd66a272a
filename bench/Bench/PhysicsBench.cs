using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>
/// Capsules (radius 0.4, height 1.8, 70 kg, rotation frozen, drag 2/s) on a static floor, each pushed toward the
/// centre by a continuous force every step, so they pile into a crowd. The same bodies run in our physics layer
/// (rigid bodies and capsule colliders on scene objects) and in a bare Jitter world, stepped alternately in one
/// run. Prints the median step time of each (force calls included on both sides) and the bytes our layer
/// allocates per step once the crowd has formed (options: --bodies, --steps, --warmup, --single-thread, --threads N, --triggers,
/// --regular-solve: Jitter's faster solve order, which does not repeat between processes; both sides use the same order).
/// The bytes the bare world allocates, and ours on the main thread alone, go to standard error for comparison.
/// </summary>
public static class PhysicsBench
{
    private const float Radius = 0.4f;
    private const float Height = 1.8f;
    private const float Mass = 70f;
    private const float Drag = 2f;
    private const float Push = 1400f;
    private const float Step = 0.02f;

    public static int Run(string[] args)
    {
        var bodies = BenchArgs.Int(args, "--bodies", 1000);
        var steps = BenchArgs.Int(args, "--steps", 300);
        var warmup = BenchArgs.Int(args, "--warmup", 1000);
        var multiThread = Array.IndexOf(args, "--single-thread") < 0;
        var solve = Array.IndexOf(args, "--regular-solve") < 0 ? SolveMode.Deterministic : SolveMode.Regular;
        var triggers = Array.IndexOf(args, "--triggers") >= 0 ? BenchArgs.Int(args, "--triggers", 0) : 0;

        using var host = new HeadlessHost(new HostOptions { Seed = 1, FixedFrameTime = Step });
        Time.FixedDeltaTime = Step;
        var ours = BuildOurs(bodies);
        var counters = AddCallbacks(ours, triggers);
        var bare = BuildBare(bodies);
        bare.World.SolveMode = solve;
        var world = PhysicsWorld.Current;
        world.MultiThreaded = multiThread;
        world.Repeatable = solve == SolveMode.Deterministic;
        if (Array.IndexOf(args, "--threads") >= 0)
        {
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(BenchArgs.Int(args, "--threads", 1));
        }

        var oursTimes = new List<double>(steps);
        var bareTimes = new List<double>(steps);
        long allocated = 0;
        long bareAllocated = 0;
        long allocatedMain = 0;
        var clock = new Stopwatch();
        for (var step = 0; step < warmup + steps; step++)
        {
            var measured = step >= warmup;
            var before = measured ? GC.GetTotalAllocatedBytes(precise: true) : 0;
            var beforeMain = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            PushOurs(ours);
            world.Simulate();
            clock.Stop();
            if (measured)
            {
                allocated += GC.GetTotalAllocatedBytes(precise: true) - before;
                allocatedMain += GC.GetAllocatedBytesForCurrentThread() - beforeMain;
                oursTimes.Add(clock.Elapsed.TotalMilliseconds);
            }

            var bareBefore = measured ? GC.GetTotalAllocatedBytes(precise: true) : 0;
            clock.Restart();
            PushBare(bare.Bodies);
            bare.World.Step(Step, multiThread);
            clock.Stop();
            if (measured)
            {
                bareAllocated += GC.GetTotalAllocatedBytes(precise: true) - bareBefore;
                bareTimes.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        var oursMs = BenchArgs.Median(oursTimes);
        var bareMs = BenchArgs.Median(bareTimes);
        Console.WriteLine("{\"bench\":\"physics\",\"bodies\":" + bodies
            + ",\"threads\":" + (multiThread ? Jitter2.Parallelization.ThreadPool.Instance.ThreadCount : 1)
            + ",\"solve\":\"" + world.Jitter.SolveMode + "\""
            + ",\"ours_ms\":" + BenchArgs.Format(oursMs)
            + ",\"bare_ms\":" + BenchArgs.Format(bareMs)
            + ",\"ratio\":" + BenchArgs.Format(bareMs > 0 ? oursMs / bareMs : 0)
            + ",\"alloc_bytes_per_step\":" + BenchArgs.Format(allocated / (double)steps) + "}");
        // For comparison: what the bare world allocates itself (Jitter's pools grow with contact churn).
        Console.Error.WriteLine("bare world: " + BenchArgs.Format(bareAllocated / (double)steps) + " bytes per step; ours on the main thread: "
            + BenchArgs.Format(allocatedMain / (double)steps) + " bytes per step");
        bare.World.Dispose();
        if (counters != null)
        {
            Console.Error.WriteLine("callbacks: " + counters.Entries + " entries, " + counters.Stays + " stays, " + counters.Exits + " exits, " + counters.Contacts + " contacts");
        }
        return 0;
    }

    /// <summary>With --triggers N: N static trigger boxes across the crowd and a contact hook on every unit, to check
    /// that reports cost no allocation. The bare world has neither, so the ratio then includes them.</summary>
    private static Counters? AddCallbacks(Rigidbody[] units, int triggers)
    {
        if (triggers == 0)
        {
            return null;
        }

        var counters = new Counters();
        var side = (int)MathF.Ceiling(MathF.Sqrt(units.Length)) * 1.2f;
        for (var i = 0; i < triggers; i++)
        {
            var gate = new SceneObject("gate" + i);
            var angle = i * 2.4f;
            var distance = side * 0.5f * MathF.Sqrt((i + 0.5f) / triggers);
            gate.Transform.Position = new Vector3(MathF.Cos(angle) * distance, 1f, MathF.Sin(angle) * distance);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 2f, 3f);
            box.IsTrigger = true;
            gate.AddComponent(new TriggerCounter { Counters = counters });
        }

        foreach (var unit in units)
        {
            unit.SceneObject.AddComponent(new ContactCounter { Counters = counters });
        }

        return counters;
    }

    private sealed class Counters
    {
        public long Entries;
        public long Stays;
        public long Exits;
        public long Contacts;
    }

    private sealed class TriggerCounter : Behaviour
    {
        public Counters Counters { get; init; } = null!;

        protected internal override void OnTriggerEntry(Collider other) => Counters.Entries++;

        protected internal override void OnTriggerStay(Collider other) => Counters.Stays++;

        protected internal override void OnTriggerExit(Collider other) => Counters.Exits++;
    }

    private sealed class ContactCounter : Behaviour
    {
        public Counters Counters { get; init; } = null!;

        protected internal override void OnContact(Collision collision) => Counters.Contacts++;
    }

    /// <summary>Start positions: a square grid 1.2 m apart centred on the origin.</summary>
    private static Vector3 Start(int index, int count)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var x = (index % side - side / 2f) * 1.2f;
        var z = (index / side - side / 2f) * 1.2f;
        return new Vector3(x, Height / 2f, z);
    }

    private static Vector3 TowardCentre(Vector3 position)
    {
        var planar = new Vector3(-position.X, 0f, -position.Z);
        var length = planar.Length();
        return length > 1e-5f ? planar * (Push / length) : Vector3.Zero;
    }

    private static Rigidbody[] BuildOurs(int count)
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        var result = new Rigidbody[count];
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("unit" + i) { Layer = 8 };
            obj.Transform.Position = Start(i, count);
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = Mass;
            body.Drag = Drag;
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = Radius;
            capsule.Height = Height;
            result[i] = body;
        }

        return result;
    }

    private static (World World, RigidBody[] Bodies) BuildBare(int count)
    {
        var world = new World();
        var floor = world.CreateRigidBody();
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.AddShape(new BoxShape(1000f, 1f, 1000f));
        floor.MotionType = MotionType.Static;
        var linear = 1f - 1f / (1f + Drag * Step);
        var angular = 1f - 1f / (1f + 0.05f * Step);
        var result = new RigidBody[count];
        for (var i = 0; i < count; i++)
        {
            var body = world.CreateRigidBody();
            var start = Start(i, count);
            body.Position = new JVector(start.X, start.Y, start.Z);
            body.AddShape(new CapsuleShape(Radius, Height - 2f * Radius));
            body.SetMassInertia(Mass);
            body.Damping = (linear, angular);
            body.AllowedMotion = MotionAxes.Linear;
            result[i] = body;
        }

        return (world, result);
    }

    private static void PushOurs(Rigidbody[] bodies)
    {
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i].AddForce(TowardCentre(bodies[i].Position));
        }
    }

    private static void PushBare(RigidBody[] bodies)
    {
        for (var i = 0; i < bodies.Length; i++)
        {
            var p = bodies[i].Position;
            var impulse = TowardCentre(new Vector3(p.X, p.Y, p.Z)) * Step;
            var j = new JVector(impulse.X, impulse.Y, impulse.Z);
            bodies[i].ApplyImpulse(j, wakeup: true);
        }
    }
}
