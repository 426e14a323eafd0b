using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Plays an actor's moves, at most one at a time. Requests made while a move plays wait in a queue
/// and the one of highest priority starts when the system is free; an idle system also lets chain
/// starts start themselves. A game's movement system builds its moves and chains in
/// <see cref="SetUpMoveChains"/> and names their priorities and names.
/// </summary>
public abstract class MovementSystemBase
{
    public const string MOVE_NOT_PRESENT = "MovementSystemBase::StartMove - Move requested not present in dictionary. Move: ";
    public const string MOVE_NO_CHAIN = "MovementSystemBase::StartMove - Move requested has no chain antry. Move: ";

    protected internal MoveBase? _moveActive;
    protected internal Animator? _animatorOwner;
    protected internal ActorBase? _actorOwner;
    protected internal List<uint> _moveQueue = new();
    protected internal Dictionary<uint, MoveBase?>? _moveChains = new();

    protected MovementSystemBase(ActorBase? owner) => _actorOwner = owner;

    public bool _pIsPlayingAnyMove => _moveActive != null;
    public bool _pHasAnimatorValid => _animatorOwner.IsAlive();
    public uint _pCurrentMoveHash => _moveActive?._pHashId ?? GlobalDefines.INVALID_UID;
    public MoveBase? _pCurrentMove => _moveActive;
    public ActorBase? _pActorOwner => _actorOwner;
    public bool _pHasQueuedMoves => _moveQueue.Count > 0;

    public Animator? _pAnimatorOwner
    {
        get => _animatorOwner;
        set => _animatorOwner = value;
    }

    public abstract bool _pIsJumping { get; }
    public abstract bool _pIsAttacking { get; }
    public abstract int GetMovePriority(uint hashId);
    public abstract void SetUpMoveChains();
    public abstract string GetMoveNameFromHash(uint hash);

    /// <summary>Builds the chains; the actor calls it once after making the system.</summary>
    public virtual void Initialise() => SetUpMoveChains();

    private bool OwnerAlive => _actorOwner.IsAlive() && _actorOwner!._pIsAlive;

    public virtual void FrameTick()
    {
        if (!OwnerAlive) return;
        if (_moveActive != null)
        {
            UpdateCurrentChain();
            return;
        }
        if (_moveQueue.Count > 0)
        {
            StartBestQueuedMove();
            return;
        }
        StartBestChainStart();
    }

    public virtual void FixedStep()
    {
        if (OwnerAlive) _moveActive?.FixedUpdateMove();
    }

    public virtual void LateFrameTick()
    {
        if (OwnerAlive) _moveActive?.LateUpdateMove();
    }

    public virtual void OnOwnerDeath() => ForceStopAllMoves();

    public virtual void ShutDown() => ForceStopAllMoves();

    // ---- requests ----

    /// <summary>While a move plays the request waits in the queue; when idle its chain starts at once.</summary>
    public void AddMoveToQueue(uint hashId)
    {
        if (_moveActive != null) QueueMove(hashId);
        else StartMoveChain(hashId);
    }

    /// <summary>
    /// Starts the move's chain when idle, or after aborting the active move when asked and it can be
    /// aborted; otherwise queues it (true) when asked, or refuses (false).
    /// </summary>
    public bool PlayMove(uint hashId, bool abortCurrentIfPoss, bool queueOtherwise)
    {
        if (_moveActive == null) return StartMoveChain(hashId);
        if (abortCurrentIfPoss && _moveActive._pCanAbort)
        {
            _moveActive.Abort();
            _moveActive = null;
            return StartMoveChain(hashId);
        }
        if (!queueOtherwise) return false;
        QueueMove(hashId);
        return true;
    }

    /// <summary>True when idle or when the active move could be aborted (it then is, and the system is idle).</summary>
    public bool AbortCurrentMove()
    {
        if (_moveActive == null) return true;
        if (!_moveActive._pCanAbort) return false;
        _moveActive.Abort();
        _moveActive = null;
        return true;
    }

    public bool IsPlayingMove(uint moveHashId) => _moveActive != null && _moveActive._pHashId == moveHashId;

    /// <summary>Drops the queue and finishes the active move.</summary>
    public void ForceStopAllMoves()
    {
        _moveQueue.Clear();
        _moveActive?.Finish();
        _moveActive = null;
    }

    /// <summary>Appends the hash to the queue unless it waits there already.</summary>
    public void QueueMove(uint hashId)
    {
        if (!_moveQueue.Contains(hashId)) _moveQueue.Add(hashId);
    }

    /// <summary>Starts the chain whose first move has this hash; an unknown or empty entry is logged (an empty one removed).</summary>
    public bool StartMoveChain(uint hashId)
    {
        if (_moveChains == null) return false;
        if (!_moveChains.TryGetValue(hashId, out var move))
        {
            Log.Warning(MOVE_NOT_PRESENT + GetMoveNameFromHash(hashId));
            return false;
        }
        if (move == null)
        {
            Log.Warning(MOVE_NO_CHAIN + GetMoveNameFromHash(hashId));
            _moveChains.Remove(hashId);
            return false;
        }
        if (!move.Start()) return false;
        _moveActive = move;
        return true;
    }

    // ---- the animation state machine ----

    public bool IsInAnimatorState(int stateHash, int layerIndex) =>
        Layer(ref layerIndex) && _animatorOwner!.GetCurrentStateHash(layerIndex) == stateHash;

    public bool IsBlendingIntoState(int stateHash, int layerIndex) =>
        Layer(ref layerIndex) && _animatorOwner!.IsInTransition(layerIndex) && _animatorOwner.GetNextStateHash(layerIndex) == stateHash;

    public bool IsBlendingOutOfState(int stateHash, int layerIndex) =>
        Layer(ref layerIndex) && _animatorOwner!.IsInTransition(layerIndex) && _animatorOwner.GetCurrentStateHash(layerIndex) == stateHash;

    public bool IsBlendingOrInAnimatorState(int stateHash, int layerIndex) =>
        Layer(ref layerIndex)
        && (_animatorOwner!.GetCurrentStateHash(layerIndex) == stateHash
            || (_animatorOwner.IsInTransition(layerIndex) && _animatorOwner.GetNextStateHash(layerIndex) == stateHash));

    /// <summary>Whether the layer can be asked about; a negative index is the base layer.</summary>
    private bool Layer(ref int layerIndex)
    {
        if (!_pHasAnimatorValid) return false;
        if (layerIndex < 0) layerIndex = GlobalDefines.ANIM_LAYERINDEX_BASE;
        return layerIndex < _animatorOwner!.LayerCount;
    }

    // ---- the frame step ----

    /// <summary>Starts the queued move of highest priority (the earliest of equals); a queue of nothing above the smallest priority starts nothing.</summary>
    private void StartBestQueuedMove()
    {
        var best = int.MinValue;
        var index = -1;
        for (var i = 0; i < _moveQueue.Count; i++)
        {
            var priority = GetMovePriority(_moveQueue[i]);
            if (priority > best)
            {
                best = priority;
                index = i;
            }
        }
        if (index < 0) return;
        var hash = _moveQueue[index];
        _moveQueue.RemoveAt(index);
        StartMoveChain(hash);
    }

    /// <summary>Lets every chain start wait a frame, then starts the one of highest priority that asks to (the first of equals).</summary>
    private void StartBestChainStart()
    {
        if (_moveChains == null) return;
        foreach (var move in _moveChains.Values) move?.UpdateMove();
        var bestHash = GlobalDefines.INVALID_UID;
        var best = int.MinValue;
        foreach (var (hash, move) in _moveChains)
        {
            if (move == null || !move._pShouldStart) continue;
            var priority = move._pPriority;
            if (bestHash == GlobalDefines.INVALID_UID || priority > best)
            {
                best = priority;
                bestHash = hash;
            }
        }
        if (bestHash != GlobalDefines.INVALID_UID) StartMoveChain(bestHash);
    }

    /// <summary>
    /// Plays the active move and lets its successors wait; the successor of highest priority that asks
    /// to start takes over. A move without successors that has completed ends the chain.
    /// </summary>
    private void UpdateCurrentChain()
    {
        var active = _moveActive!;
        active.UpdateMove();
        if (active._pHasMovesNext)
        {
            MoveBase? next = null;
            var best = int.MinValue;
            foreach (var successor in active._movesNext!)
            {
                successor.UpdateMove();
                if (!successor._pShouldStart) continue;
                if (next == null || successor._pPriority > best)
                {
                    best = successor._pPriority;
                    next = successor;
                }
            }
            if (next == null) return;
            active.Finish();
            _moveActive = next;
            next.Start();
        }
        else if (active._pHasCompleted)
        {
            active.Finish();
            _moveActive = null;
        }
    }
}
