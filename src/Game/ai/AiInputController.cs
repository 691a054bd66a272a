using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Gameplay.Data;
using Zyq.Data;
using Zyq.Injection;
using Zyq.Toolbox;

namespace Gameplay;

/// <summary>
/// Plays one computer opponent through its team's spawner, as the player does through the unit selector:
/// it chooses the kind the spawner launches and switches the spawner on and off; the spawner itself makes
/// the units. Every frame it sweeps its throw lane for walls and pick-ups and counts down per-kind
/// cooldowns; a decision routine picks a kind (counter-pick, weighted default, then any allowed fallback),
/// runs a batch of it until enough units joined the team or a count bound stops it, pauses, and repeats.
/// All draws come from the gameplay random stream.
/// </summary>
public sealed class AiInputController : Behaviour
{
    public const string NoCandidateMessage = "No default candidate available in AiProfile";

    /// <summary>Height above the spawn origin at which the lane sweeps start.</summary>
    public const float LaneHeight = 0.5f;

    [Inject] private TeamManager _teamManager = null!;
    [Inject] private UnitManager _unitManager = null!;
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public SpawnConfigData spawnConfigData = null!;
    public AiProfileConfigData aiProfileConfigData = null!;
    public GameplayConfigData gameplayConfigData = null!;
    public int wallLayerMask;
    public int pickUpLayerMask;
    public float wallSphereCastRadius;
    public float pickUpSphereCastRadius;

    private readonly List<UnitCooldown> _unitCooldowns = [];
    private readonly WaitForSeconds _pause = new(0f);
    private Action<UnitController>? _countAdded;
    private Func<int, int>? _drawBelow;
    private TeamData? _teamData;
    private AiProfileData? _aiProfileData;
    private bool _isWallUp;
    private bool _lastPickUpInSight;
    private bool _pickUpInSightChanged;
    private bool _listening;

    // Batch state of the decision routine.
    private UnitData? _batchUnit;
    private float _spawnQuantity;
    private bool _isSpawning;

    /// <summary>The stream every choice draws from: the gameplay stream unless one of its own is given.</summary>
    public RandomStream Random { get; set; } = GameRandom.Gameplay;

    /// <summary>What the choices switch; set to the team's spawner on the first frame when none is given before.</summary>
    public ISpawnSwitch? SpawnSwitch { get; set; }

    /// <summary>The opponent may choose units; off until the match flow switches it on.</summary>
    public bool SpawnEnabled { get; set; }

    public TeamData? TeamData => _teamData;

    /// <summary>The profile in use (after <see cref="Initialize(TeamData)"/>).</summary>
    public AiProfileData? AiProfileData => _aiProfileData;

    /// <summary>A wall blocks the lane in this frame.</summary>
    public bool IsWallUp => _isWallUp;

    /// <summary>A pick-up is in the lane.</summary>
    public bool PickUpInSight => _lastPickUpInSight;

    /// <summary>The kind of the running batch, or none between batches.</summary>
    public UnitData? BatchUnit => _batchUnit;

    /// <summary>Units the running batch still waits for.</summary>
    public float SpawnQuantity => _spawnQuantity;

    /// <summary>Whether <paramref name="unit"/> rests after its last batch, and for how long.</summary>
    public bool IsOnCooldown(UnitData unit, out float timeLeft)
    {
        var index = CooldownIndex(unit);
        timeLeft = index < 0 ? 0f : _unitCooldowns[index].TimeLeft;
        return index >= 0;
    }

    /// <summary>Chooses the profile (the match's forced one, else a random one of the list) and takes the team.</summary>
    public void Initialize(TeamData teamData) => Initialize(teamData, null);

    /// <summary>As <see cref="Initialize(TeamData)"/>, with <paramref name="profile"/> in place of the match's choice when given.</summary>
    public void Initialize(TeamData teamData, AiProfileData? profile)
    {
        if (profile != null)
        {
            _aiProfileData = profile;
        }
        else if (_gameInfo.AiProfile is { } forced)
        {
            _aiProfileData = forced;
        }
        else
        {
            var profiles = aiProfileConfigData.AiProfiles;
            if (profiles.Count == 0)
            {
                throw new InvalidOperationException("AiInputController: the AI profile list is empty and the match forces no profile (GameInfo.AiProfile).");
            }

            _aiProfileData = profiles[Random.Range(0, profiles.Count)];
        }

        _teamData = teamData;
        _unitCooldowns.Clear();
        // At most one cooldown per unit kind: room for them all now, not when the first kinds rest mid-fight.
        _unitCooldowns.EnsureCapacity(spawnConfigData.Spawns.Count);
    }

    /// <summary>
    /// One choice of the next kind: nothing while spawning is off or the round is younger than the enemy
    /// spawn delay; then the first counter-pick whose watched kind the enemies hold more of than its minimum
    /// and whose roll, delay and cooldown allow; then a weighted default; then a random allowed kind of the
    /// batch sizes.
    /// </summary>
    public bool TryPickUnit(out UnitData? kind)
    {
        kind = null;
        if (!SpawnEnabled || _aiProfileData == null || _teamData == null)
        {
            return false;
        }

        if (Now - _roundTimeManager.StartTime < gameplayConfigData.EnemySpawnDelay)
        {
            return false;
        }

        var profile = _aiProfileData;
        var priorities = profile.Priorities;
        for (var i = 0; i < priorities.Count; i++)
        {
            var priority = priorities[i];
            if (CountEnemyUnits(priority.UnitRequirement) <= priority.MinQuantity)
            {
                continue;
            }

            var roll = Random.Range(0, 100);
            if (roll <= priority.Chance && IsAllowed(priority.SelectedUnit))
            {
                kind = priority.SelectedUnit;
                return true;
            }
        }

        var entry = LootTableData.Drop(profile.Candidates, false, _drawBelow ??= total => Random.Range(0, total));
        if (entry?.lootType is not UnitData candidate)
        {
            Debug.LogWarning(NoCandidateMessage);
            return false;
        }

        if (IsAllowed(candidate))
        {
            kind = candidate;
            return true;
        }

        using var fallback = ListPool<AiSpawnData>.Get();
        var quantities = profile.Quantities;
        for (var i = 0; i < quantities.Count; i++)
        {
            fallback.Add(quantities[i]);
        }

        while (fallback.Count > 0)
        {
            var index = Random.Range(0, fallback.Count);
            var unit = fallback[index].UnitData;
            if (IsAllowed(unit))
            {
                kind = unit;
                return true;
            }

            fallback.RemoveAt(index);
        }

        return false;
    }

    protected override void OnCreated() => _countAdded = CountAddedUnit;

    protected override void OnFirstFrame()
    {
        if (_teamData == null)
        {
            throw new InvalidOperationException("AiInputController '" + SceneObject.Name + "' started without a team: the team manager calls Initialize(team) when it creates it.");
        }

        SpawnSwitch ??= _teamManager.GetSpawner(_teamData);
        StartRoutine(Decide());
    }

    protected override void OnEveryFrame()
    {
        if (SpawnSwitch != null)
        {
            SenseLane(SpawnSwitch.SpawnOrigin.Position, SpawnSwitch.SpawnDestination.Position);
        }

        for (var i = _unitCooldowns.Count - 1; i >= 0; i--)
        {
            var left = _unitCooldowns[i].TimeLeft - Time.DeltaTime;
            if (left <= 0f)
            {
                _unitCooldowns.RemoveAt(i);
            }
            else
            {
                _unitCooldowns[i] = _unitCooldowns[i] with { TimeLeft = left };
            }
        }
    }

    protected override void OnDisabled()
    {
        StopAllRoutines();
        StopListening();
        _batchUnit = null;
        if (SpawnSwitch != null)
        {
            SpawnSwitch.Enabled = false;
        }
    }

    protected override void OnDestroyed() => StopListening();

    private static float Now => Time.GameTime;

    private void SenseLane(Vector3 origin, Vector3 destination)
    {
        var start = origin + new Vector3(0f, LaneHeight, 0f);
        var lane = destination - origin;
        var length = lane.Length();
        var direction = length <= 1e-5f ? Vector3.Zero : lane / length;
        _isWallUp = Physics.SphereCast(start, wallSphereCastRadius, direction, out _, length, wallLayerMask, QueryTriggerInteraction.Collide);
        var seen = Physics.SphereCast(start, pickUpSphereCastRadius, direction, out _, length, pickUpLayerMask, QueryTriggerInteraction.Collide);
        if (!seen)
        {
            _lastPickUpInSight = false;
            _pickUpInSightChanged = false;
        }
        else if (!_pickUpInSightChanged && !_lastPickUpInSight)
        {
            _lastPickUpInSight = true;
            _pickUpInSightChanged = true;
        }
    }

    private IEnumerator Decide()
    {
        var spawner = SpawnSwitch!;
        while (true)
        {
            if (!Enabled)
            {
                yield break;
            }

            UnitData? kind;
            while (!TryPickUnit(out kind))
            {
                yield return null;
            }

            var profile = _aiProfileData!;
            var spawnData = spawnConfigData.GetSpawnData(kind!)
                ?? throw new InvalidOperationException("AiInputController: the AI profile chose unit kind '" + kind!.Uid + "', which has no spawn entry in the spawn configuration.");
            var quantity = profile.GetQuantity(kind!)
                ?? throw new InvalidOperationException("AiInputController: the AI profile chose unit kind '" + kind!.Uid + "', which has no entry in its quantities.");
            spawner.SetUnit(spawnData);
            spawner.Enabled = true;
            _batchUnit = kind;
            _spawnQuantity = Random.Range(quantity.Quantity.X, quantity.Quantity.Y);
            StartListening();
            _isSpawning = true;

            while (_spawnQuantity > 0f && CountRequirementHolds(kind!))
            {
                spawner.Enabled = _isSpawning;
                if (_isWallUp && profile.WallAvoidanceChance > Random.Range(0, 100))
                {
                    spawner.Enabled = false;
                    _isSpawning = false;
                }

                if (_pickUpInSightChanged)
                {
                    if (profile.ChanceToPickUp < Random.Range(0, 100))
                    {
                        spawner.Enabled = false;
                        _isSpawning = false;
                    }

                    _pickUpInSightChanged = false;
                }

                if (!_lastPickUpInSight)
                {
                    _isSpawning = true;
                }

                yield return null;
            }

            if (profile.GetUnitCooldown(kind!) is { } rest)
            {
                StartCooldown(kind!, Random.Range(rest.Cooldown.X, rest.Cooldown.Y));
            }

            StopListening();
            _batchUnit = null;
            spawner.Enabled = false;
            _pause.Seconds = Random.Range(profile.Cooldown.X, profile.Cooldown.Y);
            yield return _pause;
        }
    }

    private bool IsAllowed(UnitData unit) => DelayPasses(unit) && CooldownIndex(unit) < 0;

    private bool DelayPasses(UnitData unit) =>
        _aiProfileData!.GetDelayRequirement(unit) is not { } delay || Now - _roundTimeManager.StartTime > delay.Delay;

    private bool CountRequirementHolds(UnitData unit)
    {
        if (_aiProfileData!.GetCountRequirement(unit) is not { } bound || _unitManager.GetUnitsByTeam(_teamData!) is not { } own)
        {
            return true;
        }

        var count = CountKind(own, unit);
        return bound.MinimumCount <= count && count < bound.MaximumCount;
    }

    private int CountEnemyUnits(UnitData unit)
    {
        var count = 0;
        var teams = _teamManager.GetTeams();
        for (var t = 0; t < teams.Count; t++)
        {
            if (!ReferenceEquals(teams[t], _teamData) && _unitManager.GetUnitsByTeam(teams[t]) is { } units)
            {
                count += CountKind(units, unit);
            }
        }

        return count;
    }

    private static int CountKind(IReadOnlyList<UnitController> units, UnitData unit)
    {
        var count = 0;
        for (var i = 0; i < units.Count; i++)
        {
            if (ReferenceEquals(units[i].UnitData, unit))
            {
                count++;
            }
        }

        return count;
    }

    private void CountAddedUnit(UnitController unit)
    {
        if (ReferenceEquals(unit.TeamData, _teamData))
        {
            _spawnQuantity -= 1f;
        }
    }

    private void StartListening()
    {
        if (!_listening)
        {
            _unitManager.OnUnitAdded += _countAdded;
            _listening = true;
        }
    }

    private void StopListening()
    {
        if (_listening)
        {
            _unitManager.OnUnitAdded -= _countAdded;
            _listening = false;
        }
    }

    private void StartCooldown(UnitData unit, float seconds)
    {
        var index = CooldownIndex(unit);
        if (index >= 0)
        {
            _unitCooldowns[index] = new UnitCooldown(unit, seconds);
        }
        else
        {
            _unitCooldowns.Add(new UnitCooldown(unit, seconds));
        }
    }

    private int CooldownIndex(UnitData unit)
    {
        for (var i = 0; i < _unitCooldowns.Count; i++)
        {
            if (ReferenceEquals(_unitCooldowns[i].Unit, unit))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>One kind of the cooldown map and its time left, seconds; the map keeps insertion order.</summary>
    private readonly record struct UnitCooldown(UnitData Unit, float TimeLeft);
}
