using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>Turns the start of a drag on its widget into a click of a button, so a drag that begins on it still acts.</summary>
public class DragNotifier : Component, IUiInteractive
{
    public UiButton? buttonRef;

    /// <summary>The toolkit's drag-start event: "OnClick" goes to the button's object by name.</summary>
    public void OnDragStart()
    {
        if (buttonRef.IsAlive()) buttonRef!.SceneObject.SendMessage("OnClick", EMessageMode.DontRequireReceiver);
    }
}
