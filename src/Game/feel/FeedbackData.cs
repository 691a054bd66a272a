using Zyq.Audio;

namespace Zyq.Plimwork;

/// <summary>A haptic feedback asset: one preset pattern.</summary>
public class FeedbackData
{
    public HapticPreset PresetType { get; set; } = HapticPreset.LightImpact;

    public void Play() => Haptics.Play(PresetType);
}

/// <summary>A sound that also plays a haptic pattern, right after the sound has started.</summary>
public class AudioFeedbackData : AudioData
{
    public HapticPreset PresetType { get; set; } = HapticPreset.LightImpact;

    protected override void OnPlay() => Haptics.Play(PresetType);
}
