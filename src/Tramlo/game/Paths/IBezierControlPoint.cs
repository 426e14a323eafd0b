using System.Numerics;

namespace Tramlo.Game.Paths;

/// <summary>A handle of a Bezier waypoint.</summary>
public interface IBezierControlPoint
{
    BezierControlPointSide Side { get; }

    /// <summary>The handle's scene position.</summary>
    Vector3 CurrentPosition { get; set; }

    /// <summary>The handle's position in the frame of its waypoint's parent (the curve's frame).</summary>
    Vector3 CurrentPositionLocal { get; }
}
