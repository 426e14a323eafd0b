using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// A small state machine that a brain runs on one of its stacks: only the top of a stack runs, a push
/// pauses the one below and a pop resumes it. Objects are reused through <see cref="BehavePool"/>, so
/// a behaviour's shutdown may run more than once per use and must be repeatable.
/// </summary>
public abstract class BehaveBase
{
    protected internal static readonly List<BehaveBase> _behaves = new();
    protected internal static int _nextIdBehave;

    static BehaveBase() => ProcessState.RegisterReset(() =>
    {
        _behaves.Clear();
        _nextIdBehave = 0;
    });

    protected internal int _idBehave;
    protected internal EBType _type = EBType.NUM_BTYPE;
    protected internal BrainActorBase? _ownerBrain;
    protected internal EAllegiance _ownerAllegiance = EAllegiance.NEUTRAL;
    protected internal bool _paused;
    protected internal Vector3 _ourPosCurrent;
    protected internal Vector3 _ourPosLast;
    protected internal Vector3 _ourForward;

    protected BehaveBase()
    {
        _idBehave = _nextIdBehave++;
        _behaves.Add(this);
    }

    /// <summary>Every behaviour object not yet destroyed.</summary>
    public static List<BehaveBase> _pListBehaves => _behaves;

    public int _pIdBehave => _idBehave;

    public EBType _pBType
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>The brain it works for; setting a brain takes on the brain's allegiance.</summary>
    public BrainActorBase? _pOwnerBrain
    {
        get => _ownerBrain;
        set
        {
            _ownerBrain = value;
            if (value != null) _ownerAllegiance = value._pAllegiance;
        }
    }

    /// <summary>It has a brain, and the brain an actor.</summary>
    public bool _pHasOwner => _ownerBrain?._pOwnerActor != null;

    public ActorBase? _pOwnerActor => _pHasOwner ? _ownerBrain!._pOwnerActor : null;

    public virtual bool _pIsVcsBehaviour => false;

    public virtual bool _pShouldPauseOnBuildPointActive => true;

    /// <summary>Not paused, with an owner whose actor is alive.</summary>
    public virtual bool _pShouldUpdate => !_paused && _pHasOwner && _ownerBrain!._pOwnerActor!._pIsAlive;

    /// <summary>The kind of behaviour this is.</summary>
    public abstract EBehaviourCore _pBehaviourType { get; }

    /// <summary>Prepares the object for a new use.</summary>
    public abstract void InitialiseData();

    public abstract void DrawGuides();

    public abstract void OnUpdate();

    public abstract void OnFixedUpdate();

    public abstract void OnLateUpdate();

    public abstract void OnShutdown();

    public abstract void OnPause();

    public abstract void OnUnPause();

    /// <summary>Ends itself: it is popped from the stack it tops and what lies beneath resumes.</summary>
    public virtual void Finish()
    {
        _paused = false;
        _type = EBType.NUM_BTYPE;
        _ownerBrain?.PopBehaviour(_pBehaviourType, EBType.NUM_BTYPE);
    }

    /// <summary>The brain's frame step for its top behaviour: takes the brain's allegiance, position and forward, then updates.</summary>
    internal void RunFrameStep(BrainActorBase brain)
    {
        _ownerAllegiance = brain._pAllegiance;
        _ourPosLast = _ourPosCurrent;
        _ourPosCurrent = brain._ourPos;
        _ourForward = brain._ourForward;
        OnUpdate();
    }

    /// <summary>Leaves the list of behaviour objects (the pool drops it for good).</summary>
    public void Destroy() => _behaves.Remove(this);

    /// <summary>Back on no stack and with no brain: what a pop and a free do after its shutdown.</summary>
    internal void Release()
    {
        _paused = false;
        _ownerBrain = null;
    }
}
