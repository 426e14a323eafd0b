using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// A brain's perception and memory of hostile actors: it scans for them, keeps a scored record of
/// each, forgets what is gone and names the best one as the brain's target.
/// </summary>
/// <remarks>
/// The scanning, scoring and choosing are not built yet: every operation here does nothing and
/// answers its default, so a brain with this system names no target of itself. A game's system can
/// derive from it and override the operations.
/// </remarks>
public class KnowledgeSystemBase
{
    public const float INFINITE = -1f;
    public const int MEM_POOL_SIZE_INITIAL = 20;
    public const float ITERATION_TIME_FIND_KNOWLEDGE = 1.5f;
    public const float ITERATION_TIME_UPDATE_KNOWLEDGE = 0.65f;
    public const float RANGE_SIGHT_DEFAULT = -1f;
    public const float TIME_MEMORY_DEFAULT = -1f;

    protected internal static int _nextKnowledgeId;

    static KnowledgeSystemBase() => ProcessState.RegisterReset(() => _nextKnowledgeId = 0);

    protected internal float _sightRangeSqrd = RANGE_SIGHT_DEFAULT;
    protected internal float _memoryTime = TIME_MEMORY_DEFAULT;
    protected internal float _timeFindKnowledgePeriod = ITERATION_TIME_FIND_KNOWLEDGE;
    protected internal float _timerFindKnowledge;
    protected internal float _timeUpdateKnowledgePeriod = ITERATION_TIME_UPDATE_KNOWLEDGE;
    protected internal float _timerUpdateKnowledge;
    protected internal ActorBase? _actorOwner;
    protected internal BrainActorBase? _brainOwner;
    protected internal List<Knowledge>? _knowledge;
    protected internal List<Knowledge>? _knowledgeUnused;

    // Scratch slots for the actor, record, dummy target and vector being worked on.
    protected internal ActorBase? _scratchActor;
    protected internal Knowledge? _scratchKnowledge;
    protected internal ActorDummyTarget? _scratchDummyTarget;
    protected internal Vector3 _scratchVector;

    public virtual void Initialise(ActorBase? actorOwner, BrainActorBase? brainOwner, JsonData? data) { }

    public virtual void FrameTick() { }

    public virtual void IssueBestThreat() { }

    public virtual void FindNewKnowledge() { }

    public virtual void UpdateExistingKnowledge() { }

    public virtual float ScoreKnowledge(ref Knowledge knowledge) => 0f;

    public virtual void Shutdown() { }

    public virtual void ClearAllKnowledge() { }

    public static int GetNewKnowledgeId() => _nextKnowledgeId++;

    public bool GetExistingKnowledge(int idActorTarget, out Knowledge? knowledge)
    {
        knowledge = null;
        return false;
    }

    public void GetOrCreateNewKnowledge(out Knowledge? newKnowledge) => newKnowledge = null;

    public void AddKnowledge(ref Knowledge knowledge) { }

    public void RemoveKnowledge(int listIndex) { }

    public void RemoveKnowledge(ref Knowledge knowledge) { }
}
