using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The instances of one template, parked (inactive, under the cache's group) or handed out, with a
/// round-robin cursor. The group itself stays inactive, so copies made into it run no callbacks
/// until they are handed out.
/// </summary>
[Serializable]
public sealed class ObjectCache
{
    public SceneObject? template;
    /// <summary>All instances of this cache, parked or handed out.</summary>
    public List<SceneObject?> objects = new();
    /// <summary>The round-robin cursor into <see cref="objects"/>.</summary>
    public int cacheIndex;
    /// <summary>Parent of the parked instances, named the template's name + " cache".</summary>
    public SceneObject? group;

    /// <summary>Told of each destroyed instance the cache drops, so its owner can forget it too.</summary>
    internal Action<SceneObject>? _onDropped;

    public int cacheSize => objects.Count;

    private string TemplateName => template?.Name ?? "";

    /// <summary>Makes the group under the spawner's object and <paramref name="cacheSize"/> parked instances.</summary>
    public void Initialize(SceneObject? spawnerGroup, int cacheSize)
    {
        objects = new List<SceneObject?>();
        group = new SceneObject(TemplateName + " cache");
        group.SetActive(false);
        if (spawnerGroup.IsAlive()) group.SetParent(spawnerGroup, keepWorld: false);
        for (var i = 0; i < cacheSize; i++) Park(MakeInstance());
    }

    /// <summary>One more parked instance at the end.</summary>
    public void incrementCacheSize() => Park(MakeInstance());

    /// <summary>Takes every instance out of the tag registry and destroys it, last first; the group stays.</summary>
    public void clearCache()
    {
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var instance = objects[i];
            TemplateSpawner.removeObjectFromTaglist(instance);
            objects.RemoveAt(i);
            Utils.DestroySceneObject(instance);
        }
        cacheIndex = 0;
    }

    /// <summary>
    /// The next parked instance, round robin, detached to the scene root and still inactive; when
    /// every instance is in use, a new one (with a warning). Destroyed instances met on the way are
    /// dropped, the cursor staying on the instance that takes the dropped one's place.
    /// </summary>
    public SceneObject? GetNextObjectInCache()
    {
        SceneObject? found = null;
        if (cacheIndex < 0 || cacheIndex >= objects.Count) cacheIndex = 0;
        for (var round = 0; round < objects.Count; round++)
        {
            var candidate = objects[cacheIndex];
            if (!candidate.IsAlive())
            {
                objects.RemoveAt(cacheIndex);
                if (candidate != null) _onDropped?.Invoke(candidate);
                cacheIndex--;
                round--;
                cacheIndex = objects.Count == 0 ? 0 : (cacheIndex + 1) % objects.Count;
                continue;
            }
            if (!candidate!.ActiveSelf)
            {
                found = candidate;
                break;
            }
            cacheIndex = (cacheIndex + 1) % objects.Count;
        }

        if (found == null)
        {
            Log.Warning("TemplateSpawner ObjectCache: Cache size for [" + TemplateName + "] exceeded! Instantiating and increasing cache size to ["
                + (objects.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
            found = MakeInstance();
            if (found == null) return null;
            objects.Add(found);
            found.SetActive(false);
        }

        found.SetParent(null);
        cacheIndex = objects.Count == 0 ? 0 : (cacheIndex + 1) % objects.Count;
        return found;
    }

    /// <summary>A copy of the template made into the (inactive) group; none without a template.</summary>
    private SceneObject? MakeInstance()
    {
        if (!template.IsAlive())
        {
            Log.Warning("TemplateSpawner ObjectCache: the template of [" + TemplateName + " cache] is gone; no instance made");
            return null;
        }
        return SceneObject.Instantiate(template!, group.IsAlive() ? group : null);
    }

    private void Park(SceneObject? instance)
    {
        if (instance == null) return;
        objects.Add(instance);
        instance.SetActive(false);
        if (group.IsAlive() && instance.Parent != group) instance.SetParent(group);
    }
}
