/*
 * Attaches rendering behaviours to scene objects in a headless host and checks what they do to
 * materials, transforms, animation states and active flags. A test builds its objects, adds the
 * component under test, advances the host where the behaviour works over time, and reads the
 * result back from the scene. Game time comes from the static Clock, which the host's steps move
 * forward and which two tests freeze through its time scale. The signal-driven behaviour is
 * triggered with SendMessage instead of a step.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game.Rendering;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps two of them from moving the
/// static Clock at the same time.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class VisualBehaviourTests : IDisposable
{
    /// <summary>
    /// Seconds per step: 10 steps make 0.5 s, so a turn of 60 degrees a second shows up as 30
    /// degrees.
    /// </summary>
    private const float DT = 0.05f;
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so a
    /// 30 degree turn gives about 0.966 and comes back as 30. Abs is needed because q and -q are
    /// the same rotation; Clamp keeps a rounding excess above 1 from making Acos return NaN. The
    /// result lies in 0 to 180 degrees and carries no direction.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void The_texture_scroller_offsets_its_own_copy_of_the_material_by_game_time()
    {
        var shared = new Material("Diffuse");
        var a = new SceneObject("A");
        a.AddComponent<MeshRenderer>().Material = shared;
        var other = new SceneObject("B");
        other.AddComponent<MeshRenderer>().Material = shared;
        // The axes differ in size and sign, so swapped or shared components would not match the
        // expected offset.
        a.AddComponent<TextureScroller>().scrollSpeed = new Vector2(0.5f, -2f);
        _host.Step(20, DT);
        var own = a.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(shared, own);
        // The expected offset is built from the clock's own value, not from 20 * 0.05, because the
        // comparison is exact and summed floats may miss 1 by a rounding error.
        var t = Clock.Time;
        Assert.Equal(new Vector2(t * 0.5f, t * -2f), own.MainTextureOffset);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void Perpetual_rotation_adds_its_degrees_per_second_to_the_world_angles()
    {
        var obj = new SceneObject("Spinner");
        obj.AddComponent<PerpetualRotation>().axis = new Vector3(0, 90, 0);
        _host.Step(10, DT);
        // 10 steps of 0.05 s at 90 degrees a second: 0.5 * 90 = 45.
        Assert.Equal(45f, VectorMath.ToEuler(obj.Transform.Rotation).Y, 2);
    }

    [Fact]
    public void Simple_rotate_turns_60_degrees_a_second_of_game_time_from_a_random_yaw()
    {
        var obj = new SceneObject("Fan");
        obj.AddComponent<SimpleRotate>();
        _host.Step(1, DT);
        // A turn about y only: the object stays upright.
        Assert.True(Vector3.Distance(Vector3.UnitY, obj.Transform.Up) < 1e-4f);
        // Taken after the first step, because the yaw it starts from is random and only the change
        // from here on can be predicted.
        var start = obj.Transform.Rotation;
        _host.Step(10, DT);
        Assert.Equal(30f, AngleBetween(start, obj.Transform.Rotation), 1);
        // Stops game time while the host keeps stepping; the rotation must then stay exactly
        // equal, without tolerance.
        Clock.TimeScale = 0f;
        var paused = obj.Transform.Rotation;
        _host.Step(10, DT);
        Assert.Equal(paused, obj.Transform.Rotation);
    }

    [Fact]
    public void Simple_rotate_z_turns_60_degrees_a_second_of_real_time_even_while_paused()
    {
        var obj = new SceneObject("Wheel");
        var spin = obj.AddComponent<SimpleRotateZ>();
        _host.Step(1, DT);
        // 10/60 of a rotation a second is 60 degrees a second, hence 30 degrees in the 0.5 s
        // stepped below.
        Assert.Equal(10f / 60f, spin.rotationsPerSecond, 5);
        var start = obj.Transform.Rotation;
        Clock.TimeScale = 0f;
        _host.Step(10, DT);
        Assert.Equal(30f, AngleBetween(start, obj.Transform.Rotation), 1);
        Assert.True(Vector3.Distance(Vector3.UnitZ, obj.Transform.Forward) < 1e-4f, "it turns about its own z only");
    }

    [Fact]
    public void Always_face_camera_faces_the_camera_plane_and_stays_upright()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 5, -10);
        // The right-hand factor applies first, so the camera yaws and then pitches about the world
        // x axis. That leaves it rolled, its right axis about 0.25 off level, and a board that
        // merely copied the camera's rotation would fail the roll check.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        camera.AddComponent<Camera>();
        var board = new SceneObject("Board");
        board.Transform.Position = new Vector3(3, 0, 4);
        board.AddComponent<AlwaysFaceCamera>();
        _host.Step();
        var forward = board.Transform.Forward;
        // The board stands off the camera's axis, so this expects the reversed view direction and
        // not the line from board to camera.
        Assert.True(Vector3.Distance(-camera.Transform.Forward, forward) < 1e-4f);
        Assert.Equal(0f, board.Transform.Right.Y, 4); // no roll
        Assert.True(board.Transform.Up.Y > 0f);
    }

    [Fact]
    public void A_3d_label_looks_at_the_camera_and_keeps_its_screen_size()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().FieldOfView = 60f;
        var label = new SceneObject("Label");
        var text = label.AddComponent<TextMesh3D>();
        var label3d = label.AddComponent<Label3d>();
        _host.Step();
        // The expected size grows with distance * tan(half the field of view): 10 * tan(30°) =
        // 5.774, and 0.05 of that is 0.2887. The x scale has the same size but is negative.
        Assert.Equal(new Vector3(-0.2887f, 0.2887f, 0.2887f).X, label.Transform.LocalScale.X, 4);
        Assert.Equal(0.2887f, label.Transform.LocalScale.Y, 4);
        Assert.Equal(0.2887f, label.Transform.LocalScale.Z, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, label.Transform.Forward) < 1e-4f);
        label3d.text = "Gate";
        label3d.color = Color.Red;
        // Text and colour reach the TextMesh3D as soon as they are set, with no step in between.
        Assert.Equal(("Gate", Color.Red), (text.Text, text.Color));
        // Twice the distance must give twice the scale, 0.5774, for the label to look the same
        // size.
        camera.Transform.Position = new Vector3(0, 0, -20);
        _host.Step();
        Assert.Equal(0.5774f, label.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void Animate_when_enabled_plays_a_clip_from_the_start_each_time_it_is_enabled()
    {
        var obj = new SceneObject("Door");
        // Kept inactive until the clips are assigned, since activating the object is what makes
        // the component pick one and play it.
        obj.SetActive(false);
        var animate = obj.AddComponent<AnimateWhenEnabled>();
        var clips = new[] { new AnimationClip { Name = "Open", Length = 2f }, new AnimationClip { Name = "Wave", Length = 2f } };
        animate.onEnableAnims = clips;
        obj.SetActive(true);
        var player = obj.GetComponent<AnimationPlayer>()!;
        Assert.True(player.IsPlaying);
        // Either clip will do: the test does not fix which one is picked.
        Assert.Contains(player.Clip, clips);
        // Moves the clip 0.5 s into its 2 s, so that a time of 0 after enabling again proves a
        // rewind.
        _host.Step(10, DT);
        animate.Enabled = false;
        animate.Enabled = true;
        var playing = player.States.Single(s => s.Enabled);
        Assert.Equal(0f, playing.Time);
        Assert.Same(player.Clip, playing.Clip);
    }

    [Fact]
    public void Animate_when_enabled_with_no_clips_adds_no_player()
    {
        var obj = new SceneObject("Door");
        obj.AddComponent<AnimateWhenEnabled>();
        Assert.Null(obj.GetComponent<AnimationPlayer>());
    }

    /// <summary>
    /// The rows cover the fallback to the player's default clip, a clip found by name, and an
    /// unknown name that plays nothing and logs a warning.
    /// </summary>
    [Theory]
    [InlineData("", "Idle", false)]
    [InlineData("Jump", "Jump", false)]
    [InlineData("Missing", null, true)]
    public void Animate_on_signal_plays_the_named_or_default_clip_or_warns(string name, string? played, bool warned)
    {
        var obj = new SceneObject("Actor");
        var player = obj.AddComponent<AnimationPlayer>();
        // With automatic play off, an enabled state can come only from the signal.
        player.PlayAutomatically = false;
        player.Clip = new AnimationClip { Name = "Idle" };
        player.AddClip(new AnimationClip { Name = "Jump" }, "Jump");
        obj.AddComponent<AnimateOnSignal>()._animName = name;
        obj.SendMessage("OnSignal");
        Assert.Equal(played, player.States.SingleOrDefault(s => s.Enabled)?.Name);
        Assert.Equal(warned, _log.Contains("[AnimateOnSignal] Failed to play animation Missing", LogLevel.Warning));
    }

    [Fact]
    public void Animate_on_signal_without_a_player_does_nothing()
    {
        var obj = new SceneObject("Actor");
        obj.AddComponent<AnimateOnSignal>()._animName = "Jump";
        obj.SendMessage("OnSignal");
        Assert.Empty(_log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_offsetter_sets_every_clip_to_its_time_and_speed_when_started()
    {
        var obj = new SceneObject("Crowd");
        var player = obj.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip { Name = "Cheer", Length = 2f }, "Cheer");
        player.AddClip(new AnimationClip { Name = "Clap", Length = 4f }, "Clap");
        var offsetter = obj.AddComponent<AnimationOffsetter>();
        offsetter.offset = 0.25f;
        offsetter.timescale = 2f;
        _host.Step();
        // The offset is a fraction of each clip's own length: 0.25 * 2 = 0.5 and 0.25 * 4 = 1.
        Assert.Equal(new[] { 0.5f, 1f }, player.States.Select(s => s.Time));
        Assert.All(player.States, s => Assert.Equal(2f, s.Speed));
    }

    [Fact]
    public void Cull_areas_switch_their_list_on_entry_and_a_second_area_switches_it_back()
    {
        var lights = new[] { new SceneObject("Lamp1"), new SceneObject("Lamp2") };
        foreach (var l in lights) l.SetActive(false);
        var listObject = new SceneObject("List");
        var list = listObject.AddComponent<ObjectCullList>();
        list.objectList = lights;
        var on = Area(new Vector3(0, 0, 0), list, true);
        var off = Area(new Vector3(10, 0, 0), list, false);
        var walker = new SceneObject("Walker");
        walker.AddComponent<Collider>();
        // The walker starts at the origin, inside the first area; stepping lets the trigger entry
        // be noticed.
        _host.Step(2, 0.02f);
        Assert.All(lights, l => Assert.True(l.ActiveSelf));
        // Jumps straight into the second area, whose enableState is false, so its entry turns the
        // same list off.
        walker.Transform.Position = new Vector3(10, 0, 0);
        _host.Step(2, 0.02f);
        Assert.All(lights, l => Assert.False(l.ActiveSelf));
        // Entering the first area again must switch the list on again, so an area works more than
        // once.
        walker.Transform.Position = Vector3.Zero;
        _host.Step(2, 0.02f);
        Assert.All(lights, l => Assert.True(l.ActiveSelf));
        Assert.NotNull(on);
        Assert.NotNull(off);
    }

    /// <summary>
    /// Builds a trigger area at the given point; several areas may share one list, and the one
    /// entered last decides its state.
    /// </summary>
    private static ObjectCullArea Area(Vector3 at, ObjectCullList list, bool state)
    {
        var obj = new SceneObject("Area");
        obj.Transform.Position = at;
        obj.AddComponent<Collider>().IsTrigger = true;
        var area = obj.AddComponent<ObjectCullArea>();
        area.objectCullList = list;
        area.enableState = state;
        return area;
    }
}
