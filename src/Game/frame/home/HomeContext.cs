using Zyq.ContextManagement;
using Zyq.UiFramework;

namespace Home;

/// <summary>The home scene's context: the scene's screen frame.</summary>
public sealed class HomeContext : InjectContext
{
    protected override void OnInjectStart() => InstantiateAndBind<UIFrame>();
}
