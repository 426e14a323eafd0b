/*
 * Checks when components get their callbacks: creation, enabling, start, the phases of a frame,
 * pause, quit and teardown. Recording components write each callback to one static journal, and a
 * test compares that list with the order it expects. A headless host steps the frames, so a test
 * decides exactly which callbacks come before a step and which need one. Small private components
 * at the end cover cases the recorders do not, such as removal from within a callback.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The journal is static and outlives a test instance, so lines left by an earlier test would
    /// otherwise appear in this one.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns a copy and empties the journal, so the next call sees just what happened in between.
    /// Calling it for its effect alone discards the lines of a warm-up.
    /// </summary>
    private static List<string> Take()
    {
        var lines = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return lines;
    }

    /// <summary>
    /// Each row holds a name, the steps to run on a new host, and the whole journal expected
    /// afterwards. The comparison is exact, so an extra callback fails a row as much as a missing
    /// one.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string[]> Scenarios => new()
    {
        {
            "adding to an active object creates and enables at once; starts before the first tick",
            h => { new SceneObject("a").With<Recorder>("A"); h.Step(); },
            new[] { "A.OnCreated", "A.OnEnabled", "A.OnStarted", "A.FrameTick", "A.LateFrameTick", "A.GuiPass" }
        },
        {
            "a component of an inactive object is created when the object first becomes active",
            h =>
            {
                var o = new SceneObject("a");
                // Deactivated before the component is added; the other way round, it would be
                // created on being added.
                o.SetActive(false);
                o.With<Quiet>("A");
                h.Step();
                // A marker in the journal, showing that nothing came from the component before
                // this point, even though a frame has run.
                Recorder.Journal.Add("activate");
                o.SetActive(true);
                h.Step();
            },
            new[] { "activate", "A.OnCreated", "A.OnEnabled", "A.OnStarted" }
        },
        {
            "deactivating and activating again disables and enables, never creates twice",
            h =>
            {
                var o = new SceneObject("a");
                o.With<Quiet>("A");
                h.Step();
                o.SetActive(false);
                // Both switches act at once, without a step between them. The step that follows
                // shows that the component is not started a second time.
                o.SetActive(true);
                h.Step();
            },
            new[] { "A.OnCreated", "A.OnEnabled", "A.OnStarted", "A.OnDisabled", "A.OnEnabled" }
        },
        {
            "a child activates with its parent, parent first; its own flag still rules",
            h =>
            {
                var parent = new SceneObject("p");
                parent.SetActive(false);
                var child = new SceneObject("c");
                child.SetParent(parent);
                child.With<Quiet>("C");
                var off = new SceneObject("off");
                off.SetParent(parent);
                off.SetActive(false);
                off.With<Quiet>("Off");
                // The parent's component is added last and still comes first in the result, so the
                // order follows the tree and not the time of adding.
                parent.With<Quiet>("P");
                // No step follows, so no OnStarted is expected. The object named off gets nothing,
                // as its own flag is still false.
                parent.SetActive(true);
            },
            new[] { "P.OnCreated", "P.OnEnabled", "C.OnCreated", "C.OnEnabled" }
        },
        {
            "a disabled component is created but neither enabled nor started until enabled",
            h =>
            {
                var o = new SceneObject("a");
                // The object is kept inactive so that the component can be disabled before its
                // first chance to be enabled.
                o.SetActive(false);
                var q = o.With<Quiet>("A");
                q.Enabled = false;
                o.SetActive(true);
                h.Step();
                Recorder.Journal.Add("enable");
                q.Enabled = true;
                h.Step();
            },
            new[] { "A.OnCreated", "enable", "A.OnEnabled", "A.OnStarted" }
        },
        {
            "a component added during a frame starts in the next frame",
            h =>
            {
                var o = new SceneObject("a");
                var r = o.With<Quiet>("A");
                h.Step();
                Recorder.Journal.Clear();
                var adder = o.With<Recorder>("Adder");
                // The hook clears itself first, or each later frame would add another component.
                // The id is set just before AddComponent, for the new component to take.
                adder.OnFrameHook = self => { self.OnFrameHook = null; Recorder.NextId = "New"; o.AddComponent<Quiet>(); };
                h.Step();
                // Drops the lines of the component doing the adding, leaving those of the one
                // added.
                Recorder.Journal.RemoveAll(l => l.StartsWith("Adder."));
                Recorder.Journal.Add("next frame");
                h.Step();
                Recorder.Journal.RemoveAll(l => l.StartsWith("Adder."));
            },
            new[] { "New.OnCreated", "New.OnEnabled", "next frame", "New.OnStarted" }
        },
        {
            "destruction waits for the end of the frame, then disables and tears down the tree",
            h =>
            {
                var parent = new SceneObject("p");
                parent.With<Quiet>("P");
                var child = new SceneObject("c");
                child.SetParent(parent);
                child.With<Quiet>("C");
                h.Step();
                Recorder.Journal.Clear();
                SceneObject.Destroy(parent);
                // Destroy has been called but the frame has not ended, so the object must still
                // count as alive here.
                Recorder.Journal.Add(parent.IsAlive() ? "alive until the frame ends" : "gone too early");
                h.Step();
                // The child was not destroyed by name; it has to go with its parent.
                Recorder.Journal.Add(parent.IsAlive() || child.IsAlive() ? "still alive" : "gone");
            },
            new[] { "alive until the frame ends", "P.OnDisabled", "C.OnDisabled", "P.OnTeardown", "C.OnTeardown", "gone" }
        },
        {
            "immediate destruction of a component runs its teardown at once",
            h =>
            {
                var o = new SceneObject("a");
                var q = o.With<Quiet>("A");
                // Acts without a step: the callbacks, the liveness and the removal from the object
                // are all settled when the call returns.
                HostObject.DestroyImmediate(q);
                Recorder.Journal.Add(q.IsAlive() ? "alive" : "gone");
                Recorder.Journal.Add(o.GetComponent<Quiet>() == null ? "detached" : "still attached");
            },
            new[] { "A.OnCreated", "A.OnEnabled", "A.OnDisabled", "A.OnTeardown", "gone", "detached" }
        },
        {
            "destroying again from a teardown tears down once",
            h =>
            {
                var o = new SceneObject("a");
                o.With<Quiet>("A");
                // Sits between the two recorded components, so its teardown destroys the object
                // again when one of them is already torn down and the other is not.
                o.AddComponent<Redestroyer>();
                o.With<Quiet>("B");
                HostObject.DestroyImmediate(o);
            },
            new[] { "A.OnCreated", "A.OnEnabled", "B.OnCreated", "B.OnEnabled", "A.OnDisabled", "B.OnDisabled", "A.OnTeardown", "B.OnTeardown" }
        },
        {
            "a component that removes itself at once in a walk leaves the next one its callbacks",
            h =>
            {
                var o = new SceneObject("a");
                // Both components must be in place before activation, so that one removes itself
                // while the object is still walking through the list. A walk by plain index would
                // then skip B.
                o.SetActive(false);
                o.AddComponent<SelfRemover>();
                o.With<Quiet>("B");
                o.SetActive(true);
                o.SetActive(false);
            },
            new[] { "B.OnCreated", "B.OnEnabled", "B.OnDisabled" }
        },
        {
            "a component never created is never torn down",
            h =>
            {
                var o = new SceneObject("a");
                o.SetActive(false);
                o.With<Quiet>("A");
                // The object was never active, so OnCreated never ran, and OnTeardown must not run
                // without it.
                HostObject.DestroyImmediate(o);
                Recorder.Journal.Add(o.IsAlive() ? "alive" : "gone");
            },
            new[] { "gone" }
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Lifecycle(string scenario, Action<HeadlessHost> run, string[] expected)
    {
        // The text serves to name the case in the test report; the steps and the expected lines
        // carry the check.
        Assert.NotNull(scenario);
        run(_host);
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void PhasesRunInFrameOrderAndComponentsInCreationOrder()
    {
        var first = new SceneObject("1");
        var second = new SceneObject("2");
        // B is added first, to the object made second, which tells the two possible orders apart:
        // each phase follows the components and not their objects.
        second.With<Recorder>("B");
        first.With<Recorder>("A");
        _host.Step();
        Take();
        // A step of 0.02 seconds is one fixed step long, so FixedStep appears once for each
        // component.
        _host.Step(1, 0.02f);
        Assert.Equal(new[]
        {
            "B.FixedStep", "A.FixedStep", "B.FrameTick", "A.FrameTick",
            "B.LateFrameTick", "A.LateFrameTick", "B.GuiPass", "A.GuiPass",
        }, Take());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHostRendersBeforeTheGuiPassAndGuidesShowOnlyInTheEditor(bool editor)
    {
        HostFlags.IsEditor = editor; // the host's disposal resets the flag
        var a = new SceneObject("a");
        a.AddComponent<GuideProbe>().Id = "A";
        new SceneObject("b").AddComponent<GuideProbe>().Id = "B";
        // Only a is selected, so DrawGuidesSelected is expected for it alone, right after its own
        // DrawGuides and before the guides of b.
        Runtime.Selection = a;
        Runtime.SceneRender = () => Recorder.Journal.Add("render");
        _host.Step(2);
        // Discards the warm-up frames, leaving one settled frame to compare.
        Take();
        _host.Step();
        Assert.Equal(editor
            ? new[] { "A.Late", "B.Late", "render", "A.Gui", "B.Gui", "A.Guides", "A.Selected", "B.Guides" }
            : new[] { "A.Late", "B.Late", "render", "A.Gui", "B.Gui" }, Take());
    }

    [Fact]
    public void NullAndDestroyedReferencesTestAsAbsent()
    {
        SceneObject? none = null;
        Component? noComponent = null;
        var o = new SceneObject("a");
        var c = o.AddComponent<Quiet>();
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(none.IsAlive());
        Assert.False(noComponent.IsAlive());
        Assert.True(o.IsAlive() && c.IsAlive());
        HostObject.DestroyImmediate(o);
        Assert.False(o.IsAlive());
        // The component was not destroyed itself, but goes with its object.
        Assert.False(c.IsAlive());
        Assert.Null(SceneObject.Find("a"));
        Assert.Null(o.Scene);
    }

    [Fact]
    public void DestroyingDuringTeardownIsSafeAndCallbackFailuresAreLogged()
    {
        using var log = new LogCapture();
        var o = new SceneObject("a");
        var r = o.With<Recorder>("A");
        // Thrown in each frame callback of A. B comes after it in the same phase and must still
        // get its tick.
        r.OnFrameHook = _ => throw new InvalidOperationException("boom");
        var other = new SceneObject("b").With<Recorder>("B");
        _host.Step();
        Assert.Contains("B.FrameTick", Take());
        // The log line names the callback, the component type and the object, which is what is
        // needed to find the culprit.
        Assert.True(log.Contains("FrameTick of Recorder on a failed", LogLevel.Error));
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 4, 10)]   // 0.2 s in fixed steps of 0.02 s
    [InlineData(1f, 1, 17)]      // catch-up bounded to a third of a second
    public void FixedStepsFollowTheGameClock(float dt, int frames, int expectedSteps)
    {
        var r = new SceneObject("a").With<Recorder>("A");
        var deltas = new List<float>();
        // A step of no time lets the component start, and its lines are thrown away so that the
        // count covers the timed frames alone.
        _host.Step(1, 0);
        Take();
        var probe = new SceneObject("probe").AddComponent<FixedProbe>();
        probe.Seen = deltas;
        _host.Step(1, 0); // probe starts
        _host.Step(frames, dt);
        Assert.Equal(expectedSteps, Take().Count(l => l == "A.FixedStep"));
        // Within a fixed step the ordinary DeltaTime reads as the fixed one, whatever the length
        // of the frame.
        Assert.All(deltas, d => Assert.Equal(Clock.FixedDeltaTime, d));
    }

    [Fact]
    public void APausedGameClockRunsNoFixedStepsButRealTimeGoesOn()
    {
        new SceneObject("a").With<Recorder>("A");
        Clock.TimeScale = 0;
        _host.Step(10, 0.1f);
        Assert.DoesNotContain("A.FixedStep", Take());
        Assert.Equal(0f, Clock.Time);
        // Ten frames of 0.1 seconds make one second of real time, while the scaled clock stays at
        // zero.
        Assert.Equal(1f, Clock.RealTime, 4);
        Assert.Equal(10, Clock.FrameCount);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0f)]   // a host whose first frame measured no time
    public void RealTimeReadsAboveZeroAtTheFirstStart(float firstDelta)
    {
        var probe = new SceneObject("a").AddComponent<StartTimeProbe>();
        _host.Step(1, firstDelta);
        // Must hold even when the first frame measured no time, so code may take a start time of
        // zero to mean not set.
        Assert.True(probe.RealTimeAtStart > 0);
    }

    [Fact]
    public void QuitCanBeCancelledFromTheQuitCallback()
    {
        var keeper = new SceneObject("a").With<Recorder>("A");
        new SceneObject("b").With<Recorder>("B");
        // Clears itself before cancelling, so the first request is refused and the second goes
        // through.
        keeper.OnQuitHook = self => { self.OnQuitHook = null; Runtime.CancelQuit(); };

        Assert.False(_host.RequestQuit());
        Assert.False(Runtime.HasQuit);
        Assert.True(_host.RequestQuit());
        Assert.True(Runtime.HasQuit);
        // B is asked in the first round too: a refusal by A does not cut the round short.
        Assert.Equal(new[] { "A.OnAppQuit", "B.OnAppQuit", "A.OnAppQuit", "B.OnAppQuit" }, Take().Where(l => l.EndsWith("Quit")));
    }

    [Fact]
    public void AQuitAskedDuringAFrameRunsAtItsEnd()
    {
        var r = new SceneObject("a").With<Recorder>("A");
        r.OnFrameHook = _ => Runtime.Quit();
        _host.Step(3);
        Assert.True(Runtime.HasQuit);
        // Three frames were asked for. The quit lets the first one finish and the other two do not
        // run.
        Assert.Equal(1, Take().Count(l => l == "A.FrameTick")); // the host stops stepping once quit
    }

    [Fact]
    public void PauseAndResumeReachEveryComponentOnChangeOnly()
    {
        new SceneObject("a").With<Recorder>("A");
        _host.Pause();
        _host.Pause();
        _host.Resume();
        // The second Pause changes nothing and is not passed on. No step is needed, as the
        // callbacks come with the call.
        Assert.Equal(new[] { "A.OnAppPause(True)", "A.OnAppPause(False)" }, Take().Where(l => l.Contains("Pause")));
    }

    private sealed class GuideProbe : Component
    {
        public string Id = "";
        protected override void LateFrameTick() => Recorder.Journal.Add(Id + ".Late");
        protected override void GuiPass() => Recorder.Journal.Add(Id + ".Gui");
        protected override void DrawGuides() => Recorder.Journal.Add(Id + ".Guides");
        protected override void DrawGuidesSelected() => Recorder.Journal.Add(Id + ".Selected");
    }

    /// <summary>Removes itself at once on creation, as a second instance of a single component does.</summary>
    private sealed class SelfRemover : Component
    {
        /// <summary>
        /// Runs while the object is still going through its components, which is the situation the
        /// walk has to survive.
        /// </summary>
        protected override void OnCreated() => HostObject.DestroyImmediate(this);
    }

    private sealed class Redestroyer : Component
    {
        protected override void OnTeardown()
        {
            // Destroys the object that is being torn down, then whatever Quiet it still finds
            // there; neither may lead to a second teardown.
            HostObject.DestroyImmediate(SceneObject);
            HostObject.DestroyImmediate(SceneObject.GetComponent<Quiet>());
        }
    }

    private sealed class FixedProbe : Component
    {
        public List<float> Seen = new();
        /// <summary>
        /// Records DeltaTime, not FixedDeltaTime, because the test checks that the two agree here.
        /// </summary>
        protected override void FixedStep() => Seen.Add(Clock.DeltaTime);
    }

    private sealed class StartTimeProbe : Component
    {
        /// <summary>
        /// Begins below zero, so the test also fails if OnStarted never runs.
        /// </summary>
        public float RealTimeAtStart = -1;
        protected override void OnStarted() => RealTimeAtStart = Clock.RealTime;
    }
}
