using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// A developer aid that lists, on the immediate-mode GUI, the input axes that stand away from 0 and
/// the keys held. It shows nothing outside the editor, so a shipped app never puts typed keys on the
/// screen, and it lists no keys while a text input has the keyboard (a password would show).
/// </summary>
public class InputListener : Component
{
    [OutlivesReset("constant table: the names of the axes it lists")]
    public static readonly string[] axisNames =
    {
        "Horizontal", "Vertical", "Fire1", "Fire2", "Fire3", "Jump", "Mouse X", "Mouse Y", "Mouse ScrollWheel",
        "JoyAxis0", "JoyAxis1", "JoyAxis2", "JoyAxis3", "JoyAxis4", "JoyAxis5", "JoyAxis6", "JoyAxis7", "JoyAxis8", "JoyAxis9",
    };

    public List<Key> keysDown = new();
    public Key[]? allKeys;

    protected override void OnCreated()
    {
        allKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        SceneObject.KeepAcrossLoads();
    }

    protected override void FrameTick()
    {
        keysDown.Clear();
        if (allKeys == null) return;
        foreach (var key in allKeys)
            if (Input.GetKey(key)) keysDown.Add(key);
    }

    protected override void GuiPass()
    {
        if (!HostFlags.IsEditor) return;
        foreach (var name in axisNames)
        {
            var value = Input.GetAxis(name);
            if (value != 0f) GuiLayout.Label("--> Axis [" + name + "]: Value [" + value.ToString(CultureInfo.InvariantCulture) + "]");
        }
        if (IsTextBeingTyped) return;
        foreach (var key in keysDown) GuiLayout.Label("--> KeyCode [" + key + "]");
    }

    /// <summary>A text input of the widgets or the GUI has the keyboard.</summary>
    public static bool IsTextBeingTyped => UiSystem.Selected != null || Gui.HasKeyboardFocus;
}
