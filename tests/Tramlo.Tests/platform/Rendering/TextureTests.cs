using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Rendering;

public class TextureTests
{
    private static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>A JPEG start: an APP0 segment, then a baseline frame header holding the size.</summary>
    private static byte[] Jpeg(int width, int height) => new byte[]
    {
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    };

    [Fact]
    public void The_size_comes_from_a_png_or_jpeg_header()
    {
        Assert.Equal((640, 480), Size(Texture.FromEncoded("p", Png(640, 480))));
        Assert.Equal((300, 1200), Size(Texture.FromEncoded("j", Jpeg(300, 1200))));
        Assert.Null(Texture.FromEncoded("x", new byte[] { 1, 2, 3, 4 }));
    }

    [Fact]
    public void Replacing_the_image_changes_size_and_version_and_destroying_empties_it()
    {
        var t = Texture.FromEncoded("logo", Png(4, 4))!;
        var version = t.Version;
        Assert.True(t.LoadImage(Jpeg(8, 2)));
        Assert.Equal((8, 2), Size(t));
        Assert.NotEqual(version, t.Version);
        Assert.False(t.LoadImage(new byte[10]));
        Assert.Equal((8, 2), Size(t));
        t.Destroy();
        Assert.True(t.IsDestroyed);
        Assert.Null(t.Encoded);
    }

    [Fact]
    public void The_shipped_sample_atlas_names_its_sprites()
    {
        var atlas = UiAtlas.Get("sample")!;
        Assert.Equal((64, 32), Size(atlas.Texture));
        Assert.Equal(new Rect(32f, 0f, 32f, 32f), atlas.GetSprite("dot")!.Value.Pixels);
        Assert.Null(atlas.GetSprite("missing"));
        Assert.Null(UiAtlas.Get("no-such-atlas"));
    }

    private static (int, int) Size(Texture? t) => (t!.Width, t.Height);
}
