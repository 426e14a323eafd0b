using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A Bezier curve laid out as a hierarchy: this component on the curve object, a
/// <see cref="BezierWaypoint"/> on each waypoint child and a <see cref="BezierControlPoint"/> on each
/// of a waypoint's two handle children. At creation it builds <see cref="bezier"/> from the
/// waypoints in hierarchy order and, when <see cref="EnableDistanceCalculations"/> is set, the
/// arc-length table that the distance queries need.
/// </summary>
public class BezierCurveManager : GuideDrawingComponent
{
    public const string POSITION_NEEDS_DISTANCES =
        "In order to use GetPositionAtDistance the EnableDistanceCalculation variable must be set to true at start up so the distance points can be pre-calculated";
    public const string ANGLES_NEED_DISTANCES =
        "In order to use GetAnglesAtDistance the EnableDistanceCalculation variable must be set to true at start up so the distance points can be pre-calculated";

    /// <summary>How far back along the curve the orientation queries look from.</summary>
    private const float _cLookBackDistance = 10f;
    private const float _cGuideStep = 0.01f;

    public delegate void InitReturnFunction();

    /// <summary>The waypoints in hierarchy order, collected at creation.</summary>
    public List<IBezierWaypoint> waypointList = new();

    /// <summary>The curve built at creation.</summary>
    public MyBezier? bezier;

    /// <summary>Build the arc-length table at creation; the distance queries need it.</summary>
    public bool EnableDistanceCalculations;

    /// <summary>Draw the curve's editor guides.</summary>
    public new bool DrawGuides = true;

    /// <summary>Draw the handle markers and lines.</summary>
    public bool DrawControlPoints = true;

    /// <summary>The curve returns from the last waypoint to the first.</summary>
    public bool IsFullLoop;

    /// <summary>Called once the curve is built.</summary>
    public InitReturnFunction? OnInitCallback;

    /// <summary>Colour of the curve guide.</summary>
    public Color lineColour = new(1f, 0.9215686f, 0.0156863f, 1f);

    private bool _built;
    private readonly List<IBezierWaypoint> _guideWaypoints = new();
    private MyBezier? _guideCurve;

    /// <summary>The curve's length up to its last sample (0 until the table is built).</summary>
    public float length => Curve.MaxDistance;

    protected override void OnCreated() => Build();

    /// <summary>
    /// Collects the waypoints (also those without both handles), pairs their handles, builds the
    /// curve and, when asked for, its arc-length table, then calls <see cref="OnInitCallback"/>.
    /// Runs once; a block on the same object asks for it when it is created first.
    /// </summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        waypointList.Clear();
        foreach (var waypoint in SceneObject.GetComponentsInChildren<BezierWaypoint>())
        {
            waypoint.SetControlPoints();
            waypointList.Add(waypoint);
        }
        bezier = new MyBezier(waypointList.ToArray());
        if (EnableDistanceCalculations) bezier.SetUpDistanceLists(IsFullLoop);
        OnInitCallback?.Invoke();
    }

    /// <summary>The scene position at a distance along the curve (measured from its first sample).</summary>
    public Vector3 GetPositionAtDistance(float distance, bool ignoreY)
    {
        if (!EnableDistanceCalculations) throw new InvalidOperationException(POSITION_NEEDS_DISTANCES);
        var curve = Curve;
        return curve.GetPointAtTime(TimeAtDistance(curve, distance), IsFullLoop, ignoreY);
    }

    /// <summary>Euler angles in degrees of the curve's orientation at a distance along it.</summary>
    public Vector3 GetAnglesAtDistance(float distance, bool ignoreY)
    {
        if (!EnableDistanceCalculations) throw new InvalidOperationException(ANGLES_NEED_DISTANCES);
        var curve = Curve;
        return curve.GetAnglesAtTime(TimeAtDistance(curve, distance), IsFullLoop, Transform, ignoreY);
    }

    /// <summary>Euler angles in degrees of the view from the point 10 units back along the curve to the point at the distance (world up).</summary>
    public Vector3 GetRotationAtDistance(float distance, bool ignoreY)
    {
        var from = GetPositionAtDistance(distance - _cLookBackDistance, ignoreY);
        var to = GetPositionAtDistance(distance, ignoreY);
        return VectorMath.ToEuler(VectorMath.LookRotation(to - from, VectorMath.Up));
    }

    /// <summary>
    /// How far the curve turns about y over the next 10 units, in degrees in (-180, 180]: the
    /// difference of the two headings is taken the short way round, so a small turn across north
    /// stays small.
    /// </summary>
    public float GetAngleAtDistance(float distance, bool ignoreY)
    {
        float ahead = GetRotationAtDistance(distance + _cLookBackDistance, false).Y;
        float here = GetRotationAtDistance(distance, false).Y;
        return VectorMath.WrapAngle180(ahead - here);
    }

    protected override void DrawEditorGuides() => DrawCurveGuides();

    /// <summary>
    /// The curve guide: lines in <see cref="lineColour"/> through the curve at parameter steps of 0.01,
    /// over the waypoints that have both handles (none: nothing).
    /// </summary>
    public void DrawCurveGuides()
    {
        if (!DrawGuides) return;
        _guideWaypoints.Clear();
        foreach (var waypoint in SceneObject.GetComponentsInChildren<BezierWaypoint>())
        {
            waypoint.SetControlPoints();
            if (waypoint.IsValid) _guideWaypoints.Add(waypoint);
        }
        if (_guideWaypoints.Count == 0) return;
        if (_guideCurve == null) _guideCurve = new MyBezier(_guideWaypoints.ToArray());
        else
        {
            _guideCurve.waypointList.Clear();
            _guideCurve.waypointList.AddRange(_guideWaypoints);
        }
        var previous = _guideCurve.GetPointAtTime(0f, IsFullLoop, false);
        for (int i = 1; i * _cGuideStep < 1f; i++)
        {
            var point = _guideCurve.GetPointAtTime(i * _cGuideStep, IsFullLoop, false);
            BezierGuides.DrawLine(previous, point, lineColour);
            previous = point;
        }
    }

    // The curve, built on first use when asked before creation ran.
    private MyBezier Curve
    {
        get
        {
            if (!_built) Build();
            return bezier ??= new MyBezier(waypointList.ToArray());
        }
    }

    // The distance of sample 1 is the zero point of the distance queries.
    private static float TimeAtDistance(MyBezier curve, float distance) =>
        curve.FindTimePointAlongeSplineAtDistance(curve.LookupDistanceOfExistingTime(0f) + distance);
}
