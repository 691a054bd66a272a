using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Collects the contacts that began during a step (Jitter raises them inside the step) and reports them to the
/// behaviours after it, ordered by the two bodies' creation order and then the two shapes' (the stepping threads may
/// raise them in any order, and bodies with several colliders make several contacts per pair).
/// Each contact is recorded once although both bodies hear of it.
/// </summary>
internal sealed class ContactRecorder
{
    private readonly List<Entry> _entries = [];
    private readonly object _gate = new();

    public ContactRecorder() => PhysicsWarmup.WarmSort(_entries);

    /// <summary>Makes room for <paramref name="contacts"/> contacts begun in one step.</summary>
    public void Reserve(int contacts) => _entries.EnsureCapacity(contacts);

    /// <summary>The begin-contact handler of one body (made once per body, when the body is created).</summary>
    public Action<Arbiter> Handler(PhysicsBody body) => arbiter => Record(body, arbiter);

    private void Record(PhysicsBody receiver, Arbiter arbiter)
    {
        // Both bodies of a pair raise the event when both listen (every rigid body listens, static bodies do not):
        // the first body's handler records it.
        if (arbiter.Body1 != receiver.Jitter && arbiter.Body1.Tag is PhysicsBody { IsStatic: false })
        {
            return;
        }

        lock (_gate)
        {
            _entries.Add(new Entry
            {
                Arbiter = arbiter,
                Body1 = arbiter.Body1,
                Body2 = arbiter.Body2,
                Id1 = arbiter.Body1.RigidBodyId,
                Id2 = arbiter.Body2.RigidBodyId,
                Shapes = arbiter.Handle.Data.Key,
                Velocity1 = arbiter.Body1.Velocity.ToNumerics(),
                Velocity2 = arbiter.Body2.Velocity.ToNumerics(),
            });
        }
    }

    public void Dispatch(CallbackDispatcher dispatcher)
    {
        _entries.Sort();
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Body1.Tag is not PhysicsBody body1 || entry.Body2.Tag is not PhysicsBody body2)
            {
                continue;
            }

            ResolvePair(entry, body1, body2, out var collider1, out var collider2, out var point, out var normal);
            if (collider1 == null || collider2 == null)
            {
                continue;
            }

            var relative = entry.Velocity1 - entry.Velocity2;
            dispatcher.Contact(collider1, collider2, point, normal, relative);
            dispatcher.Contact(collider2, collider1, point, -normal, -relative);
        }

        _entries.Clear();
    }

    /// <summary>The colliders of the pair and a contact point with the normal towards body 1, read from the arbiter
    /// while it still holds this pair (from the body centres otherwise).</summary>
    private static void ResolvePair(in Entry entry, PhysicsBody body1, PhysicsBody body2,
        out Collider? collider1, out Collider? collider2, out Vector3 point, out Vector3 normal)
    {
        var p1 = entry.Body1.Position.ToNumerics();
        var p2 = entry.Body2.Position.ToNumerics();
        var arbiter = entry.Arbiter;
        if (arbiter.Body1 == entry.Body1 && arbiter.Body2 == entry.Body2)
        {
            ref var data = ref arbiter.Handle.Data;
            collider1 = body1.ColliderOf(data.Key.Key1, data.Key.Key2);
            collider2 = body2.ColliderOf(data.Key.Key1, data.Key.Key2);
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
            {
                point = p1 + data.Contact0.RelativePosition1.ToNumerics();
                normal = data.Contact0.Normal.ToNumerics();
                if (Vector3.Dot(normal, p1 - p2) < 0f)
                {
                    normal = -normal;
                }

                return;
            }
        }
        else
        {
            collider1 = body1.ColliderOf(0, 0);
            collider2 = body2.ColliderOf(0, 0);
        }

        point = (p1 + p2) * 0.5f;
        var between = p1 - p2;
        normal = between.LengthSquared() > 1e-12f ? Vector3.Normalize(between) : Vector3.UnitY;
    }

    private struct Entry : IComparable<Entry>
    {
        public Arbiter Arbiter;
        public RigidBody Body1;
        public RigidBody Body2;
        public ArbiterKey Shapes;

        /// <summary>The two bodies' ids, the sort's first keys.</summary>
        public ulong Id1;
        public ulong Id2;
        public Vector3 Velocity1;
        public Vector3 Velocity2;

        public readonly int CompareTo(Entry other)
        {
            var order = Id1.CompareTo(other.Id1);
            if (order == 0)
            {
                order = Id2.CompareTo(other.Id2);
            }

            if (order == 0)
            {
                order = Shapes.Key1.CompareTo(other.Shapes.Key1);
            }

            return order != 0 ? order : Shapes.Key2.CompareTo(other.Shapes.Key2);
        }
    }
}
