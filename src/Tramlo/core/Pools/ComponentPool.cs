using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Keeps parked instances of templates, one list per template name, under its own object far out of
/// view. Asking for a name whose list is empty makes a new instance, so this pool never runs out.
/// Parked instances stay active; they are destroyed with the pool's object, whose children they are.
/// </summary>
public class ComponentPool : Component
{
    private static readonly Vector3 _cParkPosition = VectorMath.Down * 999f;

    private readonly Dictionary<string, List<PoolableObject>> _pools = new(StringComparer.Ordinal);
    private readonly List<PoolableObject> _activeObjects = new();

    protected override void OnCreated() => Transform.Position = _cParkPosition;

    /// <summary>The oldest parked instance of the template, made first when none is parked; null when the
    /// template cannot be made (the runtime logs why).</summary>
    public PoolableObject? GetObject(string templateName, bool doActivate)
    {
        PoolableObject? instance = TakeParked(templateName);
        if (instance == null)
        {
            if (CreateAndPoolObject(templateName) == null) return null;
            instance = TakeParked(templateName)!;
        }
        _activeObjects.Add(instance);
        instance._isActive = true;
        if (doActivate) instance.Activate();
        return instance;
    }

    public PoolableObject? CreateAndPoolObject(string templateName)
    {
        SceneObject? copy = Templates.Instantiate(templateName);
        return copy == null ? null : PoolObject(copy, templateName);
    }

    public void CreateAndPoolObject(string templateName, int num)
    {
        for (int i = 0; i < num; i++) CreateAndPoolObject(templateName);
    }

    /// <summary>Adopts <paramref name="obj"/> as an instance of <paramref name="templateName"/> and parks it.</summary>
    public PoolableObject PoolObject(SceneObject obj, string templateName)
    {
        if (!_pools.ContainsKey(templateName)) _pools[templateName] = new List<PoolableObject>();
        PoolableObject poolable = obj.GetComponent<PoolableObject>() ?? obj.AddComponent<PoolableObject>();
        poolable._objectPool = this;
        poolable._templateName = templateName;
        ReturnObject(poolable);
        return poolable;
    }

    /// <summary>Parks an instance at the end of its template's list. An instance that is already parked is
    /// left where it is, so that it can never be handed to two callers.</summary>
    public void ReturnObject(PoolableObject obj)
    {
        if (!_pools.TryGetValue(obj._templateName, out var parked))
            throw new KeyNotFoundException("No pooled template named '" + obj._templateName + "'.");
        if (parked.Contains(obj)) return;
        obj._isActive = false;
        obj.SceneObject.SetParent(SceneObject, keepWorld: false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        parked.Add(obj);
        _activeObjects.Remove(obj);
    }

    protected override void OnTeardown()
    {
        foreach (var parked in _pools.Values) parked.Clear();
        _pools.Clear();
    }

    private PoolableObject? TakeParked(string templateName)
    {
        if (!_pools.TryGetValue(templateName, out var parked)) return null;
        while (parked.Count > 0)
        {
            PoolableObject first = parked[0];
            parked.RemoveAt(0);
            // An instance destroyed while parked is forgotten rather than handed out.
            if (first.IsAlive()) return first;
        }
        return null;
    }
}
