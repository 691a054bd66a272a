/*
 * Holds PCM samples with their rate and channel count, and derives the playing time from them.
 * Create is the only way to make a clip, and its checks keep both divisors, Channels and
 * SampleRate, above zero.
 */
namespace Engine.Audio;

/// <summary>A sound as PCM samples (floats in -1..1, interleaved by channel), made in code or loaded.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>
    /// The very array given to Create, not a copy, so later writes to it change the clip.
    /// </summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    public static AudioClip Create(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "Audio clip '" + name + "': sample rate must be above 0, got " + sampleRate + ".");
        }

        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Audio clip '" + name + "': 1 or 2 channels, got " + channels + ".");
        }

        // Keeps Frames exact: 5 samples in 2 channels are refused, while 22050 at 22050 Hz give
        // 11025 frames, 0.5 s. An empty array passes and has length 0.
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("Audio clip '" + name + "': " + samples.Length + " samples do not divide into " + channels + " channels.", nameof(samples));
        }

        return new AudioClip(name, samples, sampleRate, channels);
    }

    public override string ToString() => "AudioClip '" + Name + "' (" + Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
