using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The one home of the codebase's maths conventions on top of System.Numerics: left-handed, y up,
/// z forward; safe normalising (length 1e-5 or less gives zero); sign(0) = +1; matrices in
/// column-vector form, read m[row, column] with the axes in the columns; Euler angles in degrees, applied Z, then X, then Y,
/// read back in [0, 360). Subsystems call these instead of re-deriving them.
/// </summary>
public static class VectorMath
{
    public const float DEG_TO_RAD = MathF.PI / 180f;
    public const float RAD_TO_DEG = 180f / MathF.PI;

    /// <summary>Vectors at or below this length have no direction.</summary>
    public const float NORMALIZE_EPSILON = FloatMath.NORMALIZE_EPSILON;

    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);

    /// <summary>+1 for zero or more, -1 below zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is too short to have a direction.</summary>
    public static Vector3 SafeNormalize(Vector3 v) => FloatMath.SafeNormalize(v);

    /// <inheritdoc cref="SafeNormalize(Vector3)"/>
    public static Vector2 SafeNormalize(Vector2 v) => FloatMath.SafeNormalize(v);

    /// <summary>
    /// Approximate float equality: |a - b| below a millionth of the larger magnitude, with a floor of
    /// eight times the smallest positive float so that values at zero compare equal to tiny ones.
    /// </summary>
    public static bool Approximately(float a, float b) => FloatMath.Approximately(a, b);

    /// <summary>Unsigned angle in degrees between two vectors, 0 when either has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * RAD_TO_DEG;
    }

    /// <summary>Column <paramref name="column"/> of a matrix in column-vector form (as a transform's
    /// local-to-world matrix, read m[row, column]): 0 to 2 the scaled x, y and z axes, 3 the position.</summary>
    public static Vector3 Axis(in Matrix4x4 m, int column)
    {
        if ((uint)column > 3u) throw new ArgumentOutOfRangeException(nameof(column));
        return new Vector3(m[0, column], m[1, column], m[2, column]);
    }

    /// <summary>The local-to-world matrix of a position, rotation and scale in column-vector form
    /// (System.Numerics composes row vectors; this is the transpose of its product).</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) => Matrix4x4.Transpose(
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>Rotation of Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DEG_TO_RAD, degrees.X * DEG_TO_RAD, degrees.Z * DEG_TO_RAD);

    /// <inheritdoc cref="FromEuler(Vector3)"/>
    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="FromEuler(Vector3)"/> turns back
    /// into <paramref name="rotation"/>. At x = ±90 the z turn is folded into y.</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        float x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W;
        // Rotation matrix entries, [row][column] with the axes in the columns.
        float m02 = 2f * (x * z + y * w);
        float m12 = 2f * (y * z - x * w);
        float m22 = 1f - 2f * (x * x + y * y);
        float m10 = 2f * (x * y + z * w);
        float m11 = 1f - 2f * (x * x + z * z);
        float m00 = 1f - 2f * (y * y + z * z);
        float m20 = 2f * (x * z - y * w);

        float sinX = Math.Clamp(-m12, -1f, 1f);
        float ex = MathF.Asin(sinX);
        float ey, ez;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        return new Vector3(WrapDegrees(ex * RAD_TO_DEG), WrapDegrees(ey * RAD_TO_DEG), WrapDegrees(ez * RAD_TO_DEG));
    }

    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> and keeps +y as near to
    /// <paramref name="up"/> as it can (right = up × forward). A forward without direction gives the
    /// identity; a forward along <paramref name="up"/> takes world +z (or, looking along z, world +y)
    /// as the up hint instead.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var right = SafeNormalize(Vector3.Cross(up, f));
        if (right == Vector3.Zero) right = SafeNormalize(Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Forward : Up, f));
        var u = Vector3.Cross(f, right);
        // System.Numerics rotation matrices act on row vectors: their rows are the images of the axes.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The rotation looking along <paramref name="forward"/> with world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>The shortest turn that takes the direction <paramref name="from"/> onto <paramref name="to"/>; the identity when either has no direction.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = SafeNormalize(from);
        var b = SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis across them.
            var axis = SafeNormalize(Vector3.Cross(Right, a));
            if (axis == Vector3.Zero) axis = SafeNormalize(Vector3.Cross(Up, a));
            return Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(SafeNormalize(Vector3.Cross(a, b)), MathF.Acos(dot));
    }

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float WrapAngle180(float degrees)
    {
        var wrapped = WrapDegrees(degrees);
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }

    /// <summary>The shortest signed turn in degrees from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target) => WrapAngle180(target - current);

    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> towards
    /// <paramref name="target"/> that arrives in about <paramref name="smoothTime"/> seconds, keeping
    /// its speed in <paramref name="velocity"/> between calls. It never overshoots the target; a step
    /// of no time changes nothing.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>As <see cref="SmoothDamp"/> for angles in degrees, taking the shorter way round; the answer may leave [0, 360).</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, deltaTime);

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float WrapDegrees(float degrees) => MathHelper.Wrap(degrees, 0f, 360f);

    /// <summary>"(x, y)" in the invariant culture, each number in <paramref name="numberFormat"/>.</summary>
    public static string Format(Vector2 v, string numberFormat = "F1") =>
        "(" + v.X.ToString(numberFormat, CultureInfo.InvariantCulture) + ", "
            + v.Y.ToString(numberFormat, CultureInfo.InvariantCulture) + ")";

    /// <summary>"(x, y, z)" in the invariant culture, each number in <paramref name="numberFormat"/>.</summary>
    public static string Format(Vector3 v, string numberFormat = "F1") =>
        "(" + v.X.ToString(numberFormat, CultureInfo.InvariantCulture) + ", "
            + v.Y.ToString(numberFormat, CultureInfo.InvariantCulture) + ", "
            + v.Z.ToString(numberFormat, CultureInfo.InvariantCulture) + ")";

    /// <summary>"(x, y, z, w)" in the invariant culture, each number in <paramref name="numberFormat"/>.</summary>
    public static string Format(Vector4 v, string numberFormat = "F1") =>
        "(" + v.X.ToString(numberFormat, CultureInfo.InvariantCulture) + ", "
            + v.Y.ToString(numberFormat, CultureInfo.InvariantCulture) + ", "
            + v.Z.ToString(numberFormat, CultureInfo.InvariantCulture) + ", "
            + v.W.ToString(numberFormat, CultureInfo.InvariantCulture) + ")";
}
