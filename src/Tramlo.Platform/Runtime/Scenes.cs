using System.Runtime.CompilerServices;

namespace Tramlo.Platform;

/// <summary>
/// The loaded scenes, in load order, and the scene of objects kept across loads. New objects made by
/// code join the active scene: the last scene loaded single, or an empty "Untitled" scene before any.
/// </summary>
public static partial class Scenes
{
    private static readonly List<Scene> _loaded = new();
    private static Scene? _active;
    private static Scene? _kept;

    public const string UNTITLED = "Untitled";
    public const string KEPT = "KeptAcrossLoads";

    /// <summary>Begins the log lines of scene, template and bundle reading.</summary>
    internal const string LOG_TAG = "[Scenes] ";

    // Cleared by the runtime's reset, which first marks the scenes' objects destroyed; loading the
    // runtime here registers that reset even when this is used first.
    static Scenes() => RuntimeHelpers.RunClassConstructor(typeof(Runtime).TypeHandle);

    public static IReadOnlyList<Scene> Loaded => _loaded;

    public static Scene ActiveScene
    {
        get
        {
            if (_active is { IsLoaded: true }) return _active;
            _active = _loaded.Count > 0 ? _loaded[0] : AddScene(UNTITLED);
            return _active;
        }
    }

    /// <summary>The scene that holds the objects kept across loads (made on first use).</summary>
    public static Scene KeptScene => _kept ??= new Scene(KEPT);

    /// <summary>The name of the scene loaded last (empty before any load).</summary>
    public static string LastLoadedName { get; private set; } = "";

    /// <summary>Every root object: the loaded scenes' in load order, then the kept ones.</summary>
    public static RootList AllRoots() => new();

    internal static Scene AddScene(string name)
    {
        var scene = new Scene(name);
        _loaded.Add(scene);
        return scene;
    }

    internal static void AttachRoot(SceneObject root, Scene scene)
    {
        root._scene = scene;
        scene._roots.Add(root);
        Runtime.ScheduleTree(root);
    }

    internal static void Keep(SceneObject obj) => MoveToScene(obj.Root, KeptScene);

    /// <summary>
    /// Makes an object a root of another scene (a child leaves its parent first, keeping its world
    /// pose): moved into the active scene, a kept object goes with the next single load again.
    /// </summary>
    public static void MoveToScene(SceneObject obj, Scene scene)
    {
        if (!obj.IsAlive() || !scene.IsLoaded && scene != _kept) return;
        if (obj.Parent != null) obj.SetParent(null);
        if (obj._scene == null || obj._scene == scene) return;
        obj._scene.RemoveRoot(obj);
        obj._scene = scene;
        scene._roots.Add(obj);
    }

    internal static void Reset()
    {
        _loaded.Clear();
        _active = null;
        _kept = null;
        LastLoadedName = "";
        ResetLoading();
    }

    static partial void ResetLoading();

    /// <summary>Enumerates the roots of all scenes without allocating.</summary>
    public readonly struct RootList
    {
        public Enumerator GetEnumerator() => new();

        public struct Enumerator
        {
            private int _scene;
            private int _index;
            private SceneObject? _current;

            public SceneObject Current => _current!;

            public bool MoveNext()
            {
                while (true)
                {
                    var scene = _scene < _loaded.Count ? _loaded[_scene] : _scene == _loaded.Count ? _kept : null;
                    if (scene == null && _scene > _loaded.Count) return false;
                    if (scene != null && _index < scene._roots.Count)
                    {
                        _current = scene._roots[_index++];
                        return true;
                    }
                    _scene++;
                    _index = 0;
                }
            }
        }
    }
}
