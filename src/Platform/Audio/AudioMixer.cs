namespace Platform.Audio;

/// <summary>
/// A gain bus of a mixer: sources routed to it are scaled by its volume and by its parents' volumes. Volumes are
/// in decibels (0 dB unchanged, -80 dB silent).
/// </summary>
public sealed class AudioMixerGroup
{
    float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixer AudioMixer { get; }
    public AudioMixerGroup? Parent { get; }
    public bool Mute { get; set; }

    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = Math.Clamp(value, -80f, 20f);
    }

    /// <summary>The linear gain of this bus and every bus above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var b = this; b != null; b = b.Parent)
            {
                if (b.Mute || b._volumeDb <= -80f) return 0f;
                g *= MathF.Pow(10f, b._volumeDb / 20f);
            }
            return g;
        }
    }
}

/// <summary>A set of buses with a master at the top and named volume parameters that code sets (music, effects).</summary>
public sealed class AudioMixer
{
    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    /// <summary>Groups whose names match (all with an empty path); "Master/Music" style paths match the last part.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var last = subPath.Split('/').Last();
        return _groups.Where(g => last.Length == 0 || g.Name.Contains(last, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Makes a group's volume settable by a parameter name.</summary>
    public void ExposeVolume(AudioMixerGroup group, string parameter) => _exposed[parameter] = group;

    /// <summary>Sets an exposed volume in decibels; false when no such parameter exists.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        g.VolumeDb = valueDb;
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        valueDb = 0f;
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        valueDb = g.VolumeDb;
        return true;
    }

    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);
}
