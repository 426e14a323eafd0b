using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// One piece of a <see cref="GeneratedPath"/>: a pooled object carrying its own Bezier curve
/// (a <see cref="BezierCurveManager"/> on the same object, with distance calculations on). Its
/// position and angle queries take a progress from 0 (the curve's start) to 1 (its end).
/// </summary>
public class PathBlock : PoolableObject
{
    /// <summary>The index of a block that belongs to no path.</summary>
    public const int NOT_IN_PATH = -999;

    /// <summary>The path the block belongs to.</summary>
    public GeneratedPath? _path;

    /// <summary>Its place in the path; <see cref="NOT_IN_PATH"/> when it is in none.</summary>
    public int _index = NOT_IN_PATH;

    /// <summary>Resource name of the template the block is made from.</summary>
    public string templateName = "";

    private BezierCurveManager? _bezierCurve;
    private float _simpleLength;

    /// <summary>The curve component on the same object (found at creation).</summary>
    public BezierCurveManager? _pBezierCurve => _bezierCurve;

    /// <summary>Straight distance from the first to the last waypoint, measured at creation.</summary>
    public float _pSimpleLength => _simpleLength;

    public IBezierWaypoint? _startWaypoint => _bezierCurve is { } c && c.waypointList.Count > 0 ? c.waypointList[0] : null;

    public IBezierWaypoint? _endWaypoint => _bezierCurve is { } c && c.waypointList.Count > 0 ? c.waypointList[^1] : null;

    /// <summary>The curve's length (0 without a curve).</summary>
    public float _pLength => _bezierCurve?.length ?? 0f;

    /// <summary>The number of blocks after this one in its path (-1 when it is in none).</summary>
    public int _pIndexFromEnd => _path == null ? -1 : _path._pNumBlocks - 1 - _index;

    /// <summary>
    /// The orientation at the start of the curve in the block's own frame: along the first
    /// waypoint's outgoing handle, with its normal as up.
    /// </summary>
    public Quaternion _pLocalStartRotation
    {
        get
        {
            if (_startWaypoint is not { } first) return Quaternion.Identity;
            var handle = first.RightPoint?.CurrentPositionLocal ?? first.CurrentPositionLocal;
            return VectorMath.LookRotation(handle - first.CurrentPositionLocal, first.localNormal);
        }
    }

    /// <summary>
    /// The orientation at the end of the curve in the scene: along the way the curve arrives at its
    /// last waypoint (from its incoming handle), with that waypoint's normal turned by the block.
    /// </summary>
    public Quaternion _pGlobalEndRotation
    {
        get
        {
            if (_endWaypoint is not { } last) return Quaternion.Identity;
            var handle = last.LeftPoint?.CurrentPosition ?? last.CurrentPosition;
            return VectorMath.LookRotation(last.CurrentPosition - handle, Transform.TransformDirection(last.localNormal));
        }
    }

    public override void ReturnToPool() => base.ReturnToPool();

    public override void Activate() => base.Activate();

    protected override void OnCreated()
    {
        _bezierCurve = GetComponent<BezierCurveManager>();
        _bezierCurve?.Build();
        _simpleLength = _startWaypoint is { } first && _endWaypoint is { } last ? Vector3.Distance(first.CurrentPosition, last.CurrentPosition) : 0f;
    }

    /// <summary>A hook for derived blocks: the follower has entered this block.</summary>
    public virtual void OnEntered() { }

    /// <summary>The curve's scene position at the share <paramref name="normProgress"/> of its length.</summary>
    public Vector3 GetPos(float normProgress, bool ignoreY) =>
        _bezierCurve == null ? Transform.Position : _bezierCurve.GetPositionAtDistance(_pLength * normProgress, ignoreY);

    /// <summary>The curve's Euler angles in degrees at the share <paramref name="normProgress"/> of its length.</summary>
    public Vector3 GetAngles(float normProgress, bool ignoreY) =>
        _bezierCurve == null ? Vector3.Zero : _bezierCurve.GetAnglesAtDistance(_pLength * normProgress, ignoreY);

    /// <summary>How far along the block's chord (first to last waypoint) a point lies, as a share of the chord; 0 for a block of no chord.</summary>
    public float GetBlockProgress(Vector3 pos)
    {
        if (_startWaypoint is not { } first || _endWaypoint is not { } last || !(_simpleLength > 0f)) return 0f;
        var start = first.CurrentPosition;
        var direction = VectorMath.SafeNormalize(last.CurrentPosition - start);
        return Vector3.Dot(direction, pos - start) / _simpleLength;
    }
}
