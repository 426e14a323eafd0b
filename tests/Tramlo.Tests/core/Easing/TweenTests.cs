/*
 * Runs a Tween component on a scene object in a headless host and checks the pose it writes frame
 * by frame. Each test calls Init with a duration, targets and an optional delay, advances the host
 * in fixed steps, then inspects the transform, the completion count and whether the component has
 * disabled itself. Time comes from the host's clock, whose TimeScale some tests set to zero.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Core.MathHelperTests;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Ten steps make one second, the length of most tweens here.
    /// </summary>
    private const float DT = 0.1f;

    private readonly HeadlessHost _host = new();
    private readonly SceneObject _object = new("tweened");
    private readonly Tween _tween;
    private int _completions;

    public TweenTests()
    {
        // A start away from the origin shows whether an absent start value is read from the object
        // or taken as zero.
        _object.Transform.Position = new Vector3(1f, 0f, 0f);
        _tween = _object.AddComponent<Tween>();
    }

    public void Dispose() => _host.Dispose();

    private void Completed(Tween tween)
    {
        Assert.Same(_tween, tween);
        _completions++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitsOutTheDelayThenEndsExactlyAtTheEndValueOnce(bool unscaled)
    {
        Clock.TimeScale = unscaled ? 0f : 1f; // a paused game clock must not stop an unscaled tween
        _tween.Init(1f, Completed, posTo: new Vector3(11f, 0f, 0f), timescaleIndependent: unscaled, delay: 0.5f);

        _host.Step(5, DT);
        AssertClose(new Vector3(1f, 0f, 0f), _object.Transform.Position);
        // The first five steps used up the 0.5 s delay; five more are half the duration, so x = 1
        // + 0.5 * 10 = 6.
        _host.Step(5, DT); // half-way through the movement
        AssertClose(new Vector3(6f, 0f, 0f), _object.Transform.Position, 1e-3f);
        // Six steps where five would do on paper, since summed 0.1 floats may fall just short of
        // the end. The position is then compared exactly, so the end value itself must be written.
        _host.Step(6, DT);
        Assert.Equal(new Vector3(11f, 0f, 0f), _object.Transform.Position);
        Assert.Equal(1, _completions);
        Assert.False(_tween.Enabled);

        _host.Step(5, DT);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void ScaledTweenHoldsWhileTheGameClockIsPaused()
    {
        Clock.TimeScale = 0f;
        _tween.Init(1f, Completed, posTo: Vector3.Zero);
        // Two seconds of frames, twice the duration, yet scaled time adds up to zero.
        _host.Step(20, DT);
        AssertClose(new Vector3(1f, 0f, 0f), _object.Transform.Position);
        Assert.Equal(0, _completions);
    }

    [Fact]
    public void AbsentValuesAreReadAtInitAndAnUndrivenRotationIsLeftAlone()
    {
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        _tween.Init(1f, null, posTo: new Vector3(1f, 5f, 0f), delay: 0.3f);
        _object.Transform.Position = new Vector3(100f, 0f, 0f); // moved after Init: the tween starts from the Init pose
        _object.Transform.Rotation = turned;
        // 0.8 s less the 0.3 s delay is half the tween, so y is 2.5. Had the start been read after
        // the delay, x would be about 50 instead of 1.
        _host.Step(8, DT);
        AssertClose(new Vector3(1f, 2.5f, 0f), _object.Transform.Position, 1e-3f);
        Assert.Equal(turned, _object.Transform.Rotation);
        Assert.True(_tween._doTweenPos);
        Assert.False(_tween._doTweenRot);
        Assert.Equal(new Vector3(1f, 0f, 0f), _tween._pPosFrom);
    }

    [Fact]
    public void RotatesLocallyAlongTheCurve()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // Under a turned parent, local and world rotation differ, so writing the wrong one would
        // fail the check below.
        _object.SetParent(parent);
        Quaternion end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _tween.Init(1f, Completed, rotFrom: Quaternion.Identity, rotTo: end, interpFunc: Easing.EaseType.EaseIn, isLocal: true);
        _host.Step(5, DT); // eased fraction 0.25
        // W of a unit quaternion is the cosine of half the angle. The clamp keeps rounding just
        // above 1 from making Acos return NaN. A quarter of 90 degrees is 22.5, about 0.393
        // radians.
        float angle = 2f * MathF.Acos(Math.Clamp(_object.Transform.LocalRotation.W, -1f, 1f));
        Assert.Equal(MathF.PI / 2f * 0.25f, angle, 0.02f);
        _host.Step(6, DT);
        Assert.True(Quaternion.Dot(end, _object.Transform.LocalRotation) > 0.99999f);
        Assert.Equal(1, _completions);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ZeroDurationJumpsToTheEndInsteadOfWritingNaN(float duration)
    {
        // A delay of 0.15 s still counts with no duration: after 0.1 s nothing has moved, after
        // 0.2 s the tween is at its end.
        _tween.Init(duration, Completed, posTo: new Vector3(3f, 4f, 5f), rotTo: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f), interpFunc: Easing.EaseType.EaseInOutElastic, delay: 0.15f);
        _host.Step(1, DT);
        Assert.Equal(new Vector3(1f, 0f, 0f), _object.Transform.Position);
        _host.Step(1, DT);
        Assert.Equal(new Vector3(3f, 4f, 5f), _object.Transform.Position);
        Assert.False(float.IsNaN(_object.Transform.Rotation.W));
        Assert.Equal(1, _completions);
        Assert.False(_tween.Enabled);
    }

    [Fact]
    public void AnIdleTweenDoesNothing()
    {
        _host.Step(3, DT);
        Assert.Equal(new Vector3(1f, 0f, 0f), _object.Transform.Position);
        Assert.False(_tween.Enabled);
    }
}
