namespace Tramlo.Platform;

/// <summary>A text resource: its name, its text and its bytes.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
    public override string ToString() => Name;
}

/// <summary>
/// Resources by name from content/resources ("Branding/acme/logo" finds logo.png there). A missing
/// resource gives none. Images, audio clips and mixers are loaded once per name and shared.
/// </summary>
public static class Resources
{
    public const string FOLDER = "resources";
    private const string _cTag = "[Resources] ";
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _textExtensions = { ".txt", ".json", ".xml", ".csv", ".js", ".html", "" };
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _imageExtensions = { ".png", ".jpg", ".jpeg" };
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _audioExtensions = { ".wav", ".ogg" };
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _mixerExtensions = { AudioMixer.EXTENSION };
    private static readonly Dictionary<string, Texture> _images = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> _audio = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioMixer?> _mixers = new(StringComparer.Ordinal);

    static Resources() => ProcessState.RegisterReset(() => { _images.Clear(); _audio.Clear(); _mixers.Clear(); });

    public static TextAsset? LoadTextAsset(string name) =>
        ContentPaths.Find(FOLDER, name, _textExtensions, _cTag) is { } path && ContentPaths.ReadBytes(path, _cTag) is { } bytes
            ? new TextAsset(name, bytes) : null;

    public static string? LoadText(string name) => LoadTextAsset(name)?.Text;

    /// <summary>The text of NAME.json, unparsed.</summary>
    public static string? LoadJsonText(string name) =>
        ContentPaths.Find(FOLDER, name, new[] { ".json" }, _cTag) is { } path && ContentPaths.ReadBytes(path, _cTag) is { } bytes
            ? new TextAsset(name, bytes).Text : null;

    /// <summary>A PNG or JPEG image: its encoded bytes and its size from the header.</summary>
    public static Texture? LoadImage(string name)
    {
        if (_images.TryGetValue(name, out var cached) && !cached.IsDestroyed) return cached;
        if (ContentPaths.Find(FOLDER, name, _imageExtensions, _cTag) is not { } path || ContentPaths.ReadBytes(path, _cTag) is not { } bytes) return null;
        var texture = Texture.FromEncoded(name, bytes);
        if (texture == null) Log.Warning(_cTag + "'" + name + "' is not a PNG or JPEG image");
        else _images[name] = texture;
        return texture;
    }

    /// <summary>
    /// A WAV or Ogg Vorbis clip (NAME.wav, else NAME.ogg). A file of neither format is warned about
    /// and kept as a clip of length 0, which plays nothing.
    /// </summary>
    public static AudioClip? LoadAudio(string name)
    {
        if (_audio.TryGetValue(name, out var cached)) return cached;
        if (ContentPaths.Find(FOLDER, name, _audioExtensions, _cTag) is not { } path || ContentPaths.ReadBytes(path, _cTag) is not { } bytes) return null;
        var clip = new AudioClip(name, bytes);
        if (clip.Format == EAudioFormat.Unknown || clip.Length <= 0)
            Log.Warning(_cTag + "'" + name + "' is not a WAV or Ogg Vorbis clip with sound in it; it plays nothing");
        return _audio[name] = clip;
    }

    /// <summary>
    /// An audio mixer described by NAME.mixer.json; none when missing or faulty (a fault is logged
    /// once per name). Every reference to the mixer, or to one of its groups, shares the one instance.
    /// </summary>
    public static AudioMixer? LoadMixer(string name)
    {
        if (_mixers.TryGetValue(name, out var cached)) return cached;
        if (ContentPaths.Find(FOLDER, name, _mixerExtensions, _cTag) is not { } path || ContentPaths.ReadBytes(path, _cTag) is not { } bytes) return null;
        return _mixers[name] = AudioMixer.FromJson(name, new TextAsset(name, bytes).Text, FOLDER + "/" + name + AudioMixer.EXTENSION);
    }

    /// <summary>
    /// A group of a mixer by "MIXER/GROUP" (the mixer's resource name, then the group's name after
    /// the last "/"); none when either is missing.
    /// </summary>
    public static AudioMixerGroup? LoadMixerGroup(string name)
    {
        var slash = name.LastIndexOf('/');
        if (slash <= 0 || slash == name.Length - 1) return null;
        return LoadMixer(name[..slash])?.FindGroup(name[(slash + 1)..]);
    }
}
