using System.Numerics;
using Tramlo.Core;

namespace Tramlo.Game;

/// <summary>
/// An actor that is not the player faces the brain's target and, each fixed step, requests a ranged
/// attack while it aims within <see cref="_cFireAngle"/> degrees of it. It never runs for a neutral brain.
/// </summary>
public class BehaveAttackRanged : BehaveBase
{
    public const float _cFireAngle = 25f;

    // Within the fire angle, compared as cosines: a direction exactly on the angle counts, one a hair beyond does not.
    private static readonly float _cosFireAngle = MathF.Cos(_cFireAngle * VectorMath.DEG_TO_RAD);

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.ATTACK_RANGED;

    public override bool _pShouldUpdate => base._pShouldUpdate && _ownerAllegiance != EAllegiance.NEUTRAL;

    public override void InitialiseData() { }

    public override void OnUpdate()
    {
        if (!CanAim(out var brain, out var owner)) return;
        owner._pForward = VectorMath.SafeNormalize(brain._targetInfo._positionTarget - brain._ourPos);
    }

    public override void OnFixedUpdate()
    {
        if (!CanAim(out var brain, out _)) return;
        var toTarget = VectorMath.SafeNormalize(brain._targetInfo._dirToTarget);
        var ahead = VectorMath.SafeNormalize(brain._ourForward);
        if (toTarget == Vector3.Zero || ahead == Vector3.Zero) return;
        if (Vector3.Dot(toTarget, ahead) >= _cosFireAngle - 1e-6f) brain.RequestAttackRanged();
    }

    private bool CanAim(out BrainActorBase brain, out ActorBase owner)
    {
        brain = _ownerBrain!;
        owner = _pOwnerActor!;
        return owner != null && !owner._pIsPlayer && brain._pHasTargetValid;
    }

    public override void OnLateUpdate() { }

    public override void OnShutdown() { }

    public override void OnPause() { }

    public override void OnUnPause() { }

    public override void DrawGuides() { }
}
