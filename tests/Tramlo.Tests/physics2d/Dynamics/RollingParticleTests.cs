using System.Numerics;
using KovrinPhysics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Physics2D;

[Collection(StaticsCollection.Name)]
public sealed class RollingParticleTests : IDisposable
{
    private const float DT = 0.02f;
    private static readonly Plane3 FLAT = new(Vector3.UnitY, 0f);
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A particle standing on the flat ground, facing +z, that has felt one step of gravity (so the ground's normal force is known).</summary>
    private static RollingParticle OnGround(Vector3 velocity = default, float rollSpeed = 0f)
    {
        var p = new RollingParticle();
        p.IntegratePosition(DT, null);
        p.DoGroundCollision(FLAT, DT);
        p.Velocity = velocity;
        p.RollSpeed = rollSpeed;
        return p;
    }

    private static void Step(RollingParticle p, Plane3 ground, Vector3 ownerForce = default)
    {
        p.DoGroundCollision(ground, DT);
        if (ownerForce != Vector3.Zero) p.ApplyForce(ownerForce, DT, true);
        p.DoFriction(DT);
        p.IntegratePosition(DT, null);
    }

    [Fact]
    public void ANewParticleHasTheStartingValues()
    {
        var p = new RollingParticle();
        Assert.Equal(Quaternion.Identity, p.Rotation);
        Assert.Equal(Vector3.UnitZ, p.TransformForward);
        Assert.Equal(new Vector3(0, -9.8f, 0), p.Gravity);
        Assert.Equal(Vector3.UnitY, p._groundPlaneNormal);
        Assert.Equal(1f, p.Mass);
        Assert.False(p.IsSlipping || p.IsOnGround || p.IsLocked || p._isSlippingStateLocked);
    }

    [Fact]
    public void OnTheGroundTheGroundTakesGravityAndItsVelocityChangeGivesTheNormalForce()
    {
        var p = OnGround();
        Assert.True(p.IsOnGround);
        Assert.Equal(Vector3.Zero, p.Velocity);
        Assert.Equal(0f, p.Position.Y);
        // The ground removed 9.8 m/s² x 0.02 s: a normal force of m g.
        Assert.Equal(9.8f * DT, p.groundImpulse.Y, 5);
        Assert.Equal(3f * 9.8f, p.CalculateFrictionMagnitude(false, DT), 3);
        Assert.Equal(2f * 9.8f, p.CalculateFrictionMagnitude(true, DT), 3);
        Assert.Equal(0f, p.CalculateFrictionMagnitude(true, 0f));
    }

    [Theory]
    [InlineData(10f, 0.5f, false)]
    [InlineData(30f, 0.8f, true)] // each step's gain of 0.098 m/s lifts the slip over 0.1 m/s before friction closes it
    public void OnASlopeGravityAlongTheGroundIsTheOwnersAndTheParticleRollsWithTheClosedFormAcceleration(float slopeDeg, float seconds, bool slips)
    {
        // The ground tilts about x so that it falls towards +z.
        var theta = slopeDeg * VectorMath.DEG_TO_RAD;
        var normal = new Vector3(0, MathF.Cos(theta), MathF.Sin(theta));
        var slope = new Plane3(normal, 0f);
        var p = new RollingParticle();
        var downhill = MathHelper.ClipVector3(p.Gravity, normal); // g sin θ down the slope
        var steps = (int)MathF.Round(seconds / DT);
        for (var i = 0; i < steps; i++) Step(p, slope, p.Mass * downhill);
        p.DoGroundCollision(slope, DT); // the last step's gravity into the ground is taken by it

        Assert.Equal(normal.Y, p.TransformUp.Y, 4); // stood up on the slope
        var expectedSpeed = 9.8f * MathF.Sin(theta) * steps * DT;
        Assert.Equal(expectedSpeed, p.Velocity.Length(), 2);
        Assert.Equal(0f, Vector3.Dot(p.Velocity, normal), 4); // along the ground
        // The rim rolls with it, one step's gain behind: friction closes the forward slip by halves.
        Assert.InRange(expectedSpeed - p.RollSpeed, 0f, downhill.Length() * DT * 1.01f);
        Assert.Equal(slips, p.IsSlipping);

        // Without the owner's push the particle's own gravity (along its up axis) does not roll it.
        var still = new RollingParticle();
        for (var i = 0; i < steps; i++) Step(still, slope);
        still.DoGroundCollision(slope, DT);
        Assert.True(still.Velocity.Length() < 1e-4f, still.Velocity.ToString());
    }

    [Theory]
    [InlineData(false, 0.1f, false)] // rolling: exactly the start speed keeps rolling
    [InlineData(false, 0.1001f, true)]
    [InlineData(true, 0.01f, false)] // slipping: exactly the stop speed rolls again
    [InlineData(true, 0.05f, true)] // inside the band the state holds
    public void TheSlipStateHasHysteresisBetweenTheStartAndStopSpeeds(bool slippingBefore, float slip, bool slippingAfter)
    {
        var p = new RollingParticle();
        if (slippingBefore) p.Velocity = new Vector3(0, 0, 1);
        Assert.Equal(slippingBefore, p.IsSlipping);
        p.Velocity = new Vector3(0, 0, slip);
        Assert.Equal(slippingAfter, p.IsSlipping);
    }

    [Fact]
    public void ALockedBlockReEvaluatesTheSlipStateOnceAtItsEnd()
    {
        var p = new RollingParticle();
        p._lockSlippingState = true;
        p._lockSlippingState = true;
        p.Velocity = new Vector3(0, 0, 5);
        p._lockSlippingState = false;
        Assert.False(p.IsSlipping);
        Assert.True(p._isSlippingStateLocked);
        p._lockSlippingState = false;
        Assert.True(p.IsSlipping);
        p._lockSlippingState = false; // never below 0
        Assert.False(p._isSlippingStateLocked);
        p._lockSlippingState = true;
        Assert.True(p._isSlippingStateLocked);
    }

    [Fact]
    public void WithoutSlipFrictionAppliesNoForce()
    {
        var p = OnGround(new Vector3(0, 0, 3), rollSpeed: 3f);
        p.DoFriction(DT);
        Assert.Equal(Vector3.Zero, p.frictionImpulse);
        Assert.Equal(new Vector3(0, 0, 3), p.Velocity);
        Assert.Equal(3f, p.RollSpeed);
    }

    [Fact]
    public void ASlidingFreeWheelSpinsUpItsRimUntilItRollsWhileTheBodyKeepsItsSpeed()
    {
        // Friction's forward force on the body is passed back to it through the rim, so only the rim changes.
        var p = OnGround(new Vector3(0, 0, 5));
        Assert.True(p.IsSlipping);
        for (var i = 0; i < 40; i++)
        {
            p.DoGroundCollision(FLAT, DT);
            p.DoFriction(DT);
            p.Velocity = MathHelper.ClipVector3(p.Velocity, Vector3.UnitY) + p.Gravity * DT; // gravity without moving, so the normal force stays m g
        }
        p.DoGroundCollision(FLAT, DT);
        Assert.Equal(5f, p.Velocity.Z, 3);
        Assert.Equal(5f, p.RollSpeed, 2);
        Assert.False(p.IsSlipping);
    }

    [Fact]
    public void ALockedWheelTakesNoRollOrBrakeForceAndItsFrictionNeverReversesTheSlip()
    {
        var p = OnGround(new Vector3(0, 0, 0.05f), rollSpeed: 2f);
        p.IsLocked = true;
        Assert.Equal(0f, p.RollSpeed);
        p.ApplyRollForce(100f, DT);
        p.ApplyBrakeForce(100f, DT);
        Assert.Equal(0f, p.RollSpeed);
        p.DoFriction(DT); // 29.4 N available, but 0.05 m/s of slip needs only 2.5 N over the step
        Assert.Equal(0f, p.Velocity.Z, 5);
        Assert.Equal(-0.05f, p.frictionImpulse.Z, 5);
    }

    [Theory]
    [InlineData(4f, 1000f, 0f)] // more than enough: stops exactly at 0
    [InlineData(4f, 50f, 3f)] // 50 N x 0.02 s on 1 kg: 1 m/s less
    [InlineData(-4f, 50f, -3f)] // against a backward spin too
    [InlineData(0f, 50f, 0f)] // nothing to brake
    public void BrakingSlowsTheRimAndNeverReversesIt(float rollSpeed, float brake, float after)
    {
        var p = new RollingParticle { RollSpeed = rollSpeed }; // in the air: nothing passes to the body
        p.ApplyBrakeForce(brake, DT);
        Assert.Equal(after, p.RollSpeed, 5);
    }

    [Fact]
    public void InTheAirOnlyGravityAlongTheTiltedUpAxisActs()
    {
        var p = new RollingParticle { IsAirAllowed = true, Position = new Vector3(0, 5, 0), _groundDrag = 10f };
        p.TransformUp = Vector3.Normalize(new Vector3(1, 1, 0));
        p.Velocity = new Vector3(0, 0, 2);
        p.DoGroundCollision(FLAT, DT);
        Assert.False(p.IsOnGround);
        p.DoFriction(DT);
        p.IntegratePosition(DT, null);
        var alongUp = -9.8f * MathF.Sqrt(0.5f) * DT;
        var expected = new Vector3(0, 0, 2) + alongUp * Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(Vector3.Distance(expected, p.Velocity) < 1e-5f, p.Velocity.ToString()); // no drag, no friction
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0) + expected * DT, p.Position) < 1e-5f);
    }

    [Fact]
    public void WithoutAirAParticleAboveThePlaneIsPutOnItAndLosesItsUpwardSpeed()
    {
        var p = new RollingParticle { Position = new Vector3(1, 2, 3), Velocity = new Vector3(1, 4, 0) };
        p.DoGroundCollision(new Plane3(Vector3.UnitY, 0.5f), DT);
        Assert.True(p.IsOnGround);
        Assert.Equal(new Vector3(1, 0.5f, 3), p.Position);
        Assert.Equal(new Vector3(1, 0, 0), p.Velocity);

        var air = new RollingParticle { IsAirAllowed = true, OnGroundTolerance = 0.1f, Position = new Vector3(0, 0.05f, 0), Velocity = new Vector3(0, 1, 0) };
        air.DoGroundCollision(FLAT, DT);
        Assert.True(air.IsOnGround); // within the tolerance: on the ground, height and upward speed kept
        Assert.Equal(0.05f, air.Position.Y);
        Assert.Equal(1f, air.Velocity.Y);
    }

    [Fact]
    public void GroundDragSlowsByTheSquareOfTheSpeed()
    {
        var p = OnGround(new Vector3(0, 0, 10), rollSpeed: 10f);
        p._groundDrag = 0.5f;
        p.IntegratePosition(DT, null);
        Assert.Equal(10f - 0.5f * 100f * DT, p.Velocity.Z, 4);
    }

    [Fact]
    public void SubStepsFollowTheCallbackAndABadStepTakesTheTimeLeftWithAWarning()
    {
        var p = new RollingParticle { Gravity = Vector3.Zero, Velocity = new Vector3(1, 0, 0) };
        var calls = 0;
        p.IntegratePosition(0.1f, (Vector3 pos, Vector3 vel, float left, out Vector3 next) =>
        {
            calls++;
            next = vel * 2f; // doubles after each sub-step
            return MathF.Min(0.04f, left);
        });
        Assert.Equal(3, calls); // 0.04, 0.04, 0.02
        Assert.Equal(0.04f + 0.08f + 0.08f, p.Position.X, 5);
        Assert.Equal(8f, p.Velocity.X);

        using var log = new LogCapture();
        var q = new RollingParticle { Gravity = Vector3.Zero, Velocity = new Vector3(1, 0, 0) };
        q.IntegratePosition(0.1f, (Vector3 pos, Vector3 vel, float left, out Vector3 next) => { next = vel; return 0f; });
        Assert.Equal(0.1f, q.Position.X, 5);
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.02f, 1f)]
    [InlineData(0.02f, 0f)]
    [InlineData(0.02f, -1f)]
    public void AStepOfNoTimeOrAMassOfNoWeightLeavesTheParticleAsItWas(float dt, float mass)
    {
        var p = OnGround(new Vector3(0, 0, 3));
        p.Mass = mass;
        var (position, velocity, roll) = (p.Position, p.Velocity, p.RollSpeed);
        p.DoFriction(dt);
        p.ApplyForce(new Vector3(5, 5, 5), dt, true);
        p.ApplyRollForce(5f, dt);
        p.ApplyBrakeForce(5f, dt);
        p.IntegratePosition(dt, null);
        p.AddWall(new Vector3(0, 0, 0.1f), -Vector3.UnitZ, 1f);
        p.DoWallCollision(new RollingParticle.WallCollisionParams { _radius = 1f }, dt, null);
        Assert.Equal(position, p.Position);
        Assert.Equal(velocity, p.Velocity);
        Assert.Equal(roll, p.RollSpeed);
        Assert.Equal(Vector3.Zero, p.wallImpulse);
    }

    [Fact]
    public void TurningKeepsTheSlipAsFrictionAllows()
    {
        var p = OnGround(new Vector3(0, 0, 2), rollSpeed: 2f);
        p.SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f), true, DT);
        // The velocity turned with the heading, so the rolling goes on without slip.
        Assert.True(p.SlipVelocity.Length() < 1e-4f, p.SlipVelocity.ToString());
        Assert.Equal(2f, p.Velocity.Length(), 4);
        var rotation = p.Rotation;
        p.SetRotation(rotation, true, DT);
        Assert.Equal(rotation, p.Rotation);
    }

    // ---- Walls ----

    private static RollingParticle.WallCollisionParams Walls(bool applyBounce = false, float preserveDeg = 0f) =>
        new() { _radius = 0.5f, _isIgnoreMaterialBounce = applyBounce, _maxPreserveSpeedAngleDeg = preserveDeg };

    [Theory]
    [InlineData(false, 1f, 0f)] // the flag false: the velocity into the wall is removed
    [InlineData(true, 1f, -4f)] // the flag true with bounce 1: reversed
    [InlineData(true, 0.5f, -2f)]
    public void AHeadOnHitRemovesOrReversesTheSpeedIntoTheWall(bool applyBounce, float bounce, float after)
    {
        var p = OnGround(new Vector3(0, 0, 4));
        p.Position = new Vector3(0, 0, 9.7f);
        p.AddWall(new Vector3(0, 0, 10), -Vector3.UnitZ, bounce);
        p.DoWallCollision(Walls(applyBounce, 45f), DT, null);
        Assert.Equal(9.5f, p.Position.Z, 5); // pushed out to the radius
        Assert.Equal(after, p.Velocity.Z, 4);
        Assert.Equal(after - 4f, p.wallImpulse.Z, 3);
    }

    [Theory]
    [InlineData(0f, 4f)] // never kept at 0 degrees: only the part along the wall remains
    [InlineData(45f, 5f)] // 36.9 degrees off the wall: the whole speed goes along it
    [InlineData(30f, 4f)]
    public void AGlancingHitKeepsItsSpeedWithinThePreserveAngle(float preserveDeg, float speedAfter)
    {
        var p = OnGround(new Vector3(4, 0, 3)); // 5 m/s, 36.87 degrees off the wall's direction (x)
        p.Position = new Vector3(0, 0, 9.7f);
        p.AddWall(new Vector3(0, 0, 10), -Vector3.UnitZ, 0f);
        p.DoWallCollision(Walls(false, preserveDeg), DT, null);
        Assert.Equal(speedAfter, p.Velocity.Length(), 4);
        Assert.Equal(0f, p.Velocity.Z, 4);
    }

    [Fact]
    public void AParticleExactlyTheRadiusFromAWallDoesNotTouchIt()
    {
        var p = OnGround(new Vector3(0, 0, 4));
        p.Position = new Vector3(0, 0, 9.5f);
        p.AddWall(new Vector3(0, 0, 10), -Vector3.UnitZ, 1f);
        p.DoWallCollision(Walls(true), DT, null);
        Assert.Equal(new Vector3(0, 0, 4), p.Velocity);
        Assert.Equal(Vector3.Zero, p.wallImpulse);
    }

    [Fact]
    public void ConnectedParticlesTakeThePushAlongTheLineToThemAndOneAtTheSamePlaceTakesNone()
    {
        var p = OnGround(new Vector3(0, 0, 4));
        p.Position = new Vector3(0, 0, 9.7f);
        var behind = new RollingParticle { Position = new Vector3(0, 0, 7.7f) };
        // The push-out comes first, so the line to each is taken from where p is then (z = 9.5).
        var beside = new RollingParticle { Position = new Vector3(2, 0, 9.5f) };
        var same = new RollingParticle { Position = new Vector3(0, 0, 9.5f) };
        p.AddWall(new Vector3(0, 0, 10), -Vector3.UnitZ, 0f);
        p.DoWallCollision(Walls(), DT, new[] { behind, beside, same, null! });
        Assert.Equal(-4f, behind.Velocity.Z, 3);
        Assert.True(beside.Velocity.Length() < 1e-4f);
        Assert.Equal(Vector3.Zero, same.Velocity);
    }

    [Fact]
    public void TheWallRaysFanAroundTheDirectionOfTravelAndFindWallsWithTheirBounce()
    {
        var wall = new SceneObject("wall") { Layer = 3 };
        wall.Transform.Position = new Vector3(0, 0.5f, 2f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 1, 1);
        box.Material = new PhysicsMaterial { Bounciness = 0.7f };
        var p = OnGround(new Vector3(0, 0, 1));
        var parameters = new RollingParticle.WallCollisionParams { _radius = 1f, _extraRadius = 1.5f, _heightAboveGround = 0.25f, _wallCollisionLayerMask = 1 << 3 };
        p.FindWallsByRaycast(parameters);
        // Ahead and the two 45-degree rays reach the wall's face at z = 1.5 within 2.5 m; the side rays run along it.
        Assert.Equal(3, p.Walls.Count);
        Assert.All(p.Walls, w => Assert.Equal(-Vector3.UnitZ, w._plane.Normal));
        Assert.All(p.Walls, w => Assert.Equal(-1.5f, w._plane.Distance, 5));
        Assert.All(p.Walls, w => Assert.Equal(0.7f, w._bounce));

        p.ResetWalls();
        p.Velocity = Vector3.Zero; // no direction of travel: every ray has no direction
        p.FindWallsByRaycast(parameters);
        Assert.Empty(p.Walls);
        p.Velocity = new Vector3(0, 0, 1);
        p.FindWallsByRaycast(parameters._radius + parameters._extraRadius, 0.25f, 1 << 4); // another layer
        Assert.Empty(p.Walls);
    }

    [Fact]
    public void TurningToTheResultVelocityFacesAlongTheWall()
    {
        var p = OnGround(new Vector3(3, 0, 4));
        p.Position = new Vector3(0, 0, 9.7f);
        p.AddWall(new Vector3(0, 0, 10), -Vector3.UnitZ, 0f);
        var parameters = Walls();
        parameters._isRotateToResultVel = true;
        p.DoWallCollision(parameters, DT, null);
        Assert.True(Vector3.Distance(Vector3.UnitX, p.TransformForward) < 1e-5f, p.TransformForward.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitY, p.TransformUp) < 1e-5f);
    }

    // ---- Configuration ----

    [Fact]
    public void TheWallParametersReadAndWriteTheirKeys()
    {
        var parameters = new RollingParticle.WallCollisionParams();
        static ConfigData.Path Key(string key)
        {
            var path = new ConfigData.Path();
            path.Add(key);
            return path;
        }
        parameters.SetConfigValue(Key("radius"), new JsonData("2.5"));
        parameters.SetConfigValue(Key("extraRadius"), new JsonData(1));
        parameters.SetConfigValue(Key("maxPreserveSpeedAngleDeg"), new JsonData(30.0));
        parameters.SetConfigValue(Key("wallCollisionLayerMask"), new JsonData(12));
        parameters.SetConfigValue(Key("wallCollisionLayerMask"), new JsonData(1.5)); // not an int: unchanged
        parameters.SetConfigValue(Key("isRotateToResultVel"), new JsonData(true));
        parameters.SetConfigValue(Key("Radius"), new JsonData(9.0)); // keys are exact
        parameters.SetConfigValue(Key("heightAboveGround"), new JsonData("high")); // unreadable: unchanged
        Assert.Equal(2.5f, parameters._radius);
        Assert.Equal(1f, parameters._extraRadius);
        Assert.Equal(30f * 0.017453292f, parameters._maxPreserveSpeedAngle);
        Assert.Equal(12, parameters._wallCollisionLayerMask);
        Assert.True(parameters._isRotateToResultVel);
        Assert.Equal(0f, parameters._heightAboveGround);

        Assert.Equal(JsonType.Double, parameters.GetConfigValue(Key("radius"))!.Type);
        Assert.Equal(12, parameters.GetConfigValue(Key("wallCollisionLayerMask"))!.GetInt());
        Assert.True(parameters.GetConfigValue(Key("isRotateToResultVel"))!.GetBool());
        Assert.Null(parameters.GetConfigValue(Key("other")));

        var copy = new RollingParticle.WallCollisionParams();
        copy.Copy(parameters);
        Assert.Equal(parameters._radius, copy._radius);
        Assert.Equal(parameters._wallCollisionLayerMask, copy._wallCollisionLayerMask);
        copy._maxPreserveSpeedAngle = MathF.PI / 2f;
        Assert.Equal(90f, copy._maxPreserveSpeedAngleDeg, 3);
    }
}
