/*
 * Runs location music through its whole chain: a flow chart changes location, MusicFlowHandler
 * looks up the fade and volume for the music set named there, and AudioManager crossfades to it.
 * The names must agree along the way: the "music" value in Doc is the name of a music set, whose
 * track is a wav written by the constructor. Time moves only through _host.Step, ten steps of Dt
 * to the second.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Platform.Audio;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Flow.FlowTest;

namespace Tramlo.Tests.Flow.Audio;

/// <summary>Location music reaches the audio manager through the music handler.</summary>
[Collection(StaticsCollection.Name)]
public sealed class MusicFlowAudioTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;
    private readonly RecordingBackend _device = new();

    public MusicFlowAudioTests()
    {
        _host = new HeadlessHost(_content.Root);
        AudioSystem.Backend = _device;
        foreach (var name in new[] { "calm", "storm" }) _content.WriteBytes("resources/audio/" + name + ".wav", AudioFixtures.Wav(60f, 1000));
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private AudioManager Manager()
    {
        var manager = new SceneObject("Audio").AddComponent<AudioManager>();
        manager._musicSets.Add(new AudioManager.MusicSet { _name = "Calm", _tracks = new[] { "calm" } });
        manager._musicSets.Add(new AudioManager.MusicSet { _name = "Storm", _tracks = new[] { "storm" } });
        return manager;
    }

    /// <summary>
    /// "Quiet" has no music entry on purpose; the last part of the test depends on it.
    /// </summary>
    private const string Doc = """
    {
      "StartLocation": "Menu",
      "Menu": { "music": "Calm", "links": [ { "link": "Game", "location": "Game" } ] },
      "Game": { "music": "Storm", "links": [ { "link": "Quiet", "location": "Quiet" } ] },
      "Quiet": { "links": [] }
    }
    """;

    [Fact]
    public void Music_follows_the_flow_s_moves_through_the_music_handler()
    {
        var manager = Manager();
        var handler = new SceneObject("Music").AddComponent<MusicFlowHandler>();
        handler._defaultMusicControl._crossFadeDuration = 1f;
        // Only Calm has settings of its own. Storm is not in the list and falls back to the
        // default control with its 1 s fade.
        handler._musicControlList.Add(new MusicFlowHandler.MusicControlVariables { _musicSetName = "Calm", _volume = 0.5f, _crossFadeDuration = 2f });
        var chart = Chart(Doc);
        // The handler has to be added before SetStartLocation, or it would miss the move to Menu.
        chart.AddLocationChangeHandler(handler);

        chart.SetStartLocation();
        _host.Step(10, Dt);
        // The source is kept, because CurrentMusicSource moves on to Storm's while this one is
        // still fading out.
        var calm = manager.CurrentMusicSource!;
        Assert.Equal(("Calm", 0.25f), (manager.CurrentMusicSet, calm.Volume)); // halfway through its 2 s fade to 0.5
        _host.Step(10, Dt);
        Assert.Equal(0.5f, _device.Voices[calm].Volume, 3);

        chart.FollowLink("Game");
        // Half of the 1 s fade is done: Storm is at 0.5 of 1, and Calm at half of its own 0.5.
        _host.Step(5, Dt);
        var storm = manager.CurrentMusicSource!;
        Assert.Equal(("Storm", 0.5f, 0.25f), (manager.CurrentMusicSet, storm.Volume, calm.Volume)); // the default 1 s fade to volume 1
        _host.Step(5, Dt);
        Assert.False(calm.IsPlaying);

        chart.FollowLink("Quiet");
        _host.Step(5, Dt);
        Assert.Equal(("Storm", 1f), (manager.CurrentMusicSet, storm.Volume)); // a location without music leaves it playing
        Assert.True(storm.IsPlaying);
    }
}
