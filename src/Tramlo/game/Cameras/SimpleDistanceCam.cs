using System.Numerics;
using Tramlo.Platform;
using Tramlo.Core;

namespace Tramlo.Game;

/// <summary>A target camera that wants to stand at a horizontal distance from its target and a height above it, on the side it is on.</summary>
public class SimpleDistanceCam : SimpleTargetCamBase
{
    public float _heightOffset;
    public float _distanceXZ;

    public override void OnUpdate(float dt)
    {
        if (_targetObject.IsAlive())
        {
            var target = _targetObject!.Transform.Position;
            var away = Transform.Position - target;
            away.Y = 0f;
            _wantCameraPos = target + new Vector3(0f, _heightOffset, 0f) + _distanceXZ * VectorMath.SafeNormalize(away);
            _isUseWantCameraPos = true;
        }
        base.OnUpdate(dt);
    }
}
