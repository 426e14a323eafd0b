/*
 * Checks the point SimpleCamera wants to be at, how it eases towards it, and how its pitch is
 * limited. Each test places plain scene objects as position and look-at targets, sets the ease
 * values, runs one or two host frames and reads _desiredPos or the rig's transform. Frame length
 * is part of each case, since easing depends on elapsed time.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class SimpleCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject At(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WithTheDefaultEaseASecondClosesNinetyNinePercentOfEachAxisAndNoTimeNothing()
    {
        var target = At("target", new Vector3(10, 20, 30));
        var rig = At("camera", Vector3.Zero).AddComponent<SimpleCamera>();
        rig._targetPosition = target.Transform;
        _host.Step(1, 0f);
        // With no time elapsed the rig stays put, yet the wanted point is already worked out.
        Assert.Equal(Vector3.Zero, rig.Transform.Position);
        Assert.Equal(new Vector3(10, 20, 30), rig._desiredPos);
        _host.Step(1, 1f);
        // 99 percent of (10, 20, 30) is (9.9, 19.8, 29.7).
        Near(new Vector3(9.9f, 19.8f, 29.7f), rig.Transform.Position, 1e-3f);
    }

    [Fact]
    public void TheWantedPointIsOffsetAlongTheRigsRightUpAndForward()
    {
        var target = At("target", Vector3.Zero);
        var lookAt = At("look", new Vector3(10, 0, 0)); // forward is +x, so right is -z
        var rig = At("camera", Vector3.Zero).AddComponent<SimpleCamera>();
        rig._targetPosition = target.Transform;
        rig._targetLookAt = lookAt.Transform;
        rig._offsetPosition = new Vector3(1, 2, -3);
        rig._positionEaseTime = Vector3.Zero; // arrive at once
        _host.Step(1, 0.5f);
        // With right -z, up +y and forward +x, the offset (1, 2, -3) gives -1 on z, 2 on y and -3
        // on x.
        Near(new Vector3(-3, 2, -1), rig._desiredPos);
        Near(rig._desiredPos, rig.Transform.Position);
    }

    [Theory]
    [InlineData(45f, 30f)]   // would look 45 down: held at 30 down
    [InlineData(-10f, -10f)] // 10 up: kept
    [InlineData(-40f, -30f)] // 40 up: held at 30 up
    public void ThePitchIsKeptWithinItsLimits(float pitch, float expected)
    {
        var target = At("target", Vector3.Zero);
        // A positive pitch looks down, hence the minus sign: 45 degrees puts the point at about
        // (0, -7.07, 7.07).
        var look = new Vector3(0f, -MathF.Sin(pitch * VectorMath.DEG_TO_RAD), MathF.Cos(pitch * VectorMath.DEG_TO_RAD)) * 10f;
        var lookAt = At("look", look);
        var rig = At("camera", Vector3.Zero).AddComponent<SimpleCamera>();
        rig._targetPosition = target.Transform;
        rig._targetLookAt = lookAt.Transform;
        rig._positionEaseTime = Vector3.One; // never moves
        rig._rotationEaseTime = 0f;          // turns at once
        rig._maxLookUpAngle = rig._maxLookDownAngle = 30f;
        _host.Step(1, 0.1f);
        // Wrapping to the range around zero lets an upward pitch compare as -30 even if it is
        // reported as 330.
        Assert.Equal(expected, VectorMath.WrapAngle180(VectorMath.ToEuler(rig.Transform.Rotation).X), 3);
        // Holding the pitch must not bring in any yaw.
        Assert.Equal(0f, VectorMath.WrapAngle180(VectorMath.ToEuler(rig.Transform.Rotation).Y), 3);
    }

    [Fact]
    public void WithoutATargetNothingMoves()
    {
        var rig = At("camera", new Vector3(1, 2, 3)).AddComponent<SimpleCamera>();
        _host.Step(1, 1f);
        // The comparison is exact, so even a slight drift or turn without a target would fail.
        Assert.Equal((new Vector3(1, 2, 3), Quaternion.Identity), (rig.Transform.Position, rig.Transform.Rotation));
    }
}
