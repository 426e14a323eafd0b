using System.Diagnostics;
using System.Globalization;
using Tramlo.Platform;

namespace KovrinVehicle;

/// <summary>
/// Simulates its car once at creation (a full-throttle run from standstill, then a full-brake run from
/// the speed reached) and answers performance questions from the two runs by interpolation: how long
/// and how far a change of speed takes, how far and how fast the car gets in a time, how braking over a
/// distance ends. A query that finds no data answers 0 (and false) and logs a warning.
/// </summary>
public partial class CarStats : Component
{
    public const int TIME_TYPE = 0;
    public const int POS_TYPE = 1;
    public const int SPEED_TYPE = 2;

    /// <summary>For each type, the other two in order: time → (position, speed); position → (speed, time); speed → (time, position).</summary>
    [OutlivesReset("a fixed table of the value types")]
    public static readonly int[,] OTHER_TYPE = { { POS_TYPE, SPEED_TYPE }, { SPEED_TYPE, TIME_TYPE }, { TIME_TYPE, POS_TYPE } };

    /// <summary>The simulation step, s.</summary>
    private const float _cStep = 1f / 60f;
    /// <summary>A run stops after this much simulated time even when it reaches none of its limits (a speed the car never reaches, brakes weaker than the engine at idle).</summary>
    public const float MAX_SIMULATED_SECONDS = 600f;

    /// <summary>The specification's top speed, written by <see cref="RecordData"/>.</summary>
    public float _maxSpeed;
    public DataSet _accelData = new();
    public DataSet _brakeData = new();
    /// <summary>Limits of the full-throttle run (time, distance, speed); 0 in a field means no limit on it.</summary>
    public Point _recordMaxValues = new();
    /// <summary>The time between recorded points, s.</summary>
    public float _recordTimeInterval;

    public float MaxSpeed { get => _maxSpeed; set => _maxSpeed = value; }

    protected override void OnCreated()
    {
        var specs = GetComponent<CarSpecs>();
        if (specs == null)
        {
            Log.Info("[CarStats] No CarSpecs component");
            return;
        }
        RecordData(specs, _recordMaxValues, _recordTimeInterval);
    }

    /// <summary>Runs both simulations over <paramref name="carSpecs"/> and rebuilds both data sets.</summary>
    public void RecordData(CarSpecs carSpecs, Point? max, float timeInterval)
    {
        if (carSpecs == null)
        {
            Log.Warning("[CarStats.RecordData] No CarSpecs given; nothing recorded");
            return;
        }
        max ??= new Point();
        var started = DateTime.UtcNow;
        var watch = Stopwatch.StartNew();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[CarStats.RecordData] start at {0}", started));
        _maxSpeed = carSpecs.MaxSpeed;
        var accelerator = new CarAccelerator(carSpecs);
        // An interval that is not positive records every step.
        if (!(timeInterval > 0f) || !float.IsFinite(timeInterval)) timeInterval = _cStep;

        var gear = 1;
        float time = 0f, position = 0f, speed = 0f;
        var points = new List<Point> { new(0f, 0f, 0f) };
        var lastIndex = 0;
        while ((max._time == 0f || time < max._time) && (max._pos == 0f || position < max._pos) && (max._speed == 0f || speed < max._speed))
        {
            if (time >= MAX_SIMULATED_SECONDS)
            {
                Log.Warning("[CarStats.RecordData] the full-throttle run reached no limit in " + MAX_SIMULATED_SECONDS + " simulated seconds; stopped there");
                break;
            }
            gear += accelerator.GetAutoGearChange(gear, speed, true);
            var a = accelerator.GetAcceleration(gear, speed, 1f, 0f, _cStep);
            Advance(ref time, ref position, ref speed, a, timeInterval, points, ref lastIndex);
        }
        _accelData._byTime = points.ToArray();
        FinalizeDataSet(_accelData);

        time = position = 0f;
        lastIndex = 0;
        points = new List<Point> { new(0f, 0f, speed) };
        while (speed > 0f)
        {
            if (time >= MAX_SIMULATED_SECONDS)
            {
                Log.Warning("[CarStats.RecordData] the full-brake run did not stop in " + MAX_SIMULATED_SECONDS + " simulated seconds; stopped there");
                break;
            }
            gear += accelerator.GetAutoGearChange(gear, speed, false);
            var a = accelerator.GetAcceleration(gear, speed, 0f, 1f, _cStep);
            Advance(ref time, ref position, ref speed, a, timeInterval, points, ref lastIndex);
        }
        _brakeData._byTime = points.ToArray();
        FinalizeDataSet(_brakeData);

        Log.Info(string.Format(CultureInfo.InvariantCulture, "[CarStats.Record] took {0} seconds", watch.Elapsed.TotalSeconds));
        Dump();
    }

    /// <summary>One simulation step; the first step past each multiple of the interval is recorded.</summary>
    private static void Advance(ref float time, ref float position, ref float speed, float a, float timeInterval, List<Point> points, ref int lastIndex)
    {
        time += _cStep;
        position += speed * _cStep + a * 0.5f * _cStep * _cStep;
        var index = TimeIndex(time, timeInterval);
        speed += a * _cStep;
        if (index == lastIndex) return;
        if (index != lastIndex + 1)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[CarStats.RecordData] skipped time index {0} to {1}", lastIndex + 1, index - 1));
        points.Add(new Point(time, position, speed));
        lastIndex = index;
    }

    /// <summary>time / interval truncated, kept within the range of an int.</summary>
    private static int TimeIndex(float time, float timeInterval)
    {
        var q = MathF.Truncate(time / timeInterval);
        return float.IsNaN(q) ? 0 : (int)Math.Clamp(q, -2.1e9f, 2.1e9f);
    }

    /// <summary>Builds the position and speed tables: at even steps of each from the first recorded value to the last.</summary>
    internal static void FinalizeDataSet(DataSet data)
    {
        data._byPos = null;
        data._bySpeed = null;
        var n = data.Length;
        if (n == 0) return;
        var byPos = new Point[n];
        var bySpeed = new Point[n];
        byPos[0] = new Point(data._byTime![0]);
        bySpeed[0] = new Point(data._byTime[0]);
        if (n > 1)
        {
            var start = data.Start!;
            var step = data.Step!;
            for (var i = 1; i < n; i++)
            {
                // The new tables are not in place yet, so both lookups search the time table.
                byPos[i] = GetPointByPos(data, start._pos + step._pos * i)!;
                bySpeed[i] = GetPointBySpeed(data, start._speed + step._speed * i)!;
            }
        }
        data._byPos = byPos;
        data._bySpeed = bySpeed;
    }

    internal static Point? GetPointByTime(DataSet data, float time) => GetInterpolatedPoint(data, time, TIME_TYPE, -1);

    internal static Point? GetPointByPos(DataSet data, float pos) => GetInterpolatedPoint(data, pos, POS_TYPE, TIME_TYPE);

    internal static Point? GetPointBySpeed(DataSet data, float speed) => GetInterpolatedPoint(data, speed, SPEED_TYPE, TIME_TYPE);

    /// <summary>
    /// The point at <paramref name="inValue"/> of the type's key. The type's own table is taken as evenly
    /// spaced from a first key of 0 (the index is estimated from the average step, a negative one counted
    /// from the end); without it the fallback table is searched for the bracketing pair. None when the
    /// tables are missing or too short.
    /// </summary>
    internal static Point? GetInterpolatedPoint(DataSet? data, float inValue, int inValueType, int fallbackType)
    {
        if (data == null || (uint)inValueType > SPEED_TYPE) return null;
        var table = data[inValueType];
        if (table != null)
        {
            var n = table.Length;
            if (n <= 1) return null;
            var step = (table[^1] - table[0]) / n; // over n entries, not n - 1: the estimate the tables were tuned with
            if (step == null) return null;
            var q = inValue / step[inValueType];
            // Clamping the quotient to ±n first gives the same index as the unbounded one, without overflow.
            var i = float.IsNaN(q) ? 0 : (int)Math.Clamp(MathF.Truncate(q), -n, n);
            if (i < 0) i += n;
            i = i >= n - 1 ? n - 2 : Math.Max(i, 0);
            return Point.Lerp(table[i], table[i + 1], inValue, inValueType);
        }
        if ((uint)fallbackType > SPEED_TYPE) return null;
        var fallback = data[fallbackType];
        if (fallback == null || fallback.Length < 2 || fallback[0] == null || fallback[^1] == null) return null;
        var count = fallback.Length;
        float first = fallback[0][inValueType], last = fallback[^1][inValueType];
        var c = (inValue - first) / (last - first);
        var found = -1;
        if (c <= 0f) found = 0;
        else if (c >= 1f) found = count - 2;
        else
        {
            for (var i = 0; i + 1 < count; i++)
            {
                if (fallback[i] == null || fallback[i + 1] == null) continue;
                float k0 = fallback[i][inValueType], k1 = fallback[i + 1][inValueType];
                var f = (inValue - k0) / (k1 - k0);
                if (f >= 0f && f <= 1f)
                {
                    found = i;
                    break;
                }
            }
        }
        return found < 0 || found > count - 2 ? null : Point.Lerp(fallback[found], fallback[found + 1], inValue, inValueType);
    }

    // ---- Queries ----

    /// <summary>Both speeds looked up by speed in the brake data when slowing down, else in the acceleration data.</summary>
    internal void GetSpeedChangePoints(float fromSpeed, float toSpeed, out Point? fromPoint, out Point? toPoint)
    {
        var data = fromSpeed > toSpeed ? _brakeData : _accelData;
        fromPoint = GetPointBySpeed(data, fromSpeed);
        toPoint = GetPointBySpeed(data, toSpeed);
    }

    public float GetSpeedChangeTime(float fromSpeed, float toSpeed)
    {
        GetSpeedChangeStats(fromSpeed, toSpeed, out var time, out _);
        return time;
    }

    public float GetSpeedChangeDistance(float fromSpeed, float toSpeed)
    {
        GetSpeedChangeStats(fromSpeed, toSpeed, out _, out var distance);
        return distance;
    }

    public void GetSpeedChangeStats(float fromSpeed, float toSpeed, out float time, out float distance)
    {
        GetSpeedChangePoints(fromSpeed, toSpeed, out var from, out var to);
        if (!Found(from, to, "GetSpeedChangeStats"))
        {
            time = distance = 0f;
            return;
        }
        time = to!._time - from!._time;
        distance = to._pos - from._pos;
    }

    /// <summary>
    /// As the other form, but when the change needs more than <paramref name="maxDistance"/> the answer is
    /// where the car is after that distance (and false); otherwise the final speed is the speed asked for (and true).
    /// </summary>
    public bool GetSpeedChangeStats(float fromSpeed, float toSpeed, float maxDistance, out float time, out float distance, out float finalSpeed)
    {
        time = distance = finalSpeed = 0f;
        var data = fromSpeed > toSpeed ? _brakeData : _accelData;
        var from = GetPointBySpeed(data, fromSpeed);
        var to = GetPointBySpeed(data, toSpeed);
        if (!Found(from, to, "GetSpeedChangeStats")) return false;
        time = to!._time - from!._time;
        distance = to._pos - from._pos;
        if (!(distance > maxDistance))
        {
            finalSpeed = toSpeed;
            return true;
        }
        var end = GetPointByPos(data, from._pos + maxDistance);
        if (!Found(end, end, "GetSpeedChangeStats"))
        {
            time = distance = 0f;
            return false;
        }
        time = end!._time - from._time;
        distance = maxDistance;
        finalSpeed = end._speed;
        return false;
    }

    /// <summary>Full throttle from <paramref name="fromSpeed"/> for <paramref name="time"/> seconds: the distance covered and the speed reached.</summary>
    public void GetAccelForTimeStats(float fromSpeed, float time, out float distance, out float toSpeed)
    {
        distance = toSpeed = 0f;
        var p0 = GetPointBySpeed(_accelData, fromSpeed);
        var p1 = p0 == null ? null : GetPointByTime(_accelData, p0._time + time);
        if (!Found(p0, p1, "GetAccelForTimeStats")) return;
        distance = p1!._pos - p0!._pos;
        toSpeed = p1._speed;
    }

    /// <summary>Full brake from <paramref name="fromSpeed"/> over <paramref name="distance"/>: the time taken and the speed left.</summary>
    public void GetBrakeForDistanceStats(float fromSpeed, float distance, out float time, out float toSpeed)
    {
        time = toSpeed = 0f;
        var p0 = GetPointBySpeed(_brakeData, fromSpeed);
        var p1 = p0 == null ? null : GetPointByPos(_brakeData, p0._pos + distance);
        if (!Found(p0, p1, "GetBrakeForDistanceStats")) return;
        time = p1!._time - p0!._time;
        toSpeed = p1._speed;
    }

    /// <summary>Full brake over <paramref name="distance"/> that ends at <paramref name="toSpeed"/>: the time taken and the speed it started from.</summary>
    public void GetBrakeForDistanceStats2(float toSpeed, float distance, out float time, out float fromSpeed)
    {
        time = fromSpeed = 0f;
        var p1 = GetPointBySpeed(_brakeData, toSpeed);
        var p0 = p1 == null ? null : GetPointByPos(_brakeData, p1._pos - distance);
        if (!Found(p0, p1, "GetBrakeForDistanceStats2")) return;
        time = p1!._time - p0!._time;
        fromSpeed = p0._speed;
    }

    private static bool Found(Point? a, Point? b, string query)
    {
        if (a != null && b != null) return true;
        Log.Warning("[CarStats] " + query + ": no recorded data to answer from");
        return false;
    }

    // ---- Dump ----

    internal void Dump()
    {
        Log.Info("[CarStats] accelData");
        DumpDataSet(_accelData);
        Log.Info("[CarStats] brakeData");
        DumpDataSet(_brakeData);
    }

    internal static void DumpDataSet(DataSet data)
    {
        DumpTable("[CarStats] byTime", data._byTime);
        DumpTable("[CarStats] byPos", data._byPos);
        DumpTable("[CarStats] bySpeed", data._bySpeed);
    }

    private static void DumpTable(string title, Point[]? table)
    {
        Log.Info(title);
        if (table == null) return;
        foreach (var p in table)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "\t{0}, {1}, {2}", p._time, p._pos, p._speed));
    }
}
