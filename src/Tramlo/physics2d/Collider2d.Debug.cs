/*
 * Draws a collider's bounds and shape as debug lines. DebugRenderShape picks the drawing method by
 * shape, and each of those methods can also be called directly. Each one returns early while the
 * COLLIDER_2D debug type is off, then calls RefreshCachedData so that the lines use the owner's
 * present transform. That call also renews the velocity and static snapshot, but not the bounds.
 * Points are worked out in 2D world space, lifted to Vector3 and passed through the caller's
 * transformPoint before they reach DebugDraw.
 */
using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace KovrinPhysics;

public partial class Collider2d
{
    // One rim step of the 16-sided circle: 22.5 degrees.
    private const float _cRimCos = 0.9238795f;
    private const float _cRimSin = 0.38268346f;
    /// <summary>
    /// Tied to the step above (16 x 22.5 = 360 degrees), and must not exceed the
    /// _kNumDebugRenderVertices slots of the scratch array.
    /// </summary>
    private const int _cRimPoints = 16;

    private static bool IsDebugDrawEnabled => DebugRenderSettings.IsTypeEnabled(DebugRenderSettings.RENDER_TYPE.COLLIDER_2D);

    private static void Line(Func<Vector3, Vector3> transformPoint, Vector2 a, Vector2 b, Color colour) =>
        DebugDraw.DrawLine(transformPoint(Geometry2d.ToVector3(a)), transformPoint(Geometry2d.ToVector3(b)), colour);

    /// <summary>A line from the owner's position to the minimum corner, then the world bounds.</summary>
    public void DebugRenderBounds(Func<Vector3, Vector3> transformPoint, Color colour)
    {
        if (!IsDebugDrawEnabled) return;
        RefreshCachedData();
        // The start point is fresh but the box dates from the last RefreshBounds, so the two drift
        // apart if the owner moved without reporting it.
        Line(transformPoint, _cachedTransform.Position, _bounds._min, colour);
        DrawBox(transformPoint, _bounds._min, _bounds._max, colour);
    }

    /// <summary>
    /// Does not check the debug switch itself; DebugRenderBounds does so before calling.
    /// </summary>
    internal static void DrawBox(Func<Vector3, Vector3> transformPoint, Vector2 min, Vector2 max, Color colour)
    {
        var a = new Vector2(min.X, min.Y);
        var b = new Vector2(min.X, max.Y);
        var c = new Vector2(max.X, max.Y);
        var d = new Vector2(max.X, min.Y);
        Line(transformPoint, a, b, colour);
        Line(transformPoint, b, c, colour);
        Line(transformPoint, c, d, colour);
        Line(transformPoint, d, a, colour);
    }

    public void DebugRenderShape(Func<Vector3, Vector3> transformPoint, Color colour)
    {
        // A shape without a case, such as Null, draws nothing.
        switch (_shape)
        {
            case ColliderShape.Box: DebugRenderBox(transformPoint, colour); break;
            case ColliderShape.Sphere: DebugRenderSphere(transformPoint, colour); break;
            case ColliderShape.LineList: DebugRenderVertices(transformPoint, colour, false); break;
            case ColliderShape.ConvexVertices: DebugRenderVertices(transformPoint, colour, true); break;
            case ColliderShape.Triangles: DebugRenderTriangles(transformPoint, colour); break;
        }
    }

    public void DebugRenderBox(Func<Vector3, Vector3> transformPoint, Color colour)
    {
        if (!IsDebugDrawEnabled) return;
        RefreshCachedData();
        Vector2 e = _extents;
        // Each corner is transformed separately, so the outline turns with the owner, unlike the
        // axis-aligned bounds. Offset (1, 0) with extents (2, 1) gives local corners from (-1, -1)
        // to (3, 1).
        Vector2 p0 = _cachedTransform.TransformPoint(new Vector2(_offset.X - e.X, _offset.Y - e.Y));
        Vector2 p1 = _cachedTransform.TransformPoint(new Vector2(_offset.X + e.X, _offset.Y - e.Y));
        Vector2 p2 = _cachedTransform.TransformPoint(new Vector2(_offset.X + e.X, _offset.Y + e.Y));
        Vector2 p3 = _cachedTransform.TransformPoint(new Vector2(_offset.X - e.X, _offset.Y + e.Y));
        Line(transformPoint, _cachedTransform.Position, p0, colour);
        Line(transformPoint, p0, p1, colour);
        Line(transformPoint, p1, p2, colour);
        Line(transformPoint, p2, p3, colour);
        Line(transformPoint, p3, p0, colour);
    }

    /// <summary>A 16-sided polygon, with a line from the owner's position to the first rim point.</summary>
    public void DebugRenderSphere(Func<Vector3, Vector3> transformPoint, Color colour)
    {
        if (!IsDebugDrawEnabled) return;
        RefreshCachedData();
        // Only extents.X counts as the radius.
        var rim = new Vector2(_extents.X, 0f);
        for (int i = 0; i < _cRimPoints; i++)
        {
            _debugRenderVertices[i] = Geometry2d.ToVector3(_cachedTransform.TransformPoint(rim + _offset));
            // Both components are computed from the old rim before it is replaced: (1, 0) becomes
            // about (0.924, 0.383).
            rim = new Vector2(rim.X * _cRimCos - rim.Y * _cRimSin, rim.X * _cRimSin + rim.Y * _cRimCos);
        }
        DebugDraw.DrawLine(transformPoint(Geometry2d.ToVector3(_cachedTransform.Position)), transformPoint(_debugRenderVertices[0]), colour);
        // The modulo joins point 15 back to point 0.
        for (int i = 0; i < _cRimPoints; i++)
            DebugDraw.DrawLine(transformPoint(_debugRenderVertices[i]), transformPoint(_debugRenderVertices[(i + 1) % _cRimPoints]), colour);
    }

    /// <summary>Lines between consecutive vertices; closed adds the line from the last back to the first.</summary>
    public void DebugRenderVertices(Func<Vector3, Vector3> transformPoint, Color colour, bool isClosed)
    {
        if (!IsDebugDrawEnabled) return;
        RefreshCachedData();
        if (_vertices is not { Count: > 1 }) return;
        for (int i = 1; i < _vertices.Count; i++) Line(transformPoint, WorldVertex(i - 1), WorldVertex(i), colour);
        if (isClosed) Line(transformPoint, WorldVertex(_vertices.Count - 1), WorldVertex(0), colour);
    }

    public void DebugRenderTriangles(Func<Vector3, Vector3> transformPoint, Color colour)
    {
        if (!IsDebugDrawEnabled) return;
        RefreshCachedData();
        if (_vertices == null || _triangles == null) return;
        int n = _vertices.Count;
        // An incomplete triple at the end is skipped: with 7 indices, only those starting at 0 and
        // 3 are drawn.
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // AddTriangle does not check indices. As uint, a negative index becomes huge, so one
            // comparison rejects both ends of the range.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            Line(transformPoint, WorldVertex(a), WorldVertex(b), colour);
            Line(transformPoint, WorldVertex(b), WorldVertex(c), colour);
            Line(transformPoint, WorldVertex(c), WorldVertex(a), colour);
        }
    }

    /// <summary>
    /// Baked vertices are already in world space; transforming them again would apply the owner's
    /// transform twice. Callers must have ruled out a null list.
    /// </summary>
    private Vector2 WorldVertex(int i) => _isVerticesTransformed ? _vertices![i] : _cachedTransform.TransformPoint(_vertices![i]);
}
