/*
 * Drives timelines and carousels by messages alone, with no real clock: trees are generated from
 * JSON, Tick feeds them time steps, and Send delivers named commands. The tests then read back the
 * state that timelines keep in child neurons such as currentTime, startTime and started. A
 * startTime of -1 stands for a timeline that is not scheduled, which the carousel tests use to
 * tell which timeline was run.
 */
using DiraRezizid;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public class TimelineTests
{
    public TimelineTests()
    {
        ProcessState.Reset();
        GameApplicationBinder.BindApplicationNeurons();
        // A tree that uses timelines brings their factories.
        NeuronFactoryStore.applicationFactory = (t, parent, parameters) =>
            t == typeof(TimelineNeuron) ? new TimelineNeuron(parent, parameters)
            : t == typeof(TimelineCarousel) ? new TimelineCarousel(parent, parameters)
            : GameApplicationBinder.ApplicationFactory(t, parent, parameters);
        NeuronFactoryStore.add<TimelineNeuron>(TimelineNeuron.TIMELINE_TYPE);
        NeuronFactoryStore.add<TimelineCarousel>("Carousel");
    }

    private static TimelineNeuron Timeline(string json) => (TimelineNeuron)Neuron.generate(json, null)!;

    /// <summary>
    /// One message is built and delivered again for each step. The step is written with the
    /// invariant culture because a value reads text with a decimal comma, such as "0,5", as 0.
    /// </summary>
    private static void Tick(Neuron timeline, float dt, int times)
    {
        var message = Neuron.create("node", Neuron.TICK_STRING, null, false, null, null);
        message.setValue("deltaTime", dt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var i = 0; i < times; i++) timeline.onMessage(message, null);
    }

    /// <summary>
    /// Steps of 1 against a length of 2 stop at 2, not 3. started stays true, so a halted timeline
    /// is still marked as started.
    /// </summary>
    [Fact]
    public void AStopTimelineHaltsAtItsLength()
    {
        var t = Timeline("{\"Timeline\":{\"name\":\"t\",\"length\":\"2\",\"startTime\":\"0\"}}");

        Tick(t, 1, 3);
        Assert.Equal((2.0, true), (t.getNumber("currentTime"), t.getBoolean("started")));
        Tick(t, 1, 5);
        Assert.Equal(2.0, t.getNumber("currentTime"));
        Assert.Equal(TimelineNeuron.TIMELINE_TYPE, t.getType());
    }

    /// <summary>
    /// After three steps of 1 against a length of 2, the time is back at 0 and started is cleared.
    /// The fourth step starts it again and already counts, so the time reads 1.
    /// </summary>
    [Fact]
    public void ARepeatTimelineStartsOverAtItsLength()
    {
        var t = Timeline("{\"Timeline\":{\"length\":\"2\",\"type\":\"repeat\"}}");
        t.start();

        Tick(t, 1, 3);
        Assert.Equal((0.0, false), (t.getNumber("currentTime"), t.getBoolean("started")));
        Tick(t, 1, 1);
        Assert.Equal((1.0, true), (t.getNumber("currentTime"), t.getBoolean("started")));
    }

    [Fact]
    public void AnUnscheduledTimelineIgnoresTicks()
    {
        var t = Timeline("{\"Timeline\":{}}");
        Tick(t, 1, 2);
        Assert.Equal((0.0, -1.0), (t.getNumber("currentTime"), t.getNumber("startTime")));
    }

    /// <summary>
    /// With startTime 1, the first half step leaves outer waiting. The second reaches 1 and is
    /// passed on in the same call, so inner already stands at 0.5. A tick sent straight to inner is
    /// ignored, otherwise nested timelines would advance twice; a reset of outer reaches inner too.
    /// </summary>
    [Fact]
    public void NestedTimelinesRunOnlyOnceTheOuterHasStartedAndIgnoreTheirOwnTicks()
    {
        var outer = Timeline("{\"Timeline\":{\"name\":\"outer\",\"startTime\":\"1\",\"Timeline\":{\"name\":\"inner\",\"startTime\":\"0\"}}}");
        var inner = (TimelineNeuron)outer.getNeuron("inner")!;

        Tick(outer, 0.5f, 1);
        Assert.Equal((false, 0.0), (outer.getBoolean("started"), inner.getNumber("currentTime")));
        Tick(outer, 0.5f, 1);
        Assert.Equal((true, 0.5), (outer.getBoolean("started"), inner.getNumber("currentTime")));
        Tick(inner, 10, 1);
        Assert.Equal(0.5, inner.getNumber("currentTime"));

        outer.onMessage(Neuron.create("node", "reset", null, false, null, null), null);
        Assert.Equal((0.0, false, 0.0), (outer.getNumber("currentTime"), outer.getBoolean("started"), inner.getNumber("currentTime")));
    }

    /// <summary>
    /// getNumber raises on a missing path, so both killed children must be back by the time they
    /// are read. currentTime counts up from 0 to 2, and length reads -1, which does not stop the
    /// timeline.
    /// </summary>
    [Fact]
    public void MissingStateChildrenReadAsTheirInitialValues()
    {
        var t = Timeline("{\"Timeline\":{\"name\":\"t\"}}");
        t.start();
        t.getNeuron("length")!.kill();
        t.getNeuron("currentTime")!.kill();

        Tick(t, 1, 2);

        Assert.Equal((2.0, -1.0), (t.getNumber("currentTime"), t.getNumber("length")));
    }

    [Fact]
    public void StartingDeliversEachEventsMessagesToItsTargets()
    {
        var root = Neuron.generate("{\"Neuron\":{\"name\":\"scene\",\"Timeline\":[{\"name\":\"intro\"},{\"name\":\"music\"},{\"name\":\"lights\"}]}}", null)!;
        var intro = (TimelineNeuron)root.getNeuron("intro")!;
        // The three targets cover a name given as text, a direct reference and a name that matches
        // nothing. The last must cost one warning and not keep the other two from being reached.
        intro.setValue("events/cue/targets/0", "music");
        intro.setValue("events/cue/targets/1", root.getNeuron("lights"));
        intro.setValue("events/cue/targets/2", "nowhere");
        // The name of the neuron under "messages" is the message sent, so "start" has to exist but
        // needs no value.
        intro.getNeuron("events/cue/messages/start", true);
        intro.setValue("startTime", 1f);
        using var log = new LogCapture();

        // Half a step short of startTime no event may fire, so music still reads -1.
        Tick(intro, 0.5f, 1);
        Assert.Equal(-1.0, root.getNumber("music/startTime"));
        Tick(intro, 0.5f, 1);

        Assert.Equal((0.0, 0.0), (root.getNumber("music/startTime"), root.getNumber("lights/startTime")));
        Assert.Equal(new[] { "[TimelineNeuron:intro] event target \"nowhere\" refers to no neuron" }, log.Texts(LogLevel.Warning));
    }

    private static (TimelineCarousel Carousel, Neuron[] Timelines) Carousel()
    {
        var carousel = (TimelineCarousel)Neuron.generate("{\"Carousel\":{\"name\":\"c\",\"Timeline\":[{\"name\":\"t0\"},{\"name\":\"t1\"},{\"name\":\"t2\"}]}}", null)!;
        return (carousel, new[] { carousel.getNeuron("t0")!, carousel.getNeuron("t1")!, carousel.getNeuron("t2")! });
    }

    private static double[] StartTimes(Neuron[] timelines) => timelines.Select(t => t.getNumber("startTime")).ToArray();

    private static void Send(Neuron target, string message) =>
        target.onMessage(Neuron.create("node", message, null, false, null, null), null);

    /// <summary>
    /// From index 0, "next" runs the current timeline and then moves on to 1, while "prev" first
    /// wraps back to 2, runs that and stays there. "activate" does nothing without resetOnActive. A
    /// run of -1 means that no timeline is started.
    /// </summary>
    [Theory]
    [InlineData("next", 0, 1)]
    [InlineData("prev", 2, 2)]
    [InlineData("skipToEnd", 2, 2)]
    [InlineData("reset", 0, 1)]
    [InlineData("activate", -1, 0)]
    [InlineData("unknown", -1, 0)]
    public void ACarouselBuiltFromJsonRunsItsTimelinesInTurn(string message, int run, int indexAfter)
    {
        var (carousel, timelines) = Carousel();

        Send(carousel, message);

        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == run ? 0.0 : -1.0), StartTimes(timelines));
        Assert.Equal(indexAfter, carousel._currentTimeline);
    }

    /// <summary>
    /// "skipToEnd" leaves t2 running, and activation then runs t0 and moves the index to 1. t2
    /// keeps its startTime of 0, so restarting does not stop a timeline that is already under way.
    /// </summary>
    [Fact]
    public void ACarouselThatResetsOnActivationRestartsAtTheFirst()
    {
        var (carousel, timelines) = Carousel();
        carousel.setValue("resetOnActive", true);
        Send(carousel, "skipToEnd");

        Send(carousel, "activate");

        Assert.Equal(1, carousel._currentTimeline);
        Assert.Equal(new[] { 0.0, -1.0, 0.0 }, StartTimes(timelines));
    }

    /// <summary>
    /// With no timelines there is no index to wrap to or run. resetOnActive is set so that
    /// "activate" takes its restart path as well.
    /// </summary>
    [Fact]
    public void AnEmptyCarouselIgnoresEveryMessage()
    {
        var carousel = (TimelineCarousel)Neuron.generate("{\"Carousel\":{\"resetOnActive\":\"true\"}}", null)!;

        foreach (var message in new[] { "reset", "next", "prev", "skipToEnd", "activate" }) Send(carousel, message);
        carousel.ExecuteCurrentTimeline();

        Assert.Equal(0, carousel._currentTimeline);
    }
}
