using System.Buffers.Binary;

namespace Tramlo.Platform;

/// <summary>
/// Reads the length of a WAV or Ogg Vorbis file from its headers without decoding it: the model only
/// needs to know how long a clip plays. Anything malformed answers false, never throws.
/// </summary>
internal readonly record struct AudioFileHeader(EAudioFormat Format, int Channels, int Frequency, long Samples)
{
    public static bool TryRead(ReadOnlySpan<byte> data, out AudioFileHeader header) =>
        TryReadWav(data, out header) || TryReadOgg(data, out header);

    /// <summary>RIFF/WAVE: the "fmt " chunk gives the frame size and rate, the "data" chunk the frames.</summary>
    internal static bool TryReadWav(ReadOnlySpan<byte> data, out AudioFileHeader header)
    {
        header = default;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        int channels = 0, rate = 0, blockAlign = 0;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var body = offset + 8;
            var available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16) return false;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0 || rate == 0 || blockAlign == 0) return false;
                // a file cut short, or one written while streaming (size unknown), holds what is there
                var bytes = Math.Min(size, (uint)available);
                header = new AudioFileHeader(EAudioFormat.Wav, channels, rate, bytes / blockAlign);
                return true;
            }
            var next = (long)body + size + (size & 1); // chunks are padded to an even length
            if (next > data.Length) return false;
            offset = (int)next;
        }
        return false;
    }

    /// <summary>
    /// Ogg Vorbis: the first packet (the identification header) gives channels and rate; the last
    /// page of the same stream carries the granule position, the number of frames decoded by its end.
    /// </summary>
    internal static bool TryReadOgg(ReadOnlySpan<byte> data, out AudioFileHeader header)
    {
        header = default;
        if (!TryPage(data, 0, out var first) || (first.Type & 0x02) == 0) return false; // the first page begins the stream
        var packet = first.Body;
        if (packet < 0 || packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return false;
        int channels = data[packet + 11];
        var rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4)), int.MaxValue);
        if (channels == 0 || rate == 0) return false;

        // The last page that ends a packet has the stream's final granule position.
        for (var at = data.Length - 27; at >= 0; at--)
        {
            if (data[at] != (byte)'O' || !TryPage(data, at, out var page) || page.Serial != first.Serial || page.Granule < 0) continue;
            header = new AudioFileHeader(EAudioFormat.Ogg, channels, rate, page.Granule);
            return true;
        }
        return false;
    }

    private readonly record struct OggPage(byte Type, long Granule, uint Serial, int Body);

    private static bool TryPage(ReadOnlySpan<byte> data, int at, out OggPage page)
    {
        page = default;
        if (at + 27 > data.Length || !data.Slice(at, 4).SequenceEqual("OggS"u8) || data[at + 4] != 0) return false;
        var segments = data[at + 26];
        var body = at + 27 + segments;
        if (body > data.Length) return false;
        var granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(at + 6, 8));
        var serial = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 14, 4));
        page = new OggPage(data[at + 5], granule, serial, body);
        return true;
    }
}
