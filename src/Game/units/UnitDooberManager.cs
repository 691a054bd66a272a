using System.Numerics;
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
/// coin, after the player's win each one gives experience, after a defeat nothing. A reward is added to the
/// in-match currency model (and its sound played) when its icon lands; the player's own wallet receives the
/// match's earnings only when the match ends. Each request is one pooled record with its handlers, so a death
/// allocates only the boxed origin point.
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

    private readonly Stack<Reward> _free = new();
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
        var player = teamConfigData.PlayerTeam;
        if (ReferenceEquals(unit.TeamData, player))
        {
            return;
        }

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
        payload.Origin = unit.Transform.Position;
        payload.Target = currency;
        payload.OriginCamera = _camera;
        payload.TargetCamera = _camera;
        _dooberPanel.PlayDoober(payload, 1, dooberBurstTime);
        if (!reward.IsFlying)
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

    /// <summary>One reward request: its payload and the handlers that credit it and give it back.</summary>
    private sealed class Reward
    {
        private readonly UnitDooberManager _owner;

        public Reward(UnitDooberManager owner)
        {
            _owner = owner;
            Payload = new DooberPayload(null, Vector2.Zero, Vector3.Zero, owner.coinCurrencyData, typeof(Vector3), typeof(CurrencyData));
            Payload.DooberReachedTarget += HandleReached;
            Payload.DooberCompleted += HandleEnded;
            Payload.DooberCancelled += HandleEnded;
        }

        public DooberPayload Payload { get; }

        public CurrencyData? Currency { get; set; }

        public AudioData? Sound { get; set; }

        public bool IsFlying => Currency != null && Contains(_owner._dooberPanel.ActivePayloads, Payload);

        private static bool Contains(IReadOnlyList<DooberPayload> payloads, DooberPayload payload)
        {
            for (var i = payloads.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(payloads[i], payload))
                {
                    return true;
                }
            }

            return false;
        }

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
