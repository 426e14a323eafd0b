using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// Debug lines and wire shapes through one switchable line function (the debug line by default,
/// the editor's guide lines, or none), and filled quads and ring sectors in immediate mode. A caller
/// sets <see cref="DrawLineFunc"/> right before one drawing call: that call and every call it makes
/// use the override, which clears when the outermost call returns. Debug and guide lines show only
/// in the editor. One drawing call at a time: the shapes share one scratch buffer.
/// </summary>
public static class DebugDraw
{
    public delegate void DDrawLineFunc(Vector3 a, Vector3 b, Color c);

    public enum EDrawLineFunc { Null = 0, Debug = 1, Guide = 2 }

    public const float DefaultPlaneRes = 1.0f;
    public const string SHADER_NAME = "DebugDrawShader";
    private const int _vertexBufferSize = 64;
    private const float _cTwoPi = 6.2831855f;
    /// <summary>A circle of more segments than this is drawn with this many (a tiny arc length would never end).</summary>
    private const int _cMaxSegments = 1 << 16;

    [OutlivesReset("a fixed table of the two line sinks")]
    private static readonly DDrawLineFunc?[] _drawLineFuncs = { null, DrawLine_Debug, DrawLine_Guide };

    [OutlivesReset("scratch points that every drawing call writes before it reads them")]
    private static readonly Vector3[] _vertexBuffer = new Vector3[_vertexBufferSize];

    private static EDrawLineFunc _defaultDrawLineFunc = EDrawLineFunc.Debug;
    private static EDrawLineFunc _overrideDrawLineFunc = EDrawLineFunc.Null;
    private static int _drawLineOverrideLock;
    private static Shader? _shader;
    private static Material? _material;

    static DebugDraw() => ProcessState.RegisterReset(() =>
    {
        _defaultDrawLineFunc = EDrawLineFunc.Debug;
        _overrideDrawLineFunc = EDrawLineFunc.Null;
        _drawLineOverrideLock = 0;
        _shader = null;
        _material = null;
    });

    /// <summary>The host runtime's debug line (editor only).</summary>
    public static void DrawLine_Debug(Vector3 a, Vector3 b, Color c) => DebugLines.Draw(a, b, c);

    /// <summary>A guide line in <paramref name="c"/>, which becomes the guide colour.</summary>
    public static void DrawLine_Guide(Vector3 a, Vector3 b, Color c)
    {
        DebugLines.GuideColor = c;
        DebugLines.DrawGuide(a, b);
    }

    /// <summary>Overrides the line function for the next drawing call; a second override before it is used is refused. Null clears it.</summary>
    public static EDrawLineFunc _setOverrideDrawLineFunc
    {
        set
        {
            if (value != EDrawLineFunc.Null && _overrideDrawLineFunc != EDrawLineFunc.Null)
            {
                Log.Warning("Override draw-line function already set");
                return;
            }
            _overrideDrawLineFunc = value;
        }
    }

    /// <summary>The same as <see cref="_setOverrideDrawLineFunc"/>.</summary>
    public static EDrawLineFunc DrawLineFunc
    {
        set => _setOverrideDrawLineFunc = value;
    }

    /// <summary>The line function in force: the override's when set, else the default's.</summary>
    public static DDrawLineFunc? _drawLineFunc =>
        _drawLineFuncs[(int)(_overrideDrawLineFunc != EDrawLineFunc.Null ? _overrideDrawLineFunc : _defaultDrawLineFunc)];

    public static void _OnBegin() => _drawLineOverrideLock++;

    public static void _OnEnd()
    {
        _drawLineOverrideLock--;
        if (_drawLineOverrideLock > 0) return;
        _overrideDrawLineFunc = EDrawLineFunc.Null;
        _drawLineOverrideLock = 0;
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color colour)
    {
        _OnBegin();
        Line(start, end, colour);
        _OnEnd();
    }

    /// <summary>A grid on the plane through <paramref name="pos"/>, lines on whole multiples of <paramref name="res"/> from it.</summary>
    public static void DrawPlane(Vector3 pos, Vector3 normal, float size, Color colour, Vector3? fwdHint = null, float res = DefaultPlaneRes)
    {
        _OnBegin();
        DrawPlaneGrid(pos, normal, size, colour, fwdHint ?? VectorMath.Forward, res);
        _OnEnd();
    }

    /// <summary>A grid on the plane dot(p, normal) = distance, centred on pos projected onto it.</summary>
    public static void DrawPlane(Vector3 pos, Vector3 normal, float distance, float size, Color colour, Vector3? fwdHint = null, float res = DefaultPlaneRes)
    {
        _OnBegin();
        DrawPlane(pos - (Vector3.Dot(pos, normal) - distance) * normal, normal, size, colour, fwdHint, res);
        _OnEnd();
    }

    /// <summary>A grid on the plane (x, y, z) . p + w = 0.</summary>
    public static void DrawPlane(Vector3 pos, Vector4 plane, float size, Color colour, Vector3? fwdHint = null, float res = DefaultPlaneRes)
    {
        _OnBegin();
        DrawPlane(pos, new Vector3(plane.X, plane.Y, plane.Z), -plane.W, size, colour, fwdHint, res);
        _OnEnd();
    }

    /// <summary>Finds the shader "DebugDrawShader" and makes the material from it, once; true when both exist.</summary>
    public static bool CheckMaterial()
    {
        _shader ??= Shader.Find(SHADER_NAME);
        if (_shader != null) _material ??= new Material(_shader);
        return _shader != null && _material != null;
    }

    /// <summary>A wire box: 12 edges of the box of half sizes <paramref name="extents"/>, in <paramref name="tm"/>'s space when given.</summary>
    public static void DrawBox(Vector3 centre, Vector3 extents, Color colour, Transform? tm = null)
    {
        _OnBegin();
        Axes(centre, tm, out var c, out var scale, out var x, out var y, out var z);
        BoxCorners(c, extents * scale, x, y, z);
        ReadOnlySpan<int> edges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];
        for (var i = 0; i < edges.Length; i += 2) Line(_vertexBuffer[edges[i]], _vertexBuffer[edges[i + 1]], colour);
        _OnEnd();
    }

    /// <summary>A wire cylinder about the Y axis: two circles and the verticals between them.</summary>
    public static void DrawCylinder(Vector3 centre, float radius, float height, float arcLength, Color colour, Func<Vector3, Vector3>? transform = null)
    {
        _OnBegin();
        if (Segments(radius, arcLength) is var n and > 0)
        {
            var y0 = centre.Y - height * 0.5f;
            var y1 = y0 + height;
            var step = _cTwoPi / n;
            var a = 0f;
            var bottom = CirclePoint(centre, radius, y0, a, transform);
            var top = CirclePoint(centre, radius, y1, a, transform);
            for (var i = 0; i < n; i++)
            {
                a += step;
                var nextBottom = CirclePoint(centre, radius, y0, a, transform);
                var nextTop = CirclePoint(centre, radius, y1, a, transform);
                Line(bottom, nextBottom, colour);
                Line(top, nextTop, colour);
                Line(bottom, top, colour);
                bottom = nextBottom;
                top = nextTop;
            }
        }
        _OnEnd();
    }

    /// <summary>A six-pointed wire star: each corner of an inner box joined to the outer points on the three axes.</summary>
    public static void DrawStar(Vector3 pos, float innerRadius, float outerRadius, Color colour, Transform? tm = null)
    {
        _OnBegin();
        Axes(pos, tm, out var c, out var s, out var x, out var y, out var z);
        BoxCorners(c, new Vector3(innerRadius) * s, x, y, z);
        _vertexBuffer[8] = c - outerRadius * s.X * x;
        _vertexBuffer[9] = c + outerRadius * s.X * x;
        _vertexBuffer[10] = c - outerRadius * s.Y * y;
        _vertexBuffer[11] = c + outerRadius * s.Y * y;
        _vertexBuffer[12] = c - outerRadius * s.Z * z;
        _vertexBuffer[13] = c + outerRadius * s.Z * z;
        ReadOnlySpan<int> corners = [0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 4, 5, 2, 3, 6, 7, 0, 2, 4, 6, 1, 3, 5, 7];
        for (var i = 0; i < corners.Length; i++) Line(_vertexBuffer[corners[i]], _vertexBuffer[8 + i / 4], colour);
        _OnEnd();
    }

    public static void DrawRectangleXZ(Vector3 centre, float width, float height, Color colour, Func<Vector3, Vector3>? transform = null)
    {
        _OnBegin();
        float w = width * 0.5f, h = height * 0.5f;
        var a = Apply(new Vector3(centre.X - w, centre.Y, centre.Z - h), transform);
        var b = Apply(new Vector3(centre.X - w, centre.Y, centre.Z + h), transform);
        var c = Apply(new Vector3(centre.X + w, centre.Y, centre.Z + h), transform);
        var d = Apply(new Vector3(centre.X + w, centre.Y, centre.Z - h), transform);
        Line(a, b, colour);
        Line(b, c, colour);
        Line(c, d, colour);
        Line(d, a, colour);
        _OnEnd();
    }

    /// <summary>A circle in the XZ plane of max(ceil(2π r / arcLength), 4) segments, starting at (x, z + r).</summary>
    public static void DrawCircleXZ(Vector3 centre, float radius, float arcLength, Color colour, Func<Vector3, Vector3>? transform = null)
    {
        _OnBegin();
        if (Segments(radius, arcLength) is var n and > 0)
        {
            var step = _cTwoPi / n;
            var a = 0f;
            var previous = CirclePoint(centre, radius, centre.Y, a, transform);
            for (var i = 0; i < n; i++)
            {
                a += step;
                var next = CirclePoint(centre, radius, centre.Y, a, transform);
                Line(previous, next, colour);
                previous = next;
            }
        }
        _OnEnd();
    }

    /// <summary>A filled and outlined quad of the four corners in order, in immediate mode; a clear colour skips its part.</summary>
    public static void DrawQuadImmediate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color faceColour, Color edgeColour, Func<Vector3, Vector3>? transform = null)
    {
        _OnBegin();
        if (CheckMaterial())
        {
            p0 = Apply(p0, transform);
            p1 = Apply(p1, transform);
            p2 = Apply(p2, transform);
            p3 = Apply(p3, transform);
            ImmediateGeometry.PushMatrix();
            if (faceColour.A > 0f)
            {
                Pass(faceColour, EGeometryMode.Quads);
                ImmediateGeometry.Vertex(p0);
                ImmediateGeometry.Vertex(p1);
                ImmediateGeometry.Vertex(p2);
                ImmediateGeometry.Vertex(p3);
                ImmediateGeometry.End();
            }
            if (edgeColour.A > 0f)
            {
                Pass(edgeColour, EGeometryMode.Lines);
                ImmediateLine(p0, p1);
                ImmediateLine(p1, p2);
                ImmediateLine(p2, p3);
                ImmediateLine(p3, p0);
                ImmediateGeometry.End();
            }
            ImmediateGeometry.PopMatrix();
        }
        _OnEnd();
    }

    /// <summary>
    /// A filled and outlined ring sector between two radii and two angles (radians), in the XY plane
    /// turned by <paramref name="rotation"/> and moved to <paramref name="position"/>; its edges are at
    /// most <paramref name="maxEdgeLength"/> long while the 64-point buffer allows.
    /// </summary>
    public static void DrawCircleSectorImmediate(Vector3 position, Quaternion rotation, float innerRadius, float outerRadius,
        float startAngle, float endAngle, float maxEdgeLength, Color fillColour, Color edgeColour, Func<Vector3, Vector3>? transform = null)
    {
        _OnBegin();
        if (CheckMaterial() && maxEdgeLength > 0f && float.IsFinite(maxEdgeLength) && float.IsFinite(startAngle) && float.IsFinite(endAngle))
            DrawSector(position, rotation, innerRadius, outerRadius, startAngle, endAngle, maxEdgeLength, fillColour, edgeColour, transform);
        _OnEnd();
    }

    // ---- shapes' parts ----------------------------------------------------------------------------

    private static void Line(Vector3 a, Vector3 b, Color c) => _drawLineFunc?.Invoke(a, b, c);

    private static Vector3 Apply(Vector3 p, Func<Vector3, Vector3>? transform) => transform != null ? transform(p) : p;

    private static void DrawPlaneGrid(Vector3 pos, Vector3 normal, float size, Color colour, Vector3 forward, float res)
    {
        // A step of 0 or less, or not a number, would never end.
        if (!(res > 0f) || !float.IsFinite(res) || !float.IsFinite(size)) return;
        var u = VectorMath.SafeNormalize(Vector3.Cross(normal, forward));
        var v = VectorMath.SafeNormalize(Vector3.Cross(u, normal));
        if (normal == Vector3.Zero || u == Vector3.Zero || v == Vector3.Zero) return;
        var s0 = -MathF.Truncate(size * 0.5f / res) * res;
        var s1 = s0 + size;
        if (s0 > s1) return;
        var t = s0;
        do
        {
            Line(pos + t * u + s0 * v, pos + t * u + s1 * v, colour);
            t += res;
        } while (t <= s1);
        t = s0;
        do
        {
            Line(pos + s0 * u + t * v, pos + s1 * u + t * v, colour);
            t += res;
        } while (t <= s1);
    }

    /// <summary>The centre, scale and axes of a shape: the world's, or through the transform.</summary>
    private static void Axes(Vector3 centre, Transform? tm, out Vector3 c, out Vector3 scale, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        if (tm == null)
        {
            c = centre;
            scale = Vector3.One;
            x = Vector3.UnitX;
            y = Vector3.UnitY;
            z = Vector3.UnitZ;
            return;
        }
        c = tm.TransformPoint(centre);
        scale = tm.LossyScale;
        x = tm.Right;
        y = tm.Up;
        z = tm.Forward;
    }

    /// <summary>Corner k into buffer entry k; bits 4, 2 and 1 of k set mean plus along x, y and z.</summary>
    private static void BoxCorners(Vector3 c, Vector3 e, Vector3 x, Vector3 y, Vector3 z)
    {
        for (var k = 0; k < 8; k++)
        {
            var sx = (k & 4) != 0 ? 1f : -1f;
            var sy = (k & 2) != 0 ? 1f : -1f;
            var sz = (k & 1) != 0 ? 1f : -1f;
            _vertexBuffer[k] = c + sx * e.X * x + sy * e.Y * y + sz * e.Z * z;
        }
    }

    /// <summary>The number of segments of a circle; 0 (draw nothing) for an arc length that is not above 0.</summary>
    private static int Segments(float radius, float arcLength)
    {
        if (!(arcLength > 0f) || !float.IsFinite(arcLength) || !float.IsFinite(radius)) return 0;
        var n = Math.Ceiling(radius * (double)_cTwoPi / arcLength);
        return (int)Math.Clamp(n, 4d, _cMaxSegments);
    }

    private static Vector3 CirclePoint(Vector3 centre, float radius, float y, float angle, Func<Vector3, Vector3>? transform) =>
        Apply(new Vector3(centre.X + MathF.Sin(angle) * radius, y, centre.Z + MathF.Cos(angle) * radius), transform);

    private static void Pass(Color colour, EGeometryMode mode)
    {
        _material!.Color = colour;
        _material.SetPass(0);
        ImmediateGeometry.Begin(mode);
    }

    private static void ImmediateLine(Vector3 a, Vector3 b)
    {
        ImmediateGeometry.Vertex(a);
        ImmediateGeometry.Vertex(b);
    }

    private static void DrawSector(Vector3 position, Quaternion rotation, float innerRadius, float outerRadius,
        float startAngle, float endAngle, float maxEdgeLength, Color fillColour, Color edgeColour, Func<Vector3, Vector3>? transform)
    {
        var sweep = endAngle - startAngle;
        // Counted in doubles and bounded, so extreme radii cannot overflow the counts.
        var nIn = (int)Math.Clamp(Math.Ceiling(Math.Abs(sweep) * (double)innerRadius / maxEdgeLength), 0d, 1 << 20);
        var nOut = (int)Math.Clamp(Math.Ceiling(Math.Abs(sweep) * (double)outerRadius / maxEdgeLength), 0d, 1 << 20);
        var inner = nIn + 1;
        var outer = nOut + 1;
        var q = (float)inner / outer;
        if (inner + outer > _vertexBufferSize)
        {
            outer = Math.Max(1, (int)MathF.Floor(_vertexBufferSize / (q + 1f)));
            inner = Math.Max((int)MathF.Floor(q * outer), 1);
            if (inner + outer > _vertexBufferSize)
            {
                Log.Warning("[DebugDraw.DrawCircleSectorImmediate] Vertex buffer still too small after attempted fix");
                // Keep to the buffer: the inner ring gets what the outer one leaves.
                inner = Math.Max(1, _vertexBufferSize - outer);
            }
            nIn = inner - 1;
            nOut = outer - 1;
        }

        WriteRing(0, inner, nIn, innerRadius, startAngle, sweep);
        WriteRing(inner, outer, nOut, outerRadius, startAngle, sweep);
        for (var i = 0; i < inner + outer; i++) _vertexBuffer[i] = Apply(Vector3.Transform(_vertexBuffer[i], rotation) + position, transform);

        ImmediateGeometry.PushMatrix();
        if (fillColour.A > 0f)
        {
            Pass(fillColour, EGeometryMode.Triangles);
            var previous = 0;
            for (var m = 0; m < nOut; m++)
            {
                var k = (int)MathF.Ceiling(q * m);
                if (k >= inner) k = (int)MathF.Floor(q * m);
                if (k >= inner)
                {
                    Log.Warning("[DebugDraw.DrawCircleSectorImmediate] Inner vertex overflow for outer vertex " + m);
                    break;
                }
                if (k != previous)
                {
                    Triangle(inner + m, previous, k);
                    previous = k;
                }
                Triangle(inner + m, k, inner + m + 1);
            }
            ImmediateGeometry.End();
        }
        if (edgeColour.A > 0f)
        {
            Pass(edgeColour, EGeometryMode.Lines);
            for (var i = 0; i < nIn; i++) ImmediateLine(_vertexBuffer[i], _vertexBuffer[i + 1]);
            for (var j = 0; j < nOut; j++) ImmediateLine(_vertexBuffer[inner + j], _vertexBuffer[inner + j + 1]);
            ImmediateLine(_vertexBuffer[0], _vertexBuffer[inner]);
            ImmediateLine(_vertexBuffer[inner - 1], _vertexBuffer[inner + outer - 1]);
            ImmediateGeometry.End();
        }
        ImmediateGeometry.PopMatrix();
    }

    /// <summary>A ring's points from the start angle, each the sweep / steps further on.</summary>
    private static void WriteRing(int first, int count, int steps, float radius, float startAngle, float sweep)
    {
        var step = steps > 0 ? sweep / steps : 0f;
        var a = startAngle;
        for (var i = 0; i < count; i++)
        {
            _vertexBuffer[first + i] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            a += step;
        }
    }

    private static void Triangle(int a, int b, int c)
    {
        ImmediateGeometry.Vertex(_vertexBuffer[a]);
        ImmediateGeometry.Vertex(_vertexBuffer[b]);
        ImmediateGeometry.Vertex(_vertexBuffer[c]);
    }
}
