/*
 * Tests the debug drawing helpers: line shapes, filled immediate shapes, the switches of
 * DebugRenderSettings, and the guide arcs, arrows, rectangles and circles. Line shapes end up in
 * the static DebugLines, either in Lines or, after a one-call override, in Guides, and the tests
 * compare counts and end points there. Immediate shapes are caught by a RecordingGeometry, which
 * has to be installed under the debug shader's name before the draw call. Drawing depends on the
 * static editor flag, which Dispose turns back on.
 */
using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;
using Tramlo.Tests.Platform.Rendering;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DevTools.Drawing;

[Collection(StaticsCollection.Name)]
public sealed class DebugDrawTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Some tests switch the flag off. It is static, so leaving it off would make line drawing
        // in later tests record nothing.
        HostFlags.IsEditor = true;
        _host.Dispose();
    }

    private static IReadOnlyList<DebugLine> Lines => DebugLines.Lines;

    [Fact]
    public void Debug_lines_are_drawn_only_with_the_editor_flag()
    {
        HostFlags.IsEditor = false;
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.DrawBox(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Empty(Lines);
        Assert.Empty(DebugLines.Guides);

        HostFlags.IsEditor = true;
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Equal(new DebugLine(Vector3.Zero, Vector3.One, Color.Red), Assert.Single(Lines));
    }

    /// <summary>
    /// Steps are counted from the centre, not from the edge. With size 10 and step 3, one whole
    /// step fits into the half size of 5, so the grid starts at -3 and runs to 7, giving -3, 0, 3
    /// and 6.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, new[] { -5f, -4f, -3f, -2f, -1f, 0f, 1f, 2f, 3f, 4f, 5f })]
    [InlineData(10f, 3f, new[] { -3f, 0f, 3f, 6f })]
    public void A_plane_grid_falls_on_whole_steps_from_its_centre(float size, float res, float[] at)
    {
        DebugDraw.DrawPlane(Vector3.Zero, Vector3.UnitY, size, Color.Green, null, res);

        // Twice the number of positions, because the grid has one set of lines along each of its
        // two axes.
        Assert.Equal(at.Length * 2, Lines.Count);
        // With normal +Y and hint +Z: u = Y x Z = +X, v = u x Y = +Z.
        Assert.Equal(at, Lines.Take(at.Length).Select(l => l.From.X));
        Assert.All(Lines.Take(at.Length), l => Assert.Equal((at[0], at[0] + size), (l.From.Z, l.To.Z)));
        Assert.Equal(at, Lines.Skip(at.Length).Select(l => l.From.Z));
    }

    [Fact]
    public void A_plane_whose_normal_is_the_hint_draws_nothing()
    {
        // No hint is passed, so +Z is used. The cross product of two parallel vectors is zero,
        // which leaves no axis to lay the grid along.
        DebugDraw.DrawPlane(Vector3.Zero, Vector3.UnitZ, 10f, Color.Green);
        Assert.Empty(Lines);
    }

    [Fact]
    public void The_distance_overload_centres_the_grid_on_the_projected_position()
    {
        // The plane lies at height 2, so the position (3, 7, 4) projects to (3, 2, 4). A grid of
        // size 2 around it reaches from 2 to 4 in x and starts at 3 in z.
        DebugDraw.DrawPlane(new Vector3(3f, 7f, 4f), Vector3.UnitY, 2f, 2f, Color.Green);
        Assert.All(Lines, l => Assert.Equal(2f, l.From.Y));
        Assert.Contains(Lines, l => l.From.X == 3f && l.From.Z == 3f);
        Assert.Equal((2f, 4f), (Lines.Min(l => l.From.X), Lines.Max(l => l.From.X)));
    }

    /// <summary>
    /// Radius 1 has a circumference of about 6.28, which at arc length 1 is rounded up to 7
    /// segments. Radius 0.1 would give a single one, so the minimum of 4 applies.
    /// </summary>
    [Theory]
    [InlineData(1f, 7)]
    [InlineData(0.1f, 4)]
    public void A_circle_has_a_segment_per_arc_length_and_at_least_four(float radius, int lines)
    {
        DebugDraw.DrawCircleXZ(new Vector3(1f, 2f, 3f), radius, 1f, Color.White);
        Assert.Equal(lines, Lines.Count);
        Assert.Equal(new Vector3(1f, 2f, 3f + radius), Lines[0].From);
        // The last segment must end where the first began. Four decimals are compared, as the sine
        // and cosine of a full turn are not exact.
        Assert.Equal(Lines[0].From.X, Lines[^1].To.X, 4);
        Assert.Equal(Lines[0].From.Z, Lines[^1].To.Z, 4);
    }

    [Fact]
    public void A_cylinder_draws_bottom_top_and_vertical_lines_each_step()
    {
        DebugDraw.DrawCylinder(Vector3.Zero, 1f, 2f, 1f, Color.White);
        // Seven steps, as for the circle of radius 1, with three lines each. The third line of a
        // step is the vertical one, and height 2 spans -1 to 1 around the centre.
        Assert.Equal(21, Lines.Count);
        Assert.Equal((-1f, 1f), (Lines[2].From.Y, Lines[2].To.Y));
    }

    [Fact]
    public void An_override_lasts_for_one_call_and_a_second_one_is_refused()
    {
        DebugDraw.DrawLineFunc = DebugDraw.EDrawLineFunc.Guide;
        using (var log = new LogCapture())
        {
            // The value after Null is a real choice, and it arrives while the first override is
            // still waiting, so it is turned down with a warning.
            DebugDraw.DrawLineFunc = DebugDraw.EDrawLineFunc.Null + 1;
            Assert.Equal(new[] { "Override draw-line function already set" }, log.Texts(LogLevel.Warning));
        }
        DebugDraw.DrawBox(Vector3.Zero, Vector3.One, Color.Red);
        // All twelve edges go to the guides, so the override is used up by the whole shape and not
        // by its first line.
        Assert.Equal(12, DebugLines.Guides.Count);
        Assert.Equal(Color.Red, DebugLines.GuideColor);
        Assert.Empty(Lines);

        DebugDraw.DrawBox(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Equal(12, Lines.Count);
    }

    [Fact]
    public void A_box_joins_its_corners_in_the_fixed_order()
    {
        // The second vector holds half extents: (1, 2, 3) gives corners from (-1, -2, -3) to (1,
        // 2, 3).
        DebugDraw.DrawBox(Vector3.Zero, new Vector3(1f, 2f, 3f), Color.Red);
        Assert.Equal((new Vector3(-1f, -2f, -3f), new Vector3(-1f, -2f, 3f)), (Lines[0].From, Lines[0].To));
        Assert.Equal((new Vector3(-1f, 2f, 3f), new Vector3(1f, 2f, 3f)), (Lines[11].From, Lines[11].To));
    }

    [Fact]
    public void A_star_joins_the_inner_corners_to_the_six_outer_points()
    {
        DebugDraw.DrawStar(Vector3.Zero, 1f, 3f, Color.Red);
        // Six outer points, each joined to the four inner corners on its side, make 24 lines.
        Assert.Equal(24, Lines.Count);
        Assert.Equal(new Vector3(-3f, 0f, 0f), Lines[0].To);
        Assert.Equal(new Vector3(0f, 0f, 3f), Lines[23].To);
        Assert.Equal(new Vector3(1f, 1f, 1f), Lines[23].From);
    }

    /// <summary>
    /// NaN fails every comparison, so a guard written as "step &lt;= 0" would let it through; the
    /// condition has to be "not above zero".
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_step_that_is_not_above_zero_draws_nothing_and_clears_the_override(float step)
    {
        DebugDraw.DrawLineFunc = DebugDraw.EDrawLineFunc.Guide;
        DebugDraw.DrawPlane(Vector3.Zero, Vector3.UnitY, 10f, Color.Green, null, step);
        DebugDraw.DrawCircleXZ(Vector3.Zero, 1f, step, Color.Green);
        var geometry = RecordingGeometry.Install(DebugDraw.SHADER_NAME);
        DebugDraw.DrawCircleSectorImmediate(Vector3.Zero, Quaternion.Identity, 1f, 2f, 0f, 1f, step, Color.Red, Color.Blue);
        Assert.Empty(DebugLines.Guides);
        Assert.Empty(geometry.Runs);

        // Arrives in the ordinary lines, so the override was cleared although nothing was drawn.
        // Single also shows that the calls above left nothing there.
        DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Single(Lines);
    }

    [Fact]
    public void Immediate_shapes_need_the_debug_shader()
    {
        // Called before a recorder is installed, it must simply return; the second call finds
        // geometry, but under another shader's name.
        DebugDraw.DrawQuadImmediate(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY, Color.Red, Color.Blue);
        var geometry = RecordingGeometry.Install("SomeOtherShader");
        DebugDraw.DrawQuadImmediate(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY, Color.Red, Color.Blue);
        Assert.Empty(geometry.Runs);
    }

    [Fact]
    public void A_quad_is_filled_then_outlined_inside_one_matrix_push()
    {
        var geometry = RecordingGeometry.Install(DebugDraw.SHADER_NAME);
        DebugDraw.DrawQuadImmediate(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY, Color.Red, Color.Blue, p => p * 2f);

        Assert.Equal(2, geometry.Runs.Count);
        Assert.Equal((EGeometryMode.Quads, Color.Red), (geometry.Runs[0].Mode, geometry.Runs[0].Color));
        // The point function is applied to every corner before drawing: the third corner (1, 1, 1)
        // becomes (2, 2, 2).
        Assert.Equal(new Vector3(2f, 2f, 2f), geometry.Runs[0].Vertices[2]);
        Assert.Equal((EGeometryMode.Lines, Color.Blue, 8), (geometry.Runs[1].Mode, geometry.Runs[1].Color, geometry.Runs[1].Vertices.Count));
        // One push and a depth of 0 afterwards mean that the matrix was popped again; a missing
        // pop would shift whatever is drawn next.
        Assert.Equal((1, 0), (geometry.Pushes, geometry.Depth));

        DebugDraw.DrawQuadImmediate(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY, Color.Clear, Color.Blue);
        // A clear fill colour skips the fill, so the third run recorded is already the outline of
        // this second quad.
        Assert.Equal(EGeometryMode.Lines, geometry.Runs[2].Mode);
    }

    [Fact]
    public void A_sector_too_fine_for_the_buffer_is_reduced_to_it()
    {
        var geometry = RecordingGeometry.Install(DebugDraw.SHADER_NAME);
        // 39 steps on each ring: 40 inner and 40 outer points, more than the 64 the buffer holds.
        DebugDraw.DrawCircleSectorImmediate(Vector3.Zero, Quaternion.Identity, 39f, 39f, 0f, 1f, 1f, Color.Red, Color.Blue);

        var edges = geometry.Runs.Single(r => r.Mode == EGeometryMode.Lines);
        // The 64 points are shared as 32 for each ring, which leaves 31 segments on both rings,
        // plus the two straight sides. Each line has two vertices, so 128 in all.
        Assert.Equal((31 + 31 + 2) * 2, edges.Vertices.Count);
        var fill = geometry.Runs.Single(r => r.Mode == EGeometryMode.Triangles);
        Assert.Equal(0, fill.Vertices.Count % 3);
        // One triangle per outer step, and one more wherever the inner index moves on (steps 1 to 30).
        Assert.Equal((31 + 30) * 3, fill.Vertices.Count);
    }

    [Fact]
    public void A_sector_lies_between_its_radii_and_angles()
    {
        var geometry = RecordingGeometry.Install(DebugDraw.SHADER_NAME);
        DebugDraw.DrawCircleSectorImmediate(new Vector3(0f, 0f, 5f), Quaternion.Identity, 1f, 2f, 0f, MathF.PI / 2f, 0.5f, Color.Clear, Color.Blue);
        // Single holds because the clear fill leaves just the outline run.
        var points = geometry.Runs.Single().Vertices;
        Assert.All(points, p =>
        {
            // Measured in the xy plane around the centre, whose offset lies in z alone. The small
            // margins here and below absorb float error at the radii and at the quarter turn's
            // edges.
            var r = new Vector2(p.X, p.Y).Length();
            Assert.InRange(r, 0.999f, 2.001f);
            Assert.Equal(5f, p.Z);
            Assert.True(p.X >= -1e-5f && p.Y >= -1e-5f);
        });
    }

    [Fact]
    public void Render_switches_answer_false_outside_the_editor_true_without_settings_and_else_the_switch()
    {
        HostFlags.IsEditor = false;
        Assert.False(DebugRenderSettings.IsTypeEnabled(DebugRenderSettings.RENDER_TYPE.COLLIDER_2D));
        HostFlags.IsEditor = true;
        // Must be asked before _pInstance is read: that read creates the settings object, whose
        // switches start off and turn the answer to false.
        Assert.True(DebugRenderSettings.IsTypeEnabled(DebugRenderSettings.RENDER_TYPE.COLLIDER_2D));

        var settings = DebugRenderSettings._pInstance!;
        Assert.Equal("DebugRenderSettings", settings.SceneObject.Name);
        Assert.False(DebugRenderSettings.IsTypeEnabled(DebugRenderSettings.RENDER_TYPE.COLLIDER_2D));
        settings._collider2d = true;
        Assert.True(DebugRenderSettings.IsTypeEnabled(DebugRenderSettings.RENDER_TYPE.COLLIDER_2D));
        // A value without a switch of its own answers false instead of throwing.
        Assert.False(DebugRenderSettings.IsTypeEnabled((DebugRenderSettings.RENDER_TYPE)99));
    }

    [Fact]
    public void A_second_settings_object_replaces_the_first()
    {
        var first = new SceneObject("first").AddComponent<DebugRenderSettings>();
        // Lets the first object take its place as the instance before the second exists; the clash
        // then shows in the next step, where the log is captured.
        _host.Step();
        var second = new SceneObject("second").AddComponent<DebugRenderSettings>();
        using var log = new LogCapture();
        _host.Step();
        Assert.Same(second, DebugRenderSettings._pInstance);
        Assert.False(first.IsAlive());
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void An_arc_of_ninety_degrees_and_radius_one_has_five_lines_of_eighteen_degrees()
    {
        GuideLinesPlus.DrawArc(Vector3.Zero, Vector3.UnitZ, 90f, 1f);
        var guides = DebugLines.Guides;
        Assert.Equal(5, guides.Count);
        // The arc is centred on its direction, so 90 degrees along +Z run from -45 to 45 degrees,
        // and x goes from -sin 45 to sin 45.
        Assert.Equal(-MathF.Sqrt(0.5f), guides[0].From.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), guides[^1].To.X, 4);
        // Atan2 of x over z gives the angle from +Z about the y axis. 90 degrees in five lines
        // makes 18 each.
        var first = MathF.Atan2(guides[0].To.X, guides[0].To.Z) - MathF.Atan2(guides[0].From.X, guides[0].From.Z);
        Assert.Equal(18f, first * 180f / MathF.PI, 3);
    }

    [Fact]
    public void A_default_arrow_is_cyan_with_its_tip_two_ahead()
    {
        // A different colour is set first, so cyan can come only from the arrow itself.
        DebugLines.GuideColor = Color.White;
        new SceneObject("arrow").AddComponent<Arrow>();
        _host.Step();

        var guides = DebugLines.Guides;
        Assert.All(guides, g => Assert.Equal(Color.Cyan, g.Color));
        // The outline is the last seven lines drawn in the step, from the foot of the shaft round
        // to the tip.
        var arrow = guides.TakeLast(7).ToArray();
        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");
        Near(new Vector3(0.6f, 0f, 0f), arrow[0].From);
        Near(new Vector3(0.6f, 0f, 0.8f), arrow[0].To);
        // The shaft is 0.6 to the side and the head 0.9, so this line has stepped outwards at z
        // 0.8, where the head begins.
        Near(new Vector3(0.9f, 0f, 0.8f), arrow[3].To);
        Near(new Vector3(0f, 0f, 2f), arrow[6].To);
    }

    [Fact]
    public void A_guide_rectangle_and_circle_lie_in_the_xz_plane()
    {
        // The height comes from the vector's y, while x and z come from the rectangle, so the two
        // 9s must not show up. The corner opposite (1, 3) is (1 + 4, 3 + 5) = (5, 8).
        GuideLinesPlus.drawRect(new Vector3(9f, 2f, 9f), new Rect(1f, 3f, 4f, 5f));
        GuideLinesPlus.drawCircle(Vector3.Zero, 1f, 8);
        var guides = DebugLines.Guides;
        // Four sides of the rectangle and eight circle segments, so index 4 is the circle's first
        // line, which starts at +Z.
        Assert.Equal(12, guides.Count);
        Assert.Equal(new Vector3(1f, 2f, 3f), guides[0].From);
        Assert.Equal(new Vector3(5f, 2f, 8f), guides[2].From);
        Assert.Equal(new Vector3(0f, 0f, 1f), guides[4].From);
    }
}
