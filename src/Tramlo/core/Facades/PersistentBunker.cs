using System.Collections;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Keeps chosen objects alive across scene loads by parenting them under one kept object. Once-only
/// entries are released (moved back to the scene root) at the end of the frame of the next scene
/// load. The bunker removes itself when its last child leaves.
/// </summary>
public sealed class PersistentBunker : Component
{
    private static PersistentBunker? _Instance;

    private readonly List<Transform> _toRemoveOnNextSceneLoad = new();

    static PersistentBunker() => ProcessState.RegisterReset(() => _Instance = null);

    public static PersistentBunker _pInstance
    {
        get
        {
            if (_Instance.IsAlive()) return _Instance!;
            var obj = new SceneObject(nameof(PersistentBunker));
            obj.KeepAcrossLoads();
            _Instance = obj.AddComponent<PersistentBunker>();
            return _Instance;
        }
    }

    public IReadOnlyList<Transform> _pToRemoveOnNextSceneLoad => _toRemoveOnNextSceneLoad;

    public void Add(Transform item, bool onceOnly)
    {
        item.SetParent(Transform);
        if (onceOnly && !_toRemoveOnNextSceneLoad.Contains(item)) _toRemoveOnNextSceneLoad.Add(item);
    }

    public void Remove(Transform item)
    {
        if (item.Parent == Transform) MoveToActiveSceneRoot(item);
        _toRemoveOnNextSceneLoad.Remove(item);
        if (Transform.ChildCount > 0) return;
        if (ReferenceEquals(_Instance, this)) _Instance = null;
        Destroy(SceneObject);
    }

    // Unparenting alone would leave the item a root of the kept scene; passing it through a root of
    // the active scene makes it a root there, so it goes with the next load again.
    private static void MoveToActiveSceneRoot(Transform item)
    {
        var anchor = new SceneObject("PersistentBunker release");
        item.SetParent(anchor.Transform);
        item.SetParent(null);
        DestroyImmediate(anchor);
    }

    protected override void OnCreated() => Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnTeardown() => Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, ELoadMode mode)
    {
        if (this.IsAlive()) StartRoutine(ReleaseOnceOnlyNextFrame());
    }

    /// <summary>Waits for the end of the frame, then releases the once-only entries, last first.</summary>
    public IEnumerator ReleaseOnceOnlyNextFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        for (int i = _toRemoveOnNextSceneLoad.Count - 1; i >= 0; i--)
        {
            if (i >= _toRemoveOnNextSceneLoad.Count) continue;
            var entry = _toRemoveOnNextSceneLoad[i];
            if (entry.SceneObject.IsAlive()) entry.SetDoPersistBetweenSceneLoads(false, false);
            else _toRemoveOnNextSceneLoad.RemoveAt(i);
        }
    }
}
