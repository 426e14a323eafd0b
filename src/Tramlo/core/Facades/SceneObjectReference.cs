using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Registers a scene object, or one of its components, under a name so that it can be found from
/// anywhere. The first reference of a name keeps it; a second is refused.
/// </summary>
public sealed class SceneObjectReference : Component
{
    public const string LOG_TAG = "[SceneObjectReference] ";

    private static readonly Dictionary<string, SceneObjectReference> _sReferencesDict = new(StringComparer.Ordinal);

    /// <summary>The name to register under (scene data); empty means the scene object's name.</summary>
    public string _nameOverride = "";

    /// <summary>The component the reference stands for (scene data); empty means the scene object itself.</summary>
    public Component? _component;

    private Type _type = typeof(SceneObject);

    static SceneObjectReference() => ProcessState.RegisterReset(_sReferencesDict.Clear);

    public string _pName => string.IsNullOrEmpty(_nameOverride) ? Name : _nameOverride;

    public Type _pType => _type;

    public static SceneObject? FindSceneObject(string? name)
    {
        var reference = Lookup(name);
        return reference.IsAlive() ? reference!.SceneObject : null;
    }

    public static T? FindComponent<T>(string? name) where T : class
    {
        var reference = Lookup(name);
        if (!reference.IsAlive() || !reference!._component.IsAlive()) return null;
        if (!typeof(T).IsAssignableFrom(reference._type)) return null;
        return reference._component as T;
    }

    /// <summary>Takes the component's type again, without registering.</summary>
    public void Initialize() => _type = _component?.GetType() ?? typeof(SceneObject);

    protected override void OnCreated()
    {
        Initialize();
        var name = _pName;
        if (_sReferencesDict.ContainsKey(name))
            Log.Error(LOG_TAG + "Already registered reference named '" + name + "'");
        else
            _sReferencesDict.Add(name, this);
    }

    // Removes the name's entry whichever reference holds it, as the registry keeps one per name.
    protected override void OnTeardown()
    {
        var name = _pName;
        if (!_sReferencesDict.Remove(name))
            Log.Warning(LOG_TAG + "Reference named '" + name + "' not registered");
    }

    private static SceneObjectReference? Lookup(string? name) =>
        !string.IsNullOrEmpty(name) && _sReferencesDict.TryGetValue(name, out var reference) ? reference : null;
}
