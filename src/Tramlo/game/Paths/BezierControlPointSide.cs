namespace Tramlo.Game.Paths;

/// <summary>Which handle of its waypoint a control point is.</summary>
public enum BezierControlPointSide
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
}
