namespace Tramlo.Platform;

/// <summary>
/// Templates: object trees in content/templates/NAME.template.json (or a loaded bundle), read once
/// into a detached prototype that never runs, and instantiated as copies named after the template.
/// </summary>
public static class Templates
{
    public const string FOLDER = "templates";
    public const string EXTENSION = ".template.json";

    private static readonly Dictionary<string, SceneObject> _prototypes = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    static Templates() => ProcessState.RegisterReset(() => { _prototypes.Clear(); _loading.Clear(); });

    /// <summary>The template's prototype (detached, never run), or none after a logged fault.</summary>
    public static SceneObject? Load(string name)
    {
        var prototype = Find(name, out var missing);
        if (missing) Log.Error("[Templates] template '" + name + "' not found");
        return prototype;
    }

    /// <summary>
    /// As <see cref="Load"/>, but a missing template is only reported through <paramref name="missing"/>:
    /// a scene file that names it logs the one error, which names the file, the object and the field.
    /// </summary>
    internal static SceneObject? Find(string name, out bool missing)
    {
        missing = false;
        if (_prototypes.TryGetValue(name, out var cached) && cached.IsAlive()) return cached;
        foreach (var bundle in SceneBundle.Loaded)
            if (bundle.LoadTemplate(name) is { } fromBundle) return fromBundle;

        var path = ContentPaths.Resolve(FOLDER, name, EXTENSION);
        if (path == null || !File.Exists(path))
        {
            missing = true;
            return null;
        }
        var file = "templates/" + name + EXTENSION;
        var prototype = Build(file, ContentPaths.ReadText(path, Scenes.LOG_TAG), name);
        if (prototype != null) _prototypes[name] = prototype;
        return prototype;
    }

    /// <summary>A new copy of the template, named after it, under the parent or a root of the active scene.</summary>
    public static SceneObject? Instantiate(string name, SceneObject? parent = null) =>
        Load(name) is { } prototype ? ObjectCopier.Instantiate(prototype, parent) : null;

    /// <summary>Builds a prototype from template JSON; the cycle guard refuses a template that contains itself.</summary>
    internal static SceneObject? Build(string file, string? text, string name)
    {
        if (text == null) return null;
        if (!_loading.Add(name))
        {
            Log.Error("[Templates] " + file + ": template '" + name + "' contains itself");
            return null;
        }
        try
        {
            using var doc = SceneReader.Parse(file, text);
            if (doc == null) return null;
            var prototype = SceneReader.BuildOne(file, doc.RootElement);
            if (prototype != null) prototype.Name = name;
            return prototype;
        }
        finally { _loading.Remove(name); }
    }
}
