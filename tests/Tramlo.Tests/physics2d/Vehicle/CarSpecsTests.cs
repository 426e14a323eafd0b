using System.Numerics;
using KovrinVehicle;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

/// <summary>A small family car for the vehicle tests.</summary>
internal static class TestCars
{
    public static CarSpecs Make(Action<CarSpecs>? change = null)
    {
        var specs = new SceneObject("car").AddComponent<CarSpecs>();
        specs._forwardGearRatios = new[] { 3f, 2f, 1f };
        specs._reverseGearRatios = new[] { 3.5f };
        specs._finalDriveRatio = 4f;
        specs._driveWheelRadius = 0.3f;
        specs._maxRpm = 6000f;
        specs._idleRpm = 800f;
        specs._stallRpm = 500f;
        specs._torqueCurve = new CarSpecs.TorqueCurve { _points = new[] { new Vector2(1000, 200), new Vector2(3000, 300), new Vector2(6000, 250) } };
        specs._engineBrakeFactor = 0.1f;
        specs._mass = 1200f;
        specs._width = 1.8f;
        specs._height = 1.4f;
        specs._length = 4.2f;
        specs._stopDistanceFrom100mph = 40f;
        specs._dragCoeff = 0.3f;
        change?.Invoke(specs);
        return specs;
    }
}

[Collection(StaticsCollection.Name)]
public sealed class CarSpecsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 3f)]
    [InlineData(3, 1f)]
    [InlineData(4, 0f)]
    [InlineData(-1, -3.5f)]
    [InlineData(-2, 0f)]
    public void GearRatiosByGear(int gear, float ratio) => Assert.Equal(ratio, TestCars.Make().GetGearRatio(gear));

    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(3, true, true, false)]
    [InlineData(4, false, false, false)]
    [InlineData(-1, true, false, true)]
    [InlineData(-2, false, false, false)]
    public void GearKinds(int gear, bool valid, bool forward, bool reverse)
    {
        var specs = TestCars.Make();
        Assert.Equal(valid, specs.IsValidGear(gear));
        Assert.Equal(forward, specs.IsForwardGear(gear));
        Assert.Equal(reverse, specs.IsReverseGear(gear));
    }

    [Theory]
    // rpm = ratio x 4 x speed / 0.3 x 9.549296
    [InlineData(1, 10f, true)] // 3820 rpm
    [InlineData(1, 16.4f, false)] // 6265 rpm: over the maximum
    [InlineData(3, 10f, true)] // 1273 rpm
    [InlineData(3, 1f, false)] // 127 rpm: at or below the stall limit
    [InlineData(2, 30f, false)] // 7639 rpm: over the maximum
    [InlineData(-1, -5f, true)] // reverse at a backward speed: 2228 rpm
    [InlineData(-1, 5f, false)] // reverse while rolling forwards: negative rpm
    [InlineData(0, 10f, false)] // neutral: 0 rpm, not above the stall limit
    [InlineData(5, 10f, false)] // no such gear
    public void GearsAreAllowedBetweenTheStallAndMaximumRevolutions(int gear, float speed, bool allowedByTable)
    {
        var specs = TestCars.Make();
        var rpm = specs.GetRpm(gear, speed);
        var expected = specs.IsValidGear(gear) && rpm > 500f && rpm <= 6000f;
        Assert.Equal(expected, specs.IsGearAllowed(gear, speed));
        Assert.Equal(allowedByTable, expected);
        Assert.Equal(specs.IsGearAllowed(gear, speed), specs.IsGearShiftAllowed(gear - 1, 1, speed));
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(10f, 1)]
    [InlineData(20f, 2)] // gear 1 would turn 7639 rpm
    [InlineData(40f, 3)] // 5093 rpm in top gear
    [InlineData(60f, 3)] // every gear over-revs: the top gear
    [InlineData(-3f, -1)] // backwards: the reverse gears
    [InlineData(-30f, -1)] // and there is only one
    public void TheLowestGearAllowedIsTheFirstThatDoesNotOverRev(float speed, int gear) =>
        Assert.Equal(gear, TestCars.Make().GetLowestGearAllowed(speed));

    [Theory]
    [InlineData(500f, 175f)] // below the first point: the first segment extended
    [InlineData(1000f, 200f)]
    [InlineData(2000f, 250f)]
    [InlineData(3000f, 300f)] // at a point: the segment that starts there
    [InlineData(4500f, 275f)]
    [InlineData(6000f, 250f)]
    [InlineData(7500f, 225f)] // beyond the last: the last segment extended
    public void TheTorqueCurveInterpolatesAndExtendsItsEndSegments(float rpm, float torque) =>
        Assert.Equal(torque, TestCars.Make().GetTorque(rpm), 3);

    [Fact]
    public void ACurveOfFewerThanTwoPointsOrNoneGivesNoTorque()
    {
        Assert.Equal(0f, TestCars.Make(s => s._torqueCurve = null).GetTorque(2000f));
        Assert.Equal(0f, TestCars.Make(s => s._torqueCurve!._points = new[] { new Vector2(1000, 200) }).GetTorque(1000f));
    }

    [Fact]
    public void TheTopSpeedIsAtTheMaximumRevolutionsInTheTopGear()
    {
        Assert.Equal(0.3f * 628.3186f / 4f, TestCars.Make().MaxSpeed, 3); // 47.12 m/s
        Assert.Equal(0.3f * 628.3186f / 12f, TestCars.Make(s => s._forwardGearRatios = new[] { 3f }).MaxSpeed, 3);
        Assert.Equal(0f, TestCars.Make(s => s._forwardGearRatios = null).MaxSpeed);
        Assert.Equal(0, TestCars.Make(s => s._reverseGearRatios = null).NumReverseGears);
    }

    [Fact]
    public void TheBrakingDecelerationComesFromTheStopDistance() =>
        Assert.Equal(1998.4475f / 80f, TestCars.Make().BrakeAccelMag, 3);

    [Fact]
    public void UnitConversionsGoBothWays()
    {
        var specs = TestCars.Make();
        var engine = specs.GetEngineSpeed(2, 15f); // 2 x 4 x 15 / 0.3 = 400 rad/s
        Assert.Equal(400f, engine, 3);
        Assert.Equal(400f * 9.549296f, specs.GetRpm(2, 15f), 1);
        Assert.Equal(15f, specs.GetWheelSpeed(2, engine), 4);
        Assert.Equal(15f * 2.2369363f, specs.GetMph(2, engine), 3);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class CarAcceleratorTests : IDisposable
{
    private const float DT = 1f / 60f;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WithoutASpecificationEveryAnswerIsZero()
    {
        var accelerator = new CarAccelerator();
        Assert.Equal(0f, accelerator.GetAcceleration(1, 10f, 1f, 0f, DT));
        Assert.Equal(0f, accelerator.GetAcceleration(1, 10f, 0f, 1f, DT));
        Assert.Equal(0, accelerator.GetAutoGearChange(1, 10f, true));
        Assert.Equal(0f, accelerator.MinThrottle);
    }

    [Fact]
    public void FullThrottleDrivesThroughTheTorqueCurveAgainstDrag()
    {
        var specs = TestCars.Make();
        var accelerator = new CarAccelerator(specs);
        // Gear 1 at 10 m/s: engine 400 rad/s = 3820 rpm, torque 286.3 N·m, drive ratio 12.
        var torque = specs.GetTorque(400f * 9.549296f);
        var engine = torque * 12f / (0.3f * 1200f);
        var drag = -0.3f * 0.6125f * 1.8f * 1.4f * 100f / 1200f;
        Assert.Equal(engine + drag, accelerator.GetAcceleration(1, 10f, 1f, 0f, DT), 4);
        Assert.Equal(drag, accelerator.GetAcceleration(0, 10f, 1f, 0f, DT), 5); // neutral: drag only
        Assert.Equal(-drag, accelerator.GetAcceleration(0, -10f, 1f, 0f, DT), 5); // drag opposes the motion
    }

    [Fact]
    public void AtZeroThrottleAboveTheIdleTargetTheEngineBrakes()
    {
        var accelerator = new CarAccelerator(TestCars.Make());
        // Idle target: 800/6000 of 628.3 rad/s = 83.8 rad/s; gear 1 at 10 m/s spins the engine at 400.
        Assert.True(accelerator.GetEngineTorque(400f, 0f) < 0f);
        Assert.Equal((800f / 6000f * 628.3186f - 400f) * 0.1f, accelerator.GetEngineTorque(400f, 0f), 2);
        Assert.True(accelerator.GetEngineTorque(50f, 0f) > 0f); // below idle the engine still drives
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-8f)]
    [InlineData(0.01f)]
    public void AFullBrakeStopsTheCarExactlyWithinOneStepAndNeverReversesIt(float speed)
    {
        var specs = TestCars.Make(s => s._stopDistanceFrom100mph = 0.01f); // brakes far stronger than needed
        var accelerator = new CarAccelerator(specs);
        var gear = speed >= 0f ? 1 : -1;
        var other = accelerator.GetAcceleration(gear, speed, 0f, 0f, DT);
        var a = accelerator.GetAcceleration(gear, speed, 0f, 1f, DT);
        Assert.Equal(-(speed / DT), a, 2);
        Assert.Equal(-(speed / DT + other) + other, a, 2);
        Assert.Equal(0f, speed + a * DT, 4);
    }

    [Fact]
    public void BrakesAreAtMostThePedalsShareOfTheBrakingDeceleration()
    {
        var accelerator = new CarAccelerator(TestCars.Make(s => s._dragCoeff = 0f));
        var free = accelerator.GetAcceleration(0, 30f, 0f, 0f, DT);
        Assert.Equal(free - 0.5f * 1998.4475f / 80f, accelerator.GetAcceleration(0, 30f, 0f, 0.5f, DT), 3);
        Assert.Equal(free, accelerator.GetAcceleration(0, 30f, 0f, 1f, 0f)); // no step: no braking
    }

    [Theory]
    [InlineData(1, 0f, true, 0)] // standing: no gear is above the stall limit
    [InlineData(1, 18f, true, 1)] // gear 1 over-revs (6875 rpm) and brakes; gear 2 pulls
    [InlineData(1, 8f, true, 0)] // gear 1 pulls harder than gear 2
    [InlineData(3, 47.12f, true, 0)] // top gear: nothing above
    [InlineData(3, 12f, false, -1)] // coasting: the lower gear brakes harder
    [InlineData(1, 12f, false, 0)] // gear 1 never shifts down
    [InlineData(2, 12f, true, 0)] // an accelerating car never shifts down
    [InlineData(-1, -5f, true, 0)] // the only reverse gear
    public void AutomaticGearsShiftByThePullOrTheEngineBraking(int gear, float speed, bool accelerating, int change) =>
        Assert.Equal(change, new CarAccelerator(TestCars.Make()).GetAutoGearChange(gear, speed, accelerating));
}
