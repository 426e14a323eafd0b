namespace Tramlo.Platform;

/// <summary>
/// A node of a scene: a name, an own active flag, a parent and ordered children, a transform, a layer,
/// a tag and components. A new object is a root of the active scene. Objects built by a scene load or
/// a template copy are assembled detached first, so that no callback runs on a half-built tree.
/// </summary>
public sealed class SceneObject : HostObject
{
    public const string UNTAGGED = "Untagged";

    private bool _activeSelf = true;
    private int _layer;
    internal bool _activeInHierarchy;
    internal SceneObject? _parent;
    internal Scene? _scene;                       // set on roots only
    internal readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();

    public string Name { get; set; }
    public string Tag { get; set; } = UNTAGGED;

    /// <summary>Bits tools may keep on the object while it runs (never saved or copied).</summary>
    public int RuntimeFlags { get; set; }
    public Transform Transform { get; }

    /// <summary>Layer number, 0 to 31 (names in <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "a layer is 0 to 31");
            _layer = value;
        }
    }

    /// <summary>A new active root object of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, detached: true)
    {
        Scenes.AttachRoot(this, Scenes.ActiveScene);
        _activeInHierarchy = true;
    }

    internal SceneObject(string name, bool detached)
    {
        Name = name ?? "";
        Transform = new Transform(this);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene the object's root belongs to (none while detached or destroyed).</summary>
    public Scene? Scene => Root._scene;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    internal bool IsAttached => Root._scene != null;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || _rtDestroyed) return;
        _activeSelf = active;
        Runtime.RefreshActive(this);
    }

    /// <summary>Moves the object under a new parent (none: a root of its scene), by default keeping its world pose.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (_rtDestroyed || parent == _parent) return;
        if (parent != null && (parent._rtDestroyed || parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException("'" + Name + "' cannot be parented under '" + parent.Name + "'");
        System.Numerics.Vector3 position = default;
        System.Numerics.Quaternion rotation = default;
        if (keepWorld) { position = Transform.Position; rotation = Transform.Rotation; }

        var scene = Scene;
        var wasAttached = scene != null;
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else if (scene != null) Scenes.AttachRoot(this, scene);

        if (keepWorld) { Transform.Position = position; Transform.Rotation = rotation; }
        if (!wasAttached && IsAttached) Runtime.ScheduleTree(this);
        Runtime.RefreshActive(this);
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var o = _parent; o != null; o = o._parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>Marks the object's whole tree to survive single scene loads.</summary>
    public void KeepAcrossLoads() => Scenes.Keep(this);

    public bool IsKeptAcrossLoads => Scene == Scenes.KeptScene;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Runtime.Attach(this, new T());

    /// <summary>Adds a component of a registered or any concrete component type with a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        return Runtime.Attach(this, (Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._rtDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._rtDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()!) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found;
    }

    /// <summary>Appends the object's components of type T to a caller's list (no allocation).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._rtDestroyed) into.Add(t);
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in _children) child.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o._parent)
            if ((includeInactive || o._activeInHierarchy) && o.GetComponent<T>() is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        for (var o = this; o != null; o = o._parent)
            if (includeInactive || o._activeInHierarchy) o.GetComponents(found);
        return found;
    }

    /// <summary>A copy of the object's tree with the same name, under the parent or a root of the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => ObjectCopier.Instantiate(original, parent);

    // ---- finding ----

    /// <summary>A descendant by relative path ("Child/Grandchild"), inactive ones included.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
                if (!child._rtDestroyed && child.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// An active object of the loaded scenes by name, or by slash path: "/Root/Child" starts at a
    /// root, "Parent/Child" at any object so named. None when nothing matches.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var fromRoot = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in Scenes.AllRoots())
            if (FindPath(root, parts, fromRoot) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindPath(SceneObject o, string[] parts, bool rootOnly)
    {
        if (!o._activeInHierarchy) return null;
        if (o.Name == parts[0])
        {
            var current = o;
            for (var i = 1; i < parts.Length && current != null; i++)
            {
                SceneObject? next = null;
                foreach (var child in current._children)
                    if (child._activeInHierarchy && child.Name == parts[i]) { next = child; break; }
                current = next;
            }
            if (current != null) return current;
        }
        if (rootOnly) return null;
        foreach (var child in o._children)
            if (FindPath(child, parts, false) is { } hit) return hit;
        return null;
    }

    /// <summary>The first T on an object of the loaded scenes, in tree order (also before its OnCreated has run).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Scenes.AllRoots())
            if (root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var root in Scenes.AllRoots()) root.GetComponentsInChildren(found, includeInactive);
        return found;
    }

    // ---- messages ----

    /// <summary>Calls the named method on every component of this object.</summary>
    public void SendMessage(string method, EMessageMode mode = EMessageMode.RequireReceiver) =>
        Messages.Send(this, method, Messages.NoArgument, mode, EMessageScope.Self);

    public void SendMessage(string method, object? argument, EMessageMode mode = EMessageMode.RequireReceiver) =>
        Messages.Send(this, method, argument, mode, EMessageScope.Self);

    /// <summary>Calls the named method on this object and every active object below it.</summary>
    public void BroadcastMessage(string method, object? argument = null, EMessageMode mode = EMessageMode.RequireReceiver) =>
        Messages.Send(this, method, argument ?? Messages.NoArgument, mode, EMessageScope.Children);

    /// <summary>Calls the named method on this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string method, object? argument = null, EMessageMode mode = EMessageMode.RequireReceiver) =>
        Messages.Send(this, method, argument ?? Messages.NoArgument, mode, EMessageScope.Upwards);

    public override string ToString() => Name;
}
