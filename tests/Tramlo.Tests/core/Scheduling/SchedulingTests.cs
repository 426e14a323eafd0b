/*
 * Drives the scheduling, scene-state, object-reference and timed-destruction components on a
 * headless host, with no real time passing. xUnit builds a new instance of the test class for each
 * test, so each test gets its own host and Dispose ends it. The test classes share one collection
 * because the clock, the scene and the name registry are static, and classes of one collection do
 * not run in parallel. A test builds objects, advances frames with Step(count, seconds), then
 * checks state or captured log text. Components that read their fields on activation are added to
 * an inactive object, filled in, and only then activated.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>
/// An operation that never finishes by itself: it counts its starts, and the test sets the stage by
/// hand. That lets a test choose the exact frame in which the queue finds it complete.
/// </summary>
internal sealed class ProbeOperation : Component, IQueuedOperation
{
    public int Started;

    public EQueuedOperationStage operationStage { get; set; }

    public void StartOperation() => Started++;
}

[Collection(StaticsCollection.Name)]
public class SchedulingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RepeatedActionFiresOnTheGameClockWithTheRemainderCarried()
    {
        // With frames of 0.6 s and an interval of 1 s the timer reads 0.6, 1.2 (fires, keeps 0.2),
        // 0.8, 1.4 (fires, keeps 0.4), 1.0 (fires, keeps about 0). A timer reset to zero at each
        // firing would fire on frames 2 and 4 only.
        var timer = new RepeatedAction(1f);
        var fired = new List<int>();
        for (int frame = 1; frame <= 5; frame++)
        {
            _host.Step(1, 0.6f);
            if (timer.Update()) fired.Add(frame);
        }

        Assert.Equal(new[] { 2, 4, 5 }, fired);
        // Compared to four decimals, because adding 0.6f repeatedly leaves a small rounding error.
        Assert.Equal(0f, timer._pTimer, 4);
    }

    [Fact]
    public void RepeatedActionStandsStillWhileTheGameClockIsPaused()
    {
        var timer = new RepeatedAction(0.5f);
        // At scale 0 a step of 2 s adds no game time, so even an interval of 0.5 s does not
        // elapse.
        Clock.TimeScale = 0f;
        _host.Step(1, 2f);
        Assert.False(timer.Update());
        timer.RandomiseTimer();
        // Randomising puts the timer between minus one interval and zero, so it can only lengthen
        // the wait for the first firing, by up to 0.5 s here. Resetting brings it back to exactly
        // zero.
        Assert.InRange(timer._pTimer, -0.5f, 0f);
        timer.ResetTimer();
        Assert.Equal(0f, timer._pTimer);
    }

    [Fact]
    public void OperationQueueRunsOneStageStepPerFrameInOrder()
    {
        using var log = new LogCapture();
        var holder = new SceneObject("Ops");
        // The holder stays inactive until _operations is set, since the queue takes its list over
        // when it becomes active; the length of 2 right after activation shows that no frame is
        // needed for it.
        holder.SetActive(false);
        var a = new SceneObject("First").AddComponent<ProbeOperation>();
        var b = new SceneObject("Second").AddComponent<ProbeOperation>();
        var queue = holder.AddComponent<OperationQueue>();
        queue._operations = new[] { a.SceneObject, b.SceneObject };
        holder.SetActive(true);
        Assert.Equal(2, queue._pOperationQueueLength);

        _host.Step();
        Assert.Equal((1, 0), (a.Started, b.Started));
        // Marking the first operation complete does not start the second at once. The next frame
        // only notices and logs the completion, and the frame after that starts "Second", hence
        // the check for 0 and then 1.
        a.operationStage = EQueuedOperationStage.COMPLETE;
        _host.Step();
        Assert.Equal(0, b.Started);
        _host.Step();
        Assert.Equal(1, b.Started);
        b.operationStage = EQueuedOperationStage.COMPLETE;
        // Six frames have run by the end and six messages are expected: start and completion for
        // each of the two operations, then the closing message, which is logged again on a further
        // frame while the queue stays idle.
        _host.Step(3);

        Assert.Equal(new[]
        {
            "<b>OPERATION QUEUE:</b> starting operation [0/2] \"First\"...",
            "<b>OPERATION QUEUE:</b> ...operation complete [0/2] \"First\"",
            "<b>OPERATION QUEUE:</b> starting operation [1/2] \"Second\"...",
            "<b>OPERATION QUEUE:</b> ...operation complete [1/2] \"Second\"",
            "<b>OPERATION QUEUE:</b> ...all operations complete.",
            "<b>OPERATION QUEUE:</b> ...all operations complete.",
        }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void OperationQueueSkipsADestroyedOperation()
    {
        var queue = new SceneObject("Ops").AddComponent<OperationQueue>();
        var gone = new SceneObject("Gone").AddComponent<ProbeOperation>();
        var next = new SceneObject("Next").AddComponent<ProbeOperation>();
        queue.AddOperation(gone);
        queue.AddOperation(next);
        // Immediate destruction makes the first entry dead before the queue has run a frame. One
        // step is then enough to drop it and start the next operation, so a dead entry costs no
        // frame of its own.
        HostObject.DestroyImmediate(gone.SceneObject);

        _host.Step();

        Assert.Equal(1, queue._pOperationQueueLength);
        Assert.Equal(1, next.Started);
    }
}

[Collection(StaticsCollection.Name)]
public class SceneStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records each Initialize call, and with Takes set to false stays uninitialised afterwards.
    /// This imitates a target whose initialisation fails without throwing.
    /// </summary>
    private sealed class InitTarget : Component, IManagedInitTarget
    {
        public bool Takes = true;
        public List<EManagedInitType> Calls = new();
        public bool _pIsInitialized { get; private set; }

        public void Initialize(EManagedInitType initType)
        {
            Calls.Add(initType);
            if (Takes) _pIsInitialized = true;
        }
    }

    [Fact]
    public void SnapshotPutsBackParentPoseAndActiveFlag()
    {
        var parent = new SceneObject("Parent");
        // The parent is moved off the origin so that its local and world positions differ for the
        // child. A restore that mixed up the two, or set the pose without the parent, would miss
        // (4, 5, 6).
        parent.Transform.Position = new Vector3(1, 2, 3);
        var obj = new SceneObject("Obj");
        obj.SetParent(parent);
        obj.Transform.Position = new Vector3(4, 5, 6);
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var state = SceneObjectState.GetState(obj)!;

        // Everything the snapshot holds is changed here, so each later check can pass only if
        // SetState wrote that value back.
        obj.SetParent(null);
        obj.Transform.Position = Vector3.Zero;
        obj.Transform.Rotation = Quaternion.Identity;
        obj.SetActive(false);
        SceneObjectState.SetState(obj, state);

        Assert.Same(parent, obj.Parent);
        Assert.True(Vector3.Distance(new Vector3(4, 5, 6), obj.Transform.Position) < 1e-5f);
        // The absolute value is taken because a quaternion and its negation describe the same
        // rotation; a dot product near 1 or -1 therefore means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(state._pRotation, obj.Transform.Rotation)) > 0.99999f);
        Assert.True(obj.ActiveSelf);
        Assert.Null(SceneObjectState.GetState(null));
    }

    [Fact]
    public void SafeInitialiseReportsAFullInitialisationThatDidNotTake()
    {
        using var log = new LogCapture();
        var obj = new SceneObject("Targets");
        var target = obj.AddComponent<InitTarget>();
        target.Takes = false;

        // The call itself succeeds, but the target still reports itself uninitialised afterwards,
        // and that is what produces the error. The message contains the target's own text form, so
        // the expected string is built from it.
        ManagedInitUtil.FindAndInitialize(EManagedInitType.FULL, obj, false, false);

        Assert.Equal(new[] { "[ManagedInit.SafeInititialize] Target '" + target + "' was not initialized!" }, log.Texts(LogLevel.Error));
    }

    [Fact]
    public void ResetInitialisesEvenAnInitialisedTargetAndFullSkipsIt()
    {
        using var log = new LogCapture();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(root);
        child.SetActive(false);
        var target = child.AddComponent<InitTarget>();

        // The only target sits on an inactive child, so it is not found while the last flag is
        // false. The calls below pass true for it.
        Assert.Empty(ManagedInitUtil.FindTargets(root, true, false));
        // Four calls lead to two initialisations: the first FULL runs, the second is skipped
        // because the target is already initialised, RESET runs regardless, and the last RESET is
        // stopped by the filter that rejects every target.
        ManagedInitUtil.FindAndInitialize(EManagedInitType.FULL, root, true, true);
        ManagedInitUtil.FindAndInitialize(EManagedInitType.FULL, root, true, true);
        ManagedInitUtil.FindAndInitialize(EManagedInitType.RESET, root, true, true);
        ManagedInitUtil.FindAndInitialize(EManagedInitType.RESET, root, true, true, _ => false);

        Assert.Equal(new[] { EManagedInitType.FULL, EManagedInitType.RESET }, target.Calls);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void RequestFromADestroyedSourceNoLongerDecides()
    {
        bool state = false;
        // The requests object holds no state of its own to check: it writes through the first
        // delegate and reads through the second. The final false is the value that applies when no
        // request is left.
        var requests = new BooleanStateRequests(s => state = s, () => state, false);
        var source = new SceneObject("Menu");
        requests.AddStateRequest(source, 1, true);
        Assert.True(state);

        // The request is never withdrawn by hand. Refreshing finds its source destroyed, discards
        // it and returns the state to the default, which is why the count is 0 afterwards.
        HostObject.DestroyImmediate(source);
        requests.RefreshState();

        Assert.False(state);
        Assert.Equal(0, requests._pRequestCount);
    }
}

[Collection(StaticsCollection.Name)]
public class SceneObjectReferenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a reference that registers under the right name. Registration happens on activation,
    /// so the object is switched off before the component is added and on again once the override
    /// and component are set. When an existing object is passed in, objectName is ignored.
    /// </summary>
    private static SceneObjectReference Make(string objectName, string nameOverride = "", Component? component = null, SceneObject? on = null)
    {
        var obj = on ?? new SceneObject(objectName);
        obj.SetActive(false);
        var reference = obj.AddComponent<SceneObjectReference>();
        reference._nameOverride = nameOverride;
        reference._component = component;
        obj.SetActive(true);
        return reference;
    }

    [Fact]
    public void ObjectsAndComponentsAreFoundByName()
    {
        var camera = new SceneObject("Camera rig");
        var forwarder = camera.AddComponent<FrameTickForwarder>();
        Make("", "rig", forwarder, camera);
        // Without an override the object's own name becomes the key, so this one is found as
        // "Plain".
        Make("Plain");

        Assert.Same(camera, SceneObjectReference.FindSceneObject("rig"));
        Assert.Same(forwarder, SceneObjectReference.FindComponent<FrameTickForwarder>("rig"));
        // The component lookup accepts a base type, so asking for Component returns the forwarder,
        // while an unrelated type gives null. "Plain" gives null even for Component because no
        // component was assigned to it.
        Assert.Same(forwarder, SceneObjectReference.FindComponent<Component>("rig"));
        Assert.Null(SceneObjectReference.FindComponent<ImmediateGuiForwarder>("rig"));
        Assert.NotNull(SceneObjectReference.FindSceneObject("Plain"));
        Assert.Null(SceneObjectReference.FindComponent<Component>("Plain"));
        Assert.Null(SceneObjectReference.FindSceneObject(""));
        Assert.Null(SceneObjectReference.FindSceneObject("missing"));
    }

    [Fact]
    public void SecondReferenceOfANameIsRefusedAndItsDestructionRemovesTheEntry()
    {
        using var log = new LogCapture();
        var first = Make("First", "shared");
        var second = Make("Second", "shared");

        Assert.Equal(new[] { "[SceneObjectReference] Already registered reference named 'shared'" }, log.Texts(LogLevel.Error));
        Assert.Same(first.SceneObject, SceneObjectReference.FindSceneObject("shared"));

        // Entries are removed by name, not by owner. Destroying the refused second reference
        // therefore takes out the entry that pointed at the first, and destroying the first then
        // finds nothing to remove and logs the warning.
        HostObject.DestroyImmediate(second.SceneObject);
        Assert.Null(SceneObjectReference.FindSceneObject("shared"));
        HostObject.DestroyImmediate(first.SceneObject);
        Assert.Equal(new[] { "[SceneObjectReference] Reference named 'shared' not registered" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void PersistAcrossSceneLoadsKeepsItsObject()
    {
        var obj = new SceneObject("Keep");
        // The object is already active, so the mark is set while the component is being added and
        // no frame has to run.
        obj.AddComponent<PersistAcrossSceneLoads>();
        Assert.True(obj.IsKeptAcrossLoads);
    }
}

[Collection(StaticsCollection.Name)]
public class TimedDestroyerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Configures the destroyer while its object is inactive, because with _startTimerOnCreate set
    /// the timer starts on activation and must find the delay and mode in place.
    /// </summary>
    private static TimedDestroyer Make(float time, bool shrink = false, bool disable = false, bool onCreate = true)
    {
        var obj = new SceneObject("Debris");
        obj.SetActive(false);
        var destroyer = obj.AddComponent<TimedDestroyer>();
        destroyer._startTimerOnCreate = onCreate;
        destroyer._time = time;
        destroyer._doShrink = shrink;
        destroyer._disableRatherThanDestroy = disable;
        obj.SetActive(true);
        return destroyer;
    }

    [Fact]
    public void DestroysOnceTheDelayHasStrictlyPassed()
    {
        var destroyer = Make(0.5f);
        // Five frames of 0.1 s reach the 0.5 s delay without passing it, so the object survives;
        // the sixth frame goes beyond it.
        _host.Step(5, 0.1f);
        Assert.True(destroyer.SceneObject.IsAlive());
        _host.Step(1, 0.1f);
        Assert.False(destroyer.SceneObject.IsAlive());
    }

    [Fact]
    public void ShrinksForAboutItsShrinkTimeThenGoes()
    {
        // A 0.1 s delay, then 0.2 s of shrinking at scale 1, in frames of 0.02 s.
        var destroyer = Make(0.1f, shrink: true);
        var frames = 0;
        // The cap of 100 frames ends the loop if the object is never destroyed, and the range
        // check then fails instead of the test hanging.
        while (destroyer.SceneObject.IsAlive() && frames < 100)
        {
            _host.Step(1, 0.02f);
            frames++;
        }
        // The delay takes 5 frames and the shrinking 10, which makes 15; up to two more are
        // allowed for the strict comparison and the change of phase.
        Assert.InRange(frames, 15, 17);
    }

    [Fact]
    public void DisablingKeepsTheObjectAndRemovesOnlyTheComponent()
    {
        var destroyer = Make(0.1f, disable: true);
        // Fetched beforehand, because the destroyer component is itself destroyed in this mode
        // while its object lives on, inactive.
        var obj = destroyer.SceneObject;
        _host.Step(3, 0.1f);

        Assert.True(obj.IsAlive());
        Assert.False(obj.ActiveSelf);
        Assert.False(destroyer.IsAlive());
    }

    /// <summary>
    /// Starts a destroyer with a long delay of 10 s and the out-of-view mode on (second argument),
    /// so that an early destruction can only come from the view check. The collider has to be there
    /// before StartTimer, which turns the mode off when it finds none.
    /// </summary>
    private static TimedDestroyer MakeWatched(Vector3 position)
    {
        var obj = new SceneObject("Debris");
        obj.Transform.Position = position;
        obj.AddComponent<Collider>();
        var destroyer = obj.AddComponent<TimedDestroyer>();
        destroyer.StartTimer(10f, true, false, false);
        return destroyer;
    }

    [Fact]
    public void OutOfViewModeDestroysAtOnceWhenTheBoundsLeaveTheMainCamerasView()
    {
        _host.SetDisplay(100, 100);
        new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        var destroyer = MakeWatched(new Vector3(0f, 0f, 10f));
        _host.Step(5, 0.1f);
        Assert.True(destroyer.SceneObject.IsAlive());

        // Moved from 10 units in front of the camera to 10 behind it. One frame is enough,
        // although only about 0.6 s of the 10 s delay has gone by.
        destroyer.Transform.Position = new Vector3(0f, 0f, -10f);
        _host.Step(1, 0.1f);
        Assert.False(destroyer.SceneObject.IsAlive());
    }

    [Fact]
    public void OutOfViewModeWithoutAMainCameraWaitsForTheDelay()
    {
        // A camera without the main tag does not count for the view check. The mode stays switched
        // on but has no view to test against, so the object behind the camera survives.
        new SceneObject("Untagged camera").AddComponent<Camera>();
        var destroyer = MakeWatched(new Vector3(0f, 0f, -10f));
        _host.Step(5, 0.1f);
        Assert.True(destroyer.SceneObject.IsAlive());
        Assert.True(destroyer._doDestroyIfOutOfView);
    }

    [Fact]
    public void IdleUntilStartedAndOutOfViewModeNeedsACollider()
    {
        var destroyer = Make(0.1f, onCreate: false);
        _host.Step(5, 0.1f);
        Assert.True(destroyer.SceneObject.IsAlive());
        // A start time of -1 marks a timer that has not been started, which is why 0.5 s pass here
        // without effect despite the 0.1 s delay.
        Assert.Equal(-1f, destroyer._pStartTime);

        // The object has no collider, so the requested out-of-view mode is dropped and the plain
        // 0.2 s delay applies; the third frame of 0.1 s passes it.
        destroyer.StartTimer(0.2f, true, false, false);
        Assert.False(destroyer._doDestroyIfOutOfView);
        _host.Step(3, 0.1f);
        Assert.False(destroyer.SceneObject.IsAlive());
    }
}
