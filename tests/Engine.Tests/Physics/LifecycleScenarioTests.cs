/*
 * Checks that bodies and colliders survive being switched off, moved, changed and reused, and that
 * destroyed ones leave nothing behind. The pooled-unit tests switch an object off, alter it,
 * switch it on and step the host before looking at its pose, its shape or what a ray hits. A
 * second class runs two hosts at once to show that each has its own physics world.
 */
using System.Numerics;
using Engine.Core;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Physics.Tests;

/// <summary>Bodies going through the life of a pooled unit: thrown, landed, pushed, returned to the pool, reused.</summary>
public sealed class LifecycleScenarioTests : PhysicsFixture
{
    private readonly List<string> _log = [];

    [Fact]
    public void PooledUnit_ThrownLandedPushedAndReused_KeepsMassAndLosesOldMotion()
    {
        Floor();
        // At the default height of 1.8 a centre at y = 0.9 puts the capsule's lower end on the
        // floor's top face.
        var unit = Capsule("unit", new Vector3(0f, 0.9f, 0f), layer: 6);
        unit.Mass = 70f;
        unit.IsKinematic = true;
        var mover = unit.SceneObject.AddComponent<KinematicMover>();
        mover.Target = new Vector3(4f, 0.9f, 0f);
        // 4 m at 0.1 m per step takes 40 steps. The remaining frames show that the unit holds its
        // target, which the next line compares exactly because the mover's last move goes to the
        // target itself.
        Host.RunFrames(60);
        Assert.Equal(new Vector3(4f, 0.9f, 0f), unit.Transform.Position);

        // Landing: dynamic, no gravity, upright, another layer, launched by a continuous force.
        mover.Enabled = false;
        unit.IsKinematic = false;
        unit.UseGravity = false;
        unit.Constraints = RigidbodyConstraints.FreezeRotation;
        unit.SceneObject.Layer = 7;
        unit.AddForce(new Vector3(0f, 0f, 3500f));
        // One step of the force gives 3500 N * 0.02 s / 70 kg = 1 m/s, readable before the next
        // step runs. A mass lost during the kinematic phase would give another speed.
        Assert.Equal(1f, unit.Velocity.Z, 3);
        Host.RunFrames(10);
        Assert.True(unit.Transform.Position.Z > 0.05f);

        // Back to the pool mid-motion, moved while off, thrown again from the new place.
        unit.MovePosition(new Vector3(100f, 0.9f, 100f));
        // Switching off must drop the move requested just above and the launch velocity. If either
        // survived, the unit would turn up near (100, 0.9, 100) or drift from its new place.
        unit.SceneObject.SetActive(false);
        unit.Transform.Position = new Vector3(-5f, 0.9f, -5f);
        unit.IsKinematic = true;
        unit.SceneObject.SetActive(true);
        Host.RunFrames(5);

        AssertNear(new Vector3(-5f, 0.9f, -5f), unit.Transform.Position, 1e-4f);
        Assert.Equal(Vector3.Zero, unit.Velocity);
        // The mask holds layer 7 alone, so the hit also shows that the layer given during the
        // landing lasted through the pool.
        Assert.True(PhysicsApi.Raycast(new Vector3(-5f, 5f, -5f), -Vector3.UnitY, out var hit, 10f, 1 << 7));
        Assert.Same(unit.GetComponent<CapsuleCollider>(), hit.Collider);
    }

    /// <summary>A pooled object's collider keeps its shape while out and takes it back at the same size and
    /// placement, where queries find it again; a new size, scale or placement gets a shape of its own.</summary>
    [Fact]
    public void PooledCollider_ComingBackUnchanged_ReusesItsShape()
    {
        Floor();
        var unit = Capsule("unit", new Vector3(0f, 0.9f, 0f), layer: 6);
        unit.IsKinematic = true;
        var capsule = unit.GetComponent<CapsuleCollider>()!;
        capsule.Center = new Vector3(0f, 0.2f, 0f);
        Host.RunFrames(2);
        var first = capsule.Shape;
        Assert.NotNull(first);

        unit.SceneObject.SetActive(false);
        // The collider has no active shape while its object is off; the kept one waits in
        // ReusableShape.
        Assert.Null(capsule.Shape);
        unit.Transform.Position = new Vector3(6f, 0.9f, 0f);
        unit.SceneObject.SetActive(true);
        Host.RunFrames(2);
        Assert.Same(first, capsule.Shape);
        // Reusing the shape is not enough: it must also stand at the new position, or the ray at x
        // = 6 would miss it.
        Assert.True(PhysicsApi.Raycast(new Vector3(6f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << 6));
        Assert.Same(capsule, hit.Collider);

        Action<CapsuleCollider>[] changes =
        [
            c => c.Radius = 0.6f,
            c => c.Transform.LocalScale = new Vector3(2f),
            c => c.Center = new Vector3(0f, 0.5f, 0f),
        ];
        foreach (var change in changes)
        {
            // Taken anew in each pass, so each change has to bring a new shape by itself. The
            // changes add up: the last pass has radius 0.6, scale 2 and the moved centre.
            var before = capsule.Shape;
            unit.SceneObject.SetActive(false);
            change(capsule);
            unit.SceneObject.SetActive(true);
            Host.RunFrames(1);
            Assert.NotNull(capsule.Shape);
            Assert.NotSame(before, capsule.Shape);
        }
    }

    /// <summary>A pooled object readied while off gets its shape then, and keeps it for every later join, however
    /// its body is turned when it comes back (the placement in the body, worked out from the turned pose, differs
    /// by rounding only).</summary>
    [Fact]
    public void PooledCollider_PreparedWhileOffThenBackTurned_JoinsWithTheShapeMadeBefore()
    {
        Floor();
        var unit = Capsule("unit", new Vector3(0f, 0.9f, 0f), layer: 6);
        unit.IsKinematic = true;
        var capsule = unit.GetComponent<CapsuleCollider>()!;
        // Off the body's origin, so working the placement out from a turned pose involves real
        // rotation and its rounding.
        capsule.Center = new Vector3(0f, 0.6f, 0f);
        unit.SceneObject.SetActive(false);
        PhysicsApi.PrepareShapes(unit.SceneObject);
        var prepared = capsule.ReusableShape;
        Assert.NotNull(prepared);
        // Preparing makes the shape without joining the world, so there is still no active one.
        Assert.Null(capsule.Shape);

        foreach (var turn in new[] { 0.7f, 2.1f, -1.3f, 2.9f })
        {
            unit.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(turn, 0.4f * turn, -0.3f * turn);
            unit.SceneObject.SetActive(true);
            Host.RunFrames(2);
            // An exact comparison of placements could fail here on rounding and build a new shape,
            // which would undo the preparation.
            Assert.Same(prepared, capsule.Shape);
            unit.SceneObject.SetActive(false);
        }

        // Upright again, the reused shape stands where a fresh one would.
        unit.Transform.Rotation = Quaternion.Identity;
        unit.SceneObject.SetActive(true);
        Host.RunFrames(1);
        Assert.Same(prepared, capsule.Shape);
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << 6));
        Assert.Same(capsule, hit.Collider);
        // The capsule's centre is at 0.9 + 0.6 = 1.5 and half its height is 0.9, so the ray should
        // hit its top at y = 2.4.
        Assert.Equal(1.5f + capsule.Height / 2f, hit.Point.Y, 3);
    }

    [Fact]
    public void StaticTrigger_MovedByCode_ReportsAtItsNewPlace()
    {
        var pickUp = StaticCollider<SphereCollider>("pickup", new Vector3(0f, 0f, 20f));
        pickUp.IsTrigger = true;
        pickUp.SceneObject.AddComponent(new PhysicsRecorder { Log = _log, Label = "pickup" });
        var unit = Ball("unit", new Vector3(0f, 0f, 0f), 0.3f);
        unit.UseGravity = false;
        Host.RunFrames(3);
        Assert.Empty(_log);

        // The trigger has no Rigidbody, so setting its transform is the whole move. The next step
        // has to pick it up and report entry and stay at once.
        pickUp.Transform.Position = new Vector3(0.2f, 0f, 0f);
        Host.Step();

        Assert.Equal(["pickup:entry:unit", "pickup:stay:unit"], _log);
        var found = new Collider[4];
        // Triggers are included in this query, so zero means that nothing was left at the old
        // place.
        var count = PhysicsApi.OverlapSphereNonAlloc(new Vector3(0f, 0f, 20f), 1f, found, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(0, count);
    }

    [Fact]
    public void DestroyedObjectsAndColliders_LeaveTheSimulation_WithoutReportsOrErrors()
    {
        var capture = new CapturingLogSink();
        Debug.AddSink(capture);
        try
        {
            var gate = StaticCollider<BoxCollider>("gate", Vector3.Zero);
            gate.Size = new Vector3(4f, 4f, 4f);
            gate.IsTrigger = true;
            gate.SceneObject.AddComponent(new PhysicsRecorder { Log = _log, Label = "gate" });
            // The two balls leave in different ways: this one with its whole object, the other by
            // losing just its collider while its body lives on.
            var inside = Ball("inside", Vector3.Zero, 0.5f);
            inside.UseGravity = false;
            var resting = Ball("resting", new Vector3(0f, -1f, 0f), 0.5f);
            resting.UseGravity = false;
            Host.RunFrames(2);
            Assert.Contains("gate:stay:inside", _log);

            SceneObject.Destroy(inside.SceneObject);
            resting.GetComponent<SphereCollider>()!.Destroy();
            Host.Step();
            // The step above may still deliver reports about the removal. They are cleared, and
            // silence is required from here on.
            _log.Clear();
            Host.RunFrames(3);

            Assert.Empty(_log);
            // Triggers are ignored because the gate is still there; any hit would be a leftover of
            // one of the balls.
            Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(Vector3.Zero, 3f, new Collider[4], PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore));
            Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            // In a finally block, so the sink is detached even when an assertion throws.
            Debug.RemoveSink(capture);
        }
    }
}

/// <summary>
/// Builds its own hosts instead of using the fixture, because two must be alive at the same time.
/// </summary>
public sealed class WorldPerRuntimeTests
{
    [Fact]
    public void NewHost_AfterAnOldOne_GetsAFreshWorldAndTheOldShutsDownSafely()
    {
        // Kept out of a using block because it has to outlive the second host and be disposed
        // last.
        var first = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions { Seed = 1, FixedFrameTime = 0.02f });
        var oldBody = new SceneObject("old").AddComponent<Rigidbody>();
        oldBody.SceneObject.AddComponent<SphereCollider>();
        PhysicsApi.IgnoreLayerCollision(3, 4);
        first.RunFrames(3);

        using (var second = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions { Seed = 1, FixedFrameTime = 0.02f }))
        {
            Assert.False(PhysicsApi.GetIgnoreLayerCollision(3, 4));
            // The old ball is still close to the origin after three frames, so this ray would hit
            // it if the worlds were shared.
            Assert.False(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 100f));
            var body = new SceneObject("new").AddComponent<Rigidbody>();
            body.SceneObject.AddComponent<SphereCollider>();
            second.RunFrames(3);
            Assert.True(body.Transform.Position.Y < 0f);

            // The old world is released: its bodies ignore requests instead of touching freed memory.
            oldBody.Velocity = Vector3.One;
            oldBody.SceneObject.SetActive(false);
        }

        // Disposing the older host after the newer one must not throw, though its world has
        // already been replaced.
        first.Dispose();
    }
}
