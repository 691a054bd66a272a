using System.Numerics;
using Engine.Core;
using Gameplay.Data;
using Zyq.Injection;

namespace Gameplay;

/// <summary>What <see cref="WeaponController.Initialize"/> receives.</summary>
public readonly record struct WeaponInfo(Transform Owner, TeamData? Team, IUnitAttack UnitAttack, IUnitAttackSpeed UnitAttackSpeed, Transform? ForcedTarget);

/// <summary>
/// A gun with one or more barrels, a magazine and a reload. Each volley fires once from every barrel, in list
/// order, at <see cref="fireRate"/> × the attack speed multiplier volleys per second. A weapon a unit carries
/// (<see cref="ShootEnabled"/> off) fires only the shots its holder aims, through <see cref="Fire"/>; either
/// way every shot is reported the same, so its views react alike.
/// </summary>
public sealed class WeaponController : Behaviour
{
    private readonly EventList<Action> _onAttack = new();
    private readonly EventList<Action> _onReloaded = new();
    private readonly EventList<Action> _onStartReload = new();
    private readonly EventList<Action<ProjectileController>> _onProjectileCreated = new();

    [Inject]
    private ProjectileManager _projectileManager = null!;

    // Template settings.
    public List<Transform> directions = [];
    public float fireRate = 1f;
    public Template<ProjectileController> projectile = null!;

    /// <summary>Played once per volley.</summary>
    public Action? shootFeedback;

    private Transform? _owner;
    private TeamData? _teamData;
    private IUnitAttack? _unitAttack;
    private IUnitAttackSpeed? _unitAttackSpeed;
    private Transform? _forcedTarget;
    private float _shootTime;

    public event Action? OnAttack { add => _onAttack.Add(value); remove => _onAttack.Remove(value); }

    public event Action? OnReloaded { add => _onReloaded.Add(value); remove => _onReloaded.Remove(value); }

    public event Action? OnStartReload { add => _onStartReload.Add(value); remove => _onStartReload.Remove(value); }

    public event Action<ProjectileController>? OnProjectileCreated { add => _onProjectileCreated.Add(value); remove => _onProjectileCreated.Remove(value); }

    public int MagazineSize { get; set; } = 1;

    public float ReloadTime { get; set; }

    public int CurrentBulletCount { get; private set; }

    public float CurrentReloadTime { get; private set; }

    public bool ShootEnabled { get; set; } = true;

    internal ProjectileManager ProjectileManager
    {
        get => _projectileManager;
        set => _projectileManager = value;
    }

    public void Initialize(WeaponInfo info)
    {
        _owner = info.Owner;
        _teamData = info.Team;
        _unitAttack = info.UnitAttack;
        _unitAttackSpeed = info.UnitAttackSpeed;
        _forcedTarget = info.ForcedTarget;
        _shootTime = ShotInterval();
    }

    public void ForceReload() => Reload();

    public void CompleteReload() => Reload();

    protected override void OnCreated()
    {
        CurrentBulletCount = MagazineSize;
        if (directions.Count == 0)
        {
            throw new InvalidOperationException("Weapon '" + Name + "': a direction (barrel) is missing for it.");
        }
    }

    protected override void OnEveryFrame()
    {
        if (CurrentReloadTime > 0f)
        {
            CurrentReloadTime -= Time.DeltaTime;
            if (CurrentReloadTime <= 0f)
            {
                Reload();
            }

            return;
        }

        if (!ShootEnabled || _unitAttack == null)
        {
            return;
        }

        _shootTime -= Time.DeltaTime;
        if (_shootTime > 0f)
        {
            return;
        }

        _shootTime = ShotInterval();
        for (var i = 0; i < directions.Count; i++)
        {
            var barrel = directions[i];
            CurrentBulletCount--;
            var direction = _forcedTarget != null ? Normalized(_forcedTarget.Position - barrel.Position) : barrel.Forward;
            Launch(new ProjectileInfo
            {
                Template = projectile,
                Origin = barrel.Position,
                Direction = direction,
                AttackPower = _unitAttack.AttackPower,
                PassThroughCount = 0,
                TeamData = _teamData,
                Owner = _owner,
            });
        }

        ReportVolley();
        if (CurrentBulletCount <= 0)
        {
            CurrentReloadTime = ReloadTime;
            _onStartReload.Raise();
        }
    }

    /// <summary>
    /// Fires one shot its holder aimed and timed (a ranged unit's attack): launches it as given and reports it
    /// as a volley. The magazine and the volley clock are the weapon's own firing and stay as they are.
    /// </summary>
    public ProjectileController Fire(in ProjectileInfo shot)
    {
        var launched = Launch(shot);
        ReportVolley();
        return launched;
    }

    private ProjectileController Launch(in ProjectileInfo shot)
    {
        var launched = _projectileManager.Create(shot);
        _onProjectileCreated.Raise(launched);
        return launched;
    }

    private void ReportVolley()
    {
        shootFeedback?.Invoke();
        _onAttack.Raise();
    }

    private float ShotInterval() => 1f / (fireRate * (_unitAttackSpeed?.AttackSpeedMultiplier ?? 1f));

    private void Reload()
    {
        CurrentReloadTime = 0f;
        _shootTime = 0f;
        CurrentBulletCount = MagazineSize;
        _onReloaded.Raise();
    }

    private static Vector3 Normalized(Vector3 v) => MathUtil.NormalizedOrZero(v);
}
