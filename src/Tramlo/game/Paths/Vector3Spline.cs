using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A Catmull-Rom spline of 3-vectors (see <see cref="AbstractSpline{T}"/>), with orientations along
/// it. Here the whole control-point array, end values included, spans t from 0 to 1: control point j
/// (1 to n - 2) is reached at t = j / (n - 1), and the first and last segments extrapolate.
/// </summary>
public class Vector3Spline : AbstractSpline<Vector3>
{
    /// <summary>Half the parameter span over which the direction of travel is measured.</summary>
    private const float _cDirectionStep = 0.00001f;

    [OutlivesReset("a stateless singleton: the one object serves every run alike")]
    private static Vector3Spline? _instance;

    public static Vector3Spline instance => _instance ??= new Vector3Spline();

    public override Vector3[] GenerateControlPoints(Vector3[] path, bool closedPath) =>
        BuildControlPoints(path, closedPath, static (a, b) => 2f * a - b);

    public override float GetDistance(Vector3[] controlPoints, bool closedPath, float t1, float t2, int subdivisions) =>
        MeasureDistance(controlPoints, closedPath, t1, t2, subdivisions);

    public override Vector3 Interpolate(Vector3[] controlPoints, bool closedPath, float t)
    {
        if (controlPoints == null || controlPoints.Length == 0) return Vector3.Zero;
        int n = controlPoints.Length;
        if (n < 4) return controlPoints[0];
        t = WrapParameter(t, closedPath);
        int m = n - 1;
        float s = t * m;
        int k = (int)Math.Clamp(MathF.Floor(s) - 1f, 0f, n - 4);
        float u = s - (k + 1);
        CatmullRomWeights(u, out float w0, out float w1, out float w2, out float w3);
        return controlPoints[k] * w0 + controlPoints[k + 1] * w1 + controlPoints[k + 2] * w2 + controlPoints[k + 3] * w3;
    }

    /// <summary>The rotation looking along the curve at t, with world up.</summary>
    public virtual Quaternion InterpolateRotation(Vector3[] controlPoints, bool closedPath, float t) =>
        VectorMath.LookRotation(Direction(controlPoints, closedPath, t), VectorMath.Up);

    /// <summary>The rotation looking along the curve at t, with the up vector interpolated at t from its own control points.</summary>
    public virtual Quaternion InterpolateRotation(Vector3[] positionControlPoints, Vector3[] upVectorControlPoints, bool closedPath, float t) =>
        VectorMath.LookRotation(Direction(positionControlPoints, closedPath, t), Interpolate(upVectorControlPoints, closedPath, t));

    /// <summary>The rotation looking along the curve at t (world up), rolled about its own forward axis by the banking angle at t in degrees.</summary>
    public virtual Quaternion InterpolateRotation(Vector3[] positionControlPoints, float[] bankingControlPoints, bool closedPath, float t)
    {
        var look = VectorMath.LookRotation(Direction(positionControlPoints, closedPath, t), VectorMath.Up);
        float bank = AngularInterpolation.instance.Interpolate(bankingControlPoints, closedPath, t);
        return Quaternion.Normalize(look * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bank * VectorMath.DEG_TO_RAD));
    }

    protected override float Difference(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    private Vector3 Direction(Vector3[] controlPoints, bool closedPath, float t) =>
        Interpolate(controlPoints, closedPath, t + _cDirectionStep) - Interpolate(controlPoints, closedPath, t - _cDirectionStep);
}
