/*
 * Checks VectorMath's turns, angle wrapping and damping. A turn is judged mainly by what it does:
 * the tests rotate axis vectors with the returned quaternion and compare the results through Near.
 * The damping tests play the caller's frame loop, handing the same velocity variable back by
 * reference on each step.
 */
using System.Numerics;
using Tramlo.Core;

namespace Tramlo.Tests.Core;

public class VectorMathTurnTests
{
    /// <summary>
    /// Compares by distance, because float rotation maths seldom lands on exact components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, -1f, 2f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    public void ALookRotationTurnsForwardOntoTheDirectionWithRightAcrossUp(float x, float y, float z)
    {
        var forward = Vector3.Normalize(new Vector3(x, y, z));
        var q = VectorMath.LookRotation(forward, Vector3.UnitY);
        Near(forward, Vector3.Transform(Vector3.UnitZ, q));
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(0f, Vector3.Dot(right, forward), 4);
        // For the rows with y of -1 or 1, forward is parallel to up, so up cannot settle which way
        // right points and only the right angle is checked.
        if (MathF.Abs(y) < 0.99f) Assert.Equal(0f, right.Y, 4); // up stays in the vertical plane
    }

    [Fact]
    public void LookingAlongPlusXWithWorldUpIsAQuarterTurnToTheRight()
    {
        var q = VectorMath.LookRotation(Vector3.UnitX);
        Near(new Vector3(0, 90, 0), VectorMath.ToEuler(q));
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
        // A zero vector has no direction to look along, so the result must be exactly the
        // identity.
        Assert.Equal(Quaternion.Identity, VectorMath.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0f, 1f)]
    public void AFromToRotationTakesOneDirectionOntoTheOther(float ax, float ay, float az, float bx, float by, float bz)
    {
        // Left unnormalized on purpose of the check: (1, 2, 3) has a length of about 3.74, so the
        // turned vector is normalized before comparing. The row with opposite vectors covers the
        // case where their cross product is zero and gives no axis.
        var a = new Vector3(ax, ay, az);
        var b = Vector3.Normalize(new Vector3(bx, by, bz));
        Near(b, Vector3.Normalize(Vector3.Transform(a, VectorMath.FromToRotation(a, b))));
    }

    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(540f, 180f)]
    [InlineData(190f, -170f)]
    public void AnglesWrapIntoMinus180To180(float degrees, float expected) =>
        Assert.Equal(expected, VectorMath.WrapAngle180(degrees), 4);

    [Fact]
    public void SmoothDampingClosesInWithoutOvershootAndStandsStillWithoutTime()
    {
        float value = 0f, velocity = 0f;
        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            value = VectorMath.SmoothDamp(value, 10f, ref velocity, 0.2f, 1f / 60f);
            seen.Add(value);
        }
        Assert.All(seen, v => Assert.InRange(v, 0f, 10f));
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the value went back");
        Assert.InRange(value, 9.9f, 10f);
        Assert.Equal(value, VectorMath.SmoothDamp(value, 0f, ref velocity, 0.2f, 0f));
    }

    [Fact]
    public void SmoothDampingAnAngleTakesTheShortWayRound()
    {
        var velocity = 0f;
        var next = VectorMath.SmoothDampAngle(350f, 10f, ref velocity, 0.1f, 0.02f);
        Assert.InRange(next, 350f, 370f); // towards 370, not down towards 10
    }
}
