using Engine.Audio;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Audio;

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
    public void The_silent_backend_keeps_time_so_a_clip_stops_when_it_would_have_ended(float pitch, int framesStillPlaying)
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
    public void A_looped_clip_plays_until_stopped_and_wraps_its_position()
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
    public void Switching_the_object_off_stops_the_sound_and_a_source_without_clip_never_plays()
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
    public void Mixer_groups_multiply_their_decibel_levels_into_the_output_volume()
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
    public void Renders_the_asked_length_within_range_and_fades_to_silence()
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
    public void The_same_settings_make_the_same_sound_and_another_seed_another_noise()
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
    public void Bad_settings_are_refused_with_the_sound_named(float duration, float frequency)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Render("hit", new SynthSettings { Duration = duration, StartFrequency = frequency, EndFrequency = 440f }));
        Assert.Contains("'hit'", e.Message);
    }
}
