/*
 * Walks the chunks of a PNG held in memory, gathers the compressed image data, inflates it, undoes
 * the per-row filters and expands the result to four bytes per pixel. Decode is the entry point
 * and turns the exceptions that malformed data raises into null, while DecodeOrThrow does the work
 * and also returns null itself for kinds it does not read. The stages depend on their order:
 * header values size the buffers, and each row is rebuilt from the finished row above it. No state
 * is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tramlo.Platform;

/// <summary>
/// Decodes the PNG files a texture's pixels are read from (lightmaps, atlas sources): 8 bits per
/// channel, grey, grey with alpha, RGB, RGBA or a palette, not interlaced. Anything else, or a file
/// that does not read whole, gives none, and the texture stays unreadable.
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> SIGNATURE => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

    // A decoded image larger than this is refused: the header's size is outside input.
    private const long _cMaxPixels = 1L << 26;

    /// <summary>RGBA pixels, rows from the top; none when the file is not a PNG of a kind read here.</summary>
    public static byte[]? Decode(byte[] data, out int width, out int height)
    {
        // After a null result these may still hold the header's size, so rely on them only when
        // pixels come back.
        width = height = 0;
        try
        {
            return DecodeOrThrow(data, out width, out height);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static byte[]? DecodeOrThrow(byte[] data, out int width, out int height)
    {
        width = height = 0;
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk: 12 bytes of framing and 13 of
        // body.
        if (data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(SIGNATURE)) return null;
        int depth = 0, colourType = -1;
        byte[]? palette = null, paletteAlpha = null;
        // Image data may be split over several IDAT chunks; joined in file order they form one
        // zlib stream.
        using var idat = new MemoryStream();
        for (var at = 8; at + 12 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            // The long sum keeps a huge length from overflowing past this check.
            if (length < 0 || at + 12L + length > data.Length) return null;
            var type = data.AsSpan(at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                colourType = body[9];
                if (body[12] != 0) return null; // interlaced
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // The pixel limit also keeps the int arithmetic below in range: 2^26 pixels of 4 bytes are
        // 2^28 bytes.
        if (depth != 8 || channels == 0 || width <= 0 || height <= 0 || (long)width * height > _cMaxPixels) return null;
        if (colourType == 3 && palette == null) return null;

        var stride = width * channels;
        // Each row is preceded by its filter byte: a 2 x 2 RGB image has a stride of 6 and
        // inflates to 14 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // One read may deliver only part of the data; a stream that ends early gives null.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }

        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // Neighbours come from rows, already unfiltered: left, above and above left, with
                // 0 beyond the edge.
                int a = x >= channels ? rows[row + x - channels] : 0;
                int b = y > 0 ? rows[row - stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[row - stride + x - channels] : 0;
                var value = raw[src + x];
                // The cast keeps the low eight bits, so 200 + 100 gives 44, as PNG filters
                // require.
                rows[row + x] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + a,
                    2 => value + b,
                    3 => value + (a + b) / 2,
                    4 => value + Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG row filter"),
                });
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var o = i * 4;
            switch (colourType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[i]; rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[i * 2]; rgba[o + 3] = rows[i * 2 + 1]; break;
                case 2: rgba[o] = rows[i * 3]; rgba[o + 1] = rows[i * 3 + 1]; rgba[o + 2] = rows[i * 3 + 2]; rgba[o + 3] = 255; break;
                case 6: Buffer.BlockCopy(rows, i * 4, rgba, o, 4); break;
                default:
                    var index = rows[i];
                    if (index * 3 + 2 >= palette!.Length) return null;
                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    // A tRNS chunk may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[o + 3] = paletteAlpha != null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
            }
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties preferring a, then b: for 50, 60, 40 the
        // estimate is 70, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
