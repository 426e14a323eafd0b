using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// Forwards its widget's press and drag events to other objects, in order (the activity list points
/// each card's forwarder at its scroll area, so dragging a card scrolls the list).
/// </summary>
public class ForwardWidgetMessages : Component, IUiInteractive
{
    public SceneObject?[]? targetObjects;

    public void OnPress(bool isDown) => Forward("OnPress", isDown);

    public void OnDrag(Vector2 delta) => Forward("OnDrag", delta);

    private void Forward(string message, object argument)
    {
        if (targetObjects == null) return;
        foreach (var target in targetObjects)
            if (target.IsAlive()) target!.SendMessage(message, argument, EMessageMode.DontRequireReceiver);
    }
}
