/*
 * Tests the facade's music: two looping sources on their own mixer groups, between which PlayMusic
 * alternates. Starting music raises one track's parameter from -80 dB while the other falls; at
 * the end of the fade the silent source stops. The tests request music, step the host by a number
 * of 0.1 s frames and compare the mixer's decibels with the easing curves, or the sources and the
 * music state with what is expected. New facades replace the static SoundFacade._instance, and one
 * test changes the clock's scale, so the class runs in the shared statics collection.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Audio;

[Collection(StaticsCollection.Name)]
public sealed class SoundFacadeMusicTests : IDisposable
{
    private readonly SoundFacadeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Progress of a fade at t seconds out of 2. The tests scale it to the 80 dB range: a rise is
    /// -80 + 80 × Out(t), a fall is -80 × In(t).
    /// </summary>
    private static float Out(float t) => Easing.CalculateTime(Easing.EaseType.EaseOutCircle, t, 2f);
    private static float In(float t) => Easing.CalculateTime(Easing.EaseType.EaseInCircle, t, 2f);

    [Fact]
    public void Initialising_makes_the_pools_the_music_tracks_and_the_listener_and_silences_both_tracks()
    {
        var facade = _f.Facade;

        Assert.Same(facade, SoundFacade._instance);
        Assert.Equal(InitialisationState.FINISHED, facade._pCurrentState);
        // Both tracks start at the silent end, so the first fade has a known level to rise from.
        Assert.Equal((-80f, -80f), (_f.Db("Music1Volume"), _f.Db("Music2Volume")));
        Assert.Equal(new[] { "Music1", "Music2" }, new[] { facade._pMusic1Source!.Name, facade._pMusic2Source!.Name });
        Assert.True(facade._pMusic1Source.Loop && facade._pMusic1Source.SpatialBlend == 0f);
        Assert.Same(_f.Mixer.FindGroup("Music2"), facade._pMusic2Source.OutputAudioMixerGroup);
        Assert.Equal("Listener", facade._pListener!.Name);
        // Elements are numbered from 0. With the default sizes of 4 and 2, finding OneShotSFXPool3
        // and LoopingSFXPool1 shows that each pool was filled up to its last element.
        Assert.NotNull(facade.SceneObject.FindChild("OneShotSFXPool3"));
        Assert.NotNull(facade.SceneObject.FindChild("LoopingSFXPool1"));
        Assert.True(facade.SceneObject.IsKeptAcrossLoads);
    }

    public static TheoryData<float, float, float> FirstFade => new()
    {
        // seconds after PlayMusic("A", 2) from silence: track 1 rises by the ease-out curve, track 2 stays silent
        { 0.5f, -80f + 80f * Out(0.5f), -80f },
        { 1f, -80f + 80f * Out(1f), -80f },
        { 1.5f, -80f + 80f * Out(1.5f), -80f },
        { 2f, 0f, -80f },
    };

    [Theory]
    [MemberData(nameof(FirstFade))]
    public void Music_from_silence_rises_on_track_1_by_the_ease_out_curve(float seconds, float music1, float music2)
    {
        _f.Facade.PlayMusic("A", 2f, false);
        // Rounded because a quotient such as 1.5f / 0.1f may fall just below the whole number, and
        // a plain cast would then step one frame too few.
        _f.Step((int)MathF.Round(seconds / SoundFacadeFixture.Dt));

        Assert.Equal(SoundFacade.EMUSIC_STATE.TRACK1, _f.Facade._pCurrentMusicState);
        Assert.Equal(music1, _f.Db("Music1Volume"), 2);
        Assert.Equal(music2, _f.Db("Music2Volume"), 2);
        Assert.True(_f.Facade._pMusic1Source!.IsPlaying);
        // These are the music group's own volume and pan. The fade works on the mixer parameter
        // alone and leaves the source's volume as it is.
        Assert.Equal((0.9f, -0.5f), (_f.Facade._pMusic1Source.Volume, _f.Facade._pMusic1Source.PanStereo));
    }

    public static TheoryData<float, float, float> CrossFade => new()
    {
        // seconds after PlayMusic("B", 2) while A plays on track 1 at 0 dB
        { 0.5f, -80f * In(0.5f), -80f + 80f * Out(0.5f) },
        { 1f, -80f * In(1f), -80f + 80f * Out(1f) },
        { 1.5f, -80f * In(1.5f), -80f + 80f * Out(1.5f) },
    };

    [Theory]
    [MemberData(nameof(CrossFade))]
    public void A_cross_fade_lowers_track_1_by_the_ease_in_curve_while_track_2_rises(float seconds, float music1, float music2)
    {
        _f.Facade.PlayMusic("A", 2f, false);
        // 2.5 s outlasts the 2 s fade, so track 1 stands at exactly 0 dB when the cross-fade
        // starts. Starting earlier would make the expected curve begin at another level.
        _f.Step(25);
        _f.Facade.PlayMusic("B", 2f, false);

        _f.Step((int)MathF.Round(seconds / SoundFacadeFixture.Dt));

        Assert.Equal(SoundFacade.EMUSIC_STATE.TRACK2, _f.Facade._pCurrentMusicState);
        Assert.Equal(music1, _f.Db("Music1Volume"), 2);
        Assert.Equal(music2, _f.Db("Music2Volume"), 2);
        Assert.True(_f.Facade._pMusic1Source!.IsPlaying && _f.Facade._pMusic2Source!.IsPlaying);
    }

    [Fact]
    public void At_the_end_of_a_cross_fade_the_silent_track_stops_and_the_device_hears_the_mixer()
    {
        _f.Facade.PlayMusic("A", 2f, false);
        _f.Step(25);
        _f.Facade.PlayMusic("B", 2f, false);
        // Halfway, at 1 s of 2. The device must hear the source's volume times the mixer's gain,
        // which ties the fade to what is actually played.
        _f.Step(10);
        var music1 = _f.Facade._pMusic1Source!;
        var music2 = _f.Facade._pMusic2Source!;
        Assert.Equal(0.9f * AudioMixer.DbToGain(_f.Db("Music2Volume")), _f.Device.Voices[music2].Volume, 4);

        // One frame more than the ten that remain, so that the fade's end is surely reached
        // despite rounding in the summed frame times.
        _f.Step(11);

        Assert.Equal((-80f, 0f), (_f.Db("Music1Volume"), _f.Db("Music2Volume")));
        Assert.False(music1.IsPlaying);
        Assert.Equal(EAudioVoiceState.Stopped, _f.Device.Voices[music1].State);
        Assert.Equal(0.9f, _f.Device.Voices[music2].Volume, 4);
        Assert.False(_f.Facade._pIsMusicFading);
    }

    [Fact]
    public void Fades_run_on_real_time_while_the_game_clock_is_paused()
    {
        _f.Facade.PlayMusic("A", 2f, false);
        // With the scale at 0 the game clock stands still. A fade driven by it would stay at -80
        // dB; after ten frames this one must be 1 s along its curve.
        Clock.TimeScale = 0f;

        _f.Step(10);

        Assert.Equal(-80f + 80f * Out(1f), _f.Db("Music1Volume"), 2);
    }

    [Fact]
    public void The_music_that_plays_is_not_started_again_unless_a_retrigger_is_allowed()
    {
        _f.Facade.PlayMusic("A", 2f, false);
        _f.Step(25);

        // The same group with no retrigger allowed: the request is dropped whole, so neither the
        // track nor the fade changes.
        _f.Facade.PlayMusic("A", 2f, false);
        Assert.Equal(SoundFacade.EMUSIC_STATE.TRACK1, _f.Facade._pCurrentMusicState);
        Assert.False(_f.Facade._pIsMusicFading);

        // A retrigger does not rewind the source that plays. It starts the group again on the
        // other track and cross-fades to it.
        _f.Facade.PlayMusic("A", 2f, true);
        Assert.Equal(SoundFacade.EMUSIC_STATE.TRACK2, _f.Facade._pCurrentMusicState);
        Assert.True(_f.Facade._pMusic2Source!.IsPlaying && _f.Facade._pIsMusicFading);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)] // a negative time has no length to fade over: it cuts
    public void Without_a_fade_time_the_music_switches_tracks_at_once(float time)
    {
        // No frame is stepped in this test, so the levels, the stopped source and the state must
        // be right as soon as the call returns.
        _f.Facade.PlayMusic("A", 0f, false);
        Assert.Equal((0f, -80f), (_f.Db("Music1Volume"), _f.Db("Music2Volume")));

        _f.Facade.PlayMusic("B", time, false);

        Assert.Equal((-80f, 0f), (_f.Db("Music1Volume"), _f.Db("Music2Volume")));
        Assert.Equal(SoundFacade.EMUSIC_STATE.TRACK2, _f.Facade._pCurrentMusicState);
        Assert.False(_f.Facade._pMusic1Source!.IsPlaying);
        // The track cut off also has its source volume set to 0, on top of its parameter at -80
        // dB.
        Assert.Equal(0f, _f.Facade._pMusic1Source.Volume);
        Assert.True(_f.Facade._pMusic2Source!.IsPlaying);
        Assert.Equal(-0.5f, _f.Facade._pMusic2Source.PanStereo);
    }

    [Fact]
    public void Fading_the_music_out_silences_both_tracks_and_forgets_the_group()
    {
        _f.Facade.PlayMusic("A", 0f, false);
        // The current group stays known while the fade runs and is cleared when it ends, so code
        // that asks during a fade-out still gets "A".
        _f.Facade.FadeMusicOut(2f);
        _f.Step(10);
        Assert.Equal(-80f * In(1f), _f.Db("Music1Volume"), 2);
        Assert.Equal("A", _f.Facade._pCurrentMusicGroup!.musicGroupName);

        _f.Step(11);

        Assert.Equal((-80f, -80f), (_f.Db("Music1Volume"), _f.Db("Music2Volume")));
        Assert.False(_f.Facade._pMusic1Source!.IsPlaying || _f.Facade._pMusic2Source!.IsPlaying);
        Assert.Null(_f.Facade._pCurrentMusicGroup);
        Assert.Equal(SoundFacade.EMUSIC_STATE.NONE, _f.Facade._pCurrentMusicState);
    }

    [Fact]
    public void Fading_out_at_once_stops_everything_now()
    {
        _f.Facade.PlayMusic("A", 2f, false);
        // Only 0.5 s into a 2 s rise, so a fade is under way when the cut comes.
        _f.Step(5);

        _f.Facade.FadeMusicOut(0f);

        Assert.Equal((-80f, -80f), (_f.Db("Music1Volume"), _f.Db("Music2Volume")));
        Assert.False(_f.Facade._pMusic1Source!.IsPlaying);
        Assert.Null(_f.Facade._pCurrentMusicGroup);
        // 3 s is longer than the 1.5 s the old fade had left. Had it survived the cut, track 1
        // would have risen again by now.
        _f.Step(30);
        Assert.Equal(-80f, _f.Db("Music1Volume")); // the fade under way ended with the cut
    }

    [Fact]
    public void An_unknown_music_group_is_warned_about_once_and_plays_nothing()
    {
        // The two requests differ in fade time and still give one warning, so it is the name that
        // counts.
        using var log = new LogCapture();

        _f.Facade.PlayMusic("Nowhere", 2f, false);
        _f.Facade.PlayMusic("Nowhere", 0f, false);

        Assert.Equal(new[] { "[SoundFacade] No music group named 'Nowhere'; nothing plays" }, log.Texts(LogLevel.Warning));
        Assert.Equal(SoundFacade.EMUSIC_STATE.NONE, _f.Facade._pCurrentMusicState);
    }

    [Fact]
    public void Muting_the_music_mutes_both_tracks()
    {
        _f.Facade._pMusicMuted = true;
        Assert.True(_f.Facade._pMusic1Source!.Mute && _f.Facade._pMusic2Source!.Mute && _f.Facade._pMusicMuted);
        // Changes the source behind the facade's back. The property must still report muted, so
        // its answer does not depend on track 1's own flag.
        _f.Facade._pMusic1Source.Mute = false;
        Assert.True(_f.Facade._pMusicMuted);
        _f.Facade._pMusicMuted = false;
        Assert.False(_f.Facade._pMusicMuted);
    }

    [Fact]
    public void Mixer_groups_left_unset_are_reported_at_initialisation_and_the_music_still_plays_silent()
    {
        var bare = new SceneObject("Bare").AddComponent<SoundFacade>();
        bare.music = _f.Facade.music;
        using var log = new LogCapture();

        // Called directly instead of waiting for frames, so the errors fall inside the capture.
        bare.Initialise();
        bare.PlayMusic("A", 2f, false);
        // The capture stays open through the request and 2.5 s of fading, so a missing group must
        // be reported at initialisation only, not again by each frame of the fade.
        _f.Step(25);

        Assert.Equal(new[]
        {
            "mixerMusicTrack1 has not been set on SoundFacade",
            "mixerMusicTrack2 has not been set on SoundFacade",
            "mixerMusicMaster has not been set on SoundFacade",
        }, log.Texts(LogLevel.Error));
        Assert.True(bare._pMusic1Source!.IsPlaying);
    }
}
