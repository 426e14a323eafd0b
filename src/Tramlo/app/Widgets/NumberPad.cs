using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>The keys of a number pad.</summary>
public enum ENumberPadButtonId
{
    Digit0 = 0, Digit1 = 1, Digit2 = 2, Digit3 = 3, Digit4 = 4, Digit5 = 5, Digit6 = 6, Digit7 = 7, Digit8 = 8, Digit9 = 9,
    DPoint = 10, Negate = 11, BSpace = 12, Cancel = 13, Confirm = 14,
}

/// <summary>One key of a number pad: which key it is, set in the template.</summary>
public class NumberPadButtonGUI : Component
{
    public ENumberPadButtonId _buttonId;

    public ENumberPadButtonId Id => _buttonId;
}

/// <summary>Marks the object that holds a number pad's keys.</summary>
public class NumberPadGUI : Component { }
