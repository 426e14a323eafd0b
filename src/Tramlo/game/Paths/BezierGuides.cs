using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>The lines and small markers the Bezier guides draw (markers in place of icons at waypoints and handles).</summary>
internal static class BezierGuides
{
    /// <summary>The size of a marker when its waypoint has no handle to measure against.</summary>
    public const float DEFAULT_MARKER_SIZE = 0.1f;

    /// <summary>Colour of a waypoint's normal.</summary>
    public static readonly Color NORMAL_COLOUR = new(0.2f, 0.9f, 0.3f, 1f);

    public static void DrawLine(Vector3 from, Vector3 to, Color colour) => DebugDraw.DrawLine_Guide(from, to, colour);

    /// <summary>Three crossed lines along the scene axes, <paramref name="size"/> from the centre each way.</summary>
    public static void DrawMarker(Vector3 centre, float size, Color colour)
    {
        if (!(size > 0f) || !float.IsFinite(size)) size = DEFAULT_MARKER_SIZE;
        DrawLine(centre - Vector3.UnitX * size, centre + Vector3.UnitX * size, colour);
        DrawLine(centre - Vector3.UnitY * size, centre + Vector3.UnitY * size, colour);
        DrawLine(centre - Vector3.UnitZ * size, centre + Vector3.UnitZ * size, colour);
    }
}
