/*
 * Edges come from comparing two snapshots of four flags: the state at this update and the state at
 * the one before. OnUpdate moves the current flags into the previous ones, samples both axes, then
 * passes each direction's pair to Fire, which picks the handler to run. The just-pressed and
 * just-released properties compare the same flags, so their answers hold until the next OnUpdate,
 * and a second call within a frame would end them early.
 */
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Turns two analogue input axes into four virtual d-pad buttons: a direction is pressed while its
/// axis stands at or beyond the threshold. Its owner calls <see cref="OnUpdate"/> once per frame;
/// the just-pressed and just-released events fire from there.
/// </summary>
public class AnalogDpad
{
    public const string LOG_TAG = "[AnalogDpad] ";
    public const string HORZ_AXIS_DEFAULT = "Horizontal";
    public const string VERT_AXIS_DEFAULT = "Vertical";
    public const float PRESS_VALUE_THRESHOLD_DEFAULT = 0.9f;

    protected internal string _horzAxis;
    protected internal string _vertAxis;
    /// <summary>
    /// Needs to be above zero: at 0 an axis at rest meets both comparisons in OnUpdate, so opposite
    /// directions would be pressed together. With 0.9, a reading of 0.9 presses and 0.89 does not.
    /// </summary>
    protected internal float _pressValueThreshold;

    /// <summary>
    /// These start out false, so an axis already past the threshold at the first OnUpdate counts as
    /// just pressed.
    /// </summary>
    protected internal bool _isPressedUp, _isPressedDown, _isPressedLeft, _isPressedRight;
    protected internal bool _wasPressedUp, _wasPressedDown, _wasPressedLeft, _wasPressedRight;

    private Action? _onJustPressedUp, _onJustReleasedUp, _onJustPressedDown, _onJustReleasedDown;
    private Action? _onJustPressedLeft, _onJustReleasedLeft, _onJustPressedRight, _onJustReleasedRight;

    public AnalogDpad(string horzAxis = HORZ_AXIS_DEFAULT, string vertAxis = VERT_AXIS_DEFAULT, float pressValueThreshold = PRESS_VALUE_THRESHOLD_DEFAULT)
    {
        _horzAxis = horzAxis;
        _vertAxis = vertAxis;
        _pressValueThreshold = pressValueThreshold;
    }

    public bool _pIsPressedUp => _isPressedUp;
    public bool _pIsPressedDown => _isPressedDown;
    public bool _pIsPressedLeft => _isPressedLeft;
    public bool _pIsPressedRight => _isPressedRight;

    /// <summary>
    /// True for one update per press: with vertical readings 0, 0.95, 0.95 it is false, true,
    /// false.
    /// </summary>
    public bool _pIsJustPressedUp => _isPressedUp && !_wasPressedUp;
    public bool _pIsJustPressedDown => _isPressedDown && !_wasPressedDown;
    public bool _pIsJustPressedLeft => _isPressedLeft && !_wasPressedLeft;
    public bool _pIsJustPressedRight => _isPressedRight && !_wasPressedRight;

    public bool _pIsJustReleasedUp => !_isPressedUp && _wasPressedUp;
    public bool _pIsJustReleasedDown => !_isPressedDown && _wasPressedDown;
    public bool _pIsJustReleasedLeft => !_isPressedLeft && _wasPressedLeft;
    public bool _pIsJustReleasedRight => !_isPressedRight && _wasPressedRight;

    public event Action _pOnJustPressedUp { add => _onJustPressedUp += value; remove => _onJustPressedUp -= value; }
    public event Action _pOnJustReleasedUp { add => _onJustReleasedUp += value; remove => _onJustReleasedUp -= value; }
    public event Action _pOnJustPressedDown { add => _onJustPressedDown += value; remove => _onJustPressedDown -= value; }
    public event Action _pOnJustReleasedDown { add => _onJustReleasedDown += value; remove => _onJustReleasedDown -= value; }
    public event Action _pOnJustPressedLeft { add => _onJustPressedLeft += value; remove => _onJustPressedLeft -= value; }
    public event Action _pOnJustReleasedLeft { add => _onJustReleasedLeft += value; remove => _onJustReleasedLeft -= value; }
    public event Action _pOnJustPressedRight { add => _onJustPressedRight += value; remove => _onJustPressedRight -= value; }
    public event Action _pOnJustReleasedRight { add => _onJustReleasedRight += value; remove => _onJustReleasedRight -= value; }

    /// <summary>Reads the two axes and fires the events of the directions that changed, in the order up, down, left, right.</summary>
    public void OnUpdate()
    {
        // The copy has to precede the sampling below; done afterwards, both snapshots would match
        // and no edge would be seen.
        _wasPressedUp = _isPressedUp;
        _wasPressedDown = _isPressedDown;
        _wasPressedLeft = _isPressedLeft;
        _wasPressedRight = _isPressedRight;

        var h = Input.GetAxis(_horzAxis);
        var v = Input.GetAxis(_vertAxis);
        var t = _pressValueThreshold;
        _isPressedDown = v <= -t;
        _isPressedLeft = h <= -t;
        _isPressedUp = v >= t;
        _isPressedRight = h >= t;

        // All four flags are final before the first handler runs, so a handler can query any
        // direction. If the vertical axis jumps from -1 to 1, the up press fires before the down
        // release, both in this call.
        Fire(_isPressedUp, _wasPressedUp, _onJustPressedUp, _onJustReleasedUp);
        Fire(_isPressedDown, _wasPressedDown, _onJustPressedDown, _onJustReleasedDown);
        Fire(_isPressedLeft, _wasPressedLeft, _onJustPressedLeft, _onJustReleasedLeft);
        Fire(_isPressedRight, _wasPressedRight, _onJustPressedRight, _onJustReleasedRight);
    }

    /// <summary>
    /// An unchanged state, held or idle, fires nothing, and a direction without subscribers passes
    /// null, which is skipped.
    /// </summary>
    private static void Fire(bool now, bool before, Action? pressed, Action? released)
    {
        if (now && !before) pressed?.Invoke();
        else if (!now && before) released?.Invoke();
    }
}
