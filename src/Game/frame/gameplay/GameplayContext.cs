using Zyq.ContextManagement;
using Zyq.Currency;
using Zyq.Injection;
using Zyq.UiFramework;

namespace Gameplay;

/// <summary>The gameplay scene's context: a fresh screen frame, and a fresh in-match currency model under the id "Gameplay".</summary>
public sealed class GameplayContext : InjectContext
{
    protected override void OnInjectStart()
    {
        InstantiateAndBind<UIFrame>();
        InstantiateAndBind<CurrencyModel>(InjectConstant.Gameplay);
    }
}
