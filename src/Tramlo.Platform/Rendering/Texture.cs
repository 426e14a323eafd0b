using System.Buffers.Binary;

namespace Tramlo.Platform;

public enum TextureWrap { Repeat = 0, Clamp = 1 }

/// <summary>How a texture's pixels are laid out on the graphics side; the CPU copy is always 8-bit RGBA.</summary>
public enum ETextureFormat { RGBA32 = 0, ARGB32 = 1 }

/// <summary>
/// An image for drawing. Headless it is its size plus either the encoded file (PNG or JPEG, whose
/// size is read from the header) or raw RGBA pixels; the window decodes and uploads it on first
/// draw and keeps its own handle in <see cref="RendererData"/>.
/// Its pixels can be read and written on the CPU (<see cref="IsReadable"/>): a texture made in code
/// holds them, a PNG file is decoded on the first read. Pixel coordinates run from the left and from
/// the bottom (the way texture coordinates do, v = 0 at the bottom), while <see cref="Pixels"/> keeps
/// its rows from the top for the window. Writes show in the window after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    private Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>A texture of that size, every pixel transparent black, readable and writable.</summary>
    public Texture(int width, int height, ETextureFormat format = ETextureFormat.RGBA32, bool mipMap = false, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a width and height of 1 or more.");
        Name = name;
        Width = width;
        Height = height;
        Format = format;
        MipMap = mipMap;
        _pixels = new byte[checked(width * height * 4)];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureWrap WrapMode { get; set; } = TextureWrap.Clamp;

    /// <summary>The layout asked for when it was made; recorded for the graphics side.</summary>
    public ETextureFormat Format { get; private set; }

    /// <summary>Whether the graphics side should keep smaller copies for distant drawing.</summary>
    public bool MipMap { get; private set; }

    /// <summary>The encoded file, for PNG and JPEG textures.</summary>
    public byte[]? Encoded { get; private set; }

    /// <summary>RGBA pixels, 4 bytes each, rows from the top; for textures made in code.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>Counts changes of the image, so the window knows to upload it again.</summary>
    public int Version { get; private set; }

    /// <summary>The window's handle for the uploaded image.</summary>
    public object? RendererData { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>A texture from PNG or JPEG file bytes; null when the bytes are neither.</summary>
    public static Texture? FromEncoded(string name, byte[] data)
    {
        if (!TryReadSize(data, out var width, out var height)) return null;
        return new Texture(name, width, height) { Encoded = data };
    }

    /// <summary>A texture from an image file; null when it is missing or not PNG or JPEG.</summary>
    public static Texture? FromFile(string path)
    {
        try
        {
            return File.Exists(path) ? FromEncoded(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
        return FromPixels(name, width, height, pixels);
    }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data must hold width x height RGBA pixels.", nameof(rgba));
        return new Texture(name, width, height) { _pixels = rgba };
    }

    /// <summary>Replaces the image with other encoded bytes; false (and no change) when they are not PNG or JPEG.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryReadSize(data, out var width, out var height)) return false;
        Encoded = data;
        _pixels = null;
        Width = width;
        Height = height;
        Version++;
        return true;
    }

    /// <summary>Frees the image; drawing a destroyed texture draws nothing.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Encoded = null;
        _pixels = null;
        Version++;
    }

    // ---- pixels on the CPU ----

    /// <summary>
    /// Whether the pixels can be read: a texture made from pixels, or a PNG file of a kind the
    /// decoder reads (decoded now, once). JPEG files and destroyed textures cannot be read.
    /// </summary>
    public bool IsReadable => EnsurePixels();

    private bool EnsurePixels()
    {
        if (IsDestroyed) return false;
        if (_pixels != null) return true;
        if (Encoded is not { } encoded) return false;
        var decoded = PngDecoder.Decode(encoded, out var width, out var height);
        if (decoded == null || width != Width || height != Height) return false;
        // From now on the pixels are the image; the window uploads them instead of the file.
        _pixels = decoded;
        Encoded = null;
        return true;
    }

    private byte[] ReadablePixels() => EnsurePixels()
        ? _pixels!
        : throw new InvalidOperationException("Texture '" + Name + "' is not readable: " + (IsDestroyed ? "it was destroyed" : "its image is not pixels or a PNG file the decoder reads"));

    // Byte offset of pixel (x, y), y from the bottom, in the top-down rows.
    private int Offset(int x, int y) => ((Height - 1 - y) * Width + x) * 4;

    private int WrapIndex(int i, int size) => WrapMode == TextureWrap.Repeat ? ((i % size) + size) % size : Math.Clamp(i, 0, size - 1);

    /// <summary>The pixel at (x, y), y from the bottom; outside the image the wrap mode picks the pixel (clamped to the edge or repeated).</summary>
    public Color GetPixel(int x, int y)
    {
        var pixels = ReadablePixels();
        var o = Offset(WrapIndex(x, Width), WrapIndex(y, Height));
        return Color.FromBytes(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
    }

    /// <summary>Writes the pixel at (x, y), y from the bottom; a pixel outside the image is ignored. Shown after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var pixels = ReadablePixels();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var o = Offset(x, y);
        (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = color.ToBytes();
    }

    /// <summary>Every pixel, row by row from the bottom row up.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    /// <summary>The pixels of the block at (x, y) of that size, row by row from its bottom row up; the block must lie inside the image.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var pixels = ReadablePixels();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (var j = 0; j < blockHeight; j++)
        {
            var o = Offset(x, y + j);
            for (var i = 0; i < blockWidth; i++, o += 4)
                result[j * blockWidth + i] = Color.FromBytes(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
        }
        return result;
    }

    /// <summary>Writes every pixel, row by row from the bottom row up.</summary>
    public void SetPixels(Color[] colors) => SetPixels(0, 0, Width, Height, colors);

    /// <summary>Writes the block at (x, y) of that size from colours row by row from its bottom row up; the block must lie inside the image.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        var pixels = ReadablePixels();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length != blockWidth * blockHeight)
            throw new ArgumentException("Expected " + blockWidth * blockHeight + " colours, got " + colors.Length + ".", nameof(colors));
        for (var j = 0; j < blockHeight; j++)
        {
            var o = Offset(x, y + j);
            for (var i = 0; i < blockWidth; i++, o += 4)
                (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = colors[j * blockWidth + i].ToBytes();
        }
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
            throw new ArgumentOutOfRangeException(nameof(x), "The block " + x + ", " + y + " of " + blockWidth + " x " + blockHeight + " leaves the " + Width + " x " + Height + " texture '" + Name + "'.");
    }

    /// <summary>
    /// The colour at texture coordinates (u, v), 0 to 1 across the image (v from the bottom), blended
    /// from the four nearest pixel centres; outside the image the wrap mode applies.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var pixels = ReadablePixels();
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        if (!float.IsFinite(fx) || !float.IsFinite(fy)) fx = fy = 0f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        int xa = WrapIndex(x0, Width), xb = WrapIndex(x0 + 1, Width), ya = WrapIndex(y0, Height), yb = WrapIndex(y0 + 1, Height);
        var bottom = Color.LerpUnclamped(Read(pixels, xa, ya), Read(pixels, xb, ya), tx);
        var top = Color.LerpUnclamped(Read(pixels, xa, yb), Read(pixels, xb, yb), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    private Color Read(byte[] pixels, int x, int y)
    {
        var o = Offset(x, y);
        return Color.FromBytes(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
    }

    /// <summary>Makes the pixels written since the last apply the image the window shows.</summary>
    public void Apply()
    {
        if (!IsDestroyed) Version++;
    }

    /// <summary>Gives the texture a new size, every pixel transparent black (the packer sizes its atlas so).</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a width and height of 1 or more.");
        Width = width;
        Height = height;
        Encoded = null;
        _pixels = new byte[checked(width * height * 4)];
        Version++;
    }

    /// <summary>
    /// Copies the whole of <paramref name="source"/> (readable) into this texture with its bottom left
    /// pixel at (x, y); the parts outside this texture are left out.
    /// </summary>
    internal void Blit(Texture source, int x, int y)
    {
        var src = source.ReadablePixels();
        var dst = ReadablePixels();
        var x0 = Math.Max(0, x);
        var x1 = Math.Min(Width, x + source.Width);
        if (x1 <= x0) return;
        for (var j = 0; j < source.Height; j++)
        {
            var ty = y + j;
            if ((uint)ty >= (uint)Height) continue;
            Buffer.BlockCopy(src, source.Offset(x0 - x, j), dst, Offset(x0, ty), (x1 - x0) * 4);
        }
    }

    /// <summary>Copies a block of this texture's pixels onto another place of it (rows or columns of its own).</summary>
    internal void CopyBlock(int sx, int sy, int width, int height, int dx, int dy)
    {
        var pixels = ReadablePixels();
        for (var j = 0; j < height; j++)
            Buffer.BlockCopy(pixels, Offset(sx, sy + j), pixels, Offset(dx, dy + j), width * 4);
    }

    /// <summary>Reads the pixel size from a PNG or JPEG header.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return width > 0 && height > 0;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) { i++; continue; }
                var marker = data[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                var length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
                // Start-of-frame markers carry the size; C4, C8 and CC are other tables.
                if (marker >= 0xC0 && marker <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                    return width > 0 && height > 0;
                }
                i += 2 + length;
            }
        }
        return false;
    }
}
