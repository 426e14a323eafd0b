using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// The simple controls read straight from the keyboard and mouse: the arrows or A, D, W, S for the
/// directions, space to jump and the first mouse button to attack. Its state cannot be set.
/// </summary>
public class SimpleInput_Keyboard : InputFacade
{
    public const string SET_REFUSED = "You cannot set the state of a QuemboInput_Keyboard's controls.";

    private enum EQuery { Held, Down, Up }

    public override bool GetControl(SimpleInputControl control) => !locked && Read(control, EQuery.Held);

    public override bool GetControlDown(SimpleInputControl control) => !locked && Read(control, EQuery.Down);

    public override bool GetControlUp(SimpleInputControl control) => !locked && Read(control, EQuery.Up);

    public override void SetControlDown(SimpleInputControl control) => Log.Error(SET_REFUSED);

    public override void SetControlUp(SimpleInputControl control) => Log.Error(SET_REFUSED);

    private static bool Read(SimpleInputControl control, EQuery query) => control switch
    {
        SimpleInputControl.Left => ReadKey(Key.Left, query) || ReadKey(Key.A, query),
        SimpleInputControl.Right => ReadKey(Key.Right, query) || ReadKey(Key.D, query),
        SimpleInputControl.Up => ReadKey(Key.Up, query) || ReadKey(Key.W, query),
        SimpleInputControl.Down => ReadKey(Key.Down, query) || ReadKey(Key.S, query),
        SimpleInputControl.Jump => ReadKey(Key.Space, query),
        SimpleInputControl.Attack => query switch
        {
            EQuery.Held => Input.GetButton(0),
            EQuery.Down => Input.GetButtonDown(0),
            _ => Input.GetButtonUp(0),
        },
        _ => false,
    };

    private static bool ReadKey(Key key, EQuery query) => query switch
    {
        EQuery.Held => Input.GetKey(key),
        EQuery.Down => Input.GetKeyDown(key),
        _ => Input.GetKeyUp(key),
    };
}
