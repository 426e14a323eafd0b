using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Shows, across the whole window, an error that leaves the app nothing else to show (the first scene
/// did not load), so that the user sees why rather than an empty window.
/// </summary>
public sealed class HostErrorView : Component
{
    public const string OBJECT_NAME = "Host error";

    private static readonly Color _cBackground = new(0.1f, 0.1f, 0.12f);
    private static readonly Color _cText = new(1f, 0.82f, 0.8f);

    public string Message = "";

    private readonly GuiStyle _box = new() { Normal = _cBackground, Padding = default };
    private readonly GuiStyle _text = new() { Font = Fonts.DEFAULT, TextColor = _cText, WordWrap = true, Padding = default };

    /// <summary>Puts a view of the message in the active scene.</summary>
    public static HostErrorView Show(string message)
    {
        var view = new SceneObject(OBJECT_NAME).AddComponent<HostErrorView>();
        view.Message = message;
        return view;
    }

    protected override void GuiPass()
    {
        var screen = UiCanvas.ScreenSize;
        var margin = MathF.Max(8f, screen.X * 0.05f);
        // Readable on a phone-sized window and on a large one alike.
        _text.FontSize = (int)Math.Clamp(screen.X / 22f, 14f, 32f);
        Gui.Box(new Rect(0f, 0f, screen.X, screen.Y), "", _box);
        Gui.Label(new Rect(margin, margin, Math.Max(1f, screen.X - 2f * margin), Math.Max(1f, screen.Y - 2f * margin)), Message, _text);
    }
}
