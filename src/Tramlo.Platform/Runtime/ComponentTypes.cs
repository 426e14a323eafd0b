using System.Reflection;

namespace Tramlo.Platform;

/// <summary>
/// The component types that scene files, templates and bundles may create, by short or full name.
/// Every concrete component type of the platform's assembly and of each assembly the host adds with
/// <see cref="RegisterAssembly"/> is registered on first use; single types (tests, plug-ins) register
/// explicitly. A short name two registered types share must be given in full.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private static bool _scanned;
    private static readonly object _gate = new();

    [OutlivesReset("set-once registry: which assemblies hold the app's components is a fact of the program, set once by the host, not state a test or a new run should start without")]
    private static readonly List<Assembly> _assemblies = [typeof(Component).Assembly];

    static ComponentTypes() => ProcessState.RegisterReset(Reset);

    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Makes every concrete component type of the assembly creatable from scene files; once per assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (_gate)
        {
            if (_assemblies.Contains(assembly)) return;
            _assemblies.Add(assembly);
            if (_scanned) Scan(assembly);
        }
    }

    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        lock (_gate)
        {
            EnsureScanned();
            Add(type);
        }
    }

    /// <summary>The registered type of that name; false when none, or when a short name is shared.</summary>
    public static bool TryGet(string name, out Type type)
    {
        lock (_gate)
        {
            EnsureScanned();
            if (!_ambiguous.Contains(name) && _byName.TryGetValue(name, out type!)) return true;
            type = null!;
            return false;
        }
    }

    internal static bool IsAmbiguous(string name)
    {
        lock (_gate) return _ambiguous.Contains(name);
    }

    private static void EnsureScanned()
    {
        if (_scanned) return;
        _scanned = true;
        foreach (var assembly in _assemblies) Scan(assembly);
    }

    private static void Scan(Assembly assembly)
    {
        foreach (var type in SafeTypes(assembly))
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters)
                Add(type);
    }

    private static void Add(Type type)
    {
        _byName[type.FullName!] = type;
        if (_byName.TryGetValue(type.Name, out var other) && other != type) _ambiguous.Add(type.Name);
        else _byName[type.Name] = type;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    private static void Reset()
    {
        lock (_gate)
        {
            _byName.Clear();
            _ambiguous.Clear();
            _scanned = false;
        }
    }
}
