/*
 * Checks that feedback data plays its haptic preset only while haptics are enabled, that a sound
 * starts before its haptic, and that a preset is logged at debug level. Presets arrive through the
 * static Haptics.Played event and are collected in _played, which the constructor hooks up and
 * Dispose unhooks.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Zyq.Audio;

namespace Zyq.Plimwork.Tests;

[Collection("Engine")]
public sealed class HapticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<HapticPreset> _played = [];

    public HapticsTests() => Haptics.Played += _played.Add;

    public void Dispose()
    {
        // This builds a new delegate, yet it removes the first one because delegates with the same
        // target and method compare equal.
        Haptics.Played -= _played.Add;
        _host.Dispose();
    }

    [Fact]
    public void FeedbackAndAudioFeedback_HapticsOnOrOff_PlayTheirPresetsOnlyWhileOn()
    {
        new FeedbackData { PresetType = HapticPreset.HeavyImpact }.Play();
        new AudioFeedbackData { Name = "spawn", Clips = [Clip()], PresetType = HapticPreset.Success }.Play();
        Assert.Equal([HapticPreset.HeavyImpact, HapticPreset.Success], _played);
        Assert.Equal(HapticPreset.Success, Haptics.LastPlayed);

        Haptics.Enabled = false;
        new FeedbackData { PresetType = HapticPreset.Warning }.Play();
        // Both counts stay at 2: a preset requested while haptics are off neither raises the event
        // nor counts as played.
        Assert.Equal(2, _played.Count);
        Assert.Equal(2, Haptics.PlayCount);

        Haptics.Enabled = true;
        new FeedbackData { PresetType = HapticPreset.Warning }.Play();
        Assert.Equal(HapticPreset.Warning, _played[^1]);
    }

    [Fact]
    public void AudioFeedback_Played_StartsTheSoundFirstThenTheHaptic()
    {
        var sound = new AudioFeedbackData { Name = "spawn", Clips = [Clip()], PresetType = HapticPreset.MediumImpact };
        var soundPlayingAtHaptic = false;
        // Samples the audio state at the moment of the haptic: one player created and none idle
        // means the sound is already playing. In the reverse order the created count would still
        // be 0.
        Haptics.Played += _ => soundPlayingAtHaptic = AudioManager.Instance.CreatedPlayerCount == 1 && AudioManager.Instance.IdlePlayerCount == 0;
        sound.Play();
        Assert.Equal([HapticPreset.MediumImpact], _played);
        Assert.True(soundPlayingAtHaptic);
    }

    private static AudioClip Clip() => AudioClip.Create("blip", new float[4000], 8000);

    [Fact]
    public void HapticPresets_Played_AreLoggedAtDebugLevel()
    {
        var log = new CapturingLogSink();
        var level = Debug.MinimumLevel;
        Debug.AddSink(log);
        Debug.MinimumLevel = LogLevel.Debug;
        try
        {
            new FeedbackData { PresetType = HapticPreset.RigidImpact }.Play();
            Assert.True(log.Contains(LogLevel.Debug, "RigidImpact"));
        }
        finally
        {
            // The level is static, so it is put back even when the assertion fails.
            Debug.MinimumLevel = level;
            Debug.RemoveSink(log);
        }
    }
}
