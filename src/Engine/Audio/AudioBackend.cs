namespace Engine.Audio;

/// <summary>
/// Where sound goes. The engine keeps every source's play position itself (so "is playing" behaves the same
/// with or without a sound device); a backend only makes the sound heard.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False for the silent backend.</summary>
    bool IsAudible { get; }

    /// <summary>A voice that can play <paramref name="clip"/>; null when it cannot be played.</summary>
    object? CreateVoice(AudioClip clip);

    void Play(object voice, float volume, float pitch);

    void Stop(object voice);

    void SetVolume(object voice, float volume);

    void SetPitch(object voice, float pitch);

    void ReleaseVoice(object voice);
}

/// <summary>Plays nothing. Used headless and when no sound device opens.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    private static readonly object Voice = new();

    public bool IsAudible => false;

    public object? CreateVoice(AudioClip clip) => Voice;

    public void Play(object voice, float volume, float pitch)
    {
    }

    public void Stop(object voice)
    {
    }

    public void SetVolume(object voice, float volume)
    {
    }

    public void SetPitch(object voice, float pitch)
    {
    }

    public void ReleaseVoice(object voice)
    {
    }
}

public static class AudioBackends
{
    private static IAudioBackend _current = SilentAudioBackend.Instance;

    /// <summary>The backend new voices use; the window host installs a device backend when a device opens.</summary>
    public static IAudioBackend Current
    {
        get => _current;
        set => _current = value ?? SilentAudioBackend.Instance;
    }
}
