using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// What a signed-in screen does each frame while the menu layer's busy overlay is on or off: its
/// active buttons follow the overlay, and optionally its text inputs too. The lists are kept, so
/// the per-frame step allocates nothing.
/// </summary>
public sealed class BusyBlock
{
    private readonly List<UiButton> _buttons = new();
    private readonly List<UiInput> _inputs = new();

    /// <summary>Every active button below the root is enabled exactly while nothing is busy.</summary>
    public void Buttons(SceneObject root, bool busy)
    {
        _buttons.Clear();
        root.GetComponentsInChildren(_buttons);
        for (var i = 0; i < _buttons.Count; i++)
            if (_buttons[i].IsEnabled == busy) _buttons[i].IsEnabled = !busy;
    }

    /// <summary>Every text input below the root, inactive ones included, shows exactly while nothing is busy.</summary>
    public void Inputs(SceneObject root, bool busy)
    {
        _inputs.Clear();
        root.GetComponentsInChildren(_inputs, includeInactive: true);
        for (var i = 0; i < _inputs.Count; i++)
            if (_inputs[i].SceneObject.ActiveSelf == busy) _inputs[i].SceneObject.SetActive(!busy);
    }
}
