using Engine.Audio;
using Engine.Core;

namespace Zyq.Audio;

/// <summary>
/// The game's mixer: a master level and two channels, music and sound effects, each with an exposed volume
/// parameter (in decibels) that the settings screen's sliders set. One per running engine, made on first use,
/// so a new host starts at the authored levels.
/// </summary>
public static class GameMixer
{
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string SfxVolume = "SfxVolume";

    /// <summary>The authored level of the music channel, in decibels.</summary>
    public const float MusicLevelDb = -6f;

    public static AudioMixer Mixer => Channels.Current.Mixer;

    public static AudioMixerGroup Music => Channels.Current.Music;

    public static AudioMixerGroup Sfx => Channels.Current.Sfx;

    private sealed class Channels
    {
        public Channels()
        {
            Mixer = new AudioMixer("Main");
            Mixer.ExposeMasterVolume(MasterVolume);
            Music = Mixer.AddGroup("Music", MusicVolume, levelDb: MusicLevelDb);
            Sfx = Mixer.AddGroup("Sfx", SfxVolume);
        }

        public static Channels Current => Runtime.Current.Service<Channels>();

        public AudioMixer Mixer { get; }

        public AudioMixerGroup Music { get; }

        public AudioMixerGroup Sfx { get; }
    }
}
