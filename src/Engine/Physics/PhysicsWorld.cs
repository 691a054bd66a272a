using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics of one running engine: a Jitter world, the bodies of rigid bodies and static colliders, the layer
/// matrix, trigger tracking and contact reports. Created on first use for the current <see cref="Runtime"/> and run
/// by it once per physics step.
/// </summary>
/// <remarks>
/// A step: bring in colliders and bodies switched on since the last step; teleport bodies whose transform code moved;
/// turn move requests into velocities (kinematic) or poses (dynamic); step Jitter; write poses back to transforms;
/// find trigger overlaps; then call the behaviours (trigger reports, then contacts).
/// </remarks>
internal sealed class PhysicsWorld
{
    /// <summary>Smallest size of a shape or query; smaller values are raised to it.</summary>
    public const float MinimumSize = 1e-4f;

    private static PhysicsWorld? _current;

    private readonly Runtime _runtime;
    private readonly List<PhysicsBody> _live = [];
    private bool _staticMoved;
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<Collider> _statics = [];
    private readonly Dictionary<int, Collider> _colliders = [];
    private readonly TriggerTracker _triggerTracker = new();
    private readonly CallbackDispatcher _dispatcher = new();
    private readonly List<Collider> _scratch = [];
    private int _nextColliderId = 1;

    private PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Jitter = new World { SolveMode = SolveMode.Deterministic };
        Layers = new LayerMatrix();
        Jitter.BroadPhaseFilter = Layers;
        Contacts = new ContactRecorder();
        Queries = new PhysicsQueries(this);
        DampingStep = Time.FixedDeltaTime;
        runtime.PhysicsSimulation = Simulate;
        runtime.ShuttingDown += Release;
    }

    /// <summary>The world of the current runtime. A new runtime gets a new world; the previous runtime's world is
    /// released then (its unmanaged buffers freed), since only the current runtime runs.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (_current == null || _current._runtime != runtime)
            {
                _current?.Release();
                _current = new PhysicsWorld(runtime);
            }

            return _current;
        }
    }

    public World Jitter { get; }

    /// <summary>Frees Jitter's unmanaged buffers once this world's runtime has ended or been replaced.</summary>
    private void Release()
    {
        if (!Jitter.IsDisposed)
        {
            Jitter.Dispose();
        }

        if (_current == this)
        {
            _current = null;
        }
    }

    /// <summary>True once a newer runtime replaced this world: its components then leave Jitter alone.</summary>
    public bool Released => Jitter.IsDisposed;

    public LayerMatrix Layers { get; }

    public ContactRecorder Contacts { get; }

    public PhysicsQueries Queries { get; }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Step Jitter on its worker threads once the simulation holds <see cref="MultiThreadedFromBodies"/> bodies
    /// or more; with <see cref="Repeatable"/> on, one thread and many give the same poses.</summary>
    public bool MultiThreaded { get; set; } = true;

    /// <summary>
    /// Fewer live bodies than this step on the calling thread even when <see cref="MultiThreaded"/> is on: waking the
    /// workers and waiting for the slowest of them costs more than a small world's step, and on a busy machine a
    /// late worker turns an ordinary step into a slow one. A dense pile of bodies breaks even at about a hundred.
    /// </summary>
    public int MultiThreadedFromBodies { get; set; } = 128;

    /// <summary>
    /// Whether Jitter solves contacts and constraints in a fixed order, so that the same bodies and forces give the
    /// same poses in every run and process, on one thread or many. On by default: matches replay from their seed.
    /// Jitter's regular order (off) steps faster on many threads but differs between processes even on one thread.
    /// </summary>
    public bool Repeatable
    {
        get => Jitter.SolveMode == SolveMode.Deterministic;
        set => Jitter.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>The step length the bodies' per-step damping was computed for.</summary>
    public float DampingStep { get; private set; }

    private int _crowdReserved;

    public IReadOnlyList<Collider> Triggers => _triggers;

    /// <summary>The colliders without a rigid body that are in the simulation (for queries that skip the moving bodies).</summary>
    public IReadOnlyList<Collider> StaticColliders => _statics;

    public int LiveBodyCount => _live.Count;

    public Collider? ColliderById(int id) => _colliders.GetValueOrDefault(id);

    // ---- Registration (called by the components) ----

    public PhysicsBody AddRigidbody(Rigidbody rigidbody)
    {
        var body = new PhysicsBody(this, rigidbody.Transform, rigidbody);
        // Colliders already placed on static bodies in this subtree now belong to the new rigid body.
        rigidbody.SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (_scratch[i].Body is { IsStatic: true })
            {
                Detach(_scratch[i]);
                RefreshCollider(_scratch[i]);
            }
        }

        _scratch.Clear();
        Pend(rigidbody);
        return body;
    }

    public void RefreshRigidbody(Rigidbody rigidbody)
    {
        if (Released || rigidbody.Body is not { } body)
        {
            return;
        }

        if (rigidbody.SceneObject.ActiveInHierarchy && !rigidbody.IsDestroyed)
        {
            Pend(rigidbody);
        }
        else
        {
            Park(body);
        }
    }

    public void RemoveRigidbody(Rigidbody rigidbody)
    {
        if (Released || rigidbody.Body is not { } body)
        {
            return;
        }

        Park(body);
        Release(body);
    }

    public void AddCollider(Collider collider)
    {
        collider.Id = _nextColliderId++;
        _colliders[collider.Id] = collider;
        RefreshCollider(collider);
    }

    /// <summary>Puts the collider in or out of the simulation as its state asks (in: at the next step or query).</summary>
    public void RefreshCollider(Collider collider)
    {
        if (Released)
        {
            return;
        }

        var wanted = !collider.IsDestroyed && collider.Enabled && collider.SceneObject.ActiveInHierarchy;
        if (!wanted)
        {
            Detach(collider);
        }
        else if (!collider.InSimulation && !collider.Pending)
        {
            collider.Pending = true;
            _pendingColliders.Add(collider);
        }
    }

    public void RebuildCollider(Collider collider)
    {
        if (Released)
        {
            return;
        }

        Detach(collider);
        RefreshCollider(collider);
    }

    public void RemoveCollider(Collider collider)
    {
        if (Released)
        {
            return;
        }

        Detach(collider);
        _colliders.Remove(collider.Id);
        if (collider.StaticBody is { } own)
        {
            Release(own);
            collider.StaticBody = null;
        }
    }

    /// <summary>Touching bodies (and contacts) each rigid body has room for: a dense crowd keeps about four, a pile more.</summary>
    public const int TouchingPerBody = 16;

    /// <summary>Contacts the world has room for per body of the crowd (each body touches a few others and the floor).</summary>
    public const int ContactsPerBody = 8;

    /// <summary>Bodies each island has room for at most: a bigger crowd in one island still grows its set once.</summary>
    public const int IslandRoom = 128;

    /// <summary>Pooled islands readied beyond those of the rigid bodies, for bodies made after the reservation.</summary>
    public const int SpareIslands = 16;

    /// <summary>
    /// Readies the physics world for a crowd of <paramref name="bodies"/> touching bodies, so that the crowd's first
    /// time at that size grows none of Jitter's bookkeeping mid-fight. Call it once the crowd's pooled bodies exist
    /// (they are readied too): every rigid body gets room for <see cref="TouchingPerBody"/> touching bodies and its
    /// island room for the crowd (up to <see cref="IslandRoom"/>); the world gets <see cref="ContactsPerBody"/> pooled
    /// contacts per body and room in the lists a step fills (ours too: contact and trigger reports, query
    /// candidates); and the search that splits an island (lists kept per
    /// thread, grown to the largest split seen) is grown by splitting two trees of temporary shapeless bodies, joined
    /// at their roots. The temporary bodies and contacts are gone again before this returns and never take part in a
    /// step; the rest only sets capacities (see <see cref="JitterCapacity"/>), so the simulation is unchanged. Grows
    /// in doublings, so a crowd growing one unit at a time pays a few times only.
    /// </summary>
    public void ReserveCrowd(int bodies)
    {
        if (Released || bodies <= _crowdReserved)
        {
            return;
        }

        var size = Math.Max(bodies, 2 * _crowdReserved);
        _crowdReserved = size;
        var left = GrowTree(size);
        var right = GrowTree(size);
        var bridge = Jitter.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(left[0], right[0]);
        Jitter.Remove(bridge);
        PoolContacts(left[0], right[0], ContactsPerBody * size);
        RemoveTree(left);
        RemoveTree(right);
        ReserveBodies(size, Math.Min(size, IslandRoom));
        JitterCapacity.ReserveWorld(Jitter, Jitter.RigidBodies.Count + SpareIslands, ContactsPerBody * size);
        Contacts.Reserve(ContactsPerBody * size);
        _triggerTracker.Reserve(ContactsPerBody * size);
        Queries.Reserve(ContactsPerBody * size);
        // Every body of the world may be live, and a whole pooled crowd may join in one step.
        _live.EnsureCapacity(Jitter.RigidBodies.Count);
        _pendingBodies.EnsureCapacity(size);
        _pendingColliders.EnsureCapacity(size);
        ReadyNarrowPhase();
    }

    /// <summary>
    /// Jitter's narrow phase makes its buffers for deep overlaps on a thread's first deep overlap (about 35 KB): made
    /// here for the calling thread, which steps small worlds, by one such test between two shapes outside the world.
    /// </summary>
    private static void ReadyNarrowPhase()
    {
        var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(1f);
        Jitter2.Collision.NarrowPhase.Collision(sphere, sphere, JQuaternion.Identity, new JVector(0.5f, 0f, 0f),
            out _, out _, out _, out _);
    }

    /// <summary>
    /// Has Jitter make <paramref name="count"/> contacts between two temporary bodies and take them back, so that its
    /// pool of contact objects, its contact table and its list of new contacts hold that many. Their keys lie far
    /// above any shape id Jitter hands out. Jitter looks a contact up in its list of new ones from the front and
    /// fills the gap with the last: taking back the first, then the others last first, finds each at the front.
    /// </summary>
    private void PoolContacts(RigidBody a, RigidBody b, int count)
    {
        var made = new Arbiter[count];
        for (var i = 0; i < count; i++)
        {
            Jitter.GetOrCreateArbiter(ulong.MaxValue - 1 - (ulong)i, ulong.MaxValue, a, b, out made[i]);
        }

        Jitter.Remove(made[0]);
        for (var i = count - 1; i > 0; i--)
        {
            Jitter.Remove(made[i]);
        }
    }

    /// <summary>
    /// Room in every rigid body for its touching bodies and in its island for <paramref name="island"/> bodies; and
    /// pooled islands, with the same room, for the moment every body stands alone (a body parted from the others
    /// takes an island from the pool, and a crowd breaking up at once parts many), plus <see cref="SpareIslands"/>.
    /// </summary>
    private void ReserveBodies(int crowd, int island)
    {
        foreach (var body in Jitter.RigidBodies)
        {
            if (body.Tag is PhysicsBody { IsStatic: false })
            {
                JitterCapacity.ReserveBody(body, TouchingPerBody, TouchingPerBody);
                JitterCapacity.ReserveIsland(body.Island, island);
            }
            else
            {
                // A floor or wall touches the whole crowd, but joins no island.
                JitterCapacity.ReserveBody(body, 0, crowd);
            }
        }

        var pool = JitterCapacity.PooledIslands(Jitter);
        var spare = Jitter.RigidBodies.Count - Jitter.Islands.Count + SpareIslands;
        if (pool.Count < spare)
        {
            // Each new body takes an island from the pool (a new one once it is empty) and gives it back when removed.
            var temporary = new RigidBody[spare];
            for (var i = 0; i < spare; i++)
            {
                temporary[i] = Jitter.CreateRigidBody();
            }

            foreach (var body in temporary)
            {
                Jitter.Remove(body);
            }
        }

        // The pool hands out the islands given back last first: these are the ones a break-up takes.
        foreach (var pooled in pool)
        {
            if (spare-- == 0)
            {
                break;
            }

            JitterCapacity.ReserveIsland(pooled, island);
        }
    }

    /// <summary>A binary tree of temporary bodies linked by constraints, root first.</summary>
    private RigidBody[] GrowTree(int size)
    {
        var nodes = new RigidBody[size];
        for (var i = 0; i < size; i++)
        {
            nodes[i] = Jitter.CreateRigidBody();
            nodes[i].AffectedByGravity = false;
            if (i > 0)
            {
                Jitter.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(nodes[(i - 1) / 2], nodes[i]);
            }
        }

        return nodes;
    }

    /// <summary>Leaves first, so that each removal splits off one body only.</summary>
    private void RemoveTree(RigidBody[] nodes)
    {
        for (var i = nodes.Length - 1; i >= 0; i--)
        {
            Jitter.Remove(nodes[i]);
        }
    }

    // ---- The step ----

    public void Simulate()
    {
        var dt = Time.FixedDeltaTime;
        if (!(dt > 0f) || Released)
        {
            return;
        }

        if (dt != DampingStep)
        {
            DampingStep = dt;
            for (var i = 0; i < _live.Count; i++)
            {
                _live[i].ApplyDamping();
            }
        }

        FlushPending();
        _staticMoved = false;
        for (var i = 0; i < _live.Count; i++)
        {
            PrepareBody(_live[i], dt);
        }

        if (_staticMoved)
        {
            WakeSleepers();
        }

        Jitter.Step(dt, MultiThreaded && _live.Count >= MultiThreadedFromBodies);

        for (var i = 0; i < _live.Count; i++)
        {
            FinishBody(_live[i]);
        }

        _triggerTracker.Update(this);
        _triggerTracker.Dispatch(_dispatcher);
        Contacts.Dispatch(_dispatcher);
    }

    /// <summary>Brings in what was switched on since the last step: rigid bodies first, then their colliders.</summary>
    public void FlushPending()
    {
        if (Released)
        {
            return;
        }

        for (var i = 0; i < _pendingBodies.Count; i++)
        {
            var rigidbody = _pendingBodies[i];
            rigidbody.Pending = false;
            if (!rigidbody.IsDestroyed && rigidbody.SceneObject.ActiveInHierarchy && rigidbody.Body is { Live: false } body)
            {
                Revive(body);
            }
        }

        _pendingBodies.Clear();
        for (var i = 0; i < _pendingColliders.Count; i++)
        {
            var collider = _pendingColliders[i];
            collider.Pending = false;
            if (!collider.IsDestroyed && collider.Enabled && collider.SceneObject.ActiveInHierarchy && !collider.InSimulation)
            {
                Attach(collider);
            }
        }

        _pendingColliders.Clear();
    }

    private void PrepareBody(PhysicsBody body, float dt)
    {
        var transform = body.Transform;
        // A root's world pose is its local pose: reading the local values skips recomputing its matrix.
        var isRoot = transform.Parent == null;
        var position = isRoot ? transform.LocalPosition : transform.Position;
        var rotation = isRoot ? transform.LocalRotation : transform.Rotation;
        var jitter = body.Jitter;
        if (position != body.SyncedPosition || rotation != body.SyncedRotation)
        {
            // Code moved the transform since the last step: the body follows at once.
            jitter.Position = position.ToJ();
            jitter.Orientation = rotation.ToJ();
            body.SyncedPosition = position;
            body.SyncedRotation = rotation;
            body.WakeUp();
            _staticMoved |= body.IsStatic;
        }

        if (body.Rigidbody is not { } rigidbody)
        {
            return;
        }

        var kinematic = rigidbody.IsKinematic;
        if (rigidbody.HasMovePosition)
        {
            rigidbody.HasMovePosition = false;
            if (kinematic)
            {
                jitter.Velocity = ((rigidbody.MovePositionTarget - jitter.Position.ToNumerics()) / dt).ToJ();
                body.KinematicMoving = true;
            }
            else
            {
                jitter.Position = rigidbody.MovePositionTarget.ToJ();
            }
        }

        if (rigidbody.HasMoveRotation)
        {
            rigidbody.HasMoveRotation = false;
            if (kinematic)
            {
                jitter.AngularVelocity = AngularVelocityTowards(jitter.Orientation.ToNumerics(), rigidbody.MoveRotationTarget, dt).ToJ();
                body.KinematicMoving = true;
            }
            else if (jitter.IsActive)
            {
                // Turning an awake body in place: write the pose alone. The property would re-insert the body in
                // the broad phase and drop its contacts every step; Jitter refreshes the shapes' bounds itself
                // during the step, and a turn about the body's axis leaves them unchanged anyway.
                jitter.Data.Orientation = rigidbody.MoveRotationTarget.ToJ();
            }
            else
            {
                jitter.Orientation = rigidbody.MoveRotationTarget.ToJ();
            }
        }

        if (body.KinematicMoving)
        {
            jitter.SetActivationState(true);
        }
    }

    /// <summary>
    /// Wakes every sleeping body after code moved a static collider (a sinking floor, a rising gate, a sliding
    /// wall): Jitter does not wake what rested on or against it, so a body asleep on a floor that sank would hang
    /// in the air where the floor had been.
    /// </summary>
    private void WakeSleepers()
    {
        for (var i = 0; i < _live.Count; i++)
        {
            var body = _live[i];
            if (!body.IsStatic && !body.Jitter.IsActive)
            {
                body.Jitter.SetActivationState(true);
            }
        }
    }

    private static void FinishBody(PhysicsBody body)
    {
        if (body.IsStatic)
        {
            return;
        }

        var jitter = body.Jitter;
        if (body.KinematicMoving)
        {
            body.KinematicMoving = false;
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
        }
        else if (!jitter.IsActive)
        {
            return;
        }

        var transform = body.Transform;
        // Keep what the transform reads back (its setters normalise), so only code moves count as moves.
        if (transform.Parent == null)
        {
            transform.LocalPosition = jitter.Position.ToNumerics();
            transform.LocalRotation = jitter.Orientation.ToNumerics();
            body.SyncedPosition = transform.LocalPosition;
            body.SyncedRotation = transform.LocalRotation;
            return;
        }

        transform.Position = jitter.Position.ToNumerics();
        transform.Rotation = jitter.Orientation.ToNumerics();
        body.SyncedPosition = transform.Position;
        body.SyncedRotation = transform.Rotation;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in one step, the short way.</summary>
    internal static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }

        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        return axis * (angle / dt);
    }

    // ---- Bodies in and out ----

    private void Pend(Rigidbody rigidbody)
    {
        if (!rigidbody.Pending)
        {
            rigidbody.Pending = true;
            _pendingBodies.Add(rigidbody);
        }
    }

    /// <summary>Takes a rigid body's body into the simulation at its transform, at rest.</summary>
    private void Revive(PhysicsBody body)
    {
        if (body.Live)
        {
            return;
        }

        body.Live = true;
        body.ApplySettings();
        body.PlaceAtTransform();
        body.ApplyDamping();
        body.ApplyMass();
        AddLive(body);
    }

    /// <summary>Takes a body out of the simulation: its colliders leave it (and come back through the pending list
    /// when they are still switched on, e.g. when the rigid body itself was removed).</summary>
    private void Park(PhysicsBody body)
    {
        for (var i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var collider = body.Colliders[i];
            Detach(collider);
            if (!body.IsStatic)
            {
                RefreshCollider(collider);
            }
        }

        if (!body.Live)
        {
            return;
        }

        if (body.Jitter.MotionType != MotionType.Static)
        {
            body.Jitter.Velocity = JVector.Zero;
            body.Jitter.AngularVelocity = JVector.Zero;
            body.Jitter.MotionType = MotionType.Static;
        }

        body.KinematicMoving = false;
        if (body.Rigidbody is { } rigidbody)
        {
            // Requests made before switching off must not move a pooled object when it comes back.
            rigidbody.HasMovePosition = false;
            rigidbody.HasMoveRotation = false;
        }

        body.Live = false;
        RemoveLive(body);
    }

    private void Attach(Collider collider)
    {
        var rigidbody = collider.SceneObject.GetComponentInParent<Rigidbody>();
        PhysicsBody body;
        Vector3 offset;
        Quaternion turn;
        if (rigidbody?.Body is { } rigidBody)
        {
            body = rigidBody;
            Revive(body);
            var bodyRotation = body.Transform.Rotation;
            var inverse = Quaternion.Conjugate(bodyRotation);
            offset = Vector3.Transform(collider.Transform.Position - body.Transform.Position, inverse);
            turn = inverse * collider.Transform.Rotation;
        }
        else
        {
            body = collider.StaticBody ??= new PhysicsBody(this, collider.Transform, null);
            if (!body.Live)
            {
                body.PlaceAtTransform();
                body.Live = true;
                AddLive(body);
            }

            offset = Vector3.Zero;
            turn = Quaternion.Identity;
        }

        var shape = ShapeFor(collider, offset, turn);
        collider.Owner.IsTrigger = collider.IsTrigger;
        collider.Owner.Layer = collider.SceneObject.Layer;
        collider.Owner.IsStatic = body.IsStatic;
        body.AddShape(collider, shape);
        if (collider.IsTrigger)
        {
            _triggers.Add(collider);
        }

        if (body.IsStatic)
        {
            collider.StaticIndex = _statics.Count;
            _statics.Add(collider);
        }
    }

    /// <summary>
    /// The collider's shape placed at <paramref name="offset"/> and <paramref name="turn"/> in its body: the one it
    /// was last given when scale and placement are the same (a pooled object coming back), else a new one, kept
    /// for the next time. Placements a rounding apart count as the same: they are worked out from the body's
    /// pose, which differs each time an object comes back.
    /// </summary>
    private static Jitter2.Collision.Shapes.RigidBodyShape ShapeFor(Collider collider, Vector3 offset, Quaternion turn)
    {
        var scale = collider.Transform.LossyScale;
        var translation = offset + Vector3.Transform(collider.Center * scale, turn);
        var rotation = turn * collider.AxisRotation;
        if (collider.ReusableShape is { } kept && SamePlacement(collider.ReusableShapeKey, (scale, translation, rotation)))
        {
            return kept;
        }

        var primitive = collider.CreateShape(scale);
        var shape = translation.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f
            ? primitive
            : new OwnedTransformedShape(collider.Owner, primitive, translation.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));
        collider.ReusableShape = shape;
        collider.ReusableShapeKey = (scale, translation, rotation);
        return shape;
    }

    /// <summary>Largest difference of scale, position (in units) or rotation component treated as rounding.</summary>
    internal const float PlacementTolerance = 1e-5f;

    internal static bool SamePlacement((Vector3 Scale, Vector3 Translation, Quaternion Rotation) a, (Vector3 Scale, Vector3 Translation, Quaternion Rotation) b)
    {
        var rotation = Quaternion.Dot(a.Rotation, b.Rotation) < 0f ? -b.Rotation : b.Rotation;
        return Near(a.Scale, b.Scale) && Near(a.Translation, b.Translation)
            && Near(new Vector3(a.Rotation.X, a.Rotation.Y, a.Rotation.Z), new Vector3(rotation.X, rotation.Y, rotation.Z))
            && MathF.Abs(a.Rotation.W - rotation.W) <= PlacementTolerance;

        static bool Near(Vector3 x, Vector3 y)
        {
            var d = Vector3.Abs(x - y);
            return d.X <= PlacementTolerance && d.Y <= PlacementTolerance && d.Z <= PlacementTolerance;
        }
    }

    /// <summary>
    /// Makes the shapes of the colliders under <paramref name="root"/> that are out of the simulation (a pooled
    /// object readied at set-up), as they would be made when the object first joins: its first join then makes none.
    /// </summary>
    public void PrepareShapes(SceneObject root)
    {
        if (Released)
        {
            return;
        }

        root.GetComponentsInChildren(_scratch, includeInactive: true);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var collider = _scratch[i];
            if (collider.IsDestroyed || collider.InSimulation || collider.ReusableShape != null)
            {
                continue;
            }

            var rigidbody = collider.SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);
            if (rigidbody == null)
            {
                // A static collider's shape sits at its own body's origin.
                ShapeFor(collider, Vector3.Zero, Quaternion.Identity);
                continue;
            }

            var inverse = Quaternion.Conjugate(rigidbody.Transform.Rotation);
            ShapeFor(collider, Vector3.Transform(collider.Transform.Position - rigidbody.Transform.Position, inverse), inverse * collider.Transform.Rotation);
        }

        _scratch.Clear();
    }

    private void Detach(Collider collider)
    {
        if (collider.Body is not { } body)
        {
            return;
        }

        if (collider.IsTrigger || _triggers.Contains(collider))
        {
            _triggers.Remove(collider);
        }

        if (collider.StaticIndex >= 0)
        {
            var last = _statics[^1];
            _statics[collider.StaticIndex] = last;
            last.StaticIndex = collider.StaticIndex;
            _statics.RemoveAt(_statics.Count - 1);
            collider.StaticIndex = -1;
        }

        body.RemoveShape(collider);
        if (body.IsStatic && body.Colliders.Count == 0 && body.Live)
        {
            body.Live = false;
            RemoveLive(body);
        }
    }

    private void Release(PhysicsBody body)
    {
        Jitter.Remove(body.Jitter);
        body.Jitter.Tag = null;
    }

    private void AddLive(PhysicsBody body)
    {
        body.LiveIndex = _live.Count;
        _live.Add(body);
    }

    private void RemoveLive(PhysicsBody body)
    {
        var index = body.LiveIndex;
        if (index < 0)
        {
            return;
        }

        var last = _live[^1];
        _live[index] = last;
        last.LiveIndex = index;
        _live.RemoveAt(_live.Count - 1);
        body.LiveIndex = -1;
    }
}
