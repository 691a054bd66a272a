using Engine.Audio;

namespace Zyq.Audio;

/// <summary>
/// A sound asset: clip variations (one picked at random per play), volume and pitch (optionally drawn
/// from a range), the mixer channel, looping and fade times. The ranges are authoring limits and are not
/// clamped here.
/// </summary>
public class AudioData
{
    /// <summary>Name of the asset, used in messages.</summary>
    public string Name { get; init; } = "AudioData";

    /// <summary>The clip variations.</summary>
    public IReadOnlyList<AudioClip> Clips { get; init; } = [];

    public float Volume { get; init; } = 1f;

    public bool RandomizeVolume { get; init; }

    public float MaxVolume { get; init; } = 1f;

    public float Pitch { get; init; } = 1f;

    public bool RandomizePitch { get; init; }

    public float MaxPitch { get; init; } = 1f;

    /// <summary>Output channel of the mixer; null plays straight to the output.</summary>
    public AudioMixerGroup? MixerChannel { get; init; }

    /// <summary>Loop the clip, and remember the player so <see cref="Stop"/> can end it.</summary>
    public bool Looped { get; init; }

    /// <summary>Seconds of fade from silence when above 0.</summary>
    public float FadeInTime { get; init; }

    /// <summary>Seconds of fade to silence on <see cref="Stop"/> when above 0.</summary>
    public float FadeOutTime { get; init; }

    public void Play()
    {
        AudioManager.Instance.Play(this);
        OnPlay();
    }

    /// <summary>Stops the looped plays of this asset, fading out over <see cref="FadeOutTime"/>.</summary>
    public void Stop() => AudioManager.Instance.Stop(this, true);

    /// <summary>Stops the looped plays of this asset at once.</summary>
    public void StopNow() => AudioManager.Instance.Stop(this, false);

    public override string ToString() => "AudioData '" + Name + "'";

    /// <summary>Runs after every <see cref="Play"/>; does nothing here.</summary>
    public virtual void OnPlay()
    {
    }
}
