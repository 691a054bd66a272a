using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Base of the physics shapes attached to scene objects. A collider belongs to the <see cref="Rigidbody"/> on its
/// own object or the nearest one above it (found when it enters the simulation); without one it is static (floors,
/// walls). A trigger collider reports overlaps (trigger entry, stay, exit) instead of colliding.
/// Sizes are in the object's local space and follow its world scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector3 _center;

    protected Collider()
    {
        Owner = new ShapeOwner(this);
    }

    internal ShapeOwner Owner { get; }

    internal PhysicsWorld? World { get; private set; }

    /// <summary>Identity inside the world, used to order callbacks (creation order).</summary>
    internal int Id { get; set; }

    /// <summary>The body the shape is on, while the collider is in the simulation.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>The shape in the simulation, null while out of it.</summary>
    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The body used when the collider has no rigid body (created on first need).</summary>
    internal PhysicsBody? StaticBody { get; set; }

    internal bool Pending { get; set; }

    /// <summary>Index in the world's list of static colliders in the simulation, or -1.</summary>
    internal int StaticIndex { get; set; } = -1;

    internal bool InSimulation => Shape != null;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            Owner.IsTrigger = value;
            Rebuild();
        }
    }

    /// <summary>A disabled collider leaves the simulation and queries until enabled again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World?.RefreshCollider(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value)
            {
                return;
            }

            _center = value;
            Rebuild();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body != null ? Body.Rigidbody : SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>The world-space box around the collider at its transform's current pose.</summary>
    public Bounds Bounds => ComputeBounds(Transform.LocalToWorldMatrix);

    /// <summary>Builds the shape centred on the collider's origin, its main axis along local Y, for the given world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Turns the shape's local Y axis onto the collider's main axis.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal abstract Bounds ComputeBounds(Matrix4x4 localToWorld);

    /// <summary>Takes the shape out and puts a fresh one in at the next physics step (size or kind changed).</summary>
    protected void Rebuild()
    {
        ReusableShape = null;
        World?.RebuildCollider(this);
    }

    /// <summary>
    /// The shape made the last time the collider joined a body, kept while it is out (a pooled object), with the
    /// world scale and placement in the body it was made for: the next join at the same scale and placement uses
    /// it again instead of making a new one. Changing the collider's own size drops it.
    /// </summary>
    internal RigidBodyShape? ReusableShape { get; set; }

    internal (Vector3 Scale, Vector3 Translation, Quaternion Rotation) ReusableShapeKey { get; set; }

    protected static float CheckSize(float value, string field, Collider collider)
    {
        if (float.IsNaN(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(field, value, collider.GetType().Name + "." + field + " on '" + collider.SceneObject.Name + "' must be zero or positive.");
        }

        return value;
    }

    protected static Vector3 AbsScale(Vector3 scale) => Vector3.Abs(scale);

    internal override void OnAttached()
    {
        Owner.Layer = SceneObject.Layer;
        World = PhysicsWorld.Current;
        World.AddCollider(this);
    }

    internal override void OnDetached() => World?.RemoveCollider(this);

    internal override void OnActiveInHierarchyChanged(bool active) => World?.RefreshCollider(this);

    internal override void OnLayerChanged() => Owner.Layer = SceneObject.Layer;
}

/// <summary>A contact between two bodies, as the contact hook receives it. The engine reuses the instance: copy what
/// you need during the call.</summary>
public sealed class Collision
{
    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; internal set; } = null!;

    public Core.SceneObject SceneObject => Collider.SceneObject;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal, pointing from the other body towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of this body relative to the other one when the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
