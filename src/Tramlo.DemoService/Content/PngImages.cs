using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tramlo.DemoService.Content;

/// <summary>
/// The demo images (logos, login backgrounds, card images, the content banner), drawn from the
/// organisation's and the entry's colours and encoded as PNG, so no image file needs shipping.
/// </summary>
public static class PngImages
{
    public readonly record struct Rgb(byte R, byte G, byte B);

    public static Rgb Parse(string hex)
    {
        var text = hex.TrimStart('#');
        if (text.Length != 6 || !int.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out var v)) return new Rgb(255, 0, 255);
        return new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>A square logo: a disc of the highlight colour on a field of the main colour, with a ring.</summary>
    public static byte[] Logo(Rgb main, Rgb highlight, int size = 256) => Encode(size, size, (x, y) =>
    {
        var dx = x - size / 2.0 + 0.5;
        var dy = y - size / 2.0 + 0.5;
        var r = Math.Sqrt(dx * dx + dy * dy) / (size / 2.0);
        return r < 0.55 ? highlight : r < 0.62 ? Mix(main, highlight, 0.35) : main;
    });

    /// <summary>A login background: a vertical blend from the main colour to the contrast colour.</summary>
    public static byte[] Background(Rgb main, Rgb contrast, int width = 360, int height = 640) =>
        Encode(width, height, (x, y) => Mix(main, contrast, y / (double)(height - 1) * 0.85));

    /// <summary>A card image: the entry's colour with a lighter diagonal band.</summary>
    public static byte[] Card(Rgb colour, int width = 320, int height = 180) => Encode(width, height, (x, y) =>
    {
        var band = (x + y) % 120 < 30;
        return band ? Mix(colour, new Rgb(255, 255, 255), 0.25) : colour;
    });

    public static Rgb Mix(Rgb a, Rgb b, double t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    /// <summary>An 8-bit RGB PNG of the given pixels (no filtering; zlib compression).</summary>
    public static byte[] Encode(int width, int height, Func<int, int, Rgb> pixel)
    {
        var raw = new byte[height * (width * 3 + 1)];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0;
            for (var x = 0; x < width; x++)
            {
                var p = pixel(x, y);
                raw[i++] = p.R;
                raw[i++] = p.G;
                raw[i++] = p.B;
            }
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        to.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        to.Write(typeBytes);
        to.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        to.Write(four);
    }

    private static uint Crc32(byte[] a, byte[] b)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { a, b })
            foreach (var value in part)
            {
                crc ^= value;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        return ~crc;
    }
}
