/*
 * Checks the shared spline objects for floats, integers, vectors and angles. Path values first go
 * through GenerateControlPoints, which adds the end points a cubic segment needs; the resulting
 * array and the same closed flag then go to Interpolate, GetDistance or InterpolateRotation. The
 * parameter is not measured alike: on an open float spline 0 to 1 covers the path values, while on
 * a vector spline it covers the whole control array, added ends included. Expected results are
 * worked by hand or come from formulas written out in the tests.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game.Paths;

namespace Tramlo.Tests.Game.Paths;

public sealed class SplineTests
{
    /// <summary>
    /// The tolerance is an absolute distance between the two points, which allows for float
    /// rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    /// <summary>
    /// The open path has two segments, so 0.5 is the middle value. The closed one has a third
    /// segment back to the start, so t of 0, 1 and 2 all give the first value.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0.5f, 10f)]
    [InlineData(false, 1f, 20f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 1f, 0f)]
    [InlineData(true, 2f, 0f)]
    [InlineData(true, -2f / 3f, 10f)]  // the closed path wraps: a third of the way round is the second value
    public void FloatSplinesPassThroughTheirValues(bool closed, float t, float expected)
    {
        var spline = FloatSpline.instance;
        var controls = spline.GenerateControlPoints(new[] { 0f, 10f, 20f }, closed);

        // Three values gain one reflected point at each end when open, or one in front and two
        // behind when closed.
        Assert.Equal(closed ? 6 : 5, controls.Length);
        Assert.Equal(expected, spline.Interpolate(controls, closed, t), 4);
    }

    [Fact]
    public void TheControlPointsAddReflectedOrWrappedEnds()
    {
        // Each open end is its neighbor mirrored in the end value: 2 * 0 - 10 = -10 and 2 * 25 -
        // 10 = 40.
        Assert.Equal(new[] { -10f, 0f, 10f, 25f, 40f }, FloatSpline.instance.GenerateControlPoints(new[] { 0f, 10f, 25f }, false));
        // The closed array starts with the last value and ends with the first two, so the segment
        // across the seam has real neighbors.
        Assert.Equal(new[] { 25f, 0f, 10f, 25f, 0f, 10f }, FloatSpline.instance.GenerateControlPoints(new[] { 0f, 10f, 25f }, true));
        // The mirrored end, 2 * (int.MinValue + 5) - 2, lies below the int range and must come out
        // as int.MinValue, not wrap round to 8.
        Assert.Equal(new[] { int.MinValue, int.MinValue + 5, 2 }, IntSpline.instance.GenerateControlPoints(new[] { int.MinValue + 5, 2 }, false)[..3]);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.62f)]
    [InlineData(0.9f)]
    public void AFloatSplineIsTheCatmullRomFormulaOnItsSegment(float t)
    {
        var controls = new[] { 3f, -1f, 4f, 1f, 5f, 9f, -2f };
        // Seven controls make four segments, as each needs a control on both sides: t = 0.62 gives
        // s = 2.48, so segment 2 at u = 0.48.
        float s = t * (controls.Length - 3);
        // The cap keeps t = 1 on the last segment with u = 1, where the next one would read past
        // the array.
        int k = Math.Min((int)MathF.Floor(s), controls.Length - 4);
        float u = s - k;
        float p0 = controls[k], p1 = controls[k + 1], p2 = controls[k + 2], p3 = controls[k + 3];
        float expected = 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u * u + (3f * p1 - p0 - 3f * p2 + p3) * u * u * u);

        Assert.Equal(expected, FloatSpline.instance.Interpolate(controls, false, t), 4);
    }

    [Theory]
    [InlineData(0.25f, 0)]  // 0.25 rounds to 0
    [InlineData(1.5f, 2)]   // extrapolated to 1.5, which goes to the even 2
    [InlineData(0.5f, 0)]   // 0.5 goes to the even 0
    [InlineData(1f, 1)]
    public void IntSplinesRoundToTheNearestEvenInteger(float t, int expected)
    {
        // The controls are -1, 0, 1, 2, an even ramp, so the unrounded result equals t.
        var controls = IntSpline.instance.GenerateControlPoints(new[] { 0, 1 }, false);
        Assert.Equal(expected, IntSpline.instance.Interpolate(controls, false, t));
    }

    [Fact]
    public void TheDistanceSumsStepsForwardOnlyOrTakesOneStraightStep()
    {
        var spline = FloatSpline.instance;
        var controls = spline.GenerateControlPoints(new[] { 0f, 10f }, false);

        Assert.Equal(10f, spline.GetDistance(controls, false, 0f, 1f, 20), 4);
        Assert.Equal(10f, spline.GetDistance(controls, false, 0f, 1f), 4);
        // With zero subdivisions the distance is the straight one between the two end points,
        // whatever their order; that is why going from 1 to 0 gives 10 below, while stepping gives
        // 0.
        Assert.Equal(10f, spline.GetDistance(controls, false, 0f, 1f, 0), 4);
        Assert.Equal(0f, spline.GetDistance(controls, false, 1f, 0f, 20));
        Assert.Equal(10f, spline.GetDistance(controls, false, 1f, 0f, 0), 4);
        // 0.1 twenty times does not add up to 2 in floats; the steps are counted, so none is added beyond it.
        Assert.Equal(20f, spline.GetDistance(controls, false, 0f, 2f, 20), 3);
        Assert.Equal(20, AbstractSpline<float>.DEFAULT_SUBDIVISIONS);

        var ints = IntSpline.instance.GenerateControlPoints(new[] { 0, 3 }, false);
        // The seven steps land on 0, 1, 1, 2, 2, 3, 3 after rounding, and the differences still
        // add up to 3.
        Assert.Equal(3f, IntSpline.instance.GetDistance(ints, false, 0f, 1f, 7));
    }

    [Theory]
    [InlineData(0.25f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 2f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, 3f)]
    public void AVectorSplineSpansItsWholeControlArray(float t, float x)
    {
        var spline = Vector3Spline.instance;
        // Five controls run from X -1 to 3, so X = 4t - 1 and the path's own values lie between t
        // = 0.25 and 0.75.
        var controls = spline.GenerateControlPoints(new[] { Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX }, false);

        Near(new Vector3(x, 0f, 0f), spline.Interpolate(controls, false, t));
    }

    // The length of a vector spline by Simpson's rule on its own derivative, in doubles.
    private static double ArcLength(Vector3[] c, double t1, double t2)
    {
        // Simpson's rule needs an even number of intervals.
        const int n = 40000;
        int m = c.Length - 1;
        double h = (t2 - t1) / n, sum = 0;
        for (int i = 0; i <= n; i++)
        {
            double t = t1 + i * h;
            // Picks the first of the four controls around t and clamps it so that k + 3 stays
            // inside the array. With six controls, t = 0.8 gives 4 - 1 = 3, clamped to 2, and u
            // becomes 1: the end of the last full segment.
            int k = Math.Clamp((int)Math.Floor(t * m) - 1, 0, c.Length - 4);
            double u = t * m - (k + 1);
            double speed = 0;
            for (int axis = 0; axis < 3; axis++)
            {
                double p0 = Get(c[k], axis), p1 = Get(c[k + 1], axis), p2 = Get(c[k + 2], axis), p3 = Get(c[k + 3], axis);
                // The derivative of the Catmull-Rom cubic in u; the factor m converts it to a rate
                // per unit of t.
                double d = 0.5 * ((p2 - p0) + 2 * (2 * p0 - 5 * p1 + 4 * p2 - p3) * u + 3 * (3 * p1 - p0 - 3 * p2 + p3) * u * u) * m;
                speed += d * d;
            }
            // Simpson weights: 1 at both ends, 4 at odd points and 2 at the even ones between.
            sum += Math.Sqrt(speed) * (i == 0 || i == n ? 1 : i % 2 == 1 ? 4 : 2);
        }
        return sum * h / 3;

        static double Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    }

    [Fact]
    public void TheDistanceAlongAVectorSplineApproachesItsArcLength()
    {
        var spline = Vector3Spline.instance;
        var controls = spline.GenerateControlPoints(new[] { Vector3.Zero, new Vector3(4f, 1f, 0f), new Vector3(5f, 3f, 6f), new Vector3(-2f, 0f, 8f) }, false);
        double t1 = 1.0 / 5, t2 = 4.0 / 5; // from the first path value to the last (m = 5)

        double exact = ArcLength(controls, t1, t2);
        float coarse = spline.GetDistance(controls, false, (float)t1, (float)t2, 20);
        float fine = spline.GetDistance(controls, false, (float)t1, (float)t2, 2000);

        Assert.Equal(exact, fine, 2);
        // Chords are never longer than the arc they span, so fewer steps give a smaller sum; 1e-3
        // allows for float rounding.
        Assert.True(coarse <= fine + 1e-3 && coarse > 0.97 * exact, "chords fall short of the curve, a little");
        Assert.Equal(Vector3.Distance(controls[1], controls[4]), spline.GetDistance(controls, false, (float)t1, (float)t2, 0), 4);
    }

    [Fact]
    public void TheRotationLooksAlongTheCurveAndBanksAboutItsOwnForward()
    {
        var spline = Vector3Spline.instance;
        var controls = spline.GenerateControlPoints(new[] { Vector3.Zero, new Vector3(3f, 0f, 3f), new Vector3(6f, 0f, 0f) }, false);
        // The bank is 30 degrees at each value, so it is also 30 at any t between them and the
        // expected roll is known exactly.
        var banking = AngularInterpolation.instance.GenerateControlPoints(new[] { 30f, 30f, 30f }, false);
        const float t = 0.4f;

        var plain = spline.InterpolateRotation(controls, false, t);
        var banked = spline.InterpolateRotation(controls, banking, false, t);

        var forward = Vector3.Transform(Vector3.UnitZ, plain);
        // A small difference across t stands for the tangent, hence the looser tolerance in the
        // next check.
        var along = spline.Interpolate(controls, false, t + 1e-3f) - spline.Interpolate(controls, false, t - 1e-3f);
        Near(Vector3.Normalize(along), forward, 1e-3f);
        Near(forward, Vector3.Transform(Vector3.UnitZ, banked));
        var up = Vector3.Transform(Vector3.UnitY, plain);
        var rolledUp = Vector3.Transform(Vector3.UnitY, banked);
        Assert.Equal(30f, VectorMath.Angle(up, rolledUp), 2);
        Near(Vector3.Transform(up, Quaternion.CreateFromAxisAngle(forward, 30f * VectorMath.DEG_TO_RAD)), rolledUp, 1e-4f);

        var ups = spline.GenerateControlPoints(new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX }, false);
        var sideways = spline.InterpolateRotation(controls, ups, false, t);
        // Up must stay at right angles to forward, which here has about 0.67 of its length on X,
        // so up can reach only about 0.75 on X.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, sideways), Vector3.UnitX) > 0.6f, "the up vector follows its own control points");
    }

    /// <summary>
    /// The step from 350 to 10 is +20, not -340. Halfway reads 360, so results are not reduced to
    /// below 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f)]
    [InlineData(0.25f, 360f)] // from 350 to 10 the short way, through 0
    [InlineData(0.5f, 10f)]
    public void AnglesTakeTheShortWayRound(float t, float expected)
    {
        var angles = AngularInterpolation.instance.GenerateControlPoints(new[] { 350f, 10f }, false);
        Assert.Equal(expected, AngularInterpolation.instance.Interpolate(angles, false, t), 3);
    }

    [Fact]
    public void AnglesAreDegreesForEveryParameter()
    {
        var angles = AngularInterpolation.instance.GenerateControlPoints(new[] { 0f, 170f, 190f, 10f }, true);
        // Sweeps a full turn beyond both ends of the closed path, and the values include half
        // turns such as 190 to 10, where neither way round is shorter.
        for (float t = -1f; t <= 2f; t += 0.01f)
        {
            float a = AngularInterpolation.instance.Interpolate(angles, true, t);
            Assert.True(float.IsFinite(a) && a > -360f && a < 720f);
        }
        Assert.Equal(0f, AngularInterpolation.instance.Interpolate(Array.Empty<float>(), false, 0.5f));
        Assert.Equal(7f, AngularInterpolation.instance.Interpolate(new[] { 7f, 9f }, false, 0.5f));
    }

    /// <summary>
    /// A null or empty input gives an empty control array and a single value comes back without
    /// added ends. Interpolating such a short array gives its first element, or zero when there is
    /// none; a rotation falls back to the identity.
    /// </summary>
    [Fact]
    public void TooFewValuesAnswerWithoutFailing()
    {
        Assert.Empty(FloatSpline.instance.GenerateControlPoints(Array.Empty<float>(), false));
        Assert.Empty(FloatSpline.instance.GenerateControlPoints(null!, true));
        Assert.Equal(new[] { 5f }, FloatSpline.instance.GenerateControlPoints(new[] { 5f }, true));
        Assert.Equal(0f, FloatSpline.instance.Interpolate(Array.Empty<float>(), false, 0.5f));
        Assert.Equal(5f, FloatSpline.instance.Interpolate(new[] { 5f }, false, 0.5f));
        Assert.Equal(0f, FloatSpline.instance.GetDistance(new[] { 5f }, false, 0f, 1f));
        Assert.Equal(4, IntSpline.instance.Interpolate(new[] { 4, 8 }, true, 0.5f));
        Assert.Equal(Vector3.Zero, Vector3Spline.instance.Interpolate(Array.Empty<Vector3>(), false, 0.5f));
        Assert.Equal(Quaternion.Identity, Vector3Spline.instance.InterpolateRotation(new[] { Vector3.One }, false, 0.5f));

        var controls = FloatSpline.instance.GenerateControlPoints(new[] { 0f, 10f }, false);
        // A parameter that is not a finite number must yield an ordinary value, neither NaN nor an
        // exception.
        Assert.Equal(0f, FloatSpline.instance.Interpolate(controls, false, float.NaN));
        Assert.Equal(0, IntSpline.instance.Interpolate(new[] { -1, 0, 1, 2 }, false, float.PositiveInfinity));
    }

    /// <summary>
    /// Assert.Same compares references, so a property that built a new object on each read would
    /// fail here.
    /// </summary>
    [Fact]
    public void EachKindIsOneObject()
    {
        Assert.Same(FloatSpline.instance, FloatSpline.instance);
        Assert.Same(IntSpline.instance, IntSpline.instance);
        Assert.Same(Vector3Spline.instance, Vector3Spline.instance);
        Assert.Same(AngularInterpolation.instance, AngularInterpolation.instance);
    }
}
