namespace Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>Parameters of a synthesised sound effect: a tone that sweeps in pitch, optional noise, and an ADSR envelope.</summary>
public sealed record SynthSettings
{
    public Waveform Waveform { get; init; } = Waveform.Sine;

    /// <summary>Tone frequency at the start, in hertz.</summary>
    public float StartFrequency { get; init; } = 440f;

    /// <summary>Tone frequency at the end (the sweep is exponential); equal to the start for a steady tone.</summary>
    public float EndFrequency { get; init; } = 440f;

    /// <summary>Seconds of sound, release included.</summary>
    public float Duration { get; init; } = 0.2f;

    public float Attack { get; init; } = 0.005f;

    public float Decay { get; init; } = 0.05f;

    /// <summary>Level held after the decay, 0..1.</summary>
    public float Sustain { get; init; } = 0.6f;

    /// <summary>Seconds of fade at the end.</summary>
    public float Release { get; init; } = 0.08f;

    /// <summary>Share of white noise mixed into the tone, 0..1.</summary>
    public float NoiseMix { get; init; }

    /// <summary>Vibrato depth as a fraction of the frequency, and its rate in hertz.</summary>
    public float VibratoDepth { get; init; }

    public float VibratoRate { get; init; } = 6f;

    /// <summary>
    /// Copies of the tone sounding together, their pitches spread evenly over ±<see cref="Detune"/> (a fraction of
    /// the frequency) and their vibratos out of step: many voices at once, as in a crowd. 1 is a single tone.
    /// </summary>
    public int Voices { get; init; } = 1;

    public float Detune { get; init; }

    /// <summary>Cut-off in hertz of a gentle low-pass over the tone and noise (0: none), which turns hiss into a rumble or murmur.</summary>
    public float LowPass { get; init; }

    /// <summary>Swell of the loudness, as a share of it (0..1), and its rate in hertz.</summary>
    public float TremoloDepth { get; init; }

    public float TremoloRate { get; init; } = 1f;

    public float Volume { get; init; } = 0.8f;

    public int SampleRate { get; init; } = 22050;

    /// <summary>Seed of the noise, so the same settings always make the same sound.</summary>
    public int Seed { get; init; } = 1;
}

/// <summary>Makes sound effects from <see cref="SynthSettings"/>, so the game needs no audio files.</summary>
public static class SoundSynth
{
    public static AudioClip Render(string name, SynthSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Duration <= 0f || float.IsNaN(settings.Duration))
        {
            throw new ArgumentOutOfRangeException(nameof(settings), "Synth sound '" + name + "': duration must be above 0 s, got " + settings.Duration + ".");
        }

        if (settings.StartFrequency <= 0f || settings.EndFrequency <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), "Synth sound '" + name + "': frequencies must be above 0 Hz, got " + settings.StartFrequency + " and " + settings.EndFrequency + ".");
        }

        if (settings.Voices < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), "Synth sound '" + name + "': voices must be at least 1, got " + settings.Voices + ".");
        }

        var rate = settings.SampleRate;
        var frames = Math.Max(1, (int)(settings.Duration * rate));
        var samples = new float[frames];
        var random = new Random(settings.Seed);
        var voices = settings.Voices;
        var phases = new double[voices];
        var ratio = settings.EndFrequency / settings.StartFrequency;

        // One-pole low-pass: each output moves this share of the way to the input.
        var smoothing = 1f - MathF.Exp(-2f * MathF.PI * settings.LowPass / rate);
        var filtered = 0f;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)rate;
            var progress = i / (float)frames;
            var frequency = settings.StartFrequency * MathF.Pow(ratio, progress);
            var tone = 0f;
            for (var v = 0; v < voices; v++)
            {
                var voiceFrequency = frequency;
                if (voices > 1)
                {
                    voiceFrequency *= 1f + (settings.Detune * ((2f * v / (voices - 1)) - 1f));
                }

                if (settings.VibratoDepth > 0f)
                {
                    // Each voice's vibrato starts at its own point of the cycle.
                    var offset = 2f * MathF.PI * v / voices;
                    voiceFrequency *= 1f + (settings.VibratoDepth * MathF.Sin((2f * MathF.PI * settings.VibratoRate * t) + offset));
                }

                phases[v] += voiceFrequency / rate;
                phases[v] -= Math.Floor(phases[v]);
                tone += Oscillator(settings.Waveform, (float)phases[v], random);
            }

            tone /= voices;
            var noise = settings.NoiseMix > 0f ? (float)((random.NextDouble() * 2.0) - 1.0) : 0f;
            var value = (tone * (1f - settings.NoiseMix)) + (noise * settings.NoiseMix);
            filtered = settings.LowPass > 0f ? filtered + ((value - filtered) * smoothing) : value;
            var swell = settings.TremoloDepth > 0f ? 1f - (settings.TremoloDepth * 0.5f * (1f - MathF.Cos(2f * MathF.PI * settings.TremoloRate * t))) : 1f;
            samples[i] = Math.Clamp(filtered * swell * Envelope(settings, t) * settings.Volume, -1f, 1f);
        }

        return AudioClip.Create(name, samples, rate);
    }

    /// <summary>Envelope level at <paramref name="t"/> seconds: attack up, decay to sustain, hold, release to 0 at the end.</summary>
    public static float Envelope(SynthSettings s, float t)
    {
        var releaseStart = MathF.Max(0f, s.Duration - s.Release);
        float level;
        if (t < s.Attack)
        {
            level = t / s.Attack;
        }
        else if (t < s.Attack + s.Decay)
        {
            level = 1f - ((1f - s.Sustain) * ((t - s.Attack) / s.Decay));
        }
        else
        {
            level = s.Sustain;
        }

        if (t >= releaseStart && s.Release > 0f)
        {
            level *= MathF.Max(0f, 1f - ((t - releaseStart) / s.Release));
        }

        return level;
    }

    private static float Oscillator(Waveform waveform, float phase, Random random) => waveform switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => 1f - (4f * MathF.Abs(phase - 0.5f)),
        Waveform.Saw => (2f * phase) - 1f,
        Waveform.Noise => (float)((random.NextDouble() * 2.0) - 1.0),
        _ => 0f,
    };
}
