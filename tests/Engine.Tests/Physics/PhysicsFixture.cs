/*
 * Gives the physics tests a fresh headless host each, short builders for common bodies, and
 * components that record or drive motion. A test creates objects through the builders, attaches
 * the components and steps Host; the components then run inside the physics step through their
 * overridden hooks. The host is created in the constructor because the builders need a running
 * engine to put their objects in.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Physics.Tests;

/// <summary>A headless engine stepping one physics step per frame, with helpers to build bodies.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected PhysicsFixture()
    {
        // Step counts and distances in the tests are worked out from this 0.02 s, so changing it
        // shifts their expected numbers.
        Host = new HeadlessHost(new HostOptions { Seed = 1, FixedFrameTime = 0.02f });
    }

    protected HeadlessHost Host { get; }

    /// <summary>
    /// xUnit calls this after each test case, so no scene or layer setting carries over to the
    /// next.
    /// </summary>
    public void Dispose() => Host.Dispose();

    /// <summary>A static floor whose top face is the plane y = 0.</summary>
    protected static BoxCollider Floor(int layer = 0)
    {
        var obj = new SceneObject("floor") { Layer = layer };
        obj.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(200f, 1f, 200f);
        return box;
    }

    protected static Rigidbody Capsule(string name, Vector3 position, float radius = 0.4f, float height = 1.8f, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody>();
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        return body;
    }

    protected static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody>();
        obj.AddComponent<SphereCollider>().Radius = radius;
        return body;
    }

    /// <summary>
    /// No Rigidbody is added, which is what makes the collider static.
    /// </summary>
    protected static T StaticCollider<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj.AddComponent<T>();
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        // Compares the straight-line distance, not each axis, and a distance equal to the
        // tolerance passes.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
    }
}

/// <summary>Writes the physics hooks it receives into a shared log as "label:hook:other".</summary>
public sealed class PhysicsRecorder : Behaviour
{
    /// <summary>
    /// A private list by default; tests that compare several objects assign one common list.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Collider>? OnEntry { get; set; }

    public Action<Collision>? OnHit { get; set; }

    protected internal override void OnTriggerEntry(Collider other)
    {
        // Logged before the callback runs, so the line is there even when the callback switches an
        // object off.
        Log.Add(Label + ":entry:" + other.Name);
        OnEntry?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Log.Add(Label + ":stay:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Log.Add(Label + ":exit:" + other.Name);

    protected internal override void OnContact(Collision collision)
    {
        Log.Add(Label + ":contact:" + collision.Collider.Name);
        OnHit?.Invoke(collision);
    }
}

/// <summary>Requests a move towards a target each physics step, the way a thrown unit flies: a fixed speed, landing exactly.</summary>
public sealed class KinematicMover : Behaviour
{
    public Vector3 Target { get; set; }

    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    public float Speed { get; set; } = 5f;

    protected internal override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody>()!;
        var position = body.Position;
        var step = Speed * Time.FixedDeltaTime;
        var toTarget = Target - position;
        // Within one step's reach the target itself is used, so there is no overshoot: at 0.1 m
        // per step, 0.04 m left gives exactly Target. It also keeps a zero vector out of
        // Normalize, which would yield NaN.
        var next = toTarget.Length() <= step ? Target : position + Vector3.Normalize(toTarget) * step;
        // Requested on each step, also after arrival, so the body is held at the target until the
        // mover is disabled.
        body.MovePosition(next);
        // Requests the full rotation at once; Speed limits the position alone.
        body.MoveRotation(TargetRotation);
    }
}

/// <summary>Adds the same continuous force every physics step.</summary>
public sealed class Pusher : Behaviour
{
    public Vector3 Force { get; set; }

    /// <summary>
    /// Needs a Rigidbody on the same object. The force counts for one step, so it is added again
    /// each time to keep pushing.
    /// </summary>
    protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddForce(Force);
}
