using System.Buffers.Binary;
using System.IO.Compression;
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Rendering;

public sealed class TexturePixelTests
{
    [Fact]
    public void Pixels_are_addressed_from_the_bottom_left_while_the_rows_are_kept_from_the_top()
    {
        var t = new Texture(3, 2, name: "t");
        t.SetPixel(0, 0, Color.Red);   // bottom left
        t.SetPixel(2, 1, Color.Blue);  // top right
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color.Blue, t.GetPixel(2, 1));
        // The stored rows start at the top: the top right pixel is the third of the first row.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, t.Pixels![8..12]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t.Pixels![12..16]);
    }

    [Theory]
    [InlineData(TextureWrap.Clamp, -1, 0, 0, 0)]
    [InlineData(TextureWrap.Clamp, 9, 5, 3, 1)]
    [InlineData(TextureWrap.Repeat, -1, 0, 3, 0)]
    [InlineData(TextureWrap.Repeat, 5, 3, 1, 1)]
    public void Reads_outside_the_image_follow_the_wrap_mode(TextureWrap wrap, int x, int y, int expectX, int expectY)
    {
        var t = Numbered(4, 2);
        t.WrapMode = wrap;
        Assert.Equal(t.GetPixel(expectX, expectY), t.GetPixel(x, y));
    }

    [Fact]
    public void A_block_reads_and_writes_row_by_row_from_its_bottom_and_writes_outside_are_ignored()
    {
        var t = new Texture(4, 4);
        var block = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        t.SetPixels(1, 2, 2, 2, block);
        Assert.Equal(Color.Red, t.GetPixel(1, 2));
        Assert.Equal(Color.Green, t.GetPixel(2, 2));
        Assert.Equal(Color.Blue, t.GetPixel(1, 3));
        Assert.Equal(block, t.GetPixels(1, 2, 2, 2));
        t.SetPixel(4, 0, Color.Red);
        t.SetPixel(-1, 0, Color.Red);
        Assert.Equal(16, t.GetPixels().Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(3, 3, 2, 2));
    }

    [Fact]
    public void Bilinear_reads_blend_the_four_nearest_pixel_centres()
    {
        var t = new Texture(2, 1);
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        // Pixel centres lie at u = 0.25 and 0.75; half way between them is the even blend.
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).R, 3);
        Assert.Equal(0f, t.GetPixelBilinear(0.25f, 0.5f).R, 3);
        Assert.Equal(0.25f, t.GetPixelBilinear(0.375f, 0.5f).R, 3);
        // Clamped at the edge, repeated across it.
        Assert.Equal(0f, t.GetPixelBilinear(0f, 0.5f).R, 3);
        t.WrapMode = TextureWrap.Repeat;
        Assert.Equal(0.5f, t.GetPixelBilinear(0f, 0.5f).R, 3);
    }

    [Fact]
    public void Apply_counts_a_change_for_the_window()
    {
        var t = new Texture(1, 1);
        var before = t.Version;
        t.SetPixel(0, 0, Color.Red);
        Assert.Equal(before, t.Version);
        t.Apply();
        Assert.NotEqual(before, t.Version);
    }

    [Theory]
    [InlineData(2, 3)] // RGB
    [InlineData(6, 4)] // RGBA
    [InlineData(0, 1)] // grey
    [InlineData(4, 2)] // grey and alpha
    public void A_png_file_becomes_readable_pixels(byte colourType, int channels)
    {
        var rows = new byte[2][];
        rows[0] = Enumerable.Range(0, 2 * channels).Select(i => (byte)(10 + i)).ToArray();
        rows[1] = Enumerable.Range(0, 2 * channels).Select(i => (byte)(100 + i)).ToArray();
        var t = Texture.FromEncoded("png", Png(2, 2, colourType, rows))!;
        Assert.True(t.IsReadable);
        Assert.Null(t.Encoded);
        // The file's first row is the top one: y = 1.
        var (r, _, _, a) = t.GetPixel(0, 1).ToBytes();
        Assert.Equal(10, r);
        Assert.Equal(channels is 2 or 4 ? rows[0][channels - 1] : 255, a);
        Assert.Equal(100, t.GetPixel(0, 0).ToBytes().R);
    }

    [Fact]
    public void Jpeg_files_and_destroyed_textures_cannot_be_read()
    {
        var jpeg = Texture.FromEncoded("j", new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 0x11, 8, 0, 4, 0, 4, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 })!;
        Assert.False(jpeg.IsReadable);
        var e = Assert.Throws<InvalidOperationException>(() => jpeg.GetPixel(0, 0));
        Assert.Contains("'j' is not readable", e.Message);
        var t = new Texture(1, 1);
        t.Destroy();
        Assert.False(t.IsReadable);
    }

    /// <summary>A texture whose pixel (x, y) has red x and green y.</summary>
    internal static Texture Numbered(int width, int height)
    {
        var t = new Texture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, 0));
        return t;
    }

    /// <summary>An 8-bit PNG of the colour type with unfiltered rows.</summary>
    internal static byte[] Png(int width, int height, byte colourType, byte[][] rows)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colourType;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            foreach (var row in rows) { z.WriteByte(0); z.Write(row); }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        s.Write(length);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]); // the CRC is not checked
    }
}
