using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Ray casts, sphere sweeps and overlap queries against the colliders in the simulation. Every query takes a layer
/// mask and whether triggers count. Casts ignore colliders they start inside. Overlaps report colliders in creation
/// order, whatever shape the broad-phase tree has taken (its rebuilds run on worker threads and differ from run to
/// run), so a full result buffer keeps the same colliders every run. Nothing is allocated per query: the filters are
/// made once and read the current query's settings from fields (queries run on the main thread).
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld _world;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private static readonly Comparison<IDynamicTreeProxy> ByColliderId = static (a, b) =>
        ((IOwnedShape)a).Owner.Collider.Id.CompareTo(((IOwnedShape)b).Owner.Collider.Id);
    private int _mask;
    private bool _hitTriggers;

    /// <summary>Room for <paramref name="proxies"/> candidates of one overlap query.</summary>
    public void Reserve(int proxies) => _candidates.EnsureCapacity(proxies);

    public PhysicsQueries(PhysicsWorld world)
    {
        _world = world;
        _rayPre = Accepts;
        _sweepPre = Accepts;
        _rayPost = static result => result.Lambda > 0f;
        _sweepPost = static result => result.Lambda > 0f;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(direction, maxDistance, mask, triggers, out var unit))
        {
            return false;
        }

        var found = _world.Jitter.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), Limit(maxDistance), _rayPre, _rayPost,
            out var proxy, out var normal, out var lambda);
        if (!found || JitterMath.OwnerOf(proxy!) is not { } owner)
        {
            return false;
        }

        hit = new RaycastHit
        {
            Collider = owner.Collider,
            Point = origin + unit * lambda,
            Normal = normal.ToNumerics(),
            Distance = lambda,
        };
        return true;
    }

    /// <summary>
    /// <see cref="Raycast"/> against the colliders without a rigid body only, answered from their own list with a
    /// bounds test first: for frequent checks such as a ground probe under every unit of a crowd, whose cost then
    /// does not grow with the number of moving bodies.
    /// </summary>
    public bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(direction, maxDistance, mask, triggers, out var unit))
        {
            return false;
        }

        var from = origin.ToJ();
        var along = unit.ToJ();
        var limit = Limit(maxDistance);
        var statics = _world.StaticColliders;
        Collider? best = null;
        var bestLambda = limit;
        var bestNormal = JVector.Zero;
        for (var i = 0; i < statics.Count; i++)
        {
            var collider = statics[i];
            if (collider.Shape is not { } shape || !Accepts(shape))
            {
                continue;
            }

            var box = shape.WorldBoundingBox;
            if (!box.RayIntersect(from, along, out var enter) || enter >= bestLambda)
            {
                continue;
            }

            // Same rules as the tree cast: a ray starting inside a collider skips it; the limit is exclusive.
            if (shape.RayCast(from, along, out var normal, out var lambda) && lambda > 0f && lambda < bestLambda)
            {
                best = collider;
                bestLambda = lambda;
                bestNormal = normal;
            }
        }

        if (best == null)
        {
            return false;
        }

        hit = new RaycastHit
        {
            Collider = best,
            Point = origin + unit * bestLambda,
            Normal = bestNormal.ToNumerics(),
            Distance = bestLambda,
        };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(direction, maxDistance, mask, triggers, out var unit) || !(radius >= 0f))
        {
            return false;
        }

        var position = origin.ToJ();
        var sweep = unit.ToJ();
        var found = _world.Jitter.DynamicTree.SweepCastSphere(MathF.Max(radius, PhysicsWorld.MinimumSize), position, sweep, Limit(maxDistance),
            _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || JitterMath.OwnerOf(proxy!) is not { } owner)
        {
            return false;
        }

        // Jitter's normal points from the swept sphere into the target; callers expect the target's outward normal.
        var outward = -normal.ToNumerics();
        hit = new RaycastHit
        {
            Collider = owner.Collider,
            Point = pointB.ToNumerics(),
            Normal = outward.LengthSquared() > 1e-12f ? Vector3.Normalize(outward) : -unit,
            Distance = lambda,
        };
        return true;
    }

    public int OverlapSphere(Vector3 position, float radius, Collider[] results, int mask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !(radius >= 0f))
        {
            return 0;
        }

        SetFilter(mask, triggers);
        var r = MathF.Max(radius, PhysicsWorld.MinimumSize);
        Gather(new JBoundingBox((position - new Vector3(r)).ToJ(), (position + new Vector3(r)).ToJ()));
        var sphere = SupportPrimitives.CreateSphere(r);
        var count = 0;
        for (var i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || JitterMath.OwnerOf(shape) is not { } owner)
            {
                continue;
            }

            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var relative = body.Position - position.ToJ();
            if (NarrowPhase.Overlap(sphere, shape, orientation, relative))
            {
                results[count++] = owner.Collider;
            }
        }

        _candidates.Clear();
        return count;
    }

    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int mask, QueryTriggerInteraction triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var axis = point1 - point0;
        var halfLength = axis.Length() * 0.5f;
        if (halfLength < PhysicsWorld.MinimumSize)
        {
            return OverlapSphere((point0 + point1) * 0.5f, radius, results, mask, triggers);
        }

        if (results.Length == 0 || !(radius >= 0f))
        {
            return 0;
        }

        SetFilter(mask, triggers);
        var r = MathF.Max(radius, PhysicsWorld.MinimumSize);
        Gather(new JBoundingBox((Vector3.Min(point0, point1) - new Vector3(r)).ToJ(), (Vector3.Max(point0, point1) + new Vector3(r)).ToJ()));
        var capsule = SupportPrimitives.CreateCapsule(r, halfLength);
        var capsuleOrientation = JQuaternion.CreateFromToRotation(JVector.UnitY, (axis / (2f * halfLength)).ToJ());
        var capsuleCentre = ((point0 + point1) * 0.5f).ToJ();
        var count = 0;
        for (var i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || JitterMath.OwnerOf(shape) is not { } owner)
            {
                continue;
            }

            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(capsule, shape, capsuleOrientation, orientation, capsuleCentre, bodyPosition))
            {
                results[count++] = owner.Collider;
            }
        }

        _candidates.Clear();
        return count;
    }

    /// <summary>Fills the candidate list with the shapes whose boxes touch <paramref name="box"/> and pass the filter,
    /// in their colliders' creation order.</summary>
    private void Gather(in JBoundingBox box)
    {
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world.Jitter.DynamicTree.Query(ref sink, box);
        var kept = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (Accepts(_candidates[i]))
            {
                _candidates[kept++] = _candidates[i];
            }
        }

        _candidates.RemoveRange(kept, _candidates.Count - kept);
        _candidates.Sort(ByColliderId);
    }

    private bool Prepare(Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out Vector3 unit)
    {
        unit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f))
        {
            return false;
        }

        unit = direction / length;
        SetFilter(mask, triggers);
        return true;
    }

    private void SetFilter(int mask, QueryTriggerInteraction triggers)
    {
        _world.FlushPending();
        _mask = mask;
        _hitTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => _world.QueriesHitTriggers,
        };
    }

    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    private bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape { Owner: var owner } && ((_mask >> owner.Layer) & 1) != 0 && (_hitTriggers || !owner.IsTrigger);
}
