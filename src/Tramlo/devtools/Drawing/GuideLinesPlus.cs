using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>Arcs, arrows, oriented boxes, rectangles and circles drawn with the editor's guide lines in the current guide colour.</summary>
public static class GuideLinesPlus
{
    private const float _cPi = 3.1415927f;

    /// <summary>An arc of <paramref name="angle"/> degrees about the Y axis, centred on <paramref name="dir"/>, about four points per unit of length.</summary>
    public static void DrawArc(Vector3 center, Vector3 dir, float angle, float distance)
    {
        if (!float.IsFinite(angle) || !float.IsFinite(distance)) return;
        var n = Math.Max((int)Math.Clamp(MathF.Truncate(angle / 360f * (2f * distance * _cPi) * 4f), int.MinValue, 1 << 16), 2);
        var offset = Vector3.Transform(dir * distance, AboutY(-angle * 0.5f));
        var step = AboutY(angle / (n - 1));
        for (var i = 1; i < n; i++)
        {
            var next = Vector3.Transform(offset, step);
            DebugLines.DrawGuide(center + offset, center + next);
            offset = next;
        }
    }

    /// <summary>An outlined arrow of seven lines from <paramref name="position"/> along <paramref name="forward"/>.</summary>
    public static void DrawArrow(Vector3 position, Vector3 forward, Vector3 right, float shaftWidth, float headWidth, float headLen, float length)
    {
        var back = forward * (length - headLen);
        var tip = position + forward * length;
        var s = right * shaftWidth;
        var h = right * headWidth;
        DebugLines.DrawGuide(position + s, position + s + back);
        DebugLines.DrawGuide(position - s, position - s + back);
        DebugLines.DrawGuide(position - s, position + s);
        DebugLines.DrawGuide(position + s + back, position + h + back);
        DebugLines.DrawGuide(position - s + back, position - h + back);
        DebugLines.DrawGuide(position + h + back, tip);
        DebugLines.DrawGuide(position - h + back, tip);
    }

    /// <summary>The 12 edges of a box given by its corners, rotated and moved.</summary>
    public static void DrawBoundingBox(Vector3 position, Quaternion rotation, Bounds3 bounds)
    {
        Vector3 min = bounds.Min, max = bounds.Max;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rotation) + position;
        var a = P(min.X, max.Y, min.Z);
        var b = P(min.X, max.Y, max.Z);
        var c = P(max.X, max.Y, max.Z);
        var d = P(max.X, max.Y, min.Z);
        var e = P(min.X, min.Y, min.Z);
        var f = P(min.X, min.Y, max.Z);
        var g = P(max.X, min.Y, max.Z);
        var h = P(max.X, min.Y, min.Z);
        DebugLines.DrawGuide(a, b);
        DebugLines.DrawGuide(b, c);
        DebugLines.DrawGuide(c, d);
        DebugLines.DrawGuide(d, a);
        DebugLines.DrawGuide(e, f);
        DebugLines.DrawGuide(f, g);
        DebugLines.DrawGuide(g, h);
        DebugLines.DrawGuide(h, e);
        DebugLines.DrawGuide(a, e);
        DebugLines.DrawGuide(b, f);
        DebugLines.DrawGuide(c, g);
        DebugLines.DrawGuide(d, h);
    }

    /// <summary>A rectangle in the XZ plane at height start.y: its x along the scene X axis, its y along Z.</summary>
    public static void drawRect(Vector3 start, Rect rectToDraw)
    {
        var y = start.Y;
        var p0 = new Vector3(rectToDraw.X, y, rectToDraw.Y);
        var p1 = new Vector3(rectToDraw.X + rectToDraw.Width, y, rectToDraw.Y);
        var p2 = new Vector3(rectToDraw.X + rectToDraw.Width, y, rectToDraw.Y + rectToDraw.Height);
        var p3 = new Vector3(rectToDraw.X, y, rectToDraw.Y + rectToDraw.Height);
        DebugLines.DrawGuide(p0, p1);
        DebugLines.DrawGuide(p1, p2);
        DebugLines.DrawGuide(p2, p3);
        DebugLines.DrawGuide(p3, p0);
    }

    /// <summary>A circle in the XZ plane of <paramref name="numSegments"/> lines, starting at (x, z + radius).</summary>
    public static void drawCircle(Vector3 center, float radius, int numSegments)
    {
        if (numSegments <= 0) return;
        var previous = center + radius * new Vector3(0f, 0f, 1f);
        for (var k = 1; k <= numSegments; k++)
        {
            var a = k * 360f / numSegments * (_cPi / 180f);
            var next = center + radius * new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            DebugLines.DrawGuide(previous, next);
            previous = next;
        }
    }

    /// <summary>A rotation of <paramref name="degrees"/> about the Y axis (positive turns +Z towards +X).</summary>
    private static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (_cPi / 180f));
}
