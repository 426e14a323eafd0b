using System.Numerics;
using Raylib_cs;
using Tramlo.Platform;
using RlColor = Raylib_cs.Color;
using Font = Raylib_cs.Font;

namespace Tramlo.Desktop;

/// <summary>
/// Glyph atlases of the shipped font files. A file is rasterised only for the characters drawn so
/// far (the CJK fallback holds tens of thousands), at a few sizes, and loaded again when new
/// characters appear. Glyphs are placed where the platform's text layout put them, so what the
/// window draws matches what the headless layout measured.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private static readonly int[] _sizes = { 24, 48, 96 };

    private sealed class Face
    {
        public readonly HashSet<int> Codepoints = new();
        public readonly Dictionary<int, Font> BySize = new();
        public bool Dirty = true;
    }

    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);

    /// <summary>Draws one run, its size already in window pixels.</summary>
    public void Draw(in GlyphRun run, Vector2 offset, float scale, RlColor tint)
    {
        if (run.File is not { } file) return;
        var size = run.Size * scale;
        if (size < 1f) return;
        var font = Get(file, run.Text, size);
        if (font is not { } f) return;
        var ascent = file.Ascender * file.Scale(run.Size);
        var x = offset.X + run.X * scale;
        var top = offset.Y + (run.Baseline - ascent) * scale;
        foreach (var rune in run.Text.EnumerateRunes())
        {
            if (rune.Value != ' ') Raylib.DrawTextCodepoint(f, rune.Value, new Vector2(x, top), size, tint);
            x += run.Font.Advance(rune.Value, run.Size) * scale;
        }
    }

    private Font? Get(FontFile file, string text, float size)
    {
        if (!_faces.TryGetValue(file.Path, out var face))
        {
            _faces[file.Path] = face = new Face();
            for (var c = 32; c < 127; c++) face.Codepoints.Add(c);
        }
        foreach (var rune in text.EnumerateRunes())
            if (face.Codepoints.Add(rune.Value)) face.Dirty = true;
        if (face.Dirty)
        {
            foreach (var loaded in face.BySize.Values) Raylib.UnloadFont(loaded);
            face.BySize.Clear();
            face.Dirty = false;
        }
        var bucket = _sizes.FirstOrDefault(s => s >= size, _sizes[^1]);
        if (face.BySize.TryGetValue(bucket, out var font)) return font;
        var codepoints = face.Codepoints.ToArray();
        font = Raylib.LoadFontEx(file.Path, bucket, codepoints, codepoints.Length);
        if (font.GlyphCount == 0) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        face.BySize[bucket] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values)
            foreach (var font in face.BySize.Values) Raylib.UnloadFont(font);
        _faces.Clear();
    }
}
