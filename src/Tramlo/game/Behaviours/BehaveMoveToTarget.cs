using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Chases the brain's target: it starts towards it once it is farther than
/// <see cref="_rangeToAimFor"/>, stops once it is nearer than two thirds of that, and orders anew when
/// the actor has stood still for 1.5 s on the way or the target has moved 50 from where it was ordered.
/// It never runs for a neutral brain.
/// </summary>
public class BehaveMoveToTarget : BehaveBase
{
    public enum STATE
    {
        MTT_UNSET = 0,
        MTT_STANDING = 1,
        MTT_MOVING_TOWARDS = 2,
        NUM_MTT_STATES = 3,
    }

    public const float _cRangeDefault = 10f;
    public const float _cTargetMovementToRePathPlan = 50f;
    public const float _cTimeBeforePathRePlan = 1.5f;
    public const float STOP_SHARE = 0.6666667f;

    protected internal STATE _stateCurrent = STATE.MTT_UNSET;
    protected internal float _timerState;
    public float _rangeToAimFor = _cRangeDefault;
    public float _replanDistSqrd = _cTargetMovementToRePathPlan * _cTargetMovementToRePathPlan;
    protected internal Vector3 _posAtPathPlanTarget;
    protected internal ActorBase? _targetActor;

    public bool _pHasTarget => _targetActor != null;

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.MOVE_TO_TARGET;

    public override bool _pShouldUpdate => base._pShouldUpdate && _ownerAllegiance != EAllegiance.NEUTRAL;

    public override void InitialiseData() { }

    public override void OnUpdate()
    {
        _timerState += Clock.DeltaTime;
        var brain = _ownerBrain;
        _targetActor = brain is { _pHasTarget: true } ? brain._targetInfo._actorTarget : null;
        switch (_stateCurrent)
        {
            case STATE.MTT_UNSET: UpdateUnset(); break;
            case STATE.MTT_STANDING: UpdateStanding(); break;
            case STATE.MTT_MOVING_TOWARDS: UpdateMovingTowards(); break;
        }
    }

    protected void UpdateUnset()
    {
        if (_pOwnerActor != null) SwitchToState(STATE.MTT_STANDING);
    }

    protected void UpdateStanding()
    {
        if (_pHasTarget && Distance > _rangeToAimFor) SwitchToState(STATE.MTT_MOVING_TOWARDS);
    }

    protected void UpdateMovingTowards()
    {
        if (!_pHasTarget || Distance < _rangeToAimFor * STOP_SHARE)
        {
            SwitchToState(STATE.MTT_STANDING);
            return;
        }
        var stalled = !(_pOwnerActor?._pIsMoving ?? false) && _timerState >= _cTimeBeforePathRePlan;
        var targetMoved = Vector3.DistanceSquared(_targetActor!._pPosition, _posAtPathPlanTarget) >= _replanDistSqrd;
        if (stalled || targetMoved) SwitchToState(STATE.MTT_MOVING_TOWARDS);
    }

    public void SwitchToState(STATE stateNew)
    {
        _stateCurrent = stateNew;
        _timerState = 0f;
        if (stateNew == STATE.MTT_MOVING_TOWARDS) CreateMovementTowards();
        else _ownerBrain?.StopAllMovement(false);
    }

    /// <summary>Orders the actor to the target's position and remembers where that was.</summary>
    protected void CreateMovementTowards()
    {
        if (_ownerBrain == null || _targetActor == null) return;
        _posAtPathPlanTarget = _targetActor._pPosition;
        _ownerBrain.IssueMoveOrder(_posAtPathPlanTarget, 1f);
    }

    private float Distance => _ownerBrain!._targetInfo._distToTarget;

    public override void OnPause()
    {
        if (_stateCurrent != STATE.MTT_UNSET) SwitchToState(STATE.MTT_UNSET);
    }

    public override void OnShutdown()
    {
        if (_stateCurrent != STATE.MTT_UNSET) SwitchToState(STATE.MTT_UNSET);
    }

    public override void OnUnPause() { }

    public override void OnFixedUpdate() { }

    public override void OnLateUpdate() { }

    public override void DrawGuides() { }
}
