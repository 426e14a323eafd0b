namespace Tramlo.Platform;

/// <summary>
/// A widget that holds others: its alpha fades everything below it; with <see cref="_clipping"/>
/// nothing below it shows or is hit outside its rectangle; and as an overlay (<see cref="_isOverlay"/>)
/// it takes every click and all key input while it is the top-most active overlay, so nothing of
/// lower depth outside it reacts (a busy indicator, a modal pop-up).
/// </summary>
public class UiPanel : UiWidget
{
    public bool _clipping;
    public bool _isOverlay;

    public bool Clipping
    {
        get => _clipping;
        set => _clipping = value;
    }

    public bool IsOverlay
    {
        get => _isOverlay;
        set => _isOverlay = value;
    }
}
