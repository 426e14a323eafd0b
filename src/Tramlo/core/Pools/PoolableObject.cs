using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Marks an instance owned by a <see cref="ComponentPool"/>; subclasses react to being handed out.</summary>
public class PoolableObject : Component
{
    /// <summary>The pool that owns the instance.</summary>
    public ComponentPool? _objectPool { get; internal set; }

    /// <summary>True while handed out.</summary>
    public bool _isActive { get; internal set; }

    /// <summary>The template the instance was made from; names its list in the pool.</summary>
    public string _templateName { get; internal set; } = "";

    /// <summary>Gives the instance back to its pool (nothing for an instance no pool owns).</summary>
    public virtual void ReturnToPool() => _objectPool?.ReturnObject(this);

    public virtual void Activate() { }
}
