using Engine.Core;
using Engine.Hosting;

namespace Engine.Audio.Tests;

public class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { Seed = 1, FixedFrameTime = 0.125f });
    private readonly AudioClip _halfSecond = AudioClip.Create("half", new float[11025], 22050);

    public void Dispose() => _host.Dispose();

    private AudioSource Source()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        return source;
    }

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
        Assert.Equal(0.05f, source.OutputVolume, 4);
        Assert.True(mixer.SetFloat("MasterVolume", -80f));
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

        Assert.Equal(2000, clip.Frames);
        Assert.Equal(0.25f, clip.Length, 4);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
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
        var c = SoundSynth.Render("c", Blip with { Seed = 2 }).Samples;
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(0f, 440f)]
    [InlineData(0.2f, 0f)]
    public void Synthesis_BadSettings_AreRefusedNamingTheSound(float duration, float frequency)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Render("hit", new SynthSettings { Duration = duration, StartFrequency = frequency, EndFrequency = 440f }));
        Assert.Contains("'hit'", e.Message);
    }
}
