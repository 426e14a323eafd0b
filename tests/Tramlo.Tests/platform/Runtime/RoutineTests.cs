/*
 * Checks when routines start, resume and end, and on which thread and in which frame awaited work
 * continues. Most tests start Body on a shared owner component, step the host and compare the log,
 * where each entry carries the frame number at which it was written. Frames advance only through
 * Step, so these numbers are exact. The last tests complete a task or post work from a second
 * thread and expect it to run on the next step.
 */
using System.Collections;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Component _owner;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// owner object is created.
    /// </summary>
    public RoutineTests() => _owner = new SceneObject("owner").AddComponent<Ticker>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes one entry before the wait and one after it, so a log count of 1 means still waiting
    /// and 2 means resumed.
    /// </summary>
    private IEnumerator Body(object? wait, string name = "r")
    {
        _log.Add(name + " began @" + Clock.FrameCount);
        yield return wait;
        _log.Add(name + " resumed @" + Clock.FrameCount);
    }

    [Fact]
    public void RunsToTheFirstYieldAtOnceAndResumesInTheNextFrame()
    {
        _host.Step();
        _owner.StartRoutine(Body(null));
        _host.Step(2);
        Assert.Equal(new[] { "r began @1", "r resumed @2" }, _log);
    }

    [Fact]
    public void EndOfFrameResumesAfterTheGuiPassOfTheSameFrame()
    {
        var ticker = (Ticker)_owner;
        // The callback clears itself so that only one routine is started, and it starts inside the
        // frame so that the end of that same frame is still ahead.
        ticker.OnTick = () => { ticker.OnTick = null; _owner.StartRoutine(Body(WaitForEndOfFrame.Instance)); };
        // The ticker and the routine write to one list, which makes their relative order visible.
        ticker.Journal = _log;
        _host.Step();
        Assert.Equal(new[] { "tick", "r began @1", "gui", "r resumed @1" }, _log);
    }

    [Theory]
    [InlineData(1f, 0.1f, 10)]   // 1 s of game time at 0.1 s frames
    [InlineData(2f, 0.5f, 4)]
    public void GameSecondsFollowTheGameClock(float seconds, float dt, int frames)
    {
        _owner.StartRoutine(Body(new WaitForSeconds(seconds)));
        // Stops one frame short: 9 frames of 0.1 s make 0.9 s, so a wait of 1 s must still be
        // pending.
        _host.Step(frames - 1, dt);
        Assert.Single(_log);
        _host.Step(1, dt);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void GameSecondsStopWhileTheClockIsPausedAndRealSecondsGoOn()
    {
        Clock.TimeScale = 0;
        _owner.StartRoutine(Body(new WaitForSeconds(1), "game"));
        _owner.StartRoutine(Body(new WaitForRealSeconds(1), "real"));
        // The real wait ends after 10 frames of 0.1 s, while at time scale 0 the game clock gains
        // nothing in all 20.
        _host.Step(20, 0.1f);
        Assert.Equal(new[] { "game began @0", "real began @0", "real resumed @10" }, _log);
        Clock.TimeScale = 1;
        _host.Step(10, 0.1f);
        // The game wait starts counting at frame 20 and needs 10 more frames, which gives 30.
        Assert.Contains("game resumed @30", _log);
    }

    [Fact]
    public void WaitsForAConditionAnOperationAndAnotherRoutine()
    {
        var flag = false;
        var op = new FakeOperation();
        var inner = _owner.StartRoutine(Body(new WaitUntil(() => flag), "cond"));
        _owner.StartRoutine(Body(op, "op"));
        _owner.StartRoutine(Body(inner, "after"));
        _host.Step(3);
        // Only the three "began" entries exist, since none of the waits has been met.
        Assert.Equal(3, _log.Count);
        flag = true;
        _host.Step();
        Assert.Contains("cond resumed @4", _log);
        Assert.Contains("after resumed @4", _log); // a routine waiting on another goes on in the frame it ends
        // Set after frame 4 has run, so the routine notices it in frame 5.
        op.IsDone = true;
        _host.Step();
        Assert.Contains("op resumed @5", _log);
    }

    [Fact]
    public void ANestedEnumeratorRunsAndIsWaitedFor()
    {
        IEnumerator Outer()
        {
            yield return Body(null, "inner");
            _log.Add("outer done @" + Clock.FrameCount);
        }
        _owner.StartRoutine(Outer());
        _host.Step(3);
        // The inner body starts at once in frame 0, and the outer one goes on in the very frame
        // the inner one ends, without losing a frame.
        Assert.Equal(new[] { "inner began @0", "inner resumed @1", "outer done @1" }, _log);
    }

    [Fact]
    public void StopsOneOrAll()
    {
        var one = _owner.StartRoutine(Body(null, "a"));
        _owner.StartRoutine(Body(null, "b"));
        _owner.StopRoutine(one);
        // Stopping marks the routine as done immediately, although its body never reached the end.
        Assert.True(one!.IsDone);
        _host.Step();
        Assert.Equal(new[] { "a began @0", "b began @0", "b resumed @1" }, _log);
        _owner.StartRoutine(Body(null, "c"));
        _owner.StopAllRoutines();
        _host.Step();
        // "c" began in frame 1 and would have resumed in frame 2 had it not been stopped.
        Assert.DoesNotContain("c resumed @2", _log);
    }

    /// <summary>
    /// The ways to end a routine from outside, each with a label; the action receives the component
    /// that owns the routine.
    /// </summary>
    public static TheoryData<string, Action<Component>> Endings => new()
    {
        { "object deactivated", c => c.SceneObject.SetActive(false) },
        { "object destroyed", c => HostObject.DestroyImmediate(c.SceneObject) },
        { "parent deactivated", c => c.SceneObject.Parent!.SetActive(false) },
        { "component destroyed", c => HostObject.DestroyImmediate(c) },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void EndsWithItsComponentOrObject(string why, Action<Component> end)
    {
        // The label only names the case in test results; this check keeps the parameter in use.
        Assert.NotNull(why);
        var parent = new SceneObject("parent");
        // The "parent deactivated" case reads Parent, so the owner needs one before the action
        // runs.
        _owner.SceneObject.SetParent(parent);
        var routine = _owner.StartRoutine(Body(new WaitForSeconds(0.5f)));
        end(_owner);
        // Switches the object back on to show that deactivation ends a routine for good and does
        // not just pause it. Two of the cases touch only the object or its parent, while a
        // destroyed object must be left alone.
        if (_owner.SceneObject.IsAlive()) _owner.SceneObject.SetActive(true);
        parent.SetActive(true);
        _host.Step(60);
        Assert.True(routine!.IsDone);
        Assert.Single(_log);
    }

    [Fact]
    public void KeepsRunningWhileOnlyTheComponentIsDisabled()
    {
        _owner.StartRoutine(Body(null));
        // Disabling the component leaves its object active, and the routine depends on the latter,
        // so it still resumes.
        _owner.Enabled = false;
        _host.Step();
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void IsRefusedOnAnInactiveObject()
    {
        using var log = new LogCapture();
        _owner.SceneObject.SetActive(false);
        Assert.Null(_owner.StartRoutine(Body(null)));
        // The body was not even entered, so a refused start has no side effects.
        Assert.Empty(_log);
        Assert.True(log.Contains("cannot start a routine", LogLevel.Error));
    }

    [Fact]
    public void AnAwaitInACallbackContinuesOnTheMainThreadInALaterFrame()
    {
        var ticker = (Ticker)_owner;
        var gate = new TaskCompletionSource();
        var mainThread = Environment.CurrentManagedThreadId;
        int? continuedOn = null, continuedInFrame = null;
        async void Work()
        {
            await gate.Task;
            continuedOn = Environment.CurrentManagedThreadId;
            continuedInFrame = Clock.FrameCount;
        }
        ticker.OnTick = () => { ticker.OnTick = null; Work(); };
        // Work reaches its await inside this frame, so the continuation is tied to the main
        // thread.
        _host.Step();
        OnOtherThread(() => gate.SetResult());
        // The other thread has already finished here, so a continuation run directly by SetResult
        // would have set this value.
        Assert.Null(continuedOn);
        _host.Step();
        Assert.Equal((mainThread, 2), (continuedOn, continuedInFrame));
    }

    [Fact]
    public void OnceInstalledAnAwaitOutsideAFrameContinuesInTheNextFrameToo()
    {
        // Install replaces the context of the thread that runs the test, so the old one is kept
        // and put back even if an assertion fails.
        var saved = SynchronizationContext.Current;
        var gate = new TaskCompletionSource();
        int? continuedInFrame = null;
        async void Work()
        {
            await gate.Task;
            continuedInFrame = Clock.FrameCount;
        }
        try
        {
            MainThread.Install();
            Work(); // as in a callback of the first scene, loaded before the first frame
            OnOtherThread(() => gate.SetResult());
            Assert.Null(continuedInFrame);
            _host.Step();
            Assert.Equal(1, continuedInFrame);
        }
        finally { SynchronizationContext.SetSynchronizationContext(saved); }
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsInTheNextFrame()
    {
        var ran = 0;
        OnOtherThread(() => MainThread.Post(() => ran = Clock.FrameCount));
        _host.Step();
        // Running at once would have stored frame 0; 1 shows that the work waited for the step.
        Assert.Equal(1, ran);
    }

    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Waiting for the thread makes sure the action is complete before the caller checks
        // anything.
        thread.Join();
    }

    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    private sealed class Ticker : Component
    {
        public Action? OnTick;
        public List<string>? Journal;
        /// <summary>
        /// The entry is added before the hook runs, so "tick" precedes whatever a routine started
        /// by the hook writes.
        /// </summary>
        protected override void FrameTick() { Journal?.Add("tick"); OnTick?.Invoke(); }
        protected override void GuiPass() => Journal?.Add("gui");
    }
}
