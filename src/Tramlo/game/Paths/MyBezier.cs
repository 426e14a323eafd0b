using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A piecewise cubic Bezier curve through waypoints, each segment running from a waypoint along its
/// right handle to the next waypoint's left handle. The curve parameter runs from 0 to 1 over the
/// whole curve (wrapping outside it). An arc-length table of 1000 samples, built on request, turns
/// distances into parameters; lookups answer sample values without interpolating between them.
/// </summary>
/// <remarks>
/// Positions are read from the waypoint and handle objects at every query, so moving them moves the
/// curve; the table is not rebuilt. A curve without waypoints answers the origin and no angles.
/// </remarks>
public sealed class MyBezier
{
    public const int NumberOfArray = 1000;
    public const float OneOverNum = 0.001f;

    public List<IBezierWaypoint> waypointList;

    /// <summary>Cumulative length at each sample.</summary>
    public float[] distanceArray;

    /// <summary>Curve parameter of each sample.</summary>
    public float[] timeArray;

    /// <summary>Length up to the last sample (parameter 0.999).</summary>
    public float MaxDistance;

    // For scene files and copies, which fill the members themselves.
    private MyBezier() : this(Array.Empty<IBezierWaypoint>()) { }

    public MyBezier(IBezierWaypoint[] waypoints)
    {
        waypointList = new List<IBezierWaypoint>(waypoints ?? Array.Empty<IBezierWaypoint>());
        distanceArray = new float[NumberOfArray];
        timeArray = new float[NumberOfArray];
    }

    /// <summary>The scene position at curve parameter <paramref name="t"/>; with <paramref name="ignoreY"/> its y is 0.</summary>
    public Vector3 GetPointAtTime(float t, bool fullLoop, bool ignoreY)
    {
        if (!FindSegment(t, fullLoop, out var from, out var to, out float f)) return Vector3.Zero;
        return DoBezierFor4Points(f, from.CurrentPosition, RightHandle(from), LeftHandle(to), to.CurrentPosition, ignoreY);
    }

    /// <summary>
    /// Euler angles in degrees of the orientation looking along the curve at <paramref name="t"/>,
    /// with the waypoints' normals blended across the segment (eased) and turned by
    /// <paramref name="trans"/> as the up direction.
    /// </summary>
    public Vector3 GetAnglesAtTime(float t, bool fullLoop, Transform? trans, bool ignoreY)
    {
        if (!FindSegment(t, fullLoop, out var from, out var to, out float f)) return Vector3.Zero;
        var up = PathMaths.Slerp(from.localNormal, to.localNormal, EaseInOut(f));
        if (trans != null) up = trans.TransformDirection(up);
        return DoBezierAnglesFor4Points(f, from.CurrentPosition, RightHandle(from), LeftHandle(to), to.CurrentPosition, up, ignoreY);
    }

    /// <summary>Fills the arc-length table from 999 straight steps of 0.001 along the curve.</summary>
    public void SetUpDistanceLists(bool fullLoop)
    {
        distanceArray[0] = 0f;
        timeArray[0] = 0f;
        float sum = 0f;
        var previous = GetPointAtTime(0f, fullLoop, false);
        for (int i = 1; i < NumberOfArray; i++)
        {
            float t = i * OneOverNum;
            var point = GetPointAtTime(t, fullLoop, false);
            sum += Vector3.Distance(previous, point);
            previous = point;
            distanceArray[i] = sum;
            timeArray[i] = t;
        }
        MaxDistance = sum;
    }

    /// <summary>
    /// The sample parameter just past <paramref name="distance"/> (the first whose distance is
    /// greater); a distance beyond the length is the length, a negative one counts back from the end once.
    /// </summary>
    public float FindTimePointAlongeSplineAtDistance(float distance)
    {
        float d = MathF.Min(distance, MaxDistance);
        if (d < 0f) d += MaxDistance;
        for (int i = 0; i < NumberOfArray; i++)
            if (distanceArray[i] > d) return timeArray[i];
        return timeArray[NumberOfArray - 1];
    }

    /// <summary>The distance of the first sample whose parameter is greater than <paramref name="time"/> (wrapped into [0, 1)).</summary>
    public float LookupDistanceOfExistingTime(float time)
    {
        float t = Wrap01(time);
        for (int i = 0; i < NumberOfArray; i++)
            if (timeArray[i] > t) return distanceArray[i];
        return distanceArray[NumberOfArray - 1];
    }

    /// <summary>(1 - cos(pi t)) / 2.</summary>
    public static float EaseInOut(float t) => (1f - MathF.Cos(MathF.PI * t)) / 2f;

    /// <summary>x when x is below c, else x mod c (x itself when c is not positive).</summary>
    public static int CheckWithinArray(int x, int c) => x < c || c <= 0 ? x : x % c;

    /// <summary>The cubic Bezier point of one segment at <paramref name="t"/>.</summary>
    public static Vector3 DoBezierFor4Points(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, bool ignoreY)
    {
        float s = 1f - t;
        var point = p0 * (s * s * s) + p1 * (3f * t * s * s) + p2 * (3f * t * t * s) + p3 * (t * t * t);
        if (ignoreY) point.Y = 0f;
        return point;
    }

    /// <summary>
    /// Euler angles in degrees looking along one segment's tangent at <paramref name="t"/> with
    /// <paramref name="up"/>. Where the tangent vanishes (a handle on its waypoint) the direction the
    /// curve takes from there is used: towards the next handle or waypoint.
    /// </summary>
    public static Vector3 DoBezierAnglesFor4Points(float t, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 up, bool ignoreY)
    {
        if (ignoreY)
        {
            a.Y = 0f;
            b.Y = 0f;
            c.Y = 0f;
            d.Y = 0f;
        }
        var tangent = 3f * (d - 3f * c + 3f * b - a) * (t * t) + 2f * (3f * c - 6f * b + 3f * a) * t + (3f * b - 3f * a);
        if (VectorMath.SafeNormalize(tangent) == Vector3.Zero) tangent = t < 0.5f ? c - a : d - b;
        if (VectorMath.SafeNormalize(tangent) == Vector3.Zero) tangent = d - a;
        return VectorMath.ToEuler(VectorMath.LookRotation(tangent, up));
    }

    // The waypoints and local parameter of the segment holding t; false without waypoints.
    private bool FindSegment(float t, bool fullLoop, out IBezierWaypoint from, out IBezierWaypoint to, out float f)
    {
        int n = waypointList.Count;
        if (n == 0)
        {
            from = to = null!;
            f = 0f;
            return false;
        }
        t = Wrap01(t);
        float u = fullLoop ? t * n : t * (n - 1);
        float s = MathF.Floor(u);
        f = u - s;
        int segment = (int)s;
        from = waypointList[CheckWithinArray(segment, n)];
        to = waypointList[CheckWithinArray(segment + 1, n)];
        return true;
    }

    // t mod 1, plus 1 when negative; a parameter that is not a number counts as 0.
    private static float Wrap01(float t)
    {
        if (!float.IsFinite(t)) return 0f;
        t %= 1f;
        if (t < 0f) t += 1f;
        return t;
    }

    // A missing handle lies on its waypoint.
    private static Vector3 RightHandle(IBezierWaypoint w) => w.RightPoint?.CurrentPosition ?? w.CurrentPosition;

    private static Vector3 LeftHandle(IBezierWaypoint w) => w.LeftPoint?.CurrentPosition ?? w.CurrentPosition;
}
