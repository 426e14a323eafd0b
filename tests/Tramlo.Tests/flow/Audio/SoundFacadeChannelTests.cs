/*
 * Tests the facade's effect channels: volume as a scalar and in decibels, mute, and the reports
 * for wrong names. A test usually sets a channel through the facade, steps the fixture's host,
 * then compares the mixer parameter with what the recording device received for a source. Channels
 * are addressed by the name of their mixer group, such as "Game", and not by the parameter that
 * controls them. The collection keeps these tests from running in parallel with others that use
 * the same static audio state.
 */
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Audio;

[Collection(StaticsCollection.Name)]
public sealed class SoundFacadeChannelTests : IDisposable
{
    private const string Base = "SoundSpawnBehaviourBase";
    private readonly SoundFacadeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The expected value is -80 + 80 × scalar with the scalar held to 0..1: 0.25 gives -80 + 20 =
    /// -60 dB, 3 is held to 1 and gives 0 dB. NaN ends at the silent end, so it does not reach the
    /// mixer.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -60f)]
    [InlineData(0.5f, -40f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(-1f, -80f)]
    [InlineData(float.NaN, -80f)]
    public void A_channel_s_scalar_volume_is_a_linear_blend_in_decibels(float scalar, float db)
    {
        _f.Facade.SetSFXChannelVolumeScalar("Game", scalar);

        Assert.Equal(db, _f.Db("GameVolume"), 3);
        Assert.Equal(db, _f.Facade.GetSFXChannelVolumeDB("Game"), 3);
    }

    [Fact]
    public void A_channel_s_volume_in_decibels_reaches_the_sounds_that_play_into_it()
    {
        var source = _f.Facade.PlayOneShotSFX("Test", 0f, null, null, Base)!;
        var other = _f.Facade.PlayOneShotSFX("UiBlip", 0f, null, null, Base)!;

        // -6.0206 dB is a gain of 10^(-6.0206 / 20), about 0.5. "UiBlip" plays into the UI group,
        // so its voice must keep the full 0.5.
        _f.Facade.SetSFXChannelVolumeDB("Game", -6.0206f);
        _f.Step();

        Assert.Equal(-6.0206f, _f.Facade.GetSFXChannelVolumeDB("Game"), 3);
        Assert.Equal(0.25f, _f.Device.Voices[source].Volume, 3); // the group's 0.5 at half gain
        Assert.Equal(0.5f, _f.Device.Voices[other].Volume, 3);
    }

    [Fact]
    public void Muting_a_channel_mutes_its_sounds_that_play_and_every_one_that_starts_later()
    {
        var playing = _f.Facade.PlayOneShotSFX("Test", 0f, null, null, Base)!;
        var looping = _f.Facade.PlayLoopingSFX("LoopTest", 0f, null, null, Base)!;
        var elsewhere = _f.Facade.PlayOneShotSFX("UiBlip", 0f, null, null, Base)!;

        _f.Facade.SetSFXChannelMute("Game", true);
        // Started after the mute and with a 0.2 s delay. The three frames below cover 0.3 s, so
        // the sound is past its delay when its voice is checked for silence.
        var later = _f.Facade.PlayOneShotSFX("Test2", 0.2f, null, null, Base)!;
        _f.Step(3);

        Assert.True(_f.Facade.GetSFXChannelMute("Game"));
        Assert.True(playing.Mute && looping.Mute && later.Mute);
        Assert.False(elsewhere.Mute);
        Assert.Equal(0f, _f.Device.Voices[later].Volume);

        _f.Facade.SetSFXChannelMute("Game", false);
        Assert.False(playing.Mute || looping.Mute);
    }

    [Fact]
    public void Channels_do_nothing_before_the_facade_initialises()
    {
        // This facade has its channels but is neither initialised nor stepped before the calls.
        var waiting = new SceneObject("Waiting").AddComponent<SoundFacade>();
        waiting.sfxMixerChannels = _f.Facade.sfxMixerChannels;
        // Set directly on the shared mixer, so that a stray write of -20 dB would show. The
        // getter's 0 below also shows that it does not read the mixer before initialisation, or it
        // would return -3.
        _f.Mixer.SetFloat("GameVolume", -3f);

        waiting.SetSFXChannelVolumeDB("Game", -20f);
        waiting.SetSFXChannelMute("Game", true);

        Assert.Equal(-3f, _f.Db("GameVolume"));
        Assert.Equal(0f, waiting.GetSFXChannelVolumeDB("Game"));
        Assert.False(waiting.GetSFXChannelMute("Game"));
    }

    [Fact]
    public void An_unknown_channel_asked_for_every_frame_is_warned_about_once()
    {
        using var log = new LogCapture();

        // Ten calls through two different setters must leave a single warning, so volume and mute
        // share the record of names already warned about.
        for (var i = 0; i < 5; i++)
        {
            _f.Facade.SetSFXChannelVolumeDB("Nowhere", -10f);
            _f.Facade.SetSFXChannelMute("Nowhere", true);
            _f.Step();
        }

        Assert.Equal(new[] { "[SoundFacade] No channel named 'Nowhere'; nothing plays" }, log.Texts(LogLevel.Warning));
        Assert.False(_f.Facade.GetSFXChannelMute("Nowhere"));
    }

    [Fact]
    public void The_test_bench_sets_the_game_channel_every_frame_and_runs_each_switch_once()
    {
        var bench = new SceneObject("Bench").AddComponent<TestSF>();
        bench.gameChannelVolumeDB = -12f;
        bench.crossfade1 = true;
        bench.testLoop = true;
        bench.testGameMute = true;

        // Two frames, so that a switch which failed to clear itself would act twice. For testLoop
        // the second run would stop the loop again, and the "force_field" check below would fail.
        _f.Step(2);

        Assert.Equal(-12f, _f.Db("GameVolume"));
        Assert.False(bench.crossfade1 || bench.testLoop || bench.testGameMute);
        Assert.Equal("Battle", _f.Facade._pCurrentMusicGroup?.musicGroupName);
        Assert.True(_f.Facade.IsPlayingLoopingAudio("force_field"));
        Assert.True(_f.Facade.GetSFXChannelMute("Game"));

        bench.testLoop = true; // the second press stops the loop by its clip's name
        _f.Step(2);
        Assert.False(_f.Facade.IsPlayingLoopingAudio("force_field"));
    }

    [Fact]
    public void A_channel_whose_parameter_its_mixer_does_not_expose_is_reported_when_the_facade_initialises()
    {
        var facade = new SceneObject("Other").AddComponent<SoundFacade>();
        // The three music groups are set because a facade reports each one left unset as an error,
        // which would spoil the exact comparison below.
        facade.mixerMusicMaster = _f.Facade.mixerMusicMaster;
        facade.mixerMusicTrack1 = _f.Facade.mixerMusicTrack1;
        facade.mixerMusicTrack2 = _f.Facade.mixerMusicTrack2;
        // The group exists in the mixer, but its exposed parameter is "GameVolume". Only the
        // parameter name is wrong, and the message takes the channel's name from the group.
        facade.sfxMixerChannels = new[] { new SoundFacadeChannel { mixer = _f.Mixer.FindGroup("Game"), mixerVolumeControlParameterName = "GameVol" } };
        using var log = new LogCapture();

        facade.Initialise();

        Assert.Equal(new[] { "[SoundFacade] The channel 'Game' names the parameter 'GameVol', which its mixer 'Main' does not expose" }, log.Texts(LogLevel.Error));
    }
}
