using Tramlo.Game;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// The brain of a patroller of the actor sample: it walks its route by the node-graph script and
/// faces and strikes the target its squad gives it. A chasing patroller goes after that target (the
/// chase pauses the script, which walks on once the target is lost); any other keeps to its route,
/// where links that wait on a threat halt it.
/// </summary>
public class SamplePatrolBrain : SampleBrain
{
    private readonly bool _chases;

    public SamplePatrolBrain(ActorBase owner, EAllegiance side, bool chases) : base(owner, side, chaser: true) => _chases = chases;

    public override void CreateAndInitialiseKnowledge()
    {
        if (_knowledgeSystem != null) return;
        _knowledgeSystem = new SamplePatrolKnowledge();
        _knowledgeSystem.Initialise(_ownerActor, this, null);
    }

    /// <summary>The move stack belongs to the script; the chase is pushed over it.</summary>
    public override void LookUpDefaultBehaviours()
    {
        base.LookUpDefaultBehaviours();
        _defaultBehaviours[(int)EBType.MOVE] = EBehaviourCore.NONE;
    }

    public override void FrameTick()
    {
        base.FrameTick();
        if (!_chases || !_shouldUpdate || _pOwnerActor == null) return;
        if (_pHasTargetValid && _pMoveBehaviour is VCSBehaveBase) PushBehaviour(EBehaviourCore.MOVE_TO_TARGET, EBType.MOVE, false);
        else if (!_pHasTargetValid && GetCurrentBehaviourFromType(EBType.MOVE) == EBehaviourCore.MOVE_TO_TARGET) PopBehaviour(EBehaviourCore.MOVE_TO_TARGET, EBType.MOVE);
    }
}

/// <summary>A patroller's perception: the framework's, with a short sight and a short memory, so that a player who runs off is let go.</summary>
public class SamplePatrolKnowledge : KnowledgeSystemBase
{
    public const float SIGHT_RANGE = 12f;
    public const float MEMORY_TIME = 2f;

    public override void Initialise(ActorBase? actorOwner, BrainActorBase? brainOwner, JsonData? data)
    {
        base.Initialise(actorOwner, brainOwner, data);
        _sightRangeSqrd = SIGHT_RANGE * SIGHT_RANGE;
        _memoryTime = MEMORY_TIME;
    }
}

/// <summary>A squad of the sample's enemies: it takes enemies in, and targets live, targetable actors of another side.</summary>
public class SamplePatrolSquad : SquadBase
{
    public override bool CanMemberBeAddedToThisSquad(ActorBase actorMember) => actorMember._pAllegiance == EAllegiance.ENEMY;

    public override bool CanTargetBeAddedToThisSquad(ActorBase actorTarget) =>
        actorTarget._pAllegiance is not (EAllegiance.ENEMY or EAllegiance.NEUTRAL);

    public override bool IsValidTarget(int targetIdActor) =>
        ActorBase.FindActor(targetIdActor, out var actor) && actor.IsAlive() && actor!._pIsAlive && actor._pIsTargetable;
}
