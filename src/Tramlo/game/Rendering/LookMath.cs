using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

/// <summary>Turning things to face a direction, and turning them about their own or the world's axes.</summary>
internal static class LookMath
{
    /// <summary>The rotation whose +z points along <paramref name="forward"/> with +y as near <paramref name="up"/> as it can be; the identity for no direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = FloatMath.SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var right = FloatMath.SafeNormalize(Vector3.Cross(up, f));
        if (right == Vector3.Zero) right = FloatMath.SafeNormalize(Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitY, f));
        var u = Vector3.Cross(f, right);
        // System.Numerics rotation matrices act on row vectors: their rows are where the axes go.
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            right.X, right.Y, right.Z, 0f, u.X, u.Y, u.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f)));
    }

    /// <summary>Turns by the angle in degrees about a world axis (no turn leaves the rotation exactly as it was).</summary>
    public static void TurnWorld(Transform t, Vector3 axis, float degrees)
    {
        if (degrees == 0f) return;
        t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f)));
    }

    /// <summary>Turns by the angle in degrees about one of its own axes (no turn leaves the rotation exactly as it was).</summary>
    public static void TurnLocal(Transform t, Vector3 axis, float degrees)
    {
        if (degrees == 0f) return;
        t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f), t.Rotation));
    }
}
