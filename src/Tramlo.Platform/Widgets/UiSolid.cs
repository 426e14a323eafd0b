namespace Tramlo.Platform;

/// <summary>A rectangle of one colour (backgrounds, dimmers, busy overlays).</summary>
public class UiSolid : UiWidget
{
    internal override void Draw(DrawList list) => list.FillRect(DrawRect, FinalColor);
}
