/*
 * Pins down the conventions of VectorMath and Plane3: Euler angles in degrees, matrices with axes
 * in columns, and planes stored as a unit normal with a distance. System.Numerics serves as the
 * reference, and where its convention differs the tests show the conversion. Tolerances vary with
 * the computation, being loosest where angles are read back from a quaternion.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;
using static Tramlo.Tests.Core.MathHelperTests;

namespace Tramlo.Tests.Core;

public class VectorMathTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(350f, 1f, 179f)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var euler = new Vector3(x, y, z);
        // Comparing the angles themselves works because the X inputs stay within 90 degrees of
        // level (350 counts as -10). Beyond that, a different triple can describe the same
        // rotation.
        Vector3 back = VectorMath.ToEuler(VectorMath.FromEuler(euler));
        AssertClose(euler, back, 1e-2f);
    }

    [Fact]
    public void EulerTurnsAboutZThenXThenY()
    {
        Quaternion q = VectorMath.FromEuler(30f, 40f, 50f);
        // A System.Numerics quaternion product applies its right-hand factor first, so this reads
        // Z, then X, then Y.
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * VectorMath.DEG_TO_RAD)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * VectorMath.DEG_TO_RAD)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50f * VectorMath.DEG_TO_RAD);
        var v = new Vector3(1f, 2f, 3f);
        AssertClose(Vector3.Transform(v, expected), Vector3.Transform(v, q));
        // Negative angles read back in [0, 360); straight up keeps the turn it can express.
        AssertClose(new Vector3(0f, 270f, 0f), VectorMath.ToEuler(VectorMath.FromEuler(0f, -90f, 0f)), 1e-2f);
        // At X = 90 the Y and Z turns share one axis, so many triples give the same rotation. The
        // check therefore compares a turned vector, not the angles.
        Vector3 up = VectorMath.ToEuler(VectorMath.FromEuler(90f, 20f, 0f));
        Assert.Equal(90f, up.X, 0.05f);
        AssertClose(Vector3.Transform(v, VectorMath.FromEuler(90f, 20f, 0f)), Vector3.Transform(v, VectorMath.FromEuler(up)), 1e-2f);
    }

    [Fact]
    public void ShortVectorsNormaliseToZeroAndSignOfZeroIsPlus()
    {
        // The cut-off lies between the two lengths: 1e-5 still collapses to zero, while 2e-5 is
        // scaled up to a full unit vector.
        Assert.Equal(Vector3.Zero, VectorMath.SafeNormalize(new Vector3(1e-5f, 0f, 0f)));
        Assert.Equal(VectorMath.Right, VectorMath.SafeNormalize(new Vector3(2e-5f, 0f, 0f)));
        Assert.Equal(Vector2.Zero, VectorMath.SafeNormalize(new Vector2(0f, 1e-6f)));
        // Differs from MathF.Sign, which returns 0 for zero; a caller can multiply by this result
        // without losing the value.
        Assert.Equal(1f, VectorMath.Sign(0f));
        Assert.Equal(-1f, VectorMath.Sign(-0.1f));
    }

    [Fact]
    public void MatrixReadsRowThenColumnWithTheAxesInColumns()
    {
        Matrix4x4 m = VectorMath.TRS(new Vector3(7f, 8f, 9f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), Vector3.One);
        // The x axis turns to -z: column 0 is (0, 0, -1); the translation is column 3.
        Assert.Equal(-1f, m[2, 0], 1e-6f);
        Assert.Equal(0f, m[0, 0], 1e-6f);
        Assert.Equal(7f, m[0, 3]);
        AssertClose(Vector3.Transform(VectorMath.Right, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)), VectorMath.Axis(m, 0), 1e-6f);
        Assert.Equal(new Vector3(7f, 8f, 9f), VectorMath.Axis(m, 3));
    }

    [Fact]
    public void PlaneHoldsThePointsWhoseDotWithTheNormalIsTheDistance()
    {
        // The normal (0, 2, 0) is scaled to unit length, and the distance is its dot with the
        // point: 1 * 3 = 3. PointOnPlane is normal times distance, (0, 3, 0), not the point passed
        // in.
        Plane3 plane = Plane3.FromNormalAndPoint(new Vector3(0f, 2f, 0f), new Vector3(5f, 3f, -1f));
        Assert.Equal(VectorMath.Up, plane.Normal);
        Assert.Equal(3f, plane.Distance);
        Assert.Equal(new Vector3(0f, 3f, 0f), plane.PointOnPlane);
        Assert.Equal(2f, plane.SignedDistance(new Vector3(9f, 5f, 9f)));
        Assert.Equal(new Vector3(9f, 3f, 9f), plane.ClosestPoint(new Vector3(9f, 5f, 9f)));
        // Plane adds its D to the dot product, so ToNumerics has to negate the distance: 3 + (-3)
        // = 0. FromNumerics must negate it back for the next check to hold.
        Assert.Equal(0f, Plane.DotCoordinate(plane.ToNumerics(), plane.PointOnPlane));
        Assert.Equal(plane, Plane3.FromNumerics(plane.ToNumerics()));
    }

    [Fact]
    public void AngleAndApproximately()
    {
        Assert.Equal(90f, VectorMath.Angle(VectorMath.Right, VectorMath.Forward), 1e-4f);
        // A zero vector has no direction, and the answer is 0 rather than NaN.
        Assert.Equal(0f, VectorMath.Angle(Vector3.Zero, VectorMath.Forward));
        Assert.True(VectorMath.Approximately(1f, 1f + 5e-7f));
        Assert.False(VectorMath.Approximately(1f, 1.00001f));
        Assert.True(VectorMath.Approximately(0f, 0f));
        Assert.Equal("(1.50, -2.00)", VectorMath.Format(new Vector2(1.5f, -2f), "F2"));
    }
}
