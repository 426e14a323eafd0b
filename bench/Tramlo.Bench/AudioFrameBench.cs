/*
 * Measures what a frame costs while the sound facade is fully busy. Setup builds a mixer, a facade
 * and a moving scene object, starts both music groups and 48 pooled sounds, and throws unless the
 * pools and the cross-fade are in that state. The benchmark then only runs frames on that host, so
 * the load has to last for the whole run; the clip is therefore a tiny hand-built stream that
 * claims an enormous length.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tramlo.Flow;
using Tramlo.Platform;

/// <summary>
/// One headless frame of the audio facade at full load: both music tracks in a long cross-fade,
/// 32 one-shot and 16 looping pooled sounds (half of them spatial, some following a moving
/// transform), the listener following it too. The "Allocated" column must read "-".
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var mixer = AudioMixer.Create("Bench", ("Master", null, null), ("Music1", "Master", "Music1Volume"), ("Music2", "Master", "Music2Volume"), ("Game", "Master", "GameVolume"));
        // 1,000,000,000,000 frames at 1,000 a second claim 1,000,000,000 seconds, yet the stream
        // is 94 bytes: two 28-byte headers with bodies of 30 and 8 bytes.
        var clip = new AudioClip("endless", Ogg(1000, 1_000_000_000_000)); // outlasts any run of the benchmark
        var facade = new SceneObject("SoundFacade").AddComponent<SoundFacade>();
        facade.mixerMusicMaster = mixer.Master;
        facade.mixerMusicTrack1 = mixer.FindGroup("Music1");
        facade.mixerMusicTrack2 = mixer.FindGroup("Music2");
        facade.music = new[] { new SoundFacadeMusicInfo { musicGroupName = "A", audioClips = new[] { clip } }, new SoundFacadeMusicInfo { musicGroupName = "B", audioClips = new[] { clip } } };
        facade.soundEffectGroups = new[]
        {
            new SoundFacadeSoundEffectInfo { soundGroupName = "Flat", audioClips = new[] { clip }, mixer = mixer.FindGroup("Game") },
            new SoundFacadeSoundEffectInfo { soundGroupName = "Spatial", audioClips = new[] { clip }, mixer = mixer.FindGroup("Game"), space = 1f },
        };
        facade.sfxMixerChannels = new[] { new SoundFacadeChannel { mixer = mixer.FindGroup("Game"), mixerVolumeControlParameterName = "GameVolume" } };
        // The play calls below wait until the facade reports itself initialised.
        _host.StepUntil(() => facade._pInitialised, 5);

        var mover = new SceneObject("Mover");
        mover.AddComponent<Mover>();
        facade.MakeAudioListenerTrackTransform(mover.Transform);
        facade.PlayMusic("A", 0f, false);
        // The huge value, against 0 for A, keeps the cross-fade running, which the check below
        // requires.
        facade.PlayMusic("B", 1e6f, false);
        for (var i = 0; i < 32; i++)
            facade.PlayOneShotSFX(i % 2 == 0 ? "Flat" : "Spatial", new Vector3(i, 0f, 0f), 0f, null, "bench", "SoundSpawnBehaviourBase");
        for (var i = 0; i < 16; i++)
            facade.PlayLoopingSFX(i % 2 == 0 ? "Flat" : "Spatial", mover.Transform, 0f, null, "loop", "SoundSpawnBehaviourBase");
        _host.Step(2);
        // A missing sound or a finished fade would make the measured frame cheaper without any
        // sign, so setup fails instead.
        if (facade._pOneShotPool!._pUsedCount != 32 || facade._pLoopingPool!._pUsedCount != 16 || !facade._pIsMusicFading)
            throw new InvalidOperationException("the audio facade is not at full load");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => Tramlo.Platform.Runtime.RunFrame(1f / 60f);

    /// <summary>The skeleton of an Ogg Vorbis stream: its identification header and a last page that says how many frames it holds.</summary>
    private static byte[] Ogg(int rate, long frames)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 1;
        BitConverter.TryWriteBytes(id.AsSpan(12), rate);
        using var stream = new MemoryStream();
        foreach (var (type, granule, body) in new[] { ((byte)0x02, 0L, id), ((byte)0x04, frames, new byte[8]) })
        {
            // An Ogg page header is 27 fixed bytes plus one length byte per segment. Both bodies
            // are shorter than 255 bytes, so one segment holds each: byte 26 is 1 and byte 27 is
            // 30 or 8.
            var header = new byte[28];
            "OggS"u8.CopyTo(header);
            header[5] = type;
            BitConverter.TryWriteBytes(header.AsSpan(6), granule);
            header[26] = 1;
            header[27] = (byte)body.Length;
            stream.Write(header);
            stream.Write(body);
        }
        return stream.ToArray();
    }

    public sealed class Mover : Component
    {
        /// <summary>
        /// Moves one unit along x per second of clock time, so whatever follows this transform has
        /// a changing position to track.
        /// </summary>
        protected override void FrameTick() => Transform.Position += new Vector3(Clock.DeltaTime, 0f, 0f);
    }
}
