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
        var prototype = Find(name, out var error);
        if (error != null) Log.Error("[Templates] " + error);
        return prototype;
    }

    /// <summary>
    /// As <see cref="Load"/>, but a fault is answered, not logged: a scene file that names the
    /// template logs the one error, which names the file, the object and the field, and this fault.
    /// A template that contains itself, directly or through others, fails with one fault.
    /// </summary>
    internal static SceneObject? Find(string name, out string? error)
    {
        error = null;
        if (_prototypes.TryGetValue(name, out var cached) && cached.IsAlive()) return cached;
        if (_loading.Contains(name))
        {
            error = "template '" + name + "' contains itself";
            return null;
        }
        foreach (var bundle in SceneBundle.Loaded)
        {
            if (bundle.LoadTemplate(name, out var fromBundle) is { } prototypeFromBundle) return prototypeFromBundle;
            if (fromBundle != null)
            {
                error = "template '" + name + "' is not valid: " + fromBundle;
                return null;
            }
        }

        var path = ContentPaths.Resolve(FOLDER, name, EXTENSION);
        if (path == null || !File.Exists(path))
        {
            error = "template '" + name + "' not found";
            return null;
        }
        var file = "templates/" + name + EXTENSION;
        var text = ContentPaths.ReadText(path, out var readError);
        var prototype = text == null ? null : Build(file, text, name, out readError);
        if (prototype != null) _prototypes[name] = prototype;
        else error = "template '" + name + "' is not valid: " + readError;
        return prototype;
    }

    /// <summary>A new copy of the template, named after it, under the parent or a root of the active scene.</summary>
    public static SceneObject? Instantiate(string name, SceneObject? parent = null) =>
        Load(name) is { } prototype ? ObjectCopier.Instantiate(prototype, parent) : null;

    /// <summary>Builds a prototype from template JSON; none with the fault (naming the file, object and field).</summary>
    internal static SceneObject? Build(string file, string text, string name, out string? error)
    {
        // Marked while it builds, so that a reference back to it is found to be a cycle.
        var outermost = _loading.Add(name);
        try
        {
            using var doc = SceneReader.Parse(file, text, out error);
            if (doc == null) return null;
            var prototype = SceneReader.BuildOne(file, doc.RootElement, out error);
            if (prototype != null) prototype.Name = name;
            return prototype;
        }
        finally
        {
            if (outermost) _loading.Remove(name);
        }
    }
}
