using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// A brain's perception and memory of hostile actors: it scans for them, keeps a scored record of
/// each, forgets what is gone and names the best one as the brain's target (through the actor's
/// squad when it has one).
/// </summary>
/// <remarks>
/// Scans are spread out: all actors every 1.5 s, a refresh of what is known every 0.65 s, each with
/// a random phase so that many systems do not scan in the same frame; only ageing, forgetting,
/// sorting and picking run every frame. Records come from a free list that starts with 20 and grows
/// when it runs dry, so a frame allocates nothing. The only sense is sight, and only actors that are
/// targetable and have a brain of another side (neither the owner's nor neutral) are perceived.
/// </remarks>
public class KnowledgeSystemBase
{
    public const float INFINITE = -1f;
    public const int MEM_POOL_SIZE_INITIAL = 20;
    public const float ITERATION_TIME_FIND_KNOWLEDGE = 1.5f;
    public const float ITERATION_TIME_UPDATE_KNOWLEDGE = 0.65f;
    public const float RANGE_SIGHT_DEFAULT = -1f;
    public const float TIME_MEMORY_DEFAULT = -1f;

    public const float THREAT_BASE = 300f;
    public const float THREAT_TOUCH = 15f;
    public const float THREAT_PER_UNIT_VERTICAL = 1.2f;

    protected internal static int _nextKnowledgeId;

    static KnowledgeSystemBase() => ProcessState.RegisterReset(() => _nextKnowledgeId = 0);

    /// <summary>The squared sight range; negative (-1) sees without limit.</summary>
    protected internal float _sightRangeSqrd = RANGE_SIGHT_DEFAULT;
    /// <summary>How long an actor out of sight is remembered; negative (-1) remembers it for ever.</summary>
    protected internal float _memoryTime = TIME_MEMORY_DEFAULT;
    protected internal float _timeFindKnowledgePeriod = ITERATION_TIME_FIND_KNOWLEDGE;
    protected internal float _timerFindKnowledge;
    protected internal float _timeUpdateKnowledgePeriod = ITERATION_TIME_UPDATE_KNOWLEDGE;
    protected internal float _timerUpdateKnowledge;
    protected internal ActorBase? _actorOwner;
    protected internal BrainActorBase? _brainOwner;
    /// <summary>What is known, best threat first.</summary>
    protected internal List<Knowledge>? _knowledge;
    /// <summary>The free records.</summary>
    protected internal List<Knowledge>? _knowledgeUnused;

    // Scratch slots for the actor, record, dummy target and vector being worked on.
    protected internal ActorBase? _scratchActor;
    protected internal Knowledge? _scratchKnowledge;
    protected internal ActorDummyTarget? _scratchDummyTarget;
    protected internal Vector3 _scratchVector;

    /// <summary>
    /// Takes the owner actor and brain (stopping at the first that is missing), draws a random phase
    /// for both timers and fills the free list with 20 records.
    /// </summary>
    public virtual void Initialise(ActorBase? actorOwner, BrainActorBase? brainOwner, JsonData? data)
    {
        _actorOwner = actorOwner;
        if (actorOwner == null) return;
        _brainOwner = brainOwner;
        if (brainOwner == null) return;
        _timerFindKnowledge = HostRandom.Range(0f, ITERATION_TIME_FIND_KNOWLEDGE);
        _timerUpdateKnowledge = HostRandom.Range(0f, ITERATION_TIME_UPDATE_KNOWLEDGE);
        _knowledge = new List<Knowledge>(MEM_POOL_SIZE_INITIAL);
        _knowledgeUnused = new List<Knowledge>(MEM_POOL_SIZE_INITIAL);
        for (var i = 0; i < MEM_POOL_SIZE_INITIAL; i++) _knowledgeUnused.Add(NewRecord());
    }

    /// <summary>Runs the timers, scans when the find timer is due, then ages, refreshes and sorts what is known and names the best threat.</summary>
    public virtual void FrameTick()
    {
        if (_actorOwner is not { } owner || !owner.IsAlive() || !owner._pIsAlive || _brainOwner == null) return;
        var dt = Clock.DeltaTime;
        _timerFindKnowledge -= dt;
        _timerUpdateKnowledge -= dt;
        if (_timerFindKnowledge <= 0f)
        {
            _timerFindKnowledge = _timeFindKnowledgePeriod;
            FindNewKnowledge();
        }
        UpdateExistingKnowledge();
        IssueBestThreat();
    }

    /// <summary>
    /// The brain's best target: the squad's choice from the known list when the owner is in a squad,
    /// otherwise the first known record's actor, or -1 when nothing is known.
    /// </summary>
    public virtual void IssueBestThreat()
    {
        if (_brainOwner == null) return;
        if (_actorOwner is { _pIsMemberOfSquad: true } owner)
        {
            _brainOwner._pIdActorBestTarget = owner._pSquad!.IssueBestTargetFromCollection(ref _knowledge, owner._pIdActor);
            return;
        }
        _brainOwner._pIdActorBestTarget = _knowledge is { Count: > 0 } known ? known[0]._idActorTarget : -1;
    }

    /// <summary>
    /// Walks every live actor and keeps a record of each hostile one in sight: a known one is seen
    /// again (its age back to 0), a new one gets a scored record at the end of the known list.
    /// </summary>
    public virtual void FindNewKnowledge()
    {
        if (_actorOwner is not { } owner || _brainOwner == null || _knowledge == null) return;
        var ownSide = _brainOwner._pAllegiance;
        var ownerInView = owner._isInCameraViewPart;
        var from = owner._pTargetPos;
        var ids = ActorBase._pActorIds;
        for (var i = 0; i < ids.Length; i++)
        {
            if (!ActorBase.FindActor(ids[i], out var other) || !other.IsAlive()) continue;
            if (!other!._pIsAlive || !other._pIsTargetable || ReferenceEquals(other, owner) || other._pBrain == null) continue;
            var side = other._pAllegiance;
            if (side == EAllegiance.NEUTRAL || side == ownSide || other._pIsChild) continue;

            var isDummy = other.GetType() == typeof(ActorDummyTarget);
            var isPlayer = other._pIsPlayer;
            // The player is seen only while both are on screen, so that nothing attacks it from off screen.
            if (isPlayer && !(other._isInCameraViewPart && ownerInView)) continue;
            var distanceSqrd = Vector3.DistanceSquared(other._pTargetPos, from);
            if (isDummy)
            {
                var range = ((ActorDummyTarget)other)._pEffectiveRange;
                if (distanceSqrd > range * range) continue;
            }
            if (_sightRangeSqrd >= 0f && distanceSqrd > _sightRangeSqrd) continue;

            if (GetExistingKnowledge(other._idActor, out var known))
            {
                known!._age = 0f;
                continue;
            }
            GetOrCreateNewKnowledge(out var record);
            record!._senseType = SENSE.VISION;
            record._idActorTarget = other._idActor;
            record._lifeTime = _memoryTime;
            record._isDummyTarget = isDummy;
            record._distanceSqrd = distanceSqrd;
            record._isPlayer = isPlayer;
            ScoreKnowledge(ref record);
            AddKnowledge(ref record);
        }
    }

    /// <summary>
    /// Ages every known record and forgets those whose actor is gone, dead, untargetable or remembered
    /// for longer than its memory time; on a refresh (every 0.65 s) the rest are measured and scored
    /// anew, and a dummy target beyond its range is forgotten. The list is then sorted.
    /// </summary>
    public virtual void UpdateExistingKnowledge()
    {
        if (_knowledge is not { Count: > 0 } known || _actorOwner is not { } owner) return;
        var refresh = false;
        if (_timerUpdateKnowledge <= 0f)
        {
            _timerUpdateKnowledge = _timeUpdateKnowledgePeriod;
            refresh = true;
        }
        var dt = Clock.DeltaTime;
        var from = owner._pTargetPos;
        for (var i = known.Count - 1; i >= 0; i--)
        {
            var record = known[i];
            record._age += dt;
            if (!ActorBase.FindActor(record._idActorTarget, out var other) || !other.IsAlive() || !other!._pIsAlive || !other._pIsTargetable
                || (record._lifeTime >= 0f && record._lifeTime < record._age))
            {
                RemoveKnowledge(i);
                continue;
            }
            if (!refresh) continue;
            record._position = other._pTargetPos;
            var toTarget = record._position - from;
            record._distanceSqrd = toTarget.LengthSquared();
            record._direction = VectorMath.SafeNormalize(toTarget);
            record._isPlayer = other._pIsPlayer;
            if (record._isDummyTarget && other is ActorDummyTarget dummy && record._distanceSqrd > dummy._pEffectiveRange * dummy._pEffectiveRange)
            {
                RemoveKnowledge(i);
                continue;
            }
            ScoreKnowledge(ref record);
        }
        if (known.Count > 1) known.Sort();
    }

    /// <summary>
    /// The threat of a record, stored in it: 300 less the distance, 15 more when touched, less 1.2 per
    /// unit of vertical direction, plus the priority of a dummy target and the brain's own term.
    /// </summary>
    public virtual float ScoreKnowledge(ref Knowledge knowledge)
    {
        var threat = THREAT_BASE - MathF.Sqrt(knowledge._distanceSqrd);
        if (knowledge._senseType == SENSE.TOUCH) threat += THREAT_TOUCH;
        threat -= THREAT_PER_UNIT_VERTICAL * MathF.Abs(knowledge._direction.Y);
        if (ActorDummyTarget.FindActorDummyTarget(knowledge._idActorTarget, out var dummy)) threat += dummy!._pPriorityScore;
        if (_brainOwner != null) threat += _brainOwner.ScoreKnowledgeBrainSpecific(ref knowledge);
        knowledge._threatValue = threat;
        return threat;
    }

    /// <summary>Resets every record of both lists and drops them; the system is not used afterwards.</summary>
    public virtual void Shutdown()
    {
        if (_knowledge != null)
        {
            foreach (var record in _knowledge) record.Reset();
            _knowledge.Clear();
        }
        if (_knowledgeUnused != null)
        {
            foreach (var record in _knowledgeUnused) record.Reset();
            _knowledgeUnused.Clear();
        }
        _knowledge = null;
        _knowledgeUnused = null;
        _scratchActor = null;
        _scratchKnowledge = null;
        _scratchDummyTarget = null;
    }

    /// <summary>Returns every known record to the free list.</summary>
    public virtual void ClearAllKnowledge()
    {
        if (_knowledge == null) return;
        while (_knowledge.Count > 0) RemoveKnowledge(0);
    }

    public static int GetNewKnowledgeId() => _nextKnowledgeId++;

    /// <summary>The first known record of that actor.</summary>
    public bool GetExistingKnowledge(int idActorTarget, out Knowledge? knowledge)
    {
        if (_knowledge != null)
            for (var i = 0; i < _knowledge.Count; i++)
                if (_knowledge[i]._idActorTarget == idActorTarget)
                {
                    knowledge = _knowledge[i];
                    return true;
                }
        knowledge = null;
        return false;
    }

    /// <summary>The first free record; when none is free a new one is made and put on the free list first, so the pool grows as needed.</summary>
    public void GetOrCreateNewKnowledge(out Knowledge? newKnowledge)
    {
        _knowledgeUnused ??= new List<Knowledge>(MEM_POOL_SIZE_INITIAL);
        if (_knowledgeUnused.Count == 0) _knowledgeUnused.Add(NewRecord());
        newKnowledge = _knowledgeUnused[0];
    }

    /// <summary>Moves a record from the free list to the end of the known list (once).</summary>
    public void AddKnowledge(ref Knowledge knowledge)
    {
        if (knowledge == null) return;
        _knowledge ??= new List<Knowledge>(MEM_POOL_SIZE_INITIAL);
        _knowledgeUnused?.Remove(knowledge);
        if (!_knowledge.Contains(knowledge)) _knowledge.Add(knowledge);
    }

    /// <summary>Forgets the known record at that index: reset and back on the free list.</summary>
    public void RemoveKnowledge(int listIndex)
    {
        if (_knowledge == null || (uint)listIndex >= (uint)_knowledge.Count) return;
        var record = _knowledge[listIndex];
        _knowledge.RemoveAt(listIndex);
        record.Reset();
        _knowledgeUnused ??= new List<Knowledge>(MEM_POOL_SIZE_INITIAL);
        _knowledgeUnused.Add(record);
    }

    /// <summary>Forgets a known record: reset and back on the free list.</summary>
    public void RemoveKnowledge(ref Knowledge knowledge)
    {
        if (knowledge == null || _knowledge == null) return;
        RemoveKnowledge(_knowledge.IndexOf(knowledge));
    }

    private Knowledge NewRecord()
    {
        var record = new Knowledge(GetNewKnowledgeId(), _actorOwner?._idActor ?? -1);
        record.Reset();
        return record;
    }
}
