using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Moves its object as a kinematic character: each move is applied as given, then the object is kept
/// on or above a flat ground at <see cref="GroundHeight"/> (world y). It is grounded when a move ends
/// on the ground. There are no colliders to slide along yet: the ground is the only thing it meets.
/// </summary>
public class CharacterMover : Component
{
    /// <summary>The height of the ground in world space.</summary>
    public float GroundHeight;

    /// <summary>Whether the last move (or, before any, the placement at creation) left the object on the ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Moves the object by <paramref name="motion"/> (world units), stopping it at the ground.</summary>
    public void Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return;
        var position = Transform.Position + motion;
        IsGrounded = position.Y <= GroundHeight;
        if (IsGrounded) position.Y = GroundHeight;
        Transform.Position = position;
    }

    protected override void OnCreated() => IsGrounded = Transform.Position.Y <= GroundHeight;
}
