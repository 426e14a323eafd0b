/*
 * Checks the camera rigs built on SimpleTargetCamBase: smoothing of position and aim, framing at a
 * screen height, shake, update modes, and the positions the distance and offset variants ask for.
 * Rig builds a rig aimed at the shared _target, a test sets the fields it needs, and host frames
 * move the camera. Smoothing is set to 0 or to an easy share so that the expected points can be
 * worked out by hand. Shake tests script the random fractions, and their number must match the
 * draws made.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class SimpleTargetCamTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _target = new("target");

    public SimpleTargetCamTests() => _host.SetDisplay(400, 400);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The camera component is added before the rig, so it is already on the object when the rig is
    /// created. The target sits at the origin unless a test moves it.
    /// </summary>
    private T Rig<T>(Vector3 at, bool withCamera = false) where T : SimpleTargetCamBase, new()
    {
        var obj = new SceneObject("rig");
        obj.Transform.Position = at;
        if (withCamera) obj.AddComponent<Camera>();
        var rig = obj.AddComponent<T>();
        rig._targetObject = _target;
        return rig;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0.1f, 0.01f)]     // per update, whatever the frame time
    [InlineData(0f, 0.5f, 0.01f)]
    [InlineData(60f, 1f / 30f, 0.02f)] // per sixtieth of a second: a frame of 1/30 s is two
    [InlineData(60f, 1f, 1f)]          // a share beyond the whole way is the whole way
    public void ThePositionSmoothsTowardsTheWantedPosition(float fps, float dt, float share)
    {
        var rig = Rig<SimpleTargetCamBase>(Vector3.Zero);
        rig._smoothFps = fps;
        // The last case needs a share above one: 0.05 × 60 is 3 and is held at 1, whereas 0.01
        // would reach only 0.6.
        rig._cameraPosSmooth = fps == 60f && dt == 1f ? 0.05f : 0.01f;
        rig.WantCameraPosition = new Vector3(100, 0, 0);
        _host.Step(1, dt);
        Near(new Vector3(100 * share, 0, 0), rig.CameraPosition, 1e-3f);
    }

    [Fact]
    public void TheAimSmoothsTowardsTheTargetAndTheCameraTurnsToIt()
    {
        _target.Transform.Position = new Vector3(0, 0, 10);
        var rig = Rig<SimpleTargetCamBase>(Vector3.Zero);
        // Rig has already assigned _target, so it is cleared here; otherwise the next call would
        // count as the same target and leave the last aim alone.
        rig._targetObject = null;
        rig.SetTargetObject(_target, new Vector3(10, 0, 0)); // a new target: the last aim is its offset point
        Near(new Vector3(10, 0, 10), rig._lastTargetPos);
        rig.SetTargetObject(_target, Vector3.Zero);          // the same target: only the offset changes
        Near(new Vector3(10, 0, 10), rig._lastTargetPos);
        rig._targetPosSmooth = 0.5f;
        _host.Step();
        // Half the way from the last aim (10, 0, 10) to the target's own point (0, 0, 10).
        Near(new Vector3(5, 0, 10), rig._lastTargetPos);
        Near(Vector3.Normalize(new Vector3(5, 0, 10)), rig.Transform.Forward);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    public void TheTargetShowsAtItsScreenHeight(float screenY)
    {
        _target.Transform.Position = new Vector3(3, 1, 20);
        var rig = Rig<SimpleTargetCamBase>(new Vector3(0, 5, 0), withCamera: true);
        rig._targetScreenPosY = screenY;
        rig._targetPosSmooth = 0f;
        if (screenY == 0f) Near(_target.Transform.Position, rig.TargetPosition);
        rig.SetLookingAtTarget();
        var viewport = rig.ViewCamera!.WorldToViewportPoint(_target.Transform.Position);
        // Screen height runs from -1 to 1 and viewport height from 0 to 1, so 0 maps to 0.5, 0.5
        // to 0.75 and -1 to the edge at 0.
        Assert.Equal(0.5f + screenY * 0.5f, viewport.Y, 3);
        Assert.Equal(0.5f, viewport.X, 3);
    }

    [Fact]
    public void ALongerShakeKeepsItsTimeAndEachOffsetStaysWithinTheStrength()
    {
        var rig = Rig<SimpleTargetCamBase>(Vector3.Zero);
        rig._targetPosSmooth = 0f;
        using var log = new LogCapture();
        rig.ShakeCamera(2f);
        rig.ShakeCamera(1f);
        // The shorter request is still logged but does not cut the two seconds left.
        Assert.Equal(2f, rig._shakeDurationRemaining);
        Assert.Contains("Shake Camera:1", log.Texts(LogLevel.Info));

        // Each fraction is spread over minus to plus the strength of its axis: 0 gives -0.1, 1
        // gives 0.1 and 0.5 gives no offset.
        var random = new ScriptedRandom().Fractions(0f, 1f, 0.5f);
        _host.Step(1, 0.25f);
        random.AssertNoProblems();
        Near(new Vector3(-0.1f, 0.1f, 0f), rig.CameraPosition);
        Assert.Equal(1.75f, rig._shakeDurationRemaining, 5);
    }

    [Fact]
    public void InFixedModeTheShakeRunsDownByTheFixedStep()
    {
        var rig = Rig<SimpleTargetCamBase>(Vector3.Zero);
        rig._updateType = SimpleTargetCamBase.UpdateType.Fixed;
        rig._targetPosSmooth = 0f;
        rig._cameraShakeStrength = new Vector3(1, 2, 3);
        rig.ShakeCamera(0.05f);
        // A frame of 0.04 s holds two fixed steps of 0.02 s, three draws each.
        var random = new ScriptedRandom().Fractions(1f, 1f, 1f, 0f, 0.5f, 1f);
        _host.Step(1, 0.04f);
        random.AssertNoProblems();
        // The offsets add up: the first step gives (1, 2, 3), the second (-1, 0, 3), together (0,
        // 2, 6).
        Near(new Vector3(0, 2, 6), rig.CameraPosition);
        // Two fixed steps take 0.04 from 0.05.
        Assert.Equal(0.01f, rig._shakeDurationRemaining, 5);
        Assert.Equal(new[] { (-1f, 1f), (-2f, 2f), (-3f, 3f), (-1f, 1f), (-2f, 2f), (-3f, 3f) },
            random.FloatRanges);

        // With 0.01 s left the shake still draws once more for each axis. Fractions of 0.5 give a
        // zero offset, so the camera stays where it was while the time runs out.
        random = new ScriptedRandom().Fractions(0.5f, 0.5f, 0.5f);
        _host.Step(1, 0.02f); // the last bit of the shake
        _host.Step(1, 0.02f); // none left: set to 0, no draw
        random.AssertNoProblems();
        Assert.Equal(3, random.FloatRanges.Count);
        Assert.Equal(0f, rig._shakeDurationRemaining);
        Near(new Vector3(0, 2, 6), rig.CameraPosition);
    }

    [Theory]
    [InlineData(SimpleTargetCamBase.UpdateType.Normal)]
    [InlineData(SimpleTargetCamBase.UpdateType.Late)]
    [InlineData(SimpleTargetCamBase.UpdateType.Fixed)]
    public void EachUpdateTypeMovesTheCameraOnce(SimpleTargetCamBase.UpdateType type)
    {
        var rig = Rig<SimpleTargetCamBase>(Vector3.Zero);
        rig._updateType = type;
        rig._cameraPosSmooth = 0.5f;
        rig.WantCameraPosition = new Vector3(8, 0, 0);
        // The frame holds exactly one fixed step, so the fixed mode gets one move as well. One
        // move at 0.5 goes from 0 to 4; a second would reach 6.
        _host.Step(1, 0.02f);
        Near(new Vector3(4, 0, 0), rig.CameraPosition);
    }

    [Fact]
    public void WithTrackingOffOrNoTargetNothingMovesAndTheShakeWaits()
    {
        var rig = Rig<SimpleTargetCamBase>(new Vector3(1, 1, 1));
        rig.WantCameraPosition = new Vector3(50, 0, 0);
        rig.ShakeCamera(1f);
        rig._isTargetTrackingEnabled = false;
        _host.Step(3);
        rig._isTargetTrackingEnabled = true;
        rig._targetObject = null;
        _host.Step(3);
        // Six frames, three for each reason to stand still, leave the full second of shake.
        Assert.Equal((new Vector3(1, 1, 1), Quaternion.Identity, 1f), (rig.CameraPosition, rig.Transform.Rotation, rig._shakeDurationRemaining));
    }

    [Fact]
    public void ADistanceCamWantsItsHeightAndDistanceOnItsOwnSideAndRightAboveWhenOverhead()
    {
        _target.Transform.Position = new Vector3(0, 0, 10);
        var rig = Rig<SimpleDistanceCam>(new Vector3(0, 3, 0));
        rig._heightOffset = 4f;
        rig._distanceXZ = 5f;
        _host.Step();
        // The camera is on the -z side of the target, so the wanted point is 5 back from z = 10
        // and 4 above the target; the camera's own height of 3 plays no part.
        Near(new Vector3(0, 4, 5), rig._wantCameraPos);

        rig.CameraPosition = new Vector3(0, 9, 10); // straight above: no horizontal direction
        _host.Step();
        // With no side to choose, the distance is left out and only the height remains.
        Near(new Vector3(0, 4, 10), rig._wantCameraPos);
    }

    [Fact]
    public void AnOffsetCamWantsItsOffsetInTheTargetsFrame()
    {
        _target.Transform.Position = new Vector3(1, 0, 0);
        _target.Transform.Rotation = VectorMath.FromEuler(0, 90, 0); // facing +x
        var rig = Rig<SimpleOffsetCam>(Vector3.Zero);
        rig._offset = new Vector3(0, 2, -5);
        _host.Step();
        // The target's forward is +x, so -5 along it leads from x = 1 to x = -4, with the height
        // of 2 added.
        Near(new Vector3(-4, 2, 0), rig._wantCameraPos);
        Assert.True(rig._isUseWantCameraPos);
    }
}
