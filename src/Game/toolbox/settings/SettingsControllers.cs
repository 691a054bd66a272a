using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Zyq.Injection;
using Zyq.Kovalin;
using Zyq.Plimwork;
using Zyq.Toolbox;
using Zyq.UiFramework;

namespace Zyq.Settings;

/// <summary>
/// A volume slider for one mixer channel. The slider's 0..1 maps linearly onto −80 dB (silence) up to the
/// channel's authored level, read when the controller is created; the value is kept in the preferences under
/// the parameter's name and applied again on the next frame after start-up. The authored level is the one
/// the parameter was exposed with, not its current value: reading the current value would lower the top of
/// the scale each time a settings screen is built again after the player turned the volume down.
/// </summary>
public sealed class AudioSettingController : Behaviour
{
    private float _maxVolume;

    public Slider? Slider { get; set; }

    public AudioMixer? AudioMixer { get; set; }

    /// <summary>The mixer's exposed volume parameter; also the preference key.</summary>
    public string ChannelId { get; set; } = string.Empty;

    public float DefaultSliderValue { get; set; } = 1f;

    /// <summary>Where the value is kept; the application's preference store unless set.</summary>
    public PreferenceStore? Preferences { get; set; }

    public float MaxVolume => _maxVolume;

    /// <summary>The decibel level a slider value sets: clamp(v, 0, 1) × (max + 80) − 80.</summary>
    public static float ToDecibels(float sliderValue, float maxVolume) =>
        (Math.Clamp(sliderValue, 0f, 1f) * (maxVolume + 80f)) - 80f;

    /// <summary>Stores <paramref name="value"/>, sets the mixer level from it and shows it on the slider without raising its change event.</summary>
    public void Apply(float value)
    {
        Store.SetFloat(ChannelId, value);
        if (AudioMixer != null && !AudioMixer.SetFloat(ChannelId, ToDecibels(value, _maxVolume)))
        {
            Debug.LogWarning("AudioSettingController on '" + Name + "': mixer '" + AudioMixer.Name + "' has no parameter '" + ChannelId + "'.");
        }

        Slider?.SetValueWithoutNotify(value);
    }

    protected override void OnCreated()
    {
        if (Slider != null)
        {
            Slider.OnValueChanged += Apply;
        }
        else
        {
            Debug.LogWarning("AudioSettingController on '" + Name + "' has no slider.");
        }

        if (AudioMixer == null || !AudioMixer.GetAuthoredFloat(ChannelId, out _maxVolume))
        {
            Debug.LogWarning("AudioSettingController on '" + Name + "': no mixer parameter '" + ChannelId + "' to read the level from; 0 dB is used.");
            _maxVolume = 0f;
        }

        Lifecycle.OnNextFrame += ApplyStored;
    }

    protected override void OnDestroyed()
    {
        Lifecycle.OnNextFrame -= ApplyStored;
        if (Slider != null)
        {
            Slider.OnValueChanged -= Apply;
        }
    }

    private PreferenceStore Store => Preferences ??= PersistentStorage.Preferences;

    private void ApplyStored()
    {
        if (IsAlive)
        {
            Apply(Store.GetFloat(ChannelId, DefaultSliderValue));
        }
    }
}

/// <summary>A button that flips a slider between 0 and 1 and reports the new state.</summary>
public sealed class ToggleButton : Behaviour
{
    public Slider? Slider { get; set; }

    public Button? Button { get; set; }

    /// <summary>True when the click turned it on (the slider was at 0 before).</summary>
    public event Action<bool>? OnToggle;

    public void Toggle()
    {
        if (Slider == null)
        {
            return;
        }

        var wasOff = Slider.Value == 0f;
        Slider.Value = wasOff ? 1f : 0f;
        OnToggle?.Invoke(wasOff);
    }

    protected override void OnCreated()
    {
        Button ??= GetComponent<Button>();
        if (Button != null)
        {
            Button.OnClick += Toggle;
        }
    }

    protected override void OnDestroyed()
    {
        if (Button != null)
        {
            Button.OnClick -= Toggle;
        }
    }
}

/// <summary>The haptics switch: kept in the preferences under "Haptics" (1 = on; absent = off).</summary>
public sealed class HapticsSettingController : Behaviour
{
    public const string SaveKey = "Haptics";

    public ToggleButton? Toggle { get; set; }

    public PreferenceStore? Preferences { get; set; }

    /// <summary>Stores the state, shows it on the toggle without raising its change event and switches haptics on or off.</summary>
    public void Apply(bool on)
    {
        Store.SetInt(SaveKey, on ? 1 : 0);
        Toggle?.Slider?.SetValueWithoutNotify(on ? 1f : 0f);
        Haptics.Enabled = on;
    }

    protected override void OnCreated()
    {
        if (Toggle != null)
        {
            Toggle.OnToggle += Apply;
        }

        Apply(Store.GetInt(SaveKey, 0) == 1);
    }

    protected override void OnDestroyed()
    {
        if (Toggle != null)
        {
            Toggle.OnToggle -= Apply;
        }
    }

    private PreferenceStore Store => Preferences ??= PersistentStorage.Preferences;
}

/// <summary>Shows the player's customer id (for support requests) and opens a mail to the support address.</summary>
public sealed class SupportController : Behaviour
{
    [Inject]
    private IKovalin? _kovalin;

    private string? _format;

    /// <summary>Its authored text is the format: "{0}" becomes the customer id.</summary>
    public Label? UserIdText { get; set; }

    public Button? SupportButton { get; set; }

    public string Email { get; set; } = string.Empty;

    public IKovalin? Kovalin
    {
        get => _kovalin;
        set => _kovalin = value;
    }

    protected override void OnCreated()
    {
        if (SupportButton != null)
        {
            SupportButton.OnClick += OpenSupportMail;
        }
    }

    protected override void OnFirstFrame()
    {
        if (UserIdText == null)
        {
            return;
        }

        _format ??= UserIdText.Text;
        var id = _kovalin?.CustomerId ?? string.Empty;
        try
        {
            UserIdText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, _format, id);
        }
        catch (FormatException)
        {
            Debug.LogError("SupportController on '" + Name + "': the label text '" + _format + "' is not a valid format (use {0} for the id).");
            UserIdText.Text = _format + " " + id;
        }
    }

    protected override void OnDestroyed()
    {
        if (SupportButton != null)
        {
            SupportButton.OnClick -= OpenSupportMail;
        }
    }

    private void OpenSupportMail() => Application.OpenUrl("mailto:" + Email);
}

/// <summary>The settings screen: volumes, haptics and support. Its widgets do the work; the screen only opens and closes.</summary>
public sealed class SettingsMenuScreen : UIScreen;
