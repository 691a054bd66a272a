using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Plimwork;

namespace Gameplay.PowerUps;

/// <summary>
/// The log power-up: a log in the acquiring team's colour appears at the team's spawn destination and rolls
/// straight along the team's throw lane (over the floor) for <see cref="lifeSpan"/> seconds, hitting every enemy
/// unit it touches.
/// </summary>
public sealed class LogPowerUpController : PowerUpController
{
    [Inject] private TeamManager _teamManager = null!;

    public LogController log = null!;
    public float lifeSpan = 2f;
    public float speed = 5f;
    public CameraShakeData? cameraShakeData;
    public Template<VfxController>? startVfx;
    public Template<VfxController>? endVfx;
    public float attackPower = 10f;
    public AudioData? attackSfx;

    private Transform _logTransform = null!;
    private Vector3 _direction;
    private RollRoutine? _roll;

    /// <summary>The log is rolling.</summary>
    public bool IsRolling { get; private set; }

    public LogController Log => log;

    // Effects are readied at set-up: their roll and bursts with them.
    protected override void OnCreated()
    {
        _roll = new RollRoutine(this);
        VfxManager.ReserveOneEach(startVfx, endVfx);
    }

    protected override void OnPlay()
    {
        _logTransform = log.Transform;
        attackSfx?.Play();
        var spawner = _teamManager.GetSpawner(TeamData);
        var d = spawner.SpawnDestination.Position;
        // Along the floor: the spawn origin sits up on the launcher, and a log following the full 3D throw
        // line would sink into the pitch on its way.
        var origin = spawner.SpawnOrigin.Position;
        _direction = MathUtil.NormalizedOrZero(new Vector3(d.X - origin.X, 0f, d.Z - origin.Z));
        _logTransform.Position = new Vector3(d.X, _logTransform.Position.Y, d.Z);
        if (_direction != Vector3.Zero)
        {
            _logTransform.Rotation = MathUtil.LookRotation(_direction, Vector3.UnitY);
        }

        startVfx?.Play(_logTransform.Position);
        log.Initialize(TeamData, attackPower * _teamManager.GetOpponentModel(TeamData).AttackPowerMultiplier);
        cameraShakeData?.Shake();
        IsRolling = true;
        _roll ??= new RollRoutine(this);
        StartRoutine(_roll.Begin());
    }

    /// <summary>The roll, one object per effect reused for every play (a play starts it again from the top).</summary>
    private sealed class RollRoutine(LogPowerUpController owner) : IEnumerator
    {
        private float _time;
        private bool _ended;

        public object? Current => null;

        public RollRoutine Begin()
        {
            _time = owner.lifeSpan;
            _ended = false;
            return this;
        }

        public bool MoveNext()
        {
            if (_ended)
            {
                return false;
            }

            if (_time > 0f)
            {
                var dt = Time.DeltaTime;
                _time -= dt;
                owner._logTransform.Position += owner._direction * (owner.speed * dt);
                return true;
            }

            _ended = true;
            owner.endVfx?.Play(owner._logTransform.Position);
            owner.attackSfx?.Stop();
            owner.IsRolling = false;
            owner.NotifyComplete();
            return false;
        }

        public void Reset() => Begin();
    }
}

/// <summary>
/// The rolling log itself: every physics step it hits each unit of another team inside its trigger volume;
/// the victim's damage cooldown decides how often a hit lands. Hits units in any state, never camps.
/// </summary>
public sealed class LogController : Behaviour
{
    public MeshRenderer render = null!;

    private TeamData? _teamData;
    private float _attackPower;
    private Material? _teamMaterial;

    public TeamData? TeamData => _teamData;

    public float AttackPower => _attackPower;

    /// <summary>Takes the acquiring team and the damage per hit, and dresses the log in the team's colour.</summary>
    public void Initialize(TeamData teamData, float attackPower)
    {
        _teamData = teamData;
        _attackPower = attackPower;
        _teamMaterial ??= new Material(render.SharedMaterial);
        _teamMaterial.Color = teamData.Color;
        render.SharedMaterial = _teamMaterial;
    }

    protected override void OnTriggerStay(Collider other) => Hit(other.Transform.SceneObject.GetComponent<UnitController>());

    /// <summary>Hits <paramref name="unit"/> as a contact does: units of the log's own team (and non-units) are left alone.</summary>
    public void Hit(UnitController? unit)
    {
        if (unit == null || ReferenceEquals(unit.TeamData, _teamData))
        {
            return;
        }

        unit.ApplyDamage(new DamageInfo(Transform, _attackPower));
    }
}
