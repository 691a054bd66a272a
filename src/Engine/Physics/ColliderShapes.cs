using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// What the simulation knows about the collider behind a shape. Written on the main thread between steps
/// only; the broad-phase filter reads it from worker threads during a step.
/// </summary>
internal sealed class ShapeOwner(Collider collider)
{
    public readonly Collider Collider = collider;
    public int Layer;
    public bool IsTrigger;

    /// <summary>True when the shape sits on a static body (a collider without a rigid body).</summary>
    public bool IsStatic;
}

/// <summary>A Jitter shape that knows its collider.</summary>
internal interface IOwnedShape
{
    ShapeOwner Owner { get; }
}

internal sealed class OwnedCapsuleShape(ShapeOwner owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public ShapeOwner Owner { get; } = owner;
}

internal sealed class OwnedSphereShape(ShapeOwner owner, float radius) : SphereShape(radius), IOwnedShape
{
    public ShapeOwner Owner { get; } = owner;
}

internal sealed class OwnedBoxShape(ShapeOwner owner, JVector size) : BoxShape(size), IOwnedShape
{
    public ShapeOwner Owner { get; } = owner;
}

/// <summary>A shape placed off the body's origin or turned against it (collider centre, capsule axis, child collider).</summary>
internal sealed class OwnedTransformedShape(ShapeOwner owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public ShapeOwner Owner { get; } = owner;
}

/// <summary>Conversions between System.Numerics and Jitter math types.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static ShapeOwner? OwnerOf(IDynamicTreeProxy proxy) => (proxy as IOwnedShape)?.Owner;
}
