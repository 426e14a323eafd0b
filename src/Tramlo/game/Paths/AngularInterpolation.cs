using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// Interpolates angles in degrees (used for banking) over control points laid out like the
/// splines': between two neighbouring control values, the shorter way round the circle. There is no
/// Catmull-Rom step for angles.
/// </summary>
public class AngularInterpolation
{
    [OutlivesReset("a stateless singleton: the one object serves every run alike")]
    private static AngularInterpolation? _instance;

    public static AngularInterpolation instance => _instance ??= new AngularInterpolation();

    /// <summary>The angles with end values added, as <see cref="FloatSpline.GenerateControlPoints"/> adds them.</summary>
    public float[] GenerateControlPoints(float[] path, bool closedPath) => FloatSpline.instance.GenerateControlPoints(path, closedPath);

    /// <summary>
    /// The angle at t: with n control values, segment b = floor(t (n - 2)) (at most n - 3) runs from
    /// value b + 1 to value b + 2, and the share of t within it moves the angle along the shorter arc.
    /// Fewer than 3 control values answer the first (0 for none).
    /// </summary>
    public float Interpolate(float[] controlPoints, bool closedPath, float t)
    {
        if (controlPoints == null || controlPoints.Length == 0) return 0f;
        int n = controlPoints.Length;
        if (n < 3) return controlPoints[0];
        if (!float.IsFinite(t)) t = 0f;
        if (closedPath && (t > 1f || t < 0f)) t -= MathF.Floor(t);
        float s = t * (n - 2);
        int b = (int)Math.Clamp(MathF.Floor(s), 0f, n - 3);
        float w = Math.Clamp(s - b, 0f, 1f);
        float from = controlPoints[b + 1], to = controlPoints[b + 2];
        float d = (to - from) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return from + d * w;
    }
}
