using System.Reflection;

namespace Tramlo.Platform;

/// <summary>
/// The component types that scene files, templates and bundles may create, by short or full name.
/// Every concrete component type of the Tramlo assembly is registered on first use; others (tests,
/// plug-ins) register explicitly. A short name two registered types share must be given in full.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private static bool _scanned;
    private static readonly object _gate = new();

    static ComponentTypes() => ProcessState.RegisterReset(Reset);

    public static void Register<T>() where T : Component => Register(typeof(T));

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
        foreach (var type in SafeTypes(typeof(Component).Assembly))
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
