/*
 * Checks that AudioClip works out format, channel count and length from the bytes of a file. The
 * samples come from AudioFixtures or are short literals, and bytes it does not recognise must give
 * Unknown with zeros instead of an exception.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// The columns are name, bytes, format, channels and seconds. The WAV cut short keeps its 44
    /// header bytes and 8000 of data, which at 8000 frames of 2 bytes per second is 0.5 s, although
    /// its header still announces 1 s.
    /// </summary>
    public static TheoryData<string, byte[], EAudioFormat, int, float> Files => new()
    {
        { "mono 16-bit WAV", AudioFixtures.Wav(0.5f), EAudioFormat.Wav, 1, 0.5f },
        { "stereo WAV at 22050 Hz", AudioFixtures.Wav(1.25f, 22050, 2), EAudioFormat.Wav, 2, 1.25f },
        { "8-bit WAV", AudioFixtures.Wav(0.75f, 11025, 1, 8), EAudioFormat.Wav, 1, 0.75f },
        { "WAV with an odd-sized chunk before its data", AudioFixtures.Wav(0.5f, extraChunkBeforeData: new byte[] { 1, 2, 3 }), EAudioFormat.Wav, 1, 0.5f },
        { "WAV cut short: what is there plays", AudioFixtures.Wav(1f)[..(44 + 8000)], EAudioFormat.Wav, 1, 0.5f },
        { "Ogg Vorbis", AudioFixtures.Ogg(44100, 2, 88200), EAudioFormat.Ogg, 2, 2f },
        { "not audio", "hello, this is text"u8.ToArray(), EAudioFormat.Unknown, 0, 0f },
        { "RIFF without a format chunk", "RIFF\0\0\0\0WAVEdata\u0004\0\0\0abcd"u8.ToArray(), EAudioFormat.Unknown, 0, 0f },
        { "Ogg without a Vorbis header", "OggS"u8.ToArray().Concat(new byte[60]).ToArray(), EAudioFormat.Unknown, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_clip_s_length_comes_from_its_header(string what, byte[] bytes, EAudioFormat format, int channels, float seconds)
    {
        // The clip gets a path, and its Name must be the part after the last slash.
        var clip = new AudioClip("audio/ui/" + what, bytes);

        Assert.Equal((format, channels), (clip.Format, clip.Channels));
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(what, clip.Name);
    }

    [Fact]
    public void The_last_page_of_the_clip_s_own_stream_gives_its_length()
    {
        var own = AudioFixtures.Ogg(48000, 1, 96000, serial: 1);
        // Skipping 58 bytes drops the first page, a 28-byte header and 30 bytes of body. Taking
        // the other stream's last page would give 480000 / 48000 = 10 s instead of 2.
        var other = AudioFixtures.Ogg(48000, 1, 480000, serial: 2)[58..]; // pages of another stream after it
        var clip = new AudioClip("x", own.Concat(other).ToArray());

        Assert.Equal(2f, clip.Length, 4);
    }
}
