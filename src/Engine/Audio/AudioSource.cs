using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays a clip with a volume, a pitch, looping and an output mixer group. The play position advances in real
/// (unscaled) frame time times the pitch; a clip that does not loop stops when its end is reached, so
/// <see cref="IsPlaying"/> turns false on the frame the sound would have ended.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private object? _voice;
    private AudioClip? _voiceClip;
    private IAudioBackend? _voiceBackend;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != null)
            {
                _voiceBackend!.SetPitch(_voice, MathF.Abs(_pitch));
            }
        }
    }

    public bool Loop { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Play position in seconds of the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Volume after the mixer group's level.</summary>
    public float OutputVolume => _volume * (OutputAudioMixerGroup?.EffectiveVolume ?? 1f);

    public void Play()
    {
        Stop();
        Time = 0f;
        // Enabled and switched on is enough: a source made inside a template build has not had its hooks yet but can play.
        if (Clip == null || !Enabled || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        IsPlaying = true;
        AudioSystem.Current.Add(this);
        StartVoice();
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        if (_voice != null)
        {
            _voiceBackend!.Stop(_voice);
        }

        AudioSystem.Current.Remove(this);
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        ReleaseVoice();
    }

    /// <summary>Advances the play position by <paramref name="delta"/> real seconds.</summary>
    internal void Advance(float delta)
    {
        var clip = Clip;
        if (!IsPlaying || clip == null)
        {
            Stop();
            return;
        }

        Time += delta * MathF.Abs(_pitch);
        var length = clip.Length;
        if (Time < length)
        {
            return;
        }

        if (Loop && length > 0f)
        {
            Time %= length;
            // The device voice played to its end: start it again for the next pass.
            StartVoice();
            return;
        }

        Time = length;
        Stop();
    }

    internal void RefreshVolume() => PushVolume();

    private void StartVoice()
    {
        var backend = AudioBackends.Current;
        if (_voice == null || _voiceClip != Clip || _voiceBackend != backend)
        {
            ReleaseVoice();
            _voice = backend.CreateVoice(Clip!);
            _voiceClip = Clip;
            _voiceBackend = backend;
        }

        if (_voice != null)
        {
            backend.Play(_voice, OutputVolume, MathF.Abs(_pitch));
        }
    }

    private void PushVolume()
    {
        if (_voice != null && IsPlaying)
        {
            _voiceBackend!.SetVolume(_voice, OutputVolume);
        }
    }

    private void ReleaseVoice()
    {
        if (_voice != null)
        {
            _voiceBackend!.ReleaseVoice(_voice);
        }

        _voice = null;
        _voiceClip = null;
    }
}

/// <summary>The playing sources of one runtime, advanced once per frame.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _playing = [];
    private readonly List<AudioSource> _step = [];

    public AudioSystem()
    {
        Runtime.Current.SetStepUpdate(typeof(FrameLoopPhases.TimeUpdate.AudioUpdate), Update);
    }

    public static AudioSystem Current => Runtime.Current.Service<AudioSystem>();

    public int PlayingCount => _playing.Count;

    internal void Add(AudioSource source)
    {
        if (!_playing.Contains(source))
        {
            _playing.Add(source);
        }
    }

    internal void Remove(AudioSource source) => _playing.Remove(source);

    private void Update()
    {
        var delta = Time.UnscaledDeltaTime;
        _step.Clear();
        _step.AddRange(_playing);
        for (var i = 0; i < _step.Count; i++)
        {
            var source = _step[i];
            source.RefreshVolume();
            source.Advance(delta);
        }

        _step.Clear();
    }
}
