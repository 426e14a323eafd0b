using System.Numerics;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// A 3D rigid body as plain data: mass and a diagonal inertia (sphere, cylinder or box), position and
/// rotation, linear and world-space angular velocity, and damping given as half-lives. Forces and
/// impulses change the velocities at once; <see cref="Update"/> damps and moves with them. Every field
/// starts at zero, the rotation too (the all-zero quaternion turns every vector into zero), so an owner
/// sets mass, inertia and rotation before use. A mass or moment of 0 is immovable about that part.
/// </summary>
public sealed class RigidBody3d
{
    private float _mass;
    private float _invMass;
    private Vector3 _angMass;
    private Vector3 _invAngMass;
    private Vector3 _pos;
    private Quaternion _rot;
    private Quaternion _invRot;
    private Vector3 _linVel;
    private Vector3 _angVel;
    private float _linLambda;
    private float _angLambda;

    public float Mass => _mass;

    public Vector3 Position { get => _pos; set => _pos = value; }

    public Quaternion Rotation { get => _rot; set => _SetRotation(value); }

    public Vector3 Velocity { get => _linVel; set => _linVel = value; }

    public Vector3 AngularVelocity { get => _angVel; set => _angVel = value; }

    /// <summary>Half-life of the linear velocity, s; 0 or less means no damping.</summary>
    public float LinearLambda { get => _linLambda; set => _linLambda = value; }

    /// <summary>Half-life of the angular velocity, s; 0 or less means no damping.</summary>
    public float AngularLambda { get => _angLambda; set => _angLambda = value; }

    internal void _SetPosition(Vector3 pos) => _pos = pos;

    internal void _SetRotation(Quaternion rot)
    {
        _rot = rot;
        _invRot = Quaternion.Inverse(rot);
    }

    internal void _SetLinearVelocity(Vector3 vel) => _linVel = vel;

    internal void _SetAngularVelocity(Vector3 vel) => _angVel = vel;

    /// <summary>Stores the mass clamped to 0 or more, and its inverse (0 for a mass of 0).</summary>
    internal void _SetMass(float mass)
    {
        _mass = mass > 0f ? mass : 0f;
        _invMass = _mass > 0f ? 1f / _mass : 0f;
    }

    /// <summary>Stores the principal moments clamped to 0 or more, and their inverses (0 for a zero moment).</summary>
    internal void _SetAngularMass(Vector3 angMass)
    {
        _angMass = new Vector3(Clamp(angMass.X), Clamp(angMass.Y), Clamp(angMass.Z));
        _invAngMass = new Vector3(Inverse(_angMass.X), Inverse(_angMass.Y), Inverse(_angMass.Z));
    }

    public void SetSphereMass(float mass, float radius)
    {
        var i = 0.4f * mass * radius * radius;
        _SetMass(mass);
        _SetAngularMass(new Vector3(i, i, i));
    }

    /// <summary>A solid cylinder whose axis is the local z axis.</summary>
    public void SetCylinderMass(float mass, float radius, float height)
    {
        var across = mass / 12f * (3f * radius * radius + height * height);
        _SetMass(mass);
        _SetAngularMass(new Vector3(across, across, 0.5f * mass * radius * radius));
    }

    public void SetBoxMass(float mass, float width, float height, float depth)
    {
        var k = mass / 12f;
        _SetMass(mass);
        _SetAngularMass(new Vector3(k * (height * height + depth * depth), k * (width * width + depth * depth), k * (width * width + height * height)));
    }

    public void ApplyAccel(Vector3 accel, float dt) => _linVel += accel * dt;

    public void ApplyForce(Vector3 force, float dt) => _linVel += force * _invMass * dt;

    public void ApplyForceAtPosition(Vector3 force, Vector3 forcePos, float dt)
    {
        ApplyForce(force, dt);
        _angVel += dt * ApplyInverseInertia(Vector3.Cross(forcePos - _pos, force));
    }

    public void ApplyImpulse(Vector3 impulse) => _linVel += impulse * _invMass;

    public void ApplyImpulseAtPosition(Vector3 impulse, Vector3 impulsePos)
    {
        ApplyImpulse(impulse);
        _angVel += ApplyInverseInertia(Vector3.Cross(impulsePos - _pos, impulse));
    }

    public void ApplyAngularAccel(Vector3 accel, float dt) => _angVel += accel * dt;

    public void ApplyTorque(Vector3 torque, float dt) => _angVel += dt * ApplyInverseInertia(torque);

    public void ApplyAngularImpulse(Vector3 impulse) => _angVel += ApplyInverseInertia(impulse);

    public Vector3 GetVelocityAtPosition(Vector3 velocityPos) => _linVel + Vector3.Cross(_angVel, velocityPos - _pos);

    /// <summary>Damps the velocities by their half-lives, then moves and turns with them. A step of no time changes nothing.</summary>
    public void Update(float dt)
    {
        if (!(dt > 0f)) return;
        if (_linLambda > 0f) _linVel /= MathF.Pow(2f, dt / _linLambda);
        if (_angLambda > 0f) _angVel /= MathF.Pow(2f, dt / _angLambda);
        _pos += _linVel * dt;
        var w = _angVel.Length();
        if (w > 0f)
        {
            // The turn is a world-space one, so it goes on the left.
            _SetRotation(Quaternion.CreateFromAxisAngle(_angVel / w, w * dt) * _rot);
        }
    }

    /// <summary>R (I⁻¹ ⊙ R⁻¹ v): a world-space torque or angular impulse as a change of angular velocity.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v) => Vector3.Transform(_invAngMass * Vector3.Transform(v, _invRot), _rot);

    /// <summary>
    /// Resolves one contact: pushes the bodies apart along <paramref name="contactNorm"/> (which points
    /// from B towards A) by the penetration, the lighter one more, then applies a restitution impulse
    /// and a friction impulse no larger than <paramref name="friction"/> times it at the contact point.
    /// Two immovable bodies are left as they are.
    /// </summary>
    public static void DoCollisionResponse(RigidBody3d bodyA, RigidBody3d bodyB, Vector3 contactNorm, Vector3 contactPos, float contactPen, float bounce, float friction)
    {
        if (!Separate(bodyA, bodyB, contactNorm, contactPen, out var moveB)) return;
        ResolvePoint(bodyA, bodyB, contactNorm, contactPos - moveB * contactNorm, bounce, friction, 1f);
    }

    /// <summary>
    /// Resolves a contact of several points: one separation, then each of the first
    /// <paramref name="numContactPoints"/> points in order (each moved in the caller's array with body B)
    /// with its share of the impulse. A count beyond the array is taken as the array's length.
    /// </summary>
    public static void DoCollisionResponse2(RigidBody3d bodyA, RigidBody3d bodyB, Vector3 contactNorm, Vector3[] contactPoints, int numContactPoints,
        float contactPen, float bounce, float friction)
    {
        if (contactPoints == null) return;
        var count = Math.Min(numContactPoints, contactPoints.Length);
        if (count <= 0) return;
        if (!Separate(bodyA, bodyB, contactNorm, contactPen, out var moveB)) return;
        var scale = 1f / count;
        for (var i = 0; i < count; i++)
        {
            contactPoints[i] -= moveB * contactNorm;
            ResolvePoint(bodyA, bodyB, contactNorm, contactPoints[i], bounce, friction, scale);
        }
    }

    private static bool Separate(RigidBody3d a, RigidBody3d b, Vector3 n, float pen, out float moveB)
    {
        moveB = 0f;
        var invMassSum = a._invMass + b._invMass;
        if (!(pen >= 0f) || !(invMassSum > 0f)) return false;
        var s = pen * a._invMass / invMassSum;
        a._pos += s * n;
        moveB = pen - s;
        b._pos -= moveB * n;
        return true;
    }

    private static void ResolvePoint(RigidBody3d a, RigidBody3d b, Vector3 n, Vector3 p, float bounce, float friction, float scale)
    {
        var v = a.GetVelocityAtPosition(p) - b.GetVelocityAtPosition(p);
        var vn = Vector3.Dot(v, n);
        if (vn >= 0f) return; // separating or resting
        var j = _CalculateRequiredImpulse(a, b, v, n, p, -vn * bounce, scale);
        a.ApplyImpulseAtPosition(j * n, p);
        b.ApplyImpulseAtPosition(-j * n, p);

        var v2 = a.GetVelocityAtPosition(p) - b.GetVelocityAtPosition(p);
        var t = -FloatMath.SafeNormalize(v2 - Vector3.Dot(v2, n) * n);
        var limit = MathF.Abs(j * friction);
        var jt = Math.Clamp(_CalculateRequiredImpulse(a, b, v2, t, p, 0f, scale), -limit, limit);
        a.ApplyImpulseAtPosition(jt * t, p);
        b.ApplyImpulseAtPosition(-jt * t, p);
    }

    /// <summary>
    /// The impulse along <paramref name="d"/> at <paramref name="p"/> (on A, its opposite on B) that turns
    /// the relative velocity's part along d into <paramref name="want"/>, times <paramref name="scale"/>;
    /// 0 when neither body can respond along d.
    /// </summary>
    internal static float _CalculateRequiredImpulse(RigidBody3d a, RigidBody3d b, Vector3 v, Vector3 d, Vector3 p, float want, float scale)
    {
        var kA = Vector3.Cross(a._pos - p, d);
        var kB = Vector3.Cross(b._pos - p, d);
        var denominator = a._invMass + b._invMass + Vector3.Dot(kA, a.ApplyInverseInertia(kA)) + Vector3.Dot(kB, b.ApplyInverseInertia(kB));
        if (!(denominator > 0f)) return 0f;
        return (want - Vector3.Dot(v, d)) * scale / denominator;
    }

    private static float Clamp(float moment) => moment > 0f ? moment : 0f;

    private static float Inverse(float moment) => moment > 0f ? 1f / moment : 0f;
}
