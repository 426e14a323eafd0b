using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>A target camera that wants to stand at a fixed offset in its target's own frame.</summary>
public class SimpleOffsetCam : SimpleTargetCamBase
{
    public Vector3 _offset;

    public override void OnUpdate(float dt)
    {
        if (_targetObject.IsAlive())
        {
            _wantCameraPos = _targetObject!.Transform.TransformPoint(_offset);
            _isUseWantCameraPos = true;
        }
        base.OnUpdate(dt);
    }
}
