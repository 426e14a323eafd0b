/*
 * Builds the facade that the channel, music and pool tests share, together with its host, mixer
 * and recording device. The constructor installs the device, fills in the facade's settings and
 * then steps the host until the facade reports that it is initialised, so a test normally starts
 * with pools and music tracks in place. Tests then move time only through Step, which advances a
 * fixed Dt for each frame, and read results from Db or from the device's voices.
 */
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform.Audio;

namespace Tramlo.Tests.Flow.Audio;

/// <summary>
/// A headless run with an audio facade on a mixer of Master, Music (Music1, Music2) and SFX (Game,
/// UI), music groups "A", "B", "Battle" and "Title" and a few effect groups, on a recording sound device.
/// </summary>
internal sealed class SoundFacadeFixture : IDisposable
{
    /// <summary>
    /// Seconds for each frame. Frame counts in the tests rest on it: 25 steps are 2.5 s, enough to
    /// outlast a 2 s fade.
    /// </summary>
    public const float Dt = 0.1f;
    public readonly HeadlessHost Host = new();
    public readonly RecordingBackend Device = new();
    /// <summary>
    /// Each tuple holds the group's name, its parent and its exposed volume parameter, or null
    /// where none is exposed. A parent stands before its children.
    /// </summary>
    public readonly AudioMixer Mixer = AudioMixer.Create("Main",
        ("Master", null, null), ("Music", "Master", "MusicMasterVolume"), ("Music1", "Music", "Music1Volume"), ("Music2", "Music", "Music2Volume"),
        ("SFX", "Master", null), ("Game", "SFX", "GameVolume"), ("UI", "SFX", "UIVolume"));
    public readonly SoundFacade Facade;

    public SoundFacadeFixture(int oneShotPoolSize = 4, int loopingPoolSize = 2, bool initialise = true)
    {
        // The device goes in before the facade exists, so the sources made during initialisation
        // play into it. A second fixture in the same test replaces the first one's device here.
        AudioSystem.Backend = Device;
        Facade = new SceneObject("SoundFacade").AddComponent<SoundFacade>();
        Facade.mixerMusicMaster = Mixer.FindGroup("Music");
        Facade.mixerMusicTrack1 = Mixer.FindGroup("Music1");
        Facade.mixerMusicTrack2 = Mixer.FindGroup("Music2");
        Facade.oneShotPoolSize = oneShotPoolSize;
        Facade.loopingPoolSize = loopingPoolSize;
        Facade.music = new[] { Music("A", 20f), Music("B", 20f), Music("Battle", 20f), Music("Title", 20f) };
        Facade.soundEffectGroups = new[]
        {
            Effect("Test", 1f, "Game"), Effect("Test2", 1f, "Game"), Effect("Low", 5f, "Game", 3), Effect("High", 5f, "Game", 5),
            Effect("Mid", 5f, "Game", 4), Effect("UiBlip", 1f, "UI"), Effect("LoopTest", 2f, "Game", clip: "force_field"),
        };
        Facade.sfxMixerChannels = new[] { Channel("Game", "GameVolume"), Channel("UI", "UIVolume") };
        // With initialise false the facade is configured but no frame has run, which lets a test
        // act before initialisation.
        if (initialise) Host.StepUntil(() => Facade._pInitialised, 5, Dt);
    }

    /// <summary>
    /// An unexposed parameter gives NaN, which fails a comparison with any expected level instead
    /// of passing as 0 dB.
    /// </summary>
    public float Db(string parameter) => Mixer.GetFloat(parameter, out var db) ? db : float.NaN;

    public void Step(int frames = 1) => Host.Step(frames, Dt);

    /// <summary>
    /// Volume 0.9 and pan -0.5 are unlike full volume and centre, so a test can see that they were
    /// copied to the source.
    /// </summary>
    private static SoundFacadeMusicInfo Music(string name, float seconds) =>
        new() { musicGroupName = name, audioClips = new[] { AudioFixtures.Clip("music" + name, seconds) }, volume = 0.9f, pan = -0.5f };

    /// <summary>
    /// Without an explicit clip name the clip takes the group's name in lower case: "Low" plays
    /// "low". "LoopTest" plays "force_field", which keeps lookups by clip and by group apart.
    /// </summary>
    public SoundFacadeSoundEffectInfo Effect(string name, float seconds, string group, int priority = 0, string? clip = null) => new()
    {
        soundGroupName = name,
        audioClips = new[] { AudioFixtures.Clip(clip ?? name.ToLowerInvariant(), seconds) },
        mixer = Mixer.FindGroup(group),
        poolPriority = priority,
        volume = 0.5f,
        pitch = 1f,
    };

    private SoundFacadeChannel Channel(string group, string parameter) => new() { mixer = Mixer.FindGroup(group), mixerVolumeControlParameterName = parameter };

    public void Dispose() => Host.Dispose();
}
