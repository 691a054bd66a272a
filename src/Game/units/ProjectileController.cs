using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Gameplay.Data;

namespace Gameplay;

/// <summary>
/// Something that flies or strikes and deals hits through the damage pass: arrows, bombs, melee damage
/// spheres. Moved by its manager, never by the engine's every-frame hook.
/// </summary>
public sealed class ProjectileController : Behaviour, IUnitAttack, IUnitTeamController
{
    private const float ZeroSquared = 1e-10f;

    private readonly EventList<Action> _onInitialized = new();
    private readonly EventList<Action<ProjectileController>> _onImpact = new();
    private readonly EventList<Action<ProjectileController>> _onDisabled = new();
    private readonly InstantImpact _instantImpact;

    // Template settings.
    public IProjectileTrail? trail;
    public float speed;
    public float lifetime;
    public bool lifetimeEnabled = true;
    public bool isInstant;
    public bool faceDirection = true;
    public Collider collider = null!;

    private Vector3 _velocity;
    private float _defaultTrailTime;
    private int _passThroughCount;
    private float _startTime;

    public ProjectileController()
    {
        _instantImpact = new InstantImpact(this);
    }

    public event Action? OnInitialized { add => _onInitialized.Add(value); remove => _onInitialized.Remove(value); }

    public event Action<ProjectileController>? OnImpact { add => _onImpact.Add(value); remove => _onImpact.Remove(value); }

    /// <summary>Raised when the flight ends (hides the engine hook of the same name, which this class does not use).</summary>
    public new event Action<ProjectileController>? OnDisabled { add => _onDisabled.Add(value); remove => _onDisabled.Remove(value); }

    /// <summary>Played where a hit or forced impact happens.</summary>
    public IVfxPlayer? ImpactVfx { get; set; }

    /// <summary>Played at the origin on launch.</summary>
    public IVfxPlayer? LaunchVfx { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float VelocityDamping { get; set; }

    public bool CanAttack { get; set; }

    public float AttackPower { get; private set; }

    public Transform? Owner { get; private set; }

    public TeamData? TeamData { get; private set; }

    public Vector3 Origin { get; private set; }

    public Vector3? Target { get; private set; }

    public bool IsActive { get; private set; }

    public float Speed => speed;

    public Vector3 Velocity => _velocity;

    public CollisionMode CollisionMode => CollisionMode.Enter;

    /// <summary>The collider registered with the damage pass.</summary>
    public Collider Collider => collider;

    public void Initialize(ProjectileInfo info)
    {
        AttackPower = info.AttackPower;
        _velocity = info.Direction * speed;
        _passThroughCount = info.PassThroughCount;
        Owner = info.Owner;
        TeamData = info.TeamData;
        Target = info.Target;
        Origin = info.Origin;
        if (info.Direction.LengthSquared() >= ZeroSquared && faceDirection)
        {
            Transform.Rotation = MathUtil.LookRotation(info.Direction);
        }

        CanAttack = true;
        if (trail != null)
        {
            trail.Clear();
            trail.Time = _defaultTrailTime;
        }

        IsActive = true;
        _startTime = Time.GameTime;
        if (isInstant)
        {
            _instantImpact.Begin();
            StartRoutine(_instantImpact);
        }

        _onInitialized.Raise();
    }

    /// <summary>One frame of flight: lifetime, movement, damping, facing, trail.</summary>
    public void ManagedUpdate()
    {
        if (!IsActive || isInstant)
        {
            return;
        }

        if (lifetimeEnabled && lifetime > 0f && Time.GameTime - _startTime > lifetime)
        {
            Disable();
            return;
        }

        var dt = Time.DeltaTime;
        Transform.Position += _velocity * dt;
        _velocity -= _velocity * (VelocityDamping * dt);
        if (_velocity.LengthSquared() < ZeroSquared)
        {
            Disable();
        }
        else if (faceDirection)
        {
            Transform.Rotation = MathUtil.LookRotation(_velocity);
        }

        trail?.AddPosition(Transform.Position);
    }

    public void ChangeDirection(Vector3 value) => _velocity = value * speed;

    /// <summary>Sets the velocity directly (the arc movement steers with it).</summary>
    internal void SetVelocity(Vector3 velocity) => _velocity = velocity;

    /// <summary>Ends the flight with an impact (the instant projectile's end).</summary>
    public void ForceImpact()
    {
        _passThroughCount = 0;
        IsActive = false;
        CanAttack = false;
        _onDisabled.Raise(this);
        _onImpact.Raise(this);
    }

    /// <summary>Ends the flight without an impact.</summary>
    public void Disable()
    {
        IsActive = false;
        CanAttack = false;
        _onDisabled.Raise(this);
    }

    public void NotifyOpponentHit(Transform unit)
    {
        _onImpact.Raise(this);
        _passThroughCount--;
        if (_passThroughCount <= 0)
        {
            Disable();
        }
    }

    protected override void OnCreated()
    {
        if (trail != null)
        {
            _defaultTrailTime = trail.Time;
        }
    }

    /// <summary>Ends an instant projectile by a forced impact at the end of the frame after its launch frame.</summary>
    private sealed class InstantImpact(ProjectileController projectile) : IEnumerator
    {
        private int _endsLeft;

        public object? Current => WaitForEndOfFrame.Instance;

        public void Begin() => _endsLeft = 2;

        public bool MoveNext()
        {
            if (_endsLeft == 0)
            {
                _endsLeft = -1;
                projectile.ForceImpact();
                return false;
            }

            if (_endsLeft < 0)
            {
                return false;
            }

            _endsLeft--;
            return true;
        }

        public void Reset() => _endsLeft = 2;
    }
}

/// <summary>The trail drawn behind a projectile.</summary>
public interface IProjectileTrail
{
    float Time { get; set; }

    void Clear();

    void AddPosition(Vector3 position);
}
