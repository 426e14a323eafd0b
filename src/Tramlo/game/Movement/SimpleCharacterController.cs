using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// A keyboard-driven character on the object's character mover: it accelerates towards the pressed
/// direction (four times the speed while left shift is held), jumps from the ground, turns smoothly
/// to face the way it moves, is damped along the ground and falls under the world's gravity.
/// </summary>
public class SimpleCharacterController : Component
{
    public const float GROUNDED_GRAVITY = -1f;
    public const float SQR_MIN_MOVE_SPEED = 1.1f;
    public const float RUN_FACTOR = 4f;

    public float _moveSpeed = 6f;
    /// <summary>Directions are taken in this transform's frame (world directions without it).</summary>
    public Transform? _movementRelativeTransform;
    public Vector3 _relativeForward = VectorMath.Forward;
    public Vector3 _relativeRight = VectorMath.Right;
    public float _maxGravityVel = 10f;
    public float _acceleration = 10f;
    public float _damping = 0.00001f;
    public float _jumpVel = 8f;
    public float _rotTime = 0.05f;

    protected internal CharacterMover? _characterController;
    protected internal InputFacade _input = new SimpleInput_Keyboard();
    protected internal float _rotVel;
    protected internal Vector3 _velocity;
    protected internal Vector3 _prevPosLocal;

    public Vector3 _pVelocity => _velocity;

    /// <summary>The change of local x and z since the last late frame, per second (0 while the game clock stands).</summary>
    public float _pLocalHorizontalSpeed
    {
        get
        {
            var dt = Clock.DeltaTime;
            if (!(dt > 0f)) return 0f;
            var change = Transform.LocalPosition - _prevPosLocal;
            return new Vector2(change.X, change.Z).Length() / dt;
        }
    }

    private bool Grounded => _characterController.IsAlive() && _characterController!.IsGrounded;

    protected override void OnCreated()
    {
        _characterController = GetComponent<CharacterMover>();
        _prevPosLocal = Transform.LocalPosition;
    }

    protected override void FrameTick()
    {
        var dt = Clock.DeltaTime;
        if (_input != null)
        {
            if (_input.isPressingDirection)
            {
                var pressed = _input.directionPressed;
                var direction = _relativeForward * pressed.Z + _relativeRight * pressed.X;
                Move(direction, _moveSpeed * (Input.GetKey(Key.LeftShift) ? RUN_FACTOR : 1f));
            }
            if (Grounded && _input.GetControlDown(SimpleInputControl.Jump)) Jump();
            if (_input.GetControlDown(SimpleInputControl.Attack)) HandleInput(SimpleInputControl.Attack);
        }

        // Without a way along the ground the character keeps its heading rather than turning to 0.
        var heading = new Vector3(_velocity.X, 0f, _velocity.Z);
        var yaw = VectorMath.ToEuler(Transform.Rotation).Y;
        var targetYaw = VectorMath.SafeNormalize(heading) != Vector3.Zero ? MathF.Atan2(_velocity.X, _velocity.Z) * VectorMath.RAD_TO_DEG : yaw;
        Transform.Rotation = VectorMath.FromEuler(0f, VectorMath.SmoothDampAngle(yaw, targetYaw, ref _rotVel, _rotTime, dt), 0f);

        if (_characterController.IsAlive() && (!Grounded || _velocity.LengthSquared() > SQR_MIN_MOVE_SPEED))
            _characterController!.Move(_velocity * dt);

        var damping = MathF.Pow(_damping, dt);
        _velocity.X *= damping;
        _velocity.Z *= damping;

        if (Grounded) _velocity.Y = GROUNDED_GRAVITY;
        else if (_velocity.Y > -_maxGravityVel) _velocity += WorldPhysics.Gravity * dt;
    }

    protected override void LateFrameTick() => _prevPosLocal = Transform.LocalPosition;

    /// <summary>Speeds the character up along the direction (on the ground plane) towards <paramref name="speed"/>.</summary>
    public void Move(Vector3 direction, float speed)
    {
        if (_movementRelativeTransform != null && _movementRelativeTransform.SceneObject.IsAlive())
            direction = _movementRelativeTransform.TransformDirection(direction);
        direction.Y = 0f;
        direction = VectorMath.SafeNormalize(direction);
        var missing = MathF.Max(0f, speed - Vector3.Dot(_velocity, direction));
        _velocity += direction * missing * Math.Clamp(_acceleration * Clock.DeltaTime, 0f, 1f);
    }

    public virtual void Jump() => _velocity += VectorMath.Up * _jumpVel;

    /// <summary>A hook for the other controls (called with <see cref="SimpleInputControl.Attack"/>); empty in the base.</summary>
    public virtual void HandleInput(SimpleInputControl control) { }
}
