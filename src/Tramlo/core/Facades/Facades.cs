using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// One static slot per facade type. A facade registers itself when it comes up; others read the
/// slot. It holds a reference only and never creates anything.
/// </summary>
public static class Facades<T> where T : class
{
    private static T? _instance;

    static Facades() => ProcessState.RegisterReset(() => _instance = null);

    public static T? Instance => _instance;

    /// <summary>
    /// Takes <paramref name="instance"/>, nothing included (which empties the slot). Replacing a held
    /// instance, even by itself, is warned about: two facades of one kind usually mean a scene fault.
    /// </summary>
    public static void Register(T? instance)
    {
        if (instance != null && _instance != null)
            Log.Warning("Overwritten pre-existing singleton reference for " + typeof(T).FullName);
        _instance = instance;
    }
}
