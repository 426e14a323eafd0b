using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>One named pool of a <see cref="PrepopulatedObjectPool"/>, set in the scene data. Its array is
/// rebuilt on every take (from the front) and give-back (at the end).</summary>
[Serializable]
public sealed class PrepopulatedObjectPoolEntry
{
    /// <summary>An instance belongs to the pool whose name equals its object name.</summary>
    public string name = "";

    /// <summary>What overflow instances are made from.</summary>
    public SceneObject? objectTemplate;

    /// <summary>Informational; raised by one for every overflow instance made.</summary>
    public int poolSize = 1;

    public bool doAllowOverflow;

    /// <summary>Parent and park position of given-back instances.</summary>
    public SceneObject? poolRoot;

    /// <summary>The parked, inactive instances; the first is taken first.</summary>
    public SceneObject?[]? instancePool;

    public SceneObject? removeObjectFromPool()
    {
        if (instancePool == null)
        {
            Log.Warning("ObjectPool: Pool [" + name + "] was Null!");
            return null;
        }
        if (instancePool.Length > 0)
        {
            SceneObject? instance = instancePool[0];
            instancePool = instancePool[1..];
            if (!instance.IsAlive()) return null; // destroyed while parked
            instance!.SetParent(null);
            instance.SetActive(true);
            return instance;
        }
        if (doAllowOverflow && objectTemplate.IsAlive())
        {
            SceneObject made = SceneObject.Instantiate(objectTemplate!);
            made.Name = made.Name.Replace("(Clone)", "");
            poolSize++;
            return made;
        }
        Log.Warning("ObjectPool: Pool [" + name + "] was Empty! Consider increasing pool size.");
        return null;
    }

    /// <summary>Parks an instance at the end, inactive, at the pool root's pose. An instance already parked
    /// stays once, so that it can never be handed out twice.</summary>
    public void addObjectToPool(SceneObject? poolObject)
    {
        if (instancePool == null || poolRoot == null || poolObject == null)
        {
            Log.Error("ObjectPool: Pool, pool root or pool object was null!");
            return;
        }
        if (Array.IndexOf(instancePool, poolObject) >= 0) return;
        var grown = new SceneObject?[instancePool.Length + 1];
        Array.Copy(instancePool, grown, instancePool.Length);
        poolObject.Transform.Position = poolRoot.Transform.Position;
        poolObject.Transform.Rotation = poolRoot.Transform.Rotation;
        poolObject.SetParent(poolRoot);
        poolObject.SetActive(false);
        grown[^1] = poolObject;
        instancePool = grown;
    }
}
