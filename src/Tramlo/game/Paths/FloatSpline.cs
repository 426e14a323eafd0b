using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>A Catmull-Rom spline of floats (see <see cref="AbstractSpline{T}"/>).</summary>
public class FloatSpline : AbstractSpline<float>
{
    [OutlivesReset("a stateless singleton: the one object serves every run alike")]
    private static FloatSpline? _instance;

    public static FloatSpline instance => _instance ??= new FloatSpline();

    public override float[] GenerateControlPoints(float[] path, bool closedPath) =>
        BuildControlPoints(path, closedPath, static (a, b) => 2f * a - b);

    public override float GetDistance(float[] controlPoints, bool closedPath, float t1, float t2, int subdivisions) =>
        MeasureDistance(controlPoints, closedPath, t1, t2, subdivisions);

    /// <summary>
    /// The value at t: the parameter spreads over the n - 3 segments between the path values, so t = 0
    /// answers the first path value and t = 1 the last (the first again when closed).
    /// </summary>
    public override float Interpolate(float[] controlPoints, bool closedPath, float t)
    {
        if (controlPoints == null || controlPoints.Length == 0) return 0f;
        if (controlPoints.Length < 4) return controlPoints[0];
        t = WrapParameter(t, closedPath);
        int k = ScalarSegment(controlPoints.Length, t, out float u);
        CatmullRomWeights(u, out float w0, out float w1, out float w2, out float w3);
        return controlPoints[k] * w0 + controlPoints[k + 1] * w1 + controlPoints[k + 2] * w2 + controlPoints[k + 3] * w3;
    }

    protected override float Difference(float a, float b) => MathF.Abs(b - a);
}
