using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.Toolbox;

namespace Zyq.UI;

/// <summary>
/// Next to a currency display: tells the doober panel where icons of <see cref="currency"/> land (the
/// screen position of <see cref="target"/>). Registered from its first frame until it is destroyed.
/// </summary>
public sealed class DooberCurrencyController : Behaviour, IDooberPositionProvider<CurrencyData>
{
    [Inject] private DooberPanel _dooberPanel = null!;

    public CurrencyData currency = null!;
    public RectTransform target = null!;

    public int DooberProviderPriority => 0;

    public Vector2? GetScreenPosition(CurrencyData forVal, Camera? cam)
    {
        if (!ReferenceEquals(forVal, currency) || target == null || !target.IsAlive)
        {
            return null;
        }

        return target.GetScreenPosition(cam);
    }

    public Vector2? GetScreenPosition(object forVal, Camera? cam) => forVal is CurrencyData data ? GetScreenPosition(data, cam) : null;

    protected override void OnFirstFrame()
    {
        if (_dooberPanel == null)
        {
            Debug.LogError("DooberCurrencyController on '" + Name + "': no doober panel was injected; " + (currency?.Uid ?? "its currency") + " doobers have nowhere to land.");
            return;
        }

        _dooberPanel.TryRegisterPositionProvider<CurrencyData>(this);
    }

    protected override void OnDestroyed()
    {
        if (_dooberPanel != null && _dooberPanel.IsAlive)
        {
            _dooberPanel.UnregisterPositionProvider<CurrencyData>(this);
        }
    }
}
