/*
 * Exercises ModelViewer, which shows one copy at a time from a list of models and lets keys, axes,
 * pointer drags and the wheel switch, turn, tilt and zoom it. Model builds a source object away
 * from the origin, and Viewer puts a camera with the component under a pivot and steps the host
 * once so that it starts. Tests then feed input through the host, step frames and read the pivot,
 * the shown copy or the skybox. Sideways input turns the copy, while tilting turns the pivot that
 * carries the camera.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game.Rendering;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Rendering;

[Collection(StaticsCollection.Name)]
public sealed class ModelViewerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ModelViewerTests() => _host.SetDisplay(400, 300);

    public void Dispose() => _host.Dispose();

    /// <summary>A model standing away from the origin, its box a unit cube around (x, y, 0) of its own space.</summary>
    private static SceneObject Model(string name, float x = 0f, float y = 0f)
    {
        var model = new SceneObject(name);
        // Sources stand at x = 50 and the shown copy at the origin, so a renderer's x position
        // tells them apart.
        model.Transform.Position = new Vector3(50, 0, 0);
        var body = new SceneObject("Body");
        body.SetParent(model, keepWorld: false);
        body.Transform.LocalPosition = new Vector3(x, y, 0);
        // Two opposite corners among the three vertices are enough for RecalculateBounds to give
        // the full unit cube.
        var mesh = new Mesh("cube") { Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)], Triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        body.AddComponent<MeshFilter>().Mesh = mesh;
        body.AddComponent<MeshRenderer>();
        return model;
    }

    /// <summary>The viewer below a pivot, started over the models.</summary>
    private ModelViewer Viewer(SceneObject?[] models, eCenteringMethod centring = eCenteringMethod.BOUNDING_BOX)
    {
        var pivot = new SceneObject("Pivot");
        var obj = new SceneObject("Viewer");
        obj.SetParent(pivot, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        obj.AddComponent<Camera>();
        var viewer = obj.AddComponent<ModelViewer>();
        viewer.pivot = pivot.Transform;
        viewer.modelArray = models;
        viewer.centeringMethod = centring;
        // The viewer starts in this step and reads the pivot, models and centring then, so they
        // are assigned before it.
        _host.Step();
        return viewer;
    }

    private static float Tilt(ModelViewer viewer)
    {
        // Maps an angle from the 0 to 360 range to a signed one, so that 300 reads as -60 and can
        // be compared with the limits.
        var x = VectorMath.ToEuler(viewer.pivot!.Rotation).X;
        return x > 180f ? x - 360f : x;
    }

    private void Release(Key key)
    {
        // Press and release get a frame each, which makes one call one complete keystroke, moving
        // the viewer on by one entry.
        _host.KeyDown(key);
        _host.Step();
        _host.KeyUp(key);
        _host.Step();
    }

    /// <summary>
    /// This is not a modulo. An index past the end goes to the first entry and one below zero to
    /// the last, however far out it is: with three models 7 gives 0, not 1, and -5 gives 2, not 1.
    /// An empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 7, 0)]
    [InlineData(3, -1, 2)]
    [InlineData(3, -5, 2)]
    [InlineData(1, 4, 0)]
    [InlineData(1, -1, 0)]
    [InlineData(0, 2, 0)]
    public void The_index_wraps_into_the_list(int count, int stored, int read)
    {
        var viewer = new SceneObject("V").AddComponent<ModelViewer>();
        viewer.modelArray = new SceneObject?[count];
        // Writing the field directly bypasses the property's setter, so the getter has to correct
        // the value by itself; the setter is tried afterwards.
        viewer.currentIndex = stored;
        Assert.Equal(read, viewer._pCurrentIndex);
        viewer._pCurrentIndex = stored;
        Assert.Equal(read, viewer._pCurrentIndex);
    }

    [Fact]
    public void The_keys_step_through_the_models_wrapping_at_both_ends()
    {
        var viewer = Viewer([Model("Ship"), Model("Tree"), Model("Rock (large)")]);
        Assert.Equal("Ship", viewer.currentModelInstance!.Name);
        Release(Key.Comma);
        Assert.Equal(2, viewer._pCurrentIndex);
        Assert.Equal("Rock (large)", viewer.currentModelInstance!.Name);
        Release(Key.Period);
        Assert.Equal(0, viewer._pCurrentIndex);
        Assert.Equal("Ship", viewer.currentModelInstance!.Name);
        // One shown copy at a time: the one before went at the end of its frame.
        Assert.Equal(1, SceneObject.FindObjectsOfType<MeshRenderer>().Count(r => r.Transform.Position.X < 40));
    }

    [Fact]
    public void An_absent_entry_is_skipped_and_two_in_a_row_leave_nothing_shown()
    {
        // Starting at 0, the viewer finds nothing and moves on to 1. The next key reaches 2, which
        // is absent, and the single skip lands on 3, also absent, so the index stays there with
        // nothing shown.
        var viewer = Viewer([null, Model("Tree"), null, null]);
        Assert.Equal("Tree", viewer.currentModelInstance!.Name);
        Assert.Equal(1, viewer._pCurrentIndex);
        Release(Key.Period);
        Assert.Null(viewer.currentModelInstance);
        Assert.Equal(3, viewer._pCurrentIndex);
    }

    [Fact]
    public void Bounding_box_centring_puts_the_pivot_at_the_box_of_the_origin_and_the_renderer_centres()
    {
        var viewer = Viewer([Model("Ship", 4f, 2f)]);
        var copy = viewer.currentModelInstance!;
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        // The box starts 0.01 wide at the origin and grows to hold the body's centre (4, 2, 0).
        var expected = new Vector3((4f - 0.005f) / 2f, (2f - 0.005f) / 2f, 0f);
        // The box runs from -0.005 to 4 in x and to 2 in y, which puts its centre at (1.9975,
        // 0.9975, 0). The pivot moves there and the copy stays at the origin.
        Assert.True(Vector3.Distance(expected, viewer.pivot!.Position) < 1e-4f, viewer.pivot.Position.ToString());
        Assert.Equal(new Vector3(0, 0, -10), viewer.Transform.LocalPosition);

        var byPivot = Viewer([Model("Tree", 4f, 2f)], eCenteringMethod.MODEL_PIVOT);
        Assert.Equal(Vector3.Zero, byPivot.pivot!.Position);
    }

    [Fact]
    public void The_next_model_keeps_the_facing_of_the_one_before()
    {
        var viewer = Viewer([Model("Ship"), Model("Tree")]);
        _host.SetAxis(Input.HORIZONTAL, -1f);
        _host.Step(20);
        // The axis goes back to zero before the key press, or the frames of Release would turn the
        // model further and the facings would differ.
        _host.SetAxis(Input.HORIZONTAL, 0f);
        var facing = viewer.currentModelInstance!.Transform.Forward;
        // Makes sure the model really turned; without this the comparison below would also pass
        // for a viewer that resets the facing.
        Assert.True(Vector3.Distance(facing, Vector3.UnitZ) > 0.1f);
        Release(Key.Period);
        Assert.True(Vector3.Distance(facing, viewer.currentModelInstance!.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void Keyboard_tilting_stops_at_90_and_minus_60_but_a_drag_is_not_limited()
    {
        var viewer = Viewer([Model("Ship")]);
        // Each frame turns 1.5 degrees while the tilt is short of the limit, so it stops within one step past it.
        _host.SetAxis(Input.VERTICAL, -1f);
        // At 1.5 degrees a frame, 90 degrees takes 60 frames and the way back to -60 about 100, so
        // 100 and 150 frames reach the limits with some to spare.
        _host.Step(100);
        Assert.InRange(Tilt(viewer), 89.9f, 91.5f);
        _host.SetAxis(Input.VERTICAL, 1f);
        _host.Step(150);
        var limit = Tilt(viewer);
        Assert.InRange(limit, -61.5f, -59.9f);
        _host.Step(10);
        Assert.Equal(limit, Tilt(viewer), 3);
        _host.SetAxis(Input.VERTICAL, 0f);

        // Dragging 10 pixels down tilts 10 degrees further than the keys may.
        _host.MovePointer(new Vector2(100, 100));
        _host.PointerDown();
        // This frame fixes the start of the drag at (100, 100), so the next move counts as 10
        // pixels and not as a jump from the earlier pointer position.
        _host.Step();
        _host.MovePointer(new Vector2(100, 90));
        _host.Step();
        Assert.Equal(limit - 10f, Tilt(viewer), 2);
        // And 10 pixels up, 10 degrees back.
        _host.MovePointer(new Vector2(100, 100));
        _host.Step();
        Assert.Equal(limit, Tilt(viewer), 2);
        _host.PointerUp();
    }

    [Fact]
    public void A_drag_across_turns_the_model_about_the_world_up()
    {
        var viewer = Viewer([Model("Ship")]);
        _host.MovePointer(new Vector2(100, 100));
        _host.PointerDown();
        _host.Step();
        _host.MovePointer(new Vector2(130, 100));
        _host.Step();
        var yaw = VectorMath.ToEuler(viewer.currentModelInstance!.Transform.Rotation).Y;
        // One degree a pixel, against the drag: 30 pixels to the right give a yaw of -30, which
        // reads as 330.
        Assert.InRange(yaw, 329.9f, 330.1f);
    }

    [Fact]
    public void The_wheel_zooms_along_the_viewers_forward()
    {
        var viewer = Viewer([Model("Ship")]);
        _host.SetAxis("Mouse ScrollWheel", 0.01f);
        _host.Step(1, 0.1f);
        // Axis value times frame time times 500 gives 0.01 * 0.1 * 500 = 0.5 units, taking the
        // viewer from -10 to -9.5.
        Assert.Equal(-10f + 0.01f * 0.1f * 500f, viewer.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_copy_runs_no_scripts_and_shows_its_name_as_the_title()
    {
        var model = Model("Ship (blue)");
        model.AddComponent<SimpleRotate>();
        // Speed 0 on the source makes the 1 found on the copy meaningful: the viewer sets it and
        // does not carry it over.
        model.AddComponent<Animator>().Speed = 0f;
        var viewer = Viewer([model]);
        var copy = viewer.currentModelInstance!;
        Assert.False(copy.GetComponent<SimpleRotate>()!.Enabled);
        Assert.Equal(1f, copy.GetComponent<Animator>()!.Speed);
        Assert.True(copy.GetComponentInChildren<MeshRenderer>()!.Enabled);
        // The title is cut at the opening bracket, and the space before it stays.
        Assert.Equal("Ship ", ModelViewer.Title(copy.Name));
        Assert.Equal("Tree", ModelViewer.Title("Tree"));
        _host.Step();
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.Text && c.Run.Text.Contains("Ship"));
    }

    [Fact]
    public void The_skybox_is_a_gradient_from_the_bottom_colour_up_to_the_top_one()
    {
        var viewer = Viewer([Model("Ship")]);
        var sky = RenderSettings.Skybox!;
        Assert.Equal("CustomSkybox", sky.Name);
        Assert.Equal(ShaderRegistry.SKYBOX_SIX_SIDED, sky.ShaderName);
        // The colour passes through bytes and loses its alpha on the way, because the texture
        // holds rounded, opaque values.
        Assert.Equal(Color.FromBytes(viewer.topColour.ToBytes().R, viewer.topColour.ToBytes().G, viewer.topColour.ToBytes().B), sky.GetTexture("_UpTex")!.GetPixel(0, 0));
        var side = sky.GetTexture("_FrontTex")!;
        Assert.Same(side, sky.GetTexture("_RightTex"));
        Assert.Equal((1, 512), (side.Width, side.Height));
        // With a repeating texture, filtering at the top edge would blend in the bottom row and
        // show a seam.
        Assert.Equal(TextureWrap.Clamp, side.WrapMode);
        Assert.Equal(viewer.bottomColour.ToBytes(), side.GetPixel(0, 0).ToBytes());
        // Row y is blended at y / 512, so the last row, 511, stops just short of the top colour.
        Assert.Equal(Color.Lerp(viewer.bottomColour, viewer.topColour, 511f / 512f).ToBytes(), side.GetPixel(0, 511).ToBytes());
    }
}
