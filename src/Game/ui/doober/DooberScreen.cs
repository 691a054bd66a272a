using Zyq.UiFramework;

namespace Zyq.UI;

/// <summary>The screen that holds the reward fly-to panel; it has no behaviour of its own.</summary>
public sealed class DooberScreen : UIScreen
{
}
