using System.Collections;
using Engine.Audio;
using Engine.Core;

namespace Zyq.Audio;

/// <summary>
/// One pooled sound player: an audio source on its own scene object. While its object is on, it reports
/// <see cref="OnComplete"/> on every frame its source is not playing.
/// </summary>
public sealed class AudioController : Behaviour
{
    private AudioSource? _audioSource;

    public AudioSource AudioSource => _audioSource ??= SceneObject.AddComponent<AudioSource>();

    public event Action<AudioController>? OnComplete;

    private FadeRoutine? _fade;

    /// <summary>
    /// Fades the source from its current volume to <paramref name="target"/> over <paramref name="time"/> seconds
    /// of game time, then stops it when <paramref name="stopAtEnd"/>; the fade running before is stopped. The fade's
    /// routine object is this player's own and is reused, so a fade allocates nothing.
    /// </summary>
    public void Fade(float target, float time, bool stopAtEnd)
    {
        StopAllRoutines();
        _fade ??= new FadeRoutine(this);
        _fade.Begin(target, time, stopAtEnd);
        StartRoutine(_fade);
    }

    protected override void OnCreated() => _ = AudioSource;

    protected override void OnEveryFrame()
    {
        if (!AudioSource.IsPlaying)
        {
            OnComplete?.Invoke(this);
        }
    }

    protected override void OnDestroyed() => StopAllRoutines();

    private sealed class FadeRoutine(AudioController owner) : IEnumerator
    {
        private float _target;
        private float _time;
        private bool _stopAtEnd;
        private bool _started;
        private float _start;
        private float _startTime;

        public object? Current => null;

        public void Begin(float target, float time, bool stopAtEnd)
        {
            _target = target;
            _time = time;
            _stopAtEnd = stopAtEnd;
            _started = false;
        }

        public bool MoveNext()
        {
            var source = owner.AudioSource;
            if (!_started)
            {
                _started = true;
                _start = source.Volume;
                _startTime = Time.GameTime;
            }

            if (source.Volume != _target)
            {
                var f = _time > 0f ? MathF.Min((Time.GameTime - _startTime) / _time, 1f) : 1f;
                source.Volume = _start + ((_target - _start) * f);
                // Volumes are clamped to 0..1, so the fade lands exactly on the target even when it lies outside.
                if (f < 1f)
                {
                    return true;
                }
            }

            source.Volume = _target;
            if (_stopAtEnd)
            {
                source.Stop();
            }

            return false;
        }

        public void Reset() => _started = false;
    }
}
