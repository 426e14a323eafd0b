using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// A group of actors that share out their targets, track whether they are on screen, and can be
/// healed or damaged together. A game derives a squad with its own rules for who may join, what may
/// be targeted and which targets are valid.
/// </summary>
/// <remarks>
/// Each member's knowledge system hands its sorted threats to <see cref="IssueBestTargetFromCollection"/>,
/// which prefers threats no member attacks yet, limits how many members attack one target and keeps a
/// member on a target for at least <see cref="_cMinTargetingTime"/> seconds. An actor is in at most
/// one squad. Entries are recycled through free lists, and every walk that may remove entries first
/// collects their ids, so that nothing changes a map while it is walked.
/// </remarks>
public abstract class SquadBase : Component
{
    public const int _cDefaultCapacity = 15;
    public const float _cMinTargetingTime = 1.5f;
    /// <summary>Kept for replacing a weaker targeter, which is not done.</summary>
    public const float _cScoreKickThreashold = 500f;

    /// <summary>How many members may target one actor; negative: as many as there are members.</summary>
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
    /// <summary>The ids a walk removes once it is over.</summary>
    protected internal List<int> _deleteList = new(_cDefaultCapacity);

    // Scratch slots for the actor, member, target and vector being worked on.
    protected internal ActorBase? _scratchActor;
    protected internal SquadMember? _scratchMember;
    protected internal SquadTarget? _scratchTarget;
    protected internal Vector3 _scratchVector;

    // The member ids of a group operation, whose calls may change the member map.
    private readonly List<int> _walkIds = new(_cDefaultCapacity);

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

    // ---- a game's rules ----

    public abstract bool CanMemberBeAddedToThisSquad(ActorBase actorMember);

    public abstract bool CanTargetBeAddedToThisSquad(ActorBase actorTarget);

    public abstract bool IsValidTarget(int targetIdActor);

    // ---- lifecycle ----

    /// <summary>Drops every target and removes every member, whose actors die quietly with the squad.</summary>
    protected override void OnTeardown()
    {
        _scratchActor = null;
        _scratchMember = null;
        _scratchTarget = null;
        _scratchVector = Vector3.Zero;
        ClearAllTargets();
        ClearAllMembers(true);
    }

    /// <summary>Works out who is on screen, drops targets that are gone or that nobody targets, and drops members that are gone or dead.</summary>
    protected override void FixedStep()
    {
        UpdateVisibility();

        _deleteList.Clear();
        foreach (var (id, target) in _targets)
            if (!IsUp(target._targetActor) || target._numTargeters == 0) _deleteList.Add(id);
        for (var i = 0; i < _deleteList.Count; i++) RemoveTarget(_deleteList[i]);

        _deleteList.Clear();
        foreach (var (id, member) in _members)
            if (!IsUp(member._memberActor)) _deleteList.Add(id);
        for (var i = 0; i < _deleteList.Count; i++) RemoveMember(_deleteList[i], false);
        _deleteList.Clear();
    }

    /// <summary>"All" holds while every individual member is on screen (so it holds for none), "any" once one is.</summary>
    private void UpdateVisibility()
    {
        _anyMembersVisiblePart = _anyMembersVisibleFull = false;
        _allMembersVisiblePart = _allMembersVisibleFull = true;
        foreach (var member in _members.Values)
        {
            if (member._memberActor is not { } actor || !actor.IsAlive() || actor._isChildActor) continue;
            _allMembersVisiblePart &= actor._isInCameraViewPart;
            _allMembersVisibleFull &= actor._isInCameraViewFull;
            _anyMembersVisiblePart |= actor._isInCameraViewPart;
            _anyMembersVisibleFull |= actor._isInCameraViewFull;
        }
    }

    // ---- membership ----

    /// <summary>Takes an actor in (once, when the rules allow), out of any other squad first.</summary>
    public virtual void AddMember(ActorBase? actor)
    {
        if (actor == null || !actor.IsAlive() || _members.ContainsKey(actor._idActor) || !CanMemberBeAddedToThisSquad(actor)) return;
        var member = TakeMemberEntry();
        member._idActorMember = actor._idActor;
        member._memberActor = actor;
        actor._pSquad = this;
        _members[actor._idActor] = member;
        OnNumMembersChanged(1);
    }

    /// <summary>
    /// Lets a member go: it stops targeting, leaves the map and its actor leaves the squad; with
    /// <paramref name="freeActorAsWell"/> a live actor also dies quietly.
    /// </summary>
    public virtual void RemoveMember(int idActor, bool freeActorAsWell)
    {
        if (!_members.TryGetValue(idActor, out var member)) return;
        if (member._pHasTarget) RemoveTargeter(idActor, -1);
        var actor = member._memberActor;
        member.Reset();
        _membersUnused.Add(member);
        _members.Remove(idActor);
        // Out of the map before the actor lets go, so its squad setter finds no member to remove again.
        if (actor.IsAlive())
        {
            if (ReferenceEquals(actor!._pSquad, this)) actor._pSquad = null;
            // A death that already happened is not run again.
            if (freeActorAsWell && actor._alive) actor.OnDeath(true);
        }
        OnNumMembersChanged(-1);
    }

    /// <summary>Recounts the members, all of them and those that are not child actors.</summary>
    public virtual void OnNumMembersChanged(int change)
    {
        _numMembersTotal = _members.Count;
        _numMembersIndividual = 0;
        foreach (var member in _members.Values)
            if (member._memberActor is { } actor && actor.IsAlive() && !actor._isChildActor) _numMembersIndividual++;
    }

    /// <summary>A member died: it leaves the squad.</summary>
    public virtual void OnSquadMemberDeath(int idActorMember) => RemoveMember(idActorMember, false);

    /// <summary>A member is about to take <paramref name="amount"/> of damage, which a game's squad may change; the base leaves it.</summary>
    public virtual void OnSquadMemberTakeDamage(int idActorMember, ref float amount) { }

    public bool IsMemberOfSquad(int idActor) => _members.ContainsKey(idActor);

    /// <summary>The member's target id; -1 when it has none or is no member.</summary>
    public int IsMemberTargeting(int idActorMember) =>
        _members.TryGetValue(idActorMember, out var member) ? member._idActorTarget : -1;

    // ---- targets and targeters ----

    /// <summary>Makes an actor a squad target (once, when the rules allow).</summary>
    public void AddTarget(ref ActorBase actor)
    {
        if (actor == null || !actor.IsAlive() || _targets.ContainsKey(actor._idActor) || !CanTargetBeAddedToThisSquad(actor)) return;
        SquadTarget target;
        if (_targetsUnused.Count > 0)
        {
            target = _targetsUnused[0];
            _targetsUnused.RemoveAt(0);
        }
        else target = new SquadTarget();
        target.Reset();
        target._idActor = actor._idActor;
        target._targetActor = actor;
        _targets[actor._idActor] = target;
    }

    public void RemoveTarget(int idActor)
    {
        if (!_targets.TryGetValue(idActor, out var target)) return;
        target.Reset();
        _targetsUnused.Add(target);
        _targets.Remove(idActor);
    }

    public bool IsTargetOfSquad(int idActor) => _targets.ContainsKey(idActor);

    /// <summary>A valid target that is no squad target yet, or one with room for another targeter.</summary>
    public bool CanBeTargeted(int targetIdActor, int targeterIdActor)
    {
        if (!IsValidTarget(targetIdActor)) return false;
        return !_targets.TryGetValue(targetIdActor, out var target) || target._numTargeters < _pMaxTargetersPerTarget;
    }

    /// <summary>
    /// Puts a member on a target with a score. A member on another target leaves it first; a new
    /// targeting counts one more targeter and starts the member's clock, a member confirming its own
    /// target only takes the new score. Nothing happens for a non-member, a target that is not found
    /// or one that cannot be targeted.
    /// </summary>
    public void AddTargeter(int idActorTargeter, int idActorTarget, float score)
    {
        if (!_members.TryGetValue(idActorTargeter, out var member)) return;
        if (!ActorBase.FindActor(idActorTarget, out var actor) || !actor.IsAlive()) return;
        if (!CanBeTargeted(idActorTarget, idActorTargeter)) return;
        if (member._pHasTarget && member._idActorTarget != idActorTarget) RemoveTargeter(idActorTargeter, -1);
        var isNew = !member._pHasTarget || !_targets.ContainsKey(idActorTarget);
        if (isNew) AddTarget(ref actor!);
        if (!_targets.TryGetValue(idActorTarget, out var target)) return;
        member._idActorTarget = idActorTarget;
        member._targetScore = score;
        if (!isNew) return;
        target.IncrementNumTargeters();
        member._targetingStartTime = Clock.Time;
    }

    /// <summary>
    /// Takes a member off its target (-1: whatever it targets); a target left with no targeter stops
    /// being a squad target. A target other than the member's own is ignored, so that no other
    /// target's count goes wrong.
    /// </summary>
    public void RemoveTargeter(int idActorTargeter, int idActorTarget)
    {
        if (!_members.TryGetValue(idActorTargeter, out var member) || !member._pHasTarget) return;
        if (idActorTarget == -1) idActorTarget = member._idActorTarget;
        else if (idActorTarget != member._idActorTarget) return;
        if (_targets.TryGetValue(idActorTarget, out var target))
        {
            target.DecrementNumTargeters();
            if (target._numTargeters == 0) RemoveTarget(idActorTarget);
        }
        member._idActorTarget = -1;
        member._targetingStartTime = 0f;
        member._targetScore = 0f;
    }

    /// <summary>
    /// The target one member should attack, from its knowledge (best first): a member keeps a target
    /// it took less than 1.5 s ago; otherwise the first threat that no member targets yet is taken at
    /// once, a threat the member alone holds is kept, and failing both the best threat with room for
    /// another targeter is taken. -1 (and no target) for a non-member, nothing known or nothing that
    /// can be targeted.
    /// </summary>
    public virtual int IssueBestTargetFromCollection(ref List<Knowledge>? knowledgeList, int idActorMember)
    {
        if (!_members.TryGetValue(idActorMember, out var member)) return -1;
        if (knowledgeList is not { Count: > 0 } list)
        {
            RemoveTargeter(idActorMember, -1);
            return -1;
        }
        if (member._pHasTarget && !_targets.ContainsKey(member._idActorTarget)) RemoveTargeter(idActorMember, -1);
        if (member._pHasTarget && Clock.Time - member._targetingStartTime < _cMinTargetingTime) return member._idActorTarget;
        if (member._waitingToKick)
        {
            RemoveTargeter(idActorMember, -1);
            member._waitingToKick = false;
        }

        var best = -1;
        var bestScore = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var knowledge = list[i];
            if (knowledge == null) continue;
            var id = knowledge._idActorTarget;
            if (!_targets.TryGetValue(id, out var target))
            {
                // Taken only when the member really ends up on it: a threat the game's rules refuse is passed over.
                AddTargeter(idActorMember, id, knowledge._threatValue);
                if (member._idActorTarget == id) return id;
                continue;
            }
            if (target._numTargeters <= 1 && member._idActorTarget == id)
            {
                member._targetScore = knowledge._threatValue;
                return id;
            }
            ShouldWeKickLowPriorityTargeter(idActorMember, id, knowledge._threatValue, false, true);
            // A member already on a shared target is one of its targeters: a full target is not full for it.
            var ownTarget = member._idActorTarget == id && IsValidTarget(id);
            if (best == -1 && (ownTarget || CanBeTargeted(id, idActorMember)))
            {
                best = id;
                bestScore = knowledge._threatValue;
            }
        }

        if (best != -1)
        {
            if (member._idActorTarget == best)
            {
                member._targetScore = bestScore;
                return best;
            }
            AddTargeter(idActorMember, best, bestScore);
            if (member._idActorTarget == best) return best;
        }
        RemoveTargeter(idActorMember, -1);
        return -1;
    }

    /// <summary>Replacing a weaker targeter is not done: the answer is always false.</summary>
    public bool ShouldWeKickLowPriorityTargeter(int idActorMember, int idActorTarget, float targetScore, bool bDoIt, bool bCheckNumTargeters) => false;

    /// <summary>What this should answer is not settled: it answers false in every case.</summary>
    public bool IsAnyMemberTargetingTarget(int idActorTarget) => false;

    // ---- queries ----

    /// <summary>The individual member (not a child actor, not the ignored id) nearest to a point; -1 when there is none.</summary>
    public int GetNearestSquadMember(Vector3 refPosition, int memberIdToIgnore)
    {
        if (_numMembersIndividual == 0) return -1;
        var nearest = -1;
        var nearestSqr = float.PositiveInfinity;
        foreach (var (id, member) in _members)
        {
            if (id == memberIdToIgnore || member._memberActor is not { } actor || !actor.IsAlive() || actor._isChildActor) continue;
            var sqr = Vector3.DistanceSquared(actor._pPosition, refPosition);
            if (nearest != -1 && sqr >= nearestSqr) continue;
            nearest = id;
            nearestSqr = sqr;
        }
        return nearest;
    }

    public Vector3 GetNearestSquadMemberPosition(Vector3 refPosition, int memberIdToIgnore) =>
        MemberActor(GetNearestSquadMember(refPosition, memberIdToIgnore)) is { } actor ? actor._pPosition : Vector3.Zero;

    /// <summary>The distance to the nearest member (0 when there is none), whose id (-1 for none) goes out.</summary>
    public float GetDistanceToNearestSquadMember(Vector3 refPosition, out int nearestMemberIdActor, int memberIdToIgnore)
    {
        nearestMemberIdActor = GetNearestSquadMember(refPosition, memberIdToIgnore);
        return MemberActor(nearestMemberIdActor) is { } actor ? Vector3.Distance(actor._pPosition, refPosition) : 0f;
    }

    /// <summary>From the point to the nearest member (zero when there is none), whose id (-1 for none) goes out.</summary>
    public Vector3 GetVectorToNearestSquadMember(Vector3 refPosition, out int nearestMemberIdActor, int memberIdToIgnore)
    {
        nearestMemberIdActor = GetNearestSquadMember(refPosition, memberIdToIgnore);
        return MemberActor(nearestMemberIdActor) is { } actor ? actor._pPosition - refPosition : Vector3.Zero;
    }

    /// <summary>
    /// The actor of the member map's entry at that position (entries of every kind counted); none when
    /// the index is negative or not below the number of individual members.
    /// </summary>
    public void GetMemberActorByIndex(int index, out ActorBase? actor)
    {
        actor = null;
        if (index < 0 || index >= _numMembersIndividual) return;
        var i = 0;
        foreach (var member in _members.Values)
            if (i++ == index)
            {
                actor = member._memberActor.IsAlive() ? member._memberActor : null;
                return;
            }
    }

    // ---- group operations ----

    public void RestoreAllMemberHealth()
    {
        foreach (var member in _members.Values)
            if (member._memberActor is { } actor && actor.IsAlive()) actor._pHealth = actor._pHealthMax;
    }

    /// <summary>Damages every member that is not a child actor; a member that dies of it leaves the squad.</summary>
    public void DamageAllMembers(float amount, int type)
    {
        var start = CollectMemberIds();
        var end = _walkIds.Count;
        for (var i = start; i < end; i++)
            if (MemberActor(_walkIds[i]) is { _isChildActor: false } actor)
                actor.TakeDamage(amount, actor._pPosition, VectorMath.Up, -1, false, type);
        _walkIds.RemoveRange(start, _walkIds.Count - start);
    }

    /// <summary>Removes every member (with <paramref name="freeAsWell"/> their actors die quietly).</summary>
    public void ClearAllMembers(bool freeAsWell)
    {
        var start = CollectMemberIds();
        var end = _walkIds.Count;
        for (var i = start; i < end; i++) RemoveMember(_walkIds[i], freeAsWell);
        _walkIds.RemoveRange(start, _walkIds.Count - start);
        _members.Clear();
        OnNumMembersChanged(0);
    }

    /// <summary>Drops every target; the entries are not kept for reuse.</summary>
    public void ClearAllTargets()
    {
        foreach (var target in _targets.Values) target.Reset();
        _targets.Clear();
    }

    // ---- helpers ----

    private SquadMember TakeMemberEntry()
    {
        SquadMember member;
        if (_membersUnused.Count > 0)
        {
            member = _membersUnused[0];
            _membersUnused.RemoveAt(0);
        }
        else member = new SquadMember();
        member.Reset();
        member._waitingToKick = false;
        return member;
    }

    /// <summary>
    /// Appends the member ids and answers where they start: a group operation started from inside
    /// another (a member's damage or death handler) walks its own ids after the outer one's, so
    /// neither cuts the other's walk short.
    /// </summary>
    private int CollectMemberIds()
    {
        var start = _walkIds.Count;
        foreach (var id in _members.Keys) _walkIds.Add(id);
        return start;
    }

    private ActorBase? MemberActor(int idActor) =>
        idActor != -1 && _members.TryGetValue(idActor, out var member) && member._memberActor.IsAlive() ? member._memberActor : null;

    private static bool IsUp(ActorBase? actor) => actor.IsAlive() && actor!._pIsAlive;
}
