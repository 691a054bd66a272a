/*
 * Tests the volume, haptics and settings screen behaviour by running the game in a headless host
 * and clicking, dragging and stepping frames as a player would. For each test the constructor
 * starts a host on a temporary folder, runs the toolbox startup and renews the injection
 * container. Preferences, the game mixer, the haptics switch and the container are reached through
 * static members, so stored values and bindings must be set before the screen or control that
 * reads them is created. VolumeControl builds a lone slider on a private mixer, while
 * SettingsFrame builds the real screen on the game mixer.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Engine.UI;
using Game.Looks;
using Game.Samples;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Kovalin;
using Zyq.Plimwork;
using Zyq.Toolbox;
using Zyq.UiFramework;

namespace Zyq.Settings.Tests;

[Collection("Engine")]
public sealed class SettingsTests : IDisposable
{
    private readonly TempDataFolder _data = new("settings");
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own host and folder. The
    /// host comes first because the startup steps run inside it.
    /// </summary>
    public SettingsTests()
    {
        _host = new HeadlessHost(GameBoot.Options(_data.Path));
        ToolboxStartup.Run();
        InjectionContainer.ReloadInstance();
    }

    public void Dispose()
    {
        // The host uses the folder, so it is closed before the folder goes. One test has already
        // disposed this host by now, so a second call must do no harm.
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The slider is clamped to 0..1 and then scales the distance from -80 dB to the top: 0.5 with
    /// a top of -6 gives -80 + 0.5 * 74 = -43.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, -40f)]
    [InlineData(0f, 0f, -80f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, -6f, -6f)]
    [InlineData(0.5f, -6f, -43f)]
    [InlineData(1.5f, -6f, -6f)]
    [InlineData(-1f, 0f, -80f)]
    public void SliderValues_ZeroToOne_MapLinearlyFromSilenceToTheAuthoredLevel(float slider, float maxDb, float expectedDb) =>
        Assert.Equal(expectedDb, AudioSettingController.ToDecibels(slider, maxDb), 4);

    [Fact]
    public void VolumeSlider_CreatedThenDragged_ReadsAppliesTheStoredValueNextFrameAndStoresChanges()
    {
        var mixer = new AudioMixer("Main");
        mixer.AddGroup("Music", "MusicVolume", levelDb: -6f);
        // Stored before the control exists, since the control reads it while starting up.
        PersistentStorage.Preferences.SetFloat("MusicVolume", 0.25f);
        var (controller, slider) = VolumeControl(mixer);

        // The top of the scale is taken from the mixer at creation, whereas the stored slider
        // value has not yet reached the mixer; that needs the frames below.
        Assert.Equal(-6f, controller.MaxVolume);
        Assert.True(mixer.GetFloat("MusicVolume", out var before));
        Assert.Equal(-6f, before);

        _host.RunFrames(2);
        Assert.Equal(0.25f, slider.Value);
        Assert.True(mixer.GetFloat("MusicVolume", out var applied));
        // -80 + 0.25 * 74 = -61.5.
        Assert.Equal(-61.5f, applied, 3);

        // A change to the slider reaches both the mixer and the preferences at once, without a
        // frame in between.
        slider.Value = 0.5f;
        Assert.True(mixer.GetFloat("MusicVolume", out var changed));
        Assert.Equal(-43f, changed, 3);
        Assert.Equal(0.5f, PersistentStorage.Preferences.GetFloat("MusicVolume"));
    }

    [Fact]
    public void SettingsScreen_BuiltAgain_KeepsTheAuthoredTopOfTheScale()
    {
        var mixer = new AudioMixer("Main");
        mixer.AddGroup("Music", "MusicVolume", levelDb: -6f);
        var (first, slider) = VolumeControl(mixer);
        _host.RunFrames(2);
        slider.Value = 0.5f;
        SceneObject.Destroy(first.SceneObject);
        _host.Step();

        // The mixer now stands at -43. If the new controller took that as its top, the stored 0.5
        // would give -61.5 and the volume would sink each time the screen is built.
        var (second, _) = VolumeControl(mixer);
        _host.RunFrames(2);
        Assert.Equal(-6f, second.MaxVolume);
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-43f, db, 3);
    }

    [Fact]
    public void VolumeSlider_NoStoredValue_AppliesTheDefault()
    {
        var mixer = new AudioMixer("Main");
        mixer.AddGroup("Music", "MusicVolume");
        var (_, slider) = VolumeControl(mixer, defaultValue: 0.75f);
        _host.RunFrames(2);
        Assert.Equal(0.75f, slider.Value);
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        // A group added without a level has its top at 0 dB, so 0.75 gives -80 + 0.75 * 80 = -20.
        Assert.Equal(-20f, db, 3);
    }

    [Fact]
    public void Haptics_NoStoredValueThenClicked_AreOffThenOnAndStored()
    {
        // Starts switched on, so that finding it off shows that opening the screen applied the
        // missing preference as off.
        Haptics.Enabled = true;
        var frame = SettingsFrame();
        var screen = frame.Open<SettingsMenuScreen>();
        _host.Step();
        Assert.False(Haptics.Enabled);
        var toggle = screen.GetComponentInChildren<ToggleButton>()!;
        Assert.Equal(0f, toggle.Slider!.Value);

        Click(toggle.Transform);
        Assert.True(Haptics.Enabled);
        Assert.Equal(1f, toggle.Slider.Value);
        Assert.Equal(1, PersistentStorage.Preferences.GetInt(HapticsSettingController.SaveKey));

        Click(toggle.Transform);
        Assert.False(Haptics.Enabled);
        Assert.Equal(0, PersistentStorage.Preferences.GetInt(HapticsSettingController.SaveKey));
    }

    [Fact]
    public void Haptics_StoredValueOne_AreOnAtCreation()
    {
        PersistentStorage.Preferences.SetInt(HapticsSettingController.SaveKey, 1);
        // The opposite of the stored value, so the check that follows can pass only if opening the
        // screen applied the preference. No frame is run in between.
        Haptics.Enabled = false;
        var screen = SettingsFrame().Open<SettingsMenuScreen>();
        Assert.True(Haptics.Enabled);
        Assert.Equal(1f, screen.GetComponentInChildren<ToggleButton>()!.Slider!.Value);
    }

    [Fact]
    public void SettingsScreen_DrivenByThePointer_ShowsIdMailsSupportDragsVolumeAndCloses()
    {
        // Bound before the screen opens, because the label takes its id from this service.
        InjectionContainer.Instance.Injector.Bind<IKovalin>(new FakeKovalin("CR-1234"));
        var frame = SettingsFrame();
        var screen = frame.Open<SettingsMenuScreen>();
        _host.RunFrames(2);

        var label = screen.Transform.Find("Panel/UserId")!.GetComponent<Label>()!;
        Assert.Equal("Player ID: CR-1234", label.Text);

        Click(screen.Transform.Find("Panel/SupportButton")!);
        Assert.Equal("mailto:" + SettingsSampleScene.SampleSupportEmail, Application.LastOpenedUrl);

        var music = screen.Transform.Find("Panel/MusicSlider")!.GetComponent<Slider>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        music.Rect().GetWorldCorners(corners);
        // The X of corners 0 and 1 and the Y of corners 0 and 2 average to the centre, so this
        // depends on the order in which GetWorldCorners fills the span.
        var middle = new Vector2((corners[0].X + corners[1].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Click(middle);
        Assert.Equal(0.5f, music.Value, 2);
        Assert.True(GameMixer.Mixer.GetFloat(GameMixer.MusicVolume, out var db));
        // Compares against the slider's real value, not 0.5: the click is checked to two decimals
        // only, and an error of 0.005 would already shift the level by 0.37 dB.
        Assert.Equal(AudioSettingController.ToDecibels(music.Value, -6f), db, 3);

        Click(screen.Transform.Find("Panel/CloseButton")!);
        Assert.False(screen.IsOpened);
    }

    [Fact]
    public void MusicVolume_DraggedInOneHost_NextHostStartsAtTheAuthoredLevel()
    {
        var screen = SettingsFrame().Open<SettingsMenuScreen>();
        _host.RunFrames(2);
        var music = (RectTransform)screen.Transform.Find("Panel/MusicSlider")!;
        Span<Vector3> corners = stackalloc Vector3[4];
        music.GetWorldCorners(corners);
        Click(new Vector2((corners[0].X + corners[1].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        Assert.True(GameMixer.Mixer.GetFloat(GameMixer.MusicVolume, out var dragged));
        // Makes sure the drag really moved the level; otherwise the later comparison with the
        // authored level would prove nothing.
        Assert.NotEqual(GameMixer.MusicLevelDb, dragged, 1);
        _host.Dispose();

        // Uses the same data folder, as a second launch of the game would, and repeats the
        // constructor's startup steps in the same order.
        using var next = new HeadlessHost(GameBoot.Options(_data.Path));
        ToolboxStartup.Run();
        InjectionContainer.ReloadInstance();

        // Read before a screen is opened, so that no controller has yet applied a slider value to
        // the mixer.
        Assert.True(GameMixer.Mixer.GetFloat(GameMixer.MusicVolume, out var fresh));
        Assert.Equal(GameMixer.MusicLevelDb, fresh);
        var reopened = SettingsFrame().Open<SettingsMenuScreen>();
        var controller = reopened.Transform.Find("Panel/MusicSlider")!.GetComponent<AudioSettingController>()!;
        Assert.Equal(GameMixer.MusicLevelDb, controller.MaxVolume);
    }

    [Fact]
    public void ToggleButton_ZeroOrOtherSliderValue_TurnsItOnOrOff()
    {
        var obj = UiObjects.Create("toggle");
        var slider = obj.AddComponent<Slider>();
        var toggle = obj.AddComponent<ToggleButton>();
        toggle.Slider = slider;
        var reports = new List<bool>();
        toggle.OnToggle += reports.Add;

        toggle.Toggle();
        // Any value other than zero counts as on, so the next toggle turns it off. Moving the
        // slider itself raises no report, which is why just two are expected.
        slider.Value = 0.4f;
        toggle.Toggle();

        Assert.Equal([true, false], reports);
        Assert.Equal(0f, slider.Value);
    }

    private void Click(Transform target) => _host.Click(target);

    private void Click(Vector2 point)
    {
        _host.Input.Click(point);
        // Gives the interface frames in which to handle the queued click before the test looks at
        // the result.
        _host.RunFrames(3);
    }

    /// <summary>
    /// Needs a running host, and uses the shared game mixer, so volume changes made through this
    /// screen are visible in GameMixer.
    /// </summary>
    private static UIFrame SettingsFrame()
    {
        var settings = new UISettingsData { CanvasRoot = new Template<Canvas>("Canvas", () => Canvas.Create("Canvas")) }
            .Add(UIScreenConfigData.For(SettingsMenuTemplate.Create(GameMixer.Mixer, SettingsSampleScene.SampleSupportEmail)));
        var frame = new UIFrame();
        frame.Initialize(settings, null);
        return frame;
    }

    private static (AudioSettingController Controller, Slider Slider) VolumeControl(AudioMixer mixer, float defaultValue = 1f)
    {
        var template = new Template<AudioSettingController>("volume", () =>
        {
            var obj = UiObjects.Create("volume");
            var slider = obj.AddComponent<Slider>();
            var controller = obj.AddComponent<AudioSettingController>();
            controller.Slider = slider;
            controller.AudioMixer = mixer;
            // The same id names the mixer parameter and the preference key, so tests that store a
            // value beforehand must use it too.
            controller.ChannelId = "MusicVolume";
            controller.DefaultSliderValue = defaultValue;
            return controller;
        });
        var created = template.Instantiate();
        return (created, created.Slider!);
    }

    /// <summary>
    /// Supplies only a customer id; there are no ad or purchase providers, and Initialize reports
    /// completion immediately.
    /// </summary>
    private sealed class FakeKovalin(string id) : IKovalin
    {
        public string? CustomerId => id;

        public IAdsProvider? AdsProvider => null;

        public IIapProvider? IapProvider => null;

        public void Initialize(Action onComplete) => onComplete();
    }
}
