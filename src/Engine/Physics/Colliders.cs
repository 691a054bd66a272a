/*
 * Turns sphere, box and capsule dimensions into Jitter shapes for the simulation and into
 * world-space boxes. Each size setter validates, stores, then calls Rebuild, which drops the
 * reusable shape and asks the world for a new one. CreateShape receives only the world scale and
 * builds around the origin, so Center plays no part in it, while ComputeBounds works from the full
 * matrix and applies Center itself. Shapes are floored at PhysicsWorld.MinimumSize; bounds use the
 * unfloored sizes.
 */
using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // CheckSize throws on NaN or a negative value before the assignment, so a rejected
            // radius leaves the old one and its shape in place.
            _radius = CheckSize(value, nameof(Radius), this);
            Rebuild();
        }
    }

    internal float WorldRadius(Vector3 scale)
    {
        // A sphere cannot stretch, so the largest absolute axis wins: radius 0.5 at scale (1, -3,
        // 2) gives 1.5.
        var s = AbsScale(scale);
        return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new OwnedSphereShape(Owner, MathF.Max(WorldRadius(scale), PhysicsWorld.MinimumSize));

    internal override Bounds ComputeBounds(Matrix4x4 localToWorld)
    {
        // Rows of the matrix are the images of the local axes, so their lengths give the scale
        // whatever the rotation.
        var scale = new Vector3(new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(),
            new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(),
            new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length());
        var r = WorldRadius(scale);
        return new Bounds(Vector3.Transform(Center, localToWorld), new Vector3(2f * r));
    }
}

/// <summary>A box of <see cref="Size"/> (full size) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // All three components are checked before the store, so one bad component leaves the
            // whole size unchanged.
            CheckSize(value.X, nameof(Size) + ".X", this);
            CheckSize(value.Y, nameof(Size) + ".Y", this);
            CheckSize(value.Z, nameof(Size) + ".Z", this);
            _size = value;
            Rebuild();
        }
    }

    /// <summary>
    /// The floor applies per axis: a box with one zero side keeps its other two and becomes a thin
    /// slab.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new OwnedBoxShape(Owner, Vector3.Max(_size * AbsScale(scale), new Vector3(PhysicsWorld.MinimumSize)).ToJ());

    internal override Bounds ComputeBounds(Matrix4x4 m)
    {
        var half = _size * 0.5f;
        // Each world axis gets the absolute projections of the three (scaled, rotated) local half-axes.
        var extents = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(Vector3.Transform(Center, m), extents * 2f);
    }
}

/// <summary>
/// A capsule of total <see cref="Height"/> (end caps included) and <see cref="Radius"/> around
/// <see cref="Collider.Center"/>, along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckSize(value, nameof(Radius), this);
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = CheckSize(value, nameof(Height), this);
            Rebuild();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // The cast wraps negative values to huge ones, so one comparison rejects both ends of
            // the range.
            if ((uint)value > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(Direction), value, "CapsuleCollider.Direction on '" + SceneObject.Name + "' must be 0 (X), 1 (Y) or 2 (Z).");
            }

            _direction = value;
            Rebuild();
        }
    }

    /// <summary>
    /// CreateShape builds along Y, and this turns Y onto +X or +Z. It must name the same axis as
    /// LocalAxis, or shape and bounds would disagree.
    /// </summary>
    internal override Quaternion AxisRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private Vector3 LocalAxis => _direction switch
    {
        0 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    /// <summary>World radius and total height for a world scale: the radius follows the larger of the two cross axes.</summary>
    internal (float Radius, float Height) WorldSize(Vector3 scale)
    {
        var s = AbsScale(scale);
        var (along, a, b) = _direction switch
        {
            0 => (s.X, s.Y, s.Z),
            2 => (s.Z, s.X, s.Y),
            _ => (s.Y, s.X, s.Z),
        };
        var radius = _radius * MathF.Max(a, b);
        // Height never drops below the two caps: radius 0.5 and height 2 along Y at scale (3, 1,
        // 1) give radius 1.5 and height 3, a sphere.
        return (radius, MathF.Max(_height * along, 2f * radius));
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (radius, height) = WorldSize(scale);
        radius = MathF.Max(radius, PhysicsWorld.MinimumSize);
        // Length of the straight part without caps. Raising the radius to the minimum can make it
        // negative, and the sphere covers that case too.
        var length = height - 2f * radius;
        return length < PhysicsWorld.MinimumSize
            ? new OwnedSphereShape(Owner, radius)
            : new OwnedCapsuleShape(Owner, radius, length);
    }

    internal override Bounds ComputeBounds(Matrix4x4 m)
    {
        // End points of the inner segment in local space, then a sphere of the world radius around each.
        var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        var (radius, height) = WorldSize(scale);
        var along = _direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // Divided by the axis scale because the transform multiplies it back in: default sizes at
        // scale (1, 2, 1) give 1.5 / 2 = 0.75 locally. A zero scale collapses the segment to its
        // centre instead of dividing by zero.
        var halfSegment = along > 0f ? (height * 0.5f - radius) / along : 0f;
        var p0 = Vector3.Transform(Center + LocalAxis * halfSegment, m);
        var p1 = Vector3.Transform(Center - LocalAxis * halfSegment, m);
        var r = new Vector3(radius);
        return Bounds.FromMinMax(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r);
    }
}
