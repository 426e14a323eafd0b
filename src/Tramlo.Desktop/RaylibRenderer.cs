using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tramlo.Platform;
using PColor = Tramlo.Platform.Color;
using PTexture = Tramlo.Platform.Texture;
using RlColor = Raylib_cs.Color;

namespace Tramlo.Desktop;

/// <summary>
/// Draws a frame: the scene's skybox, shapes and meshes (RaylibScenePass), the widgets' draw list on the virtual canvas scaled to fit the window, the
/// first scene's text banners, the immediate-mode GUI's commands in window pixels, and in the
/// editor the frame's debug lines.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private static readonly RlColor _margin = new(12, 12, 14, 255);
    private static readonly RlColor _canvas = new(245, 245, 247, 255);

    private readonly RaylibFonts _fonts = new();
    private readonly Dictionary<PTexture, Texture2D> _uploaded = new(ReferenceEqualityComparer.Instance);
    private Rect? _scissor;
    private readonly RaylibMeshDrawer _meshDrawer;

    public RaylibRenderer() => _meshDrawer = new RaylibMeshDrawer(Upload);

    private sealed record Uploaded(int Version, Texture2D Gpu);

    /// <summary>An image whose bytes did not decode; tried again only once it changes.</summary>
    private sealed record Unreadable(int Version);

    public void DrawFrame()
    {
        Raylib.ClearBackground(_margin);
        var scale = UiCanvas.Scale;
        var offset = UiCanvas.Offset;
        var size = UiCanvas.Size * scale;
        Raylib.DrawRectangleV(offset, size, _canvas);
        RaylibScenePass.Draw(new Rect(offset.X, offset.Y, size.X, size.Y), _meshDrawer);

        Draw(UiSystem.DrawList, offset, scale);
        DrawBanners(offset, scale);
        if (Gui.CommandFrame == Clock.FrameCount) Draw(Gui.Commands, Vector2.Zero, 1f);
        if (HostFlags.IsEditor && DebugLines.Frame == Clock.FrameCount) DrawDebugLines();
        DrawImmediateGeometry();
    }

    /// <summary>Draws a draw list whose space maps to the window as offset + point × scale.</summary>
    public void Draw(DrawList list, Vector2 offset, float scale)
    {
        foreach (var c in list.Commands)
        {
            Scissor(c.Clip is { } clip ? Map(clip, offset, scale) : null);
            switch (c.Kind)
            {
                case DrawKind.FillRect:
                    var r = Map(c.Rect, offset, scale);
                    Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRaylib(c.Color));
                    break;
                case DrawKind.Texture:
                    DrawTexture(c, offset, scale);
                    break;
                case DrawKind.Text:
                    _fonts.Draw(c.Run, offset, scale, ToRaylib(c.Color));
                    break;
                case DrawKind.Line:
                    Raylib.DrawLineEx(offset + c.From * scale, offset + c.To * scale, Math.Max(1f, c.Thickness * scale), ToRaylib(c.Color));
                    break;
            }
        }
        Scissor(null);
    }

    /// <summary>The first scene's greeting: each banner's text centred on its object.</summary>
    private void DrawBanners(Vector2 offset, float scale)
    {
        foreach (var banner in SceneObject.FindObjectsOfType<TextBanner>())
        {
            if (string.IsNullOrEmpty(banner.Text)) continue;
            var layout = TextLayout.Build(banner.Text, new TextSettings(Fonts.Get(Fonts.BOLD), 64f, new PColor(0.15f, 0.2f, 0.35f)));
            var centre = UiCanvas.ToDrawSpace(new Vector2(banner.Transform.Position.X, banner.Transform.Position.Y));
            var list = new DrawList();
            list.Text(layout, centre - new Vector2(layout.Width, layout.Height) * 0.5f, PColor.White);
            Draw(list, offset, scale);
        }
    }

    private void DrawTexture(in DrawCommand c, Vector2 offset, float scale)
    {
        if (Upload(c.Texture!) is not { } gpu) return;
        var dest = Map(c.Rect, offset, scale);
        var source = new Rectangle(c.Uv.X * gpu.Width, c.Uv.Y * gpu.Height, c.Uv.Width * gpu.Width, c.Uv.Height * gpu.Height);
        var destination = new Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        if (c.Border != Vector4.Zero)
        {
            // Border is left, bottom, right, top in texture pixels; the patch keeps it unstretched.
            var patch = new NPatchInfo
            {
                Source = source,
                Left = (int)c.Border.X,
                Bottom = (int)c.Border.Y,
                Right = (int)c.Border.Z,
                Top = (int)c.Border.W,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(gpu, patch, destination, Vector2.Zero, 0f, ToRaylib(c.Color));
        }
        else Raylib.DrawTexturePro(gpu, source, destination, Vector2.Zero, 0f, ToRaylib(c.Color));
    }

    /// <summary>The window's copy of a texture, uploaded again when the texture changed.</summary>
    private Texture2D? Upload(PTexture texture)
    {
        if (texture.RendererData is Uploaded u && u.Version == texture.Version) return u.Gpu;
        if (texture.RendererData is Unreadable bad && bad.Version == texture.Version) return null;
        if (texture.RendererData is Uploaded old)
        {
            Raylib.UnloadTexture(old.Gpu);
            _uploaded.Remove(texture);
        }
        texture.RendererData = null;
        if (texture.IsDestroyed) return null;

        Image image;
        if (texture.Encoded is { } encoded)
        {
            var type = encoded.Length > 1 && encoded[0] == 0xFF && encoded[1] == 0xD8 ? ".jpg" : ".png";
            image = Raylib.LoadImageFromMemory(type, encoded);
        }
        else if (texture.Pixels is { } pixels)
        {
            image = Raylib.GenImageColor(texture.Width, texture.Height, new RlColor(0, 0, 0, 0));
            unsafe
            {
                Marshal.Copy(pixels, 0, (IntPtr)image.Data, pixels.Length);
            }
        }
        else return null;
        if (image.Width == 0)
        {
            // A truncated download can pass the header check; decoding it every frame would only fail again.
            texture.RendererData = new Unreadable(texture.Version);
            Log.Warning("[Desktop] The image '" + texture.Name + "' could not be decoded");
            return null;
        }
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.WrapMode == Tramlo.Platform.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        texture.RendererData = new Uploaded(texture.Version, gpu);
        _uploaded[texture] = gpu;
        return gpu;
    }

    /// <summary>
    /// Debug and guide lines in world space, projected by the system's own (left-handed) camera maths
    /// through the main camera, or its default view without one, and drawn in window pixels.
    /// </summary>
    private static void DrawDebugLines()
    {
        var projection = LineProjection.ForMainCamera();
        DrawLines(DebugLines.Lines, projection);
        DrawLines(DebugLines.Guides, projection);
    }

    private static void DrawLines(IReadOnlyList<DebugLine> lines, in LineProjection projection)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (projection.TryProject(line.From, line.To, out var a, out var b)) Raylib.DrawLineV(a, b, ToRaylib(line.Color));
        }
    }

    /// <summary>
    /// The frame's immediate geometry (debug quads and sectors), seen like the debug lines: through
    /// the projection the lines use, loaded as the GL projection with no view matrix, so that world
    /// space goes straight to clip space by the system's own (left-handed) camera maths. The matrices
    /// of the 2D drawing around it are put back after.
    /// </summary>
    private static void DrawImmediateGeometry()
    {
        if (RlglGeometry.Installed is not { HasGeometry: true } geometry) return;
        var projection = LineProjection.ForMainCamera();
        Rlgl.DrawRenderBatchActive();
        var projectionBefore = Rlgl.GetMatrixProjection();
        var modelViewBefore = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection.WorldToClip);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        geometry.Draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projectionBefore);
        Rlgl.SetMatrixModelView(modelViewBefore);
    }

    private void Scissor(Rect? rect)
    {
        if (rect == _scissor) return;
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = rect;
        if (rect is { } r)
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(Math.Max(0f, r.Width)), (int)MathF.Ceiling(Math.Max(0f, r.Height)));
    }

    private static Rect Map(Rect r, Vector2 offset, float scale) =>
        new(offset.X + r.X * scale, offset.Y + r.Y * scale, r.Width * scale, r.Height * scale);

    private static RlColor ToRaylib(PColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        _meshDrawer.Dispose();
        foreach (var (texture, gpu) in _uploaded)
        {
            texture.RendererData = null;
            Raylib.UnloadTexture(gpu);
        }
        _uploaded.Clear();
        _fonts.Dispose();
    }
}
