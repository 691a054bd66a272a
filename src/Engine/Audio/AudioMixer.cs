namespace Engine.Audio;

/// <summary>
/// A mixer: named groups in a tree, each with an optional exposed volume parameter in decibels. A group's
/// output volume is the product of its own and its parents' levels (0 dB = unchanged, −80 dB = silent).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The level treated as silence.</summary>
    public const float SilenceDb = -80f;

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _authored = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null, null);
        _groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null) whose level is the exposed parameter <paramref name="volumeParameter"/>.</summary>
    public AudioMixerGroup AddGroup(string name, string? volumeParameter = null, AudioMixerGroup? parent = null, float levelDb = 0f)
    {
        if (parent != null && parent.Mixer != this)
        {
            throw new ArgumentException("Group '" + parent.Name + "' belongs to mixer '" + parent.Mixer.Name + "', not '" + Name + "'.", nameof(parent));
        }

        var group = new AudioMixerGroup(this, name, parent ?? Master, volumeParameter);
        _groups.Add(group);
        if (volumeParameter != null)
        {
            ExposeParameter(volumeParameter, levelDb);
        }

        return group;
    }

    /// <summary>Exposes the master's level as <paramref name="volumeParameter"/>.</summary>
    public void ExposeMasterVolume(string volumeParameter, float levelDb = 0f)
    {
        Master.VolumeParameter = volumeParameter;
        ExposeParameter(volumeParameter, levelDb);
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var group in _groups)
        {
            if (group.Name == name)
            {
                return group;
            }
        }

        return null;
    }

    /// <summary>Sets an exposed parameter; false (and nothing changes) when there is no parameter of that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.ContainsKey(name))
        {
            return false;
        }

        _parameters[name] = value;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Reads an exposed parameter; false when there is none of that name.</summary>
    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);

    /// <summary>The level a parameter was exposed with, whatever it was set to since; false when there is none of that name.</summary>
    public bool GetAuthoredFloat(string name, out float value) => _authored.TryGetValue(name, out value);

    /// <summary>Raised when a parameter changes, so playing sources pick up the new level.</summary>
    internal event Action? Changed;

    internal float LevelDb(string? parameter) => parameter != null && _parameters.TryGetValue(parameter, out var db) ? db : 0f;

    private void ExposeParameter(string name, float levelDb)
    {
        _parameters[name] = levelDb;
        _authored[name] = levelDb;
    }

    /// <summary>Decibels to a linear gain: −80 dB or less is silence.</summary>
    public static float DbToLinear(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>An output channel of a mixer.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>The exposed parameter that sets this group's level, if any.</summary>
    public string? VolumeParameter { get; internal set; }

    /// <summary>Linear gain of this group and its parents.</summary>
    public float EffectiveVolume
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                gain *= AudioMixer.DbToLinear(Mixer.LevelDb(g.VolumeParameter));
            }

            return gain;
        }
    }

    public override string ToString() => Mixer.Name + "/" + Name;
}
