using System.Collections;
using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>The spawned objects of one tag.</summary>
public sealed class TagKeeper
{
    public List<SceneObject> objectsWithTag = new();
}

/// <summary>
/// Hands out instances of templates from per-template caches of parked instances and takes them
/// back by parking them again, and keeps the spawned objects by tag so that live objects of a tag
/// are listed without searching the scene. The caches live on the <see cref="TemplateSpawnerInstance"/>
/// of an object made from the template <see cref="TEMPLATE_NAME"/> on first use.
/// </summary>
public static class TemplateSpawner
{
    public const string UNTAGGED = SceneObject.UNTAGGED;
    public const string TEMPLATE_NAME = "TemplateSpawner";

    private static Dictionary<string, SceneObject>? resourcesTemplates;
    private static Dictionary<string, TagKeeper>? objectsWithTags;
    private static SceneObject? templateSpawnerInstance;
    private static TemplateSpawnerInstance? templateSpawnerScript;

    static TemplateSpawner() => ProcessState.RegisterReset(() =>
    {
        resourcesTemplates = null;
        objectsWithTags = null;
        templateSpawnerInstance = null;
        templateSpawnerScript = null;
    });

    /// <summary>The spawner's component, made from its template when there is none (while the app runs).</summary>
    public static TemplateSpawnerInstance? Instance
    {
        get
        {
            if (!templateSpawnerInstance.IsAlive() && Runtime.IsPlaying)
            {
                templateSpawnerInstance = Templates.Instantiate(TEMPLATE_NAME);
                templateSpawnerScript = null;
                if (templateSpawnerInstance == null) return null;
                templateSpawnerScript = templateSpawnerInstance.GetComponent<TemplateSpawnerInstance>();
                if (templateSpawnerScript == null)
                {
                    Log.Warning("[TemplateSpawner] the template '" + TEMPLATE_NAME + "' carries no TemplateSpawnerInstance; one is added");
                    templateSpawnerScript = templateSpawnerInstance.AddComponent<TemplateSpawnerInstance>();
                }
                templateSpawnerScript.initialise();
            }
            return templateSpawnerScript.IsAlive() ? templateSpawnerScript : null;
        }
    }

    // ---- spawning ----

    /// <summary>An instance of the template of that name (loaded once and remembered); none when it does not load.</summary>
    public static SceneObject? Spawn(string resourceTemplateName, Vector3 position, Quaternion rotation)
    {
        var template = LoadTemplate(resourceTemplateName);
        return template == null ? null : Spawn(template, position, rotation);
    }

    /// <summary>An instance of the template, active at the given place and registered under its tag.</summary>
    public static SceneObject? Spawn(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (!template.IsAlive())
        {
            if (HostFlags.IsDevelopmentBuild) Log.Warning("Cannot spawn null template");
            return null;
        }
        var spawned = Instance?.Spawn(template, position, rotation);
        if (spawned != null) AddObjectToTaglist(spawned);
        return spawned;
    }

    /// <summary>Gives an instance back (parked for reuse); an object the spawner did not make is destroyed.</summary>
    public static void Destroy(SceneObject? objectToDestroy)
    {
        removeObjectFromTaglist(objectToDestroy);
        Instance?.Destroy(objectToDestroy);
    }

    /// <summary>A routine that grows the template's cache to at least <paramref name="minQuantity"/>, one instance per frame.</summary>
    public static IEnumerator PrePopulateCache(SceneObject? template, int minQuantity)
    {
        if (!template.IsAlive()) yield break;
        var spawner = Instance;
        if (spawner == null) yield break;
        var inner = spawner.PrePopulateCache(template!, minQuantity);
        while (inner.MoveNext()) yield return inner.Current;
    }

    public static IEnumerator PrePopulateCache(string resourcesTemplateName, int minQuantity)
    {
        var template = LoadTemplate(resourcesTemplateName);
        if (template == null) yield break;
        var inner = PrePopulateCache(template, minQuantity);
        while (inner.MoveNext()) yield return inner.Current;
    }

    /// <summary>Empties every cache, one per frame, as a routine on the spawner's component.</summary>
    public static void EmptyCache(Action? onComplete) => Instance?.EmptyCache(onComplete);

    /// <summary>The same routine, for a caller that runs it itself.</summary>
    public static IEnumerator EmptyCacheRoutine(Action? onComplete)
    {
        var spawner = Instance;
        if (spawner == null) yield break;
        var inner = spawner.EmptyCacheRoutine(onComplete);
        while (inner.MoveNext()) yield return inner.Current;
    }

    public static void EmptyObjectFromCache(SceneObject? objectToRemove) => Instance?.EmptyObjectFromCache(objectToRemove);

    /// <summary>The instances of all caches, parked or handed out.</summary>
    public static int numObjectsCached
    {
        get
        {
            var caches = Instance?.caches;
            if (caches == null) return 0;
            var total = 0;
            foreach (var cache in caches) total += cache?.cacheSize ?? 0;
            return total;
        }
    }

    private static SceneObject? LoadTemplate(string name)
    {
        resourcesTemplates ??= new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        if (name == null) return null;
        if (resourcesTemplates.TryGetValue(name, out var known) && known.IsAlive()) return known;
        var loaded = Templates.Load(name);
        if (loaded == null) return null;
        resourcesTemplates[name] = loaded;
        return loaded;
    }

    // ---- the tag registry ----

    private static TagKeeper Keeper(string tag)
    {
        objectsWithTags ??= new Dictionary<string, TagKeeper>(StringComparer.Ordinal);
        if (!objectsWithTags.TryGetValue(tag, out var keeper)) objectsWithTags[tag] = keeper = new TagKeeper();
        return keeper;
    }

    /// <summary>Registers the object under its tag, once; untagged objects are never registered.</summary>
    public static void AddObjectToTaglist(SceneObject? objectToAdd)
    {
        if (!objectToAdd.IsAlive() || objectToAdd!.Tag == UNTAGGED) return;
        var keeper = Keeper(objectToAdd.Tag);
        if (!keeper.objectsWithTag.Contains(objectToAdd)) keeper.objectsWithTag.Add(objectToAdd);
    }

    public static void removeObjectFromTaglist(SceneObject? objectToRemove)
    {
        if (objectToRemove == null || objectToRemove.Tag == UNTAGGED || objectsWithTags == null) return;
        if (objectsWithTags.TryGetValue(objectToRemove.Tag, out var keeper)) keeper.objectsWithTag.Remove(objectToRemove);
    }

    /// <summary>Moves a registered object to another tag; an untagged object is left alone, tag included.</summary>
    public static void changeTagOnObject(SceneObject? objectInExistingTaglist, string newTag)
    {
        if (objectInExistingTaglist == null || objectInExistingTaglist.Tag == UNTAGGED) return;
        removeObjectFromTaglist(objectInExistingTaglist);
        objectInExistingTaglist.Tag = newTag ?? UNTAGGED;
        // Untagged objects are never registered, also when they become so here.
        if (objectInExistingTaglist.Tag == UNTAGGED) return;
        var keeper = Keeper(objectInExistingTaglist.Tag);
        if (!keeper.objectsWithTag.Contains(objectInExistingTaglist)) keeper.objectsWithTag.Add(objectInExistingTaglist);
    }

    /// <summary>The live, active objects of the tag (a copy).</summary>
    public static SceneObject[] FindObjectsWithTag(string tag) => Pruned(tag).ToArray();

    /// <summary>The objects of each tag, from the last tag to the first, one after the other.</summary>
    public static SceneObject[] FindObjectsWithTag(string[] tags)
    {
        var result = new List<SceneObject>();
        FindObjectsWithTags(tags, result);
        return result.ToArray();
    }

    /// <summary>Appends the objects of each tag, from the last tag to the first.</summary>
    public static void FindObjectsWithTags(string[] tags, List<SceneObject> result)
    {
        if (tags == null || result == null) return;
        for (var i = tags.Length - 1; i >= 0; i--)
            if (tags[i] != null) result.AddRange(Pruned(tags[i]));
    }

    /// <summary>Sets <paramref name="result"/> to the keeper's own list (shared, not copied).</summary>
    public static void FindObjectsWithTag(string tag, ref List<SceneObject> result) => result = Pruned(tag);

    /// <summary>The tag's list without the destroyed and inactive objects (parked ones drop out until spawned again).</summary>
    private static List<SceneObject> Pruned(string tag)
    {
        var list = Keeper(tag ?? UNTAGGED).objectsWithTag;
        list.RemoveAll(static o => !o.IsAlive() || !o.ActiveInHierarchy);
        return list;
    }
}
