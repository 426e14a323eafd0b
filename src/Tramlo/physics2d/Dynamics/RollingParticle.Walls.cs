using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace KovrinPhysics;

public sealed partial class RollingParticle
{
    /// <summary>A wall plane (normal as given, distance point · normal) and the bounciness of its material.</summary>
    public sealed class Wall
    {
        public Plane3 _plane;
        public float _bounce;
    }

    private const int _cNumWallRays = 5;

    /// <summary>The walls the next wall collision meets; only <see cref="ResetWalls"/> empties it.</summary>
    internal IReadOnlyList<Wall> Walls => _walls;

    public void ResetWalls() => _walls.Clear();

    public void AddWall(Vector3 point, Vector3 normal, float bounce) =>
        _walls.Add(new Wall { _plane = new Plane3(normal, Vector3.Dot(point, normal)), _bounce = bounce });

    public void FindWallsByRaycast(WallCollisionParams parameters) =>
        FindWallsByRaycast(parameters._radius + parameters._extraRadius, parameters._heightAboveGround, parameters._wallCollisionLayerMask);

    /// <summary>
    /// Casts five rays across the ground, from straight ahead to either side of the direction of travel,
    /// and adds a wall for each hit (its normal flattened across the up axis). A particle that moves
    /// along its up axis only, or not at all, has no direction of travel and finds nothing. A hit whose
    /// normal lies along the up axis is ground, not a wall, and is left out.
    /// </summary>
    public void FindWallsByRaycast(float rayLength, float rayStartOffsetY, int wallCollisionLayerMask)
    {
        var up = _transform.up;
        var origin = _transform.position + rayStartOffsetY * up;
        var side = VectorMath.SafeNormalize(Vector3.Cross(up, _velocity));
        var ahead = Vector3.Cross(side, up);
        for (var i = 0; i < _cNumWallRays; i++)
        {
            // -90, -45, 0, 45 and 90 degrees from straight ahead, in this order.
            var angle = (i - 2) * (MathF.PI / 4f);
            var direction = MathF.Sin(angle) * side + MathF.Cos(angle) * ahead;
            if (!Physics.Raycast(origin, direction, rayLength, wallCollisionLayerMask, out var hit)) continue;
            var normal = VectorMath.SafeNormalize(MathHelper.ClipVector3(hit.Normal, up));
            if (normal == Vector3.Zero) continue;
            AddWall(hit.Point, normal, hit.Bounciness);
        }
    }

    /// <summary>
    /// Pushes the particle out of every wall closer than the contact radius and turns its velocity along
    /// the wall (bouncing off it by the wall's bounciness when the parameters say so), passing the push
    /// on to the connected particles. Walls are taken in order, each from what the earlier ones left.
    /// </summary>
    public void DoWallCollision(WallCollisionParams parameters, float dt, RollingParticle[]? connectedParticles)
    {
        _wallImpulse = Vector3.Zero;
        if (parameters == null || !CanStep(dt)) return;
        var cosMax = MathF.Cos(parameters._maxPreserveSpeedAngleDeg * 0.017453292f);
        BeginLock();
        foreach (var wall in _walls)
        {
            var n = wall._plane.Normal;
            var h = Vector3.Dot(_transform.position, n) - parameters._radius - wall._plane.Distance;
            if (h >= 0f) continue;
            _transform.position -= h * n;
            var speed = _velocity.Length();
            if (speed == 0f) continue;
            var up = _transform.up;
            var t = VectorMath.SafeNormalize(Vector3.Cross(n, up));
            var along = Vector3.Dot(_velocity, t);
            var into = Vector3.Dot(_velocity, n);
            // The flag is named the other way round, but configurations use it so: true applies the bounce.
            var bounceTerm = parameters._isIgnoreMaterialBounce ? -into * wall._bounce : 0f;
            var target = along * t + bounceTerm * n;
            var force = _mass * (target - GroundVelocity) / dt;
            _wallImpulse += force * dt;
            if (speed > target.Length() && cosMax < MathF.Abs(along / speed))
            {
                target = VectorMath.SafeNormalize(target) * speed;
                force = _mass * (target - GroundVelocity) / dt;
            }
            ApplyForce(force, dt, true);
            if (connectedParticles != null)
            {
                foreach (var connected in connectedParticles)
                {
                    if (connected == null) continue;
                    var u = VectorMath.SafeNormalize(connected.Position - _transform.position);
                    connected.ApplyForce(Vector3.Dot(force, u) * u, dt, true);
                }
            }
            ApplyForce(n * parameters._extraBounceForce, dt, true);
            if (parameters._isRotateToResultVel) TransformForward = VectorMath.SafeNormalize(target);
        }
        EndLock();
    }
}
