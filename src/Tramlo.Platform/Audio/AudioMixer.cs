namespace Tramlo.Platform;

/// <summary>
/// A mixer: a tree of groups, each with a volume in decibels, some of them exposed as named
/// parameters that code sets ("Music1Volume" = -80). A source plays into one group; what reaches the
/// device is its volume times the gain of its group and every group above it. Mixers are resources
/// (NAME.mixer.json, <see cref="Resources.LoadMixer"/>) or made in code (<see cref="Create"/>).
/// </summary>
public sealed class AudioMixer
{
    public const string EXTENSION = ".mixer.json";

    /// <summary>At or below this a group is silent.</summary>
    public const float MIN_DB = -80f;

    /// <summary>The loudest a group may be set to.</summary>
    public const float MAX_DB = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    private AudioMixer(string name) => Name = name;

    public string Name { get; }

    /// <summary>Every group, the master first, each after its parent.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public AudioMixerGroup Master => _groups[0];

    public IReadOnlyCollection<string> ExposedParameters => _exposed.Keys;

    public AudioMixerGroup? FindGroup(string? name) => name != null && _byName.TryGetValue(name, out var g) ? g : null;

    /// <summary>Sets an exposed volume parameter in decibels (clamped to -80..20); false when the mixer exposes no such parameter.</summary>
    public bool SetFloat(string? parameter, float db)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var group)) return false;
        group.VolumeDb = db;
        return true;
    }

    /// <summary>Reads an exposed volume parameter in decibels; false (and 0) when the mixer exposes no such parameter.</summary>
    public bool GetFloat(string? parameter, out float db)
    {
        if (parameter != null && _exposed.TryGetValue(parameter, out var group))
        {
            db = group.VolumeDb;
            return true;
        }
        db = 0f;
        return false;
    }

    /// <summary>
    /// A mixer made in code: the first group is the master (its parent must be none), every later one
    /// names a parent listed before it. Misuse (a repeated name, an unknown parent) throws.
    /// </summary>
    public static AudioMixer Create(string name, params (string Group, string? Parent, string? ExposedVolume)[] groups)
    {
        var mixer = new AudioMixer(name);
        foreach (var (group, parent, exposed) in groups)
            if (mixer.Add(group, parent, 0f, exposed) is { } problem) throw new ArgumentException(problem, nameof(groups));
        if (mixer._groups.Count == 0) throw new ArgumentException("a mixer needs a master group", nameof(groups));
        return mixer;
    }

    /// <summary>
    /// Reads a mixer file: {"groups": [{"name", "parent", "volume" (dB), "exposedVolume"}]}, the master
    /// first. A fault is logged naming the file and the group, and gives none.
    /// </summary>
    internal static AudioMixer? FromJson(string name, string json, string source)
    {
        const string tag = "[Audio] ";
        var file = new MixerFile();
        if (!FieldMapping.TryApply(file, json, source, out var problem))
        {
            Log.Error(tag + problem);
            return null;
        }
        var mixer = new AudioMixer(name);
        for (var i = 0; i < file.groups.Length; i++)
        {
            var entry = file.groups[i];
            if (entry == null || mixer.Add(entry.name, entry.parent, entry.volume, entry.exposedVolume) is not { } fault) continue;
            Log.Error(tag + source + ": group " + i + " ('" + entry.name + "'): " + fault);
            return null;
        }
        if (mixer._groups.Count > 0) return mixer;
        Log.Error(tag + source + ": a mixer needs at least its master group");
        return null;
    }

    private string? Add(string? group, string? parent, float volumeDb, string? exposed)
    {
        if (string.IsNullOrEmpty(group)) return "a group needs a name";
        if (_byName.ContainsKey(group)) return "the name is used twice";
        AudioMixerGroup? parentGroup = null;
        if (_groups.Count == 0)
        {
            if (!string.IsNullOrEmpty(parent)) return "the first group is the master and has no parent";
        }
        else if (string.IsNullOrEmpty(parent)) return "only the first group (the master) has no parent";
        else if (!_byName.TryGetValue(parent, out parentGroup)) return "its parent '" + parent + "' is not a group listed before it";
        if (!string.IsNullOrEmpty(exposed) && _exposed.ContainsKey(exposed)) return "the parameter '" + exposed + "' is exposed twice";
        if (!float.IsFinite(volumeDb)) return "its volume is not a number";

        var g = new AudioMixerGroup(group, this, parentGroup) { VolumeDb = volumeDb };
        _groups.Add(g);
        _byName[group] = g;
        if (!string.IsNullOrEmpty(exposed)) _exposed[exposed] = g;
        return null;
    }

    /// <summary>The linear gain of a level in decibels: 1 at 0 dB, 0 at or below -80 dB.</summary>
    public static float DbToGain(float db) => db <= MIN_DB ? 0f : MathF.Pow(10f, MathF.Min(db, MAX_DB) / 20f);

    /// <summary>The level in decibels of a linear gain: 0 dB at 1, -80 dB at 0 or below.</summary>
    public static float GainToDb(float gain) => gain <= 0f ? MIN_DB : Math.Clamp(20f * MathF.Log10(gain), MIN_DB, MAX_DB);

    public override string ToString() => Name;

    // The file's shape, filled by the same rules as scene fields.
    private sealed class MixerFile
    {
        public MixerGroupEntry?[] groups = Array.Empty<MixerGroupEntry?>();
    }

    private sealed class MixerGroupEntry
    {
        public string name = "";
        public string parent = "";
        public float volume = 0f;
        public string exposedVolume = "";
    }
}

/// <summary>
/// A group of a mixer: a volume in decibels over everything that plays into it or into the groups
/// below it, and a mute switch (the audio manager's music and effect mutes).
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(string name, AudioMixer mixer, AudioMixerGroup? parent)
    {
        Name = name;
        Mixer = mixer;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own level in decibels, -80 (silent) to 20; not-a-number counts as silent.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? AudioMixer.MIN_DB : Math.Clamp(value, AudioMixer.MIN_DB, AudioMixer.MAX_DB);
    }

    public bool Mute { get; set; }

    /// <summary>The linear gain of this group and every group above it; 0 when any of them is muted or silent.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                if (g.Mute) return 0f;
                gain *= AudioMixer.DbToGain(g._volumeDb);
            }
            return gain;
        }
    }

    public override string ToString() => Mixer.Name + "/" + Name;
}
