using System.Numerics;

namespace Tramlo.Game.Paths;

/// <summary>A point the curve passes through, with a left (incoming) and a right (outgoing) handle.</summary>
public interface IBezierWaypoint
{
    IBezierControlPoint? LeftPoint { get; }
    IBezierControlPoint? RightPoint { get; }

    /// <summary>The waypoint's scene position.</summary>
    Vector3 CurrentPosition { get; }

    /// <summary>The waypoint's position in its parent's frame (the curve's frame).</summary>
    Vector3 CurrentPositionLocal { get; }

    /// <summary>The curve's up direction at the waypoint, in the curve's frame.</summary>
    Vector3 localNormal { get; }

    /// <summary>The same normal as a scene direction.</summary>
    Vector3 globalNormal { get; }

    /// <summary>The unit direction from the waypoint to its right handle.</summary>
    Vector3 forward { get; }
}
