namespace Tramlo.Platform;

/// <summary>A line of text for the rendering layer to show on its object (the first scene's greeting).</summary>
public sealed class TextBanner : Component
{
    public string Text = "";
}
