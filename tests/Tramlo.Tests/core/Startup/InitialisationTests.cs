/*
 * Checks the startup coordinator: the order in which steps run, the frames they start and finish
 * in, and when the finished event fires. MakeSteps turns a short layout text into ProbeStep
 * components, whose waking queues them with InitialisationFacade and creates it if needed. The
 * host then steps frames, each giving the coordinator one pass over its queue, and the probes
 * record frame numbers to compare. Steps must be wired to their prerequisites before they wake, so
 * they are built on inactive objects.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>
/// A step that leaves its state waiting for a number of start calls, then runs for a number of passes
/// (0: finishes inside its start), recording the frames at which it started and finished.
/// </summary>
internal sealed class ProbeStep : InitialisationObject
{
    public int WaitPasses;
    public int RunPasses;
    public int StartCalls;
    /// <summary>
    /// Both frame fields keep -1 until the event happens, the same mark the scenario table uses for
    /// never.
    /// </summary>
    public int StartedFrame = -1;
    public int FinishedFrame = -1;
    public Action? OnStart;
    public Action? OnUpdate;
    private int _runLeft;

    public InitialisationState State => _currentState;

    /// <summary>
    /// Setting the state is what tells the coordinator that the step is done. The frame is recorded
    /// here because both the start and the update path can end a step.
    /// </summary>
    public void Finish()
    {
        _currentState = InitialisationState.FINISHED;
        FinishedFrame = Clock.FrameCount;
    }

    /// <summary>
    /// While StartCalls is within WaitPasses the state is left alone, and the coordinator asks
    /// again next pass. With 3 waits, the calls in frames 1 to 3 change nothing and the fourth
    /// starts the step in frame 4.
    /// </summary>
    protected override void startInitialising()
    {
        StartCalls++;
        OnStart?.Invoke();
        if (StartCalls <= WaitPasses) return;
        StartedFrame = Clock.FrameCount;
        _runLeft = RunPasses;
        if (_runLeft == 0) Finish();
        else _currentState = InitialisationState.INITIALISING;
    }

    /// <summary>
    /// The first update comes in the same pass as the start, so RunPasses 1 ends in the starting
    /// frame and RunPasses 2 one frame later. OnUpdate runs before the countdown, so it still sees
    /// the step as running on its last pass.
    /// </summary>
    protected override InitialisationState updateInitialisation()
    {
        OnUpdate?.Invoke();
        if (_currentState == InitialisationState.INITIALISING && --_runLeft == 0) Finish();
        return _currentState;
    }
}

[Collection(StaticsCollection.Name)]
public class InitialisationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Makes steps on inactive objects, wires their prerequisites by name, then wakes them in order.</summary>
    private static Dictionary<string, ProbeStep> MakeSteps(string layout, SceneObject? parent = null)
    {
        // Works in three rounds: create the steps, wire them, then wake them. Wiring needs the
        // whole dictionary, because a step may name one that comes later in the layout.
        var steps = new Dictionary<string, ProbeStep>();
        var objects = new List<SceneObject>();
        var deps = new Dictionary<string, string[]>();
        foreach (var entry in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // name[:wait,run][<dep,dep]
            var parts = entry.Split('<');
            var head = parts[0].Split(':');
            var obj = new SceneObject(head[0]);
            // Deactivated before the component is added, since an active step would queue itself
            // before its prerequisites are set.
            obj.SetActive(false);
            if (parent != null) obj.SetParent(parent);
            var step = obj.AddComponent<ProbeStep>();
            step.RunPasses = 1;
            if (head.Length > 1)
            {
                var timing = head[1].Split(',');
                // The first number is the start calls to sit out, the second the passes to run:
                // "A:3,1" refuses three times and then runs one pass. Without numbers a step waits
                // 0 and runs 1.
                step.WaitPasses = int.Parse(timing[0]);
                step.RunPasses = int.Parse(timing[1]);
            }
            steps[head[0]] = step;
            objects.Add(obj);
            deps[head[0]] = parts.Length > 1 ? parts[1].Split(',') : Array.Empty<string>();
        }
        // A name missing from the layout, such as X in "B<X", becomes an orphan that never runs,
        // which leaves its dependant blocked.
        foreach (var (name, names) in deps)
            steps[name]._initDepends = names.Select(n => steps.TryGetValue(n, out var s) ? s : MakeOrphan(n)).ToArray();
        // Waking in layout order sets the queue order that the expected frames depend on. Names
        // starting with ~ stay inactive.
        foreach (var obj in objects)
            if (!obj.Name.StartsWith('~')) obj.SetActive(true);
        return steps;
    }

    // A prerequisite that never queues itself: a step on an inactive object that is no child of the coordinator.
    private static InitialisationObject MakeOrphan(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj.AddComponent<ProbeStep>();
    }

    /// <summary>
    /// A pass walks the queue from front to back, so a prerequisite standing later costs its
    /// dependant a frame: "C&lt;B B&lt;A A" finishes in frames 1, 2 and 3. The event needs a pass
    /// that ended with work left, so "A B&lt;A", done in one pass, fires none. Cycles and orphans
    /// never start, and neither does the event.
    /// </summary>
    public static TheoryData<string, string, int> Scenarios => new()
    {
        // layout, expected "name=startFrame/finishFrame" (-1: never), frame of the finished event (-1: none)
        { "A B<A", "A=1/1 B=1/1", -1 },
        { "B<A A", "A=1/1 B=2/2", 2 },
        { "C<B B<A A", "A=1/1 B=2/2 C=3/3", 3 },
        { "A:0,2 B<A", "A=1/2 B=2/2", 2 },
        { "A:3,1", "A=4/4", 4 },
        { "A:0,0 B:0,0<A", "A=1/1 B=1/1", -1 },
        { "B<X A", "A=1/1 B=-1/-1", -1 },
        { "A<A", "A=-1/-1", -1 },
        { "A<B B<A C", "A=-1/-1 B=-1/-1 C=1/1", -1 },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void StepsRunInDependencyOrder(string layout, string expected, int eventFrame)
    {
        var steps = MakeSteps(layout);
        int fired = -1, firings = 0;
        // The steps have queued by now but no pass has run, so the handler is in place before the
        // earliest possible firing.
        InitialisationFacade.Instance._pOnFinished += () => { fired = Clock.FrameCount; firings++; };

        // Six frames outlast the longest scenario, which ends in frame 4, so a second firing or a
        // late start of a blocked step would show.
        _host.Step(6);

        // Sorted by name, because the expected text lists steps alphabetically and not in layout
        // order.
        var actual = string.Join(" ", steps.OrderBy(s => s.Key, StringComparer.Ordinal)
            .Select(s => $"{s.Key}={s.Value.StartedFrame}/{s.Value.FinishedFrame}"));
        Assert.Equal(expected, actual);
        Assert.Equal(eventFrame, fired);
        Assert.Equal(eventFrame < 0 ? 0 : 1, firings);
        bool blocked = expected.Contains("-1");
        Assert.Equal(!blocked, InitialisationFacade.Instance._pHasFinished);
    }

    [Fact]
    public void FirstStepMakesTheCoordinatorWhichStartsNothingBeforeItsStartCallback()
    {
        using var log = new LogCapture();
        // Switched on before the first step is made, as the creation message is logged at that
        // moment.
        InitialisationFacade.DO_DEBUG = true;
        Assert.False(InitialisationFacade._pExists);

        var steps = MakeSteps("A:0,0");

        Assert.True(InitialisationFacade._pExists);
        var coordinator = InitialisationFacade.Instance;
        Assert.Equal("InitialisationFacade", coordinator.SceneObject.Name);
        Assert.Contains("InitFacade: New facade created.", log.Texts(LogLevel.Info));
        Assert.Equal(0, steps["A"].StartCalls);
        // Reads true although A is already queued: the flag does not turn false until a pass
        // starts something.
        Assert.True(coordinator._pHasFinished);

        _host.Step();

        Assert.True(coordinator.SceneObject.IsKeptAcrossLoads);
        // The whole list is compared, so it also shows that no "All jobs finished" line is logged
        // when the work ends within a single pass.
        Assert.Equal(new[]
        {
            "InitFacade: New facade created.",
            "InitFacade: Added new init job [A]",
            "InitFacade: Checking for un-assigned children.",
            "InitFacade: Starting job 'A'",
            "InitFacade: Job 'A' started",
            "InitFacade: Job 'A' finished",
        }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void HasFinishedStaysFalseInsideAPassWhileAStepStartedEarlierStillRuns()
    {
        var steps = MakeSteps("A:0,3");
        var coordinator = InitialisationFacade.Instance;
        var seen = new List<bool>();
        steps["A"].OnUpdate = () => seen.Add(coordinator._pHasFinished);

        _host.Step(3);

        // The third reading is false as well, because it is taken before the step finishes and
        // before the pass ends.
        Assert.Equal(new[] { false, false, false }, seen);
        Assert.True(coordinator._pHasFinished);
    }

    [Fact]
    public void HasFinishedReadsFalseFromTheFirstStartOfAPassToItsEnd()
    {
        var steps = MakeSteps("A:0,0 B:0,0");
        var coordinator = InitialisationFacade.Instance;
        // Nullable, so that a callback that never ran cannot pass for one that read false.
        bool? duringA = null, duringB = null;
        steps["A"].OnStart = () => duringA = coordinator._pHasFinished;
        steps["B"].OnStart = () => duringB = coordinator._pHasFinished;

        _host.Step();

        // A reads the flag before anything has been started. B reads it after A's start, and gets
        // false even though A has already finished, because the flag is not set again before the
        // pass ends.
        Assert.Equal((true, false), (duringA, duringB));
        Assert.True(coordinator._pHasFinished);
    }

    [Fact]
    public void NothingIsLoggedWithoutTheDebugSwitch()
    {
        using var log = new LogCapture();
        MakeSteps("B<A A");
        _host.Step(3);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FinishedEventFiresOnceLogsTheTimeAndFiresAgainForStepsQueuedLater()
    {
        using var log = new LogCapture();
        InitialisationFacade.DO_DEBUG = true;
        var first = MakeSteps("A:0,3");
        var coordinator = InitialisationFacade.Instance;
        var calls = new List<string>();
        coordinator._pOnFinished += () => calls.Add("early");

        _host.Step(1, 0.25f);
        Assert.False(coordinator._pHasFinished);
        _host.Step(5, 0.25f);

        Assert.Equal(new[] { "early" }, calls);
        Assert.Equal(3, first["A"].FinishedFrame);
        // Started at 0.25 s of real time, finished in the pass of frame 3 at 0.75 s.
        Assert.Contains("InitFacade: All jobs finished. Time taken: [0.5] secs.", log.Texts(LogLevel.Info));

        // A handler subscribed after the firing waits for the next round of steps.
        coordinator._pOnFinished += () => calls.Add("late");
        _host.Step(2, 0.25f);
        // By now A is long done, so idle passes must not fire the event for the late handler.
        Assert.Equal(new[] { "early" }, calls);

        var later = MakeSteps("B:0,2");
        Assert.True(coordinator._pHasFinished);
        _host.Step(3, 0.25f);

        // B runs in frames 9 and 10. The early handler was dropped after the first round, so this
        // firing reaches just the late one.
        Assert.Equal(new[] { "early", "late" }, calls);
        Assert.Equal(1, later["B"].StartCalls);
        // The time still counts from the coordinator's start and not from B's: frame 10 is at 2.5
        // s, less 0.25 s gives 2.25.
        Assert.Contains("InitFacade: All jobs finished. Time taken: [2.25] secs.", log.Texts(LogLevel.Info));
    }

    [Fact]
    public void HandlerAddedWhileTheEventRunsIsDroppedUncalled()
    {
        MakeSteps("A:0,2");
        var coordinator = InitialisationFacade.Instance;
        int inner = 0;
        // The inner handler is added while the firing is under way. The handler list is emptied
        // afterwards, so it misses this round and the next one too.
        coordinator._pOnFinished += () => coordinator._pOnFinished += () => inner++;

        _host.Step(3);
        // A second round that lasts two passes makes the event fire again, which would call the
        // inner handler if it had been kept.
        MakeSteps("B:0,2");
        _host.Step(3);

        Assert.Equal(0, inner);
    }

    /// <summary>
    /// A named method, so that the test can tell how the log names it from how it names a lambda,
    /// which appears under its enclosing method.
    /// </summary>
    private static void ThrowingFinishedHandler() => throw new InvalidOperationException("broken waiter");

    [Fact]
    public void AThrowingFinishedHandlerIsLoggedByNameAndTheRestStillRunOnce()
    {
        using var log = new LogCapture();
        MakeSteps("A:0,2");
        var coordinator = InitialisationFacade.Instance;
        var calls = new List<string>();
        coordinator._pOnFinished += () => calls.Add("before");
        coordinator._pOnFinished += ThrowingFinishedHandler;
        coordinator._pOnFinished += () => throw new InvalidOperationException("broken lambda");
        coordinator._pOnFinished += () => calls.Add("after");

        _host.Step(3);
        MakeSteps("B:0,2");
        _host.Step(3);

        Assert.Equal(new[] { "before", "after" }, calls);
        var errors = log.Texts(LogLevel.Error).ToArray();
        // Two errors after two rounds: a handler that threw is dropped like the others and not
        // tried again.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("InitFacade: finished handler InitialisationTests.ThrowingFinishedHandler failed: System.InvalidOperationException: broken waiter", errors[0]);
        Assert.StartsWith("InitFacade: finished handler InitialisationTests.AThrowingFinishedHandlerIsLoggedByNameAndTheRestStillRunOnce (lambda) failed:", errors[1]);
    }

    [Fact]
    public void StepOnAnInactiveChildIsQueuedWhenTheCoordinatorStarts()
    {
        // Built by hand so that the child has a parent before the first pass, and Instance must
        // then return this one instead of making another.
        var coordinator = new SceneObject("InitialisationFacade").AddComponent<InitialisationFacade>();
        var steps = MakeSteps("~Child:0,0", coordinator.SceneObject);

        _host.Step();

        Assert.Same(coordinator, InitialisationFacade.Instance);
        Assert.Equal(1, steps["~Child"].FinishedFrame);
    }

    [Fact]
    public void DestroyingARunningPrerequisiteReleasesItsDependants()
    {
        var steps = MakeSteps("A:0,100 B<A");
        _host.Step(2);
        Assert.Equal(-1, steps["B"].StartedFrame);

        // Destruction takes effect at the end of the frame; the next pass starts the dependant.
        HostObject.Destroy(steps["A"].SceneObject);
        _host.Step(2);

        // The destruction lands at the end of frame 3, so B is free to start in frame 4.
        Assert.Equal(4, steps["B"].StartedFrame);
        // A destroyed step reports itself finished although its 100 passes were not run.
        Assert.Equal(InitialisationState.FINISHED, steps["A"].State);
        Assert.DoesNotContain(steps["A"], InitialisationFacade.Instance._pObjects);
    }

    [Fact]
    public void QueueingAStepTwiceKeepsOneJobAndItsState()
    {
        var steps = MakeSteps("A:0,5");
        var coordinator = InitialisationFacade.Instance;
        _host.Step(2);

        coordinator.addToQueue(steps["A"]);

        Assert.Single(coordinator._pObjects);
        Assert.Single(coordinator._pJobManager!._pJobs);
        // Still RUNNING: queueing again must not put the job back to waiting, which would start it
        // a second time.
        Assert.Equal(JobManager.EJobState.RUNNING, coordinator._pJobManager.GetJobState(steps["A"]));
    }

    [Fact]
    public void PrerequisiteListedBeforeItQueuesKeepsItsEarlierPlace()
    {
        var steps = MakeSteps("C B<A A");
        var jobs = InitialisationFacade.Instance._pJobManager!._pJobs;
        // A is listed as B's prerequisite when B queues. Its own waking must neither add a second
        // entry nor move it.
        Assert.Equal(new[] { "C", "B", "A" }, jobs.Select(j => j._pName));
    }

    [Fact]
    public void DestroyedCoordinatorIsReplacedByAFreshOne()
    {
        MakeSteps("A:0,100");
        var old = InitialisationFacade.Instance;
        HostObject.DestroyImmediate(old.SceneObject);

        // Checked before Instance is read, because that read creates a new coordinator.
        Assert.False(InitialisationFacade._pExists);
        var fresh = InitialisationFacade.Instance;

        Assert.NotSame(old, fresh);
        Assert.Empty(fresh._pObjects);
    }

    [Fact]
    public void EmptyAndDestroyedArgumentsAreIgnored()
    {
        var coordinator = InitialisationFacade.Instance;
        var steps = MakeSteps("A:0,100");
        var gone = steps["A"];
        // The reference stays non-null in C# after this, so the calls below cover a destroyed step
        // as well as a plain null.
        HostObject.DestroyImmediate(gone.SceneObject);

        coordinator.addToQueue(null);
        coordinator.addToQueue(gone);
        coordinator.removeFromQueue(null);
        coordinator.removeFromQueue(gone);

        Assert.Empty(coordinator._pObjects);
    }
}
