using System.Numerics;
using Raylib_cs;
using Tramlo.Platform;
using Tramlo.WebView;
using RlColor = Raylib_cs.Color;

namespace Tramlo.Desktop;

/// <summary>
/// Draws the web views over the frame, as a native web view lies over the app: each visible page's
/// newest screencast frame (a PNG, decoded into a texture when it changes) fills its rectangle, white
/// until the first frame comes, with a spinner while it loads when the view asks for one. It also
/// hands the window's pointer, wheel and keys to the page that shows.
/// </summary>
internal sealed class RaylibWebViewPresenter : IDisposable
{
    private static readonly RlColor _blank = new(255, 255, 255, 255);
    private static readonly RlColor _spinner = new(90, 90, 100, 220);

    private readonly ChromiumWebViewBackend _backend;
    private readonly PageInputForwarder _input = new();
    private readonly Dictionary<ChromiumPage, (long Sequence, Texture2D Texture)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<ChromiumPage> _gone = new();

    public RaylibWebViewPresenter(ChromiumWebViewBackend backend) => _backend = backend;

    /// <summary>Draws the visible pages and forwards the input; once a frame, after the app's drawing.</summary>
    public void Draw()
    {
        var pages = _backend.Pages;
        _input.Forward(pages);
        foreach (var page in pages)
        {
            if (!page.Visible) continue;
            var frame = page.Frame;
            var dest = new Rectangle(frame.X, frame.Y, frame.Width, frame.Height);
            if (Texture(page) is { } texture)
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, RlColor.White);
            else
                Raylib.DrawRectangleRec(dest, _blank);
            if (page.SpinnerShowing) DrawSpinner(frame);
        }
        ForgetClosed(pages);
    }

    /// <summary>The page's newest frame as a texture; none before its first frame.</summary>
    private Texture2D? Texture(ChromiumPage page)
    {
        var latest = page.LatestFrame;
        var known = _textures.TryGetValue(page, out var entry);
        if (latest == null) return known ? entry.Texture : null;
        if (known && entry.Sequence == latest.Sequence) return entry.Texture;

        var image = Raylib.LoadImageFromMemory(".png", latest.Data);
        if (image.Width == 0) return known ? entry.Texture : null;
        // One pixel layout for every frame, so that a frame can replace the texture's pixels in place.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Texture2D texture;
        if (known && entry.Texture.Width == image.Width && entry.Texture.Height == image.Height)
        {
            texture = entry.Texture;
            unsafe { Raylib.UpdateTexture(texture, image.Data); }
        }
        else
        {
            if (known) Raylib.UnloadTexture(entry.Texture);
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        Raylib.UnloadImage(image);
        _textures[page] = (latest.Sequence, texture);
        return texture;
    }

    private static void DrawSpinner(Rect frame)
    {
        var centre = new Vector2(frame.X + frame.Width * 0.5f, frame.Y + frame.Height * 0.5f);
        var radius = MathF.Max(8f, MathF.Min(frame.Width, frame.Height) * 0.05f);
        var start = (float)(Raylib.GetTime() * 360.0 % 360.0);
        Raylib.DrawRing(centre, radius * 0.7f, radius, start, start + 270f, 24, _spinner);
    }

    private void ForgetClosed(IReadOnlyList<ChromiumPage> pages)
    {
        if (_textures.Count <= pages.Count) return;
        _gone.Clear();
        foreach (var page in _textures.Keys)
            if (!pages.Contains(page)) _gone.Add(page);
        foreach (var page in _gone)
        {
            Raylib.UnloadTexture(_textures[page].Texture);
            _textures.Remove(page);
        }
    }

    public void Dispose()
    {
        foreach (var (_, texture) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
