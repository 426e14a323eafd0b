using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// A scene bundle: a file ending ".assetbundle" holding {"scenes": {name: scene}, "templates": {name:
/// object}, "texts": {name: text}} in the scene file format. While loaded, its scenes load by name
/// like packaged ones and its templates instantiate like packaged ones. Only registered component
/// types can be made from it, as from any scene file.
/// </summary>
public sealed class SceneBundle
{
    public const string EXTENSION = ".assetbundle";
    private static readonly List<SceneBundle> _loaded = new();

    private JsonDocument? _doc;
    private readonly Dictionary<string, SceneObject> _prototypes = new(StringComparer.Ordinal);

    private SceneBundle(string fileName, JsonDocument doc)
    {
        FileName = fileName;
        _doc = doc;
        SceneNames = Names("scenes");
        AssetNames = Names("templates").Concat(Names("texts")).ToArray();
    }

    public static IReadOnlyList<SceneBundle> Loaded => _loaded;

    /// <summary>The bundle's file name ("levels.assetbundle").</summary>
    public string FileName { get; }

    public IReadOnlyList<string> SceneNames { get; }

    /// <summary>Names of its templates and texts.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public bool IsLoaded => _doc != null;

    /// <summary>Loads a bundle file; none (logged) when it is missing, not a bundle, or loaded already.</summary>
    public static SceneBundle? LoadFromFile(string path)
    {
        if (!path.EndsWith(EXTENSION, StringComparison.Ordinal))
        {
            Log.Error("[SceneBundle] " + path + " is not a bundle (its name must end \"" + EXTENSION + "\")");
            return null;
        }
        if (!File.Exists(path))
        {
            Log.Error("[SceneBundle] " + path + " not found");
            return null;
        }
        var text = ContentPaths.ReadText(path, out var error);
        if (text == null) Log.Error("[SceneBundle] " + error);
        return text == null ? null : LoadFromText(Path.GetFileName(path), text);
    }

    /// <summary>Loads a bundle from the bytes of its file (a download), UTF-8 with or without a byte-order mark.</summary>
    public static SceneBundle? LoadFromBytes(string fileName, byte[] bytes) =>
        LoadFromText(fileName, System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'));

    /// <summary>Loads a bundle from its text (a downloaded one); the name stands for its file name.</summary>
    public static SceneBundle? LoadFromText(string fileName, string text)
    {
        if (_loaded.Exists(b => b.FileName == fileName))
        {
            Log.Error("[SceneBundle] " + fileName + " is loaded already");
            return null;
        }
        var doc = SceneReader.Parse(fileName, text, out var error);
        if (doc == null)
        {
            Log.Error("[SceneBundle] " + error);
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            Log.Error("[SceneBundle] " + fileName + ": a bundle is a JSON object");
            return null;
        }
        var bundle = new SceneBundle(fileName, doc);
        _loaded.Add(bundle);
        return bundle;
    }

    public bool Contains(string assetName) => AssetNames.Contains(assetName);

    /// <summary>One of its texts, or none.</summary>
    public string? LoadText(string name) =>
        Section("texts") is { } texts && texts.TryGetProperty(name, out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;

    /// <summary>One of its templates as a prototype (detached, never run), or none (a fault logged).</summary>
    public SceneObject? LoadTemplate(string name)
    {
        var prototype = LoadTemplate(name, out var error);
        if (error != null) Log.Error("[SceneBundle] " + error);
        return prototype;
    }

    /// <summary>As <see cref="LoadTemplate(string)"/>, answering the fault of a template it holds but cannot build.</summary>
    internal SceneObject? LoadTemplate(string name, out string? error)
    {
        error = null;
        if (_prototypes.TryGetValue(name, out var cached)) return cached;
        if (Section("templates") is not { } templates || !templates.TryGetProperty(name, out var element)) return null;
        var prototype = Templates.Build(FileName + ":" + name, element.GetRawText(), name, out error);
        if (prototype != null) _prototypes[name] = prototype;
        return prototype;
    }

    /// <summary>Forgets the bundle; with <paramref name="destroyObjects"/> its loaded scenes go too, else they stay.</summary>
    public void Unload(bool destroyObjects)
    {
        if (_doc == null) return;
        if (destroyObjects)
            foreach (var scene in Scenes.Loaded.Where(s => s.Bundle == this).ToList()) Scenes.Unload(scene);
        foreach (var prototype in _prototypes.Values) prototype._rtDestroyed = true;
        _prototypes.Clear();
        _doc.Dispose();
        _doc = null;
        _loaded.Remove(this);
    }

    internal bool TryGetScene(string name, out JsonElement scene)
    {
        scene = default;
        return Section("scenes") is { } scenes && scenes.TryGetProperty(name, out scene);
    }

    private JsonElement? Section(string name) =>
        _doc != null && _doc.RootElement.TryGetProperty(name, out var section) && section.ValueKind == JsonValueKind.Object ? section : null;

    private string[] Names(string section) =>
        Section(section) is { } s ? s.EnumerateObject().Select(p => p.Name).ToArray() : Array.Empty<string>();

    internal static void ResetAll()
    {
        foreach (var bundle in _loaded) bundle._doc?.Dispose();
        _loaded.Clear();
    }
}
