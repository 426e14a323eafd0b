using System.Text.Json;

namespace Tramlo.Platform;

public enum ELoadMode
{
    /// <summary>Replaces every loaded scene; only objects kept across loads survive.</summary>
    Single,
    /// <summary>Adds the scene to those loaded.</summary>
    Additive,
}

/// <summary>A scene load under way: done and progress for routines to wait on, and its outcome.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal readonly ELoadMode _mode;
    internal List<SceneObject>? _built;
    internal SceneBundle? _bundle;
    internal int _stage;

    internal SceneLoadOperation(string name, ELoadMode mode)
    {
        SceneName = name;
        _mode = mode;
    }

    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }

    /// <summary>True once done and loaded; false while running or after a fault (logged).</summary>
    public bool Succeeded { get; internal set; }

    public Scene? Scene { get; internal set; }
}

public static partial class Scenes
{
    public const string FOLDER = "scenes";
    public const string EXTENSION = ".scene.json";

    private static readonly List<SceneLoadOperation> _pending = new();

    /// <summary>After a scene was loaded and its objects created: the scene and how it was loaded.</summary>
    public static event Action<Scene, ELoadMode>? SceneLoaded;

    /// <summary>Loads a scene now. A scene that fails to load (logged) changes nothing and answers false.</summary>
    public static bool Load(string name, ELoadMode mode = ELoadMode.Single)
    {
        var roots = Build(name, out var bundle);
        if (roots == null) return false;
        Commit(name, roots, mode, bundle);
        return true;
    }

    /// <summary>
    /// Loads a scene over the next frames: the file is read and built in the frame's load phase
    /// (progress 0.9), and the scene replaces or joins the others in the following one (done).
    /// </summary>
    public static SceneLoadOperation LoadAsync(string name, ELoadMode mode = ELoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        _pending.Add(op);
        return op;
    }

    /// <summary>Destroys a loaded scene's objects (with their callbacks) and forgets it.</summary>
    public static bool Unload(Scene? scene)
    {
        if (scene == null || !scene.IsLoaded || scene == _kept) return false;
        Runtime.DestroyScene(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = null;
        return true;
    }

    public static Scene? GetLoaded(string name) => _loaded.Find(s => s.Name == name);

    internal static void RunPendingLoads()
    {
        var count = _pending.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var op = _pending[i];
            try
            {
                if (op._stage == 0)
                {
                    op._built = Build(op.SceneName, out op._bundle);
                    op._stage = 1;
                    op.Progress = 0.9f;
                    if (op._built == null) { op.IsDone = true; op.Progress = 1; }
                }
                else
                {
                    op.Scene = Commit(op.SceneName, op._built!, op._mode, op._bundle);
                    op._built = null;
                    op.Succeeded = true;
                    op.Progress = 1;
                    op.IsDone = true;
                }
            }
            catch (Exception e)
            {
                // The frame goes on: a load that fails in a way the reader did not foresee ends as a failed load.
                Log.Error("[Scenes] loading scene '" + op.SceneName + "' failed: " + e);
                op._built = null;
                op.Progress = 1;
                op.IsDone = true;
            }
        }
        _pending.RemoveAll(op => op.IsDone);
    }

    /// <summary>The scene's objects, built detached; none (with one error logged) when it cannot be read or built.</summary>
    private static List<SceneObject>? Build(string name, out SceneBundle? bundle)
    {
        var roots = Read(name, out bundle, out var error);
        if (error != null) Log.Error("[Scenes] " + error);
        return roots;
    }

    private static List<SceneObject>? Read(string name, out SceneBundle? bundle, out string? error)
    {
        bundle = null;
        foreach (var b in SceneBundle.Loaded)
            if (b.TryGetScene(name, out var element))
            {
                bundle = b;
                return BuildScene(b.FileName + ":" + name, element, out error);
            }
        var path = ContentPaths.Resolve(FOLDER, name, EXTENSION);
        if (path == null || !File.Exists(path))
        {
            error = "scene '" + name + "' not found";
            return null;
        }
        var text = ContentPaths.ReadText(path, out error);
        if (text == null) return null;
        var file = "scenes/" + name + EXTENSION;
        using var doc = SceneReader.Parse(file, text, out error);
        return doc == null ? null : BuildScene(file, doc.RootElement, out error);
    }

    internal static List<SceneObject>? BuildScene(string file, JsonElement root, out string? error)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects))
        {
            error = file + ": a scene is an object with an \"objects\" array";
            return null;
        }
        return SceneReader.BuildAll(file, objects, out error);
    }

    private static Scene Commit(string name, List<SceneObject> roots, ELoadMode mode, SceneBundle? bundle)
    {
        if (mode == ELoadMode.Single)
            while (_loaded.Count > 0) Unload(_loaded[^1]);
        var scene = AddScene(name);
        scene.Bundle = bundle;
        if (mode == ELoadMode.Single || _active == null) _active = scene;
        foreach (var root in roots) AttachRoot(root, scene);
        Runtime.Activate(roots);
        LastLoadedName = name;
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Error("[Scenes] a scene-loaded handler failed: " + e); }
        return scene;
    }

    static partial void ResetLoading()
    {
        _pending.Clear();
        SceneLoaded = null;
        SceneBundle.ResetAll();
    }
}
