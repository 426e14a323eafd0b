namespace Tramlo.Game;

/// <summary>A squad's entry for one member: who it is and what it targets since when.</summary>
public class SquadMember
{
    public bool _waitingToKick;
    public int _idActorMember = -1;
    public int _idActorTarget = -1;
    public float _targetScore;
    public float _targetingStartTime = -1f;
    public ActorBase? _memberActor;

    public bool _pHasTarget => _idActorTarget != -1;

    public void Reset()
    {
        _idActorMember = -1;
        _idActorTarget = -1;
        _memberActor = null;
        _targetScore = 0f;
        _targetingStartTime = -1f;
    }
}

/// <summary>A squad's entry for one target: who it is and how many members target it.</summary>
public class SquadTarget
{
    public int _idActor = -1;
    public int _numTargeters;
    public ActorBase? _targetActor;

    public void Reset()
    {
        _idActor = -1;
        _numTargeters = 0;
        _targetActor = null;
    }

    public void IncrementNumTargeters() => _numTargeters++;

    public void DecrementNumTargeters() => _numTargeters = Math.Max(0, _numTargeters - 1);
}
