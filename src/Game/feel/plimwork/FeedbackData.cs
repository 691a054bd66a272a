namespace Zyq.Plimwork;

/// <summary>A haptic feedback asset: one preset pattern.</summary>
public class FeedbackData
{
    public HapticPreset PresetType { get; set; } = HapticPreset.LightImpact;

    public void Play() => Haptics.Play(PresetType);
}

/// <summary>
/// A sound that also plays a haptic pattern. Its sound side (clips, volume, mixer channel) comes from the
/// audio asset it extends; this side plays <see cref="PresetType"/> from <see cref="OnPlay"/>, which the
/// audio side calls right after the sound has started.
/// </summary>
public class AudioFeedbackData : Zyq.Audio.AudioData
{
    public HapticPreset PresetType { get; set; } = HapticPreset.LightImpact;

    /// <summary>Called once the sound has started: plays the haptic preset.</summary>
    public override void OnPlay() => Haptics.Play(PresetType);
}
