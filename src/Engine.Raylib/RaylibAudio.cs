using Engine.Audio;
using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device: one loaded sound per clip and one alias per voice (aliases share the
/// samples). When the device does not open, the silent backend stays in place.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly HashSet<Voice> _voices = new(ReferenceEqualityComparer.Instance);

    public bool IsAudible => true;

    /// <summary>Opens the device and installs this backend; logs and keeps the silent backend when there is no device.</summary>
    public static RaylibAudio? TryInstall()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Debug.Log("[Audio] No sound device; sounds play silently.");
            return null;
        }

        var backend = new RaylibAudio();
        AudioBackends.Current = backend;
        return backend;
    }

    public object? CreateVoice(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = Load(clip);
            _sounds[clip] = sound;
        }

        if (!RL.IsSoundValid(sound))
        {
            return null;
        }

        var voice = new Voice(RL.LoadSoundAlias(sound));
        _voices.Add(voice);
        return voice;
    }

    public void Play(object voice, float volume, float pitch)
    {
        var sound = ((Voice)voice).Sound;
        RL.SetSoundVolume(sound, volume);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
    }

    public void Stop(object voice) => RL.StopSound(((Voice)voice).Sound);

    public void SetVolume(object voice, float volume) => RL.SetSoundVolume(((Voice)voice).Sound, volume);

    public void SetPitch(object voice, float pitch) => RL.SetSoundPitch(((Voice)voice).Sound, pitch);

    public void ReleaseVoice(object voice)
    {
        // Removed by reference (no boxing, no scan); a voice released twice is unloaded once.
        var released = (Voice)voice;
        if (!_voices.Remove(released))
        {
            return;
        }

        RL.StopSound(released.Sound);
        RL.UnloadSoundAlias(released.Sound);
    }

    public void Shutdown()
    {
        foreach (var voice in _voices)
        {
            RL.UnloadSoundAlias(voice.Sound);
        }

        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            if (RL.IsSoundValid(sound))
            {
                RL.UnloadSound(sound);
            }
        }

        _sounds.Clear();
        AudioBackends.Current = SilentAudioBackend.Instance;
        RL.CloseAudioDevice();
    }

    private static Sound Load(AudioClip clip)
    {
        var frames = clip.Frames;
        var bytes = (uint)(clip.Samples.Length * sizeof(short));
        var data = (short*)RL.MemAlloc(bytes);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            data[i] = (short)Math.Clamp((int)(clip.Samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        var wave = new Wave
        {
            SampleCount = (uint)frames,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        return sound;
    }

    private sealed class Voice(Sound sound)
    {
        public Sound Sound { get; } = sound;
    }
}
