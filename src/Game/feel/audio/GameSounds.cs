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

    /// <summary>A short airy whoosh for a sword swing.</summary>
    public static AudioData Swing => Sounds.Current.Swing ??= Asset("Swing", 0.35f, 0.25f,
        new SynthSettings { Waveform = Waveform.Noise, StartFrequency = 1400f, EndFrequency = 500f, Duration = 0.11f, Decay = 0.05f, Sustain = 0.35f, Release = 0.05f, Volume = 0.5f, Seed = 11 },
        new SynthSettings { Waveform = Waveform.Noise, StartFrequency = 1600f, EndFrequency = 600f, Duration = 0.1f, Decay = 0.05f, Sustain = 0.35f, Release = 0.05f, Volume = 0.5f, Seed = 12 });

    /// <summary>A heavy low thud for a hammer blow.</summary>
    public static AudioData Smash => Sounds.Current.Smash ??= Asset("Smash", 0.6f, 0.15f,
        new SynthSettings { Waveform = Waveform.Sine, StartFrequency = 140f, EndFrequency = 45f, Duration = 0.22f, NoiseMix = 0.35f, Decay = 0.08f, Sustain = 0.4f, Release = 0.1f, Seed = 13 });

    /// <summary>A plucked, quickly falling note for a bow shot.</summary>
    public static AudioData Twang => Sounds.Current.Twang ??= Asset("Twang", 0.35f, 0.2f,
        new SynthSettings { Waveform = Waveform.Triangle, StartFrequency = 620f, EndFrequency = 380f, Duration = 0.12f, Decay = 0.04f, Sustain = 0.25f, Release = 0.06f, VibratoDepth = 0.02f, VibratoRate = 30f });

    /// <summary>A hollow pop with a rumble for a mortar shot.</summary>
    public static AudioData Boom => Sounds.Current.Boom ??= Asset("Boom", 0.55f, 0.15f,
        new SynthSettings { Waveform = Waveform.Square, StartFrequency = 110f, EndFrequency = 55f, Duration = 0.28f, NoiseMix = 0.5f, Decay = 0.1f, Sustain = 0.35f, Release = 0.14f, Volume = 0.5f, Seed = 14 });

    /// <summary>A soft descending blip when a unit is knocked out.</summary>
    public static AudioData UnitDeath => Sounds.Current.UnitDeath ??= Asset("UnitDeath", 0.4f, 0.25f,
        new SynthSettings { Waveform = Waveform.Triangle, StartFrequency = 520f, EndFrequency = 160f, Duration = 0.16f, NoiseMix = 0.15f, Decay = 0.05f, Sustain = 0.4f, Release = 0.07f, Seed = 15 });

    /// <summary>A hissing fizzle when a throw is cancelled.</summary>
    public static AudioData Fizzle => Sounds.Current.Fizzle ??= Asset("Fizzle", 0.45f, 0.1f,
        new SynthSettings { Waveform = Waveform.Noise, StartFrequency = 3000f, EndFrequency = 800f, Duration = 0.3f, Decay = 0.15f, Sustain = 0.3f, Release = 0.12f, Volume = 0.45f, Seed = 16 });

    /// <summary>A stony knock when a camp takes a hit.</summary>
    public static AudioData CampHit => Sounds.Current.CampHit ??= Asset("CampHit", 0.6f, 0.1f,
        new SynthSettings { Waveform = Waveform.Saw, StartFrequency = 180f, EndFrequency = 90f, Duration = 0.16f, NoiseMix = 0.45f, Decay = 0.05f, Sustain = 0.35f, Release = 0.08f, Seed = 17 });

    /// <summary>A sparkling upward arpeggio for experience landing on its counter.</summary>
    public static AudioData Xp => Sounds.Current.Xp ??= Asset("Xp", 0.6f, 0.05f,
        new SynthSettings { Waveform = Waveform.Sine, StartFrequency = 1319f, EndFrequency = 2093f, Duration = 0.18f, VibratoDepth = 0.04f, VibratoRate = 24f, Sustain = 0.5f, Release = 0.08f, Volume = 0.45f });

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

    /// <summary>
    /// The crowd around the pitch while the fight goes on: a low murmur of many voices that swells and settles,
    /// looped, faded in and out, and kept well under the effects.
    /// </summary>
    public static AudioData CrowdAmbience => Sounds.Current.CrowdAmbience ??= new AudioData
    {
        Name = "CrowdAmbience",
        // Four seconds hold whole cycles of the swell and of the voices' wobble, so the loop has no seam to hear.
        Clips = [SoundSynth.Render("CrowdAmbience 1", new SynthSettings { Waveform = Waveform.Saw, StartFrequency = 170f, EndFrequency = 170f, Duration = 4f, Voices = 7, Detune = 0.3f, VibratoDepth = 0.05f, VibratoRate = 2.5f, NoiseMix = 0.55f, LowPass = 650f, TremoloDepth = 0.3f, TremoloRate = 0.5f, Attack = 0f, Decay = 0f, Sustain = 1f, Release = 0f, Volume = 1f, Seed = 7 })],
        // About a tenth of the loudness of a hit or a spawn.
        Volume = 0.2f,
        MixerChannel = GameMixer.Sfx,
        Looped = true,
        FadeInTime = 1.5f,
        FadeOutTime = 1.2f,
    };

    /// <summary>The crowd's cheer for a won match: many voices rising together with a flutter of clapping.</summary>
    public static AudioData CrowdCheer => Sounds.Current.CrowdCheer ??= Asset("CrowdCheer", 0.55f, 0.06f,
        new SynthSettings { Waveform = Waveform.Saw, StartFrequency = 240f, EndFrequency = 400f, Duration = 2.2f, Voices = 9, Detune = 0.45f, VibratoDepth = 0.07f, VibratoRate = 5f, NoiseMix = 0.6f, LowPass = 1800f, TremoloDepth = 0.35f, TremoloRate = 7f, Attack = 0.25f, Decay = 0.6f, Sustain = 0.55f, Release = 0.8f, Volume = 1f, Seed = 8 });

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
        public AudioData? Swing;
        public AudioData? Smash;
        public AudioData? Twang;
        public AudioData? Boom;
        public AudioData? UnitDeath;
        public AudioData? Fizzle;
        public AudioData? CampHit;
        public AudioData? Xp;
        public AudioData? CrowdAmbience;
        public AudioData? CrowdCheer;

        public static Sounds Current => Runtime.Current.Service<Sounds>();
    }
}
