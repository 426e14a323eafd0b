using System.Numerics;

namespace KovrinPhysics;

/// <summary>
/// A collider that carries a transform and a velocity of its own and can integrate them. They reach the
/// bounds, the snapshot and <see cref="Collider2d.DeltaPos"/> only through an owner that reports them
/// as its own transform and velocity.
/// </summary>
public class Collider2dEx : Collider2d
{
    private Transform2d _transform = Transform2d.Identity;
    private Vector2 _velocity;

    public Collider2dEx(IOwner owner) : base(owner) { }

    /// <summary>Plain replacement, no refresh.</summary>
    public new Transform2d Transform
    {
        get => _transform;
        set => _transform = value;
    }

    /// <summary>Setting it moves the collider instantly: the bounds refresh and the previous position is forgotten.</summary>
    public new Vector2 Position
    {
        get => _transform.Position;
        set
        {
            _transform.Position = value;
            RefreshBounds();
            _ResetPrevPos();
        }
    }

    public new float Rotation
    {
        get => _transform.Rotation;
        set
        {
            _transform.Rotation = value;
            RefreshBounds();
        }
    }

    public new Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Moves by velocity times dt, then slows by friction times dt (stopping rather than reversing). A step of 0 or less changes nothing.</summary>
    public void Integrate(float dt, float friction)
    {
        if (!(dt > 0f)) return;
        _transform.Position += _velocity * dt;
        RefreshBounds();
        if (friction > 0f)
        {
            float speed = _velocity.Length();
            float loss = dt * friction;
            _velocity = speed > loss ? _velocity / speed * (speed - loss) : Vector2.Zero;
        }
    }
}
