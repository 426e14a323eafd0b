namespace Tramlo.Platform;

/// <summary>
/// Text standing in the scene on its object: what it says, its colour, size and anchor. Data for
/// the window and for the code that turns it to the camera; the object's transform places it.
/// </summary>
public sealed class TextMesh3D : Component
{
    public string Text = "";
    public Color Color = Color.White;

    /// <summary>The font by name (<see cref="Fonts"/>).</summary>
    public string FontName = Fonts.DEFAULT;

    /// <summary>The font's size in points; 0 takes the font's own.</summary>
    public int FontSize;

    /// <summary>World units per point of the font.</summary>
    public float CharacterSize = 1f;

    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public float LineSpacing = 1f;
}
