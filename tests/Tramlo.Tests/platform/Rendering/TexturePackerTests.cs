using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Rendering;

public sealed class TexturePackerTests
{
    /// <summary>Mixed sizes from a seeded draw: a few large, many small, some long and thin.</summary>
    private static (int, int)[] Sizes(int seed, int count, int largest)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => (random.Next(1, largest + 1), random.Next(1, largest + 1))).ToArray();
    }

    /// <summary>
    /// The independent check: every pixel of the atlas is claimed at most once by a piece grown by the
    /// padding to its right and top (so neighbours stand the padding apart), and every piece lies inside the size.
    /// </summary>
    private static void AssertApartAndInside(IReadOnlyList<(int W, int H)> sizes, RectInt[] placed, int padding, int width, int height)
    {
        var owner = new int[width + padding, height + padding];
        for (var i = 0; i < placed.Length; i++)
        {
            var r = placed[i];
            if (r.Width == 0) continue;
            Assert.Equal(sizes[i], (r.Width, r.Height));
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"piece {i} at {r} leaves the {width} x {height} atlas");
            for (var x = r.X; x < r.XMax + padding; x++)
                for (var y = r.Y; y < r.YMax + padding; y++)
                {
                    Assert.True(owner[x, y] == 0, $"pieces {owner[x, y] - 1} and {i} come closer than {padding} pixels at ({x}, {y})");
                    owner[x, y] = i + 1;
                }
        }
    }

    [Theory]
    [InlineData(1, 60, 64, 0, 512)]
    [InlineData(2, 120, 40, 4, 512)]
    [InlineData(3, 300, 24, 2, 512)]
    [InlineData(4, 40, 200, 8, 1024)]
    public void Pieces_never_overlap_keep_the_padding_apart_and_stay_inside(int seed, int count, int largest, int padding, int maxSize)
    {
        var sizes = Sizes(seed, count, largest);
        var all = TexturePacker.Pack(sizes, padding, maxSize, out var placed, out var width, out var height);
        Assert.True(all, "these sets fit");
        Assert.InRange(width, 1, maxSize);
        Assert.InRange(height, 1, maxSize);
        AssertApartAndInside(sizes, placed, padding, width, height);
        // The final size is the smallest that holds them.
        Assert.Equal(width, placed.Max(r => r.XMax));
        Assert.Equal(height, placed.Max(r => r.YMax));
    }

    [Fact]
    public void Pieces_that_do_not_fit_are_left_out_and_reported()
    {
        var sizes = new[] { (60, 60), (60, 60), (100, 10), (0, 0) };
        Assert.False(TexturePacker.Pack(sizes, 0, 64, out var placed, out var width, out var height));
        Assert.Equal(1, placed.Count(r => r.Width > 0));
        Assert.Equal(default, placed[2]);
        Assert.Equal(default, placed[3]);
        AssertApartAndInside(sizes, placed, 0, width, height);
        // A piece of no size alone is nothing to place, not a failure.
        Assert.True(TexturePacker.Pack(new[] { (0, 0) }, 2, 64, out _, out _, out _));
    }

    [Fact]
    public void Packing_textures_copies_their_pixels_where_their_rectangles_say()
    {
        var textures = new[] { TexturePixelTests.Numbered(5, 3), TexturePixelTests.Numbered(2, 7), TexturePixelTests.Numbered(4, 4) };
        var atlas = new Texture(8, 8);
        var rects = TexturePacker.PackTextures(atlas, textures, 2, 64);
        for (var i = 0; i < textures.Length; i++)
        {
            var t = textures[i];
            var x0 = (int)MathF.Round(rects[i].X * atlas.Width);
            var y0 = (int)MathF.Round(rects[i].Y * atlas.Height);
            Assert.Equal(t.Width, (int)MathF.Round(rects[i].Width * atlas.Width));
            Assert.Equal(t.Height, (int)MathF.Round(rects[i].Height * atlas.Height));
            for (var y = 0; y < t.Height; y++)
                for (var x = 0; x < t.Width; x++)
                    Assert.Equal(t.GetPixel(x, y), atlas.GetPixel(x0 + x, y0 + y));
        }
    }

    [Fact]
    public void Textures_too_large_together_are_scaled_down_until_they_fit()
    {
        var textures = Enumerable.Range(0, 4).Select(_ => Texture.Solid("s", 40, 40, Color.Red)).ToArray();
        var atlas = new Texture(1, 1);
        var rects = TexturePacker.PackTextures(atlas, textures, 0, 64);
        Assert.True(atlas.Width <= 64 && atlas.Height <= 64);
        Assert.All(rects, r => Assert.True(r.Width > 0 && r.Height > 0));
        var pixels = rects.Select(r => new RectInt((int)MathF.Round(r.X * atlas.Width), (int)MathF.Round(r.Y * atlas.Height),
            (int)MathF.Round(r.Width * atlas.Width), (int)MathF.Round(r.Height * atlas.Height))).ToArray();
        AssertApartAndInside(pixels.Select(p => (p.Width, p.Height)).ToArray(), pixels, 0, atlas.Width, atlas.Height);
        Assert.Equal(Color.Red, atlas.GetPixel(pixels[0].X + 1, pixels[0].Y + 1));
    }

    [Fact]
    public void An_unreadable_texture_gets_an_empty_rectangle()
    {
        var jpeg = Texture.FromEncoded("j", new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 0x11, 8, 0, 4, 0, 4, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 })!;
        var rects = TexturePacker.PackTextures(new Texture(1, 1), new[] { jpeg, Texture.Solid("s", 4, 4, Color.Red) }, 0, 16);
        Assert.Equal(default, rects[0]);
        Assert.Equal(new Rect(0, 0, 1, 1), rects[1]);
    }
}
