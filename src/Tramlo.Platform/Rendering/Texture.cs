using System.Buffers.Binary;

namespace Tramlo.Platform;

public enum TextureWrap { Repeat = 0, Clamp = 1 }

/// <summary>
/// An image for drawing. Headless it is its size plus either the encoded file (PNG or JPEG, whose
/// size is read from the header) or raw RGBA pixels; the window decodes and uploads it on first
/// draw and keeps its own handle in <see cref="RendererData"/>.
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

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureWrap WrapMode { get; set; } = TextureWrap.Clamp;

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
