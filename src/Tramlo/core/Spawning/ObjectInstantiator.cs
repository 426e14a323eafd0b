using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>Makes and disposes of instances for a user that does not care how they are made.</summary>
public interface IObjectInstantiator
{
    /// <summary>A new instance, or none.</summary>
    SceneObject? CreateInstance();

    void DestroyInstance(SceneObject? inst);

    /// <summary>Whether instances may be kept and reused instead of destroyed.</summary>
    bool _pCanReuseInstances { get; }
}

public static class ObjectInstantiator
{
    /// <summary>The component of the object that is an instantiator, or none.</summary>
    public static IObjectInstantiator? GetObjectInstantiator(SceneObject? obj) =>
        obj.IsAlive() ? obj!.GetComponent<IObjectInstantiator>() : null;
}

/// <summary>The simplest instantiator: copies of one template, destroyed when done with.</summary>
public sealed class BasicTemplateInstantiator : Component, IObjectInstantiator
{
    public SceneObject? _template;

    public SceneObject? CreateInstance() => _template.IsAlive() ? SceneObject.Instantiate(_template!) : null;

    public void DestroyInstance(SceneObject? inst)
    {
        if (inst.IsAlive()) Utils.DestroySceneObject(inst);
    }

    public bool _pCanReuseInstances => false;
}
