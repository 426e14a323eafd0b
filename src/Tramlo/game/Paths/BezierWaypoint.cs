using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A point a Bezier curve passes through: a child of the curve's object, with its two handles
/// (<see cref="BezierControlPoint"/>) as its own children. Its normal, the curve's up direction there,
/// lies across the handle axis and can be twisted about it by <see cref="normAngle"/>.
/// </summary>
public class BezierWaypoint : Component, IBezierWaypoint
{
    /// <summary>A waypoint normal shorter than this (squared) counts as not yet worked out.</summary>
    private const float _cNormalCachedSqr = 1e-10f;

    /// <summary>Twist of the normal about the handle axis, in degrees.</summary>
    public float normAngle;

    /// <summary>The child handle whose side is Left (incoming).</summary>
    public IBezierControlPoint? leftPoint;

    /// <summary>The child handle whose side is Right (outgoing).</summary>
    public IBezierControlPoint? rightPoint;

    private Vector3 _localNormal;

    public IBezierControlPoint? LeftPoint
    {
        get => leftPoint;
        set => leftPoint = value;
    }

    public IBezierControlPoint? RightPoint
    {
        get => rightPoint;
        set => rightPoint = value;
    }

    /// <summary>Both handles are set.</summary>
    public bool IsValid => leftPoint != null && rightPoint != null;

    public Vector3 CurrentPosition => Transform.Position;

    public Vector3 CurrentPositionLocal
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>
    /// The normal in the curve's frame: across the handle axis, upwards where the axis allows (a
    /// handle axis shorter than 1 unit, or one along world up, gives a sideways reference instead),
    /// twisted by <see cref="normAngle"/>. While the game runs it is worked out once and kept.
    /// </summary>
    public Vector3 localNormal
    {
        get
        {
            if (Runtime.IsPlaying && _localNormal.LengthSquared() >= _cNormalCachedSqr) return _localNormal;
            var left = leftPoint?.CurrentPositionLocal ?? CurrentPositionLocal;
            var right = rightPoint?.CurrentPositionLocal ?? CurrentPositionLocal;
            var axis = left - right;
            var side = Vector3.Cross(axis, VectorMath.Up);
            if (side.LengthSquared() < 1f) side = VectorMath.Left;
            var normal = Vector3.Cross(side, axis);
            var unitAxis = VectorMath.SafeNormalize(axis);
            if (unitAxis != Vector3.Zero && normAngle != 0f)
                normal = Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(unitAxis, normAngle * VectorMath.DEG_TO_RAD));
            _localNormal = VectorMath.SafeNormalize(normal);
            return _localNormal;
        }
    }

    /// <summary>The normal turned by the parent's transform into a scene direction.</summary>
    public Vector3 globalNormal => Transform.Parent is { } parent ? parent.TransformDirection(localNormal) : localNormal;

    /// <summary>The unit direction to the right handle (zero without one).</summary>
    public Vector3 forward => rightPoint == null ? Vector3.Zero : VectorMath.SafeNormalize(rightPoint.CurrentPosition - CurrentPosition);

    protected override void OnCreated() => SetControlPoints();

    /// <summary>Finds the handles among the waypoint's descendants by their side; a later one of a side replaces an earlier one.</summary>
    public void SetControlPoints()
    {
        var found = new List<IBezierControlPoint>();
        foreach (var child in SceneObject.Children) child.GetComponentsInChildren(found);
        foreach (var point in found)
        {
            switch (point.Side)
            {
                case BezierControlPointSide.Right: rightPoint = point; break;
                case BezierControlPointSide.Left: leftPoint = point; break;
                default: Log.Error("Bezier Curve control points must be set either left or right in the Editor", this); break;
            }
        }
    }

    /// <summary>
    /// Keeps the curve smooth through the waypoint: the handle opposite <paramref name="controlPoint"/>
    /// is turned to point along <paramref name="vectorToWaypoint"/> (away from the moved handle),
    /// keeping its own distance from the waypoint.
    /// </summary>
    public void SetPositionOfOther(IBezierControlPoint controlPoint, Vector3 vectorToWaypoint)
    {
        if (leftPoint == null || rightPoint == null) return;
        var other = controlPoint.Side == BezierControlPointSide.Left ? rightPoint : leftPoint;
        var centre = CurrentPosition;
        float distance = Vector3.Distance(other.CurrentPosition, centre);
        other.CurrentPosition = centre + VectorMath.SafeNormalize(vectorToWaypoint) * distance;
    }

    protected override void DrawGuides() => DrawGuides(false);

    /// <summary>
    /// The waypoint's marker when its curve shows guides and, when the curve also shows its control
    /// points, the line between its handles and its normal.
    /// </summary>
    public void DrawGuides(bool isSelected)
    {
        if (!IsValid) return;
        var manager = SceneObject.Parent?.GetComponent<BezierCurveManager>();
        if (manager == null || !manager.DrawGuides) return;
        var centre = CurrentPosition;
        float reach = 0.5f * (Vector3.Distance(leftPoint!.CurrentPosition, centre) + Vector3.Distance(rightPoint!.CurrentPosition, centre));
        BezierGuides.DrawMarker(centre, 0.2f * reach, manager.lineColour);
        if (!manager.DrawControlPoints) return;
        SetControlPoints();
        var handleColour = manager.lineColour with { R = manager.lineColour.R * 0.75f, G = manager.lineColour.G * 0.75f, B = manager.lineColour.B * 0.75f };
        BezierGuides.DrawLine(leftPoint!.CurrentPosition, rightPoint!.CurrentPosition, handleColour);
        BezierGuides.DrawLine(centre, centre + globalNormal * (reach > 0f ? reach : 1f), BezierGuides.NORMAL_COLOUR);
    }
}
