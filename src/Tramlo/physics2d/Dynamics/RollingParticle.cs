using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// The point-mass model of a wheel or ball rolling on a ground plane: a rigid frame, a velocity and a
/// roll speed of the rim along the forward axis. Slip (ground velocity minus rim velocity) switches
/// between rolling and slipping with hysteresis; friction at the contact, limited by the normal force
/// the ground last exerted, turns slip into a force on the body and an opposite one on the rim.
/// The owner calls the operations from its own physics step in the order it needs.
/// </summary>
/// <remarks>
/// A slip-state lock is a nesting count: compound operations raise it at their start and lower it at
/// their end, and the slip state is re-evaluated once, when the outermost one ends. A step of no time
/// or a mass of 0 or less changes nothing where the step or the mass would be divided by.
/// </remarks>
public sealed partial class RollingParticle
{
    /// <summary>How long the particle may travel with <paramref name="velocity"/> out of <paramref name="timeLeft"/>, and the velocity to go on with after that.</summary>
    public delegate float SafeTimeDelegate(Vector3 position, Vector3 velocity, float timeLeft, out Vector3 newVelocity);

    private const float _cQuaternionEqualDot = 0.999999f;
    private const float _cRestoreTolerance = 1e-4f;

    private SimpleTransform _transform;
    private Plane3 _groundPlane = new(Vector3.UnitY, 0f);
    private Vector3 _gravity = new(0f, -9.8f, 0f);
    private Vector3 _velocity;
    private float _rollSpeed;
    public float _mass = 1f;
    public float _startSlipSpeed = 0.1f;
    public float _stopSlipSpeed = 0.01f;
    public float _staticFriction = 3f;
    public float _dynamicFriction = 2f;
    public float _groundDrag;
    private bool _isLocked;
    private bool _isSlipping;
    private int _numSlippingStateLocks;
    private bool _isOnGround;
    private float _onGroundTolerance;
    private bool _isAirAllowed;
    private Vector3 _groundImpulse;
    private Vector3 _wallImpulse;
    private Vector3 _frictionImpulse;
    private readonly List<Wall> _walls = new();

    public RollingParticle()
    {
        _transform = new SimpleTransform(Vector3.Zero, Quaternion.Identity);
    }

    // ---- Properties ----

    public Vector3 _groundPlaneNormal
    {
        get => _groundPlane.Normal;
        set => _groundPlane = _groundPlane with { Normal = value };
    }

    public float _groundPlaneDistance
    {
        get => _groundPlane.Distance;
        set => _groundPlane = _groundPlane with { Distance = value };
    }

    /// <summary>1 / mass; 0 for a mass of 0 or less, which no force moves.</summary>
    public float _invMass => _mass > 0f ? 1f / _mass : 0f;

    public bool IsSlipping => _isSlipping;

    public bool _isSlippingStateLocked => _numSlippingStateLocks > 0;

    /// <summary>True raises the lock count; false lowers it (not below 0) and re-evaluates the slip state when it reaches 0.</summary>
    public bool _lockSlippingState
    {
        set
        {
            if (value) BeginLock();
            else EndLock();
        }
    }

    public bool IsOnGround { get => _isOnGround; set => _isOnGround = value; }

    public float OnGroundTolerance { set => _onGroundTolerance = value; }

    public bool IsAirAllowed { get => _isAirAllowed; set => _isAirAllowed = value; }

    /// <summary>The ground's last velocity change with the mass: an impulse, N·s.</summary>
    public Vector3 groundImpulse => _mass * _groundImpulse;

    public Vector3 wallImpulse => _wallImpulse;

    public Vector3 collisionImpulse => groundImpulse + wallImpulse;

    public Vector3 frictionImpulse => _frictionImpulse;

    public float Mass { get => _mass; set => _mass = value; }

    public Vector3 Position { get => _transform.position; set => _transform.position = value; }

    public Quaternion Rotation
    {
        get => _transform.rotation;
        set
        {
            BeginLock();
            _transform.rotation = value;
            EndLock();
        }
    }

    public Vector3 TransformRight => _transform.right;

    /// <summary>Turns the particle so its up axis is the value, turning the heading as little as possible.
    /// A value without direction leaves the rotation as it is.</summary>
    public Vector3 TransformUp
    {
        get => _transform.up;
        set
        {
            var forward = Vector3.Cross(_transform.right, value);
            if (VectorMath.SafeNormalize(forward) == Vector3.Zero || VectorMath.SafeNormalize(value) == Vector3.Zero) return;
            Rotation = VectorMath.LookRotation(forward, value);
        }
    }

    /// <summary>Turns the particle about its up axis to face the value flattened across it. A value along
    /// the up axis (or without length) has no heading and leaves the rotation as it is.</summary>
    public Vector3 TransformForward
    {
        get => _transform.forward;
        set
        {
            var up = _transform.up;
            var forward = Vector3.Cross(Vector3.Cross(up, value), up);
            if (VectorMath.SafeNormalize(forward) == Vector3.Zero) return;
            Rotation = VectorMath.LookRotation(forward, up);
        }
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            BeginLock();
            _velocity = value;
            EndLock();
        }
    }

    public float RollSpeed
    {
        get => _rollSpeed;
        set
        {
            BeginLock();
            _rollSpeed = value;
            EndLock();
        }
    }

    /// <summary>The velocity across the ground: without its part along the up axis.</summary>
    public Vector3 GroundVelocity
    {
        get => MathHelper.ClipVector3(_velocity, _transform.up);
        set
        {
            var up = _transform.up;
            Velocity = MathHelper.ProjectVector3(_velocity, up) + MathHelper.ClipVector3(value, up);
        }
    }

    public Vector3 RollVelocity => _rollSpeed * _transform.forward;

    public Vector3 SlipVelocity => GroundVelocity - RollVelocity;

    /// <summary>A locked wheel takes no roll force; locking it stops the rim.</summary>
    public bool IsLocked
    {
        get => _isLocked;
        set
        {
            _isLocked = value;
            if (value) RollSpeed = 0f;
        }
    }

    public Vector3 Gravity { get => _gravity; set => _gravity = value; }

    // ---- Slip state ----

    private void BeginLock() => _numSlippingStateLocks++;

    private void EndLock()
    {
        if (_numSlippingStateLocks > 0) _numSlippingStateLocks--;
        if (_numSlippingStateLocks == 0) CheckSlipping();
    }

    /// <summary>Re-evaluates the slip state (nothing while locked): a slipping particle rolls again at or below the stop speed, a rolling one slips above the start speed.</summary>
    public void CheckSlipping()
    {
        if (_numSlippingStateLocks > 0) return;
        var s = SlipVelocity.Length();
        if (_isSlipping)
        {
            if (s <= _stopSlipSpeed) _isSlipping = false;
        }
        else if (s > _startSlipSpeed)
        {
            _isSlipping = true;
        }
    }

    // ---- Friction and forces ----

    /// <summary>The largest friction force available: the coefficient times the normal force the ground last gave (0 when it pulled down, or for a step of no time).</summary>
    public float CalculateFrictionMagnitude(bool isSlipping, float dt)
    {
        if (!(dt > 0f)) return 0f;
        var mu = isSlipping ? _dynamicFriction : _staticFriction;
        return MathF.Max(mu * _mass * Vector3.Dot(_groundImpulse, _transform.up) / dt, 0f);
    }

    /// <summary>The friction step: a force against the slip on the body and its opposite on the rim (see the class remarks for the limits).</summary>
    public void DoFriction(float dt)
    {
        if (!_isOnGround || !CanStep(dt)) return;
        var s = SlipVelocity;
        var d = -VectorMath.SafeNormalize(s);
        var fMax = CalculateFrictionMagnitude(_isSlipping, dt);
        Vector3 force;
        if (_isLocked)
        {
            // The body alone can close at most the whole slip in one step.
            force = MathF.Min(fMax, _mass * s.Length() / dt) * d;
        }
        else
        {
            var forward = _transform.forward;
            var right = _transform.right;
            var f = fMax * d;
            // The forward limit is half the side limit: the forward force also acts, opposite, on the rim.
            var a = Limit(Vector3.Dot(f, forward), _mass * MathF.Abs(Vector3.Dot(s, forward)) / (2f * dt));
            var b = Limit(Vector3.Dot(f, right), _mass * MathF.Abs(Vector3.Dot(s, right)) / dt);
            force = a * forward + b * right;
        }
        BeginLock();
        ApplyForce(force, dt, true);
        ApplyRollForce(-force, dt);
        EndLock();
        _frictionImpulse = force * dt;
    }

    public void ApplyForce(Vector3 force, float dt, bool isUseMass)
    {
        if (!(dt > 0f) || isUseMass && !(_mass > 0f)) return;
        Velocity = _velocity + force * dt * (isUseMass ? _invMass : 1f);
    }

    public void ApplyImpulse(Vector3 impulse, bool isUseMass)
    {
        if (isUseMass && !(_mass > 0f)) return;
        Velocity = _velocity + impulse * (isUseMass ? _invMass : 1f);
    }

    /// <summary>A velocity change that the ground gives, remembered for the friction limit.</summary>
    public void ApplyGroundImpulse(Vector3 impulse, bool isUseMass)
    {
        if (isUseMass && !(_mass > 0f)) return;
        var dv = impulse * (isUseMass ? _invMass : 1f);
        Velocity = _velocity + dv;
        _groundImpulse += dv;
    }

    /// <summary>Spins the rim (nothing for a locked wheel) and passes the change of slip to the body as far as friction allows.</summary>
    public void ApplyRollForce(float force, float dt)
    {
        if (_isLocked || !CanStep(dt)) return;
        BeginLock();
        var oldSlip = SlipVelocity;
        RollSpeed = _rollSpeed + force * dt / _mass;
        AttemptRestoreSlipVelocity(oldSlip, _isSlipping, dt);
        EndLock();
    }

    public void ApplyRollForce(Vector3 force, float dt) => ApplyRollForce(Vector3.Dot(force, _transform.forward), dt);

    /// <summary>
    /// Pushes the body with the force that would give back the slip <paramref name="oldSlipVel"/> in this
    /// step, no larger than the friction of <paramref name="wasSlipping"/> allows. Off the ground nothing happens.
    /// </summary>
    public void AttemptRestoreSlipVelocity(Vector3 oldSlipVel, bool wasSlipping, float dt)
    {
        if (!_isOnGround || !CanStep(dt)) return;
        var delta = SlipVelocity - oldSlipVel;
        var force = -delta * _mass / dt;
        var limit = CalculateFrictionMagnitude(wasSlipping, dt);
        var size = force.Length();
        ApplyForce(MathF.Min(size, limit) * VectorMath.SafeNormalize(force), dt, true);
        if (size <= limit && (SlipVelocity - oldSlipVel).Length() > _cRestoreTolerance) Log.Warning("CC: Not same!");
    }

    /// <summary>Brakes the rim by at most <paramref name="force"/>, never past a stop.</summary>
    public void ApplyBrakeForce(float force, float dt)
    {
        if (!CanStep(dt)) return;
        var stop = _mass * (-_rollSpeed / dt);
        var applied = _rollSpeed == 0f ? 0f : MathF.Min(force, MathF.Abs(stop)) * VectorMath.Sign(stop);
        ApplyRollForce(applied, dt);
    }

    // ---- Motion and ground ----

    /// <summary>
    /// Ground drag (on the ground), then gravity along the up axis, then the motion: all at once, or in
    /// the sub-steps that <paramref name="safeTimeCallback"/> chooses. Velocity is updated before position.
    /// </summary>
    public void IntegratePosition(float dt, SafeTimeDelegate? safeTimeCallback)
    {
        if (!CanStep(dt)) return;
        if (_isOnGround)
        {
            var vg = GroundVelocity;
            ApplyForce(-(_groundDrag * vg.LengthSquared()) * VectorMath.SafeNormalize(vg), dt, true);
        }
        // Only gravity's part along the particle's own up axis: on a slope the ground takes the rest.
        Velocity = _velocity + MathHelper.ProjectVector3(_gravity, _transform.up) * dt;
        if (safeTimeCallback == null)
        {
            _transform.position += _velocity * dt;
            return;
        }
        BeginLock();
        var timeLeft = dt;
        while (timeLeft > 0f)
        {
            var step = safeTimeCallback(_transform.position, _velocity, timeLeft, out var newVelocity);
            if (!(step > 0f) || !float.IsFinite(step))
            {
                // A step that is not positive would never use the time up.
                Log.Warning("[RollingParticle] The safe-time callback answered " + Geometry2d.Format(step) + "; the time left is taken in one step");
                step = timeLeft;
            }
            else if (step > timeLeft)
            {
                step = timeLeft;
            }
            _transform.position += _velocity * step;
            Velocity = newVelocity;
            timeLeft -= step;
        }
        EndLock();
    }

    /// <summary>Stands the particle up on the ground plane's normal and keeps it on the plane (or, with air allowed, above it), removing the velocity into it.</summary>
    public void EnforceGroundPlane(bool isAirAllowed)
    {
        BeginLock();
        var n = _groundPlane.Normal;
        var velocityOnEntry = _velocity;
        TransformUp = n;
        var h = Vector3.Dot(_transform.position, n) - _groundPlane.Distance;
        if (h < 0f || !isAirAllowed)
        {
            _transform.position -= h * n;
            if (Vector3.Dot(velocityOnEntry, n) < 0f || !isAirAllowed)
            {
                var vg = GroundVelocity;
                _groundImpulse = vg - _velocity;
                Velocity = vg;
            }
        }
        EndLock();
    }

    /// <summary>Takes a new ground plane and decides whether the particle stands on it.</summary>
    public void DoGroundCollision(Plane3 groundPlane, float dt)
    {
        _groundPlane = groundPlane;
        if (_isAirAllowed)
        {
            _isOnGround = Vector3.Dot(_transform.position, groundPlane.Normal) <= groundPlane.Distance + _onGroundTolerance;
            if (_isOnGround) EnforceGroundPlane(true);
            return;
        }
        EnforceGroundPlane(false);
        _isOnGround = true;
    }

    /// <summary>Turns the particle (nothing when the rotation is already this one), optionally keeping its slip as friction allows.</summary>
    public void SetRotation(Quaternion newRot, bool isWantRestoreSlipVel, float dt)
    {
        if (Quaternion.Dot(newRot, _transform.rotation) > _cQuaternionEqualDot) return;
        BeginLock();
        var oldSlip = SlipVelocity;
        Rotation = newRot;
        if (isWantRestoreSlipVel) AttemptRestoreSlipVelocity(oldSlip, _isSlipping, dt);
        EndLock();
    }

    /// <summary>A step of time over a positive mass: only then may the step and the mass be divided by.</summary>
    private bool CanStep(float dt) => dt > 0f && _mass > 0f;

    private static float Limit(float value, float limit) => MathF.Abs(value) <= limit ? value : VectorMath.Sign(value) * limit;
}
