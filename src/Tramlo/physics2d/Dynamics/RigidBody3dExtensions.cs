using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// Spring shortcuts on a <see cref="RigidBody3d"/>: accelerations (independent of mass) that ease the
/// body towards an angle or a height. They act over the game clock's step (the fixed step inside
/// <c>FixedStep</c>), so a paused clock applies nothing.
/// </summary>
public static class RigidBody3dExtensions
{
    private const float _cRadToDeg = 57.29578f;

    /// <summary>
    /// An angular acceleration about <paramref name="localAxis"/> (in the body's space) that springs the
    /// body's Euler angle about that axis towards <paramref name="angleTarget"/> degrees, damped by its
    /// turn rate in degrees per second.
    /// </summary>
    public static void EaseToAngle(this RigidBody3d targ, float angleTarget, Vector3 localAxis, float acceleration, float damping)
    {
        var axis = Vector3.Transform(localAxis, targ.Rotation);
        var error = MathHelper.Wrap(Vector3.Dot(VectorMath.ToEuler(targ.Rotation), localAxis) - angleTarget, -180f, 180f);
        var rate = Vector3.Dot(targ.AngularVelocity, axis) * _cRadToDeg;
        targ.ApplyAngularAccel(axis * (-rate * damping - error * acceleration), Clock.DeltaTime);
    }

    /// <summary>An upward acceleration that springs the body's height towards <paramref name="y"/>, damped by its vertical speed.</summary>
    public static void EaseToY(this RigidBody3d targ, float y, float acceleration, float damping) =>
        targ.ApplyAccel(VectorMath.Up * (-(targ.Position.Y - y) * acceleration - targ.Velocity.Y * damping), Clock.DeltaTime);
}
