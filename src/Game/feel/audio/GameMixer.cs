using Engine.Audio;

namespace Zyq.Audio;

/// <summary>
/// The game's mixer: a master level and two channels, music and sound effects, each with an exposed volume
/// parameter (in decibels) that the settings screen's sliders set. One per process.
/// </summary>
public static class GameMixer
{
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string SfxVolume = "SfxVolume";

    private static AudioMixer? _mixer;
    private static AudioMixerGroup? _music;
    private static AudioMixerGroup? _sfx;

    public static AudioMixer Mixer
    {
        get
        {
            if (_mixer == null)
            {
                _mixer = new AudioMixer("Main");
                _mixer.ExposeMasterVolume(MasterVolume);
                _music = _mixer.AddGroup("Music", MusicVolume, levelDb: -6f);
                _sfx = _mixer.AddGroup("Sfx", SfxVolume);
            }

            return _mixer;
        }
    }

    public static AudioMixerGroup Music
    {
        get
        {
            _ = Mixer;
            return _music!;
        }
    }

    public static AudioMixerGroup Sfx
    {
        get
        {
            _ = Mixer;
            return _sfx!;
        }
    }
}
