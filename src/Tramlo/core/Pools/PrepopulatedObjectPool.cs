using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Named pools of instances made ahead in the scene data and parked inactive. Instances are taken by
/// pool name, or at random among several names, and given back by object name; a pool may make new
/// instances from its template when it runs dry.
/// </summary>
public class PrepopulatedObjectPool : Component
{
    private const string _cNoPools = "ObjectPool: No objects defined! Cannot return object";

    /// <summary>The live pool: set at creation, cleared at teardown.</summary>
    public static PrepopulatedObjectPool? Instance { get; private set; }

    public PrepopulatedObjectPoolEntry?[]? objectPools;

    static PrepopulatedObjectPool() => ProcessState.RegisterReset(() => Instance = null);

    protected override void OnCreated() => Instance = this;

    protected override void OnTeardown()
    {
        if (Instance == this) Instance = null;
    }

    public bool hasAvalibleObject(string?[]? objectNames)
    {
        if (objectNames == null) return false;
        foreach (string? name in objectNames)
        {
            if (!string.IsNullOrEmpty(name) && hasAvalibleObject(name)) return true;
        }
        return false;
    }

    public bool hasAvalibleObject(string objectName)
    {
        if (objectPools == null) return false;
        foreach (var entry in objectPools)
        {
            if (checkObjectPool(entry, objectName)) return true;
        }
        return false;
    }

    /// <summary>The entry is the pool of that name and can give out an instance.</summary>
    public static bool checkObjectPool(PrepopulatedObjectPoolEntry? entry, string name) =>
        namecheckObjectPool(entry, name) && entry!.instancePool != null && (entry.instancePool.Length > 0 || entry.doAllowOverflow);

    public static bool namecheckObjectPool(PrepopulatedObjectPoolEntry? entry, string name) => entry != null && entry.name == name;

    /// <summary>An instance from one of the named pools that can give one, drawn at random; none when none can.</summary>
    public SceneObject? getObject(string?[]? objectNames)
    {
        if (objectPools == null || objectPools.Length == 0)
        {
            Log.Error(_cNoPools);
            return null;
        }
        if (objectNames == null) return null;
        var candidates = new List<int>();
        foreach (string? name in objectNames)
        {
            if (name == null) continue;
            int index = Array.FindIndex(objectPools, entry => checkObjectPool(entry, name));
            if (index >= 0) candidates.Add(index);
        }
        if (candidates.Count == 0) return null;
        return objectPools[candidates[HostRandom.Range(0, candidates.Count)]]!.removeObjectFromPool();
    }

    public SceneObject? getObject(string objectName)
    {
        if (objectPools == null || objectPools.Length == 0)
        {
            Log.Error(_cNoPools);
            return null;
        }
        foreach (var entry in objectPools)
        {
            if (namecheckObjectPool(entry, objectName)) return entry!.removeObjectFromPool();
        }
        Log.Warning("ObjectPool: Unable to find object pool for [" + objectName + "]");
        return null;
    }

    /// <summary>Parks the object in the pool of its name, or destroys it when there is none.</summary>
    public void disposeOfObject(SceneObject? objectToDispose)
    {
        if (objectToDispose == null || objectPools == null || objectPools.Length == 0)
        {
            Log.Error("ObjectPool: Object or object pools were null or empty. Cannot return object to pool");
            if (objectToDispose != null) Utils.DestroySceneObject(objectToDispose);
            return;
        }
        foreach (var entry in objectPools)
        {
            if (namecheckObjectPool(entry, objectToDispose.Name))
            {
                entry!.addObjectToPool(objectToDispose);
                return;
            }
        }
        Utils.DestroySceneObject(objectToDispose);
    }
}
