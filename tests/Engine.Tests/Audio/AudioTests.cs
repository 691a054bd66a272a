/*
 * Checks audio playback through a headless engine and sound synthesis on rendered samples alone.
 * The playback tests build a host per test, attach sources to scene objects and advance time by
 * stepping frames, so every expected stop is a count of fixed steps. The synthesis tests need no
 * host: they render a settings record, vary one setting using `with`, and measure the samples
 * returned. Their level measurements mostly go through a shared helper that reduces a clip to one
 * peak per window.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Audio.Tests;

public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Steps of 0.125 s are exact in binary, so four of them add up to exactly 0.5 s and the frame
    /// counts below have no rounding slack. The runner constructs the class anew for each test, so
    /// each one gets its own host.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1, FixedFrameTime = 0.125f });
    /// <summary>
    /// 11025 samples at 22050 per second last 0.5 s; the samples are all zero because only the
    /// length matters here.
    /// </summary>
    private readonly AudioClip _halfSecond = AudioClip.Create("half", new float[11025], 22050);

    public void Dispose() => _host.Dispose();

    private AudioSource Source()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        return source;
    }

    /// <summary>
    /// Frames to the end are 0.5 / pitch / 0.125: 4 at pitch 1, 2 at pitch 2 and 8 at pitch 0.5.
    /// Each row gives one fewer, the last frame on which the source must still play.
    /// </summary>
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(2f, 1)]
    [InlineData(0.5f, 7)]
    public void SilentBackend_ClipPlayed_StopsWhenItWouldHaveEnded(float pitch, int framesStillPlaying)
    {
        var source = Source();
        source.Pitch = pitch;
        source.Play();

        _host.RunFrames(framesStillPlaying);
        Assert.True(source.IsPlaying);
        _host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopedClip_Played_RunsUntilStoppedAndWrapsItsPosition()
    {
        var source = Source();
        source.Loop = true;
        source.Play();
        // 11 frames are 1.375 s, well past the 0.5 s clip, so an unwrapped position would fail the
        // length check.
        _host.RunFrames(11);
        Assert.True(source.IsPlaying);
        Assert.True(source.Time < _halfSecond.Length);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.PlayingCount);
    }

    [Fact]
    public void Source_ObjectOffOrNoClip_StopsOrNeverPlays()
    {
        var source = Source();
        source.Play();
        // No frame is stepped afterwards: switching the object off must stop the source at once.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);

        var empty = new SceneObject("empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void MixerGroups_Nested_MultiplyTheirDecibelLevelsIntoTheOutputVolume()
    {
        var mixer = new AudioMixer("Main");
        mixer.ExposeMasterVolume("MasterVolume");
        var sfx = mixer.AddGroup("Sfx", "SfxVolume");
        var source = Source();
        source.OutputAudioMixerGroup = sfx;
        source.Volume = 0.5f;

        Assert.True(mixer.SetFloat("SfxVolume", -20f));
        // -20 dB is a gain of 10^(-20/20) = 0.1, times the source's own 0.5.
        Assert.Equal(0.05f, source.OutputVolume, 4);
        Assert.True(mixer.SetFloat("MasterVolume", -80f));
        // Compared exactly: -80 dB has to count as full silence, since a plain conversion would
        // leave a gain of 0.0001.
        Assert.Equal(0f, source.OutputVolume);

        Assert.False(mixer.SetFloat("Missing", 0f));
        Assert.False(mixer.GetFloat("Missing", out _));
        Assert.True(mixer.GetFloat("SfxVolume", out var db));
        Assert.Equal(-20f, db);
    }
}

public class SoundSynthTests
{
    private static readonly SynthSettings Blip = new()
    {
        Waveform = Waveform.Square,
        StartFrequency = 880f,
        EndFrequency = 220f,
        Duration = 0.25f,
        NoiseMix = 0.3f,
        SampleRate = 8000,
    };

    [Fact]
    public void Synthesis_Rendered_HasTheAskedLengthWithinRangeAndFadesToSilence()
    {
        var clip = SoundSynth.Render("blip", Blip);

        // 0.25 s at 8000 samples per second.
        Assert.Equal(2000, clip.Frames);
        Assert.Equal(0.25f, clip.Length, 4);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // Guards against a silent render, which would pass the range and fade checks.
        Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.3f);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f);
        Assert.Equal(0f, SoundSynth.Envelope(Blip, 0f));
        Assert.Equal(1f, SoundSynth.Envelope(Blip, Blip.Attack), 4);
    }

    [Fact]
    public void Synthesis_SameOrOtherSeed_SameSoundOrAnotherNoise()
    {
        var a = SoundSynth.Render("a", Blip).Samples;
        var b = SoundSynth.Render("b", Blip).Samples;
        // The seed can only be heard because Blip mixes in noise.
        var c = SoundSynth.Render("c", Blip with { Seed = 2 }).Samples;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// Each row breaks one setting and keeps the others valid: zero duration, zero start frequency,
    /// then no voices.
    /// </summary>
    [Theory]
    [InlineData(0f, 440f, 1)]
    [InlineData(0.2f, 0f, 1)]
    [InlineData(0.2f, 440f, 0)]
    public void Synthesis_BadSettings_AreRefusedNamingTheSound(float duration, float frequency, int voices)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Render("hit", new SynthSettings { Duration = duration, StartFrequency = frequency, EndFrequency = 440f, Voices = voices }));
        Assert.Contains("'hit'", e.Message);
    }

    /// <summary>A steady tone with a flat envelope, so that only the setting under test shapes the sound.</summary>
    private static readonly SynthSettings Steady = new()
    {
        Waveform = Waveform.Sine,
        StartFrequency = 440f,
        EndFrequency = 440f,
        Duration = 1f,
        Attack = 0f,
        Decay = 0f,
        Sustain = 1f,
        Release = 0f,
        Volume = 1f,
        SampleRate = 8000,
    };

    /// <summary>The largest magnitude in each window of <paramref name="size"/> samples.</summary>
    private static List<float> WindowPeaks(float[] samples, int size)
    {
        var peaks = new List<float>();
        // A trailing stretch shorter than a window is dropped. Windows should span at least half a
        // period of the tone, or a peak may miss the crest; 440 Hz at 8000 samples per second has
        // about 18 samples per period.
        for (var start = 0; start + size <= samples.Length; start += size)
        {
            var peak = 0f;
            for (var i = start; i < start + size; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(samples[i]));
            }

            peaks.Add(peak);
        }

        return peaks;
    }

    [Fact]
    public void Voices_TwoDetunedCopies_BeatAgainstEachOtherWhereOneToneHoldsItsLevel()
    {
        // 440 Hz ± 1 %: copies at 435.6 and 444.4 Hz, which cancel 8.8 times a second.
        var single = WindowPeaks(SoundSynth.Render("one", Steady).Samples, 80);
        // Windows of 80 samples last 10 ms, short against the beat of about 114 ms, so some fall
        // close to a cancellation.
        var pair = WindowPeaks(SoundSynth.Render("two", Steady with { Voices = 2, Detune = 0.01f }).Samples, 80);

        Assert.True(single.Min() > 0.95f * single.Max());
        Assert.True(pair.Max() > 0.9f, "the copies never lined up");
        Assert.True(pair.Min() < 0.2f * pair.Max(), "the copies never cancelled: the quietest window peaks at " + pair.Min());
    }

    [Fact]
    public void LowPass_BrightNoise_LosesItsHighsButKeepsSounding()
    {
        var noise = Steady with { Waveform = Waveform.Noise, Seed = 4 };
        var raw = SoundSynth.Render("raw", noise).Samples;
        var soft = SoundSynth.Render("soft", noise with { LowPass = 300f }).Samples;

        // Sample-to-sample change measures the high end; the level measures what is left.
        static (double Change, double Level) Measure(float[] s)
        {
            double change = 0, level = 0;
            // Starts at 1 because each sample is compared with the one before it.
            for (var i = 1; i < s.Length; i++)
            {
                change += Math.Abs(s[i] - s[i - 1]);
                level += Math.Abs(s[i]);
            }

            // Dividing the change by the level makes it independent of loudness, so a filter that
            // merely turned the noise down would not pass.
            return (change / level, level / s.Length);
        }

        var (rawChange, _) = Measure(raw);
        var (softChange, softLevel) = Measure(soft);
        Assert.True(softChange < 0.6 * rawChange, "filtered change " + softChange + " against " + rawChange);
        Assert.True(softLevel > 0.05, "the filter silenced the noise: level " + softLevel);
    }

    [Fact]
    public void Tremolo_HalfDepth_HalvesTheLevelMidCycleAndRestoresItAtTheCycleEnd()
    {
        var clip = SoundSynth.Render("swell", Steady with { TremoloDepth = 0.5f, TremoloRate = 2f });
        var peaks = WindowPeaks(clip.Samples, 40);

        // Windows of 5 ms; the swell's cycle is 500 ms, its trough at 250 ms and back at 500 ms.
        Assert.InRange(peaks[0], 0.95f, 1f);
        // Window 50 starts at 50 × 5 ms = 250 ms, where half depth leaves 1 - 0.5 = 0.5 of the
        // level.
        Assert.InRange(peaks[50], 0.49f, 0.53f);
        Assert.InRange(peaks[99], 0.95f, 1f);
    }
}
