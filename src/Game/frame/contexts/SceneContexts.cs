using Zyq.ContextManagement;
using Zyq.Currency;
using Zyq.Injection;

namespace Home
{
    /// <summary>The home scene's context.</summary>
    public sealed class HomeContext : InjectContext
    {
        protected override void OnInjectStart()
        {
        }
    }
}

namespace Gameplay
{
    /// <summary>The gameplay scene's context: a fresh in-match currency model under the id "Gameplay".</summary>
    public sealed class GameplayContext : InjectContext
    {
        protected override void OnInjectStart() => InstantiateAndBind<CurrencyModel>(InjectConstant.Gameplay);
    }
}
