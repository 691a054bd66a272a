using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Gameplay.Data;

namespace Gameplay;

/// <summary>
/// One live unit: thrown kinematically to its destination, then a dynamic body that pushes toward its target,
/// takes damage, and falls or is blown away. Sits on the root of every unit template, next to one attack
/// controller and the unit's views.
/// </summary>
public sealed class UnitController : Behaviour, IUnitHp, IUnitTeamController
{
    /// <summary>Below this height a unit dies.</summary>
    public const float DeathHeight = -10f;

    private const float ArrivalDistance = 0.05f;
    private const float GroundRayLift = 0.2f;
    private const float GroundRayLength = 100f;

    private readonly EventList<Action> _onInitialized = new();
    // A raise of these three can drop a listener while it runs (a death unsubscribes the manager): the copy it then
    // needs is made up front. The units targeting this one are not listeners but a chain of their own (below).
    private readonly EventList<Action> _onFall = new(reserveCopy: true);
    private readonly EventList<Action> _onHpChanged = new();
    private readonly EventList<Action> _onHpInitialized = new();
    private readonly EventList<Action> _onDamaged = new();
    private readonly EventList<Action> _onBeforeDead = new();
    private readonly EventList<Action> _onDead = new(reserveCopy: true);
    private readonly EventList<Action> _onCancelled = new(reserveCopy: true);
    private readonly EventList<Action> _onActivateChanged = new(reserveCopy: true);
    private readonly EventList<Action> _onAttack = new();
    private readonly EventList<Action> _onAnticipate = new();
    private readonly EventList<Action<UnitController?>> _onTargetChanged = new();

    // Template settings.
    public Rigidbody body = null!;
    public CapsuleCollider bodyCollider = null!;
    public float speed;
    public int groundLayerMask;
    public float fallMass = 1f;
    public float fallDrag;
    public int initializeLayer;
    public int activeLayer;
    public int explosionLayer;
    public float rotationSpeed;
    public bool fallEnabled = true;
    public float maxRandomStartAngle;

    private UnitController? _target;
    private float _drag;
    private float _mass;
    private RigidbodyConstraints _constraints;
    private float _damageCooldown;
    private float _attackPowerMultiplier = 1f;
    private float _hpMultiplier = 1f;
    private Vector3? _forceMovePosition;
    private float _kinematicSpeed = 1f;
    private bool _isActive;

    // The units whose target this one is, in the order they took it, linked through the units themselves: each
    // loses its target right after the listeners of a fall, a death or a change of activity have run. As many
    // units as a crowd holds can target one unit without any list growing.
    private UnitController? _firstTargeter;
    private UnitController? _lastTargeter;
    private int _targeterCount;
    private UnitController? _nextTargeter;
    private UnitController? _previousTargeter;

    public event Action? OnInitialized { add => _onInitialized.Add(value); remove => _onInitialized.Remove(value); }

    public event Action? OnFall { add => _onFall.Add(value); remove => _onFall.Remove(value); }

    public event Action? OnHpChanged { add => _onHpChanged.Add(value); remove => _onHpChanged.Remove(value); }

    public event Action? OnHpInitialized { add => _onHpInitialized.Add(value); remove => _onHpInitialized.Remove(value); }

    public event Action? OnDamaged { add => _onDamaged.Add(value); remove => _onDamaged.Remove(value); }

    public event Action? OnBeforeDead { add => _onBeforeDead.Add(value); remove => _onBeforeDead.Remove(value); }

    public event Action? OnDead { add => _onDead.Add(value); remove => _onDead.Remove(value); }

    public event Action? OnCancelled { add => _onCancelled.Add(value); remove => _onCancelled.Remove(value); }

    public event Action? OnActivateChanged { add => _onActivateChanged.Add(value); remove => _onActivateChanged.Remove(value); }

    public event Action? OnAttack { add => _onAttack.Add(value); remove => _onAttack.Remove(value); }

    public event Action? OnAnticipate { add => _onAnticipate.Add(value); remove => _onAnticipate.Remove(value); }

    public event Action<UnitController?>? OnTargetChanged { add => _onTargetChanged.Add(value); remove => _onTargetChanged.Remove(value); }

    public TeamData? TeamData { get; set; }

    public UnitData UnitData { get; set; } = null!;

    public float Hp { get; set; }

    public bool CanGetHit { get; set; } = true;

    public Rigidbody Body => body;

    public CapsuleCollider BodyCollider => bodyCollider;

    public float MaxHp => UnitData.Hp * _hpMultiplier;

    /// <summary>Factor on the kind's hit points this life was created with.</summary>
    public float HpMultiplier => _hpMultiplier;

    public float AttackPower => UnitData.AttackPower * _attackPowerMultiplier;

    public float AttackPowerMultiplier => _attackPowerMultiplier;

    public bool IsTargetInRange => _target != null && IsWithinRange(_target);

    /// <summary>Time left during which damage is ignored.</summary>
    public float DamageCooldownLeft => _damageCooldown;

    /// <summary>Whether a kinematic move (a throw or a scripted run) is under way.</summary>
    public bool IsMovingKinematically => _forceMovePosition.HasValue;

    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            if (!value)
            {
                ClearTarget();
            }

            RaiseActivateChanged();
        }
    }

    public UnitController? Target
    {
        get => _target;
        set
        {
            _target = value;
            _onTargetChanged.Raise(value);
        }
    }

    /// <summary>Prepares a pooled instance for a new life: kinematic, full hit points, facing <c>info.Direction</c>.</summary>
    public void Initialize(UnitInitializeInfo info)
    {
        TeamData = info.TeamData;
        UnitData = info.UnitData;
        KilledBy = null;
        body.IsKinematic = true;
        _forceMovePosition = null;
        _hpMultiplier = info.HpMultiplier;
        Hp = MaxHp;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        SceneObject.Layer = info.LayerMask.HasValue ? info.LayerMask.Value.ToLayerValue() : initializeLayer.ToLayerValue();
        Transform.Rotation = Quaternion.Identity;
        body.MoveRotation(LookAlong(info.Direction, Quaternion.Identity));
        _attackPowerMultiplier = info.AttackPowerMultiplier;
        _onInitialized.Raise();
        _onHpInitialized.Raise();
    }

    /// <summary>Turns the thrown unit into a dynamic body that fights.</summary>
    public void Activate()
    {
        _onCancelled.Clear();
        body.IsKinematic = false;
        _isActive = true;
        RaiseActivateChanged();
        body.Drag = _drag;
        body.Mass = _mass;
        body.Constraints = _constraints;
        body.UseGravity = false;
        SceneObject.Layer = activeLayer.ToLayerValue();
        var angle = GameRandom.Range(-maxRandomStartAngle, maxRandomStartAngle);
        var launch = Vector3.Transform(Transform.Forward * speed, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad));
        body.AddForce(launch, ForceMode.Force);
    }

    /// <summary>Moves the unit kinematically to (P.x, 0, P.z) at <paramref name="kinematicSpeed"/> units per second.</summary>
    public void MoveTo(Vector3 targetPosition, float kinematicSpeed)
    {
        _kinematicSpeed = kinematicSpeed;
        _forceMovePosition = targetPosition;
        body.IsKinematic = true;
    }

    /// <summary>Asks the owner of the throw to take the unit back; does nothing once the unit has landed.</summary>
    public void Cancel() => _onCancelled.Raise();

    public void ChangeTarget(UnitController target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ClearTarget();
        Target = target;
        target.AddTargeter(this);
    }

    public void ClearTarget()
    {
        if (_target == null)
        {
            return;
        }

        _target.RemoveTargeter(this);
        Target = null;
    }

    /// <summary>The kind of unit whose hit took the last hit points (the shooter's, for a projectile); none otherwise.</summary>
    public UnitData? KilledBy { get; private set; }

    /// <summary>Takes a hit unless the damage cooldown is running; then starts the cooldown.</summary>
    public void ApplyDamage(DamageInfo info)
    {
        if (_damageCooldown > 0f)
        {
            return;
        }

        if (Hp > 0f && Hp <= info.DamagePoints)
        {
            KilledBy = KindOf(info.Origin);
        }

        ChangeHp(-info.DamagePoints);
        _damageCooldown = UnitData.DamageCooldown;
    }

    public void ChangeHp(float delta)
    {
        Hp += delta;
        _onDamaged.Raise();
        _onHpChanged.Raise();
        if (Hp <= 0f)
        {
            Hp = 0f;
            _onBeforeDead.Raise();
            _onDead.Raise();
            ReleaseTargeters();
        }
    }

    private static UnitData? KindOf(Transform? origin)
    {
        if (origin == null)
        {
            return null;
        }

        if (origin.GetComponentInParent<UnitController>(includeInactive: true) is { } unit)
        {
            return unit.UnitData;
        }

        return origin.GetComponentInParent<ProjectileController>(includeInactive: true)?.Owner?.GetComponentInParent<UnitController>(includeInactive: true)?.UnitData;
    }

    /// <summary>Distance between the two capsules' surfaces in the floor plane: |L − r_other − r_self|.</summary>
    public float GetUnitDistance(UnitController other)
    {
        var self = Transform.Position;
        var them = other.Transform.Position;
        var c = new Vector3(them.X - self.X, 0f, them.Z - self.Z);
        var u = MathUtil.NormalizedOrZero(c);
        return (c - (u * (other.bodyCollider.Radius + bodyCollider.Radius))).Length();
    }

    public bool IsWithinRange(UnitController other)
    {
        var distance = GetUnitDistance(other);
        return UnitData.MinRange <= distance && distance <= UnitData.MaxRange;
    }

    public void ChangeAttackPowerMultiplier(float value) => _attackPowerMultiplier = value;

    /// <summary>Cancels the horizontal push: keeps only the vertical velocity change, so the unit coasts on its drag.</summary>
    public void Stop()
    {
        var vy = body.Velocity.Y;
        body.AddForce(new Vector3(0f, vy, 0f), ForceMode.VelocityChange);
    }

    /// <summary>No floor under the unit: it drops out of the fight under gravity.</summary>
    public void Fall()
    {
        Stop();
        IsActive = false;
        Release();
        _onFall.Raise();
        ReleaseTargeters();
    }

    /// <summary>Blows the unit away: out of the fight, on the explosion layer, pushed by an explosion impulse.</summary>
    public void AddExplosionForce(float force, Vector3 origin, float radius, float upwardModifier)
    {
        IsActive = false;
        ClearTarget();
        Stop();
        Release();
        SceneObject.Layer = explosionLayer.ToLayerValue();
        body.AddExplosionForce(force, origin, radius, upwardModifier, ForceMode.Impulse);
    }

    public void NotifyAnticipate() => _onAnticipate.Raise();

    public void NotifyAttack() => _onAttack.Raise();

    protected override void OnCreated()
    {
        _drag = body.Drag;
        _mass = body.Mass;
        _constraints = body.Constraints;
    }

    protected override void OnDisabled()
    {
        ClearTarget();
        _isActive = false;
        RaiseActivateChanged();
    }

    protected override void OnEveryFrame()
    {
        if (Transform.Position.Y < DeathHeight)
        {
            ChangeHp(-Hp);
        }

        if (_damageCooldown > 0f)
        {
            _damageCooldown = MathF.Max(0f, _damageCooldown - Time.DeltaTime);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (body.IsKinematic && _forceMovePosition is { } target)
        {
            StepKinematicMove(target);
        }
        else if (_isActive)
        {
            StepActive();
        }
        else if (!body.IsKinematic && body.IsSleeping)
        {
            // A fallen or blown body must drop until it dies below the floor. One that was asleep in the crowd
            // when it was released can stay asleep where it stood, out of the fight yet counted for its team
            // for ever, so it is woken until it is gone.
            body.WakeUp();
        }
    }

    private void StepKinematicMove(Vector3 p)
    {
        var position = Transform.Position;
        var offset = new Vector3(p.X - position.X, 0f, p.Z - position.Z);
        var planar = offset.Length();
        if (planar < ArrivalDistance)
        {
            _forceMovePosition = null;
            return;
        }

        var goal = new Vector3(p.X, 0f, p.Z);
        var step = _kinematicSpeed * Time.FixedDeltaTime;
        var toGoal = goal - position;
        var remaining = toGoal.Length();
        var next = remaining == 0f || remaining <= step ? goal : position + (toGoal / remaining * step);
        body.MovePosition(next);
        body.MoveRotation(LookAlong(offset / planar, Transform.Rotation));
    }

    private void StepActive()
    {
        var position = Transform.Position;
        // The floor is static: the probe asks the static colliders only, so its cost does not grow with the crowd.
        if (fallEnabled && !Physics.RaycastStatic(position + new Vector3(0f, GroundRayLift, 0f), -Vector3.UnitY, GroundRayLength, groundLayerMask))
        {
            Fall();
            return;
        }

        var target = _target;
        if (target == null || !target.IsAlive)
        {
            Stop();
            return;
        }

        var them = target.Transform.Position;
        var dir = MathUtil.NormalizedOrZero(new Vector3(them.X - position.X, 0f, them.Z - position.Z));
        if (IsWithinRange(target))
        {
            Stop();
        }
        else
        {
            body.AddForce(dir * speed, ForceMode.Force);
        }

        var current = Transform.Rotation;
        var wanted = LookAlong(dir, current);
        var factor = Math.Clamp(rotationSpeed * Time.FixedDeltaTime, 0f, 1f);
        body.MoveRotation(Quaternion.Normalize(Nlerp(current, wanted, factor)));
    }

    /// <summary>Drops the active body settings: fall mass and drag, gravity on, every axis free.</summary>
    private void Release()
    {
        body.Drag = fallDrag;
        body.Mass = fallMass;
        body.UseGravity = true;
        body.Constraints = RigidbodyConstraints.None;
    }

    private void RaiseActivateChanged()
    {
        _onActivateChanged.Raise();
        ReleaseTargeters();
    }

    private void AddTargeter(UnitController targeter)
    {
        targeter._previousTargeter = _lastTargeter;
        targeter._nextTargeter = null;
        if (_lastTargeter != null)
        {
            _lastTargeter._nextTargeter = targeter;
        }
        else
        {
            _firstTargeter = targeter;
        }

        _lastTargeter = targeter;
        _targeterCount++;
    }

    private void RemoveTargeter(UnitController targeter)
    {
        var previous = targeter._previousTargeter;
        var next = targeter._nextTargeter;
        if (previous != null)
        {
            previous._nextTargeter = next;
        }
        else
        {
            _firstTargeter = next;
        }

        if (next != null)
        {
            next._previousTargeter = previous;
        }
        else
        {
            _lastTargeter = previous;
        }

        targeter._previousTargeter = null;
        targeter._nextTargeter = null;
        _targeterCount--;
    }

    /// <summary>Clears the target of every unit targeting this one, first taken first; one that takes it again meanwhile keeps it.</summary>
    private void ReleaseTargeters()
    {
        for (var left = _targeterCount; left > 0 && _firstTargeter != null; left--)
        {
            _firstTargeter.ClearTarget();
        }
    }

    /// <summary>The rotation whose forward axis is <paramref name="direction"/>; <paramref name="fallback"/> for a zero direction.</summary>
    private static Quaternion LookAlong(Vector3 direction, Quaternion fallback) =>
        direction.LengthSquared() < 1e-10f ? fallback : MathUtil.LookRotation(direction, Vector3.UnitY);

    /// <summary>Component-wise linear interpolation taking the short way round (normalise the result).</summary>
    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        }

        return new Quaternion(
            a.X + ((b.X - a.X) * t),
            a.Y + ((b.Y - a.Y) * t),
            a.Z + ((b.Z - a.Z) * t),
            a.W + ((b.W - a.W) * t));
    }
}
