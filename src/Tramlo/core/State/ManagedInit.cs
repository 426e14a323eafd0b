/*
 * Finds the initialisable components on a scene object, optionally including its children, and
 * initialises them one after another. FindAndInitialize collects the targets, applies the filter
 * and passes each accepted one to SafeInititialize, which decides whether to call it and checks
 * the result.
 */
using Tramlo.Platform;

namespace Tramlo.Core;

public enum EManagedInitType
{
    FULL = 0,
    RESET = 1,
}

/// <summary>A component that is initialised explicitly rather than by its own callbacks.</summary>
public interface IManagedInitTarget
{
    void Initialize(EManagedInitType initType);

    bool _pIsInitialized { get; }
}

/// <summary>Explicit initialisation of a scene object's components, with a check that it took.</summary>
public static class ManagedInitUtil
{
    public static IManagedInitTarget[] FindTargets(SceneObject? obj, bool findInChildren, bool includeInactive)
    {
        // A null or dead object gives an empty array, so FindAndInitialize then does nothing.
        if (!obj.IsAlive()) return Array.Empty<IManagedInitTarget>();
        var found = findInChildren
            ? obj!.GetComponentsInChildren<IManagedInitTarget>(includeInactive)
            : obj!.GetComponents<IManagedInitTarget>();
        return found.ToArray();
    }

    public static void SafeInititialize(IManagedInitTarget? target, EManagedInitType initType)
    {
        if (target == null) return;
        // Only FULL is skipped for a target that is already initialised; RESET reaches Initialize
        // whatever the flag says, and its outcome isn't checked below.
        if (initType == EManagedInitType.FULL && target._pIsInitialized) return;
        target.Initialize(initType);
        if (initType == EManagedInitType.FULL && !target._pIsInitialized)
            Log.Error("[ManagedInit.SafeInititialize] Target '" + target + "' was not initialized!");
    }

    public static void FindAndInitialize(EManagedInitType initType, SceneObject? obj, bool findInChildren,
        bool includeInactive, Predicate<IManagedInitTarget>? filter = null)
    {
        foreach (var target in FindTargets(obj, findInChildren, includeInactive))
            if (filter == null || filter(target)) SafeInititialize(target, initType);
    }
}
