using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A Catmull-Rom spline of ints (see <see cref="AbstractSpline{T}"/>): worked in floats and answered
/// as the nearest integer (a half goes to the even neighbour). End values are reflected in integers.
/// </summary>
public class IntSpline : AbstractSpline<int>
{
    [OutlivesReset("a stateless singleton: the one object serves every run alike")]
    private static IntSpline? _instance;

    public static IntSpline instance => _instance ??= new IntSpline();

    // 2 a - b, held to the range of an int rather than wrapping round.
    public override int[] GenerateControlPoints(int[] path, bool closedPath) =>
        BuildControlPoints(path, closedPath, static (a, b) => (int)Math.Clamp(2L * a - b, int.MinValue, int.MaxValue));

    public override float GetDistance(int[] controlPoints, bool closedPath, float t1, float t2, int subdivisions) =>
        MeasureDistance(controlPoints, closedPath, t1, t2, subdivisions);

    public override int Interpolate(int[] controlPoints, bool closedPath, float t)
    {
        if (controlPoints == null || controlPoints.Length == 0) return 0;
        if (controlPoints.Length < 4) return controlPoints[0];
        t = WrapParameter(t, closedPath);
        int k = ScalarSegment(controlPoints.Length, t, out float u);
        CatmullRomWeights(u, out float w0, out float w1, out float w2, out float w3);
        float value = controlPoints[k] * w0 + controlPoints[k + 1] * w1 + controlPoints[k + 2] * w2 + controlPoints[k + 3] * w3;
        return float.IsNaN(value) ? 0 : (int)Math.Clamp(MathF.Round(value), int.MinValue, int.MaxValue);
    }

    protected override float Difference(int a, int b) => MathF.Abs((float)((long)b - a));
}
