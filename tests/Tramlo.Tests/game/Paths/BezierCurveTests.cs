/*
 * Checks Bezier curves built from waypoints with a left and a right handle: points, orientation,
 * the table of arc lengths, and the guides drawn for the editor. BezierFixture supplies the scene
 * objects and reference formulas for the cubic, its derivative and its length, so the results are
 * compared with separate arithmetic. BezierCurveManager answers by distance and hands over to its
 * MyBezier, which works on a parameter running from 0 to 1 over the whole curve. Queries by
 * distance need a curve built with distance calculation switched on.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game.Paths;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Game.Paths.BezierFixture;

namespace Tramlo.Tests.Game.Paths;

[Collection(StaticsCollection.Name)]
public sealed class BezierCurveTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // One segment, bent in x and z and climbing in y.
    private static readonly Vector3 P0 = new(0f, 0f, 0f), P1 = new(0f, 1f, 4f), P2 = new(6f, 2f, 6f), P3 = new(8f, 3f, 2f);

    /// <summary>
    /// Handles are given as offsets from their waypoint. The segment uses the right handle of the
    /// first waypoint and the left handle of the second, which land on P1 and P2; the two outer
    /// handles merely mirror them.
    /// </summary>
    private static BezierCurveManager OneSegment(bool distances = true) =>
        Curve(distances, false, new Waypoint(P0, -(P1 - P0), P1 - P0), new Waypoint(P3, P2 - P3, P3 - P2));

    /// <summary>
    /// A position that is not a number fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.37f)]
    [InlineData(0.5f)]
    [InlineData(0.93f)]
    public void PointsOnASegmentFollowTheCubic(float t)
    {
        var curve = OneSegment().bezier!;

        Near(Cubic(t, P0, P1, P2, P3), curve.GetPointAtTime(t, false, false));
        Near(Cubic(t, P0, P1, P2, P3), curve.GetPointAtTime(t + 1f, false, false)); // the parameter wraps
        // With the last argument true the point is projected onto the ground: x and z stay on the
        // cubic and y becomes 0.
        Near(Cubic(t, P0, P1, P2, P3) with { Y = 0f }, curve.GetPointAtTime(t, false, true));
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.4f)]
    [InlineData(0.8f)]
    public void TheOrientationLooksAlongTheTangent(float t)
    {
        var manager = OneSegment();

        // The angles are turned back into a direction before comparing, since different Euler
        // angles can describe the same one.
        var forward = Vector3.Transform(Vector3.UnitZ, VectorMath.FromEuler(manager.bezier!.GetAnglesAtTime(t, false, manager.Transform, false)));
        var flatForward = Vector3.Transform(Vector3.UnitZ, VectorMath.FromEuler(manager.bezier.GetAnglesAtTime(t, false, manager.Transform, true)));

        var tangent = CubicDerivative(t, P0, P1, P2, P3);
        Near(Vector3.Normalize(tangent), forward, 1e-3f);
        // In the flat case the height is removed from the tangent before it is normalised, so the
        // result is again a unit vector, now level.
        Near(Vector3.Normalize(tangent with { Y = 0f }), flatForward, 1e-3f);
    }

    [Fact]
    public void TheUpVectorBlendsTheWaypointNormalsEasedAcrossTheSegment()
    {
        // Straight along z, the end waypoint's normal twisted a quarter turn about the handle axis.
        var manager = Curve(false, false,
            new Waypoint(Vector3.Zero, new Vector3(0f, 0f, -2f), new Vector3(0f, 0f, 2f)),
            new Waypoint(new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, -2f), new Vector3(0f, 0f, 2f), NormAngle: 90f));
        var end = (BezierWaypoint)manager.waypointList[1];
        Near(new Vector3(1f, 0f, 0f), end.localNormal, 1e-5f); // (0, 1, 0) turned 90 degrees about -z

        foreach (var t in new[] { 0f, 0.25f, 0.5f, 0.75f })
        {
            // The expected up vector leans from +y towards +x by the eased share of a quarter
            // turn: an eased value of 0.5 would give 45 degrees, or (0.707, 0.707, 0).
            var up = Vector3.Transform(Vector3.UnitY, VectorMath.FromEuler(manager.bezier!.GetAnglesAtTime(t, false, manager.Transform, false)));
            float angle = MathF.PI / 2f * MyBezier.EaseInOut(t);
            Near(new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0f), up, 1e-3f);
        }
    }

    [Fact]
    public void TheArcLengthTableMatchesAFineIntegration()
    {
        var curve = OneSegment().bezier!;

        // The table's last sample lies at 0.999, so the curve's length is slightly less than that
        // of the full cubic.
        Assert.Equal(ArcLength(0.999, P0, P1, P2, P3), curve.MaxDistance, 2);
        foreach (var distance in new[] { 0.5f, 3f, 7.25f, 11f })
        {
            float t = curve.FindTimePointAlongeSplineAtDistance(distance);
            // The first sample past the distance: the length up to it is beyond, one sample earlier not.
            Assert.True(ArcLength(t, P0, P1, P2, P3) > distance - 1e-3, "at " + distance);
            Assert.True(ArcLength(t - MyBezier.OneOverNum, P0, P1, P2, P3) <= distance + 1e-3, "at " + distance);
            // Asking half a thousandth before the sample keeps clear of rounding at its edge; the
            // lookup is expected to answer with the length up to t itself.
            Assert.Equal(ArcLength(t, P0, P1, P2, P3), curve.LookupDistanceOfExistingTime(t - 0.0005f), 2);
        }
    }

    [Fact]
    public void DistancesAreQuantisedToSamplesAndCountBackFromTheEndOnce()
    {
        var manager = OneSegment();
        var curve = manager.bezier!;
        float length = manager.length;

        // Distance 0 does not give the exact start of the curve but the point at 0.002.
        Near(curve.GetPointAtTime(0.002f, false, false), manager.GetPositionAtDistance(0f, false), 1e-6f);
        Near(curve.GetPointAtTime(0.999f, false, false), manager.GetPositionAtDistance(length, false), 1e-6f);
        // Distances past the end stay at the last sample instead of wrapping round.
        Near(curve.GetPointAtTime(0.999f, false, false), manager.GetPositionAtDistance(length * 3f, false), 1e-6f);
        // A negative distance is measured from the end, so -1 means the same as length - 1.
        Near(manager.GetPositionAtDistance(length - 1f, false), manager.GetPositionAtDistance(-1f, false), 1e-6f);
        Assert.Equal(MyBezier.OneOverNum, curve.FindTimePointAlongeSplineAtDistance(0f));
    }

    [Fact]
    public void AnOpenCurvePassesItsMiddleWaypointAndALoopReturnsToTheFirst()
    {
        var open = Curve(false, false,
            Along(Vector3.Zero, Vector3.UnitZ), Along(new Vector3(3f, 1f, 5f), Vector3.UnitX), Along(new Vector3(9f, 0f, 2f), Vector3.UnitZ)).bezier!;
        // Three waypoints make two segments, so 0.5 is the start of the second one, where the
        // cubic gives its waypoint exactly.
        Assert.Equal(new Vector3(3f, 1f, 5f), open.GetPointAtTime(0.5f, false, false));

        // Closing the loop adds a segment from the last waypoint to the first. Two waypoints
        // therefore give two segments here, and the parameter nears the first waypoint again as it
        // approaches 1.
        var loop = Curve(false, true, Along(Vector3.Zero, Vector3.UnitX), Along(new Vector3(4f, 0f, 4f), -Vector3.UnitX)).bezier!;
        Assert.Equal(new Vector3(4f, 0f, 4f), loop.GetPointAtTime(0.5f, true, false));
        Near(Vector3.Zero, loop.GetPointAtTime(0.9999f, true, false), 1e-3f);
    }

    [Theory]
    [InlineData(2f, 0f, 1f, 0f)]     // handles 2 apart along z: the normal points up
    [InlineData(0.5f, 0f, -1f, 0f)]  // less than a unit apart, the side falls back to -x and the normal points down
    public void AWaypointNormalLiesAcrossItsHandleAxis(float apart, float x, float y, float z)
    {
        // One waypoint is enough, because its normal and forward direction come from its own
        // handles.
        var manager = Curve(false, false, new Waypoint(Vector3.Zero, new Vector3(0f, 0f, -apart / 2f), new Vector3(0f, 0f, apart / 2f)));
        var waypoint = (BezierWaypoint)manager.waypointList[0];

        Near(new Vector3(x, y, z), waypoint.localNormal, 1e-6f);
        Near(Vector3.UnitZ, waypoint.forward, 1e-6f);
    }

    [Fact]
    public void HandlesArePairedBySideAndAnyOtherSideIsReported()
    {
        using var log = new LogCapture();
        var obj = new SceneObject("waypoint");
        var left = Handle(obj, "l", -Vector3.UnitX, BezierControlPointSide.Left);
        var right = Handle(obj, "r", Vector3.UnitX, BezierControlPointSide.Right);
        Handle(obj, "up", Vector3.UnitY, BezierControlPointSide.Up);

        // The waypoint is added last because it pairs up the handles it finds as soon as it is
        // added.
        var waypoint = obj.AddComponent<BezierWaypoint>();

        Assert.Same(left, waypoint.LeftPoint);
        Assert.Same(right, waypoint.RightPoint);
        // The handle marked Up is reported but does not spoil the waypoint, which has its left and
        // right ones.
        Assert.True(waypoint.IsValid);
        Assert.True(log.Contains("Bezier Curve control points must be set either left or right in the Editor", LogLevel.Error));
    }

    [Fact]
    public void MovingOneHandleMirrorsTheOtherAtItsOwnDistance()
    {
        var manager = Curve(false, false, new Waypoint(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 1f)));
        var waypoint = (BezierWaypoint)manager.waypointList[0];
        var left = (IBezierControlPoint)waypoint.LeftPoint!;
        // The left handle goes 2 above the waypoint. The right one must swing to the opposite side
        // but keep its own distance of 1, which puts it at (1, -1, 0).
        left.CurrentPosition = new Vector3(1f, 2f, 0f);

        ((BezierControlPoint)left).DrawGuides(true); // the editor's step for a dragged, selected handle

        Near(new Vector3(1f, -1f, 0f), waypoint.RightPoint!.CurrentPosition, 1e-6f);
    }

    [Fact]
    public void DistanceQueriesNeedTheTable()
    {
        // The curve is valid but built without the table, so these queries must throw rather than
        // answer with a wrong place.
        var manager = OneSegment(distances: false);

        Assert.Equal(BezierCurveManager.POSITION_NEEDS_DISTANCES, Assert.Throws<InvalidOperationException>(() => manager.GetPositionAtDistance(1f, false)).Message);
        Assert.Equal(BezierCurveManager.ANGLES_NEED_DISTANCES, Assert.Throws<InvalidOperationException>(() => manager.GetAnglesAtDistance(1f, false)).Message);
        Assert.Throws<InvalidOperationException>(() => manager.GetRotationAtDistance(1f, false));
        Assert.StartsWith("In order to use GetPositionAtDistance the EnableDistanceCalculation variable", BezierCurveManager.POSITION_NEEDS_DISTANCES);
    }

    [Fact]
    public void ATurnAcrossNorthIsSmall()
    {
        // Heading along +z, then bending left (towards -x): the heading passes from about 0 to about 350 degrees.
        var manager = Curve(true, false,
            Along(Vector3.Zero, Vector3.UnitZ, 5f),
            new Waypoint(new Vector3(-20f, 0f, 40f), new Vector3(10f, 0f, -10f), new Vector3(-10f, 0f, 10f)));

        // The turn is a signed difference of headings. Going from about 0 to about 350 degrees has
        // to come out as a small negative angle, not as a turn of 350.
        float turn = manager.GetAngleAtDistance(15f, false);

        Assert.InRange(turn, -45f, -0.5f);
        var heading = manager.GetRotationAtDistance(manager.length * 0.8f, false).Y;
        // Headings are given from 0 to 360, and the curve ends along (-1, 0, 1), a heading of 315
        // degrees.
        Assert.InRange(heading, 270f, 360f);
    }

    [Fact]
    public void DegenerateCurvesAnswerWithoutNotANumber()
    {
        var empty = new MyBezier(Array.Empty<IBezierWaypoint>());
        // Building the table over no waypoints has to work too, and it leaves a length of 0.
        empty.SetUpDistanceLists(false);
        Assert.Equal(Vector3.Zero, empty.GetPointAtTime(0.3f, true, false));
        Assert.Equal(Vector3.Zero, empty.GetAnglesAtTime(0.3f, false, null, false));
        Assert.Equal(0f, empty.MaxDistance);
        Assert.Equal(0, MyBezier.CheckWithinArray(0, 0));

        // Every handle on its waypoint, and a second waypoint on the first.
        var flat = Curve(true, false, new Waypoint(Vector3.One, Vector3.Zero, Vector3.Zero), new Waypoint(Vector3.One, Vector3.Zero, Vector3.Zero));
        // All points coincide, so the tangent is zero everywhere and normalising it would give
        // NaN. The last two parameters are not finite themselves and must still lead to a usable
        // answer.
        foreach (var t in new[] { 0f, 0.5f, 0.999f, float.NaN, float.PositiveInfinity })
        {
            Near(Vector3.One, flat.bezier!.GetPointAtTime(t, false, false), 1e-5f);
            var angles = flat.bezier.GetAnglesAtTime(t, false, flat.Transform, false);
            Assert.True(float.IsFinite(angles.X) && float.IsFinite(angles.Y) && float.IsFinite(angles.Z));
        }
        Near(Vector3.One, flat.GetPositionAtDistance(3f, false), 1e-5f);
        Assert.InRange(flat.length, 0f, 1e-3f); // only rounding noise

        // Handles on their waypoints of a real segment: the direction is the chord's.
        var straight = Curve(false, false, new Waypoint(Vector3.Zero, Vector3.Zero, Vector3.Zero), new Waypoint(new Vector3(0f, 0f, 5f), Vector3.Zero, Vector3.Zero));
        // At t = 0 the derivative is 3 * (P1 - P0), which is zero when the handle sits on its
        // waypoint, so the direction has to come from the two waypoints instead.
        var forward = Vector3.Transform(Vector3.UnitZ, VectorMath.FromEuler(straight.bezier!.GetAnglesAtTime(0f, false, null, false)));
        Near(Vector3.UnitZ, forward, 1e-5f);
    }

    [Fact]
    public void TheCallbackRunsOnceTheCurveIsBuilt()
    {
        var root = new SceneObject("curve");
        // The object is switched off while the manager is added, so that the callback is in place
        // before activation builds the curve.
        root.SetActive(false);
        var manager = root.AddComponent<BezierCurveManager>();
        int calls = 0;
        manager.OnInitCallback = () => { calls++; Assert.NotNull(manager.bezier); };

        root.SetActive(true);
        // Building a second time must not run the callback again.
        manager.Build();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheGuidesDrawTheCurveTheWaypointsAndTheHandles()
    {
        var manager = Curve(false, false, Along(Vector3.Zero, Vector3.UnitZ), Along(new Vector3(0f, 0f, 10f), Vector3.UnitZ));
        // Starts from an empty list, so that the counts below hold only what this test draws.
        DebugLines.BeginFrame();

        manager.DrawCurveGuides();

        // The lines run from 0 to 0.99 in steps of 0.01, so the drawing stops just short of the
        // last waypoint.
        Assert.Equal(99, DebugLines.Guides.Count);
        Assert.All(DebugLines.Guides, g => Assert.Equal(manager.lineColour, g.Color));
        Assert.Equal(Vector3.Zero, DebugLines.Guides[0].From);
        Near(Cubic(0.99f, Vector3.Zero, Vector3.UnitZ, new Vector3(0f, 0f, 9f), new Vector3(0f, 0f, 10f)), DebugLines.Guides[^1].To);

        // The count is 99 + 10 + 12 = 121, without the 99 lines drawn by hand above, as the frame
        // starts with a fresh list.
        _host.Step();
        // The editor pass: the curve, two waypoint markers (3 lines each, a handle line and a normal) and four handle markers.
        Assert.Equal(99 + 2 * 5 + 4 * 3, DebugLines.Guides.Count);

        // Switching off the manager's guides silences its waypoints as well; only the handles go
        // on drawing their markers.
        manager.DrawGuides = false;
        _host.Step();
        Assert.Equal(4 * 3, DebugLines.Guides.Count);
    }

    [Fact]
    public void ACurveFromASceneFileIsBuiltFromItsHierarchy()
    {
        using var content = new TempContent();
        // Positions are relative to the parent, so the left handle of b lies at z = 8 in the world
        // and the segment runs through z = 0, 2, 8 and 10.
        content.Scene("Curve", """
            [ { "name": "curve", "components": [ { "type": "BezierCurveManager", "fields": {
                  "EnableDistanceCalculations": true, "IsFullLoop": false, "bezier": {}, "DrawControlPoints": false } } ],
                "children": [
                  { "name": "a", "position": [0, 0, 0], "components": [ { "type": "BezierWaypoint", "fields": { "normAngle": 0 } } ],
                    "children": [ { "name": "l", "position": [0, 0, -2], "components": [ { "type": "BezierControlPoint", "fields": { "side": "Left" } } ] },
                                  { "name": "r", "position": [0, 0, 2], "components": [ { "type": "BezierControlPoint", "fields": { "side": "Right" } } ] } ] },
                  { "name": "b", "position": [0, 0, 10], "components": [ { "type": "BezierWaypoint" } ],
                    "children": [ { "name": "l", "position": [0, 0, -2], "components": [ { "type": "BezierControlPoint", "fields": { "side": "Left" } } ] },
                                  { "name": "r", "position": [0, 0, 2], "components": [ { "type": "BezierControlPoint", "fields": { "side": "Right" } } ] } ] } ] } ]
            """);

        Assert.True(Scenes.Load("Curve"));
        var manager = SceneObject.FindObjectOfType<BezierCurveManager>()!;

        Assert.Equal(2, manager.waypointList.Count);
        Assert.Equal(2, manager.bezier!.waypointList.Count);
        // The curve moves at 3 * (10 - 8) = 6 units per unit of t near its end, so stopping at
        // 0.999 loses about 0.006 of the 10 units.
        Assert.Equal(9.99f, manager.length, 2);
        // Around the middle the curve covers 12 units per unit of t, or about 0.012 for a step of
        // 0.001 in t, so the tolerance of 0.02 allows for landing one such step off.
        Near(new Vector3(0f, 0f, 5f), manager.GetPositionAtDistance(5f - manager.bezier.LookupDistanceOfExistingTime(0f) + 0.005f, false), 0.02f);
        Assert.Equal(0f, manager.GetAnglesAtDistance(5f, false).Y, 3);
    }
}
