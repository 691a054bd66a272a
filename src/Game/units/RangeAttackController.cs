using Engine.Core;
using Gameplay.Data;
using Zyq.Injection;

namespace Gameplay;

/// <summary>
/// Shooting: picks the nearest enemy of the first preferred kind that has one, keeps it while it lives and
/// stays active, and shoots a projectile at it every 1 / attack speed seconds while it is in range.
/// </summary>
public sealed class RangeAttackController : Behaviour
{
    [Inject]
    private UnitManager _unitManager = null!;

    [Inject]
    private ProjectileManager _projectileManager = null!;

    // Template settings.
    public Transform origin = null!;
    public Template<ProjectileController> projectileController = null!;

    /// <summary>Target kinds in order of preference; a null entry matches any kind.</summary>
    public List<UnitData?> attackPriorities = [];

    /// <summary>Hits each shot may deal (0 and 1: one hit).</summary>
    public int passThroughCount;

    /// <summary>The weapon the unit carries, when it has one: the shots leave through it, so its views react to them.</summary>
    public WeaponController? weapon;

    /// <summary>Projectiles one shooter can have in flight at once, reserved in the pool for every shooter made.</summary>
    private const int ShotsInFlight = 2;

    private UnitController _unitController = null!;
    private bool _shotsReserved;
    private Transform _transform = null!;
    private AttackCountdown _countdown;

    /// <summary>A unit back in its pool starts its next life with a fresh countdown.</summary>
    protected override void OnDisabled() => _countdown.Reset();


    /// <summary>
    /// Once per clone: room in the projectile pool for this shooter's shots, so the pool grows with the shooters
    /// rather than with the shots of a fight. The unit pool's set-up calls it for every clone it readies; a clone
    /// made otherwise reserves on its first fighting frame.
    /// </summary>
    internal void ReserveShots()
    {
        if (!_shotsReserved && _projectileManager != null)
        {
            _shotsReserved = true;
            _projectileManager.Reserve(projectileController, ShotsInFlight);
        }
    }

    protected override void OnCreated()
    {
        _unitController = GetComponent<UnitController>()
            ?? throw new InvalidOperationException("'" + Name + "': a ranged attack needs a UnitController on the same object.");
        _transform = Transform;
    }

    protected override void OnEveryFrame()
    {
        var unit = _unitController;
        if (!unit.IsActive)
        {
            return;
        }

        ReserveShots();
        if (unit.Target == null)
        {
            for (var i = 0; i < attackPriorities.Count; i++)
            {
                if (_unitManager.TryGetClosestTarget(unit, out var found, attackPriorities[i]))
                {
                    unit.ChangeTarget(found!);
                    break;
                }
            }
        }

        if (!unit.IsTargetInRange)
        {
            return;
        }

        if (!_countdown.IsDue(Time.DeltaTime, unit.UnitData.AttackSpeed))
        {
            return;
        }

        var targetPosition = unit.Target!.Transform.Position;
        var shot = new ProjectileInfo
        {
            Template = projectileController,
            Origin = origin.Position,
            Direction = MathUtil.NormalizedOrZero(targetPosition - _transform.Position),
            Target = targetPosition,
            AttackPower = unit.AttackPower,
            PassThroughCount = passThroughCount,
            TeamData = unit.TeamData,
            Owner = _transform,
        };
        if (weapon != null)
        {
            weapon.Fire(shot);
        }
        else
        {
            _projectileManager.Create(shot);
        }

        unit.NotifyAttack();
    }
}
