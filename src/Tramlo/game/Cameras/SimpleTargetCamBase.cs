using System.Globalization;
using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// A camera that tracks a target: it smooths its position towards a wanted position and its aim
/// towards the target, can hold the target at a chosen height on the screen, and shakes on request.
/// Exactly one clock drives it, chosen by <see cref="_updateType"/>. A smoothing factor is the share
/// of the remaining way taken per update (or, with <see cref="_smoothFps"/> above 0, per 1/fps
/// seconds); a share above the whole way is taken as the whole way, so a long frame never overshoots.
/// </summary>
public class SimpleTargetCamBase : Component
{
    public enum UpdateType
    {
        Normal = 0,
        Late = 1,
        Fixed = 2,
    }

    protected internal Camera? _viewCam;
    public SceneObject? _targetObject;
    public Vector3 _targetLocalOffset;
    public Vector3 _cameraShakeStrength = new(0.1f, 0.1f, 0.1f);
    protected internal Vector3 _lastTargetPos;
    public float _targetPosSmooth = 0.05f;
    public float _cameraPosSmooth = 0.01f;
    public float _smoothFps;
    public bool _isUseWantCameraPos;
    public Vector3 _wantCameraPos;
    public float _targetScreenPosY;
    public bool _isTargetTrackingEnabled = true;
    protected internal float _shakeDurationRemaining;
    public UpdateType _updateType = UpdateType.Normal;

    /// <summary>The camera component on the same object (none without one).</summary>
    public Camera? ViewCamera => _viewCam;

    public SceneObject? TargetObject => _targetObject;

    /// <summary>The point aimed at: the target's local point <see cref="_targetLocalOffset"/> in the scene, moved so the target shows at <see cref="_targetScreenPosY"/>; zero without a target.</summary>
    public Vector3 TargetPosition
    {
        get
        {
            if (!_targetObject.IsAlive()) return Vector3.Zero;
            var point = _targetObject!.Transform.TransformPoint(_targetLocalOffset);
            return _viewCam.IsAlive() ? AimForScreenHeight(point) : point;
        }
    }

    public Vector3 CameraPosition
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 WantCameraPosition
    {
        set
        {
            _wantCameraPos = value;
            _isUseWantCameraPos = true;
        }
    }

    protected override void OnCreated()
    {
        _viewCam = GetComponent<Camera>();
        OnAwake();
    }

    public virtual void OnAwake() => _wantCameraPos = Transform.Position;

    protected override void FrameTick()
    {
        if (_updateType == UpdateType.Normal) OnUpdate(Clock.DeltaTime);
    }

    protected override void LateFrameTick()
    {
        if (_updateType == UpdateType.Late) OnUpdate(Clock.DeltaTime);
    }

    protected override void FixedStep()
    {
        if (_updateType == UpdateType.Fixed) OnUpdate(Clock.FixedDeltaTime);
    }

    /// <summary>One update: move towards the wanted position, aim at the target, shake.</summary>
    public virtual void OnUpdate(float dt)
    {
        if (!_targetObject.IsAlive() || !_isTargetTrackingEnabled) return;
        var f = _smoothFps > 0f ? _smoothFps * dt : 1f;

        if (_isUseWantCameraPos)
        {
            var position = Transform.Position;
            Transform.Position = _cameraPosSmooth > 0f
                ? position + (_wantCameraPos - position) * MathF.Min(1f, _cameraPosSmooth * f)
                : _wantCameraPos;
        }

        var aim = TargetPosition;
        if (_targetPosSmooth > 0f) aim = _lastTargetPos + (aim - _lastTargetPos) * MathF.Min(1f, _targetPosSmooth * f);
        LookAt(aim);

        if (_shakeDurationRemaining > 0f)
        {
            _shakeDurationRemaining -= Clock.DeltaTime;
            var s = _cameraShakeStrength;
            Transform.Position += new Vector3(HostRandom.Range(-s.X, s.X), HostRandom.Range(-s.Y, s.Y), HostRandom.Range(-s.Z, s.Z));
        }
        else _shakeDurationRemaining = 0f;

        _lastTargetPos = aim;
        OnTransformUpdated();
    }

    /// <summary>Called after every aim.</summary>
    public virtual void OnTransformUpdated() { }

    /// <summary>A new target (its local point <paramref name="offset"/> becomes the last aim); the offset is taken in any case.</summary>
    public void SetTargetObject(SceneObject? go, Vector3 offset)
    {
        if (go != _targetObject)
        {
            _targetObject = go;
            _lastTargetPos = go.IsAlive() ? go!.Transform.TransformPoint(offset) : Vector3.Zero;
        }
        _targetLocalOffset = offset;
    }

    /// <summary>Shakes for at least <paramref name="duration"/> seconds from now (a longer shake under way keeps its time).</summary>
    public void ShakeCamera(float duration)
    {
        Log.Info("Shake Camera:" + duration.ToString(CultureInfo.InvariantCulture));
        _shakeDurationRemaining = MathF.Max(duration, _shakeDurationRemaining);
    }

    /// <summary>Aims at the target at once, without smoothing.</summary>
    public void SetLookingAtTarget()
    {
        _lastTargetPos = TargetPosition;
        LookAt(_lastTargetPos);
        OnTransformUpdated();
    }

    private void LookAt(Vector3 point)
    {
        var direction = point - Transform.Position;
        if (VectorMath.SafeNormalize(direction) != Vector3.Zero) Transform.Rotation = VectorMath.LookRotation(direction, VectorMath.Up);
    }

    /// <summary>
    /// The point to look at so that <paramref name="target"/> shows at <see cref="_targetScreenPosY"/>
    /// of the half screen height above the centre: the view direction turned down (for a positive
    /// height) by the angle whose tangent is that share of the half field of view's tangent.
    /// </summary>
    private Vector3 AimForScreenHeight(Vector3 target)
    {
        var camera = Transform.Position;
        var v = target - camera;
        var a = MathF.Atan(MathF.Tan(_viewCam!.FieldOfView * 0.5f * VectorMath.DEG_TO_RAD) * _targetScreenPosY);
        var axis = VectorMath.SafeNormalize(Vector3.Cross(VectorMath.Up, v));
        return camera + VectorMath.SafeNormalize(MathHelper.RotateVector3(v, axis, a)) * v.Length() * MathF.Cos(a);
    }
}
