using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Singleton base for a scene component: found in the scene or created on first use, kept across
/// scene loads, and removing any second instance. By default destroying the instance is final: the
/// type has no instance for the rest of the run.
/// </summary>
public abstract class KovrinBehaviourSingleton<T> : Component where T : KovrinBehaviourSingleton<T>, new()
{
    private static T? _instance;
    private static bool _hasBeenInitialised;
    private static bool _hasBeenFinalDestroyed;

    // Per instance; a deriving type or the scene may change them before the creation step runs.
    public bool _persistAcrossSceneLoads = true;
    public bool _isAutoInitialise = true;
    public bool _allowBeingDestroyed;

    private bool _isInitialised;

    static KovrinBehaviourSingleton() => ProcessState.RegisterReset(() =>
    {
        _instance = null;
        _hasBeenInitialised = false;
        _hasBeenFinalDestroyed = false;
    });

    public static bool _pExists => _instance.IsAlive();

    public static T? _pInstance
    {
        get
        {
            if (_hasBeenFinalDestroyed) return null;
            if (_instance.IsAlive()) return _instance;

            var component = SceneObject.FindObjectOfType<T>();
            if (!component.IsAlive())
                component = new SceneObject(typeof(T).FullName ?? typeof(T).Name).AddComponent<T>();
            if (_hasBeenFinalDestroyed) return null;

            _instance = component;
            if (component!._isAutoInitialise)
            {
                if (!component._isInitialised) component.Initialise();
            }
            else if (!_hasBeenInitialised)
            {
                Log.Error(typeof(T).FullName + " was not initialised before it's instance was accessed!");
            }
            return _instance;
        }
    }

    protected void Initialise()
    {
        OnInitialise();
        _isInitialised = true;
        _hasBeenInitialised = true;
    }

    protected virtual void OnInitialise() { }

    protected override void OnCreated()
    {
        if (_persistAcrossSceneLoads) SceneObject.KeepAcrossLoads();
        if (!_instance.IsAlive() && !_hasBeenFinalDestroyed)
        {
            _instance = (T)this;
            if (_isAutoInitialise && !_hasBeenInitialised) Initialise();
            return;
        }
        if (!ReferenceEquals(_instance, this)) Destroy(SceneObject);
    }

    protected override void OnTeardown()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        _hasBeenFinalDestroyed = !_allowBeingDestroyed;
    }
}
