using Engine.Core;
using Engine.UI;
using Halvex;
using Zyq.UiFramework;

namespace Zyq.Kovalin;

/// <summary>
/// Shows the publisher's terms in the game's terms screen. It keeps a screen frame of its own, with a canvas
/// drawn above every other canvas, in whatever scene is active when the terms are shown; a scene change
/// takes that canvas with it, and the next showing builds a new one.
/// </summary>
public sealed class TermsOfServicePresenter : ITermsOfServicePresenter
{
    /// <summary>Sort order of the terms canvas: above the screens of any scene.</summary>
    public const int CanvasSortOrder = 1000;

    private UIFrame? _frame;

    /// <summary>The terms screen while it is open, else null.</summary>
    public TermsOfServiceScreen? OpenScreen { get; private set; }

    public void Show(string termsText, Action<bool> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var frame = CurrentFrame();
        OpenScreen = frame.Open<TermsOfServiceScreen, TermsRequest>(new TermsRequest(termsText, accepted =>
        {
            OpenScreen = null;
            onDismissed(accepted);
        }));
    }

    private UIFrame CurrentFrame()
    {
        if (_frame?.CanvasRoot is { } canvas && !canvas.SceneObject.IsDestroyed)
        {
            return _frame;
        }

        var settings = new UISettingsData { CanvasRoot = new Template<Canvas>("Terms Canvas", CreateCanvas) }
            .Add(UIScreenConfigData.For(TermsOfServiceScreen.CreateTemplate(), createOnOpen: true, destroyOnClose: true));
        _frame = new UIFrame();
        _frame.Initialize(settings, camera: null);
        return _frame;
    }

    private static Canvas CreateCanvas()
    {
        var canvas = Canvas.Create("Terms Canvas");
        canvas.SortOrder = CanvasSortOrder;
        return canvas;
    }
}
