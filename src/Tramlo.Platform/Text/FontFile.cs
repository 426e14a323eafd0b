using System.Buffers.Binary;

namespace Tramlo.Platform;

/// <summary>
/// The metrics of one TrueType font file: which characters it has and how far each advances. Read
/// from the file itself (the character map and the horizontal metrics), so text is measured the
/// same way headless as in the window, which draws the same file.
/// </summary>
public sealed class FontFile
{
    private readonly Dictionary<int, ushort> _glyphs;
    private readonly ushort[] _advances;

    private FontFile(string path, int unitsPerEm, int ascender, int descender, int lineGap, Dictionary<int, ushort> glyphs, ushort[] advances)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _glyphs = glyphs;
        _advances = advances;
    }

    /// <summary>The file the metrics came from; the window loads its glyphs from it.</summary>
    public string Path { get; }
    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline, font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>Depth below the baseline, font units (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _glyphs.Count;

    /// <summary>
    /// Pixels per font unit at a font size in pixels. The size is the distance from the ascender
    /// to the descender, as the window's rasteriser scales it.
    /// </summary>
    public float Scale(float sizePx) => sizePx / Math.Max(1, Ascender - Descender);

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The advance of a character in pixels at a size; 0 for a character the font lacks.</summary>
    public float Advance(int codepoint, float sizePx)
    {
        if (!_glyphs.TryGetValue(codepoint, out var glyph)) return 0f;
        var index = Math.Min(glyph, _advances.Length - 1);
        return index < 0 ? 0f : _advances[index] * Scale(sizePx);
    }

    /// <summary>Reads a font file; null when it is missing or is not a TrueType font this reader understands.</summary>
    public static FontFile? Load(string path)
    {
        try
        {
            return Parse(path, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning("[FontFile] Could not read font " + path + ": " + e.Message);
            return null;
        }
    }

    internal static FontFile? Parse(string path, byte[] data)
    {
        var span = data.AsSpan();
        int numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            var record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            Log.Warning("[FontFile] Not a TrueType font: " + path);
            return null;
        }

        int unitsPerEm = U16(span, head + 18);
        int ascender = I16(span, hhea + 4), descender = I16(span, hhea + 6), lineGap = I16(span, hhea + 8);
        int metrics = U16(span, hhea + 34);
        var advances = new ushort[Math.Max(1, metrics)];
        for (int i = 0; i < metrics; i++) advances[i] = (ushort)U16(span, hmtx + 4 * i);

        var glyphs = ReadCharacterMap(span, cmap);
        if (glyphs == null)
        {
            Log.Warning("[FontFile] No Unicode character map in " + path);
            return null;
        }
        return new FontFile(path, unitsPerEm, ascender, descender, lineGap, glyphs, advances);
    }

    private static Dictionary<int, ushort>? ReadCharacterMap(ReadOnlySpan<byte> span, int cmap)
    {
        int count = U16(span, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(span, cmap + 4 + 8 * i), encoding = U16(span, cmap + 6 + 8 * i);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(cmap + 8 + 8 * i)..]);
            int format = U16(span, offset);
            // Prefer the full Unicode map (format 12) over the basic plane (format 4).
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) return null;
        return U16(span, best) == 12 ? ReadFormat12(span, best) : ReadFormat4(span, best);
    }

    private static Dictionary<int, ushort> ReadFormat4(ReadOnlySpan<byte> span, int table)
    {
        var map = new Dictionary<int, ushort>();
        int segCount = U16(span, table + 6) / 2;
        int ends = table + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(span, ends + 2 * s), start = U16(span, starts + 2 * s);
            int delta = I16(span, deltas + 2 * s), rangeOffset = U16(span, ranges + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(span, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = (ushort)glyph;
            }
        }
        return map;
    }

    private static Dictionary<int, ushort> ReadFormat12(ReadOnlySpan<byte> span, int table)
    {
        var map = new Dictionary<int, ushort>();
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(table + 12)..]);
        for (int g = 0; g < groups; g++)
        {
            var at = table + 16 + 12 * g;
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(span[at..]);
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(at + 4)..]);
            var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(at + 8)..]);
            for (int c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
                if (glyph is > 0 and <= ushort.MaxValue) map[c] = (ushort)glyph;
        }
        return map;
    }

    private static int U16(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
    private static int I16(ReadOnlySpan<byte> span, int at) => BinaryPrimitives.ReadInt16BigEndian(span[at..]);
}
