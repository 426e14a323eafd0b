/*
 * Checks how a music handler turns flow location changes into calls on a music player. The
 * constructor swaps a recording player into the static MusicFlowHandler.MusicPlayer, then adds a
 * handler to a chart built from a small JSON flow. The tests move the chart and compare the
 * recorded calls; Dispose puts the earlier player back.
 */
using System.Globalization;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Flow.FlowTest;

namespace Tramlo.Tests.Flow;

[Collection(StaticsCollection.Name)]
public sealed class MusicFlowHandlerTests : IDisposable
{
    private sealed class FakePlayer : IMusicSetPlayer
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// The invariant culture keeps the text at "fade 2" and "volume 0.5" on machines whose
        /// decimal separator is a comma.
        /// </summary>
        public void SetCrossFadeDuration(float seconds) => Calls.Add("fade " + seconds.ToString(CultureInfo.InvariantCulture));
        public void SetMaxMusicVolume(float volume) => Calls.Add("volume " + volume.ToString(CultureInfo.InvariantCulture));
        public void PlayMusicSet(string name) => Calls.Add("play " + name);
    }

    private const string Doc = """
    {
      "StartLocation": "Menu",
      "Menu": { "music": "Calm", "links": [ { "link": "Quiet", "location": "Quiet" }, { "link": "Game", "location": "Game" } ] },
      "Quiet": { "links": [] },
      "Game": { "music": "Battle", "links": [] }
    }
    """;

    private readonly HeadlessHost _host = new();
    private readonly FakePlayer _player = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the player from before the
    /// swap.
    /// </summary>
    private readonly IMusicSetPlayer? _previousPlayer = MusicFlowHandler.MusicPlayer;
    private readonly MusicFlowHandler _handler;
    private readonly FlowChart _chart = Chart(Doc);

    public MusicFlowHandlerTests()
    {
        MusicFlowHandler.MusicPlayer = _player;
        _handler = new SceneObject("Music").AddComponent<MusicFlowHandler>();
        // Just Calm gets an entry; Battle has none and so shows the default fade of 5 and volume
        // of 1.
        _handler._musicControlList.Add(new MusicFlowHandler.MusicControlVariables { _musicSetName = "Calm", _volume = 0.5f, _crossFadeDuration = 2f });
        _chart.AddLocationChangeHandler(_handler);
    }

    public void Dispose()
    {
        MusicFlowHandler.MusicPlayer = _previousPlayer;
        _host.Dispose();
    }

    [Fact]
    public void A_location_s_music_set_plays_with_its_own_settings_or_the_default_ones()
    {
        _chart.SetStartLocation();
        _chart.FollowLink("Game");

        Assert.Equal(new[] { "fade 2", "volume 0.5", "play Calm", "fade 5", "volume 1", "play Battle" }, _player.Calls);
    }

    [Fact]
    public void A_location_without_music_leaves_the_music_playing()
    {
        _chart.SetStartLocation();
        // Drops the calls made for Menu, so that what is left could come from the move to Quiet
        // alone.
        _player.Calls.Clear();

        _chart.FollowLink("Quiet");

        Assert.Empty(_player.Calls);
    }

    [Fact]
    public void The_handler_joins_the_flow_facade_when_started_and_runs_first()
    {
        var facade = new SceneObject("FlowFacade").AddComponent<FlowFacade>();
        using var log = new LogCapture();

        // The test never adds the handler to the facade itself; this frame is where the handler
        // does so.
        _host.Step();
        facade._pFlowChart!.OutputHandlerDebug();

        Assert.Contains("Handler [Music] priority 101", log.Texts(LogLevel.Info));
    }
}
