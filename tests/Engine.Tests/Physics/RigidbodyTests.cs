/*
 * Runs rigid bodies through the real simulation and compares their speed, position and rotation
 * with values worked out by hand. Each test builds its own scene with the fixture's helpers,
 * changes a body through forces, move requests or its transform, and lets the host advance. The
 * expected values assume a physics step of 0.02 s and one step per frame, so RunFrames(5) stands
 * for 0.1 s. Some tests read a body before any step, because certain changes must show
 * immediately, while others check what the next step writes to the transform.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Physics.Tests;

/// <summary>
/// Runs rigid bodies through the real simulation and compares their speed, position and rotation
/// with values worked out by hand.
/// </summary>
public sealed class RigidbodyTests : PhysicsFixture
{
    [Theory]
    [InlineData(700f, 70f, 2f)]
    [InlineData(100f, 10f, 4f)]
    public void ContinuousForce_OnTheFloor_ReachesTheSpeedDragAllows(float force, float mass, float drag)
    {
        // The force must act in every step for the speed to settle, which is why a component
        // applies it. The cases settle at 700 / (70 × 2) = 5 m/s and 100 / (10 × 4) = 2.5 m/s.
        Floor();
        var body = Capsule("unit", new Vector3(0f, 0.9f, 0f));
        body.Mass = mass;
        body.Drag = drag;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        body.SceneObject.AddComponent<Pusher>().Force = new Vector3(force, 0f, 0f);

        // 300 frames are 6 s, many times the 1 / drag seconds that set how fast the speed settles,
        // so the 2 % tolerance is not used up by the start.
        Host.RunFrames(300);

        // Steady state of v = (v + F/m·dt) / (1 + drag·dt) is F / (m·drag).
        var expected = force / (mass * drag);
        Assert.InRange(body.Velocity.X, expected * 0.98f, expected * 1.02f);
        // The height check catches a body that reaches the right speed but climbs off the floor or
        // sinks into it.
        Assert.InRange(body.Transform.Position.Y, 0.85f, 0.95f);
        Assert.Equal(0f, body.Velocity.Z, 3);
    }

    /// <summary>
    /// With 4 along x on a 2 kg body, Impulse divides by mass (4 / 2 = 2), VelocityChange uses the
    /// value as it is (4), Force divides by mass and multiplies by the step (2 × 0.02 = 0.04), and
    /// Acceleration only multiplies by the step (4 × 0.02 = 0.08).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 2f * 0.02f)]
    [InlineData(ForceMode.Acceleration, 4f * 0.02f)]
    public void ForceModes_ChangeVelocityByMassAndStep_AlsoRightAfterCreation(ForceMode mode, float expectedSpeed)
    {
        var body = Ball("ball", new Vector3(0f, 5f, 0f));
        body.Mass = 2f;
        // Gravity and both drags are off so that the added force is the only thing that changes
        // the velocity.
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;

        body.AddForce(new Vector3(4f, 0f, 0f), mode);

        // The velocity must already include the force before any step has run, even though the
        // body was only just created.
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        Host.Step();
        // The step must not apply the same force a second time, and it has to move the body with
        // the new velocity: speed × 0.02 s.
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        Assert.Equal(expectedSpeed * 0.02f, body.Transform.Position.X, 4);
    }

    [Fact]
    public void KinematicBody_MovedByRequests_ArrivesExactlyAndPushesADynamicBodyAside()
    {
        Floor();
        var mover = Capsule("thrown", new Vector3(0f, 0.9f, 0f));
        mover.IsKinematic = true;
        var target = new Vector3(6.3f, 0.9f, 1.7f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var move = mover.SceneObject.AddComponent<KinematicMover>();
        move.Target = target;
        move.TargetRotation = turn;
        // The obstacle sits exactly halfway along the straight path to the target, so the mover
        // cannot arrive without meeting it.
        var obstacle = Ball("obstacle", new Vector3(3.15f, 0.5f, 0.85f), 0.5f);
        obstacle.UseGravity = false;

        Host.RunFrames(150);

        // The position is compared exactly, without a tolerance: a kinematic body must land on the
        // requested point and not merely near it.
        Assert.Equal(target, mover.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; close to 1 means the same orientation.
        Assert.True(Math.Abs(Quaternion.Dot(turn, mover.Transform.Rotation)) > 0.99999f, "rotation " + mover.Transform.Rotation);
        Assert.Equal(Vector3.Zero, mover.Velocity);
        Assert.True(Vector3.Distance(obstacle.Transform.Position, new Vector3(3.15f, 0.5f, 0.85f)) > 0.5f, "obstacle not pushed: " + obstacle.Transform.Position);
    }

    [Fact]
    public void MoveRequests_OnASleepingDynamicBody_ReachTheTransformInTheNextStep()
    {
        Floor();
        var body = Capsule("resting", new Vector3(0f, 0.9f, 0f));
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        Host.RunFrames(150);
        // This is a precondition: after 3 s at rest the body must really be asleep, otherwise the
        // test would not show that a move request reaches a sleeping body.
        Assert.True(body.IsSleeping);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Both requests are made before the same step, and both must be carried out; the later
        // position request may not replace the rotation request.
        body.MoveRotation(turn);
        body.MovePosition(new Vector3(1f, 0.9f, 0f));
        Host.Step();

        Assert.True(Math.Abs(Quaternion.Dot(turn, body.Transform.Rotation)) > 0.99999f);
        AssertNear(new Vector3(1f, 0.9f, 0f), body.Transform.Position, 1e-2f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    [InlineData(RigidbodyConstraints.None, true)]
    public void Body_HitHighUp_TipsOverOnlyWithoutFrozenRotation(RigidbodyConstraints constraints, bool tips)
    {
        Floor();
        var post = new SceneObject("post");
        post.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = post.AddComponent<Rigidbody>();
        post.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2f, 0.4f);
        body.Mass = 5f;
        body.Constraints = constraints;
        // The ball flies at 1.8 m while the post's centre is at 1 m, so the hit lands 0.8 m above
        // the centre and turns the post. Without gravity the ball keeps that height on its way.
        var ball = Ball("ball", new Vector3(-3f, 1.8f, 0f), 0.3f);
        ball.UseGravity = false;
        ball.Mass = 20f;
        Host.Step();
        ball.Velocity = new Vector3(12f, 0f, 0f);

        Host.RunFrames(100);

        var up = Vector3.Transform(Vector3.UnitY, post.Transform.Rotation);
        // The y part of the turned up vector is the cosine of the tilt: below 0.9 means more than
        // about 26°, while 0.9999 for the frozen body allows less than 1°.
        Assert.Equal(tips, up.Y < 0.9f);
        if (!tips)
        {
            Assert.True(up.Y > 0.9999f, "tilted to " + up);
        }
    }

    [Fact]
    public void ExplosionImpulse_BodiesAtSeveralDistances_PushedAwayMoreWhenNearerNoneBeyondTheRadius()
    {
        // The three bodies lie 2, 5 and 12 m from the explosion's origin, against a radius of 10.
        // Distance counts to the body's centre and not to its surface, as the expected 1 − 2 / 10
        // = 0.8 shows.
        var near = Ball("near", new Vector3(2f, 0f, 0f));
        var far = Ball("far", new Vector3(0f, 0f, -5f));
        var outside = Ball("outside", new Vector3(0f, 0f, 12f));
        foreach (var body in new[] { near, far, outside })
        {
            body.UseGravity = false;
            body.Mass = 2f;
        }

        Host.Step();
        foreach (var body in new[] { near, far, outside })
        {
            body.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        }

        // Falloff 1 − d / r: 0.8 and 0.5 of 100 N·s on 2 kg.
        AssertNear(new Vector3(40f, 0f, 0f), near.Velocity, 1e-3f);
        AssertNear(new Vector3(0f, 0f, -25f), far.Velocity, 1e-3f);
        Assert.Equal(Vector3.Zero, outside.Velocity);

        // The velocities above are read right after the call; these frames confirm that the
        // simulation then really moves the bodies outwards.
        Host.RunFrames(5);
        Assert.True(near.Transform.Position.X > 2f && far.Transform.Position.Z < -5f);
    }

    [Fact]
    public void ExplosionUpwardModifier_BodiesBesideTheOrigin_AreLifted()
    {
        var body = Ball("side", new Vector3(3f, 0f, 0f));
        body.UseGravity = false;
        Host.Step();

        // The upward modifier lowers the point the push comes from by 3 m. It changes only the
        // direction: the speed stays 10, and VelocityChange leaves the mass out of it.
        body.AddExplosionForce(10f, Vector3.Zero, 0f, 3f, ForceMode.VelocityChange);

        // From (0, −3, 0) to (3, 0, 0): 45° upwards; radius 0 means no falloff.
        AssertNear(new Vector3(10f, 10f, 0f) / MathF.Sqrt(2f), body.Velocity, 1e-3f);
    }

    [Fact]
    public void Body_SwitchedOffThenOn_LeavesTheSimulationAndComesBackAtRestAtItsTransform()
    {
        Floor();
        var body = Ball("pooled", new Vector3(0f, 3f, 0f));
        Host.RunFrames(10);
        Assert.True(body.Transform.Position.Y < 3f);

        body.SceneObject.SetActive(false);
        // The ray goes down through the place where the ball was. It may hit the floor, so only a
        // hit named "pooled" counts as a failure.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hitWhileOff, 20f, 1 << 0)
            && hitWhileOff.Collider.Name == "pooled");
        body.Transform.Position = new Vector3(5f, 4f, 5f);
        Host.RunFrames(10);
        // While the body is off, the simulation must leave its transform alone, so the position is
        // compared exactly after ten frames.
        Assert.Equal(new Vector3(5f, 4f, 5f), body.Transform.Position);

        body.SceneObject.SetActive(true);
        // The speed gained in the earlier fall must be gone. One step of gravity from rest then
        // moves the body only slightly below 4 m.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Host.Step();
        Assert.InRange(body.Transform.Position.Y, 3.9f, 4f);
        Assert.InRange(body.Transform.Position.X, 4.999f, 5.001f);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(5f, 10f, 5f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("pooled", hit.Collider.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TransformMovedByCode_TeleportsTheBody_AlsoUnderAPoolParent(bool underParent)
    {
        var body = Ball("unit", new Vector3(0f, 0f, 0f));
        body.UseGravity = false;
        if (underParent)
        {
            var pool = new SceneObject("pool");
            // The parent is both shifted and turned, so mixing up local and world coordinates
            // would show in the position checks below.
            pool.Transform.Position = new Vector3(10f, 0f, 0f);
            pool.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            body.Transform.SetParent(pool.Transform);
        }

        Host.RunFrames(3);
        // Gaining a parent must not move the body: its world position stays at the origin although
        // the parent is 10 m away.
        AssertNear(Vector3.Zero, body.Transform.Position, 1e-4f);
        body.Velocity = new Vector3(1f, 0f, 0f);
        Host.RunFrames(5);
        // Five steps of 0.02 s at 1 m/s give 0.1 m along world x, whatever the parent's rotation.
        AssertNear(new Vector3(0.1f, 0f, 0f), body.Transform.Position, 1e-3f);

        body.Transform.Position = new Vector3(-20f, 1f, 7f);
        Host.Step();

        // The body keeps its velocity across the teleport: one step of 1 m/s from the new place.
        AssertNear(new Vector3(-19.98f, 1f, 7f), body.Position, 1e-4f);
        AssertNear(new Vector3(-19.98f, 1f, 7f), body.Transform.Position, 1e-4f);
    }

    [Fact]
    public void ChildCollider_ParentRigidbodyMoves_MovesWithIt()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The child has a collider but no rigidbody of its own, so its collider must belong to the
        // body on the parent.
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        Host.Step();

        body.Velocity = new Vector3(0f, 0f, 10f);
        Host.RunFrames(10);

        Assert.Same(body, child.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // Ten steps at 10 m/s carry the root 2 m along z, so the child is at (2, 5, 2) and the top
        // of its sphere at 5 + 0.5 = 5.5. A collider left at its old place would be missed.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(2f, 10f, 2f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("child", hit.Collider.Name);
        Assert.Equal(5.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Rigidbody_BadSettings_AreRejectedWithTheObjectName()
    {
        var body = Ball("broken", Vector3.Zero);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Contains("broken", error.Message);
        var capsule = body.SceneObject.AddComponent<CapsuleCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Radius = -1f);
        // The axis index runs from 0 to 2, so 3 is the first value out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = 3);

        // This body belongs to no scene object, so the error has no object name to give; it must
        // still be the range error naming the property, and not a failure while building the
        // message.
        var loose = new Rigidbody();
        // NaN compares false with everything, so a check written only as "not above zero is bad"
        // in its reversed form, mass <= 0, would let it through.
        var looseError = Assert.Throws<ArgumentOutOfRangeException>(() => loose.Mass = float.NaN);
        Assert.Contains("Mass", looseError.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => loose.Drag = -1f);
    }
}
