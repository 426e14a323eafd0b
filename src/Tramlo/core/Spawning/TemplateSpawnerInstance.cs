using System.Collections;
using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>What the spawner knows of an instance it handed out: its cache, and whether it is out now.</summary>
public sealed class CachedObjectData
{
    public ObjectCache? cacheObjectBelongsTo;
    /// <summary>True while handed out.</summary>
    public bool isActive;
}

/// <summary>
/// The scene component that holds the template spawner's caches, one per template, each a group
/// object under this component's object. Reached through <see cref="TemplateSpawner.Instance"/>.
/// </summary>
public sealed class TemplateSpawnerInstance : Component
{
    /// <summary>One cache per template; the resource's data may hold caches already.</summary>
    public List<ObjectCache>? caches;

    /// <summary>Every instance handed out so far, with its cache and state.</summary>
    public Dictionary<SceneObject, CachedObjectData> activeCachedObjects { get; private set; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The component's own object, parent of all cache groups.</summary>
    public SceneObject? spawnerGroup { get; private set; }

    private readonly Action<SceneObject> _forget;

    public TemplateSpawnerInstance() => _forget = instance => activeCachedObjects.Remove(instance);

    public void initialise()
    {
        spawnerGroup = SceneObject;
        caches ??= new List<ObjectCache>();
        activeCachedObjects = new Dictionary<SceneObject, CachedObjectData>(ReferenceEqualityComparer.Instance);
    }

    private List<ObjectCache> Caches => caches ??= new List<ObjectCache>();

    private ObjectCache? CacheOf(SceneObject template)
    {
        foreach (var cache in Caches)
            if (cache != null && ReferenceEquals(cache.template, template)) return cache;
        return null;
    }

    /// <summary>An instance of the template from its cache (made with one instance when missing), placed and active.</summary>
    public SceneObject? Spawn(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (!template.IsAlive())
        {
            if (HostFlags.IsDevelopmentBuild) Log.Warning("Cannot spawn null template", this);
            return null;
        }
        var cache = CacheOf(template!);
        if (cache == null)
        {
            cache = new ObjectCache { template = template };
            cache.Initialize(spawnerGroup, 1);
            Caches.Add(cache);
        }
        cache._onDropped = _forget;
        var instance = cache.GetNextObjectInCache();
        if (instance == null) return null;
        instance.Transform.Position = position;
        instance.Transform.Rotation = rotation;
        instance.SetActive(true);

        if (activeCachedObjects.TryGetValue(instance, out var record)) record.isActive = true;
        else activeCachedObjects[instance] = new CachedObjectData { cacheObjectBelongsTo = cache, isActive = true };
        return instance;
    }

    /// <summary>Parks an instance this spawner handed out; anything else is destroyed for real.</summary>
    public void Destroy(SceneObject? objectToDestroy)
    {
        if (objectToDestroy == null) return;
        if (!activeCachedObjects.TryGetValue(objectToDestroy, out var record))
        {
            Utils.DestroySceneObject(objectToDestroy);
            return;
        }
        if (!objectToDestroy.IsAlive())
        {
            activeCachedObjects.Remove(objectToDestroy);
            return;
        }
        var group = record.cacheObjectBelongsTo?.group;
        if (group.IsAlive()) objectToDestroy.SetParent(group);
        objectToDestroy.SetActive(false);
        record.isActive = false;
    }

    /// <summary>Grows the template's cache to at least <paramref name="minQuantity"/>, one instance per frame.</summary>
    public IEnumerator PrePopulateCache(SceneObject template, int minQuantity)
    {
        var cache = CacheOf(template);
        if (cache == null)
        {
            cache = new ObjectCache { template = template };
            cache.Initialize(spawnerGroup, 0);
            Caches.Add(cache);
        }
        else if (cache.cacheSize >= minQuantity) yield break;

        var inner = prePopulateCache(cache, minQuantity);
        while (inner.MoveNext()) yield return inner.Current;
    }

    /// <summary>Logs, waits for the end of the frame, then adds one instance per end of frame until the size is reached (at least one).</summary>
    public IEnumerator prePopulateCache(ObjectCache cacheToIncrease, int minQuantity)
    {
        if (HostFlags.IsDevelopmentBuild)
            Log.Info("TemplateSpawnerInstance: Increasing cache for [" + cacheToIncrease.template?.Name + "] from ["
                + cacheToIncrease.cacheSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] => ["
                + minQuantity.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", this);
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            cacheToIncrease.incrementCacheSize();
            if (cacheToIncrease.cacheSize >= minQuantity) yield break;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void EmptyCache(Action? onComplete) => StartRoutine(EmptyCacheRoutine(onComplete));

    /// <summary>Empties one cache per frame, last first; the completion comes in the step after the last one.</summary>
    public IEnumerator EmptyCacheRoutine(Action? onComplete)
    {
        var position = Caches.Count;
        while (true)
        {
            position--;
            if (position < 0)
            {
                onComplete?.Invoke();
                yield break;
            }
            if (position < Caches.Count) RemoveCacheAt(position);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Removes every cache of the template, last first, with its instances and group.</summary>
    public void EmptyObjectFromCache(SceneObject? objectToRemove)
    {
        for (var i = Caches.Count - 1; i >= 0; i--)
        {
            var cache = Caches[i];
            if (cache == null || objectToRemove == null || !ReferenceEquals(cache.template, objectToRemove)) continue;
            Log.Info("Removing object cache for [" + objectToRemove.Name + "]", this);
            RemoveCacheAt(i);
        }
    }

    private void RemoveCacheAt(int index)
    {
        var cache = Caches[index];
        if (cache != null)
        {
            foreach (var instance in cache.objects)
                if (instance != null) activeCachedObjects.Remove(instance);
            cache.clearCache();
            cache.template = null;
            Utils.DestroySceneObject(cache.group);
            cache.group = null;
        }
        Caches.RemoveAt(index);
    }
}
