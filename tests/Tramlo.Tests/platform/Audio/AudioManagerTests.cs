/*
 * Exercises AudioManager through a headless host, with generated wav files in a temporary content
 * folder and a recording backend in place of a sound device. The constructor builds one manager
 * with three music sets and a clip group. The tests then call it and step the host by fixed
 * amounts, because fades, track changes and device volumes are checked after frames have run.
 * Results are read from the static AudioSystem.Sources and from the backend's voices. That shared
 * static state is why the class belongs to the statics collection, whose tests xUnit does not run
 * in parallel with one another.
 */
using System.Numerics;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Audio;

[Collection(StaticsCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so step counts read as tenths of a second: ten steps are one second of
    /// playback or fading.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;
    private readonly RecordingBackend _device = new();
    private readonly AudioManager _manager;

    public AudioManagerTests()
    {
        _host = new HeadlessHost(_content.Root);
        AudioSystem.Backend = _device;
        // The lengths carry meaning: "calm" and "storm" outlast the tests that play them, while
        // "one" and "two" are short enough to end and hand over within a few seconds.
        foreach (var (name, seconds) in new[] { ("calm", 30f), ("storm", 30f), ("one", 1f), ("two", 1.5f), ("click", 0.5f), ("clack", 0.5f) })
            _content.WriteBytes("resources/audio/" + name + ".wav", AudioFixtures.Wav(seconds));
        var obj = new SceneObject("Audio");
        _manager = obj.AddComponent<AudioManager>();
        _manager._musicSets.Add(new AudioManager.MusicSet { _name = "Calm", _tracks = new[] { "calm" } });
        _manager._musicSets.Add(new AudioManager.MusicSet { _name = "Storm", _tracks = new[] { "storm" } });
        _manager._musicSets.Add(new AudioManager.MusicSet { _name = "Pair", _tracks = new[] { "one", "two" } });
        _manager._clipGroups.Add(new AudioManager.ClipGroup { _name = "Clicks", _clips = new[] { "click", "clack" } });
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Single throws when no source or more than one matches, so the lookup is itself a check. The
    /// mixer group keeps out an effect source that happens to play the same clip.
    /// </summary>
    private AudioSource MusicPlaying(string clip) =>
        AudioSystem.Sources.Single(s => s.IsPlaying && s.Clip?.Name == clip && s.OutputAudioMixerGroup == _manager.MusicGroup);

    [Fact]
    public void A_new_music_set_cross_fades_from_the_one_that_plays_under_the_maximum_volume()
    {
        // With no fade, "calm" stands at the full 0.8 after one step, which gives the later fade a
        // known starting point.
        _manager.SetCrossFadeDuration(0f);
        _manager.SetMaxMusicVolume(0.8f);
        _manager.PlayMusicSet("Calm");
        _host.Step(1, Dt);
        var calm = MusicPlaying("calm");
        Assert.Equal(0.8f, calm.Volume, 3);

        _manager.SetCrossFadeDuration(2f);
        _manager.SetMaxMusicVolume(0.5f);
        _manager.PlayMusicSet("Storm");
        // Ten steps are 1 s of the 2 s fade. The outgoing source fades from its own 0.8 to 0.4;
        // had the new maximum of 0.5 been applied to it, it would read 0.25.
        _host.Step(10, Dt);
        var storm = MusicPlaying("storm");
        Assert.Equal(0.25f, storm.Volume, 3); // halfway: half of the new maximum
        Assert.Equal(0.4f, calm.Volume, 3);   // and half of where the old one stood

        _host.Step(10, Dt);
        Assert.Equal(0.5f, storm.Volume, 3);
        Assert.False(calm.IsPlaying);
        Assert.Equal("Storm", _manager.CurrentMusicSet);
    }

    [Fact]
    public void The_set_that_plays_goes_on_when_it_is_asked_for_again()
    {
        _manager.SetCrossFadeDuration(0f);
        _manager.PlayMusicSet("Calm");
        _host.Step(10, Dt);
        var calm = MusicPlaying("calm");

        _manager.PlayMusicSet("Calm");
        _host.Step(1, Dt);

        // Ten steps before and one after the second request make 1.1 s. A restart would show 0.1 s
        // and a higher PlaybackId.
        Assert.Equal(1.1f, calm.Time, 3);
        Assert.Equal(1, calm.PlaybackId);
    }

    [Fact]
    public void The_tracks_of_a_set_play_in_turn_and_start_over()
    {
        _manager.SetCrossFadeDuration(0f);
        _manager.PlayMusicSet("Pair");
        var heard = new List<string>();
        // Sixty steps are 6 s. The pair lasts 1 + 1.5 = 2.5 s, so tracks begin at about 0, 1, 2.5,
        // 3.5 and 5 s, and the fifth entry is reached with time to spare.
        for (var i = 0; i < 60; i++)
        {
            _host.Step(1, Dt);
            var name = _manager.CurrentMusicSource!.Clip!.Name;
            // Adds a name only when it differs from the last one, which turns sixty samples into
            // the order of the tracks.
            if (heard.Count == 0 || heard[^1] != name) heard.Add(name);
        }

        Assert.Equal(new[] { "one", "two", "one", "two", "one" }, heard.Take(5));
    }

    [Fact]
    public void Unknown_sets_groups_and_clips_are_warned_about_once_and_play_nothing()
    {
        using var log = new LogCapture();
        // Three rounds of the same requests must still give the four warnings below, one per name.
        // The null clip passed to PlayEffect adds no warning of its own.
        for (var i = 0; i < 3; i++)
        {
            _manager.PlayMusicSet("Nowhere");
            Assert.Null(_manager.LoadClip("missing"));
            Assert.Null(_manager.LoadClipFromGroup("NoGroup"));
            // A name that climbs out of the audio folder is answered like a missing clip, with
            // null and the same wording.
            Assert.Null(_manager.LoadClip("../escape"));
            Assert.Null(_manager.PlayEffect(null, false, 0f, 1f, 1f, Vector3.Zero));
        }
        _host.Step();

        Assert.Equal(new[]
        {
            "[AudioManager] no music set named 'Nowhere'; nothing plays",
            "[AudioManager] no clip named 'missing' in resources/audio/; nothing plays",
            "[AudioManager] no clip group named 'NoGroup'; nothing plays",
            "[AudioManager] no clip named '../escape' in resources/audio/; nothing plays",
        }, log.Texts(LogLevel.Warning));
        Assert.DoesNotContain(AudioSystem.Sources, s => s.IsPlaying);
    }

    [Fact]
    public void A_clip_of_a_group_is_drawn_at_random()
    {
        // A fixed seed makes the twenty draws repeatable, so the check that both clips turn up
        // does not depend on luck.
        HostRandom.Seed(3);
        var names = Enumerable.Range(0, 20).Select(_ => _manager.LoadClipFromGroup("Clicks")!.Name).ToHashSet();

        Assert.Equal(new HashSet<string> { "click", "clack" }, names);
    }

    [Fact]
    public void When_every_effect_source_is_busy_the_one_that_started_longest_ago_is_taken()
    {
        // A 30 s clip keeps the earlier voices busy while the rest are started. The step after
        // each start gives the sources different ages, so "longest ago" has one answer.
        var clip = _manager.LoadClip("calm");
        var sources = new List<AudioSource>();
        for (var i = 0; i < _manager._effectVoices; i++)
        {
            sources.Add(_manager.PlayEffect(clip, false, 0f, 1f, 1f, Vector3.Zero)!);
            _host.Step(1, Dt);
        }
        Assert.Equal(_manager._effectVoices, sources.Distinct().Count());

        var again = _manager.PlayEffect(_manager.LoadClip("click"), false, 0f, 0.5f, 1.5f, new Vector3(1f, 2f, 3f));
        // The call before has just restarted sources[0], which makes it the youngest. The oldest
        // is now sources[1].
        var thenAgain = _manager.PlayEffect(clip, true, 0f, 1f, 1f, Vector3.Zero);

        Assert.Same(sources[0], again);
        Assert.Same(sources[1], thenAgain);
        // The source last played "calm" at volume 1, pitch 1 and the origin, so the four values
        // show that reuse replaces the old settings.
        Assert.Equal(("click", 0.5f, 1.5f, new Vector3(1f, 2f, 3f)), (again!.Clip!.Name, again.Volume, again.Pitch, again.Transform.Position));
        Assert.True(again.IsPlaying && thenAgain!.Loop);
    }

    [Fact]
    public void The_mute_switches_silence_music_and_effects_apart()
    {
        _manager.SetCrossFadeDuration(0f);
        _manager.PlayMusicSet("Calm");
        var effect = _manager.PlayEffect(_manager.LoadClip("calm"), false, 0f, 1f, 1f, Vector3.Zero)!;
        _host.Step();
        var music = _manager.CurrentMusicSource!;

        _manager.MusicMuted = true;
        _host.Step();
        // Muting is read at the device, as (music, effect). The pairs swap from (0, 1) to (1, 0),
        // so neither switch touches the other's sources.
        Assert.Equal((0f, 1f), (_device.Voices[music].Volume, _device.Voices[effect].Volume));

        _manager.MusicMuted = false;
        _manager.EffectsMuted = true;
        _host.Step();
        Assert.Equal((1f, 0f), (_device.Voices[music].Volume, _device.Voices[effect].Volume));
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void A_manager_that_has_not_come_up_plays_no_music_and_says_why()
    {
        var hidden = new SceneObject("Hidden");
        // The object is made inactive before the component is added, so this manager never comes
        // up and the fixture's manager remains AudioManager.Instance.
        hidden.SetActive(false);
        var manager = hidden.AddComponent<AudioManager>();
        manager._musicSets.Add(new AudioManager.MusicSet { _name = "Calm", _tracks = new[] { "calm" } });
        using var log = new LogCapture();

        manager.PlayMusicSet("Calm");

        Assert.Equal(new[] { "[AudioManager] the audio manager has not come up (its object is inactive); nothing plays" }, log.Texts(LogLevel.Warning));
        Assert.Same(_manager, AudioManager.Instance);
    }
}
