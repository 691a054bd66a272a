/*
 * Builds the pause panel and registers it with the settings screen in a scene's screen list. AddTo
 * chains two Add calls and returns the resulting settings, so callers go on with the returned
 * value. The panel comes from a template whose function creates the root, dialog, title and three
 * buttons, then hands the buttons to the PauseScreen through its fields.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Gameplay.UI;
using Zyq.Audio;
using Zyq.UI;
using Zyq.UiFramework;

namespace Game.Looks;

/// <summary>The pause panel of a match and the settings screen it opens, in the shared screen style.</summary>
public static class PauseScreens
{
    public const string TitleText = "Paused";
    public const string ResumeCaption = "Resume";
    public const string SettingsCaption = "Settings";
    public const string HomeCaption = "Home";

    /// <summary>Adds the pause panel and, above it, the settings screen to a scene's screen list.</summary>
    public static UISettingsData AddTo(UISettingsData settings) => settings
        .Add(UIScreenConfigData.For(Pause()))
        .Add(UIScreenConfigData.For(SettingsMenuTemplate.Create(GameMixer.Mixer, HomeScreens.SupportEmail)));

    private static Template<PauseScreen> Pause() => new(nameof(PauseScreen), () =>
    {
        var (root, screen, _) = ScreenStyle.ScreenRoot<PauseScreen>(nameof(PauseScreen));
        var panel = ScreenStyle.Dialog(root.Transform, new Vector2(400, 420), "Pause Panel");
        var title = ScreenStyle.Title(panel.Transform, TitleText);
        title.Rect().Set(new Vector2(0.5f, 0f), new Vector2(400, 64), new Vector2(0, 24), new Vector2(0.5f, 0f));
        // Offsets step by 92, which is the 76 button height plus a 16 gap; the title spans 24 to
        // 88, and the last button ends at 378 of the panel's 420.
        screen.resumeButton = Row(panel.Transform, ResumeCaption, ButtonKind.Primary, "Resume Button", 118);
        screen.settingsButton = Row(panel.Transform, SettingsCaption, ButtonKind.Secondary, "Settings Button", 210);
        screen.homeButton = Row(panel.Transform, HomeCaption, ButtonKind.Danger, "Home Button", 302);
        return screen;
    });

    private static Button Row(Transform panel, string caption, ButtonKind kind, string name, float y)
    {
        var button = ScreenStyle.Button(panel, caption, kind, name);
        // The same top-centre point serves as anchor and pivot, so y alone places a row.
        button.Rect().Set(new Vector2(0.5f, 0f), new Vector2(280, 76), new Vector2(0, y), new Vector2(0.5f, 0f));
        return button;
    }
}
