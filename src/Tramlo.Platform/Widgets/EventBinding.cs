namespace Tramlo.Platform;

/// <summary>
/// A handler bound in scene data: a method name called on a target object (message dispatch by
/// name). Without a target the message goes to the widget's own object and then up its parents,
/// so a button inside a screen reaches the screen's component.
/// </summary>
public sealed class EventBinding
{
    public SceneObject? _target;
    public string _method = "";

    public EventBinding() { }

    public EventBinding(string method, SceneObject? target = null)
    {
        _method = method;
        _target = target;
    }

    public void Invoke(SceneObject source, object? argument = null)
    {
        if (string.IsNullOrEmpty(_method)) return;
        if (_target != null)
        {
            if (!_target.IsAlive()) return;
            if (argument == null) _target.SendMessage(_method, EMessageMode.RequireReceiver);
            else _target.SendMessage(_method, argument, EMessageMode.RequireReceiver);
        }
        else if (source.IsAlive()) source.SendMessageUpwards(_method, argument, EMessageMode.RequireReceiver);
    }

    /// <summary>Runs every binding of a list in order.</summary>
    public static void InvokeAll(List<EventBinding>? bindings, SceneObject source, object? argument = null)
    {
        if (bindings == null) return;
        foreach (var binding in bindings.ToArray()) binding.Invoke(source, argument);
    }
}
