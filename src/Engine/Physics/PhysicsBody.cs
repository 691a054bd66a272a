using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// One Jitter body and the colliders on it: either the body of a <see cref="Rigidbody"/> or the static body
/// of a collider without one. Out of the simulation the body stays in the world without shapes, as a static body.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;

    public PhysicsBody(PhysicsWorld world, Transform transform, Rigidbody? rigidbody)
    {
        _world = world;
        Transform = transform;
        Rigidbody = rigidbody;
        Jitter = world.Jitter.CreateRigidBody();
        Jitter.Tag = this;
        Jitter.MotionType = MotionType.Static;
        if (rigidbody != null)
        {
            Jitter.BeginCollide += world.Contacts.Handler(this);
        }
    }

    public RigidBody Jitter { get; }

    public Transform Transform { get; }

    /// <summary>The rigid body component, or null for a static collider's body.</summary>
    public Rigidbody? Rigidbody { get; }

    public bool IsStatic => Rigidbody == null;

    /// <summary>The colliders on the body; room for a few from the start, so a pooled body's first time in the simulation adds them without growing it.</summary>
    public List<Collider> Colliders { get; } = new(4);

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool Live { get; set; }

    /// <summary>Index in the world's list of live bodies.</summary>
    public int LiveIndex { get; set; } = -1;

    /// <summary>The transform pose the body was last in step with; a different pose means code moved the transform.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;

    /// <summary>Set while a kinematic move drives the body's velocity for one step.</summary>
    public bool KinematicMoving;

    /// <summary>Puts the body where its transform is, at rest.</summary>
    public void PlaceAtTransform()
    {
        SyncedPosition = Transform.Position;
        SyncedRotation = Transform.Rotation;
        Jitter.Position = SyncedPosition.ToJ();
        Jitter.Orientation = SyncedRotation.ToJ();
        if (Jitter.MotionType != MotionType.Static)
        {
            Jitter.Velocity = default;
            Jitter.AngularVelocity = default;
        }
    }

    /// <summary>Brings motion type, gravity and free axes in line with the rigid body's settings.</summary>
    public void ApplySettings()
    {
        if (Rigidbody == null || !Live || _world.Released)
        {
            return;
        }

        var kinematic = Rigidbody.IsKinematic;
        var motion = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Jitter.MotionType != motion)
        {
            Jitter.MotionType = motion;
            ApplyMass();
        }

        Jitter.AffectedByGravity = Rigidbody.UseGravity && !kinematic;
        // Constraints hold dynamic bodies only; a kinematic body must be free to follow its move requests.
        Jitter.AllowedMotion = kinematic ? MotionAxes.All : ToMotionAxes(Rigidbody.Constraints);
        Jitter.SetActivationState(true);
    }

    public void ApplyMass()
    {
        if (Rigidbody != null && Live && !_world.Released)
        {
            Jitter.SetMassInertia(Rigidbody.Mass);
        }
    }

    public void ApplyDamping()
    {
        if (Rigidbody != null && !_world.Released)
        {
            var dt = _world.DampingStep;
            Jitter.Damping = (StepFactor(Rigidbody.Drag, dt), StepFactor(Rigidbody.AngularDrag, dt));
        }
    }

    public void WakeUp()
    {
        if (Live && !IsStatic && !_world.Released)
        {
            Jitter.SetActivationState(true);
        }
    }

    public void AddShape(Collider collider, RigidBodyShape shape)
    {
        Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
        Colliders.Add(collider);
        collider.Body = this;
        collider.Shape = shape;
        ApplyMass();
    }

    public void RemoveShape(Collider collider)
    {
        if (collider.Shape != null)
        {
            Jitter.RemoveShape(collider.Shape, MassInertiaUpdateMode.Preserve);
        }

        Colliders.Remove(collider);
        collider.Body = null;
        collider.Shape = null;
        if (Colliders.Count > 0)
        {
            ApplyMass();
        }
    }

    /// <summary>The collider whose shape has one of the two ids (the first collider when neither is known).</summary>
    public Collider? ColliderOf(ulong shapeId, ulong otherShapeId)
    {
        for (var i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i].Shape is { } shape && (shape.ShapeId == shapeId || shape.ShapeId == otherShapeId))
            {
                return Colliders[i];
            }
        }

        return Colliders.Count > 0 ? Colliders[0] : null;
    }

    /// <summary>Per-step velocity factor for a drag per second: v × (1 − f) = v / (1 + drag × dt).</summary>
    internal static float StepFactor(float dragPerSecond, float dt) =>
        Math.Clamp(1f - 1f / (1f + dragPerSecond * dt), 0f, 1f);

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints constraints)
    {
        var axes = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }
}
