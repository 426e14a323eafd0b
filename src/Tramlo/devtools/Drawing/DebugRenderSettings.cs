/*
 * Gates debug drawing by category through one shared settings component. Drawing code asks the
 * static query, which reads the shared reference and picks the matching switch. That reference is
 * filled either by a component registering itself when it starts or by the first read of the
 * instance property during play, and a process reset clears it.
 */
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// One switch per category of debug drawing, asked through <see cref="IsTypeEnabled"/>: never
/// outside the editor; always in the editor while no settings object exists; else the switch.
/// </summary>
public sealed class DebugRenderSettings : Component
{
    public enum RENDER_TYPE
    {
        PLAYER = 0, SPAWNERS = 1, BEHAVIOUR = 2, JUMPLINK = 3, COLLIDER_2D = 4, COLLISION_TREE_NODES = 5, CONTACTS = 6,
        WEAPONS = 7, PATHS = 8, KNOWLEDGE = 9, ANIMATION_CONTROLLER = 10, UPGRADE_SCREEN = 11, MISC_TEMP = 12, FLOW = 13,
        PURCHASE = 14, CREDITS = 15,
    }

    public const string OBJECT_NAME = "DebugRenderSettings";

    private static DebugRenderSettings? _instance;

    public bool _player;
    public bool _spawners;
    public bool _behaviour;
    public bool _jumpLink;
    public bool _collider2d;
    public bool _collisionTreeNodes;
    public bool _contacts;
    public bool _weapons;
    public bool _paths;
    public bool _knowledge;
    public bool _animationController;
    public bool _upgradeScreen;
    public bool _miscTemp;
    public bool _flow;
    public bool _purchase;
    public bool _credits;

    static DebugRenderSettings() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>The settings object; while the game plays and none exists, one is made (all switches off).</summary>
    public static DebugRenderSettings? _pInstance
    {
        get
        {
            // Creating the object changes what the query answers: in the editor, categories that
            // were all on for want of settings turn off until their switches are set.
            if (!_instance.IsAlive() && Runtime.IsPlaying)
                _instance = new SceneObject(OBJECT_NAME).AddComponent<DebugRenderSettings>();
            return _instance.IsAlive() ? _instance : null;
        }
        set
        {
            // Assigning the instance already held destroys nothing; any other value, null
            // included, destroys the live one's whole scene object, not just this component.
            if (_instance.IsAlive() && !ReferenceEquals(_instance, value))
            {
                Log.Warning("DebugRenderSettings._pInstance - we are setting an instance, but we already have one, this is bad and will invoke an on the spot destroy, investigate.");
                HostObject.DestroyImmediate(_instance!.SceneObject);
            }
            _instance = value;
        }
    }

    public static bool IsTypeEnabled(RENDER_TYPE type)
    {
        if (!HostFlags.IsEditor) return false;
        // Reads the field rather than the property, so that asking never creates the settings
        // object.
        if (!_instance.IsAlive()) return true;
        return _instance!.Switch(type);
    }

    protected override void OnStarted()
    {
        SceneObject.KeepAcrossLoads();
        // When a second component starts, it replaces the first; one made by the getter only
        // registers itself again.
        _pInstance = this;
    }

    /// <summary>
    /// A new category needs a field and an arm here; without the arm it stays off whenever a
    /// settings object exists.
    /// </summary>
    private bool Switch(RENDER_TYPE type) => type switch
    {
        RENDER_TYPE.PLAYER => _player,
        RENDER_TYPE.SPAWNERS => _spawners,
        RENDER_TYPE.BEHAVIOUR => _behaviour,
        RENDER_TYPE.JUMPLINK => _jumpLink,
        RENDER_TYPE.COLLIDER_2D => _collider2d,
        RENDER_TYPE.COLLISION_TREE_NODES => _collisionTreeNodes,
        RENDER_TYPE.CONTACTS => _contacts,
        RENDER_TYPE.WEAPONS => _weapons,
        RENDER_TYPE.PATHS => _paths,
        RENDER_TYPE.KNOWLEDGE => _knowledge,
        RENDER_TYPE.ANIMATION_CONTROLLER => _animationController,
        RENDER_TYPE.UPGRADE_SCREEN => _upgradeScreen,
        RENDER_TYPE.MISC_TEMP => _miscTemp,
        RENDER_TYPE.FLOW => _flow,
        RENDER_TYPE.PURCHASE => _purchase,
        RENDER_TYPE.CREDITS => _credits,
        _ => false,
    };
}
