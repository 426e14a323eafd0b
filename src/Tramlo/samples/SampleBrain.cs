/*
 * Gives an actor a side and, with the chaser flag, a close-range fight. LookUpDefaultBehaviours
 * selects chase and melee as defaults, and CreateBehaviour sets their ranges as each is created.
 * UpdateAttacks then turns a pending melee request into damage on the current target, limited by
 * the time of the last strike.
 */
using Tramlo.Game;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// The brain of the actor sample: a side, and for a chaser the framework's chase and melee behaviours
/// tuned to close range, with each melee request striking the target (at most once a second).
/// </summary>
public class SampleBrain : BrainActorBase
{
    public const float MELEE_RANGE = 2.5f;
    public const float CHASE_RANGE = 2.5f;
    public const float STRIKE_DAMAGE = 10f;
    public const float STRIKE_INTERVAL = 1f;

    private readonly bool _chaser;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first request strikes without a
    /// wait.
    /// </summary>
    private float _lastStrike = float.NegativeInfinity;

    public SampleBrain(ActorBase owner, EAllegiance side, bool chaser) : base(owner)
    {
        _allegiance = side;
        _chaser = chaser;
        _arrivalRange = 1f;
    }

    public override bool _pHasAttacksMelee => _chaser;

    public override void CreateAndInitialiseKnowledge()
    {
        if (_knowledgeSystem != null) return;
        _knowledgeSystem = new SampleSightKnowledge();
        _knowledgeSystem.Initialise(_ownerActor, this, null);
    }

    public override void LookUpDefaultBehaviours()
    {
        // Runs before the chaser entries are set, so they replace whatever the base puts in those
        // two slots.
        base.LookUpDefaultBehaviours();
        if (!_chaser) return;
        _defaultBehaviours[(int)EBType.MOVE] = EBehaviourCore.MOVE_TO_TARGET;
        _defaultBehaviours[(int)EBType.ATTACK] = EBehaviourCore.ATTACK_MELEE;
    }

    public override void CreateBehaviour(EBehaviourCore behaviour, out BehaveBase? newBehaviour)
    {
        base.CreateBehaviour(behaviour, out newBehaviour);
        switch (newBehaviour)
        {
            case BehaveMoveToTarget chase:
                chase._rangeToAimFor = CHASE_RANGE;
                break;
            case BehaveAttackMelee melee:
                melee._numMeleeAttacks = 2;
                melee._rangeMelee = MELEE_RANGE;
                break;
        }
    }

    public override void UpdateAttacks()
    {
        // After a strike at 10.0 s, a request at 10.6 s deals no damage here and one at 11.0 s
        // strikes again.
        if (_attackRequestedMelee != 0 && _pHasTargetValid && Clock.Time - _lastStrike >= STRIKE_INTERVAL)
        {
            _lastStrike = Clock.Time;
            var target = _targetInfo._actorTarget!;
            target.TakeDamage(STRIKE_DAMAGE, target._pTargetPos, -_targetInfo._dirToTarget, _ownerActor!._pIdActor, false, _attackRequestedMelee);
        }
        base.UpdateAttacks();
    }
}
