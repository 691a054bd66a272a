/*
 * Registers the text icons, gives a UIFrame a canvas template and a settings-menu config, then
 * slides a full-size background under the frame's screens and opens the settings screen.
 */
using Engine.Core;
using Engine.UI;
using Game.Looks;
using Zyq.Audio;
using Zyq.Settings;
using Zyq.UI;
using Zyq.UiFramework;

namespace Game.Samples;

/// <summary>The settings screen opened through a screen frame over a plain background. Start it with <c>--scene SettingsSample</c>.</summary>
public static class SettingsSampleScene
{
    public const string Name = "SettingsSample";

    public const string SampleSupportEmail = "support@example.com";

    public static void Build()
    {
        UiSprites.RegisterTextIcons();
        var settings = new UISettingsData { CanvasRoot = new Template<Canvas>("Canvas", () => Canvas.Create("Canvas")) }
            .Add(UIScreenConfigData.For(SettingsMenuTemplate.Create(GameMixer.Mixer, SampleSupportEmail)));
        var frame = new UIFrame();
        // Must run before the background is made, which is parented to the frame's CanvasRoot.
        frame.Initialize(settings, null);
        var background = UiObjects.Create<Image>("Background", frame.CanvasRoot!.Transform);
        background.Rect().Stretch();
        background.Color = Color.FromHex("#24507A");
        // Being created after Initialize, the background would otherwise be the last sibling and
        // draw over earlier ones.
        background.Transform.SetAsFirstSibling();
        frame.Open<SettingsMenuScreen>();
    }
}
