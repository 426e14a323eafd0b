using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Keeps the actor within a band of range around the brain's target: standing anywhere between
/// <see cref="_rangeMin"/> and <see cref="_rangeMax"/>, it walks towards a target beyond the band and
/// away from one inside it, stopping at the band's middle. It orders anew when the actor has stood
/// still for 1.5 s on the way. It never runs for a neutral brain.
/// </summary>
public class BehaveMoveWithinRange : BehaveBase
{
    public enum STATE
    {
        MWR_UNSET = 0,
        MWR_STANDING = 1,
        MWR_MOVING_TOWARDS = 2,
        MWR_MOVING_AWAY = 3,
        NUM_MWR_STATES = 4,
    }

    public const float _cRangeMinDefault = 10f;
    public const float _cRangeMaxDefault = 30f;
    public const float _cTimeBeforePathRePlan = 1.5f;

    protected internal STATE _stateCurrent = STATE.MWR_UNSET;
    protected internal float _timerState;
    public float _rangeMin = _cRangeMinDefault;
    public float _rangeMax = _cRangeMaxDefault;
    protected internal float _rangeMid = 20f;

    public override EBehaviourCore _pBehaviourType => EBehaviourCore.MOVE_WITHIN_RANGE;

    public override bool _pShouldUpdate => base._pShouldUpdate && _ownerAllegiance != EAllegiance.NEUTRAL;

    public override void InitialiseData() => _rangeMid = _rangeMin + (_rangeMax - _rangeMin) * 0.5f;

    public override void OnUpdate()
    {
        _timerState += Clock.DeltaTime;
        switch (_stateCurrent)
        {
            case STATE.MWR_UNSET: UpdateUnset(); break;
            case STATE.MWR_STANDING: UpdateStanding(); break;
            case STATE.MWR_MOVING_TOWARDS: UpdateMovingTowards(); break;
            case STATE.MWR_MOVING_AWAY: UpdateMovingAway(); break;
        }
    }

    protected void UpdateUnset()
    {
        if (_pOwnerActor != null) SwitchToState(STATE.MWR_STANDING);
    }

    protected void UpdateStanding()
    {
        if (!HasTarget) return;
        if (Distance > _rangeMax) SwitchToState(STATE.MWR_MOVING_TOWARDS);
        else if (Distance < _rangeMin) SwitchToState(STATE.MWR_MOVING_AWAY);
    }

    protected void UpdateMovingTowards()
    {
        if (!HasTarget) SwitchToState(STATE.MWR_STANDING);
        else if (Distance < _rangeMin) SwitchToState(STATE.MWR_MOVING_AWAY);
        else if (Distance < _rangeMid) SwitchToState(STATE.MWR_STANDING);
        else if (Stalled) SwitchToState(STATE.MWR_MOVING_TOWARDS);
    }

    protected void UpdateMovingAway()
    {
        if (!HasTarget) SwitchToState(STATE.MWR_STANDING);
        else if (Distance > _rangeMax) SwitchToState(STATE.MWR_MOVING_TOWARDS);
        else if (Distance > _rangeMid) SwitchToState(STATE.MWR_STANDING);
        else if (Stalled) SwitchToState(STATE.MWR_MOVING_AWAY);
    }

    public void SwitchToState(STATE stateNew)
    {
        _stateCurrent = stateNew;
        _timerState = 0f;
        switch (stateNew)
        {
            case STATE.MWR_MOVING_TOWARDS: CreateMovementTowards(); break;
            case STATE.MWR_MOVING_AWAY: CreateMovementAway(); break;
            default: _ownerBrain?.StopAllMovement(false); break;
        }
    }

    /// <summary>Orders the actor to the target's floor position.</summary>
    protected void CreateMovementTowards()
    {
        if (!HasTarget) return;
        _ownerBrain!.IssueMoveOrder(_ownerBrain._targetInfo._positionFloor, 1f);
    }

    /// <summary>Orders the actor to the outer range on its own side of the target.</summary>
    protected void CreateMovementAway()
    {
        if (!HasTarget) return;
        var target = _ownerBrain!._targetInfo;
        _ownerBrain.IssueMoveOrder(target._positionFloor + -target._dirToTarget * _rangeMax, 1f);
    }

    private bool HasTarget => _ownerBrain is { _pHasTarget: true };

    private float Distance => _ownerBrain!._targetInfo._distToTarget;

    private bool Stalled => !(_pOwnerActor?._pIsMoving ?? false) && _timerState >= _cTimeBeforePathRePlan;

    public override void OnPause()
    {
        if (_stateCurrent != STATE.MWR_UNSET) SwitchToState(STATE.MWR_UNSET);
    }

    public override void OnShutdown()
    {
        if (_stateCurrent != STATE.MWR_UNSET) SwitchToState(STATE.MWR_UNSET);
    }

    public override void OnUnPause() { }

    public override void OnFixedUpdate() { }

    public override void OnLateUpdate() { }

    public override void DrawGuides() { }
}
