using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.Rendering;

/// <summary>
/// Scrolls the main texture of its object's renderer: the offset is the game clock's time since
/// start times the speed. It scrolls a copy of the material of its own, as the material may be
/// shared with other objects (the copies of a template share theirs).
/// </summary>
public sealed class TextureScroller : Component
{
    public Vector2 scrollSpeed;

    protected override void FrameTick()
    {
        if (GetComponent<Renderer>() is not { } renderer) return;
        var material = renderer.OwnMaterial();
        var t = Clock.Time;
        material.SetTextureOffset(Material.MAIN_TEX, new Vector2(t * scrollSpeed.X, t * scrollSpeed.Y));
    }
}

/// <summary>Turns its object's world Euler angles by <see cref="axis"/> degrees per second of the game clock.</summary>
public sealed class PerpetualRotation : Component
{
    public Vector3 axis;

    protected override void FrameTick() =>
        Transform.Rotation = VectorMath.FromEuler(VectorMath.ToEuler(Transform.Rotation) + axis * Clock.DeltaTime);
}

/// <summary>Starts at a random turn about y, then turns about its own y axis on the game clock.</summary>
public sealed class SimpleRotate : Component
{
    public float rotationsPerMinute = 10f;

    protected override void OnStarted() => Transform.Rotation = VectorMath.FromEuler(0f, HostRandom.Value * 360f, 0f);

    protected override void FrameTick() => LookMath.TurnLocal(Transform, Vector3.UnitY, rotationsPerMinute * 6f * Clock.DeltaTime);
}

/// <summary>Starts at a random turn about z, then turns about its own z axis in real time, so it keeps turning while the game is paused.</summary>
public sealed class SimpleRotateZ : Component
{
    public float rotationsPerMinute = 10f;
    public float rotationsPerSecond;

    protected override void OnStarted()
    {
        rotationsPerSecond = rotationsPerMinute / 60f;
        Transform.Rotation = VectorMath.FromEuler(0f, 0f, HostRandom.Value * 360f);
    }

    protected override void FrameTick() => LookMath.TurnLocal(Transform, Vector3.UnitZ, rotationsPerSecond * 360f * Clock.UnscaledDeltaTime);
}

/// <summary>Faces the camera's plane each late frame, staying upright (the first camera of the scene when none is set).</summary>
public sealed class AlwaysFaceCamera : Component
{
    public Camera? _camera;

    protected override void OnStarted() => _camera ??= SceneObject.FindObjectOfType<Camera>();

    protected override void LateFrameTick()
    {
        if (!_camera.IsAlive()) return;
        var f = -_camera!.Transform.Forward;
        var up = FloatMath.SafeNormalize(Vector3.Cross(f, Vector3.Cross(Vector3.UnitY, f)));
        Transform.Rotation = VectorMath.LookRotation(f, up);
    }
}

/// <summary>
/// A label in the scene that faces the camera and keeps one size on the screen: each frame it
/// looks at the camera and scales with the distance and the field of view, mirrored in x so that
/// it reads the right way round. Text and colour pass to the 3D text mesh on its object.
/// </summary>
public sealed class Label3d : Component
{
    public TextMesh3D? textMesh;
    public Camera? camera;
    public float size = 1f;

    protected override void OnCreated()
    {
        camera = SceneObject.FindObjectOfType<Camera>();
        textMesh = GetComponent<TextMesh3D>();
    }

    protected override void FrameTick()
    {
        if (!camera.IsAlive()) return;
        var eye = camera!.Transform.Position;
        Transform.Rotation = VectorMath.LookRotation(eye - Transform.Position, Vector3.UnitY);
        var d = Vector3.Distance(eye, Transform.Position);
        Transform.LocalScale = new Vector3(-1f, 1f, 1f) * (d * 0.05f * MathF.Tan(camera.FieldOfView * 0.017453292f * 0.5f) * size);
    }

    public string text
    {
        set { if (textMesh != null) textMesh.Text = value ?? ""; }
    }

    public Color color
    {
        set { if (textMesh != null) textMesh.Color = value; }
    }
}

/// <summary>When made and whenever enabled, plays one of its clips picked at random (adding an animation player when the object has none).</summary>
public sealed class AnimateWhenEnabled : Component
{
    public AnimationClip[] onEnableAnims = [];

    protected override void OnCreated() => Animate();

    protected override void OnEnabled() => Animate();

    private void Animate()
    {
        if (onEnableAnims.Length == 0) return;
        var player = GetComponent<AnimationPlayer>() ?? AddComponent<AnimationPlayer>();
        var clip = onEnableAnims[HostRandom.Range(0, onEnableAnims.Length)];
        if (clip == null) return;
        if (player.GetClip(clip.Name) == null) player.AddClip(clip, clip.Name);
        player[clip.Name]!.Time = 0f;
        player.Stop();
        player.Clip = clip;
        player.Play();
    }
}

/// <summary>Plays a named clip (or the default one) of its object's animation player when a signal calls <c>OnSignal</c>.</summary>
public sealed class AnimateOnSignal : Component
{
    public string _animName = "";
    public EPlayMode _playMode = EPlayMode.StopSameLayer;

    private void OnSignal()
    {
        var player = GetComponent<AnimationPlayer>();
        if (player == null) return;
        var played = string.IsNullOrEmpty(_animName) ? player.Play(_playMode) : player.Play(_animName, _playMode);
        if (!played) Log.Warning("[AnimateOnSignal] Failed to play animation " + _animName, this);
    }
}

/// <summary>When started, sets every clip of its object's animation player to a normalised time and a speed.</summary>
public sealed class AnimationOffsetter : Component
{
    public float offset;
    public float timescale = 1f;

    protected override void OnStarted()
    {
        if (GetComponent<AnimationPlayer>() is not { } player) return;
        foreach (var state in player.States)
        {
            state.NormalizedTime = offset;
            state.Speed = timescale;
        }
    }
}

/// <summary>When anything enters its trigger volume, switches every object of its list on (or off), in list order.</summary>
public sealed class ObjectCullArea : Component
{
    public ObjectCullList? objectCullList;
    public bool enableState = true;

    protected override void OnZoneEnter(Collider other)
    {
        if (objectCullList == null) return;
        foreach (var obj in objectCullList.objectList)
            if (obj.IsAlive()) obj.SetActive(enableState);
    }
}

/// <summary>The objects one or more cull areas switch.</summary>
public sealed class ObjectCullList : Component
{
    public SceneObject[] objectList = [];
}

/// <summary>A place for streaming video in a scene; it does nothing.</summary>
public sealed class StreamingVideo : Component
{
}
