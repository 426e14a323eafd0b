/*
 * Checks the acceleration and brake runs that CarStats records for a test car, and the lookups it
 * answers from them. Tests of the runs go through Record, which puts a CarStats on a fresh object,
 * calls RecordData with the given limits and hands the component back so its tables can be read.
 * Expected numbers come from closed forms, such as the braking distance at a steady deceleration,
 * or from the recorded tables themselves. The last tests cover a CarStats created without and
 * beside a CarSpecs, then the Point and DataSet helpers on small hand-made tables.
 */
using KovrinVehicle;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

[Collection(StaticsCollection.Name)]
public sealed class CarStatsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the host is up before the test
    /// body runs and Dispose takes it down afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static CarStats Record(CarSpecs specs, CarStats.Point max, float interval = 0.1f)
    {
        var stats = new SceneObject("stats").AddComponent<CarStats>(); // no specification of its own: it records only when asked
        // The fields of max are time, position and speed. A zero does not end the run, so a test
        // sets just the limit it wants: (120, 0, 0) runs for 120 s however far or fast the car
        // goes.
        stats.RecordData(specs, max, interval);
        return stats;
    }

    [Fact]
    public void WithoutDragTheFullThrottleRunReachesTheTopSpeedOfTheSpecification()
    {
        var specs = TestCars.Make(s => s._dragCoeff = 0f);
        var stats = Record(specs, new CarStats.Point(120f, 0f, 0f));
        Assert.Equal(specs.MaxSpeed, stats.MaxSpeed);
        var end = stats._accelData.End!;
        Assert.Equal(specs.MaxSpeed, end._speed, specs.MaxSpeed * 0.002f); // held at the rev limit in top gear
        Assert.Equal(120f, end._time, 1);
    }

    [Fact]
    public void WithHeavyDragTheTopSpeedIsWhereTheEnginesPullMeetsTheDrag()
    {
        var specs = TestCars.Make(s => s._dragCoeff = 3f);
        var accelerator = new CarAccelerator(specs);
        // The closed form: in top gear at full throttle, engine acceleration = drag, found by bisection.
        float lo = 5f, hi = specs.MaxSpeed;
        // Sixty halvings shrink the bracket to the resolution of a float. The car still
        // accelerates at lo, so lo closes in on the balance speed from below. Were there no
        // balance under MaxSpeed, lo would climb to MaxSpeed and the check after the loop would
        // fail.
        for (var i = 0; i < 60; i++)
        {
            var mid = 0.5f * (lo + hi);
            if (accelerator.GetAcceleration(3, mid, 1f, 0f, 1f / 60f) > 0f) lo = mid; else hi = mid;
        }
        Assert.True(lo < specs.MaxSpeed - 5f, "the test car should be limited by drag");
        // The speed creeps ever more slowly towards the balance, so the run gets 300 s to come
        // within two decimals of it; a 1 s interval keeps the table short.
        var stats = Record(specs, new CarStats.Point(300f, 0f, 0f), 1f);
        Assert.Equal(lo, stats._accelData.End!._speed, 2);
    }

    [Fact]
    public void TheRunStopsAtItsSpeedLimit()
    {
        var stats = Record(TestCars.Make(), new CarStats.Point(0f, 0f, 30f));
        Assert.InRange(stats._accelData.End!._speed, 29.5f, 30f); // the last recorded point before the step past the limit
        Assert.InRange(stats._brakeData._byTime![0]._speed, 30f, 30.1f); // the brake run starts from the speed reached
    }

    [Fact]
    public void TheTablesHoldAPointEveryIntervalFromRestAndTheBrakeRunStartsAtTheSpeedReached()
    {
        var specs = TestCars.Make();
        var stats = Record(specs, new CarStats.Point(10f, 0f, 0f));
        var byTime = stats._accelData._byTime!;
        Assert.Equal(0f, byTime[0]._time);
        Assert.Equal(0f, byTime[0]._speed);
        Assert.InRange(byTime.Length, 99, 102); // about one point each 0.1 s of 10 s
        // The slack of 0.02 s lets a point fall slightly beside a multiple of the interval, while
        // a missing point would leave a gap of about 0.2 s and fail.
        for (var i = 1; i < byTime.Length; i++) Assert.InRange(byTime[i]._time - byTime[i - 1]._time, 0.08f, 0.12f);

        var brake = stats._brakeData._byTime!;
        var reached = stats._accelData.End!._speed;
        Assert.Equal(0f, brake[0]._time);
        Assert.Equal(reached, brake[0]._speed, 3);
        // The last step may carry the speed just past zero, so the end of the run is tested with
        // <= and not for equality.
        Assert.True(brake[^1]._speed <= 0f);
        // The even-step tables run from the first recorded value to the last.
        Assert.Equal(byTime.Length, stats._accelData._bySpeed!.Length);
        Assert.Equal(reached, stats._accelData._bySpeed![^1]._speed, 2);
        Assert.Equal(stats._accelData.End!._pos, stats._accelData._byPos![^1]._pos, 1);
    }

    [Fact]
    public void QueriesAnswerFromTheRightRun()
    {
        // The 35 m/s limit lets both runs cover the speeds asked for below, the highest being 30.
        var stats = Record(TestCars.Make(), new CarStats.Point(0f, 0f, 35f));
        // The order of the two speeds picks the run: a rising pair is answered from the
        // acceleration table, a falling pair from the brake table.
        var up = stats.GetSpeedChangeTime(10f, 20f);
        var down = stats.GetSpeedChangeTime(20f, 10f);
        Assert.True(up > 0f && down > 0f);
        Assert.True(down < up, $"braking {down} s should be quicker than accelerating {up} s");
        Assert.Equal(0f, stats.GetSpeedChangeTime(10f, 10f), 3);
        // Braking from 20 to 10 at about 25 m/s²: 0.4 s over 6 m.
        Assert.Equal(0.4f, down, 1);
        Assert.Equal(6f, stats.GetSpeedChangeDistance(20f, 10f), 0);

        // Slowing from 20 to 10 takes about 6 m, well inside the 100 m allowed, so the target is
        // reached and final is exactly that target.
        Assert.True(stats.GetSpeedChangeStats(20f, 10f, 100f, out var time, out var distance, out var final));
        Assert.Equal(10f, final);
        Assert.Equal(down, time, 4);
        // A full stop from 20 needs about 400 / 50 = 8 m. With 2 m allowed the call returns false,
        // and the outputs describe the moment the distance ran out.
        Assert.False(stats.GetSpeedChangeStats(20f, 0f, 2f, out time, out distance, out final));
        Assert.Equal(2f, distance);
        Assert.InRange(final, 17f, 19f); // 20² - 2 x 25 x 2 = 300: about 17.3 m/s
        Assert.True(time is > 0f and < 0.2f);

        stats.GetAccelForTimeStats(0f, 2f, out distance, out var reached);
        Assert.True(distance > 0f && reached > 0f);
        Assert.Equal(reached, stats._accelData._byTime!.First(p => p._time >= 2f)._speed, 0);

        stats.GetBrakeForDistanceStats(30f, 5f, out time, out var left);
        Assert.InRange(left, 25f, 30f);
        // This is the inverse question: given the speed left after 5 m of braking, find the speed
        // it began from. Feeding in left must lead back to 30 in the same time.
        stats.GetBrakeForDistanceStats2(left, 5f, out var back, out var from);
        Assert.Equal(30f, from, 0);
        Assert.Equal(time, back, 2);
    }

    [Fact]
    public void AnIntervalShorterThanTheStepLogsTheSkippedIndexes()
    {
        using var log = new LogCapture();
        // The first step lands on index 2 of the 1/120 s grid, so index 1 is passed over alone and
        // logged as "1 to 1". The run of 0.1 s has about six such steps, hence at least five
        // messages.
        Record(TestCars.Make(), new CarStats.Point(0.1f, 0f, 0f), 1f / 120f);
        var skipped = log.Texts(LogLevel.Info).Where(t => t.StartsWith("[CarStats.RecordData] skipped time index", StringComparison.Ordinal)).ToList();
        Assert.True(skipped.Count >= 5, string.Join("\n", skipped));
        Assert.Contains("[CarStats.RecordData] skipped time index 1 to 1", skipped);
        Assert.Contains(log.Texts(LogLevel.Info), t => t == "[CarStats] accelData");
        Assert.Contains(log.Texts(LogLevel.Info), t => t.StartsWith("[CarStats.Record] took ", StringComparison.Ordinal));
    }

    [Fact]
    public void ALimitTheCarNeverReachesEndsTheRunWithAWarningInsteadOfHanging()
    {
        using var log = new LogCapture();
        // No time or distance limit is set and 1000 m/s is out of reach, so the cap on simulated
        // seconds is what ends the run.
        var stats = Record(TestCars.Make(), new CarStats.Point(0f, 0f, 1000f), 1f);
        Assert.Equal(CarStats.MAX_SIMULATED_SECONDS, stats._accelData.End!._time, 0);
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void WithoutASpecificationNothingIsRecordedAndQueriesAnswerZero()
    {
        using var log = new LogCapture();
        // The log capture must already be open here, because the message is written while the
        // component is being added.
        var stats = new SceneObject("lone").AddComponent<CarStats>();
        Assert.Contains("[CarStats] No CarSpecs component", log.Texts(LogLevel.Info));
        Assert.Equal(0f, stats.GetSpeedChangeTime(0f, 10f));
        Assert.False(stats.GetSpeedChangeStats(0f, 10f, 5f, out var time, out var distance, out var final));
        Assert.Equal((0f, 0f, 0f), (time, distance, final));
        stats.GetBrakeForDistanceStats(10f, 5f, out time, out final);
        Assert.Equal((0f, 0f), (time, final));
        Assert.NotEmpty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ACarStatsBesideACarSpecsRecordsAtCreationWithItsOwnLimits()
    {
        var car = new SceneObject("car");
        car.SetActive(false); // so both are set up before creation
        var specs = car.AddComponent<CarSpecs>();
        specs._forwardGearRatios = new[] { 3f, 2f, 1f };
        specs._finalDriveRatio = 4f;
        specs._driveWheelRadius = 0.3f;
        specs._maxRpm = 6000f;
        specs._idleRpm = 800f;
        specs._torqueCurve = new CarSpecs.TorqueCurve { _points = new[] { new System.Numerics.Vector2(1000, 200), new System.Numerics.Vector2(6000, 250) } };
        specs._mass = 1000f;
        specs._stopDistanceFrom100mph = 40f;
        var stats = car.AddComponent<CarStats>();
        stats._recordMaxValues = new CarStats.Point(5f, 0f, 0f);
        stats._recordTimeInterval = 0.5f;
        // Activation creates the components and starts the recording, so the specification and the
        // limits must be complete by now. Five seconds at 0.5 s give 11 points counting the one at
        // rest, and the range below allows one either way.
        car.SetActive(true);
        Assert.InRange(stats._accelData.Length, 10, 12);
        Assert.Equal(specs.MaxSpeed, stats.MaxSpeed);
        Assert.True(stats._brakeData.Length > 1);
    }

    [Fact]
    public void PointsAndDataSetsByType()
    {
        var p = new CarStats.Point(1f, 2f, 3f);
        Assert.Equal((1f, 2f, 3f, -1f), (p[0], p[1], p[2], p[3]));
        // A write to an index outside 0 to 2 is ignored, just as a read there gives -1.
        p[3] = 9f;
        Assert.Equal(3f, p[2]);
        Assert.Null(p + null);
        Assert.Null((CarStats.Point?)null * 2f);
        // Point(1f) sets all three fields to 1, so the sum is (2, 3, 4) and doubling it gives (4,
        // 6, 8).
        var sum = (p + new CarStats.Point(1f)) * 2f;
        Assert.Equal((4f, 6f, 8f), (sum!._time, sum._pos, sum._speed));
        Assert.Equal(0f, new CarStats.Point((CarStats.Point?)null)._speed);

        // The last argument names the field that 15 is measured in. As a speed it lies halfway
        // from 10 to 20, so time and position are taken halfway too.
        var lerp = CarStats.Point.Lerp(new CarStats.Point(0f, 0f, 10f), new CarStats.Point(1f, 5f, 20f), 15f, CarStats.SPEED_TYPE)!;
        Assert.Equal((0.5f, 2.5f, 15f), (lerp._time, lerp._pos, lerp._speed));
        Assert.Null(CarStats.Point.Lerp(p, null, 1f, 0));

        var data = new CarStats.DataSet();
        Assert.Null(data.Step);
        data._byTime = new[] { p };
        Assert.Equal(0f, data.Step!._time);
        Assert.Null(data[3]);
        Assert.Null(CarStats.GetPointByTime(data, 1f)); // a single point: no lookup
        CarStats.FinalizeDataSet(data);
        Assert.Null(CarStats.GetPointBySpeed(data, 3f));
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(2.5f, 25f)]
    [InlineData(4f, 40f)] // beyond the last key: the last segment extended
    [InlineData(-0.5f, -5f)] // below the first: counted from the end, then the first segment (the estimate's quirk keeps it linear here)
    public void LookupsInterpolateAndExtrapolateAlongTheTable(float time, float speed)
    {
        var data = new CarStats.DataSet { _byTime = Enumerable.Range(0, 4).Select(i => new CarStats.Point(i, i * 2f, i * 10f)).ToArray() };
        // The initialiser fills _byTime alone, so the set is finalized before it is asked by
        // speed. Speed is ten times the time along the table, which lets one pair of numbers check
        // both directions.
        CarStats.FinalizeDataSet(data);
        Assert.Equal(speed, CarStats.GetPointByTime(data, time)!._speed, 3);
        Assert.Equal(time, CarStats.GetPointBySpeed(data, speed)!._time, 3);
    }
}
