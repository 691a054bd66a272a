using Engine.Core;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Toolbox;

namespace Gameplay.PowerUps;

/// <summary>A place in the arena where pick-ups appear; they are placed under <see cref="Container"/>.</summary>
public sealed class PowerUpSpawnSpot : Behaviour
{
    public Transform container = null!;

    public Transform Container => container;
}

/// <summary>One spot's state: the pick-up lying on it (none while it waits) and the countdown to its next one.</summary>
public sealed class PowerUpSpawnInfo
{
    public Transform Container { get; set; } = null!;

    /// <summary>Seconds of enabled spawning left before the spot gets its next pick-up; counts down only while the spot is empty.</summary>
    public float NextSpawnTime { get; set; }

    public PickUpController? PickUpController { get; set; }

    public PowerUpData? PowerUpData { get; set; }

    /// <summary>The handler subscribed to the pick-up's <see cref="PickUpController.OnPickUp"/> (made once per spot).</summary>
    internal Action<TeamData>? Acquire { get; set; }
}

/// <summary>
/// Places pick-ups on the arena's spots during the round: every spot gets one when spawning is switched on
/// (<see cref="GameplayConfigData.PowerUpStartTime"/> or the match's <see cref="GameInfo.PowerUpDelay"/>
/// after the round start) and, after each acquisition, another once its freshly drawn delay has run out.
/// The first unit to touch a pick-up wins its power-up for its team. Spawning stops when the round time
/// ends, and when the match is decided, which also hides the pick-ups left on the spots.
/// </summary>
public sealed class PowerUpManager : Behaviour
{
    public const string NoPowerUpMessage = "No power up to spawn";

    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public PowerUpConfigData powerUpConfig = null!;
    public GameplayConfigData gameplayConfigData = null!;
    public AudioData? powerUpSpawnData;
    public AudioData? powerUpAcquireData;

    private readonly List<PowerUpController> _readiedEffects = [];
    private readonly EventList<Action<PickUpController>> _onPickUpAdded = new();
    private readonly EventList<Action<PickUpController>> _onPickUpAcquired = new();
    private readonly List<PowerUpSpawnInfo> _spawnInfos = [];
    private readonly List<PowerUpSpawnSpot> _found = [];
    private readonly Dictionary<PowerUpController, Action> _completeHandlers = new(ReferenceEqualityComparer.Instance);
    private TemplatePool<PickUpController> _pickUpPool = null!;
    private TemplatePool<PowerUpController> _powerUpPool = null!;
    private bool _spawnEnabled;
    private Action? _onRoundStarted;
    private Action? _onRoundEnded;

    /// <summary>A pick-up was placed on a spot.</summary>
    public event Action<PickUpController>? OnPickUpAdded { add => _onPickUpAdded.Add(value); remove => _onPickUpAdded.Remove(value); }

    /// <summary>A pick-up was taken (raised before it goes back to its pool).</summary>
    public event Action<PickUpController>? OnPickUpAcquired { add => _onPickUpAcquired.Add(value); remove => _onPickUpAcquired.Remove(value); }

    /// <summary>Raised when a team takes a pick-up, with the power-up it gives.</summary>
    public event Action<TeamData, PowerUpData>? OnPowerUpTaken;

    public IReadOnlyList<PowerUpSpawnInfo> SpawnInfos => _spawnInfos;

    public bool SpawnEnabled => _spawnEnabled;

    /// <summary>Effects playing now.</summary>
    public int ActivePowerUps => _powerUpPool?.ActiveCount ?? 0;

    /// <summary>Pick-ups handed out by the pool (lying on a spot, shown or hidden).</summary>
    public int ActivePickUps => _pickUpPool?.ActiveCount ?? 0;

    protected override void OnFirstFrame()
    {
        _pickUpPool = new TemplatePool<PickUpController>();
        _powerUpPool = new TemplatePool<PowerUpController>();
        SceneObject.FindAll(_found);
        foreach (var spot in _found)
        {
            var info = new PowerUpSpawnInfo { Container = spot.Container, NextSpawnTime = 0f };
            info.Acquire = AcquireHandler(info);
            _spawnInfos.Add(info);
        }

        _found.Clear();
        Prewarm();
        _onRoundStarted = HandleRoundStarted;
        _onRoundEnded = HandleRoundEnded;
        _roundTimeManager.OnRoundTimeStarted += _onRoundStarted;
        _roundTimeManager.OnRoundTimeEnded += _onRoundEnded;
    }

    /// <summary>
    /// Readies one pick-up and one effect of every power-up per spot, so the round builds none: a spot holds one
    /// pick-up at a time and waits longer for its next one than any effect plays.
    /// </summary>
    private void Prewarm()
    {
        var powerUps = powerUpConfig.PowerUps;
        for (var i = 0; i < powerUps.Count; i++)
        {
            _pickUpPool.Prewarm(powerUps[i].PickUp, _spawnInfos.Count);
            _powerUpPool.Prewarm(powerUps[i].PowerUp, _spawnInfos.Count, _readiedEffects);
        }

        // Each effect's return handler made with it.
        foreach (var effect in _readiedEffects)
        {
            _completeHandlers.TryAdd(effect, CompleteHandler(effect));
        }

        _readiedEffects.Clear();
    }

    protected override void OnDestroyed()
    {
        if (_onRoundStarted != null)
        {
            _roundTimeManager.OnRoundTimeStarted -= _onRoundStarted;
            _roundTimeManager.OnRoundTimeEnded -= _onRoundEnded;
        }
    }

    protected override void OnEveryFrame()
    {
        if (!_gameInfo.PowerUpEnabled || !_spawnEnabled)
        {
            return;
        }

        if (_gameInfo.GameResult.HasValue)
        {
            for (var i = 0; i < _spawnInfos.Count; i++)
            {
                _spawnInfos[i].PickUpController?.SceneObject.SetActive(false);
            }

            _spawnEnabled = false;
            return;
        }

        var dt = Time.DeltaTime;
        for (var i = 0; i < _spawnInfos.Count; i++)
        {
            var info = _spawnInfos[i];
            if (info.PickUpController is { } lying && !lying.IsDestroyed)
            {
                continue;
            }

            info.NextSpawnTime -= dt;
            if (info.NextSpawnTime >= 0f)
            {
                continue;
            }

            info.NextSpawnTime = GameRandom.Range(powerUpConfig.SpawnTime.X, powerUpConfig.SpawnTime.Y);
            Place(info);
        }
    }

    private void HandleRoundStarted()
    {
        var delay = _gameInfo.PowerUpDelay ?? gameplayConfigData.PowerUpStartTime;
        this.WaitForSeconds(delay, EnableSpawn);
    }

    private void EnableSpawn() => _spawnEnabled = true;

    private void HandleRoundEnded() => _spawnEnabled = false;

    private void Place(PowerUpSpawnInfo info)
    {
        var powerUps = powerUpConfig.PowerUps;
        if (powerUps.Count == 0)
        {
            Debug.Log(NoPowerUpMessage);
            return;
        }

        var data = powerUps[GameRandom.Range(0, powerUps.Count)];
        var pickUp = _pickUpPool.Get(data.PickUp);
        pickUp.Transform.SetParent(info.Container, worldPositionStays: false);
        info.PickUpController = pickUp;
        info.PowerUpData = data;
        info.Acquire ??= AcquireHandler(info);
        pickUp.OnPickUp += info.Acquire;
        pickUp.Initialize();
        powerUpSpawnData?.Play();
        _onPickUpAdded.Raise(pickUp);
    }

    private void Acquire(PowerUpSpawnInfo info, TeamData team)
    {
        var pickUp = info.PickUpController!;
        var data = info.PowerUpData!;
        pickUp.OnPickUp -= info.Acquire;
        _onPickUpAcquired.Raise(pickUp);
        OnPowerUpTaken?.Invoke(team, data);

        var effect = _powerUpPool.Get(data.PowerUp);
        if (!_completeHandlers.TryGetValue(effect, out var complete))
        {
            complete = CompleteHandler(effect);
            _completeHandlers.Add(effect, complete);
        }

        effect.OnComplete += complete;
        effect.Play(team, pickUp.Transform.Position);

        info.PickUpController = null;
        info.PowerUpData = null;
        _pickUpPool.Put(pickUp);
        powerUpAcquireData?.Play();
        // A debug line: at the default level no text is built, so taking a pick-up mid-fight allocates nothing.
        if (Debug.IsEnabled(LogLevel.Debug))
        {
            Debug.LogDebug("[PowerUps] " + team.Title + " took '" + data.Title + "' on frame " + Time.FrameCount + ".");
        }
    }

    // The handlers are made in methods of their own: a lambda in the method that uses them would make its captured
    // variables' holder on every call, even when the handler is already there.
    private Action<TeamData> AcquireHandler(PowerUpSpawnInfo info) => team => Acquire(info, team);

    private Action CompleteHandler(PowerUpController effect) => () => ReturnEffect(effect);

    private void ReturnEffect(PowerUpController effect)
    {
        effect.OnComplete -= _completeHandlers[effect];
        _powerUpPool.Put(effect);
    }
}
