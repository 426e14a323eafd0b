/*
 * Checks MathHelper with values that can be worked out by hand, and its rotation and transform
 * code against System.Numerics. The groups cover rounding, turning circles and grip speed,
 * wrapping and ranges, equation solving, springs, interpolation and vector geometry. Many cases
 * sit on an edge where float rounding, infinity or NaN would give a wrong answer. Poses and
 * AssertClose are also used by EngineTransformMathTests, so changing them affects both classes.
 */
using System.Numerics;
using Tramlo.Core;

namespace Tramlo.Tests.Core;

public class MathHelperTests
{
    /// <summary>
    /// The value is scaled, cut to a whole number and scaled back: 2.718 with two places becomes
    /// 271.8, then 271, then 2.71. Cutting rather than flooring makes -1.239 give -1.23.
    /// </summary>
    [Theory]
    [InlineData(2.718f, 2, 2.71f)]
    [InlineData(2.718f, 0, 2f)]
    [InlineData(-0.5f, 0, 0f)]
    [InlineData(-1.239f, 2, -1.23f)]
    [InlineData(3f, 9, 3f)]           // 3e9 does not fit a 32-bit integer
    [InlineData(0.5f, 10, 0.5f)]      // ten places is a real power of ten, not 0 / 0
    [InlineData(float.PositiveInfinity, 3, float.PositiveInfinity)]
    public void RoundToPrecisionCutsTowardZero(float n, int places, float expected)
    {
        Assert.Equal(expected, MathHelper.RoundToPrecision(n, places));
        Assert.Equal(expected, (float)MathHelper.RoundToPrecision((double)n, places), 1e-6f);
    }

    [Fact]
    public void RoundToPrecisionRefusesPlacesOutsideTheTable()
    {
        // The places index a table of powers that ends at ten, so 11 and -1 raise instead of being
        // clamped.
        Assert.Throws<IndexOutOfRangeException>(() => MathHelper.RoundToPrecision(1f, 11));
        Assert.Throws<IndexOutOfRangeException>(() => MathHelper.RoundToPrecision(1.0, -1));
        Assert.Equal(new Vector3(1.2f, -3.4f, 0f), MathHelper.RoundVector3ToPrecision(new Vector3(1.25f, -3.45f, 0.01f), 1));
    }

    /// <summary>
    /// Swapping the two vectors flips the sign, so the order of the arguments matters.
    /// </summary>
    [Fact]
    public void GetAngleIsSignedAboutTheNormal()
    {
        Assert.Equal(-90f, MathHelper.GetAngle(VectorMath.Right, VectorMath.Forward, VectorMath.Up), 1e-4f);
        Assert.Equal(90f, MathHelper.GetAngle(VectorMath.Forward, VectorMath.Right, VectorMath.Up), 1e-4f);
    }

    // Origin at zero facing +z: destinations, the radius d / (2 sin θ), the centre and the arc length.
    [Theory]
    [InlineData(10f, 0f, 5f, 5f, 0f, 15.707964f)]      // 90° right: a half circle
    [InlineData(-10f, 0f, 5f, -5f, 0f, 15.707964f)]    // 90° left
    [InlineData(5f, 5f, 5f, 5f, 0f, 7.853982f)]        // 45°: a quarter circle of radius 5
    public void TurningCircleThroughTheDestination(float x, float z, float radius, float centreX, float centreZ, float arc)
    {
        var destination = new Vector3(x, 0f, z);
        // For the point (5,5) the distance is 7.071 and the angle 45°, so 7.071 / (2 × 0.7071) =
        // 5. The radius stays positive on a left turn; only the center moves to the other side.
        Assert.Equal(radius, MathHelper.GetCircleRadius(Vector3.Zero, Quaternion.Identity, destination), 1e-3f);
        Vector3 centre = MathHelper.GetCircleCenter(Vector3.Zero, Quaternion.Identity, destination);
        Assert.True(MathHelper.ApproxEquals(new Vector3(centreX, 0f, centreZ), centre, 1e-3f), centre.ToString());
        Assert.Equal(radius, Vector3.Distance(centre, destination), 1e-3f); // the circle passes through it
        // The arc sweeps twice the angle to the destination: at 45° that is π/2 × 5 = 7.854, and
        // at 90° it is π × 5 = 15.708.
        Assert.Equal(arc, MathHelper.GetArcDistance(Vector3.Zero, Quaternion.Identity, destination), 1e-3f);
    }

    [Fact]
    public void TurningCircleFollowsTheOriginsRotation()
    {
        // Facing +x, a destination at +x+z... is on the left of the car: centre toward +z.
        Quaternion faceRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The destination is 10 away along +z, at a right angle to the heading, so the radius is 5
        // and the center is (1,0,1) moved 5 along z.
        Vector3 centre = MathHelper.GetCircleCenter(new Vector3(1f, 0f, 1f), faceRight, new Vector3(1f, 0f, 11f));
        Assert.True(MathHelper.ApproxEquals(new Vector3(1f, 0f, 6f), centre, 1e-3f), centre.ToString());
    }

    [Fact]
    public void StraightAheadHasNoTurnAndTheSpeedIsNeverBelowOne()
    {
        var ahead = new Vector3(0f, 0f, 10f);
        Assert.True(float.IsPositiveInfinity(MathHelper.GetCircleRadius(Vector3.Zero, Quaternion.Identity, ahead)));
        Assert.True(float.IsPositiveInfinity(MathHelper.GetArcDistance(Vector3.Zero, Quaternion.Identity, ahead)));
        // The radius is infinite straight ahead, yet the speed stays finite: it equals the result
        // for a radius of 10000.
        Assert.Equal(MathF.Sqrt(10000f * 0.5f * 9.81f),
            MathHelper.GetMaxSpeed(Vector3.Zero, Quaternion.Identity, ahead, 0f, 0.5f, 3f, 9.81f), 1e-3f);
        // With the destination at the origin both the distance and the sine are zero, and 0 / 0
        // gives NaN.
        Assert.True(float.IsNaN(MathHelper.GetCircleRadius(Vector3.Zero, Quaternion.Identity, Vector3.Zero)));

        // The radius here is 0.01 / 2 = 0.005, so the formula gives sqrt(0.005 × 0.01 × 1), about
        // 0.007, which is raised to the minimum of 1.
        Assert.Equal(1f, MathHelper.GetMaxSpeed(Vector3.Zero, Quaternion.Identity, new Vector3(0.01f, 0f, 0f), 0f, 0.01f, 0f, 1f));
        Assert.Equal(MathF.Sqrt(10000f * 9.81f), MathHelper.GetMaxSpeed(Vector3.Zero, Quaternion.Identity, ahead, 0f, 1f, 0f, 9.81f), 1e-3f); // 0 × ∞ never wins
    }

    [Fact]
    public void SpeedAndRadiusOfTheGripModelAreInverse()
    {
        // The radius is speed² / (grip × gravity) = 400 / 7.848, about 50.97, and the next line
        // turns it back into 20.
        float radius = MathHelper.GetCircleRadius(20f, 0.8f, 9.81f);
        Assert.Equal(20f, MathHelper.GetMaxSpeed(radius, 0.8f, 9.81f), 1e-3f);
        // A NaN radius gives sqrt(10000 × 1 × 1) = 100, the same as a straight line, instead of
        // spreading NaN.
        Assert.Equal(100f, MathHelper.GetMaxSpeed(float.NaN, 1f, 1f));
    }

    /// <summary>
    /// The range includes min but not max: 370 loses 360 and gives 10, while 180 itself becomes
    /// -180. For -1e-9 adding 360 rounds to 360 exactly, which must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(370f, -180f, 180f, 10f)]
    [InlineData(-190f, -180f, 180f, 170f)]
    [InlineData(180f, -180f, 180f, -180f)]
    [InlineData(-1e-9f, 0f, 360f, 0f)] // rounding never lands on the open end
    public void WrapFloat(float val, float min, float max, float expected) => Assert.Equal(expected, MathHelper.Wrap(val, min, max));

    /// <summary>
    /// As with floats, max is excluded: -1 becomes 3 and 9 becomes 1 in the range 0 to 4. An empty
    /// range, 2 to 2, returns the value unchanged where a remainder would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 4, 3)]
    [InlineData(5, 2, 2, 5)]
    [InlineData(9, 0, 4, 1)]
    public void WrapInt(int val, int min, int max, int expected) => Assert.Equal(expected, MathHelper.Wrap(val, min, max));

    [Theory]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(1f, 0f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(-1e-9f, 0f)]
    public void Wrap01(float val, float expected) => Assert.Equal(expected, MathHelper.Wrap01(val));

    /// <summary>
    /// IsBetween01 excludes both ends, as does the open range; only the closed range accepts its
    /// limit.
    /// </summary>
    [Fact]
    public void Ranges()
    {
        Assert.False(MathHelper.IsBetween01(0f));
        Assert.False(MathHelper.IsBetween01(1f));
        Assert.True(MathHelper.IsBetween01(0.5f));
        Assert.True(MathHelper.IsInClosedRange(1f, 0f, 1f));
        Assert.False(MathHelper.IsInOpenRange(1f, 0f, 1f));
    }

    /// <summary>
    /// The first root takes the minus sign before the square root, so the roots are not sorted: x²
    /// - 3x + 2 gives 1 then 2, and the same equation negated gives 2 then 1. A zero a is refused
    /// even though x + 1 = 0 has a solution, as is a negative discriminant, and both roots are then
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1f, -3f, 2f, true, 1f, 2f)]
    [InlineData(-1f, 3f, -2f, true, 2f, 1f)]
    [InlineData(0f, 1f, 1f, false, 0f, 0f)]
    [InlineData(1f, 0f, 1f, false, 0f, 0f)]
    public void SolveQuadratic(float a, float b, float c, bool solved, float r1, float r2)
    {
        Assert.Equal(solved, MathHelper.SolveQuadratic(a, b, c, out float x1, out float x2));
        Assert.Equal(r1, x1);
        Assert.Equal(r2, x2);
    }

    [Fact]
    public void SolverSolvesAKnownSystemWithoutTouchingTheInput()
    {
        // Each row holds the coefficients followed by the right-hand side: x + y = 3 and x - y = 1
        // give (2, 1).
        var m = new float[,] { { 1f, 1f, 3f }, { 1f, -1f, 1f } };
        var copy = (float[,])m.Clone();
        Assert.Equal(new[] { 2f, 1f }, new MathHelper.SimEqSolver().Solve(m));
        Assert.Equal(copy, m);

        // 2x + y - z = 8, -3x - y + 2z = -11, -2x + y + 2z = -3: (2, 3, -1), pivoting off the diagonal.
        var three = new float[,] { { 2f, 1f, -1f, 8f }, { -3f, -1f, 2f, -11f }, { -2f, 1f, 2f, -3f } };
        float[] solution = new MathHelper.SimEqSolver().Solve(three)!;
        Assert.Equal(2f, solution[0], 1e-5f);
        Assert.Equal(3f, solution[1], 1e-5f);
        Assert.Equal(-1f, solution[2], 1e-5f);

        // A zero in the first pivot place.
        Assert.Equal(new[] { 3f, 2f }, new MathHelper.SimEqSolver().Solve(new float[,] { { 0f, 1f, 2f }, { 1f, 0f, 3f } }));
    }

    [Fact]
    public void SolverAnswersNoneForASingularSystem()
    {
        // The second row is twice the first, so there are endless solutions, and the answer is
        // null just as for the contradictory zero rows below.
        Assert.Null(new MathHelper.SimEqSolver().Solve(new float[,] { { 1f, 1f, 1f }, { 2f, 2f, 2f } }));
        Assert.Null(new MathHelper.SimEqSolver().Solve(new float[,] { { 0f, 0f, 1f }, { 0f, 0f, 2f } }));
        // Two unknowns need three columns; a 2×2 array lacks the right-hand side and raises
        // instead of giving null.
        Assert.Throws<ArgumentException>(() => new MathHelper.SimEqSolver().Solve(new float[,] { { 1f, 2f } , { 3f, 4f } }));
    }

    [Fact]
    public void DecayAndSpring()
    {
        Assert.Equal(2f, MathHelper.LambdaDecay(8f, 1f, 2f));
        Assert.Equal(8f, MathHelper.LambdaDecay(8f, 0f, 2f));

        float pos = 1f, vel = 0f;
        // The force gives an acceleration of -4, so after 0.1 the velocity is -0.4 and the
        // position is 1 - 0.5 × 4 × 0.01 = 0.98.
        float change = MathHelper.StepSpring(ref pos, ref vel, 4f, 0f, 0f, 1f, 0.1f);
        Assert.Equal(0.98f, pos, 1e-6f);
        Assert.Equal(-0.4f, vel, 1e-6f);
        // The return value is the change in energy, spring plus motion: 0.5 × (3.8416 + 0.16)
        // after the step, less 2 before it, about 0.0008.
        Assert.Equal(0.5f * (0.98f * 0.98f * 4f + 0.16f) - 2f, change, 1e-5f);

        // A paused clock or a massless spring leaves it as it was.
        Assert.Equal(0f, MathHelper.StepSpring(ref pos, ref vel, 4f, 0f, 0f, 1f, 0f));
        Assert.Equal(0f, MathHelper.StepSpring(ref pos, ref vel, 4f, 0f, 0f, 0f, 0.1f));
        Assert.Equal(0.98f, pos, 1e-6f);
        Assert.Equal(-0.4f, vel, 1e-6f);
    }

    [Fact]
    public void InterpolationsAreUnclampedLines()
    {
        // The arguments are two points and then the place to read: the line through (0,10) and
        // (1,20) reaches 30 at 2, beyond the second point.
        Assert.Equal(30f, MathHelper.Lerp(0f, 10f, 1f, 20f, 2f));
        Assert.Equal(new Vector2(-1f, 0f), MathHelper.LerpVector2(1f, Vector2.Zero, 2f, new Vector2(1f, 0f), 0f));
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), MathHelper.LerpVector3(0f, Vector3.Zero, 2f, new Vector3(1f, 2f, 3f), 1f));
    }

    /// <summary>
    /// The table goes from no movement, through a turn about one axis, to a rotation that mixes all
    /// three.
    /// </summary>
    public static TheoryData<Quaternion, Vector3> Poses() => new()
    {
        { Quaternion.Identity, Vector3.Zero },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), new Vector3(1f, 2f, 3f) },
        { Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.2f, 0.8f)), new Vector3(-4f, 0.5f, 9f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void CombineAndInvertAgreeWithMatrices(Quaternion rot, Vector3 pos)
    {
        Quaternion rotB = Quaternion.CreateFromYawPitchRoll(0.2f, -0.4f, 1.1f);
        var posB = new Vector3(0.5f, -1f, 2f);
        MathHelper.CombineTransforms(pos, rot, posB, rotB, out Vector3 posR, out Quaternion rotR);
        // System.Numerics treats points as rows, so the leftmost matrix acts first. The combined
        // transform therefore applies B first and the outer pose after it.
        Matrix4x4 expected = Matrix4x4.CreateFromQuaternion(rotB) * Matrix4x4.CreateTranslation(posB)
            * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        var probe = new Vector3(1f, 2f, -3f);
        // Moved points are compared rather than quaternions, because q and -q are the same
        // rotation with different components.
        AssertClose(Vector3.Transform(probe, expected), posR + Vector3.Transform(probe, rotR));

        MathHelper.InvertTransform(pos, rot, out Vector3 invPos, out Quaternion invRot);
        Vector3 world = pos + Vector3.Transform(probe, rot);
        AssertClose(probe, invPos + Vector3.Transform(world, invRot));
    }

    [Fact]
    public void RotationsMatchSystemNumerics()
    {
        Vector3 axis = Vector3.Normalize(new Vector3(1f, 2f, -0.5f));
        var v = new Vector3(3f, -1f, 2f);
        AssertClose(Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, 0.9f)), MathHelper.RotateVector3(v, axis, 0.9f));
        Vector2 r = MathHelper.RotateVector2(new Vector2(1f, 0f), MathF.PI / 2f);
        Assert.Equal(0f, r.X, 1e-6f);
        Assert.Equal(1f, r.Y, 1e-6f);
        // Extents are sizes, so the quarter turn swaps 2 and 1 and both stay positive.
        Vector2 e = MathHelper.RotateExtents2(new Vector2(2f, 1f), MathF.PI / 2f);
        Assert.Equal(1f, e.X, 1e-6f);
        Assert.Equal(2f, e.Y, 1e-6f);
        Assert.Equal(1f, MathHelper.Vector2Cross(Vector2.UnitX, Vector2.UnitY));
        Assert.Equal(Vector2.UnitY, MathHelper.Vector2Perp(Vector2.UnitX));
        // Clipping removes the part along the given axis, leaving (0,2,0); projecting below keeps
        // only that part.
        Assert.Equal(new Vector3(0f, 2f, 0f), MathHelper.ClipVector3(new Vector3(3f, 2f, 0f), Vector3.UnitX));
        Assert.Equal(new Vector2(3f, 0f), MathHelper.ProjectVector2(new Vector2(3f, 2f), Vector2.UnitX));
    }

    /// <summary>
    /// Each axis has its own case, because a perpendicular built by crossing with one fixed axis
    /// would vanish for the vector parallel to it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-3f, 0.1f, 2f)]
    public void GeneratedPerpendicularIsAUnitVectorAtRightAngles(float x, float y, float z)
    {
        var a = new Vector3(x, y, z);
        Vector3 perp = MathHelper.GeneratePerpVector3(a);
        Assert.Equal(1f, perp.Length(), 1e-5f);
        Assert.Equal(0f, Vector3.Dot(perp, a), 1e-5f);
        // A zero vector has no perpendicular; zero comes back instead of the NaN that normalizing
        // it would give.
        Assert.Equal(Vector3.Zero, MathHelper.GeneratePerpVector3(Vector3.Zero));
    }

    /// <summary>
    /// ApproxEquals returns only a bool, so the message adds both vectors to make a failure
    /// readable.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(MathHelper.ApproxEquals(expected, actual, tolerance), $"expected {expected}, got {actual}");
}
