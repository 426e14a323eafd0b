using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>A snapshot of a scene object's own active flag, parent and world pose that can be put back.</summary>
public class SceneObjectState
{
    protected bool _isActive;
    protected Transform? _parent;
    protected Vector3 _position;
    protected Quaternion _rotation = Quaternion.Identity;

    public Vector3 _pPosition => _position;
    public Quaternion _pRotation => _rotation;

    public static SceneObjectState? GetState(SceneObject? obj)
    {
        if (!obj.IsAlive()) return null;
        var state = new SceneObjectState();
        state.OnStore(obj);
        return state;
    }

    public static void SetState(SceneObject? obj, SceneObjectState? state)
    {
        if (obj.IsAlive() && state != null) state.OnRestore(obj);
    }

    public void Store(SceneObject? obj) => OnStore(obj);

    public void Restore(SceneObject? obj) => OnRestore(obj);

    protected virtual void OnStore(SceneObject? obj)
    {
        if (!obj.IsAlive()) return;
        _isActive = obj!.ActiveSelf;
        _parent = obj.Transform.Parent;
        _position = obj.Transform.Position;
        _rotation = obj.Transform.Rotation;
    }

    /// <summary>Parent first, so the world pose is applied under the recorded parent.</summary>
    protected virtual void OnRestore(SceneObject? obj)
    {
        if (!obj.IsAlive()) return;
        obj!.Transform.SetParent(_parent != null && _parent.SceneObject.IsAlive() ? _parent : null);
        obj.Transform.Position = _position;
        obj.Transform.Rotation = _rotation;
        obj.SetActive(_isActive);
    }
}
