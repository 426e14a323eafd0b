using System.Numerics;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A handle of a Bezier waypoint: a child object of the waypoint whose position shapes the curve on
/// one side of it. Dragging a selected handle in the editor mirrors the other handle of its waypoint.
/// </summary>
public class BezierControlPoint : Component, IBezierControlPoint
{
    /// <summary>Left is the incoming handle, Right the outgoing one; other sides are reported as errors when paired.</summary>
    public BezierControlPointSide side;

    public BezierControlPointSide Side => side;

    /// <summary>The scene position of the handle's object (set through <see cref="IBezierControlPoint"/>).</summary>
    public Vector3 CurrentPosition => Transform.Position;

    // Set only through the interface: a public setter would make the scene position a member that
    // scene files and copies write, on top of the object's own position.
    Vector3 IBezierControlPoint.CurrentPosition
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The handle's local position plus its parent's: its position in the frame of the waypoint's parent.</summary>
    public Vector3 CurrentPositionLocal => Transform.LocalPosition + (Transform.Parent?.LocalPosition ?? Vector3.Zero);

    protected override void DrawGuides() => DrawGuides(false);

    protected override void DrawGuidesSelected() => DrawGuides(true);

    /// <summary>
    /// The handle's marker when the curve shows its control points; selected, the handle also
    /// mirrors the opposite handle of its waypoint, so that the curve stays smooth through it.
    /// </summary>
    public void DrawGuides(bool isSelected)
    {
        var waypointObject = SceneObject.Parent;
        var waypoint = waypointObject?.GetComponent<BezierWaypoint>();
        if (!isSelected)
        {
            var manager = waypointObject?.Parent?.GetComponent<BezierCurveManager>();
            if (manager != null && manager.DrawControlPoints)
            {
                float size = waypoint != null ? 0.15f * Vector3.Distance(waypoint.CurrentPosition, CurrentPosition) : 0f;
                BezierGuides.DrawMarker(CurrentPosition, size, manager.lineColour);
            }
            return;
        }
        if (waypoint == null) return;
        var toWaypoint = waypoint.CurrentPosition - CurrentPosition;
        if (toWaypoint != Vector3.Zero) waypoint.SetPositionOfOther(this, toWaypoint);
    }
}
