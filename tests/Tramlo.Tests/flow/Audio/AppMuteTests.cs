/*
 * Follows the app-wide mute from GlobalDefines._pIsMute to the two places it acts on: the
 * listener's volume and the music of the audio facade. The volumes that would sound are read from
 * the fixture's recording device, one voice per source. The mute also has to work once the facade
 * has been destroyed.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Audio;

/// <summary>The app-wide mute (the constants table's switch) reaching the listener and the audio facade's music.</summary>
[Collection(StaticsCollection.Name)]
public sealed class AppMuteTests : IDisposable
{
    private readonly SoundFacadeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_app_wide_mute_turns_the_listener_down_and_mutes_the_audio_facade_s_music()
    {
        _f.Facade.PlayMusic("A", 0f, false);
        var effect = _f.Facade.PlayOneShotSFX("UiBlip", 0f, null, null, "SoundSpawnBehaviourBase")!;
        var music = _f.Facade._pMusic1Source!;
        // The device's voices get their volumes during a step, so one is needed after each change
        // before they are read.
        _f.Step();
        Assert.Equal(0.9f, _f.Device.Voices[music].Volume, 3);

        GlobalDefines._pIsMute = true;
        _f.Step();

        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(_f.Facade._pMusicMuted);
        Assert.Equal((0f, 0f), (_f.Device.Voices[music].Volume, _f.Device.Voices[effect].Volume));

        GlobalDefines._pIsMute = false;
        _f.Step();
        Assert.False(_f.Facade._pMusicMuted);
        Assert.Equal((0.9f, 0.5f), (_f.Device.Voices[music].Volume, _f.Device.Voices[effect].Volume));
    }

    [Fact]
    public void Once_the_audio_facade_is_gone_the_mute_reaches_the_listener_only()
    {
        // The source is fetched while the facade still lives, to show afterwards that the mute did
        // not touch it.
        var music = _f.Facade._pMusic1Source!;
        HostObject.DestroyImmediate(_f.Facade.SceneObject);

        GlobalDefines._pIsMute = true;

        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(music.Mute);
        Assert.Null(SoundFacade._instance);
    }
}
