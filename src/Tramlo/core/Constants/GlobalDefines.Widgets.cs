/*
 * Recolours buttons, sprites and labels, skipping the write when IsAlive rejects the widget.
 */
using Tramlo.Platform;

namespace Tramlo.Core;

public static partial class GlobalDefines
{
    /// <summary>Sets the button's default colour; nothing without a button.</summary>
    public static void SetButtonColor(UiButton? button, Color colour)
    {
        // Sets DefaultColor, whereas the sprite and label setters write Color.
        if (button.IsAlive()) button!.DefaultColor = colour;
    }

    public static void SetSpriteColor(UiSprite? sprite, Color colour)
    {
        if (sprite.IsAlive()) sprite!.Color = colour;
    }

    public static void SetTextColor(UiLabel? label, Color colour)
    {
        if (label.IsAlive()) label!.Color = colour;
    }
}
