using System.Numerics;

namespace Tramlo.Game;

/// <summary>
/// A group of actors that share out their targets, track whether they are on screen, and can be
/// healed or damaged together. A game derives a squad with its own rules for who may join, what may
/// be targeted and which targets are valid.
/// </summary>
/// <remarks>
/// Membership, targeting and the per-step pass are not built yet: every operation here does nothing
/// and answers its default (no member, no target, -1 for an id).
/// </remarks>
public abstract class SquadBase : Tramlo.Platform.Component
{
    public const int _cDefaultCapacity = 15;
    public const float _cMinTargetingTime = 1.5f;
    public const float _cScoreKickThreashold = 500f;

    public int _maxTargetersPerTarget = 15;

    protected internal Dictionary<int, SquadMember> _members = new(_cDefaultCapacity);
    protected internal Dictionary<int, SquadTarget> _targets = new(_cDefaultCapacity);
    protected internal List<SquadMember> _membersUnused = new(_cDefaultCapacity);
    protected internal List<SquadTarget> _targetsUnused = new(_cDefaultCapacity);
    protected internal int _numMembersTotal;
    protected internal int _numMembersIndividual;
    protected internal bool _anyMembersVisiblePart;
    protected internal bool _anyMembersVisibleFull;
    protected internal bool _allMembersVisiblePart;
    protected internal bool _allMembersVisibleFull;
    protected internal List<int> _deleteList = new(_cDefaultCapacity);

    // Scratch slots for the actor, member, target and vector being worked on.
    protected internal ActorBase? _scratchActor;
    protected internal SquadMember? _scratchMember;
    protected internal SquadTarget? _scratchTarget;
    protected internal Vector3 _scratchVector;

    public int _pNumMembers => _numMembersIndividual;
    public int _pNumMembersTotal => _numMembersTotal;
    public int _pNumTargets => _targets.Count;
    public bool _pHasMembers => _numMembersIndividual != 0;
    public bool _pAnyMembersVisiblePart => _anyMembersVisiblePart;
    public bool _pAnyMembersVisibleFull => _anyMembersVisibleFull;
    public bool _pAllMembersVisiblePart => _allMembersVisiblePart;
    public bool _pAllMembersVisibleFull => _allMembersVisibleFull;

    /// <summary>How many members may target one actor; a negative value stands for the member count.</summary>
    public int _pMaxTargetersPerTarget
    {
        get => _maxTargetersPerTarget < 0 ? _numMembersTotal : _maxTargetersPerTarget;
        set => _maxTargetersPerTarget = value;
    }

    public abstract bool CanMemberBeAddedToThisSquad(ActorBase actorMember);

    public abstract bool CanTargetBeAddedToThisSquad(ActorBase actorTarget);

    public abstract bool IsValidTarget(int targetIdActor);

    protected override void OnTeardown() { }

    protected override void FixedStep() { }

    public virtual void AddMember(ActorBase? actor) { }

    public virtual void RemoveMember(int idActor, bool freeActorAsWell) { }

    public virtual void OnNumMembersChanged(int change) { }

    public virtual void OnSquadMemberDeath(int idActorMember) { }

    public virtual void OnSquadMemberTakeDamage(int idActorMember, ref float amount) { }

    public virtual int IssueBestTargetFromCollection(ref List<Knowledge> knowledgeList, int idActorMember) => -1;

    public void AddTargeter(int idActorTargeter, int idActorTarget, float score) { }

    public void RemoveTargeter(int idActorTargeter, int idActorTarget) { }

    public void AddTarget(ref ActorBase actor) { }

    public void RemoveTarget(int idActor) { }

    public bool CanBeTargeted(int targetIdActor, int targeterIdActor) => false;

    public bool IsMemberOfSquad(int idActor) => false;

    public bool IsTargetOfSquad(int idActor) => false;

    public int IsMemberTargeting(int idActorMember) => -1;

    public int GetNearestSquadMember(Vector3 refPosition, int memberIdToIgnore) => -1;

    public Vector3 GetNearestSquadMemberPosition(Vector3 refPosition, int memberIdToIgnore) => Vector3.Zero;

    public float GetDistanceToNearestSquadMember(Vector3 refPosition, out int nearestMemberIdActor, int memberIdToIgnore)
    {
        nearestMemberIdActor = -1;
        return 0f;
    }

    public Vector3 GetVectorToNearestSquadMember(Vector3 refPosition, out int nearestMemberIdActor, int memberIdToIgnore)
    {
        nearestMemberIdActor = -1;
        return Vector3.Zero;
    }

    public void GetMemberActorByIndex(int index, out ActorBase? actor) => actor = null;

    public void RestoreAllMemberHealth() { }

    public void DamageAllMembers(float amount, int type) { }

    public void ClearAllMembers(bool freeAsWell) { }

    public void ClearAllTargets() { }

    public bool ShouldWeKickLowPriorityTargeter(int idActorMember, int idActorTarget, float targetScore, bool bDoIt, bool bCheckNumTargeters) => false;

    public bool IsAnyMemberTargetingTarget(int idActorTarget) => false;
}
