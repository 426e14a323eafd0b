using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// A signal receiver that destroys named scene objects. The names are looked up once, at the first
/// signal, among the active objects; every signal then destroys what was found.
/// </summary>
public sealed class ObjectDestroy : Component
{
    public string[]? objects;
    private List<SceneObject>? _sceneObjects;

    public void OnSignal()
    {
        if (_sceneObjects == null)
        {
            _sceneObjects = new List<SceneObject>();
            foreach (var name in objects ?? Array.Empty<string>())
            {
                var found = string.IsNullOrEmpty(name) ? null : SceneObject.Find(name);
                if (found != null) _sceneObjects.Add(found);
                else if (HostFlags.IsDevelopmentBuild) Log.Warning("Object Destroy could not find " + name + " (will not be able to destroy)", this);
            }
        }
        foreach (var found in _sceneObjects) Utils.DestroySceneObject(found);
    }
}
