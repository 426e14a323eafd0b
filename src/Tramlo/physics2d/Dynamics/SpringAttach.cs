using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// Hangs its object off <see cref="_parent"/> on three damped springs: one on the length L of the arm,
/// one on each of two angles that tilt it (a1 about the parent's right axis, towards −z; a2 towards +x).
/// Each update measures how the parent moved, applies the opposite of that motion to the springs as
/// inertial forces, advances and clamps them, and places the object at the arm's end, turned to follow
/// it. The arm's end in the parent's space is (L sin a2, L cos a2 cos a1, −L cos a2 sin a1).
/// It updates once per fixed step, or only through <see cref="ManualUpdate"/> when set to.
/// </summary>
public class SpringAttach : Component
{
    public const float kDefaultMass = 1.0f;
    public const float kDefaultSpring = 80.0f;
    public const float kDefaultDamping = 20.0f;

    private const float _cDegToRad = 0.017453292f;
    /// <summary>An arm shorter than this (squared) has no direction to turn about.</summary>
    private const float _cMinArmLengthSqr = 1e-10f;

    public SceneObject? _parent;
    private Vector3 _parentPrevPos;
    private Vector3 _parentPrevVel;
    private Vector3 _parentPrevUp;
    private Vector3 _parentPrevUpVel;
    private float _length;
    private float _angle1;
    private float _angle2;
    public float _restLength;
    public float _minLength;
    public float _maxLength;
    public float _maxAngle1Deg;
    public float _maxAngle2Deg;
    private float _lengthSpeed;
    private float _angle1Speed;
    private float _angle2Speed;
    public float _lengthMass = kDefaultMass;
    public float _angle1Mass = kDefaultMass;
    public float _angle2Mass = kDefaultMass;
    public float _lengthSpringK = kDefaultSpring;
    public float _angle1SpringK = kDefaultSpring;
    public float _angle2SpringK = kDefaultSpring;
    public float _lengthDamping = kDefaultDamping;
    public float _angle1Damping = kDefaultDamping;
    public float _angle2Damping = kDefaultDamping;
    private float _lengthExtForce;
    private float _angle1ExtForce;
    private float _angle2ExtForce;
    public bool _isManualUpdate;

    // ---- Limits and external accelerations (for subclasses) ----

    protected float MaxAngle1 => _maxAngle1Deg * _cDegToRad;

    protected float MaxAngle2 => _maxAngle2Deg * _cDegToRad;

    protected float _lengthExtAccel { get => _lengthExtForce / _lengthMass; set => _lengthExtForce = _lengthMass * value; }

    protected float _angle1ExtAccel { get => _angle1ExtForce / _angle1Mass; set => _angle1ExtForce = _angle1Mass * value; }

    protected float _angle2ExtAccel { get => _angle2ExtForce / _angle2Mass; set => _angle2ExtForce = _angle2Mass * value; }

    public bool IsManualUpdate { set => _isManualUpdate = value; }

    // ---- The arm ----

    private Transform? ParentTransform => _parent is { } p && p.IsAlive() ? p.Transform : null;

    /// <summary>The arm's end in the parent's space; writing it sets the length and both angles (then the limits hold them).</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var c2 = MathF.Cos(_angle2);
            return new Vector3(_length * MathF.Sin(_angle2), _length * c2 * MathF.Cos(_angle1), -_length * c2 * MathF.Sin(_angle1));
        }
        set
        {
            _length = value.Length();
            _angle1 = MathF.Atan2(-value.Z, value.Y);
            _angle2 = MathF.Atan2(value.X, MathF.Sqrt(value.Y * value.Y + value.Z * value.Z));
            EnforceLimits();
        }
    }

    /// <summary>The arm's end in the world; the origin without a parent.</summary>
    public Vector3 Position
    {
        get => ParentTransform is { } t ? t.TransformPoint(LocalPosition) : Vector3.Zero;
        set => LocalPosition = ParentTransform is { } t ? t.InverseTransformPoint(value) : Vector3.Zero;
    }

    /// <summary>The arm's direction in the world (world up without a parent).</summary>
    public Vector3 UpAxis => ParentTransform is { } t ? t.TransformDirection(LocalLengthDir) : VectorMath.Up;

    /// <summary>The axis angle 2 tilts the arm towards, in the world (world forward without a parent).</summary>
    public Vector3 FwdAxis => ParentTransform is { } t ? t.TransformDirection(LocalAngle2Axis) : VectorMath.Forward;

    /// <summary>The arm end's velocity in the parent's space. Writing it along an arm of no length sets no angle speed (it has no direction to turn).</summary>
    public Vector3 LocalVelocity
    {
        get => LocalLengthVel + Vector3.Cross(LocalPosition, LocalAngleVel);
        set
        {
            LocalLengthVel = value;
            var p = LocalPosition;
            var lengthSqr = Vector3.Dot(p, p);
            var w = lengthSqr > _cMinArmLengthSqr ? Vector3.Cross(value, p) / lengthSqr : Vector3.Zero;
            LocalAngle1Vel = w;
            LocalAngle2Vel = w;
            EnforceLimits();
        }
    }

    /// <summary>The arm end's velocity in the world (rotation only); zero without a parent.</summary>
    public Vector3 Velocity
    {
        get => ParentTransform is { } t ? t.TransformDirection(LocalVelocity) : Vector3.Zero;
        set => LocalVelocity = ParentTransform is { } t ? t.InverseTransformDirection(value) : Vector3.Zero;
    }

    internal Vector3 LocalLengthDir => VectorMath.SafeNormalize(LocalPosition);

    internal Vector3 LocalAngle1Axis => VectorMath.Right;

    internal Vector3 LocalAngle2Axis
    {
        get
        {
            var p = LocalPosition;
            return VectorMath.SafeNormalize(new Vector3(0f, -p.Z, p.Y));
        }
    }

    internal Vector3 LocalLengthVel
    {
        get => _lengthSpeed * LocalLengthDir;
        set => _lengthSpeed = Vector3.Dot(value, LocalLengthDir);
    }

    internal Vector3 LocalAngle1Vel
    {
        get => _angle1Speed * LocalAngle1Axis;
        set => _angle1Speed = Vector3.Dot(value, LocalAngle1Axis);
    }

    internal Vector3 LocalAngle2Vel
    {
        get => _angle2Speed * LocalAngle2Axis;
        set => _angle2Speed = Vector3.Dot(value, LocalAngle2Axis);
    }

    internal Vector3 LocalAngleVel
    {
        get => LocalAngle1Vel + LocalAngle2Vel;
        set
        {
            LocalAngle1Vel = value;
            LocalAngle2Vel = value;
        }
    }

    // ---- Operations ----

    /// <summary>Adds a world-space acceleration to the forces of the next step.</summary>
    public void AddAcceleration(Vector3 accel) => AddInertialForces(Transform.InverseTransformDirection(accel));

    /// <summary>One update of <paramref name="dt"/> seconds, only for a component set to manual update.</summary>
    public void ManualUpdate(float dt)
    {
        if (!_isManualUpdate)
        {
            Log.Error("[SpringAttach] Not set to manual update", this);
            return;
        }
        InternalUpdate(dt);
    }

    protected override void FixedStep()
    {
        if (!_isManualUpdate) InternalUpdate(Clock.FixedDeltaTime);
    }

    protected override void OnEnabled()
    {
        if (ParentTransform != null) _parent!.SendMessage("OnSpringAttachEnable", this, EMessageMode.DontRequireReceiver);
    }

    protected override void OnDisabled()
    {
        if (ParentTransform != null) _parent!.SendMessage("OnSpringAttachDisable", this, EMessageMode.DontRequireReceiver);
    }

    /// <summary>Measures the parent's motion, advances the springs and places the object. A step of no time changes nothing.</summary>
    internal void InternalUpdate(float dt)
    {
        if (!(dt > 0f)) return;
        UpdateParentMotion(dt);
        Step(dt);
        UpdateTransform();
    }

    /// <summary>The parent's acceleration and the angular acceleration of its up axis, applied opposite to the springs.</summary>
    internal void UpdateParentMotion(float dt)
    {
        var parent = ParentTransform;
        var p = parent?.Position ?? _parentPrevPos; // a parent that is gone stands still from then on
        var v = (p - _parentPrevPos) / dt;
        var acc = (v - _parentPrevVel) / dt;
        AddInertialForces(Transform.InverseTransformDirection(-acc));
        _parentPrevPos = p;
        _parentPrevVel = v;

        var u = parent?.Up ?? _parentPrevUp;
        var k = Vector3.Cross(u, _parentPrevUp);
        var w = MathF.Asin(MathF.Min(k.Length(), 1f)) * VectorMath.SafeNormalize(k) / dt;
        var b = Transform.InverseTransformDirection(-((w - _parentPrevUpVel) / dt));
        _angle1ExtForce += _angle1Mass * Vector3.Dot(b, LocalAngle1Axis);
        _angle2ExtForce += _angle2Mass * Vector3.Dot(b, LocalAngle2Axis);
        _parentPrevUp = u;
        _parentPrevUpVel = w;
    }

    /// <summary>Advances the three springs by one step, clears the external forces and enforces the limits.</summary>
    internal void Step(float dt)
    {
        var x = _length - _restLength;
        MathHelper.StepSpring(ref x, ref _lengthSpeed, _lengthSpringK, _lengthDamping, _lengthExtForce, _lengthMass, dt);
        _length = _restLength + x;
        MathHelper.StepSpring(ref _angle1, ref _angle1Speed, _angle1SpringK, _angle1Damping, _angle1ExtForce, _angle1Mass, dt);
        MathHelper.StepSpring(ref _angle2, ref _angle2Speed, _angle2SpringK, _angle2Damping, _angle2ExtForce, _angle2Mass, dt);
        _lengthExtForce = _angle1ExtForce = _angle2ExtForce = 0f;
        EnforceLimits();
    }

    /// <summary>
    /// Clamps the length into [min, max] (the maximum wins when they cross) keeping its speed, and each
    /// angle into ±its limit, stopping a speed that pushes further out.
    /// </summary>
    internal void EnforceLimits()
    {
        if (_length < _minLength) _length = _minLength;
        if (_length > _maxLength) _length = _maxLength;
        ClampAngle(ref _angle1, ref _angle1Speed, MaxAngle1);
        ClampAngle(ref _angle2, ref _angle2Speed, MaxAngle2);
    }

    /// <summary>Places the object at the arm's end, its up axis along the arm and its forward along angle 2's axis.</summary>
    internal void UpdateTransform()
    {
        Transform.Position = Position;
        Transform.Rotation = VectorMath.LookRotation(FwdAxis, UpAxis);
    }

    /// <summary>Adds the spring forces of an acceleration given in this object's own space.</summary>
    private void AddInertialForces(Vector3 a)
    {
        var c = Vector3.Cross(a, LocalPosition);
        _lengthExtForce += _lengthMass * Vector3.Dot(a, LocalLengthDir);
        _angle1ExtForce += _angle1Mass * Vector3.Dot(c, LocalAngle1Axis);
        _angle2ExtForce += _angle2Mass * Vector3.Dot(c, LocalAngle2Axis);
    }

    private static void ClampAngle(ref float angle, ref float speed, float max)
    {
        if (angle > max)
        {
            angle = max;
            if (speed > 0f) speed = 0f;
        }
        else if (angle < -max)
        {
            angle = -max;
            if (speed < 0f) speed = 0f;
        }
    }
}
