/*
 * Drives single AudioSource components frame by frame and compares two views of them: the source's
 * own state (IsPlaying, Time, PlaybackId) and the voice that the recording backend was given.
 * Sources change state when called, while playback time and the device's voice move on when the
 * host steps, so most tests act, step and then check both. PlaybackId ties the views together: it
 * goes up when a playback starts, which lets a restart be told from a sound that simply goes on.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Audio;

[Collection(StaticsCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = new();
    private readonly RecordingBackend _device = new();

    public AudioSourceTests() => AudioSystem.Backend = _device;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name ends up on the scene object, and the warnings quote it, so tests that look for a
    /// message pass their own.
    /// </summary>
    private static AudioSource Source(float seconds = 1f, string name = "Source")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Clip("tone", seconds);
        return source;
    }

    [Fact]
    public void Playing_advances_with_real_time_and_the_pitch_and_ends_at_the_clip_s_length()
    {
        var source = Source(1f);
        source.Pitch = 2f;
        source.Play();

        // Four steps of 0.1 s at pitch 2 cover 0.8 s of the clip. The fifth reaches its 1 s length
        // and ends it.
        _host.Step(4, Dt);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, source.Time, 3);

        _host.Step(1, Dt);
        Assert.False(source.IsPlaying);
        Assert.Equal(EAudioVoiceState.Stopped, _device.Voices[source].State);
    }

    [Fact]
    public void A_looping_source_wraps_at_the_clip_s_end_and_plays_on()
    {
        var source = Source(1f);
        source.Loop = true;
        source.Play();

        // Thirteen steps are 1.3 s. Wrapping keeps the 0.3 s past the end instead of starting
        // again from zero.
        _host.Step(13, Dt);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        Assert.Equal(1, source.PlaybackId); // the device loops its own copy; it is not started again
    }

    /// <summary>
    /// The last row shows that a slow game clock neither pauses nor slows sound. Five steps at
    /// scale 0.25 still add 0.5 s, not 0.125 s.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, bool, bool> Pauses => new()
    {
        // what pauses, then whether a source that keeps playing while paused plays on, and whether an ordinary one does
        { "the game clock", _ => Clock.TimeScale = 0f, true, false },
        { "the listener", _ => AudioListener.Pause = true, true, false },
        { "the app going to the background", host => host.Pause(), false, false },
        { "nothing (a slow game clock)", _ => Clock.TimeScale = 0.25f, true, true },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Paused_clocks_hold_the_sources_that_do_not_keep_playing_while_paused(string what, Action<HeadlessHost> pause, bool keeperPlays, bool ordinaryPlays)
    {
        var ordinary = Source(5f, "Ordinary");
        var keeper = Source(5f, "Keeper");
        // This one flag also keeps the source going when the game clock is stopped, but not when
        // the app goes to the background.
        keeper.IgnoreListenerPause = true;
        ordinary.Play();
        keeper.Play();
        // One step before the pause puts both sources at 0.1 s. The five steps after it bring a
        // running source to 0.6 s and leave a held one at 0.1 s.
        _host.Step(1, Dt);

        pause(_host);
        _host.Step(5, Dt);

        // A source held by a clock still counts as playing, unlike one paused by its own Pause(),
        // where IsPlaying turns false.
        Assert.True(ordinary.IsPlaying && keeper.IsPlaying, what);
        Assert.Equal(ordinaryPlays ? 0.6f : 0.1f, ordinary.Time, 3);
        Assert.Equal(keeperPlays ? 0.6f : 0.1f, keeper.Time, 3);
        Assert.Equal(ordinaryPlays ? EAudioVoiceState.Playing : EAudioVoiceState.Paused, _device.Voices[ordinary].State);
        Assert.Equal(keeperPlays ? EAudioVoiceState.Playing : EAudioVoiceState.Paused, _device.Voices[keeper].State);
    }

    [Fact]
    public void A_delayed_start_waits_on_the_source_s_clock_and_starts_the_device_once()
    {
        var source = Source(1f);
        // After two steps 0.05 s of the delay is left. The third step uses that up and plays the
        // remaining 0.05 s, so the start is not rounded to a frame. While waiting, IsPlaying is
        // already true but PlaybackId is still 0.
        source.PlayDelayed(0.25f);
        _host.Step(2, Dt);
        Assert.True(source.IsPlaying);
        Assert.Equal(EAudioVoiceState.Stopped, _device.Voices[source].State);
        Assert.Equal(0, source.PlaybackId);

        _host.Step(1, Dt);

        Assert.Equal(EAudioVoiceState.Playing, _device.Voices[source].State);
        Assert.Equal(1, source.PlaybackId);
        Assert.Equal(0.05f, source.Time, 3); // the part of the frame after the delay ran out
    }

    [Fact]
    public void Pause_holds_the_source_until_unpaused_and_stop_or_a_new_clip_ends_it()
    {
        var source = Source(2f);
        source.Play();
        _host.Step(2, Dt);
        source.Pause();
        _host.Step(3, Dt);
        Assert.Equal((false, true, 0.2f), (source.IsPlaying, source.IsPaused, source.Time));
        Assert.Equal(EAudioVoiceState.Paused, _device.Voices[source].State);

        source.UnPause();
        _host.Step(1, Dt);
        Assert.Equal(0.3f, source.Time, 3);

        // Assigning another clip stops the source and rewinds it at once, with no step in between.
        source.Clip = AudioFixtures.Clip("other", 2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Playing_again_restarts_the_device_s_copy_from_the_beginning()
    {
        var source = Source(2f);
        source.Play();
        _host.Step(3, Dt);
        // The voice is in the Playing state both before and after the second Play, so the changed
        // PlaybackId is what tells the device to start over.
        var first = _device.Voices[source].PlaybackId;

        source.Play();
        _host.Step(1, Dt);

        Assert.NotEqual(first, _device.Voices[source].PlaybackId);
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void A_source_that_cannot_play_says_why_and_does_not_play()
    {
        using var log = new LogCapture();
        var noClip = new SceneObject("NoClip").AddComponent<AudioSource>();
        var hidden = Source(1f, "Hidden");
        // The clip is already set, so the inactive object is the one thing that keeps this source
        // from playing.
        hidden.SceneObject.SetActive(false);

        noClip.Play();
        hidden.Play();

        Assert.False(noClip.IsPlaying || hidden.IsPlaying);
        Assert.True(log.Contains("'NoClip' has no clip to play", LogLevel.Warning));
        Assert.True(log.Contains("'Hidden' cannot play", LogLevel.Warning));
    }

    [Fact]
    public void A_clip_that_could_not_be_read_ends_at_once()
    {
        var source = new SceneObject("Broken").AddComponent<AudioSource>();
        // Three bytes are too few for any sound header. Play is still called without an exception,
        // and the source has ended by the next step.
        source.Clip = new AudioClip("broken", new byte[] { 1, 2, 3 });
        source.Play();

        _host.Step(1, Dt);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_a_source_and_destroying_it_releases_its_device_voice()
    {
        var source = Source(5f);
        source.Play();
        _host.Step(1, Dt);
        // Disabling takes effect at once. The voice's release is checked after a step that follows
        // the destruction.
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        HostObject.Destroy(source.SceneObject);
        _host.Step(1, Dt);

        Assert.Contains(source, _device.Released);
        Assert.DoesNotContain(source, AudioSystem.Sources);
    }
}
