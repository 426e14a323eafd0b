using System.Numerics;
using Tramlo.Core;

namespace KovrinPhysics;

/// <summary>
/// One-dimensional impulses between two masses along one axis, and the least-penetration test of two
/// boxes. The impulses need two positive masses: with a mass of 0 or less they answer 0 (a zero mass
/// makes 1 / mass endless, which gives 0 as well; a negative one would give nonsense).
/// </summary>
public static class PhysicsHelper
{
    /// <summary>The impulse on A (its opposite on B) that makes velA − velB equal <paramref name="wantSpeedDelta"/>.</summary>
    public static float ComputeRequiredImpulse(float massA, float massB, float velA, float velB, float wantSpeedDelta)
    {
        var k = InverseMassSum(massA, massB);
        return k > 0f ? (wantSpeedDelta - (velA - velB)) / k : 0f;
    }

    /// <summary>The impulse on A of a collision with restitution <paramref name="bounce"/>.</summary>
    public static float ComputeCollisionImpulse(float massA, float massB, float velA, float velB, float bounce)
    {
        var k = InverseMassSum(massA, massB);
        return k > 0f ? -(velA - velB) * (1f + bounce) / k : 0f;
    }

    /// <summary>The impulse on A that stops the sliding, limited to the friction coefficient times the normal impulse.</summary>
    public static float ComputeFrictionImpulse(float massA, float massB, float velA, float velB, float normalImpulse, float frictionCoeff)
    {
        var k = InverseMassSum(massA, massB);
        if (!(k > 0f)) return 0f;
        var limit = MathF.Abs(normalImpulse * frictionCoeff);
        return Math.Clamp((velB - velA) / k, -limit, limit);
    }

    /// <summary>
    /// Whether boxes A and B overlap or touch on every axis; <paramref name="penetration"/> is the
    /// smallest of the six face overlaps (negative when apart) and <paramref name="normal"/> the
    /// direction in which A leaves B by that shortest move (ties go to the earlier face: +y, −y, −x, +x, +z, −z).
    /// </summary>
    public static bool DoBoundsCollisionTest(Bounds3 boxA, Bounds3 boxB, out Vector3 normal, out float penetration)
    {
        Vector3 aMin = boxA.Min, aMax = boxA.Max, bMin = boxB.Min, bMax = boxB.Max;
        normal = Vector3.Zero;
        penetration = float.PositiveInfinity;
        Consider(bMax.Y - aMin.Y, Vector3.UnitY, ref normal, ref penetration);
        Consider(aMax.Y - bMin.Y, -Vector3.UnitY, ref normal, ref penetration);
        Consider(aMax.X - bMin.X, -Vector3.UnitX, ref normal, ref penetration);
        Consider(bMax.X - aMin.X, Vector3.UnitX, ref normal, ref penetration);
        Consider(bMax.Z - aMin.Z, Vector3.UnitZ, ref normal, ref penetration);
        Consider(aMax.Z - bMin.Z, -Vector3.UnitZ, ref normal, ref penetration);
        return penetration >= 0f;
    }

    private static void Consider(float overlap, Vector3 faceNormal, ref Vector3 normal, ref float penetration)
    {
        if (!(overlap < penetration)) return;
        penetration = overlap;
        normal = faceNormal;
    }

    /// <summary>1 / mass A + 1 / mass B, or 0 when a mass is not positive.</summary>
    private static float InverseMassSum(float massA, float massB) => massA > 0f && massB > 0f ? 1f / massA + 1f / massB : 0f;
}
