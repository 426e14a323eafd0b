/*
 * Verifies rigid body motion and collision response, and below that the scalar impulse formulas
 * and the box overlap test. Bodies are built directly and time steps are passed in, so no host or
 * clock is needed. Expected values come from conservation laws or small hand calculations.
 * Throughout, a collision normal points from body B towards body A, and a mass of zero makes a
 * body immovable.
 */
using System.Numerics;
using KovrinPhysics;
using Tramlo.Core;

namespace Tramlo.Tests.Physics2D;

public sealed class RigidBody3dTests
{
    /// <summary>
    /// Sets the rotation explicitly because a default Quaternion is all zeros and represents no
    /// rotation. A mass of zero or less gives an immovable body.
    /// </summary>
    private static RigidBody3d Sphere(float mass, Vector3 at, Vector3 velocity, float radius = 1f)
    {
        var body = new RigidBody3d { Rotation = Quaternion.Identity, Position = at, Velocity = velocity };
        body.SetSphereMass(mass, radius);
        return body;
    }

    /// <summary>
    /// Counts only linear motion, which is enough for centre-line hits that cause no spin.
    /// </summary>
    private static float Energy(RigidBody3d b) => 0.5f * b.Mass * b.Velocity.LengthSquared();

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void AHeadOnContactKeepsMomentumAndReturnsTheBounceShareOfTheApproachSpeed(float bounce)
    {
        // A (2 kg) at x = -1 moving +x at 3 m/s meets B (3 kg) at x = +1 moving -x at 1 m/s; they touch at x = 0.
        var a = Sphere(2f, new Vector3(-1, 0, 0), new Vector3(3, 0, 0));
        var b = Sphere(3f, new Vector3(1, 0, 0), new Vector3(-1, 0, 0));
        var momentum = a.Mass * a.Velocity + b.Mass * b.Velocity;
        var energy = Energy(a) + Energy(b);
        // The bodies approach at 3 - (-1) = 4 m/s, so they must part at 4 times the bounce.
        // Friction of 0.5 changes nothing because there is no sliding.
        RigidBody3d.DoCollisionResponse(a, b, -Vector3.UnitX, Vector3.Zero, 0f, bounce, 0.5f);

        Assert.True(Vector3.Distance(momentum, a.Mass * a.Velocity + b.Mass * b.Velocity) < 1e-4f);
        Assert.Equal(4f * bounce, b.Velocity.X - a.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, a.AngularVelocity); // a centre-line hit turns nothing
        // Energy kept in full only for a perfect bounce; lost as (1 - e²) of the relative part otherwise.
        var reduced = 2f * 3f / 5f;
        // With a reduced mass of 1.2 the loss is 9.6 J at bounce 0, 7.2 J at 0.5 and none at 1.
        var lost = 0.5f * reduced * 16f * (1f - bounce * bounce);
        Assert.Equal(energy - lost, Energy(a) + Energy(b), 3);
    }

    [Fact]
    public void ThePenetrationIsSharedByInverseMassAndSeparatingBodiesKeepTheirVelocities()
    {
        var a = Sphere(1f, new Vector3(0, 0.9f, 0), new Vector3(0, 2, 0)); // already moving apart
        var b = Sphere(3f, Vector3.Zero, Vector3.Zero);
        // The inverse masses are 1 and 1/3, so of the 0.4 overlap a moves 0.3 up and b 0.1 down.
        // Overlap is corrected even while the bodies separate, but no impulse is applied, or the
        // full bounce would alter their speeds.
        RigidBody3d.DoCollisionResponse(a, b, Vector3.UnitY, new Vector3(0, 0.45f, 0), 0.4f, 1f, 1f);
        Assert.Equal(0.9f + 0.3f, a.Position.Y, 5); // the lighter body moves three quarters
        Assert.Equal(-0.1f, b.Position.Y, 5);
        Assert.Equal(new Vector3(0, 2, 0), a.Velocity);
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    [Fact]
    public void AnImmovableBodyNeitherMovesNorIsPushedAndTwoOfThemAreLeftAlone()
    {
        var wall = Sphere(0f, Vector3.Zero, Vector3.Zero);
        var ball = Sphere(1f, new Vector3(0, 1.9f, 0), new Vector3(0, -5, 0));
        // The wall takes no share, so the ball is moved by the whole 0.1, from 1.9 to 2, and its
        // speed is fully reversed.
        RigidBody3d.DoCollisionResponse(ball, wall, Vector3.UnitY, new Vector3(0, 0.95f, 0), 0.1f, 1f, 0f);
        Assert.Equal(2f, ball.Position.Y, 5);
        Assert.Equal(5f, ball.Velocity.Y, 4);
        Assert.Equal(Vector3.Zero, wall.Position);
        Assert.Equal(Vector3.Zero, wall.Velocity);

        wall.ApplyImpulse(new Vector3(10, 0, 0));
        wall.ApplyForce(new Vector3(10, 0, 0), 1f);
        Assert.Equal(Vector3.Zero, wall.Velocity);

        // A negative mass is stored as zero. This body moves up towards the wall, so the pair is
        // approaching and is not left alone merely for separating.
        var other = Sphere(-2f, new Vector3(0, -1, 0), new Vector3(0, 1, 0));
        Assert.Equal(0f, other.Mass);
        RigidBody3d.DoCollisionResponse(wall, other, Vector3.UnitY, Vector3.Zero, 0.5f, 1f, 1f);
        Assert.Equal(Vector3.Zero, wall.Position);
        Assert.Equal(new Vector3(0, 1, 0), other.Velocity);
        // With two immovable bodies the inverse masses sum to zero, and sharing the overlap by
        // them would divide zero by zero.
        Assert.False(float.IsNaN(other.Position.Y));
    }

    [Theory]
    [InlineData(0f, 4f)] // no friction: the sliding is untouched
    [InlineData(100f, 0f)] // a large coefficient stops the sliding at the contact point
    public void FrictionActsAgainstTheSlidingUpToItsLimit(float friction, float slideAfter)
    {
        // A ball landing on an immovable floor while sliding along +x at 4 m/s.
        var floor = Sphere(0f, new Vector3(0, -1, 0), Vector3.Zero);
        var ball = Sphere(1f, new Vector3(0, 1, 0), new Vector3(4, -2, 0));
        var contact = Vector3.Zero;
        // The ball lands at 2 m/s with no bounce, and the contact lies at its lowest point, one
        // radius below the centre.
        RigidBody3d.DoCollisionResponse(ball, floor, Vector3.UnitY, contact, 0f, 0f, friction);
        // Friction at the rim both slows and spins the ball, so the sliding has to be read at the
        // contact point; the centre may go on moving as the ball rolls.
        var slide = ball.GetVelocityAtPosition(contact);
        Assert.Equal(slideAfter, slide.X, 3);
        Assert.Equal(0f, ball.Velocity.Y, 4); // bounce 0: the normal approach is gone
    }

    [Fact]
    public void SeveralContactPointsShareTheImpulseAndMoveWithBodyBInTheCallersArray()
    {
        var floor = Sphere(0f, new Vector3(0, -1, 0), Vector3.Zero);
        var box = new RigidBody3d { Rotation = Quaternion.Identity, Position = new Vector3(0, 0.4f, 0), Velocity = new Vector3(0, -3, 0) };
        box.SetBoxMass(2f, 2f, 1f, 2f);
        var points = new[] { new Vector3(-1, -0.1f, -1), new Vector3(1, -0.1f, -1), new Vector3(1, -0.1f, 1), new Vector3(-1, -0.1f, 1) };
        // The box is 1 high and centred at 0.4, so its bottom corners are at -0.1. The floor
        // cannot move, so the box rises by the whole 0.1 overlap to 0.5.
        RigidBody3d.DoCollisionResponse2(box, floor, Vector3.UnitY, points, 9, 0.1f, 0f, 0f); // a count beyond the array is its length
        Assert.Equal(0.5f, box.Position.Y, 5);
        Assert.All(points, p => Assert.Equal(-0.1f, p.Y, 5)); // B is immovable, so the points stay
        // The bounds are loose on purpose of the test's claim: the fall must slow without
        // rebounding, and the four points together may leave only a little spin.
        Assert.True(box.Velocity.Y > -3f && box.Velocity.Y <= 0.001f, box.Velocity.ToString());
        Assert.True(box.AngularVelocity.Length() < 0.5f);
    }

    [Fact]
    public void UpdateHalvesTheVelocityEveryHalfLifeThenMovesWithIt()
    {
        var body = Sphere(1f, Vector3.Zero, new Vector3(4, 0, 0));
        // LinearLambda acts as a half-life in seconds: after 1 s the speed is 4 / 2 = 2. Position
        // then grows by 2, not 4, because damping precedes the move.
        body.LinearLambda = 1f;
        body.Update(1f);
        Assert.Equal(2f, body.Velocity.X, 5);
        Assert.Equal(2f, body.Position.X, 5); // the damped velocity moves it
        // A half-life of zero turns damping off instead of stopping the body, so a further second
        // adds 2 and leaves the position at 4.
        body.LinearLambda = 0f;
        body.Update(1f);
        Assert.Equal(2f, body.Velocity.X, 5);
        body.Update(0f);
        body.Update(-1f);
        Assert.Equal(4f, body.Position.X, 5); // steps of no time change nothing
    }

    [Fact]
    public void TheRotationTurnsInWorldSpaceWithTheAngularVelocityAndStaysWithoutIt()
    {
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var body = new RigidBody3d { Rotation = tilted };
        body.SetSphereMass(1f, 1f);
        body.Update(1f);
        // Exact equality: without spin the rotation must not drift, even through rounding.
        Assert.Equal(tilted, body.Rotation);
        body.AngularVelocity = new Vector3(0, MathF.PI / 2f, 0);
        body.Update(1f);
        // In a quaternion product the right operand is applied first, so the turn stands on the
        // left to act about the world's Y axis and not the body's tilted one.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * tilted;
        // The dot product is near 1 only if the sign matches too; the negated quaternion would
        // describe the same turn but fail here.
        Assert.True(Quaternion.Dot(expected, body.Rotation) > 0.99999f);
    }

    [Fact]
    public void TheInertiaOfEachShapeAndAZeroMomentBlocksTurningAboutItsAxis()
    {
        var body = new RigidBody3d { Rotation = Quaternion.Identity };
        body.SetCylinderMass(12f, 1f, 2f); // across: 12/12 (3 + 4) = 7; along z: 6
        // Dividing each component by its moment gives 7 / 7 = 1 and 6 / 6 = 1.
        body.ApplyAngularImpulse(new Vector3(7, 0, 6));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), body.AngularVelocity) < 1e-5f);

        body = new RigidBody3d { Rotation = Quaternion.Identity };
        // Zero extents give zero moments, which must block turning rather than produce an infinite
        // spin.
        body.SetBoxMass(12f, 0f, 0f, 0f); // a point: no moment at all
        body.ApplyTorque(new Vector3(1, 1, 1), 1f);
        // The impulse acts 1 unit off centre and would normally turn the body about Y. Only the
        // linear part remains, 1 / 12 along Z.
        body.ApplyImpulseAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0));
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(1f / 12f, body.Velocity.Z, 6);
    }
}

/// <summary>
/// Tests the helper's formulas without any bodies. Speeds are scalars along one line, and a
/// returned impulse j is added to A as j / massA and taken from B as j / massB, so its sign matters
/// to callers.
/// </summary>
public sealed class PhysicsHelperTests
{
    [Theory]
    [InlineData(2f, 3f, 3f, -1f, 0f)]
    [InlineData(2f, 3f, 3f, -1f, 1f)]
    [InlineData(1f, 1f, 5f, 0f, 1f)]
    [InlineData(10f, 1f, 0f, -4f, 0.3f)]
    public void TheCollisionImpulseKeepsMomentumAndReversesTheBounceShare(float massA, float massB, float velA, float velB, float bounce)
    {
        // For the second row the reduced mass is 1.2 and the approach 4, so j = -2 x 4 x 1.2 =
        // -9.6. A goes from 3 to -1.8 and B from -1 to 2.2, reversing the relative speed.
        var j = PhysicsHelper.ComputeCollisionImpulse(massA, massB, velA, velB, bounce);
        float a = velA + j / massA, b = velB - j / massB;
        Assert.Equal(massA * velA + massB * velB, massA * a + massB * b, 3);
        Assert.Equal(-bounce * (velA - velB), a - b, 4);
        // Kinetic energy survives only a full bounce, so the other rows skip this check.
        if (bounce == 1f) Assert.Equal(massA * velA * velA + massB * velB * velB, massA * a * a + massB * b * b, 2);
    }

    [Theory]
    [InlineData(2f, 3f, 3f, -1f, 1.5f)]
    [InlineData(1f, 4f, 0f, 0f, -2f)]
    public void TheRequiredImpulseGivesTheWantedRelativeSpeed(float massA, float massB, float velA, float velB, float want)
    {
        // In the first row the relative speed must change from 4 to 1.5, so j = -2.5 x 1.2 = -3,
        // leaving A at 1.5 and B at 0. The second row starts from rest and shows that a negative
        // target works.
        var j = PhysicsHelper.ComputeRequiredImpulse(massA, massB, velA, velB, want);
        Assert.Equal(want, velA + j / massA - (velB - j / massB), 4);
    }

    /// <summary>
    /// Stopping a slide of 4 between equal unit masses takes -2. A coefficient of 0.1 with a normal
    /// impulse of 10 allows a size of 1, so the result is cut to -1, keeping its direction.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4f, 0f, 10f, 1f, -2f)] // enough friction: the sliding stops (equal masses share it)
    [InlineData(1f, 1f, 4f, 0f, 10f, 0.1f, -1f)] // clamped to 0.1 x 10
    [InlineData(1f, 1f, 4f, 0f, -10f, 0.1f, -1f)] // the limit's size only
    [InlineData(1f, 1f, 4f, 0f, 10f, 0f, 0f)]
    public void TheFrictionImpulseIsClampedByTheNormalImpulse(float massA, float massB, float velA, float velB, float normal, float mu, float expected) =>
        Assert.Equal(expected, PhysicsHelper.ComputeFrictionImpulse(massA, massB, velA, velB, normal, mu), 5);

    /// <summary>
    /// Here a zero mass means no impulse at all, unlike in RigidBody3d, where a zero-mass wall
    /// still makes a ball bounce. Callers of the helper must treat immovable bodies themselves.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 1f)]
    public void AMassThatIsNotPositiveGivesNoImpulse(float massA, float massB)
    {
        Assert.Equal(0f, PhysicsHelper.ComputeCollisionImpulse(massA, massB, 1f, -1f, 1f));
        Assert.Equal(0f, PhysicsHelper.ComputeRequiredImpulse(massA, massB, 1f, -1f, 0f));
        Assert.Equal(0f, PhysicsHelper.ComputeFrictionImpulse(massA, massB, 1f, -1f, 5f, 1f));
    }

    /// <summary>
    /// For these boxes the overlap on an axis is 1 minus the centre distance, and the axis with the
    /// smallest overlap gives the normal, pointing from B to A. An overlap of exactly 0 counts as a
    /// hit.
    /// </summary>
    [Theory]
    // box A's centre relative to the unit box B at the origin (both 1 x 1 x 1), the normal and penetration expected
    [InlineData(0f, 1f, 0f, true, 0f, 1f, 0f, 0f)] // resting on top, touching
    [InlineData(0f, 0.9f, 0f, true, 0f, 1f, 0f, 0.1f)]
    [InlineData(0f, -0.8f, 0f, true, 0f, -1f, 0f, 0.2f)]
    [InlineData(-0.7f, 0f, 0f, true, -1f, 0f, 0f, 0.3f)]
    [InlineData(0.7f, 0f, 0f, true, 1f, 0f, 0f, 0.3f)]
    [InlineData(0f, 0f, 0.95f, true, 0f, 0f, 1f, 0.05f)]
    [InlineData(0f, 0f, -0.95f, true, 0f, 0f, -1f, 0.05f)]
    [InlineData(0f, 0f, 0f, true, 0f, 1f, 0f, 1f)] // fully inside: ties go to the first, up
    [InlineData(3f, 0f, 0f, false, 1f, 0f, 0f, -2f)] // apart on x
    public void TheBoxTestFindsTheShortestWayOut(float x, float y, float z, bool hit, float nx, float ny, float nz, float penetration)
    {
        // Bounds3 takes a centre and half extents, so 0.5 makes a box 1 wide.
        var b = new Bounds3(Vector3.Zero, new Vector3(0.5f));
        var a = new Bounds3(new Vector3(x, y, z), new Vector3(0.5f));
        Assert.Equal(hit, PhysicsHelper.DoBoundsCollisionTest(a, b, out var normal, out var pen));
        // Normal and penetration are checked on a miss as well: at x = 3 they are +X and 1 - 3 =
        // -2, the gap written as a negative depth.
        Assert.Equal(new Vector3(nx, ny, nz), normal);
        Assert.Equal(penetration, pen, 5);
    }
}
