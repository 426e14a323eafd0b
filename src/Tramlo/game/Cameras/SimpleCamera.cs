using System.Numerics;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// A follow camera: late in each frame it eases towards a point held at an offset from its target (in
/// the rig's right, up and forward), eases its rotation towards a look-at point, and keeps its pitch
/// within limits. An ease time is the fraction of the remaining distance (or turn) left after one
/// second, so a frame of dt closes 1 - ease^dt of it.
/// </summary>
public class SimpleCamera : Component
{
    public Transform? _targetPosition;
    public Transform? _targetLookAt;
    public Transform? _up;
    public Vector3 _positionEaseTime = new(0.01f, 0.01f, 0.01f);
    public float _rotationEaseTime = 0.01f;
    public float _maxLookUpAngle = 90f;
    public float _maxLookDownAngle = 90f;
    public Vector3 _offsetPosition;
    public Vector3 _offsetLookAt;
    public Vector3 _defaultForward = new(0f, 0f, 1f);

    protected internal Vector3 _desiredPos;
    protected internal Vector3 _thisToDesiredPos;
    protected internal Vector3 _alignedOffsetFromDesiredPos;
    protected internal Vector3 _lookAtPos;

    protected override void LateFrameTick()
    {
        if (!IsSet(_targetPosition)) return;
        var dt = Clock.DeltaTime;
        var target = _targetPosition!;
        var lookAt = IsSet(_targetLookAt) ? _targetLookAt : null;

        var up = IsSet(_up) ? _up!.Up : VectorMath.Up;
        var forward = lookAt != null
            ? VectorMath.SafeNormalize(lookAt.Position - target.Position)
            : VectorMath.SafeNormalize(_defaultForward);
        var right = VectorMath.SafeNormalize(Vector3.Cross(up, forward));

        _desiredPos = target.Position + right * _offsetPosition.X + up * _offsetPosition.Y + forward * _offsetPosition.Z;
        _thisToDesiredPos = _desiredPos - Transform.Position;
        _alignedOffsetFromDesiredPos = new Vector3(
            Vector3.Dot(_thisToDesiredPos, right), Vector3.Dot(_thisToDesiredPos, up), Vector3.Dot(_thisToDesiredPos, forward));

        var position = Transform.Position;
        position += right * (_alignedOffsetFromDesiredPos.X * (1f - MathF.Pow(_positionEaseTime.X, dt)));
        position += up * (_alignedOffsetFromDesiredPos.Y * (1f - MathF.Pow(_positionEaseTime.Y, dt)));
        position += forward * (_alignedOffsetFromDesiredPos.Z * (1f - MathF.Pow(_positionEaseTime.Z, dt)));
        Transform.Position = position;

        _lookAtPos = lookAt != null
            ? lookAt.Position + Vector3.Transform(_offsetLookAt, lookAt.Rotation)
            : position + _defaultForward;

        var wanted = VectorMath.LookRotation(_lookAtPos - position, up);
        var turned = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, wanted, 1f - MathF.Pow(_rotationEaseTime, dt)));
        Transform.Rotation = LimitPitch(turned);
    }

    /// <summary>The rotation with its pitch (signed Euler x; negative looks up) kept within the two limits.</summary>
    protected Quaternion LimitPitch(Quaternion rotation)
    {
        var euler = VectorMath.ToEuler(rotation);
        var pitch = VectorMath.WrapAngle180(euler.X);
        var limited = Math.Clamp(pitch, -_maxLookUpAngle, _maxLookDownAngle);
        return limited == pitch ? rotation : VectorMath.FromEuler(limited, euler.Y, euler.Z);
    }

    protected override void DrawGuides()
    {
        if (!Runtime.IsPlaying || !IsSet(_targetPosition)) return;
        DebugDraw.DrawLine_Guide(_targetPosition!.Position, _desiredPos, Color.Yellow);
        DebugDraw.DrawLine_Guide(Transform.Position, Transform.Position + _thisToDesiredPos, Color.Red);
    }

    private static bool IsSet(Transform? t) => t != null && t.SceneObject.IsAlive();
}
