using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Gameplay;

/// <summary>
/// Turns overlaps between registered attacking bodies and damageable objects into hits, once per frame: every
/// hit of the pass is collected first, then all are applied. Objects are identified by the root of their
/// hierarchy, where their team, attack and hit-point contracts live.
/// </summary>
public sealed class DamageCollisionManager : Behaviour
{
    public const int MaxResults = 512;

    /// <summary>Layers searched for victims.</summary>
    public int layerMasks;

    private readonly List<Collider> _bodies = [];
    private readonly List<Collider> _unregisteredBodies = [];
    private readonly Collider[] _results = new Collider[MaxResults];
    private readonly ContactRecords<Collider> _records = new();
    private readonly List<CollisionInfo> _collisionInfoBuffer = [];

    /// <summary>Registered attacking bodies, in registration order.</summary>
    internal IReadOnlyList<Collider> Bodies => _bodies;

    /// <summary>Adds an attacking body (no duplicate check).</summary>
    public void Register(Collider body)
    {
        _bodies.Add(body);
        _records.Reserve(body);
    }

    /// <summary>Makes the contact records of a body that is registered later (a pooled projectile made ahead).</summary>
    public void Reserve(Collider body) => _records.Reserve(body);

    /// <summary>Room for <paramref name="count"/> more registered bodies than the units alone before the lists grow.</summary>
    public void ReserveBodies(int count)
    {
        _bodies.EnsureCapacity(_bodies.Count + count);
        _unregisteredBodies.EnsureCapacity(count);
        _collisionInfoBuffer.EnsureCapacity(count);
    }

    /// <summary>Stops examining the body at once; it leaves the list at the end of the next pass.</summary>
    public void Unregister(Collider body)
    {
        if (!_unregisteredBodies.Contains(body))
        {
            _unregisteredBodies.Add(body);
        }
    }

    protected override void OnEveryFrame() => RunPass();

    protected override void OnDestroyed() => _records.Clear();

    /// <summary>One pass: check every body (last to first), apply the hits, flush the contact records, drop unregistered bodies.</summary>
    internal void RunPass()
    {
        _collisionInfoBuffer.Clear();
        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            var body = _bodies[i];
            if (_unregisteredBodies.Contains(body))
            {
                continue;
            }

            _records.BeginBody();
            CheckForCollision(body);
        }

        for (var i = 0; i < _collisionInfoBuffer.Count; i++)
        {
            ApplyHit(_collisionInfoBuffer[i]);
        }

        _collisionInfoBuffer.Clear();
        FlushCollisionBuffer();
        for (var i = 0; i < _unregisteredBodies.Count; i++)
        {
            _bodies.Remove(_unregisteredBodies[i]);
        }

        _unregisteredBodies.Clear();
    }

    private void CheckForCollision(Collider body)
    {
        var root = body.Transform.Root;
        var team = root.SceneObject.GetComponent<IUnitTeamController>()
            ?? throw new InvalidOperationException("'" + root.SceneObject.Name + "': a unit needs to be part of a team");
        var teamData = team.TeamData;
        var attack = root.SceneObject.GetComponent<IUnitAttack>();
        if (attack == null || !attack.CanAttack)
        {
            return;
        }

        var count = Overlap(body);
        var mode = attack.CollisionMode;
        for (var i = 0; i < count; i++)
        {
            var other = _results[i];
            if (mode == CollisionMode.Enter && _records.IsRegistered(body, other))
            {
                _records.WriteCollision(body, other);
                continue;
            }

            var root2 = other.Transform.Root;
            if (root2 == root)
            {
                continue;
            }

            var victim = root2.SceneObject;
            if (victim.GetComponent<IUnitTeamController>() is { } otherTeam && ReferenceEquals(otherTeam.TeamData, teamData))
            {
                continue;
            }

            var hp = victim.GetComponent<IUnitHp>();
            if (hp != null && (hp.Hp <= 0f || !hp.CanGetHit))
            {
                continue;
            }

            _collisionInfoBuffer.Add(new CollisionInfo(root, root2, hp, attack));
            if (mode == CollisionMode.Enter)
            {
                _records.WriteCollision(body, other);
            }
        }

        Array.Clear(_results, 0, count);
    }

    private int Overlap(Collider body)
    {
        var position = body.Transform.Position;
        if (body is CapsuleCollider capsule)
        {
            var half = new Vector3(0f, capsule.Height / 2f, 0f);
            var centre = position + capsule.Center;
            return Physics.OverlapCapsuleNonAlloc(centre + half, centre - half, capsule.Radius, _results, layerMasks);
        }

        return Physics.OverlapSphereNonAlloc(position, body.Bounds.Extents.Length(), _results, layerMasks);
    }

    private static void ApplyHit(CollisionInfo hit)
    {
        var damage = new DamageInfo(hit.Origin, hit.OriginUnitAttack.AttackPower);
        if (hit.DestinationUnitHp != null)
        {
            if (hit.DestinationUnitHp.Hp <= 0f || !hit.DestinationUnitHp.CanGetHit)
            {
                return;
            }

            hit.DestinationUnitHp.ApplyDamage(damage);
        }

        hit.OriginUnitAttack.NotifyOpponentHit(hit.Destination);
    }

    private void FlushCollisionBuffer() => _records.Flush();

    /// <summary>One collected hit.</summary>
    private readonly record struct CollisionInfo(Transform Origin, Transform Destination, IUnitHp? DestinationUnitHp, IUnitAttack OriginUnitAttack);
}
