using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;
using Gameplay.Data;
using Zyq.Audio;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UI;

namespace Gameplay;

/// <summary>
/// Turns the deaths of enemy units into rewards that fly to their counter: during the match each one drops a
/// coin, after the player's win each one gives experience, after a defeat nothing. Deaths are rewarded at the
/// end of the frame they happen in, once the match has taken them into account: the kill that wins the match
/// already counts as after the win (the match is decided only when the last enemy is gone, so without this no
/// enemy could ever die after a win). A reward is added to the in-match currency model (and its sound played)
/// when its icon lands; the player's own wallet receives the match's earnings only when the match ends. Each
/// request is one pooled record with its handlers and its own boxed origin point, so a death allocates nothing.
/// </summary>
public sealed class UnitDooberManager : Behaviour
{
    [Inject] private UnitManager _unitManager = null!;
    [Inject] private DooberPanel _dooberPanel = null!;
    [Inject] private Camera _camera = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject(InjectConstant.Gameplay)] private CurrencyModel _currencyModel = null!;

    public CurrencyData coinCurrencyData = null!;
    public CurrencyData xpCurrencyData = null!;
    public float dooberBurstTime;
    public Vector2 dooberSize = new(52f, 52f);
    public TeamConfigData teamConfigData = null!;
    public AudioData? coinSfx;
    public AudioData? xpSfx;

    /// <summary>Rewards readied at set-up: as many as may be in the air at once without the pools growing mid-match.</summary>
    public int dooberPrewarmCount;

    /// <summary>Deaths seen so far in the rewards of one frame; room for a big fight's worth before it ever grows.</summary>
    private const int PendingCapacity = 256;

    private readonly Stack<Reward> _free = new();
    private readonly List<PendingDeath> _pending = new(PendingCapacity);
    private readonly Action<UnitController> _unitRemoved;
    private readonly Vector3Provider _worldPositions = new();
    private bool _listening;

    public UnitDooberManager() => _unitRemoved = HandleUnitRemoved;

    protected override void OnFirstFrame()
    {
        if (_dooberPanel == null || _unitManager == null)
        {
            Debug.LogError("UnitDooberManager on '" + Name + "': " + (_dooberPanel == null ? "no doober panel" : "no unit manager") + " was injected; killed units give no rewards.");
            return;
        }

        _dooberPanel.TryRegisterPositionProvider(_worldPositions);
        _dooberPanel.Prewarm(null, dooberPrewarmCount);
        _free.EnsureCapacity(dooberPrewarmCount);
        while (_free.Count < dooberPrewarmCount)
        {
            _free.Push(new Reward(this));
        }

        _unitManager.OnUnitRemoved += _unitRemoved;
        _listening = true;
    }

    protected override void OnDestroyed()
    {
        if (_listening)
        {
            _unitManager.OnUnitRemoved -= _unitRemoved;
        }
    }

    private void HandleUnitRemoved(UnitController unit)
    {
        if (!ReferenceEquals(unit.TeamData, teamConfigData.PlayerTeam))
        {
            _pending.Add(new PendingDeath(unit.Transform.Position));
        }
    }

    /// <summary>After every update and routine of the frame, so a decision the frame's deaths brought is known.</summary>
    protected override void OnAfterUpdates()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            Play(_pending[i].Position);
        }

        _pending.Clear();
    }

    private void Play(Vector3 origin)
    {
        var player = teamConfigData.PlayerTeam;
        var winner = _gameInfo.WinningTeam;
        if (winner != null && !ReferenceEquals(winner, player))
        {
            return;
        }

        var won = winner != null;
        var currency = won ? xpCurrencyData : coinCurrencyData;
        var reward = _free.Count > 0 ? _free.Pop() : new Reward(this);
        reward.Currency = currency;
        reward.Sound = won ? xpSfx : coinSfx;
        var payload = reward.Payload;
        payload.Sprite = UiSprites.Find(currency.Icon);
        payload.Size = dooberSize;
        payload.Origin = reward.Origin(origin);
        payload.Target = currency;
        payload.OriginCamera = _camera;
        payload.TargetCamera = _camera;
        if (!_dooberPanel.PlayDoober(payload, 1, dooberBurstTime))
        {
            // The panel could not place one of the ends (it logged which): nothing flies, nothing is credited.
            Release(reward);
        }
    }

    private void Release(Reward reward)
    {
        reward.Currency = null;
        reward.Sound = null;
        _free.Push(reward);
    }

    /// <summary>Where an enemy died, waiting for the end of the frame.</summary>
    private readonly record struct PendingDeath(Vector3 Position);

    /// <summary>One reward request: its payload, its origin point and the handlers that credit it and give it back.</summary>
    private sealed class Reward
    {
        private readonly UnitDooberManager _owner;

        // Boxed once: the panel reads the payload's origin as an object, and each request rewrites its own box.
        private readonly object _origin = Vector3.Zero;

        public Reward(UnitDooberManager owner)
        {
            _owner = owner;
            Payload = new DooberPayload(null, Vector2.Zero, Vector3.Zero, owner.coinCurrencyData, typeof(Vector3), typeof(CurrencyData));
            Payload.DooberReachedTarget += HandleReached;
            Payload.DooberCompleted += HandleEnded;
            Payload.DooberCancelled += HandleEnded;
        }

        public DooberPayload Payload { get; }

        /// <summary>This request's origin box, now holding <paramref name="position"/>.</summary>
        public object Origin(Vector3 position)
        {
            Unsafe.Unbox<Vector3>(_origin) = position;
            return _origin;
        }

        public CurrencyData? Currency { get; set; }

        public AudioData? Sound { get; set; }

        private void HandleReached(float progress)
        {
            if (Currency == null)
            {
                return;
            }

            Sound?.Play();
            _owner._currencyModel.ChangeCurrency(Currency.Uid, 1f);
        }

        private void HandleEnded()
        {
            if (Currency != null)
            {
                _owner.Release(this);
            }
        }
    }
}
