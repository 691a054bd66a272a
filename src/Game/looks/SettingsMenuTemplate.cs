/*
 * Assembles the settings screen in code, as a tree of UI objects with controllers attached to
 * them. Create wraps Build in a template, and Build lays out one dialog from top to bottom,
 * leaving the volume and haptics rows to two helpers. The helpers and Build do only the wiring:
 * they put each controller on the scene object of the control it serves and hand it its
 * references. Reacting to input is left to those controllers and to the screen's own Close.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Settings;
using Zyq.UI;

namespace Game.Looks;

/// <summary>
/// Builds the settings screen: music and sound volume sliders, the haptics switch, the support panel with the
/// player's id and a mail button, and a close button.
/// </summary>
public static class SettingsMenuTemplate
{
    public const string Name = "SettingsMenuScreen";

    /// <summary>
    /// The template gets a factory, not a finished screen; the lambda captures both arguments, so
    /// each screen it builds uses the same mixer and address.
    /// </summary>
    public static Template<SettingsMenuScreen> Create(AudioMixer mixer, string supportEmail) =>
        new(Name, () => Build(mixer, supportEmail));

    private static SettingsMenuScreen Build(AudioMixer mixer, string supportEmail)
    {
        var root = UiObjects.Create(Name);
        root.Rect().Stretch();
        var screen = root.AddComponent<SettingsMenuScreen>();
        // Positions below are worked out by hand against this 460 width, so resizing the dialog
        // means redoing them: the support button, for example, is centred as 80 + 300 + 80.
        var panel = ScreenStyle.Dialog(root.Transform, new Vector2(460, 640));
        var body = panel.Transform;
        ScreenStyle.Place(ScreenStyle.Title(body, "Settings"), new Vector2(0, 24), new Vector2(460, 56));

        VolumeRow(body, "Music", mixer, GameMixer.MusicVolume, 110);
        VolumeRow(body, "Sound", mixer, GameMixer.SfxVolume, 180);
        HapticsRow(body, 250);

        var supportTitle = ScreenStyle.Label(body, "Support", ScreenStyle.HeadingSize);
        ScreenStyle.Place(supportTitle, new Vector2(0, 340), new Vector2(460, 40));
        // Build leaves the {0} slot unfilled and passes the label on as UserIdText.
        var userId = ScreenStyle.Label(body, "Player ID: {0}", ScreenStyle.SmallSize, name: "UserId");
        userId.Color = ScreenStyle.MutedText;
        ScreenStyle.Place(userId, new Vector2(30, 384), new Vector2(400, 28));
        var supportButton = ScreenStyle.Button(body, "Contact support", ButtonKind.Secondary, "SupportButton");
        ScreenStyle.Place(supportButton, new Vector2(80, 420), new Vector2(300, 64));
        var support = supportButton.SceneObject.AddComponent<SupportController>();
        support.UserIdText = userId;
        support.SupportButton = supportButton;
        support.Email = supportEmail;
        root.AddComponent<AutoInjector>().injectedBehaviors.Add(support);

        var close = ScreenStyle.Button(body, "Close", ButtonKind.Primary, "CloseButton");
        ScreenStyle.Place(close, new Vector2(130, 540), new Vector2(200, 64));
        close.OnClick += screen.Close;
        return screen;
    }

    private static void VolumeRow(Transform body, string caption, AudioMixer mixer, string channel, float y)
    {
        ScreenStyle.Place(ScreenStyle.Label(body, caption, ScreenStyle.BodySize, HorizontalAlignment.Left), new Vector2(30, y), new Vector2(120, 40));
        var slider = ScreenStyle.Slider(body, 1f, caption + "Slider");
        // The offset of 11 centres the 18-high slider on the 40-high caption: for y = 110 both
        // have their middle at 130.
        ScreenStyle.Place(slider, new Vector2(160, y + 11), new Vector2(270, 18));
        var controller = slider.SceneObject.AddComponent<AudioSettingController>();
        controller.Slider = slider;
        controller.AudioMixer = mixer;
        controller.ChannelId = channel;
        controller.DefaultSliderValue = 0.8f;
    }

    private static void HapticsRow(Transform body, float y)
    {
        ScreenStyle.Place(ScreenStyle.Label(body, "Haptics", ScreenStyle.BodySize, HorizontalAlignment.Left), new Vector2(30, y), new Vector2(120, 40));
        // The switch is a slider showing 0 or 1 under a button that flips it.
        var track = ScreenStyle.Slider(body, 0f, "HapticsSwitch");
        ScreenStyle.Place(track, new Vector2(160, y + 6), new Vector2(72, 28));
        // The slider only displays the state, so it is not interactive; the white disabled tint
        // keeps that from discolouring it.
        track.DisabledTint = Color.White;
        track.Interactable = false;
        var button = track.SceneObject.AddComponent<Button>();
        var toggle = track.SceneObject.AddComponent<ToggleButton>();
        toggle.Slider = track;
        toggle.Button = button;
        var controller = track.SceneObject.AddComponent<HapticsSettingController>();
        controller.Toggle = toggle;
    }
}
