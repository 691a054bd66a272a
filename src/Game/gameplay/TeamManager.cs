using Engine.Core;
using Gameplay.Data;
using Home;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.Toolbox;

namespace Gameplay;

/// <summary>
/// Owner of a match's teams: on its first frame it makes one team per spawner found in the scene (the
/// player's spawner plays the player's team, the n-th other spawner the n-th enemy team), with its opponent
/// model, its camp's hit points and, for the player only, the spawn currency, and one AI input controller per
/// computer team; afterwards it refills that currency every frame, switches the AI controllers on and off
/// with the round and gives the computer teams' units their round-end attack multiplier.
/// </summary>
public sealed class TeamManager : Behaviour
{
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject] private UnitManager _unitManager = null!;
    [Inject] private PlayerModel _playerModel = null!;

    public TeamConfigData teamConfigData = null!;
    public SpawnConfigData spawnConfigData = null!;
    public GameplayConfigData gameplayConfig = null!;

    /// <summary>The AI input controller made for each computer team; none leaves computer spawners idle.</summary>
    public Template<AiInputController>? aiInputTemplate;

    /// <summary>
    /// Spawn currency's worth of every spawnable unit kind made when the teams are set up (the worth divided by the
    /// kind's cost, rounded up; a free kind counts as costing 1), so the match itself makes none.
    /// </summary>
    public float unitPrewarmCurrency;

    /// <summary>The upgrade rows the player's units are levelled by; none makes them at their data's values.</summary>
    public UnitUpgradeConfigData? unitUpgradeConfigData;

    private readonly Dictionary<TeamData, OpponentModel> _opponents = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TeamData, SpawnerController> _spawners = new(ReferenceEqualityComparer.Instance);
    private readonly List<TeamData> _teamOrder = [];
    private readonly Dictionary<TeamData, CurrencyModel> _currencies = new(ReferenceEqualityComparer.Instance);
    private readonly List<SpawnerController> _found = [];
    private readonly List<AiInputController> _aiInputs = [];

    /// <summary>Raised once, when the teams are set up.</summary>
    public event Action? OnInitialized;

    public bool IsInitialized { get; private set; }

    /// <summary>The last value given to <see cref="SetAiSpawnEnabled"/>.</summary>
    public bool AiSpawnEnabled { get; private set; }

    /// <summary>The AI input controllers, one per computer team, in the order their spawners were found.</summary>
    public IReadOnlyList<AiInputController> AiInputs => _aiInputs;

    /// <summary>Every team of the match, one per spawner, in the order the spawners were found.</summary>
    public IReadOnlyList<TeamData> GetTeams() => _teamOrder;

    public SpawnerController GetSpawner(TeamData team) =>
        _spawners.TryGetValue(team, out var spawner) ? spawner : throw new KeyNotFoundException("TeamManager: " + team + " has no spawner in this match.");

    public IOpponentModel GetOpponentModel(TeamData team) =>
        _opponents.TryGetValue(team, out var model) ? model : throw new KeyNotFoundException("TeamManager: " + team + " has no opponent model in this match.");

    /// <summary>The team's spawn-currency model; only the player's team has one.</summary>
    public ICurrencyInfo GetCurrencyInfo(TeamData team) =>
        _currencies.TryGetValue(team, out var model) ? model : throw new KeyNotFoundException("TeamManager: " + team + " has no spawn currency (only the player's team has one).");

    /// <summary>A team other than <paramref name="team"/>, drawn uniformly from the gameplay stream.</summary>
    public TeamData GetRandomOppositeTeam(TeamData team)
    {
        using var others = ListPool<TeamData>.Get();
        for (var i = 0; i < _teamOrder.Count; i++)
        {
            if (!ReferenceEquals(_teamOrder[i], team))
            {
                others.Add(_teamOrder[i]);
            }
        }

        if (others.Count == 0)
        {
            throw new InvalidOperationException("TeamManager: there is no team other than " + team + " to choose.");
        }

        return others[GameRandom.Range(0, others.Count)];
    }

    /// <summary>Lets every AI opponent choose units (or stops it choosing).</summary>
    public void SetAiSpawnEnabled(bool value)
    {
        AiSpawnEnabled = value;
        for (var i = 0; i < _aiInputs.Count; i++)
        {
            _aiInputs[i].SpawnEnabled = value;
        }
    }

    protected override void OnFirstFrame()
    {
        SceneObject.FindAll(_found, includeInactive: true);
        var startAmount = spawnConfigData.NormalizedStartCurrency * spawnConfigData.MaxSpawnCurrency;
        var currencyId = spawnConfigData.SpawnCurrency.Uid;
        var aiCounter = 0;
        foreach (var spawner in _found)
        {
            var opponent = new OpponentModel();
            TeamData team;
            CurrencyModel? currency = null;
            if (spawner.IsPlayer)
            {
                team = teamConfigData.PlayerTeam;
                currency = new CurrencyModel();
                currency.ChangeCurrency(currencyId, startAmount);
                _currencies.Add(team, currency);
                opponent.AttackPowerMultiplier = 1f;
                if (unitUpgradeConfigData != null)
                {
                    spawner.UnitLevels = new PlayerUnitLevels(_playerModel, unitUpgradeConfigData);
                }
            }
            else
            {
                if (aiCounter >= teamConfigData.EnemyTeams.Count)
                {
                    throw new InvalidOperationException("TeamManager: spawner '" + spawner.Name + "' is computer spawner " + (aiCounter + 1)
                        + " but the team configuration names only " + teamConfigData.EnemyTeams.Count + " enemy teams.");
                }

                team = teamConfigData.EnemyTeams[aiCounter];
                if (aiInputTemplate != null)
                {
                    var input = aiInputTemplate.Instantiate(Transform);
                    input.SceneObject.Name = "AI Input " + team.Title;
                    input.Initialize(team);
                    _aiInputs.Add(input);
                }

                opponent.AttackPowerMultiplier = _gameInfo.AttackPowerMultiplier ?? gameplayConfig.EnemyAttackPowerMultiplier;
                spawner.CampController.SetSprite(Zyq.UI.UiSprites.Find(_gameInfo.OpponentInfo.Avatar));
                aiCounter++;
            }

            _opponents.Add(team, opponent);
            spawner.Initialize(team, opponent, currency);
            spawner.CampController.Initialize(new CampInfo(gameplayConfig.CampHp, team));
            _spawners.Add(team, spawner);
            _teamOrder.Add(team);
        }

        _found.Clear();
        var readied = 0;
        foreach (var spawn in spawnConfigData.Spawns)
        {
            _unitManager.Prewarm(spawn.UnitData, PrewarmCount(spawn));
            readied += _unitManager.MadeCount(spawn.UnitData);
        }

        // Routines and physics readied for every readied unit fighting at once, so the crowd's highs cost nothing mid-fight.
        _unitManager.ReserveCrowd(readied);

        _roundTimeManager.OnRoundTimeStarted += HandleRoundTimeStarted;
        _roundTimeManager.OnRoundTimeEnded += HandleRoundTimeEnded;
        IsInitialized = true;
        OnInitialized?.Invoke();
    }

    /// <summary>How many units of <paramref name="spawn"/>'s kind <see cref="unitPrewarmCurrency"/> buys.</summary>
    public int PrewarmCount(SpawnData spawn) => (int)MathF.Ceiling(unitPrewarmCurrency / MathF.Max(spawn.SpawnCost, 1f));

    protected override void OnEveryFrame()
    {
        var id = spawnConfigData.SpawnCurrency?.Uid;
        if (id == null)
        {
            return;
        }

        foreach (var (_, model) in _currencies)
        {
            var value = model.GetValue(id);
            var target = MathF.Min(value + (spawnConfigData.RefillRate * Time.DeltaTime), spawnConfigData.MaxSpawnCurrency);
            if (target != value)
            {
                model.ChangeCurrency(id, target - value);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (_roundTimeManager != null)
        {
            _roundTimeManager.OnRoundTimeStarted -= HandleRoundTimeStarted;
            _roundTimeManager.OnRoundTimeEnded -= HandleRoundTimeEnded;
        }
    }

    private void HandleRoundTimeStarted()
    {
        for (var i = 0; i < _aiInputs.Count; i++)
        {
            _aiInputs[i].Enabled = true;
        }

        // A match with a spawn time lets the computer spawn only for that long. It is counted from the round
        // start: counted from the team set-up it would run out during the intro (the onboarding levels give 2.5
        // and 3 s), and the round start switches AI spawning on again, so the limit would never hold.
        if (_gameInfo.SpawnTime is { } spawnTime)
        {
            this.WaitForSeconds(spawnTime, () => SetAiSpawnEnabled(false));
        }
    }

    private void HandleRoundTimeEnded()
    {
        for (var i = 0; i < _aiInputs.Count; i++)
        {
            _aiInputs[i].Enabled = false;
        }

        var multiplier = gameplayConfig.EnemyAttackPowerMultiplierRoundEnd;
        for (var t = 0; t < _teamOrder.Count; t++)
        {
            var team = _teamOrder[t];
            if (ReferenceEquals(team, teamConfigData.PlayerTeam) || _unitManager.GetUnitsByTeam(team) is not { } units)
            {
                continue;
            }

            for (var i = 0; i < units.Count; i++)
            {
                units[i].ChangeAttackPowerMultiplier(multiplier);
            }
        }
    }
}
