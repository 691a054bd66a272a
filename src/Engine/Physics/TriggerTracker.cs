using Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Finds, after each step, which colliders overlap each trigger collider and turns the change since the previous
/// step into entry, stay and exit reports (see <see cref="CallbackDispatcher.Trigger"/> for who receives them). A pair is two colliders on different bodies, not both static, whose
/// layers collide. Reports are ordered by the trigger's and then the other collider's creation order; a pair is
/// reported with entry then stay in its first step, stay in later steps, exit in the first step without overlap.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<Report> _reports = [];
    private List<long> _previous = [];
    private List<long> _current = [];

    public TriggerTracker() => PhysicsWarmup.WarmSort(_current);

    /// <summary>Room for <paramref name="pairs"/> overlapping pairs (and their reports) and as many candidates of one trigger's search.</summary>
    public void Reserve(int pairs)
    {
        _candidates.EnsureCapacity(pairs);
        _previous.EnsureCapacity(pairs);
        _current.EnsureCapacity(pairs);
        // A pair's first step reports its entry and its stay.
        _reports.EnsureCapacity(2 * pairs);
    }

    public void Update(PhysicsWorld world)
    {
        _current.Clear();
        var triggers = world.Triggers;
        for (var i = 0; i < triggers.Count; i++)
        {
            CollectPairs(world, triggers[i]);
        }

        _current.Sort();
        Merge(world);
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>Reports the changes found by the last <see cref="Update"/>, then forgets them.</summary>
    public void Dispatch(CallbackDispatcher dispatcher)
    {
        for (var i = 0; i < _reports.Count; i++)
        {
            var report = _reports[i];
            dispatcher.Trigger(report.Hook, report.Trigger, report.Other);
            dispatcher.Trigger(report.Hook, report.Other, report.Trigger);
        }

        _reports.Clear();
    }

    private void CollectPairs(PhysicsWorld world, Collider trigger)
    {
        if (trigger.Shape is not { } shape || trigger.Body is not { } body)
        {
            return;
        }

        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var box = shape.WorldBoundingBox;
        world.Jitter.DynamicTree.Query(ref sink, box);
        var layers = world.Layers;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IOwnedShape owned || owned is not RigidBodyShape otherShape)
            {
                continue;
            }

            var other = owned.Owner;
            var otherCollider = other.Collider;
            if (otherCollider == trigger || otherCollider.Body == body || (other.IsStatic && trigger.Owner.IsStatic)
                || !layers.Collides(trigger.Owner.Layer, other.Layer))
            {
                continue;
            }

            // Two triggers meet in each other's search: keep the pair once, under the older one.
            if (other.IsTrigger && otherCollider.Id < trigger.Id)
            {
                continue;
            }

            var bodyA = body.Jitter;
            var bodyB = otherShape.RigidBody;
            var orientationA = bodyA.Orientation;
            var orientationB = bodyB.Orientation;
            var positionA = bodyA.Position;
            var positionB = bodyB.Position;
            if (NarrowPhase.Overlap(shape, otherShape, orientationA, orientationB, positionA, positionB))
            {
                _current.Add(((long)trigger.Id << 32) | (uint)otherCollider.Id);
            }
        }
    }

    /// <summary>Walks the sorted pair lists of the previous and this step together.</summary>
    private void Merge(PhysicsWorld world)
    {
        int p = 0, c = 0;
        while (p < _previous.Count || c < _current.Count)
        {
            var hasPrevious = p < _previous.Count;
            var hasCurrent = c < _current.Count;
            if (hasPrevious && (!hasCurrent || _previous[p] < _current[c]))
            {
                Add(world, _previous[p], HookMask.TriggerExit);
                p++;
            }
            else if (hasCurrent && (!hasPrevious || _current[c] < _previous[p]))
            {
                Add(world, _current[c], HookMask.TriggerEntry);
                Add(world, _current[c], HookMask.TriggerStay);
                c++;
            }
            else
            {
                Add(world, _current[c], HookMask.TriggerStay);
                p++;
                c++;
            }
        }
    }

    private void Add(PhysicsWorld world, long pair, HookMask hook)
    {
        var trigger = world.ColliderById((int)(pair >> 32));
        var other = world.ColliderById((int)(uint)pair);
        if (trigger != null && other != null)
        {
            _reports.Add(new Report(hook, trigger, other));
        }
    }

    private readonly record struct Report(HookMask Hook, Collider Trigger, Collider Other);
}
