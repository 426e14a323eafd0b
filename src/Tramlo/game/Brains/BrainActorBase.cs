using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Decides what one actor does. It owns a knowledge system that names the best target, keeps a record
/// of that target, and runs behaviours on four stacks (move, attack, miscellaneous, root): only the top
/// of each runs, in slot order. Each stack has a default it can revert to. A game derives its brains
/// to give an actor type its allegiance, defaults, attacks and scoring.
/// </summary>
public partial class BrainActorBase
{
    public const int _cStartingNumOfBehaviours = 4;

    public const string PUSH_WITHOUT_TYPE = "BrainActorBase::PushBehaviour - not type was specified so we dont know which list to add the new behaviour to, nothing will be done. behaviour: ";
    public const string PUSH_ALREADY_RUNNING = "BrainActorBase::PushBehaviour - Behaviour not added because we already have one of that kind running. Behaviour Requested: ";
    public const string NAME_NOT_FOUND = "BrainActorBase::GetBehaviourEnumFromNameString - enum entry not found: ";
    public const string UNKNOWN_BEHAVIOUR = "BrainActorBase::CreateBehaviour - ERROR, unknown Behaviour type: ";

    private const int STACKS = (int)EBType.NUM_BTYPE;

    protected internal ActorBase? _ownerActor;
    protected internal EAllegiance _allegiance = EAllegiance.NEUTRAL;
    protected internal bool _shouldUpdate;
    protected internal JsonData? _brainData;
    protected internal KnowledgeSystemBase? _knowledgeSystem;
    protected internal int _idActorBestTarget = -1;
    protected internal TargetInfo _targetInfo;
    protected internal bool _hadTarget;
    protected internal int _attackRequestedMelee;
    protected internal bool _attackRequestedRanged;
    protected internal float _arrivalRange;
    protected internal bool _isAtDestination;
    protected internal Vector3 _destinationPos;
    protected internal Vector3 _homePosition;
    protected internal Vector3 _ourPos;
    protected internal Vector3 _ourForward;
    protected internal VcsInfo? _vcsInfo;
    protected internal EBehaviourCore[] _defaultBehaviours = new EBehaviourCore[STACKS];
    protected internal List<BehaveBase>[]? _behaviour;

    // The stack being emptied, copied so that shutdowns cannot change the walk.
    private readonly List<BehaveBase> _scratchList = new(_cStartingNumOfBehaviours);

    public BrainActorBase(ActorBase? actorOwner) => _ownerActor = actorOwner;

    // ---- properties ----
    public ActorBase? _pOwnerActor => _ownerActor.IsAlive() ? _ownerActor : null;
    public JsonData? _pDataBrain => _brainData;
    public Vector3 _pOurPos => _ourPos;
    public Vector3 _pOurForward => _ourForward;
    public VcsInfo? _pVcsInfo => _vcsInfo;

    /// <summary>A copy of the target record.</summary>
    public TargetInfo _pTargetInfo => _targetInfo;

    public float _pArrivalRange
    {
        get => _arrivalRange;
        set => _arrivalRange = value;
    }

    public Vector3 _pDestinationPos
    {
        get => _destinationPos;
        set => _destinationPos = value;
    }

    public Vector3 _pHomePosition
    {
        get => _homePosition;
        set => _homePosition = value;
    }

    /// <summary>The best target's actor id (-1 for none); a new id drops a record of another actor.</summary>
    public int _pIdActorBestTarget
    {
        get => _idActorBestTarget;
        set
        {
            _idActorBestTarget = value;
            if (_targetInfo._actorTarget != null && _targetInfo._actorTarget._idActor != value) _targetInfo.Reset();
        }
    }

    /// <summary>The top of the move stack, or none.</summary>
    public BehaveBase? _pMoveBehaviour => Top(EBType.MOVE);

    /// <summary>A melee attack was requested this frame.</summary>
    public bool _pAttackRequestedMelee => _attackRequestedMelee != 0;

    public bool _pHasTarget => _idActorBestTarget != -1 && _targetInfo._actorTarget.IsAlive();

    public bool _pIsMoving => _pOwnerActor?._pIsMoving ?? false;

    public virtual bool _pAllowAmmoReflection => false;

    public virtual bool _pIsAtCurrentDestination => _isAtDestination;

    public virtual bool _pHasAttacksRanged => false;

    public virtual bool _pHasAttacksMelee => false;

    public virtual float _pSpeedNormalised => _pOwnerActor is { } owner && owner._pSpeed > 0f ? 1f : 0f;

    public virtual bool _pHasTargetValid => _pHasTarget && _pOwnerActor != null;

    public virtual EAllegiance _pAllegiance
    {
        get => _allegiance;
        set => _allegiance = value;
    }

    // ---- lifecycle ----

    /// <summary>Takes the actor's data, makes the knowledge system and the stacks, pushes the defaults and starts updating.</summary>
    public void Initialise()
    {
        if (_pOwnerActor is { } owner) _brainData = owner._dataActor;
        CreateAndInitialiseKnowledge();
        LookUpDefaultBehaviours();
        RevertToDefaultBehaviours(EBType.NUM_BTYPE);
        _shouldUpdate = true;
    }

    public virtual void CreateAndInitialiseKnowledge()
    {
        if (_knowledgeSystem != null) return;
        _knowledgeSystem = new KnowledgeSystemBase();
        _knowledgeSystem.Initialise(_ownerActor, this, null);
    }

    /// <summary>Makes the stacks when there are none, and chooses the default of each (none in the base).</summary>
    public virtual void LookUpDefaultBehaviours()
    {
        if (_behaviour == null)
        {
            _behaviour = new List<BehaveBase>[STACKS];
            for (var i = 0; i < STACKS; i++) _behaviour[i] = new List<BehaveBase>(_cStartingNumOfBehaviours);
        }
        for (var i = 0; i < STACKS; i++) _defaultBehaviours[i] = EBehaviourCore.NONE;
    }

    public virtual void FrameTick()
    {
        if (_pOwnerActor == null || !_shouldUpdate) return;
        _knowledgeSystem?.FrameTick();
        UpdateDefaultLookDirection();
        UpdateTarget();
        for (var t = 0; t < STACKS; t++)
            if (Top((EBType)t) is { } top && top._pShouldUpdate) top.RunFrameStep(this);
        UpdateAttacks();
    }

    public virtual void FixedStep()
    {
        if (!_shouldUpdate) return;
        if (_pOwnerActor is { } owner)
        {
            _ourPos = owner._pPosition;
            _ourForward = owner._pForward;
        }
        _isAtDestination = Vector3.DistanceSquared(_ourPos, _destinationPos) <= _arrivalRange * _arrivalRange;
        UpdateTargetInfo();
        for (var t = 0; t < STACKS; t++)
            if (Top((EBType)t) is { } top && top._pShouldUpdate) top.OnFixedUpdate();
    }

    public virtual void LateFrameTick()
    {
        if (!_shouldUpdate) return;
        for (var t = 0; t < STACKS; t++)
            if (Top((EBType)t) is { } top && top._pShouldUpdate) top.OnLateUpdate();
    }

    /// <summary>While the actor moves, it faces the way it goes.</summary>
    public virtual void UpdateDefaultLookDirection()
    {
        if (_pOwnerActor is { _pIsMoving: true } owner) owner._pForward = VectorMath.SafeNormalize(owner._pVelocity);
    }

    /// <summary>Acts on the attacks the behaviours requested this frame, then clears the requests; the base only clears them.</summary>
    public virtual void UpdateAttacks()
    {
        _attackRequestedMelee = 0;
        _attackRequestedRanged = false;
    }

    /// <summary>The actor died: knowledge is forgotten, updating stops, movement stops, and every stack is emptied into the pool.</summary>
    public virtual void OnOwnerDeath()
    {
        _knowledgeSystem?.ClearAllKnowledge();
        _shouldUpdate = false;
        StopAllMovement(false);
        RemoveBehaviour(EBType.NUM_BTYPE);
    }

    /// <summary>Updating stops and every stack is emptied into the pool.</summary>
    public void ShutDown()
    {
        _shouldUpdate = false;
        RemoveBehaviour(EBType.NUM_BTYPE);
    }

    /// <summary>The actor is torn down: the knowledge system shuts down, the stacks are emptied into the pool and the target record is dropped.</summary>
    public void Kill()
    {
        _knowledgeSystem?.Shutdown();
        RemoveBehaviour(EBType.NUM_BTYPE);
        _targetInfo.Reset();
    }

    // ---- the target ----

    /// <summary>Looks the best target up; one that is gone or dead is dropped. A target that just appeared is measured at once.</summary>
    protected void UpdateTarget()
    {
        if (_idActorBestTarget != -1)
        {
            if (ActorBase.FindActor(_idActorBestTarget, out var target) && target!._pIsAlive) _targetInfo._actorTarget = target;
            else _pIdActorBestTarget = -1;
        }
        if (!_hadTarget && _pHasTarget) UpdateTargetInfo();
        _hadTarget = _pHasTarget;
    }

    /// <summary>Measures the target from the actor's look origin.</summary>
    protected void UpdateTargetInfo()
    {
        if (!_shouldUpdate || !_pHasTarget || _pOwnerActor is not { } owner) return;
        var target = _targetInfo._actorTarget!;
        _targetInfo._fullyOnScreen = target._isInCameraViewFull;
        _targetInfo._dummyTarget = ActorDummyTarget.DoesActorIdBelongToDummyTarget(target._idActor);
        var velocity = target._pVelocity;
        _targetInfo._speed = velocity.Length();
        _targetInfo._moveDir = VectorMath.SafeNormalize(velocity);
        _targetInfo._positionFloor = target._pPosition;
        _targetInfo._positionTarget = target._pTargetPos;
        _targetInfo._forward = target._pForward;
        var difference = _targetInfo._positionTarget - owner._pLookOrigin;
        _targetInfo._distToTarget = difference.Length();
        _targetInfo._dirToTarget = VectorMath.SafeNormalize(difference);
        difference.Y = 0f;
        _targetInfo._dirToTargetFlat = VectorMath.SafeNormalize(difference);
    }

    public virtual float ScoreKnowledgeBrainSpecific(ref Knowledge knowledge) => 0f;

    // ---- orders ----

    public void RequestAttackMelee(int meleeId) => _attackRequestedMelee = meleeId;

    public void RequestAttackRanged() => _attackRequestedRanged = true;

    /// <summary>Asks the actor to stop moving while it is alive.</summary>
    public void StopAllMovement(bool force)
    {
        if (_pOwnerActor is { _pIsAlive: true } owner) owner.StopAllMovement();
    }

    /// <summary>
    /// Sends the actor to <paramref name="dest"/>, which becomes the destination. Whether it is there
    /// is measured again at once, so arrival at the previous destination is not taken for arrival at
    /// this one before the next fixed step.
    /// </summary>
    public virtual void IssueMoveOrder(Vector3 dest, float speedNorm)
    {
        if (_pOwnerActor is not { _pIsAlive: true } owner) return;
        _destinationPos = dest;
        _isAtDestination = Vector3.DistanceSquared(owner._pPosition, dest) <= _arrivalRange * _arrivalRange;
        owner.IssueMoveOrder(dest, speedNorm);
    }

    // ---- the stacks ----

    /// <summary>
    /// Pushes a behaviour of the kind from the pool onto the stack, pausing the top beneath it (or,
    /// with <paramref name="replace"/>, popping it first). Refused while a behaviour of the kind tops any
    /// stack. When the pool cannot give one, the top that was paused for it resumes and the answer is none.
    /// </summary>
    public BehaveBase? PushBehaviour(EBehaviourCore behaviour, EBType type, bool replace)
    {
        if (type == EBType.NUM_BTYPE)
        {
            Log.Warning(PUSH_WITHOUT_TYPE + (int)behaviour);
            return null;
        }
        if (_behaviour == null) return null;
        if (behaviour == EBehaviourCore.NONE)
        {
            RemoveBehaviour(type);
            return null;
        }
        if (behaviour == EBehaviourCore.USE_DEFAULT)
        {
            RevertToDefaultBehaviours(type);
            return null;
        }
        for (var t = 0; t < STACKS; t++)
            if (Top((EBType)t)?._pBehaviourType == behaviour)
            {
                Log.Info(PUSH_ALREADY_RUNNING + (int)behaviour + ", Type Requested: " + type + ", Type Already Running: " + (EBType)t);
                return null;
            }

        var stack = _behaviour[(int)type];
        if (replace && stack.Count > 0) PopBehaviour(stack[0]._pBehaviourType, type);
        var paused = stack.Count > 0 ? stack[0] : null;
        if (paused != null) Pause(paused);

        BehavePool._pInstance.GetBehaviour(behaviour, out var made, this);
        if (made == null)
        {
            if (paused != null && stack.Count > 0 && ReferenceEquals(stack[0], paused)) Unpause(paused);
            return null;
        }
        made.InitialiseData();
        made._type = type;
        stack.Insert(0, made);
        return made;
    }

    /// <summary>
    /// Pushes an object already obtained onto the stack. A behaviour of the same kind on top of any
    /// stack is popped first: the object takes its place.
    /// </summary>
    public BehaveBase? PushBehaviour(BehaveBase? behaviour, EBType type, bool replace)
    {
        if (behaviour == null) return null;
        if (type == EBType.NUM_BTYPE)
        {
            Log.Warning(PUSH_WITHOUT_TYPE + behaviour);
            return null;
        }
        if (_behaviour == null) return null;
        var stack = _behaviour[(int)type];
        if (replace && stack.Count > 0) PopBehaviour(stack[0]._pBehaviourType, type);
        PopBehaviour(behaviour._pBehaviourType, EBType.NUM_BTYPE);
        if (stack.Count > 0) Pause(stack[0]);
        behaviour._pOwnerBrain = this;
        stack.Insert(0, behaviour);
        behaviour._type = type;
        behaviour.InitialiseData();
        return behaviour;
    }

    /// <summary>Pops the top of the stack (with <see cref="EBType.NUM_BTYPE"/>, of the first stack) when it is of the kind, and resumes the one beneath.</summary>
    public void PopBehaviour(EBehaviourCore behaviour, EBType type)
    {
        if (_behaviour == null) return;
        List<BehaveBase>? stack = null;
        if (type == EBType.NUM_BTYPE)
        {
            for (var t = 0; t < STACKS && stack == null; t++)
                if (Top((EBType)t)?._pBehaviourType == behaviour) stack = _behaviour[t];
        }
        else if (Top(type)?._pBehaviourType == behaviour) stack = _behaviour[(int)type];
        if (stack == null) return;

        var top = stack[0];
        top.OnShutdown();
        top.Release();
        stack.Remove(top);
        BehavePool._pInstance.FreeBehaviour(behaviour, top._idBehave);
        if (stack.Count > 0) Unpause(stack[0]);
    }

    /// <summary>Empties the stack (or, with <see cref="EBType.NUM_BTYPE"/>, every stack) into the pool, from the bottom up; nothing resumes.</summary>
    public void RemoveBehaviour(EBType type)
    {
        if (_behaviour == null) return;
        for (var t = 0; t < STACKS; t++)
        {
            if (type != EBType.NUM_BTYPE && (int)type != t) continue;
            var stack = _behaviour[t];
            if (stack.Count == 0) continue;
            _scratchList.Clear();
            _scratchList.AddRange(stack);
            for (var i = _scratchList.Count - 1; i >= 0; i--)
            {
                var behave = _scratchList[i];
                behave.OnShutdown();
                behave.Release();
                stack.Remove(behave);
                BehavePool._pInstance.FreeBehaviour(behave._pBehaviourType, behave._idBehave);
            }
            stack.Clear();
            _scratchList.Clear();
        }
    }

    /// <summary>Puts the stack (or every stack) back to its default; a stack whose top is already its default is left as it is.</summary>
    public void RevertToDefaultBehaviours(EBType type)
    {
        if (_behaviour == null) return;
        for (var t = 0; t < STACKS; t++)
        {
            if (type != EBType.NUM_BTYPE && (int)type != t) continue;
            var wanted = _defaultBehaviours[t];
            if (Top((EBType)t) is { } top && top._pBehaviourType == wanted) continue;
            if (_behaviour[t].Count > 0) RemoveBehaviour((EBType)t);
            // A default of "the default" would only ask for itself again.
            if (wanted is not (EBehaviourCore.NONE or EBehaviourCore.USE_DEFAULT)) PushBehaviour(wanted, (EBType)t, false);
        }
    }

    /// <summary>The kind of the stack's top; none for an empty stack.</summary>
    public EBehaviourCore GetCurrentBehaviourFromType(EBType type) => Top(type)?._pBehaviourType ?? EBehaviourCore.NONE;

    /// <summary>The kind of that exact, case-sensitive name among the nine made behaviours; anything else is none, with a warning.</summary>
    public virtual EBehaviourCore GetBehaviourEnumFromNameString(string name)
    {
        switch (name)
        {
            case nameof(EBehaviourCore.ATTACK_RANGED): return EBehaviourCore.ATTACK_RANGED;
            case nameof(EBehaviourCore.MOVE_WITHIN_RANGE): return EBehaviourCore.MOVE_WITHIN_RANGE;
            case nameof(EBehaviourCore.MOVE_TO_TARGET): return EBehaviourCore.MOVE_TO_TARGET;
            case nameof(EBehaviourCore.ATTACK_MELEE): return EBehaviourCore.ATTACK_MELEE;
            case nameof(EBehaviourCore.MOVE_TO_POSIITON): return EBehaviourCore.MOVE_TO_POSIITON;
            case nameof(EBehaviourCore.VCS_AT_NODE_DEFAULT): return EBehaviourCore.VCS_AT_NODE_DEFAULT;
            case nameof(EBehaviourCore.VCS_TRAVERS_LINK_DEFAULT): return EBehaviourCore.VCS_TRAVERS_LINK_DEFAULT;
            case nameof(EBehaviourCore.VCS_TRAVERS_LINK_WAIT_ON_THREAT): return EBehaviourCore.VCS_TRAVERS_LINK_WAIT_ON_THREAT;
            case nameof(EBehaviourCore.RETURN_HOME): return EBehaviourCore.RETURN_HOME;
            default:
                Log.Warning(NAME_NOT_FOUND + name);
                return EBehaviourCore.NONE;
        }
    }

    /// <summary>Makes a new object of the kind's class (the pool calls it when it has none free); an unknown kind is an error and makes nothing.</summary>
    public virtual void CreateBehaviour(EBehaviourCore behaviour, out BehaveBase? newBehaviour)
    {
        newBehaviour = behaviour switch
        {
            EBehaviourCore.ATTACK_RANGED => new BehaveAttackRanged(),
            EBehaviourCore.MOVE_WITHIN_RANGE => new BehaveMoveWithinRange(),
            EBehaviourCore.MOVE_TO_TARGET => new BehaveMoveToTarget(),
            EBehaviourCore.ATTACK_MELEE => new BehaveAttackMelee(),
            EBehaviourCore.MOVE_TO_POSIITON => new BehaveMoveToPosition(),
            EBehaviourCore.VCS_AT_NODE_DEFAULT => new VCSBehaveAtNodeDefault(),
            EBehaviourCore.VCS_TRAVERS_LINK_DEFAULT => new VCSBehaveTraverseLinkDefault(),
            EBehaviourCore.VCS_TRAVERS_LINK_WAIT_ON_THREAT => new VCSBehaveTraverseLinkWaitOnThreat(),
            EBehaviourCore.RETURN_HOME => new BehaveReturnHome(),
            _ => null,
        };
        if (newBehaviour == null) Log.Error(UNKNOWN_BEHAVIOUR + (int)behaviour);
    }

    /// <summary>The guides of the top behaviour of each stack.</summary>
    public virtual void DrawGuides()
    {
        for (var t = 0; t < STACKS; t++) Top((EBType)t)?.DrawGuides();
    }

    private BehaveBase? Top(EBType type)
    {
        if (_behaviour == null || (uint)type >= STACKS) return null;
        var stack = _behaviour[(int)type];
        return stack.Count > 0 ? stack[0] : null;
    }

    private static void Pause(BehaveBase behave)
    {
        behave._paused = true;
        behave.OnPause();
    }

    private static void Unpause(BehaveBase behave)
    {
        behave._paused = false;
        behave.OnUnPause();
    }
}
