using Engine.Audio;
using Engine.Core;

namespace Zyq.Audio;

/// <summary>
/// The game's sound effects, synthesised from parameters when first used (no audio files). Each is an
/// <see cref="AudioData"/> on the sound-effects channel of <see cref="GameMixer"/>, with a few variations where
/// repeats would sound mechanical. The sounds belong to the running engine (they play on its mixer's channel),
/// so a new host renders them afresh.
/// </summary>
public static class GameSounds
{
    /// <summary>A short soft click for buttons.</summary>
    public static AudioData Click => Sounds.Current.Click ??= Asset("Click", 0.5f, 0f,
        new SynthSettings { Waveform = Waveform.Triangle, StartFrequency = 900f, EndFrequency = 600f, Duration = 0.06f, Decay = 0.02f, Sustain = 0.3f, Release = 0.03f, Volume = 0.6f });

    /// <summary>A bright rising chime for coins landing on the counter.</summary>
    public static AudioData Coin => Sounds.Current.Coin ??= Asset("Coin", 0.7f, 0.1f,
        new SynthSettings { Waveform = Waveform.Square, StartFrequency = 988f, EndFrequency = 1319f, Duration = 0.12f, Sustain = 0.4f, Release = 0.06f, Volume = 0.35f },
        new SynthSettings { Waveform = Waveform.Square, StartFrequency = 1047f, EndFrequency = 1397f, Duration = 0.12f, Sustain = 0.4f, Release = 0.06f, Volume = 0.35f });

    /// <summary>A low thump with a little noise when a unit is thrown.</summary>
    public static AudioData Spawn => Sounds.Current.Spawn ??= Asset("Spawn", 0.6f, 0.15f,
        new SynthSettings { Waveform = Waveform.Sine, StartFrequency = 220f, EndFrequency = 110f, Duration = 0.14f, NoiseMix = 0.2f, Sustain = 0.5f, Release = 0.08f });

    /// <summary>A dry noisy tap for hits.</summary>
    public static AudioData Hit => Sounds.Current.Hit ??= Asset("Hit", 0.5f, 0.2f,
        new SynthSettings { Waveform = Waveform.Noise, StartFrequency = 300f, EndFrequency = 300f, Duration = 0.08f, Decay = 0.03f, Sustain = 0.2f, Release = 0.04f, Seed = 2 },
        new SynthSettings { Waveform = Waveform.Noise, StartFrequency = 300f, EndFrequency = 300f, Duration = 0.07f, Decay = 0.03f, Sustain = 0.2f, Release = 0.04f, Seed = 3 });

    /// <summary>A falling rumble for explosions and camp hits.</summary>
    public static AudioData Explosion => Sounds.Current.Explosion ??= Asset("Explosion", 0.8f, 0.1f,
        new SynthSettings { Waveform = Waveform.Saw, StartFrequency = 160f, EndFrequency = 40f, Duration = 0.6f, NoiseMix = 0.65f, Decay = 0.2f, Sustain = 0.5f, Release = 0.3f, Seed = 4 });

    /// <summary>A rising three-step fanfare.</summary>
    public static AudioData Win => Sounds.Current.Win ??= Asset("Win", 0.8f, 0f,
        new SynthSettings { Waveform = Waveform.Square, StartFrequency = 523f, EndFrequency = 1047f, Duration = 0.7f, VibratoDepth = 0.01f, Sustain = 0.7f, Release = 0.25f, Volume = 0.4f });

    /// <summary>A sinking tone.</summary>
    public static AudioData Lose => Sounds.Current.Lose ??= Asset("Lose", 0.8f, 0f,
        new SynthSettings { Waveform = Waveform.Triangle, StartFrequency = 392f, EndFrequency = 196f, Duration = 0.8f, VibratoDepth = 0.02f, Sustain = 0.7f, Release = 0.3f });

    /// <summary>A countdown beep.</summary>
    public static AudioData Tick => Sounds.Current.Tick ??= Asset("Tick", 0.6f, 0f,
        new SynthSettings { Waveform = Waveform.Sine, StartFrequency = 880f, EndFrequency = 880f, Duration = 0.1f, Sustain = 0.8f, Release = 0.03f });

    /// <summary>A quick upward sweep for upgrades and purchases.</summary>
    public static AudioData Upgrade => Sounds.Current.Upgrade ??= Asset("Upgrade", 0.7f, 0f,
        new SynthSettings { Waveform = Waveform.Triangle, StartFrequency = 440f, EndFrequency = 1760f, Duration = 0.3f, VibratoDepth = 0.03f, VibratoRate = 18f, Sustain = 0.6f, Release = 0.1f });

    /// <summary>A soft rising pop when a pick-up appears on its spot.</summary>
    public static AudioData PowerUpSpawn => Sounds.Current.PowerUpSpawn ??= Asset("PowerUpSpawn", 0.55f, 0f,
        new SynthSettings { Waveform = Waveform.Sine, StartFrequency = 520f, EndFrequency = 1040f, Duration = 0.16f, Sustain = 0.5f, Release = 0.08f });

    /// <summary>A bright sparkling sweep when a team takes a pick-up.</summary>
    public static AudioData PowerUpAcquire => Sounds.Current.PowerUpAcquire ??= Asset("PowerUpAcquire", 0.7f, 0f,
        new SynthSettings { Waveform = Waveform.Square, StartFrequency = 660f, EndFrequency = 1980f, Duration = 0.35f, VibratoDepth = 0.04f, VibratoRate = 24f, Sustain = 0.6f, Release = 0.12f, Volume = 0.4f });

    /// <summary>A low looping rumble while a log rolls.</summary>
    public static AudioData LogRoll => Sounds.Current.LogRoll ??= Asset("LogRoll", 0.6f, 0f, looped: true,
        new SynthSettings { Waveform = Waveform.Saw, StartFrequency = 70f, EndFrequency = 70f, Duration = 0.5f, NoiseMix = 0.5f, VibratoDepth = 0.1f, VibratoRate = 9f, Sustain = 1f, Release = 0.01f, Seed = 5 });

    /// <summary>A deep whooshing boom for the nova's blast.</summary>
    public static AudioData NovaBlast => Sounds.Current.NovaBlast ??= Asset("NovaBlast", 0.9f, 0f,
        new SynthSettings { Waveform = Waveform.Sine, StartFrequency = 220f, EndFrequency = 35f, Duration = 0.8f, NoiseMix = 0.45f, Decay = 0.25f, Sustain = 0.5f, Release = 0.35f, Seed = 6 });

    private static AudioData Asset(string name, float volume, float pitchSpread, params SynthSettings[] variations) =>
        Asset(name, volume, pitchSpread, false, variations);

    private static AudioData Asset(string name, float volume, float pitchSpread, bool looped, params SynthSettings[] variations)
    {
        var clips = new AudioClip[variations.Length];
        for (var i = 0; i < variations.Length; i++)
        {
            clips[i] = SoundSynth.Render(name + " " + (i + 1), variations[i]);
        }

        return new AudioData
        {
            Name = name,
            Clips = clips,
            Volume = volume,
            Pitch = 1f - (pitchSpread / 2f),
            MaxPitch = 1f + (pitchSpread / 2f),
            RandomizePitch = pitchSpread > 0f,
            MixerChannel = GameMixer.Sfx,
            Looped = looped,
        };
    }

    /// <summary>The sounds rendered so far by the running engine.</summary>
    private sealed class Sounds
    {
        public AudioData? Click;
        public AudioData? Coin;
        public AudioData? Spawn;
        public AudioData? Hit;
        public AudioData? Explosion;
        public AudioData? Win;
        public AudioData? Lose;
        public AudioData? Tick;
        public AudioData? Upgrade;
        public AudioData? PowerUpSpawn;
        public AudioData? PowerUpAcquire;
        public AudioData? LogRoll;
        public AudioData? NovaBlast;

        public static Sounds Current => Runtime.Current.Service<Sounds>();
    }
}
