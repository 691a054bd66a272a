using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Gameplay.PowerUps;
using Zyq.Injection;
using Zyq.Toolbox;
using Zyq.UI;
using Zyq.UiFramework;

namespace Gameplay.UI;

/// <summary>Pins every pick-up while it lies in the arena during the round.</summary>
public sealed class PowerUpHintScreen : UIScreen
{
    [Inject] private PowerUpManager _powerUpManager = null!;
    [Inject] private Camera _camera = null!;
    [Inject] private RoundTimeManager _roundTimeManager = null!;

    public Template<WorldTargetPin> hintTemplate = null!;

    private readonly Dictionary<PickUpController, WorldTargetPin> _hints = new(ReferenceEqualityComparer.Instance);
    private TemplatePool<WorldTargetPin> _pool = null!;
    private Action? _onRoundEnded;
    private Action? _onRoundStarted;
    private Action<PickUpController>? _onAdded;
    private Action<PickUpController>? _onAcquired;

    /// <summary>The pins shown now, by pick-up.</summary>
    public IReadOnlyDictionary<PickUpController, WorldTargetPin> Hints => _hints;

    protected override void OnFirstFrame()
    {
        _pool = new TemplatePool<WorldTargetPin>();
        _onRoundEnded = HandleRoundEnded;
        _onAdded = HandlePickUpAdded;
        _onAcquired = HandlePickUpAcquired;
        _roundTimeManager.OnRoundTimeEnded += _onRoundEnded;
        _onRoundStarted = ReservePins;
        _roundTimeManager.OnRoundTimeStarted += _onRoundStarted;
        _powerUpManager.OnPickUpAdded += _onAdded;
        _powerUpManager.OnPickUpAcquired += _onAcquired;
    }

    protected override void OnDestroyed()
    {
        if (_onRoundEnded != null)
        {
            _roundTimeManager.OnRoundTimeEnded -= _onRoundEnded;
            _roundTimeManager.OnRoundTimeStarted -= _onRoundStarted;
            _powerUpManager.OnPickUpAdded -= _onAdded;
            _powerUpManager.OnPickUpAcquired -= _onAcquired;
        }
    }

    /// <summary>A pin for every spot, made as the round starts (the spots are known by then), before the first pick-up lands.</summary>
    private void ReservePins() => _pool.Reserve(hintTemplate, _powerUpManager.SpawnInfos.Count);

    private void HandlePickUpAdded(PickUpController pickUp)
    {
        _hints[pickUp] = HintPins.Show(_pool, hintTemplate, Transform, GetComponentInParent<Canvas>(), _camera, pickUp.Transform);
    }

    // A pick-up taken after the round time ended has no pin any more: nothing to return.
    private void HandlePickUpAcquired(PickUpController pickUp)
    {
        if (_hints.Remove(pickUp, out var pin))
        {
            _pool.Put(pin);
        }
    }

    private void HandleRoundEnded()
    {
        // The pairs, not the values: the value view is an object the dictionary makes on first use.
        foreach (var (_, pin) in _hints)
        {
            _pool.Put(pin);
        }

        _hints.Clear();
    }
}
