using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tramlo.Game;
using Tramlo.Platform;

/// <summary>
/// One headless frame of 200 actors in four squads whose brains see one target with the framework's
/// knowledge system, share it out through their squads and chase it with the framework's chase and
/// ranged behaviours (a fixed step each frame; scans and refreshes fall in some frames). The memory
/// diagnoser's "Allocated" column must read "-": knowledge, squads, brains, stacks and behaviours
/// allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class ActorFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        HostRandom.Seed(7);
        var squads = new Squad[4];
        for (var i = 0; i < squads.Length; i++) squads[i] = new SceneObject("squad").AddComponent<Squad>();
        Make(Vector3.Zero, EAllegiance.PLAYER, null);
        for (var i = 0; i < 200; i++)
        {
            var angle = i * 0.0314f;
            Make(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (5f + i % 40), EAllegiance.ENEMY, squads[i % squads.Length]);
        }
        _host.Step(100, 0.02f); // everything started, every brain has scanned and the pools have grown
    }

    private static Chaser Make(Vector3 at, EAllegiance side, SquadBase? squad)
    {
        var obj = new SceneObject("actor");
        obj.SetActive(false);
        obj.Transform.Position = at;
        var actor = obj.AddComponent<Chaser>();
        actor.Side = side;
        actor._initialSquad = squad;
        obj.SetActive(true);
        return actor;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => Tramlo.Platform.Runtime.RunFrame(0.02f);

    public sealed class Chaser : ActorBase
    {
        public EAllegiance Side;
        private Vector3? _goal;

        public override bool _pIsTargetable => true;

        protected override void CreateBrainForActorTypeClass() => _brain = new ChaseBrain(this, Side);

        public override void IssueMoveOrder(Vector3 position, float speedNorm) => _goal = position;

        public override void StopAllMovement() => _goal = null;

        protected override void FrameTick()
        {
            base.FrameTick();
            if (_goal is { } goal) _pPosition += Vector3.Normalize(goal - _pPosition + new Vector3(0.001f, 0f, 0f)) * Clock.DeltaTime;
        }
    }

    /// <summary>Any enemy may join, and as many members as there are may share a target.</summary>
    public sealed class Squad : SquadBase
    {
        public Squad() => _maxTargetersPerTarget = -1;
        public override bool CanMemberBeAddedToThisSquad(ActorBase actorMember) => true;
        public override bool CanTargetBeAddedToThisSquad(ActorBase actorTarget) => true;
        public override bool IsValidTarget(int targetIdActor) => true;
    }

    public sealed class ChaseBrain : BrainActorBase
    {
        public ChaseBrain(ActorBase owner, EAllegiance side) : base(owner) => _allegiance = side;

        public override void LookUpDefaultBehaviours()
        {
            base.LookUpDefaultBehaviours();
            if (_allegiance != EAllegiance.ENEMY) return;
            _defaultBehaviours[(int)EBType.MOVE] = EBehaviourCore.MOVE_TO_TARGET;
            _defaultBehaviours[(int)EBType.ATTACK] = EBehaviourCore.ATTACK_RANGED;
        }
    }
}
