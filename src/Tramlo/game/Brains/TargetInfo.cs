using System.Numerics;

namespace Tramlo.Game;

/// <summary>What a brain knows of its target, refreshed each fixed step (and at once when a target appears).</summary>
public struct TargetInfo
{
    public bool _fullyOnScreen;
    public bool _dummyTarget;
    public ActorBase? _actorTarget;
    /// <summary>The length of the target's velocity.</summary>
    public float _speed;
    /// <summary>From our look origin to the target's aim point.</summary>
    public float _distToTarget;
    public Vector3 _positionFloor;
    public Vector3 _positionTarget;
    public Vector3 _forward;
    /// <summary>The target's velocity, normalised (zero when it stands).</summary>
    public Vector3 _moveDir;
    /// <summary>Unit direction from our look origin to the aim point.</summary>
    public Vector3 _dirToTarget;
    /// <summary>The same along the ground (y = 0), normalised.</summary>
    public Vector3 _dirToTargetFlat;

    public void Reset() => this = default;
}
