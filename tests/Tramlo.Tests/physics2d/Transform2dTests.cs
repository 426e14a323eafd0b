/*
 * Pins down the value types that the 2D physics code computes with: the transform, the vector
 * helpers and the axis-aligned box. Exact equality is asserted where the arithmetic gives exact
 * floats, and a small distance is allowed where a rotation brings in sine and cosine rounding.
 * Many expected values are worked out by hand, so a change of convention, such as mirroring,
 * inclusive edges or argument order, shows up as a wrong number.
 */
using System.Numerics;
using KovrinPhysics;

namespace Tramlo.Tests.Physics2D;

public sealed class Transform2dTests
{
    /// <summary>
    /// The tolerance bounds the distance between the points, not each component; a NaN result
    /// fails, because comparing NaN is false.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // The general formula, without the shortcut for an unrotated transform.
    private static Vector2 General(in Transform2d t, Vector2 p) => t.Position + p.X * t[0] + p.Y * t[1];

    [Fact]
    public void The_identity_and_the_default_value_leave_points_where_they_are()
    {
        // No constructor runs for default, so a transform whose fields are all zero still has to
        // report unit axes.
        foreach (var t in new[] { Transform2d.Identity, default(Transform2d) })
        {
            Assert.Equal(new Vector2(1f, 0f), t.Right);
            Assert.Equal(new Vector2(0f, 1f), t.Up);
            Assert.Equal(new Vector2(3f, -2f), t.TransformPoint(new Vector2(3f, -2f)));
            Assert.Equal(new Vector2(3f, -2f), General(t, new Vector2(3f, -2f)));
        }
    }

    /// <summary>
    /// Angle 0 appears with both hands because an unrotated transform that is mirrored must still
    /// flip x, so a shortcut for angle 0 may not skip the axes.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.7f, false)]
    [InlineData(-2.1f, false)]
    [InlineData(0f, true)]
    [InlineData(1.2f, true)]
    public void Points_and_directions_go_through_the_axes_and_come_back(float rotation, bool rightHanded)
    {
        var t = new Transform2d(new Vector2(4f, -1f), rotation) { IsRightHanded = rightHanded };
        var p = new Vector2(2.5f, -0.75f);
        Near(General(t, p), t.TransformPoint(p));
        Near(t.TransformPoint(p) - t.Position, t.TransformDirection(p));
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        // These two hold the axes by component rather than by axis: after a quarter turn t[0] is
        // (0, 1) and t[1] is (-1, 0), so they are (0, -1) and (1, 0).
        Assert.Equal(new Vector2(t[0].X, t[1].X), t._transposedXaxis);
        Assert.Equal(new Vector2(t[0].Y, t[1].Y), t._transposedYaxis);
    }

    [Fact]
    public void A_right_handed_transform_mirrors_x_and_right_stays_the_rotations_own_axis()
    {
        var t = new Transform2d(new Vector2(5f, 5f), 0f) { IsRightHanded = true };
        Assert.Equal(new Vector2(-1f, 0f), t[0]);
        Assert.Equal(new Vector2(0f, 1f), t[1]);
        // Local x runs along t[0], which is (-1, 0) here, so x becomes 5 - 1 = 4 while Right below
        // ignores the mirroring.
        Assert.Equal(new Vector2(4f, 5f), t.TransformPoint(new Vector2(1f, 0f)));
        Assert.Equal(new Vector2(1f, 0f), t.Right);
        Assert.Equal(new Vector2(-1f, 0f), t.Left);
    }

    [Fact]
    public void Setting_rotation_updates_the_axes_and_position_does_not()
    {
        var t = new Transform2d(Vector2.Zero, 0f);
        t.Rotation = MathF.PI / 2f;
        Near(new Vector2(0f, 1f), t[0]);
        Near(new Vector2(-1f, 0f), t[1]);
        t.Position = new Vector2(1f, 1f);
        Near(new Vector2(0f, 1f), t[0]);
        Assert.True(t.IsRotated);
        // Setting true on a rotated transform leaves it rotated, whereas setting false below also
        // clears the angle and restores the axes.
        t.IsRotated = true;
        Assert.True(t.IsRotated);
        t.IsRotated = false;
        Assert.Equal(0f, t.Rotation);
        Assert.Equal(new Vector2(1f, 0f), t[0]);
        t.SetIdentity();
        Assert.Equal(Vector2.Zero, t.Position);
    }

    [Fact]
    public void Indexers_answer_zero_outside_the_two_axes()
    {
        var t = new Transform2d(Vector2.Zero, 0.3f);
        // An index out of range answers zero instead of throwing; in the two-index form the second
        // index picks the component.
        Assert.Equal(Vector2.Zero, t[2]);
        Assert.Equal(t[1].Y, t[1, 1]);
        Assert.Equal(0f, t[0, 5]);
    }

    [Fact]
    public void The_text_is_position_and_rotation_in_the_invariant_culture() =>
        Assert.Equal("[(1.50, -2.00),0.25]", new Transform2d(new Vector2(1.5f, -2f), 0.25f).ToString());
}

public sealed class Geometry2dTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1e-5f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    public void Normalising_a_short_vector_gives_zero(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), Geometry2d.Normalize(new Vector2(x, y)));

    [Fact]
    public void Vectors_closer_than_the_tolerance_are_equal_and_sign_of_zero_is_plus_one()
    {
        Assert.True(Geometry2d.IsEqual(new Vector2(1f, 1f), new Vector2(1f + 5e-6f, 1f)));
        Assert.False(Geometry2d.IsEqual(new Vector2(1f, 1f), new Vector2(1f + 2e-5f, 1f)));
        Assert.Equal(1f, Geometry2d.Sign(0f));
        Assert.Equal(1f, Geometry2d.Sign(-0f));
        Assert.Equal(-1f, Geometry2d.Sign(-1e-30f));
        // A squared distance of about 1e-10 is a distance of 1e-5, which lies between the offsets
        // 5e-6 and 2e-5 tried above.
        Assert.Equal(9.9999994e-11f, Geometry2d.EQUAL_SQR_DISTANCE);
    }
}

public sealed class Bounds2dTests
{
    private static Bounds2d Box(float minX, float minY, float maxX, float maxY) => new(new Vector2(minX, minY), new Vector2(maxX, maxY));

    [Fact]
    public void Invalid_grows_to_a_point_and_an_axis_that_is_invalid_collapses_onto_the_point()
    {
        var b = Bounds2d.Invalid;
        Assert.False(b.IsValid);
        b.AddPoint(new Vector2(3f, 4f));
        Assert.Equal(Box(3f, 4f, 3f, 4f), b);

        // Minimum y 1 exceeds maximum y -1, so only y is invalid: adding (5, 7) stretches x to
        // 0..5 but sets both y sides to 7.
        var half = Box(0f, 1f, 2f, -1f);
        Assert.True(half._isValidX);
        Assert.False(half._isValidY);
        half.AddPoint(new Vector2(5f, 7f));
        Assert.Equal(Box(0f, 7f, 5f, 7f), half);
    }

    [Fact]
    public void Adding_boxes_takes_the_outer_corners_and_an_invalid_axis_copies()
    {
        var b = Bounds2d.Invalid;
        b.AddBounds(Box(0f, 0f, 1f, 1f));
        b.AddBounds(Box(-2f, 0.5f, 0.5f, 3f));
        Assert.Equal(Box(-2f, 0f, 1f, 3f), b);
    }

    [Fact]
    public void Boxes_with_coordinates_that_are_not_numbers_overlap_nothing_and_grow_nothing()
    {
        // Only x is NaN. The y range equals that of the box it is later added to, so the unchanged
        // result shows that NaN did not replace the good x sides.
        var nan = Box(float.NaN, 0f, float.NaN, 1f);
        Assert.False(nan.Intersects(Box(-10f, -10f, 10f, 10f)));
        Assert.True(Bounds2d.CheckSeparation(nan, Box(-10f, -10f, 10f, 10f)));
        var b = Box(0f, 0f, 1f, 1f);
        b.AddBounds(nan);
        Assert.Equal(Box(0f, 0f, 1f, 1f), b);
    }

    [Theory]
    [InlineData(2f, 0f, 3f, 1f, true)]   // touching on x
    [InlineData(2.01f, 0f, 3f, 1f, false)]
    [InlineData(0.5f, 1f, 1.5f, 2f, true)] // touching on y
    [InlineData(-1f, -1f, 5f, 5f, true)]
    public void Touching_boxes_intersect_and_are_not_separated(float minX, float minY, float maxX, float maxY, bool intersects)
    {
        var a = Box(0f, 0f, 2f, 1f);
        var b = Box(minX, minY, maxX, maxY);
        Assert.Equal(intersects, a.Intersects(b));
        Assert.Equal(!intersects, Bounds2d.CheckSeparation(a, b));
    }

    [Fact]
    public void Containment_includes_the_edges()
    {
        var a = Box(0f, 0f, 2f, 2f);
        Assert.True(a.Contains(new Vector2(2f, 0f)));
        Assert.False(a.Contains(new Vector2(2.001f, 0f)));
        Assert.True(a.Contains(Box(0f, 0f, 2f, 1f)));
        Assert.False(a.Contains(Box(-0.1f, 0f, 2f, 1f)));
    }

    [Fact]
    public void Centre_extents_and_size_keep_each_other_and_padding_moves_the_sides()
    {
        var b = Box(0f, 0f, 4f, 2f);
        Assert.Equal(new Vector2(2f, 1f), b.Centre);
        Assert.Equal(new Vector2(2f, 1f), b.Extents);
        Assert.Equal(new Vector2(4f, 2f), b.Size);
        // Setting the centre keeps the extents (2, 1), giving x 8..12 and y 9..11; setting the
        // size afterwards keeps the centre (10, 10).
        b.Centre = new Vector2(10f, 10f);
        Assert.Equal(Box(8f, 9f, 12f, 11f), b);
        b.Size = new Vector2(2f, 2f);
        Assert.Equal(Box(9f, 9f, 11f, 11f), b);
        // The arguments push out minimum x, maximum x, maximum y and minimum y in that order: 9 -
        // 1, 11 + 2, 11 + 3 and 9 - 4.
        b.AddPadding(1f, 2f, 3f, 4f);
        Assert.Equal(Box(8f, 5f, 13f, 14f), b);
        // Writes both x sides at once, flattening the box to a line at x = 1 and leaving y alone.
        b._pointX = 1f;
        Assert.Equal(Box(1f, 5f, 1f, 14f), b);
        b.Reset();
        Assert.False(b.IsValid);
    }

    [Fact]
    public void Rotating_a_quarter_turn_swaps_the_extents_and_turns_the_centre()
    {
        var b = new Bounds2d();
        b.SetCentreExtents(new Vector2(1f, 0f), new Vector2(2f, 1f));
        // Turns about the origin, not the box's own centre, so the centre moves from (1, 0) to (0,
        // 1).
        b.Rotate(MathF.PI / 2f);
        Assert.True(Vector2.Distance(new Vector2(0f, 1f), b.Centre) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(1f, 2f), b.Extents) < 1e-5f);
    }

    [Fact]
    public void Transforming_moves_the_centre_and_turns_the_extents_whatever_the_handedness()
    {
        var b = new Bounds2d();
        b.SetCentreExtents(new Vector2(1f, 0f), new Vector2(2f, 1f));
        // A struct copy taken before b changes, so both transforms start from the same box.
        var mirrored = b;
        // The centre (1, 0) turns to (0, 1) and then moves by (5, 5) to (5, 6).
        b.Transform(new Transform2d(new Vector2(5f, 5f), MathF.PI / 2f));
        Assert.True(Vector2.Distance(new Vector2(5f, 6f), b.Centre) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(1f, 2f), b.Extents) < 1e-5f);
        // Mirroring sends the centre's x from 1 to -1, hence 5 - 1 = 4, but the extents must stay
        // positive or the box would become invalid.
        mirrored.Transform(new Transform2d(new Vector2(5f, 5f), 0f) { IsRightHanded = true });
        Assert.Equal(new Vector2(4f, 5f), mirrored.Centre);
        Assert.Equal(new Vector2(2f, 1f), mirrored.Extents);
    }
}
