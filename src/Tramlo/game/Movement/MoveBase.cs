using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// One move of a movement system (a step, a jump, a swing), named by the hash of its name. Moves link
/// into chains: a move lists the moves that may follow it, and a successor starts when its
/// <see cref="ShouldStart"/> says so (in the base: when a predecessor that is playing has completed).
/// A game's moves say when they have completed, whether they can be aborted and what they allow.
/// </summary>
public abstract class MoveBase
{
    protected internal bool _firstUpdatePlaying = true;
    protected internal float _timeSinceStart;
    protected internal ActorBase? _actorOwner;
    protected internal MovementSystemBase? _movementSystem;
    protected internal List<MoveBase>? _movesNext;
    protected internal List<MoveBase>? _movesPrevious;
    protected internal bool _isPlaying;

    protected MoveBase(MovementSystemBase? movementSystem)
    {
        _movementSystem = movementSystem;
        _actorOwner = movementSystem?._pActorOwner;
    }

    public bool _pIsPlaying => _isPlaying;
    public bool _pShouldStart => ShouldStart();
    public bool _pHasMovesNext => _movesNext is { Count: > 0 };
    public float _pTimeSinceStart => _timeSinceStart;
    public List<MoveBase>? _pMovesNext => _movesNext;
    public MovementSystemBase? _pMoveSys => _movementSystem;

    /// <summary>The system's animation state machine when both exist.</summary>
    public Animator? _pAnimator => _movementSystem != null && _movementSystem._pHasAnimatorValid ? _movementSystem._pAnimatorOwner : null;

    /// <summary>Links a successor (once), and this move as its predecessor (once).</summary>
    public MoveBase? _pMoveNext
    {
        set
        {
            if (value == null) return;
            _movesNext ??= new List<MoveBase>();
            if (!_movesNext.Contains(value)) _movesNext.Add(value);
            value._movesPrevious ??= new List<MoveBase>();
            if (!value._movesPrevious.Contains(this)) value._movesPrevious.Add(this);
        }
    }

    /// <summary>Adds a predecessor (once), without the reverse link.</summary>
    public MoveBase? _pMovePrevious
    {
        set
        {
            if (value == null) return;
            _movesPrevious ??= new List<MoveBase>();
            if (!_movesPrevious.Contains(value)) _movesPrevious.Add(value);
        }
    }

    public virtual bool _pAllowsMovement => false;
    public virtual bool _pAllowsOrientation => false;
    public virtual bool _pAllowsInput => false;
    public virtual bool _pHasCompleted => false;
    public virtual bool _pCanAbort => false;
    public virtual bool _pSystemsCheckFull => _pHasOwnerValid && _pHasMoveSysValid && _pHasAnimatorValid;
    public virtual bool _pHasMoveSysValid => _movementSystem != null;
    public virtual bool _pHasAnimatorValid => _movementSystem != null && _movementSystem._pHasAnimatorValid;
    public virtual bool _pHasOwnerValid => _actorOwner.IsAlive() && _actorOwner!._pIsAlive;
    public abstract int _pPriority { get; }
    public abstract uint _pHashId { get; }

    /// <summary>Starts playing from a time of 0; a game's move may refuse (false).</summary>
    public virtual bool Start()
    {
        _timeSinceStart = 0f;
        _isPlaying = true;
        _firstUpdatePlaying = true;
        return true;
    }

    public virtual void Finish() => OnFinishAndAbort();

    /// <summary>Stops, when the move can be aborted.</summary>
    public virtual void Abort()
    {
        if (_pCanAbort) OnFinishAndAbort();
    }

    /// <summary>A playing frame: the time since the start grows by the game clock's frame time.</summary>
    public virtual void UpdatePlaying() => _timeSinceStart += Clock.DeltaTime;

    public virtual void FixedUpdatePlaying() { }

    public virtual void LateUpdatePlaying() { }

    public virtual void UpdateWaitingToStart() { }

    /// <summary>True when a predecessor that is playing has completed; false for a move without predecessors.</summary>
    public virtual bool ShouldStart()
    {
        if (_movesPrevious == null) return false;
        foreach (var previous in _movesPrevious)
            if (previous._isPlaying && previous._pHasCompleted) return true;
        return false;
    }

    public virtual void OnFinishAndAbort() => _isPlaying = false;

    /// <summary>The move's frame step, called by its system: waiting or playing.</summary>
    public void UpdateMove()
    {
        if (!_isPlaying)
        {
            UpdateWaitingToStart();
            return;
        }
        UpdatePlaying();
        _firstUpdatePlaying = false;
    }

    /// <summary>The move's fixed step, called by its system while it plays.</summary>
    public void FixedUpdateMove()
    {
        if (_isPlaying) FixedUpdatePlaying();
    }

    /// <summary>The move's late step, called by its system while it plays.</summary>
    public void LateUpdateMove()
    {
        if (_isPlaying) LateUpdatePlaying();
    }
}
