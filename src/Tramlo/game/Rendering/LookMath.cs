using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

/// <summary>Turning things about their own or the world's axes.</summary>
internal static class LookMath
{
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
