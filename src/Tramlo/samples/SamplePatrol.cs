using Tramlo.Game;
using Tramlo.Platform;

namespace Tramlo.Samples;

/// <summary>
/// Puts patrollers on the route of the path graph beside it, in its squad: one after another (so
/// that they do not start on top of each other), and one again some time after one is lost.
/// </summary>
public class SamplePatrol : Component
{
    public string _template = "ActorSamplePatroller";
    public SquadBase? _squad;
    public int _count = 2;
    /// <summary>The patrollers leave the route to chase their target.</summary>
    public bool _chase;
    /// <summary>The least time between two patrollers put on the route, in seconds.</summary>
    public float _spawnInterval = 4f;

    protected internal ActorBase?[] _patrollers = Array.Empty<ActorBase?>();
    protected internal float _nextSpawnAt;

    /// <summary>The patrollers on the route now.</summary>
    public IEnumerable<ActorBase> Patrollers => _patrollers.Where(IsUp).Select(p => p!);

    protected override void OnStarted()
    {
        _patrollers = new ActorBase?[Math.Max(0, _count)];
        _nextSpawnAt = Clock.Time;
    }

    protected override void FrameTick()
    {
        if (Clock.Time < _nextSpawnAt) return;
        for (var i = 0; i < _patrollers.Length; i++)
        {
            if (IsUp(_patrollers[i])) continue;
            _patrollers[i] = Spawn();
            _nextSpawnAt = Clock.Time + _spawnInterval;
            return;
        }
    }

    private ActorBase? Spawn()
    {
        var route = GetComponent<PathNodeGroup>();
        if (route?.GetHeadNode() is not { } head) return null;
        var actor = ActorBase.CreateActor(_template, head.WorldPos);
        if (actor == null) return null;
        // Both are read when the actor starts, in the next frame.
        if (actor is SampleActor sample)
        {
            sample._patrolRoute = route;
            sample._chaser = _chase;
        }
        actor._initialSquad = _squad;
        return actor;
    }

    private static bool IsUp(ActorBase? actor) => actor.IsAlive() && actor!._pIsAlive;
}
