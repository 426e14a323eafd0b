/*
 * Covers the extension methods on scene objects, transforms and components: saved state, tweens,
 * local-space maths, templates and delayed calls. Timing is driven by hand through
 * HeadlessHost.Step, which takes a number of frames and the seconds per frame. InvokeProbe writes
 * down the frame of each call, so the delayed-call tests compare both order and timing. Clock, the
 * component registry and the content folder are shared, hence the statics collection and the
 * clean-up in Dispose.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>Methods the delayed calls name, noting when each ran.</summary>
public sealed class InvokeProbe : Component
{
    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("Ping@" + Clock.FrameCount);
    public void Pong() => Calls.Add("Pong@" + Clock.FrameCount);
}

[Collection(StaticsCollection.Name)]
public sealed class SceneObjectExtensionsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();

    public SceneObjectExtensionsTests()
    {
        ComponentTypes.Register<InvokeProbe>();
        _content.Template("Crate", """{ "name": "Crate", "components": [ { "type": "InvokeProbe" } ] }""");
        _content.Template("Bare", """{ "name": "Bare" }""");
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private static InvokeProbe Probe() => new SceneObject("probe").AddComponent<InvokeProbe>();

    [Fact]
    public void TheStateOfAnObjectIsTakenAndPutBack()
    {
        var obj = new SceneObject("o");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var state = obj.GetState()!;
        obj.Transform.Position = Vector3.Zero;
        obj.SetActive(false);
        obj.SetState(state);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void PositionAndRotationTweensAreReusedAndTweenToStopsTheOthers()
    {
        var obj = new SceneObject("o");
        var done = new List<string>();
        var pos = obj.Transform.TweenToPos(new Vector3(10, 0, 0), 1f, _ => done.Add("pos"));
        // A second position tween takes over the first, replacing its target and its callback,
        // which is why "pos" is noted once and the object ends at 4, not 10. Rotation has a tween
        // of its own, making two.
        Assert.Same(pos, obj.Transform.TweenToPos(new Vector3(4, 0, 0), 1f, _ => done.Add("pos")));
        obj.Transform.TweenToRot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), 1f);
        Assert.Equal(2, obj.GetComponents<Tween>().Count);

        _host.Step(2, 0.5f);
        Assert.Equal(new Vector3(4, 0, 0), obj.Transform.Position);
        Assert.Equal(new[] { "pos" }, done);

        // The combined tween reuses the first component and disables the rotation one, which would
        // otherwise go on turning the object. A duration of 0 arrives within one frame.
        obj.Transform.TweenTo(new Vector3(0, 5, 0), Quaternion.Identity, 0f);
        var tweens = obj.GetComponents<Tween>();
        Assert.True(tweens[0].Enabled);
        Assert.False(tweens[1].Enabled);
        _host.Step();
        Assert.Equal(new Vector3(0, 5, 0), obj.Transform.Position);

        obj.Transform.RemoveTweens();
        // The removal is checked after a frame, when pending destruction has been carried out.
        _host.Step();
        Assert.Empty(obj.GetComponents<Tween>());
    }

    [Fact]
    public void LocalTransformsUseTheLocalPoseOnly()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = new SceneObject("child");
        child.SetParent(parent);
        var t = child.Transform;
        t.LocalPosition = new Vector3(1, 0, 0);
        t.LocalScale = new Vector3(2, 3, 4);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        // The point is scaled to (2, 3, 4), moved by the local position to (3, 3, 4) and then
        // turned a quarter about Z, which maps (x, y) to (-y, x): (-3, 3, 4). A vector skips the
        // move and gives (-3, 2, 4); a direction is only turned. The parent's 100 appears in none
        // of them.
        AssertClose(new Vector3(-3, 3, 4), t.LocalTransformPoint(new Vector3(1, 1, 1)));
        AssertClose(new Vector3(-3, 2, 4), t.LocalTransformVector(new Vector3(1, 1, 1)));
        AssertClose(new Vector3(0, 1, 0), t.LocalTransformDirection(new Vector3(1, 0, 0)));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, expected + " vs " + actual);

    [Fact]
    public void QuarterTurnsOfAPlaneVector()
    {
        // Turning right maps (x, y) to (y, -x), and turning left maps it to (-y, x), with y
        // pointing up.
        Assert.Equal(new Vector2(2, -1), new Vector2(1, 2).RotateRight90());
        Assert.Equal(new Vector2(-2, 1), new Vector2(1, 2).RotateLeft90());
    }

    [Fact]
    public void AHardDestroyClearsTheReference()
    {
        var obj = new SceneObject("o");
        SceneObject? reference = obj;
        Extensions.hardDestroySceneObject(ref reference);
        Assert.Null(reference);
        // The reference is null at once, but the object is only checked after a frame; obj keeps a
        // second handle for that.
        _host.Step();
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void InstantiatingATemplateGivesTheComponentOrReportsWhatIsMissing()
    {
        using var log = new LogCapture();
        var probe = Extensions.Instantiate<InvokeProbe>("Crate");
        Assert.Equal("Crate", probe!.Name);

        Assert.Null(Extensions.Instantiate<InvokeProbe>("Missing"));
        Assert.Contains("Couldn't load template \"Missing\" from resources", log.Texts(LogLevel.Error));

        Assert.Null(Extensions.Instantiate<InvokeProbe>("Bare"));
        Assert.Contains("Object \"Bare\" does not have component \"InvokeProbe\" attached", log.Texts(LogLevel.Error));
        // The object is created before its component is looked for, so it stays in the scene
        // although the caller gets null.
        Assert.NotNull(SceneObject.Find("Bare"));
    }

    [Fact]
    public void InvokeCallsAfterItsGameSecondsAndStopsWhileTheClockIsPaused()
    {
        var probe = Probe();
        // Frame 1 uses up 0.5 s, frames 2 to 6 pass with the clock stopped and add nothing, and
        // frame 7 completes the second.
        probe.Invoke(probe.Ping, 1f);
        _host.Step(1, 0.5f);
        Clock.TimeScale = 0f;
        _host.Step(5, 0.5f);
        Assert.Empty(probe.Calls);
        Clock.TimeScale = 1f;
        _host.Step(1, 0.5f);
        Assert.Equal(new[] { "Ping@7" }, probe.Calls);
        _host.Step(4, 0.5f);
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void RepeatingCallsComeAtTheirRateUntilCancelledByName()
    {
        var probe = Probe();
        // At 0.5 s a frame, Ping starts after 0.5 s and repeats every 1 s, on frames 1, 3 and 5.
        // Pong gives a single number, which serves as both first delay and interval: frames 2 and
        // 4.
        probe.InvokeRepeating(probe.Ping, 0.5f, 1f);
        probe.InvokeRepeating(probe.Pong, 1f);
        _host.Step(5, 0.5f);
        Assert.Equal(new[] { "Ping@1", "Pong@2", "Ping@3", "Pong@4", "Ping@5" }, probe.Calls);

        probe.CancelInvoke(probe.Ping);
        _host.Step(4, 0.5f);
        Assert.Equal(new[] { "Pong@6", "Pong@8" }, probe.Calls.Skip(5));
    }

    [Fact]
    public void DelayedCallsEndWithTheirComponentsObject()
    {
        var probe = Probe();
        probe.Invoke(probe.Ping, 0.5f);
        probe.Invoke_AfterFrames(probe.Pong, 2);
        // Four frames of 0.5 s would be enough for both calls, so the empty list shows that
        // deactivating the object drops timed and frame-counted calls alike.
        probe.SceneObject.SetActive(false);
        _host.Step(4, 0.5f);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void RealTimeCallsIgnoreThePausedGameClock()
    {
        var probe = Probe();
        Clock.TimeScale = 0f;
        probe.Invoke_TimeScaleIndependent(probe.Ping, 1f);
        // A delay of 0 runs inside the call itself, before any frame. Ping needs 1 s of real time:
        // two frames of 0.4 s give 0.8, the third 1.2.
        probe.Invoke_TimeScaleIndependent(probe.Pong, 0f);
        Assert.Equal(new[] { "Pong@0" }, probe.Calls);
        _host.Step(3, 0.4f);
        Assert.Equal(new[] { "Pong@0", "Ping@3" }, probe.Calls);
    }

    /// <summary>
    /// Zero and negative counts run at once, on frame 0, without waiting for a step.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(-3, new[] { 0 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(3, new[] { 3 })]
    public void FrameCallsComeAfterTheirFrames(int frames, int[] expected)
    {
        var probe = Probe();
        probe.Invoke_AfterFrames(probe.Ping, frames);
        _host.Step(5);
        Assert.Equal(expected.Select(f => "Ping@" + f), probe.Calls);
    }

    [Fact]
    public void TheFrameAndRealTimeRoutinesRefuseToBeReset()
    {
        var probe = Probe();
        // C# iterators answer Reset with NotSupportedException, so a routine cannot be rewound;
        // running it again takes a new call.
        Assert.Throws<NotSupportedException>(() => Extensions._Invoke_AfterFrames(probe.Ping, 1).Reset());
        Assert.Throws<NotSupportedException>(() => Extensions._Invoke_TimeScaleIndependent(probe.Ping, 1).Reset());
    }
}
