using System.Collections;
using Engine.Core;
using Engine.Physics;
using Zyq.Injection;

namespace Gameplay;

/// <summary>
/// Close combat: picks the nearest enemy, winds up for <see cref="attackDelay"/> and strikes, either directly
/// or by launching a damage sphere; switches to an enemy it bumps into when that one is no farther.
/// </summary>
public sealed class MeleeAttackController : Behaviour
{
    [Inject]
    private UnitManager _unitManager = null!;

    [Inject]
    private ProjectileManager _projectileManager = null!;

    // Template settings.
    public Template<ProjectileController>? damageSphere;
    public float attackDelay;
    public Transform? attackSpot;

    /// <summary>Damage spheres one fighter can have out at once (each strike launches one, and it lasts a moment).</summary>
    private const int SpheresInFlight = 1;

    private readonly DelayedAttack _delayedAttack;
    private bool _sphereReserved;
    private UnitController _unitController = null!;
    private AttackCountdown _countdown;
    private RoutineHandle _pendingAttack;

    public MeleeAttackController()
    {
        _delayedAttack = new DelayedAttack(this);
    }

    protected override void OnCreated() => _unitController = GetComponent<UnitController>()
        ?? throw new InvalidOperationException("'" + Name + "': a melee attack needs a UnitController on the same object.");

    /// <summary>Also when the unit goes back to its pool: it starts its next life with a fresh countdown.</summary>
    protected override void OnDisabled()
    {
        CancelPendingAttack();
        _countdown.Reset();
    }

    /// <summary>
    /// Once per clone: room for this fighter's damage sphere, so the spheres' pool grows with the fighters rather
    /// than mid-fight. The unit pool's set-up calls it for every clone it readies; a clone made otherwise reserves
    /// on its first fighting frame.
    /// </summary>
    internal void ReserveSphere()
    {
        if (!_sphereReserved && damageSphere != null && _projectileManager != null)
        {
            _sphereReserved = true;
            _projectileManager.Reserve(damageSphere, SpheresInFlight);
        }
    }

    protected override void OnEveryFrame()
    {
        var unit = _unitController;
        if (!unit.IsActive)
        {
            CancelPendingAttack();
            return;
        }

        ReserveSphere();

        if (unit.Target == null)
        {
            CancelPendingAttack();
            if (_unitManager.TryGetClosestTarget(unit, out var found, null))
            {
                unit.ChangeTarget(found!);
            }
        }

        if (!unit.IsTargetInRange || _pendingAttack.IsRunning)
        {
            return;
        }

        if (!_countdown.IsDue(Time.DeltaTime, unit.UnitData.AttackSpeed))
        {
            return;
        }

        if (attackDelay <= 0f)
        {
            Attack();
            return;
        }

        unit.NotifyAnticipate();
        _delayedAttack.Begin(attackDelay);
        _pendingAttack = StartRoutine(_delayedAttack);
    }

    protected override void OnContact(Collision collision)
    {
        var other = collision.SceneObject.GetComponent<UnitController>();
        var unit = _unitController;
        if (other == null || ReferenceEquals(other.TeamData, unit.TeamData) || other == unit.Target)
        {
            return;
        }

        if (unit.Target != null && unit.GetUnitDistance(other) > unit.GetUnitDistance(unit.Target))
        {
            return;
        }

        unit.ChangeTarget(other);
    }

    private void CancelPendingAttack()
    {
        if (_pendingAttack.IsValid)
        {
            StopRoutine(_pendingAttack);
            _pendingAttack = default;
        }
    }

    private void Attack()
    {
        var unit = _unitController;
        var target = unit.Target;
        if (damageSphere != null)
        {
            if (attackSpot == null && target == null)
            {
                return;
            }

            _projectileManager.Create(new ProjectileInfo
            {
                Template = damageSphere,
                Origin = attackSpot != null ? attackSpot.Position : target!.Transform.Position,
                AttackPower = unit.AttackPower,
                PassThroughCount = 0,
                TeamData = unit.TeamData,
                Owner = Transform,
            });
        }
        else
        {
            if (target == null)
            {
                return;
            }

            target.ApplyDamage(new DamageInfo(Transform, unit.AttackPower));
        }

        unit.NotifyAttack();
    }

    /// <summary>The wind-up: wait <c>attackDelay</c> seconds of game time, strike, clear the pending handle. Reused.</summary>
    private sealed class DelayedAttack(MeleeAttackController controller) : IEnumerator
    {
        private readonly WaitForSeconds _wait = new(0f);
        private int _step;

        public object? Current => _step == 1 ? _wait : null;

        public void Begin(float delay)
        {
            _wait.Seconds = delay;
            _step = 0;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    return true;
                case 1:
                    _step = 2;
                    controller._pendingAttack = default;
                    controller.Attack();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;
    }
}
