using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Small numeric and geometric helpers shared by the framework and the game machinery. Stateless apart
/// from the read-only power-of-ten table; results come back through return values and out-parameters.
/// </summary>
public static partial class MathHelper
{
    private const float TWO_PI = 6.2831855f;

    /// <summary>The radius used for a turn that has none (straight ahead).</summary>
    private const float STRAIGHT_RADIUS = 10000f;

    /// <summary>10^index for 0 to 10 decimal places.</summary>
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly long[] _exponents =
    {
        1L, 10L, 100L, 1000L, 10000L, 100000L, 1000000L, 10000000L, 100000000L, 1000000000L, 10000000000L,
    };

    // ---- Rounding and comparison ----

    /// <summary>Cuts <paramref name="n"/> to <paramref name="decimalPlaces"/> (0 to 10) places, toward zero:
    /// 1.239 gives 1.23 and -1.239 gives -1.23.</summary>
    public static float RoundToPrecision(float n, int decimalPlaces)
    {
        float p = _exponents[decimalPlaces];
        // Truncating as a float keeps any magnitude (no 32-bit integer in between); + 0 turns -0 into 0.
        return MathF.Truncate(p * n) / p + 0f;
    }

    /// <inheritdoc cref="RoundToPrecision(float, int)"/>
    public static double RoundToPrecision(double n, int decimalPlaces)
    {
        double p = _exponents[decimalPlaces];
        return Math.Truncate(p * n) / p + 0d;
    }

    public static Vector3 RoundVector3ToPrecision(Vector3 v, int decimalPlaces) => new(
        RoundToPrecision(v.X, decimalPlaces), RoundToPrecision(v.Y, decimalPlaces), RoundToPrecision(v.Z, decimalPlaces));

    public static bool ApproxEquals(float a, float b, float tolerance) => MathF.Abs(a - b) <= tolerance;

    public static bool ApproxEquals(Vector2 a, Vector2 b, float tolerance) => (a - b).Length() <= tolerance;

    public static bool ApproxEquals(Vector3 a, Vector3 b, float tolerance) => (a - b).Length() <= tolerance;

    // ---- Angles and the turning circle ----

    /// <summary>Signed angle in degrees from <paramref name="v1"/> to <paramref name="v2"/> about <paramref name="normal"/>.</summary>
    public static float GetAngle(Vector3 v1, Vector3 v2, Vector3 normal) =>
        MathF.Atan2(Vector3.Dot(normal, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * 57.29578f;

    /// <summary>
    /// Radius of the circle that leaves the origin along its forward and passes through the destination:
    /// d / (2 sin θ), θ being the angle between forward and the way to the destination. Straight ahead
    /// gives infinity; a destination on the origin gives not-a-number.
    /// </summary>
    public static float GetCircleRadius(Vector3 originPosition, Quaternion originRotation, Vector3 destinationPosition)
    {
        Vector3 toDestination = destinationPosition - originPosition;
        Vector3 forward = Vector3.Transform(VectorMath.Forward, originRotation);
        float theta = VectorMath.Angle(forward, toDestination) * 0.017453292f;
        return MathF.Abs(toDestination.Length() / (2f * MathF.Sin(theta)));
    }

    /// <summary>Centre of that circle: beside the origin, on the destination's side.</summary>
    public static Vector3 GetCircleCenter(Vector3 originPosition, Quaternion originRotation, Vector3 destinationPosition)
    {
        float radius = GetCircleRadius(originPosition, originRotation, destinationPosition);
        Vector3 forward = Vector3.Transform(VectorMath.Forward, originRotation);
        Vector3 up = Vector3.Transform(VectorMath.Up, originRotation);
        Vector3 right = Vector3.Transform(VectorMath.Right, originRotation);
        // GetAngle is positive for a destination on the right (clockwise about up, seen from above).
        float side = VectorMath.Sign(GetAngle(forward, destinationPosition - originPosition, up));
        return originPosition + right * (side * radius);
    }

    /// <summary>Length of the arc of that circle from the origin to the destination; infinity when there is no turn.</summary>
    public static float GetArcDistance(Vector3 originPosition, Quaternion originRotation, Vector3 destinationPosition)
    {
        float radius = GetCircleRadius(originPosition, originRotation, destinationPosition);
        if (!float.IsFinite(radius)) return float.PositiveInfinity;
        Vector3 centre = GetCircleCenter(originPosition, originRotation, destinationPosition);
        return radius * TWO_PI * VectorMath.Angle(originPosition - centre, destinationPosition - centre) / 360f;
    }

    /// <summary>Radius of the tightest turn at <paramref name="maxSpeed"/>.</summary>
    public static float GetCircleRadius(float maxSpeed, float grip, float gravity) =>
        MathF.Abs(maxSpeed * maxSpeed / (grip * gravity));

    /// <summary>Top speed on a turn of <paramref name="radius"/>; a turn without radius counts as 10000.</summary>
    public static float GetMaxSpeed(float radius, float grip, float gravity)
    {
        if (!float.IsFinite(radius)) radius = STRAIGHT_RADIUS;
        return MathF.Sqrt(MathF.Abs(radius * grip * gravity));
    }

    /// <summary>Top speed toward the destination: the turn's limit, or less when the arc is too short to
    /// slow to <paramref name="destinationSpeed"/>; never below 1.</summary>
    public static float GetMaxSpeed(Vector3 originPosition, Quaternion originRotation, Vector3 destinationPosition,
        float destinationSpeed, float grip, float deceleration, float gravity)
    {
        float speed = GetMaxSpeed(GetCircleRadius(originPosition, originRotation, destinationPosition), grip, gravity);
        float stoppable = GetArcDistance(originPosition, originRotation, destinationPosition) * deceleration + destinationSpeed;
        // Written as comparisons so that a not-a-number term never wins.
        if (stoppable < speed) speed = stoppable;
        return speed > 1f ? speed : 1f;
    }

    // ---- Interpolation and stepping ----

    /// <summary>The line through (x1, y1) and (x2, y2) at x, not clamped.</summary>
    public static float Lerp(float x1, float y1, float x2, float y2, float x) => (y2 - y1) / (x2 - x1) * (x - x1) + y1;

    public static Vector2 LerpVector2(float x1, Vector2 y1, float x2, Vector2 y2, float x) => y1 + (y2 - y1) / (x2 - x1) * (x - x1);

    public static Vector3 LerpVector3(float x1, Vector3 y1, float x2, Vector3 y2, float x) => y1 + (y2 - y1) / (x2 - x1) * (x - x1);

    /// <summary>
    /// Advances a damped spring one step and returns the change of its stored plus kinetic energy. A step
    /// of no time or a mass of 0 or less leaves the spring as it was (and answers 0) instead of writing
    /// infinities into it.
    /// </summary>
    public static float StepSpring(ref float pos, ref float vel, float spring, float damping, float extForce, float mass, float dt)
    {
        if (!(dt > 0f) || !(mass > 0f)) return 0f;
        float pos0 = pos, vel0 = vel;
        float a = (extForce - pos0 * spring - vel0 * damping) / mass;
        pos = pos0 + (vel0 * dt + a * 0.5f * dt * dt);
        vel = vel0 + a * dt;
        return 0.5f * (pos * pos * spring + vel * vel * mass) - 0.5f * (vel0 * vel0 * mass + pos0 * pos0 * spring);
    }

    /// <summary>Halves <paramref name="value"/> every <paramref name="lambda"/> seconds; no decay for lambda of 0 or less.</summary>
    public static float LambdaDecay(float value, float lambda, float dt) =>
        lambda <= 0f ? value : value / MathF.Pow(2f, dt / lambda);

    // ---- Transforms, projections and rotations ----

    /// <summary>Pose B expressed in pose A's space, brought to the world: A then B.</summary>
    public static void CombineTransforms(Vector3 posA, Quaternion rotA, Vector3 posB, Quaternion rotB, out Vector3 posR, out Quaternion rotR)
    {
        posR = posA + Vector3.Transform(posB, rotA);
        rotR = rotA * rotB;
    }

    public static void InvertTransform(Vector3 pos, Quaternion rot, out Vector3 invPos, out Quaternion invRot)
    {
        invRot = Quaternion.Inverse(rot);
        invPos = Vector3.Transform(-pos, invRot);
    }

    /// <summary>The part of <paramref name="v"/> along <paramref name="axis"/> (expected of unit length).</summary>
    public static Vector3 ProjectVector3(Vector3 v, Vector3 axis) => Vector3.Dot(v, axis) * axis;

    public static Vector2 ProjectVector2(Vector2 v, Vector2 axis) => Vector2.Dot(v, axis) * axis;

    /// <summary>The part of <paramref name="v"/> across <paramref name="axis"/>.</summary>
    public static Vector3 ClipVector3(Vector3 v, Vector3 axis) => v - ProjectVector3(v, axis);

    public static Vector2 ClipVector2(Vector2 v, Vector2 axis) => v - ProjectVector2(v, axis);

    /// <summary>Turns <paramref name="v"/> by <paramref name="angle"/> radians about the unit <paramref name="axis"/>.</summary>
    public static Vector3 RotateVector3(Vector3 v, Vector3 axis, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        return cos * v + (1f - cos) * Vector3.Dot(v, axis) * axis - sin * Vector3.Cross(v, axis);
    }

    public static Vector2 RotateVector2(Vector2 v, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        return new Vector2(v.X * cos - v.Y * sin, v.Y * cos + v.X * sin);
    }

    /// <summary>Half-extents of the axis-aligned box around a box of half-extents <paramref name="e"/> turned by <paramref name="angle"/> radians.</summary>
    public static Vector2 RotateExtents2(Vector2 e, float angle)
    {
        float cos = MathF.Abs(MathF.Cos(angle)), sin = MathF.Abs(MathF.Sin(angle));
        return new Vector2(e.X * cos + e.Y * sin, e.Y * cos + e.X * sin);
    }

    public static float Vector2Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector2 Vector2Perp(Vector2 a) => new(-a.Y, a.X);

    /// <summary>A unit vector perpendicular to <paramref name="a"/> (zero for a vector without direction).</summary>
    public static Vector3 GeneratePerpVector3(Vector3 a)
    {
        float x = MathF.Abs(a.X), y = MathF.Abs(a.Y), z = MathF.Abs(a.Z);
        Vector3 worldAxis = x > y
            ? (x > z ? VectorMath.Forward : VectorMath.Up)
            : (y > z ? VectorMath.Right : VectorMath.Up);
        return VectorMath.SafeNormalize(Vector3.Cross(worldAxis, a));
    }

    // ---- Extents of boxes under a rigid transform ----

    /// <summary>World half-extents of a local box of half-extents <paramref name="extents"/>.</summary>
    public static Vector3 TransformExtents(in SimpleTransform tm, Vector3 extents) =>
        Abs(extents.X * tm.right) + Abs(extents.Y * tm.up) + Abs(extents.Z * tm.forward);

    /// <summary>Local half-extents of a world box of half-extents <paramref name="extents"/>.</summary>
    public static Vector3 InverseTransformExtents(in SimpleTransform tm, Vector3 extents) => new(
        ExtentInDirection(extents, tm.right), ExtentInDirection(extents, tm.up), ExtentInDirection(extents, tm.forward));

    /// <summary>Half-width of a box of half-extents <paramref name="extents"/> along <paramref name="direction"/>.</summary>
    public static float ExtentInDirection(Vector3 extents, Vector3 direction)
    {
        Vector3 s = Abs(extents * direction);
        return s.X + s.Y + s.Z;
    }

    /// <inheritdoc cref="ExtentInDirection(Vector3, Vector3)"/>
    public static float ExtentInDirection(Vector2 extents, Vector2 direction)
    {
        Vector2 s = Vector2.Abs(extents * direction);
        return s.X + s.Y;
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    // ---- Quadratic, wrapping and ranges ----

    /// <summary>Real roots of a x² + b x + c = 0 with a ≠ 0: r1 = (-b - s) / 2a and r2 = (s - b) / 2a.
    /// False, with both 0, for a = 0 or no real root.</summary>
    public static bool SolveQuadratic(float a, float b, float c, out float r1, out float r2)
    {
        float discriminant = b * b - 4f * a * c;
        if (a == 0f || !(discriminant >= 0f))
        {
            r1 = r2 = 0f;
            return false;
        }
        float s = MathF.Sqrt(discriminant);
        r1 = (-b - s) / (2f * a);
        r2 = (s - b) / (2f * a);
        return true;
    }

    /// <summary>Brings <paramref name="val"/> into [closedMin, openMax).</summary>
    public static float Wrap(float val, float closedMin, float openMax)
    {
        float range = openMax - closedMin;
        float w = (val - closedMin) % range + closedMin;
        if (w < closedMin) w += range;
        // Adding the range to a tiny negative remainder can round up onto the open end.
        return w >= openMax ? closedMin : w;
    }

    /// <summary>Brings <paramref name="val"/> into [closedMin, openMax); an empty range leaves it unchanged.</summary>
    public static int Wrap(int val, int closedMin, int openMax)
    {
        int range = openMax - closedMin;
        if (range == 0) return val;
        int w = (val - closedMin) % range + closedMin;
        return w < closedMin ? w + range : w;
    }

    /// <summary>Brings <paramref name="val"/> into [0, 1).</summary>
    public static float Wrap01(float val) => Wrap(val, 0f, 1f);

    public static bool IsInOpenRange(float val, float min, float max) => min < val && val < max;

    public static bool IsInClosedRange(float val, float min, float max) => min <= val && val <= max;

    public static bool IsBetween01(float val) => 0f < val && val < 1f;
}
