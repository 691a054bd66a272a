using Engine.Core;

namespace Zyq.Plimwork;

/// <summary>The haptic patterns the game can play.</summary>
public enum HapticPreset
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>
/// Haptic feedback. The desktop has no haptic device, so playing a preset records it (the last preset,
/// a count and the <see cref="Played"/> event) and logs it at debug level. <see cref="Enabled"/> is the
/// global on/off switch; while off nothing is played or recorded. State belongs to the running engine.
/// </summary>
public static class Haptics
{
    public static bool Enabled
    {
        get => State.Enabled;
        set => State.Enabled = value;
    }

    /// <summary>How many presets were played since the engine started.</summary>
    public static int PlayCount => State.PlayCount;

    public static HapticPreset? LastPlayed => State.LastPlayed;

    /// <summary>Raised with each preset played.</summary>
    public static event Action<HapticPreset>? Played
    {
        add => State.Played += value;
        remove => State.Played -= value;
    }

    public static void Play(HapticPreset preset)
    {
        var state = State;
        if (!state.Enabled)
        {
            return;
        }

        state.PlayCount++;
        state.LastPlayed = preset;
        if (Debug.IsEnabled(LogLevel.Debug))
        {
            Debug.LogDebug("Haptic: " + preset);
        }

        state.RaisePlayed(preset);
    }

    private static HapticsState State => Runtime.Current.Service<HapticsState>();

    private sealed class HapticsState
    {
        public bool Enabled { get; set; } = true;

        public int PlayCount { get; set; }

        public HapticPreset? LastPlayed { get; set; }

        public event Action<HapticPreset>? Played;

        public void RaisePlayed(HapticPreset preset) => Played?.Invoke(preset);
    }
}
