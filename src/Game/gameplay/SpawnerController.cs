using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Tweening;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Currency;
using Zyq.Injection;

namespace Gameplay;

/// <summary>
/// A team's launcher: while enabled it throws its selected unit from <see cref="SpawnOrigin"/> toward
/// <see cref="SpawnDestination"/>, at most one per <see cref="SpawnConfigData.SpawnCooldown"/>, and, when a
/// spawn currency is attached (the player's team), only once the currency covers the unit's cost.
/// Spawning is switched on and off by enabling and disabling the component.
/// </summary>
public sealed class SpawnerController : Behaviour, IUnitTeamController, ISpawnSwitch
{
    private static readonly Vector3 Punch = new(0.15f, 0.15f, 0.15f);

    [Inject] private UnitManager _unitManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public Transform spawnOrigin = null!;
    public Transform spawnDestination = null!;
    public Transform? scaleRoot;
    public AudioData? spawnSfx;
    public SpawnConfigData spawnerConfigData = null!;
    public CampController campController = null!;
    public VirtualCamera? victoryCam;
    public bool isPlayer;

    private float _spawnTime;
    private TeamData? _teamData;
    private SpawnData? _spawnData;
    private ICurrencyInfo? _currencyInfo;
    private IOpponentModel? _opponentModel;

    public Transform SpawnOrigin => spawnOrigin;

    public Transform SpawnDestination => spawnDestination;

    public CampController CampController => campController;

    public VirtualCamera? VictoryCam => victoryCam;

    public bool IsPlayer => isPlayer;

    /// <summary>The team this spawner plays for (after <see cref="Initialize"/>).</summary>
    public TeamData? TeamData => _teamData;

    /// <summary>The unit thrown while spawning is on.</summary>
    public SpawnData? SpawnData => _spawnData;

    /// <summary>Seconds until the next spawn may happen.</summary>
    public float SpawnTime => _spawnTime;

    /// <summary>Takes the team, its opponent model and (player only) its spawn currency; leaves spawning off and the victory camera off.</summary>
    public void Initialize(TeamData teamData, IOpponentModel opponentModel, ICurrencyInfo? currencyInfo)
    {
        _teamData = teamData;
        _opponentModel = opponentModel;
        _currencyInfo = currencyInfo;
        Enabled = false;
        victoryCam?.SceneObject.SetActive(false);
    }

    public void SetUnit(SpawnData spawnData) => _spawnData = spawnData;

    /// <summary>The levels this team's units are made at; none makes them as their data defines them.</summary>
    public IUnitLevels? UnitLevels { get; set; }

    /// <summary>The hit-point and attack factors of a unit of this team: its level's, times the team's attack multiplier.</summary>
    public UnitLevelMultipliers GetUnitMultipliers(UnitData unitData)
    {
        var level = UnitLevels?.GetMultipliers(unitData) ?? UnitLevelMultipliers.None;
        return level with { AttackPower = level.AttackPower * (_opponentModel?.AttackPowerMultiplier ?? 1f) };
    }

    protected override void OnEnabled() => _spawnTime = 0f;

    protected override void OnEveryFrame()
    {
        if (_teamData == null || _spawnData == null)
        {
            return;
        }

        _spawnTime -= Time.DeltaTime;
        if (_spawnTime > 0f)
        {
            return;
        }

        var currencyId = spawnerConfigData.SpawnCurrency.Uid;
        if (_currencyInfo != null && _currencyInfo.GetValue(currencyId) < _spawnData.SpawnCost)
        {
            return;
        }

        var multipliers = GetUnitMultipliers(_spawnData.UnitData);
        _unitManager.Create(new UnitCreateInfo
        {
            UnitData = _spawnData.UnitData,
            TeamData = _teamData,
            Origin = spawnOrigin.Position,
            Destination = spawnDestination,
            AttackPowerMultiplier = multipliers.AttackPower,
            HpMultiplier = multipliers.Hp,
        });
        _spawnTime = spawnerConfigData.SpawnCooldown;
        if (_gameInfo.SpawnCurrencyEnabled && _currencyInfo != null)
        {
            _currencyInfo.ChangeCurrency(currencyId, -_spawnData.SpawnCost);
        }

        spawnSfx?.Play();
        if (scaleRoot != null)
        {
            scaleRoot.CompleteTweens();
            scaleRoot.PunchScale(Punch, 0.25f, 2, 1f);
        }
    }
}

/// <summary>
/// What a computer opponent works its team's spawner through: the kind to launch and on or off, with the
/// throw lane it senses. The spawner itself is one; the autoplayer hands the player's opponent logic one that
/// turns the choices into unit button presses instead.
/// </summary>
public interface ISpawnSwitch
{
    Transform SpawnOrigin { get; }

    Transform SpawnDestination { get; }

    bool Enabled { get; set; }

    void SetUnit(SpawnData spawnData);
}
