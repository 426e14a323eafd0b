/*
 * Checks SimpleTransform and the extent helpers of MathHelper against System.Numerics and
 * hand-worked numbers. The theories draw their rotations and positions from MathHelperTests.Poses,
 * and AssertClose comes from the same class through the static using. Forward is +Z and right is
 * +X here, so identity gives the three world axes in the order right, up, forward.
 */
using System.Numerics;
using Tramlo.Core;
using static Tramlo.Tests.Core.MathHelperTests;

namespace Tramlo.Tests.Core;

public class SimpleTransformTests
{
    [Fact]
    public void IdentityHasTheWorldAxes()
    {
        // Starts away from the identity in both position and rotation, so SetIdentity has to clear
        // both for the checks below to pass.
        var tm = new SimpleTransform(new Vector3(5f, 6f, 7f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f));
        tm.SetIdentity();
        Assert.Equal(VectorMath.Right, tm.right);
        Assert.Equal(VectorMath.Up, tm.up);
        Assert.Equal(VectorMath.Forward, tm.forward);
        var p = new Vector3(1f, 2f, 3f);
        Assert.Equal(p, tm.TransformPoint(p));
        Assert.Equal(p, tm.InverseTransformPoint(p));
    }

    [Fact]
    public void QuarterTurnAboutYTakesForwardToRight()
    {
        var tm = new SimpleTransform(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        AssertClose(VectorMath.Right, tm.TransformDirection(VectorMath.Forward), 1e-6f);
        AssertClose(VectorMath.Forward, tm.InverseTransformDirection(VectorMath.Right), 1e-6f);
    }

    /// <summary>
    /// MemberData looks the name up on this test class, so the shared poses are forwarded through a
    /// member here.
    /// </summary>
    public static TheoryData<Quaternion, Vector3> Poses() => MathHelperTests.Poses();

    [Theory]
    [MemberData(nameof(Poses))]
    public void RoundTripsAgreeWithSystemNumerics(Quaternion rotation, Vector3 position)
    {
        var tm = new SimpleTransform(position, rotation);
        Matrix4x4 world = VectorMath.TRS(position, rotation, Vector3.One);
        var p = new Vector3(-2f, 0.5f, 4f);
        // TRS keeps its axes in columns, while Vector3.Transform treats the vector as a row, so
        // the matrix has to be transposed before the two can agree.
        AssertClose(Vector3.Transform(p, Matrix4x4.Transpose(world)), tm.TransformPoint(p));
        AssertClose(Vector3.Transform(p, rotation), tm.TransformDirection(p));
        AssertClose(p, tm.InverseTransformPoint(tm.TransformPoint(p)));
        AssertClose(p, tm.InverseTransformDirection(tm.TransformDirection(p)));
        for (int axis = 0; axis < 3; axis++)
        {
            AssertClose(VectorMath.Axis(world, axis), tm[axis], 1e-5f);
            // The index orders are opposite: the matrix takes row then column, the transform takes
            // axis then component.
            for (int row = 0; row < 3; row++)
                Assert.Equal(world[row, axis], tm[axis, row], 1e-5f);
        }
    }

    [Fact]
    public void SettingPositionKeepsTheAxesAndSettingRotationRecomputesThem()
    {
        var tm = new SimpleTransform(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        // After the quarter turn about Z, right points along +Y. Had the rotation setter left the
        // axes alone, the last assertion would still see +Y instead of +X.
        Vector3 right = tm.right;
        tm.position = new Vector3(1f, 1f, 1f);
        Assert.Equal(right, tm.right);
        tm.rotation = Quaternion.Identity;
        Assert.Equal(VectorMath.Right, tm.right);
    }

    [Fact]
    public void IndexesOutsideTheAxesGiveZero()
    {
        var tm = new SimpleTransform(Vector3.Zero, Quaternion.Identity);
        // An axis index out of range yields a zero vector, but a component index out of range
        // throws, as the last assertion shows.
        Assert.Equal(Vector3.Zero, tm[3]);
        Assert.Equal(Vector3.Zero, tm[-1]);
        Assert.Equal(1f, tm[2, 2]);
        Assert.ThrowsAny<ArgumentException>(() => tm[0, 3]);
    }

    [Fact]
    public void TextHasOneDecimalPlaceInTheInvariantCulture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German formatting would write 1,3 for 1.3, so the expected text holds only if ToString
        // ignores the thread's culture.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var tm = new SimpleTransform(new Vector3(1.26f, -2f, 0.04f), Quaternion.Identity);
            Assert.Equal("[(1.0, 0.0, 0.0),(0.0, 1.0, 0.0),(0.0, 0.0, 1.0),(1.3, -2.0, 0.0)]", tm.ToString());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ExtentsFollowTheAxes(Quaternion rotation, Vector3 position)
    {
        var tm = new SimpleTransform(position, rotation);
        var extents = new Vector3(1f, 2f, 3f);
        Vector3 world = MathHelper.TransformExtents(tm, extents);
        // Every corner of the turned box lies inside the world box, and some corner touches each face.
        var reach = new Vector3(float.MinValue);
        // Visits the eight corners. Taking absolute values before the maximum gives, per world
        // axis, how far the turned box reaches from its centre.
        foreach (int sx in new[] { -1, 1 })
        foreach (int sy in new[] { -1, 1 })
        foreach (int sz in new[] { -1, 1 })
            reach = Vector3.Max(reach, Vector3.Abs(tm.TransformDirection(extents * new Vector3(sx, sy, sz))));
        AssertClose(reach, world, 1e-4f);
        // The inverse of a box the size of the turned one holds the original box.
        Vector3 back = MathHelper.InverseTransformExtents(tm, world);
        // Compares with >= because boxing a turned box and turning that box back can enlarge it;
        // equality holds just for some rotations.
        Assert.True(back.X >= extents.X - 1e-4f && back.Y >= extents.Y - 1e-4f && back.Z >= extents.Z - 1e-4f);
        // The extent is the sum of each half size times the absolute direction component, with no
        // normalising: 1 + 2 + 3 = 6, and 1 + 2 = 3 in two dimensions.
        Assert.Equal(6f, MathHelper.ExtentInDirection(extents, new Vector3(1f, -1f, 1f)));
        Assert.Equal(3f, MathHelper.ExtentInDirection(new Vector2(1f, 2f), new Vector2(-1f, 1f)));
    }
}
