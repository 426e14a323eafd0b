using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// The device's back key (Escape on the desktop) as a control bound in scene data: while its object
/// is active, each press runs its bindings (a method name on a target, or up the object's parents),
/// as a button's click does.
/// </summary>
public sealed class BackKeyBinding : Component
{
    public List<EventBinding> _onBack = new();

    protected override void FrameTick()
    {
        if (Input.GetKeyDown(Key.Escape)) EventBinding.InvokeAll(_onBack, SceneObject);
    }
}
