/*
 * Builds WAV and Ogg bytes in memory for the audio tests and provides a backend that notes the
 * calls it gets. Wav and Ogg write their headers field by field, so a test can choose the rate,
 * channels and length, and Clip wraps a WAV as an AudioClip.
 */
using System.Buffers.Binary;
using Tramlo.Platform;

namespace Tramlo.Tests.Platform.Audio;

/// <summary>Small audio files made in code: silent PCM WAV of a given length, and the skeleton of an Ogg Vorbis stream.</summary>
internal static class AudioFixtures
{
    public static byte[] Wav(float seconds, int rate = 8000, int channels = 1, int bits = 16, byte[]? extraChunkBeforeData = null)
    {
        // Bytes per frame, one sample for each channel: stereo at 16 bits gives 4.
        var blockAlign = channels * bits / 8;
        var frames = (int)Math.Round(seconds * rate);
        var data = frames * blockAlign;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size is written as 0 and filled in at the end, when the total length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * blockAlign); w.Write((short)blockAlign); w.Write((short)bits);
        if (extraChunkBeforeData != null)
        {
            w.Write("LIST"u8); w.Write(extraChunkBeforeData.Length); w.Write(extraChunkBeforeData);
            // RIFF chunks start on even offsets, so an odd chunk gets a pad byte that its stated
            // length does not count.
            if (extraChunkBeforeData.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        var bytes = stream.ToArray();
        // The size leaves out the first 8 bytes, which are the RIFF tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static AudioClip Clip(string name, float seconds) => new(name, Wav(seconds));

    /// <summary>An Ogg stream of two pages: the Vorbis identification header, then a last page whose granule position ends the stream.</summary>
    public static byte[] Ogg(int rate, int channels, long frames, uint serial = 7)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[29] = 1;
        using var stream = new MemoryStream();
        Page(stream, 0x02, 0, serial, 0, id);
        // A granule position of -1 carries no time, so a reader must not take it for the stream's
        // length.
        Page(stream, 0x00, -1, serial, 1, new byte[40]); // a page on which no packet ends
        Page(stream, 0x04, frames, serial, 2, new byte[20]);
        return stream.ToArray();
    }

    private static void Page(Stream s, byte type, long granule, uint serial, uint sequence, byte[] body)
    {
        // An Ogg page header is 27 fixed bytes plus one length byte per segment, and there is one
        // segment here.
        var header = new byte[28];
        "OggS"u8.CopyTo(header);
        header[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), sequence);
        header[26] = 1;
        // One length byte describes a whole packet just while the body is under 255 bytes; the
        // bodies used here have 20 to 40.
        header[27] = (byte)body.Length;
        s.Write(header);
        s.Write(body);
    }
}

/// <summary>A sound device that records what the model asks of it.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public readonly Dictionary<AudioSource, AudioVoice> Voices = new();
    public readonly List<AudioSource> Released = new();
    /// <summary>
    /// While set, Sync throws it before storing anything, so Voices keeps the earlier state;
    /// Release goes on working.
    /// </summary>
    public Exception? FailWith;

    public string Name => "recording";

    public void Sync(AudioSource source, in AudioVoice voice)
    {
        if (FailWith != null) throw FailWith;
        // A later call for the same source replaces its voice, so this holds the latest state and
        // not a history.
        Voices[source] = voice;
    }

    public void Release(AudioSource source)
    {
        Voices.Remove(source);
        Released.Add(source);
    }
}
