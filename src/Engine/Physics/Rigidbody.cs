using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A simulated body: the colliders on its object and below it move with it. Dynamic bodies are pushed by forces,
/// gravity and contacts; kinematic ones move only by <see cref="MovePosition"/> / <see cref="MoveRotation"/> and push
/// dynamic bodies out of the way. While its object is switched off the body is out of the simulation; switched on
/// again it comes back at rest where its transform is. Moving the transform by code teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private bool _attached;

    internal PhysicsBody? Body { get; private set; }

    internal PhysicsWorld? World { get; private set; }

    internal bool Pending { get; set; }

    internal bool HasMovePosition;
    internal Vector3 MovePositionTarget;
    internal bool HasMoveRotation;
    internal Quaternion MoveRotationTarget;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "Rigidbody.Mass on " + OwnerName + " must be positive and finite.");
            }

            _mass = value;
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear drag per second: each physics step the velocity is divided by (1 + drag × step length).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = CheckDrag(value, nameof(Drag));
            Body?.ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, with the same meaning as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = CheckDrag(value, nameof(AngularDrag));
            Body?.ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Body?.ApplySettings();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>Frozen world axes of a dynamic body. <see cref="RigidbodyConstraints.None"/> releases all of them.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>World velocity (zero while out of the simulation).</summary>
    public Vector3 Velocity
    {
        get => LiveBody() is { } body ? body.Jitter.Velocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (LiveBody() is { } body)
            {
                body.Jitter.Velocity = value.ToJ();
                body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity in radians per second (zero while out of the simulation).</summary>
    public Vector3 AngularVelocity
    {
        get => LiveBody() is { } body ? body.Jitter.AngularVelocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (LiveBody() is { } body)
            {
                body.Jitter.AngularVelocity = value.ToJ();
                body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position as the simulation has it (the transform's while out of the simulation).</summary>
    public Vector3 Position => LiveBody() is { } body ? body.Jitter.Position.ToNumerics() : Transform.Position;

    public Quaternion Rotation => LiveBody() is { } body ? body.Jitter.Orientation.ToNumerics() : Transform.Rotation;

    public bool IsSleeping => LiveBody() is not { } body || !body.Jitter.IsActive;

    public void WakeUp() => Body?.WakeUp();

    /// <summary>Moves the body to <paramref name="position"/> in the next physics step. A kinematic body travels
    /// there and pushes what is in the way; a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        HasMovePosition = true;
        MovePositionTarget = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveRotationTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Applies <paramref name="force"/> to a dynamic body. <see cref="ForceMode.Force"/> and
    /// <see cref="ForceMode.Acceleration"/> act over one physics step; the other modes act at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (LiveBody() is not { } body || _isKinematic)
        {
            return;
        }

        var jitter = body.Jitter;
        var impulse = mode switch
        {
            ForceMode.Force => force * Core.Time.FixedDeltaTime,
            ForceMode.Acceleration => force * (Core.Time.FixedDeltaTime * jitter.Mass),
            ForceMode.VelocityChange => force * jitter.Mass,
            _ => force,
        };
        var j = impulse.ToJ();
        jitter.ApplyImpulse(j, wakeup: true);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="origin"/>: the push points from the origin lowered by
    /// <paramref name="upwardsModifier"/> to the body's centre and scales with 1 − distance / radius (no push beyond
    /// the radius; full push everywhere when the radius is 0). <paramref name="mode"/> says how the push is applied.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 origin, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (LiveBody() is not { } body || _isKinematic)
        {
            return;
        }

        var centre = body.Jitter.Position.ToNumerics();
        var distance = Vector3.Distance(centre, origin);
        var falloff = radius > 0f ? MathF.Max(0f, 1f - distance / radius) : 1f;
        if (falloff <= 0f)
        {
            return;
        }

        var from = origin - new Vector3(0f, upwardsModifier, 0f);
        var direction = centre - from;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * (force * falloff), mode);
    }

    /// <summary>The body when it is in the simulation; one switched on this frame is brought in first, so settings
    /// made right after creating or switching on an object take effect.</summary>
    private PhysicsBody? LiveBody()
    {
        if (Body is { } body && !body.Live && Pending)
        {
            World?.FlushPending();
        }

        return Body is { Live: true } live && World is { Released: false } ? live : null;
    }

    private float CheckDrag(float value, string field)
    {
        if (float.IsNaN(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(field, value, "Rigidbody." + field + " on " + OwnerName + " must be zero or positive.");
        }

        return value;
    }

    /// <summary>The object named in setting errors; a body not yet on an object still gets the setting's own error.</summary>
    private string OwnerName => _attached ? "'" + SceneObject.Name + "'" : "a Rigidbody on no object";

    internal override void OnAttached()
    {
        _attached = true;
        World = PhysicsWorld.Current;
        Body = World.AddRigidbody(this);
    }

    internal override void OnDetached()
    {
        World?.RemoveRigidbody(this);
        Body = null;
    }

    internal override void OnActiveInHierarchyChanged(bool active) => World?.RefreshRigidbody(this);
}
