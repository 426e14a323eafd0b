namespace Tramlo.Game.Paths;

/// <summary>
/// A stateless Catmull-Rom spline over an array of values of <typeparamref name="T"/>, for animating
/// a value along a parameter t from 0 to 1. The caller keeps the control points: it turns its path
/// values into control points once with <see cref="GenerateControlPoints"/> (which adds end values)
/// and then asks <see cref="Interpolate"/> or <see cref="GetDistance(T[], bool, float, float)"/> as
/// often as it likes, which allocate nothing.
/// </summary>
/// <remarks>
/// A path needs at least 2 values: fewer give no control points (none) or a copy (one), and
/// interpolating fewer than 4 control points answers the first (the default for none).
/// </remarks>
public abstract class AbstractSpline<T>
{
    public static readonly int DEFAULT_SUBDIVISIONS = 20;

    /// <summary>
    /// The control points of a path of c values P0 to P(c-1): open, 2 P0 - P1, P0, ..., P(c-1),
    /// 2 P(c-1) - P(c-2); closed, P(c-1), P0, ..., P(c-1), P0, P1.
    /// </summary>
    public abstract T[] GenerateControlPoints(T[] path, bool closedPath);

    /// <summary>The length of the curve between t1 and t2 as the sum of <paramref name="subdivisions"/> straight steps; 0 or fewer: one straight step.</summary>
    public abstract float GetDistance(T[] controlPoints, bool closedPath, float t1, float t2, int subdivisions);

    public abstract T Interpolate(T[] controlPoints, bool closedPath, float t);

    /// <summary>The length with <see cref="DEFAULT_SUBDIVISIONS"/> steps.</summary>
    public float GetDistance(T[] controlPoints, bool closedPath, float t1, float t2) =>
        GetDistance(controlPoints, closedPath, t1, t2, DEFAULT_SUBDIVISIONS);

    /// <summary>The difference between two values as a length.</summary>
    protected abstract float Difference(T a, T b);

    /// <summary>
    /// Sums the differences between the values at the ends of <paramref name="subdivisions"/> equal
    /// steps from t1 to t2 (0 when t1 is not below t2). The steps are counted rather than added up,
    /// so rounding can neither add a step beyond t2 nor stall on a step too small to move t.
    /// </summary>
    protected float MeasureDistance(T[] controlPoints, bool closedPath, float t1, float t2, int subdivisions)
    {
        if (subdivisions <= 0) return Difference(Interpolate(controlPoints, closedPath, t1), Interpolate(controlPoints, closedPath, t2));
        if (!(t1 < t2)) return 0f;
        float step = (t2 - t1) / subdivisions;
        float sum = 0f;
        var previous = Interpolate(controlPoints, closedPath, t1);
        for (int i = 1; i <= subdivisions; i++)
        {
            var next = Interpolate(controlPoints, closedPath, i == subdivisions ? t2 : t1 + step * i);
            sum += Difference(previous, next);
            previous = next;
        }
        return sum;
    }

    /// <summary>The path with its end values added, reflecting an open path's ends through <paramref name="reflect"/> (2 a - b).</summary>
    protected static T[] BuildControlPoints(T[] path, bool closedPath, Func<T, T, T> reflect)
    {
        if (path == null || path.Length == 0) return Array.Empty<T>();
        int c = path.Length;
        if (c == 1) return new[] { path[0] };
        if (closedPath)
        {
            var closed = new T[c + 3];
            closed[0] = path[c - 1];
            Array.Copy(path, 0, closed, 1, c);
            closed[c + 1] = path[0];
            closed[c + 2] = path[1];
            return closed;
        }
        var open = new T[c + 2];
        open[0] = reflect(path[0], path[1]);
        Array.Copy(path, 0, open, 1, c);
        open[c + 1] = reflect(path[c - 1], path[c - 2]);
        return open;
    }

    /// <summary>A closed path's parameter wrapped into [0, 1] (t - floor(t) outside it); an open path's as given. Not a number: 0.</summary>
    protected static float WrapParameter(float t, bool closedPath)
    {
        if (!float.IsFinite(t)) return 0f;
        if (closedPath && (t > 1f || t < 0f)) t -= MathF.Floor(t);
        return t;
    }

    /// <summary>The Catmull-Rom weights of p0 to p3 at local parameter u: the curve passes p1 at 0 and p2 at 1.</summary>
    protected static void CatmullRomWeights(float u, out float w0, out float w1, out float w2, out float w3)
    {
        float u2 = u * u, u3 = u2 * u;
        w0 = 0.5f * (-u + 2f * u2 - u3);
        w1 = 0.5f * (2f - 5f * u2 + 3f * u3);
        w2 = 0.5f * (u + 4f * u2 - 3f * u3);
        w3 = 0.5f * (-u2 + u3);
    }

    /// <summary>The first segment of the four control points used at t by the scalar kinds, and the local parameter.</summary>
    protected static int ScalarSegment(int count, float t, out float u)
    {
        float s = t * (count - 3);
        int k = (int)Math.Clamp(MathF.Floor(s), 0f, count - 4);
        u = s - k;
        return k;
    }
}
