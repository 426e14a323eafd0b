namespace Tramlo.Platform;

public enum EAudioFormat { Unknown, Wav, Ogg }

/// <summary>
/// An audio clip: its name (the file's own name, "click" for the resource "audio/ui/click"), its
/// encoded file (WAV or Ogg Vorbis) and what its header tells: channels, sample rate and length. The model times playback by <see cref="Length"/>; the sound device decodes
/// the bytes itself and keeps its handle in <see cref="BackendData"/>. A file that is neither format
/// is kept with a length of 0, so a source given it ends at once and nothing is heard.
/// </summary>
public sealed class AudioClip
{
    /// <param name="resourceName">The resource the clip was loaded from; its own name is the part after the last "/".</param>
    public AudioClip(string resourceName, byte[] bytes)
    {
        ResourceName = resourceName;
        Name = resourceName[(resourceName.LastIndexOf('/') + 1)..];
        Bytes = bytes;
        if (AudioFileHeader.TryRead(bytes, out var header))
        {
            Format = header.Format;
            Channels = header.Channels;
            Frequency = header.Frequency;
            Samples = header.Samples;
        }
    }

    public string Name { get; }
    public string ResourceName { get; }
    public byte[] Bytes { get; }
    public EAudioFormat Format { get; }
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames in the clip (one frame holds a sample of every channel).</summary>
    public long Samples { get; }

    /// <summary>Seconds the clip lasts at pitch 1; 0 when the file could not be read.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The file name extension the format is known by (".wav", ".ogg"), empty when unknown.</summary>
    public string Extension => Format switch { EAudioFormat.Wav => ".wav", EAudioFormat.Ogg => ".ogg", _ => "" };

    /// <summary>The sound device's decoded copy, kept by its backend.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}
