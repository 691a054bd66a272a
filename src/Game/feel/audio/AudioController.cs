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

    /// <summary>
    /// Fades <paramref name="source"/> from its current volume to <paramref name="target"/> over
    /// <paramref name="time"/> seconds of game time, then calls <paramref name="onComplete"/>.
    /// </summary>
    public static IEnumerator Fade(float target, float time, AudioSource source, Action? onComplete = null)
    {
        var start = source.Volume;
        var startTime = Time.GameTime;
        while (source.Volume != target)
        {
            var f = time > 0f ? MathF.Min((Time.GameTime - startTime) / time, 1f) : 1f;
            source.Volume = start + ((target - start) * f);
            if (f >= 1f)
            {
                // Volumes are clamped to 0..1, so land exactly on the target even when it lies outside.
                break;
            }

            yield return null;
        }

        source.Volume = target;
        onComplete?.Invoke();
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
}
