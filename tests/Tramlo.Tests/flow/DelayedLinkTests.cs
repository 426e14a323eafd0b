/*
 * Checks links that a location follows by itself after a delay, using a chart whose waits run on a
 * scheduler component. A test follows a link into a waiting location and then steps the host by
 * hundredths of a second, so the elapsed time is the number of steps times 0.01.
 */
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Flow.FlowTest;

namespace Tramlo.Tests.Flow;

[Collection(StaticsCollection.Name)]
public sealed class DelayedLinkTests : IDisposable
{
    private sealed class RoutineHost : Component { }

    private const string Doc = """
    {
      "StartLocation": "A",
      "A": { "links": [ { "link": "Wait", "location": "B" }, { "link": "Framed", "location": "C" } ] },
      "B": { "flow": { "followLink": { "link": "Home", "delay": 1.5 } }, "links": [ { "link": "Home", "location": "A" } ] },
      "C": { "flow": { "followLink": "Home", "frameDelay": 1 }, "links": [ { "link": "Home", "location": "A" } ] }
    }
    """;

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run in order, so the host exists before the chart starts and before the
    /// constructor creates the scheduler object.
    /// </summary>
    private readonly FlowChart _chart = Started(Doc);
    private readonly RoutineHost _scheduler;

    public DelayedLinkTests()
    {
        _scheduler = new SceneObject("Scheduler").AddComponent<RoutineHost>();
        // Set before any link is followed, because the delayed link waits on this component and
        // ends with it.
        _chart.Scheduler = _scheduler;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_delayed_link_is_followed_after_its_delay_on_the_game_clock()
    {
        _chart.FollowLink("Wait");

        // 80 steps make 0.8 seconds, short of the 1.5 second delay; the next 80 bring it to 1.6.
        _host.Step(80, 0.01f);
        Assert.Equal("B", _chart._pCurrentLocation);

        _host.Step(80, 0.01f);
        Assert.Equal("A", _chart._pCurrentLocation);
        Assert.Equal(new[] { "A", "B", "A" }, History(_chart));
    }

    [Fact]
    public void A_paused_game_clock_holds_the_delayed_link()
    {
        _chart.FollowLink("Wait");
        Clock.TimeScale = 0;

        // Three seconds of steps, twice the delay, count for nothing at time scale 0. The 160
        // steps after it add the 1.6 seconds that are needed.
        _host.Step(300, 0.01f);
        Assert.Equal("B", _chart._pCurrentLocation);

        Clock.TimeScale = 1;
        _host.Step(160, 0.01f);
        Assert.Equal("A", _chart._pCurrentLocation);
    }

    [Fact]
    public void A_frame_delay_written_as_a_whole_number_delays_a_named_link()
    {
        _chart.FollowLink("Framed");

        // A frameDelay of 1 acts like about a second, not one frame: the chart still waits after
        // 50 steps and has moved after 110.
        _host.Step(50, 0.01f);
        Assert.Equal("C", _chart._pCurrentLocation);

        _host.Step(60, 0.01f);
        Assert.Equal("A", _chart._pCurrentLocation);
    }

    [Fact]
    public void A_delayed_link_dies_with_its_scheduler()
    {
        _chart.FollowLink("Wait");
        HostObject.Destroy(_scheduler.SceneObject);

        // Twice the delay passes, so a link that had merely been postponed would show.
        _host.Step(300, 0.01f);

        Assert.Equal("B", _chart._pCurrentLocation);
    }
}
