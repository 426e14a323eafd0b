using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// The sample's own perception: each frame the brain's target is the nearest live, targetable actor
/// within sight whose brain is on another side (neither its own nor neutral); a neutral brain takes none.
/// </summary>
public class SampleSightKnowledge : KnowledgeSystemBase
{
    public const float SIGHT_RANGE = 30f;

    public override void Initialise(ActorBase? actorOwner, BrainActorBase? brainOwner, JsonData? data)
    {
        _actorOwner = actorOwner;
        _brainOwner = brainOwner;
        _sightRangeSqrd = SIGHT_RANGE * SIGHT_RANGE;
    }

    public override void FrameTick()
    {
        if (_actorOwner == null || !_actorOwner._pIsAlive || _brainOwner == null) return;
        IssueBestThreat();
    }

    public override void IssueBestThreat()
    {
        var own = _brainOwner!._pAllegiance;
        var from = _actorOwner!._pTargetPos;
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        if (own == EAllegiance.NEUTRAL)
        {
            _brainOwner._pIdActorBestTarget = best;
            return;
        }
        foreach (var id in ActorBase._pActorIds)
        {
            if (!ActorBase.FindActor(id, out var other) || other == _actorOwner) continue;
            if (!other!._pIsAlive || !other._pIsTargetable || other._pBrain == null || other._pIsChild) continue;
            var side = other._pAllegiance;
            if (side == EAllegiance.NEUTRAL || side == own) continue;
            var distance = Vector3.DistanceSquared(from, other._pTargetPos);
            if (_sightRangeSqrd >= 0f && distance > _sightRangeSqrd) continue;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = id;
            }
        }
        _brainOwner._pIdActorBestTarget = best;
    }
}
