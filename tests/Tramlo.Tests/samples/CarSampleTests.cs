/*
 * Drives the sample car through simulated arrow keys and checks the resulting motion, gear and
 * wheel state. Each test loads "CarSample", lets the car settle for five steps, then holds keys
 * down while the host advances in 0.02 s steps. A key stays held until KeyUp, so the order of
 * presses and releases decides which inputs overlap.
 */
using System.Numerics;
using KovrinVehicle;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Samples;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Samples;

[Collection(StaticsCollection.Name)]
public sealed class CarSampleTests : IDisposable
{
    private const float STEP = 0.02f;
    private readonly HeadlessHost _host = new();

    public CarSampleTests() => _host.SetDisplay(405, 720);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheArrowKeysDriveSteerAndBrakeTheCarOnThePlane()
    {
        using var log = new LogCapture();
        Assert.True(Scenes.Load("CarSample"));
        _host.Step(5, STEP);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Warning));
        var car = SceneObject.FindObjectOfType<SampleCarController>()!;
        var wheels = car.GetComponent<CarWheels>()!;
        Assert.Equal(Vector3.Zero, car.Transform.Position); // held by the brakes at idle
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(wheels.Wheel(i)!._isOnGround));

        _host.KeyDown(Key.Up);
        _host.Step(300, STEP); // 6 s of full throttle
        Assert.True(car.Speed > 8f, "speed " + car.Speed);
        Assert.True(car.Transform.Position.Z > 10f);
        Assert.Equal(0f, car.Transform.Position.Y, 4); // resting on the plane
        Assert.True(car.Gear >= 2, "gear " + car.Gear);

        // Up is still held, so the car steers under throttle for 1 s. It heads along positive Z,
        // which makes left negative X.
        _host.KeyDown(Key.Left);
        _host.Step(50, STEP);
        Assert.True(car.Transform.Position.X < -0.5f, "turned left: " + car.Transform.Position);
        Assert.True(wheels.Wheel(CarWheels.kWheelPositionFrontLeft)!._steerAngleDeg < 0f);
        _host.KeyUp(Key.Left);
        _host.KeyUp(Key.Up);

        // Taken before braking starts, since the check below on the speed reached needs the value
        // from before the stop.
        var braking = car.Speed;
        _host.KeyDown(Key.Down);
        // Down is released as soon as the car is almost still, because holding it from a stop
        // selects reverse, as the next test shows.
        Assert.True(_host.StepUntil(() => car.Speed < 0.5f, 150, STEP));
        Assert.True(braking > 15f, "speed before braking " + braking);
        _host.KeyUp(Key.Down);
        _host.Step(30, STEP);
        Assert.Equal(0f, car.Speed, 1); // braked to a stop and held
    }

    [Fact]
    public void HoldingDownFromAStopReverses()
    {
        Assert.True(Scenes.Load("CarSample"));
        _host.Step(5, STEP);
        var car = SceneObject.FindObjectOfType<SampleCarController>()!;
        _host.KeyDown(Key.Down);
        _host.Step(100, STEP);
        Assert.True(car.Speed < -1f, "speed " + car.Speed);
        Assert.Equal(-1, car.Gear);
        Assert.True(car.Transform.Position.Z < -1f);
    }
}
