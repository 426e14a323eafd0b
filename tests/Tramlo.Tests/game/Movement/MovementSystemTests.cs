/*
 * Checks how MovementSystemBase starts, queues, chains and ends an actor's moves. TestMove lets a
 * test set a move's answers and counts the calls it receives, and TestMovementSystem lets it build
 * chains by name. The host's steps drive the actor, which drives its system: a playing move is
 * updated until it completes and then gives way to a successor or ends its chain, and an idle
 * system starts a queued move or a chain that asks to start. Moves are known by the hash of their
 * name throughout.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

/// <summary>A move whose priority, completion, abort and start rules a test sets.</summary>
public sealed class TestMove : MoveBase
{
    public readonly string Name;
    public int Priority;
    public bool Completed;
    public bool CanAbort;
    public bool RefuseStart;
    /// <summary>
    /// Null leaves the decision to the base class, which answers no for a chain start that has no
    /// predecessor, as the idle-system test shows.
    /// </summary>
    public bool? StartWhen;
    public int Waiting, Playing, Fixed, Late, Finishes;

    public TestMove(MovementSystemBase system, string name, int priority = 0) : base(system)
    {
        Name = name;
        Priority = priority;
    }

    public override int _pPriority => Priority;
    public override uint _pHashId => Hash(Name);
    public override bool _pHasCompleted => Completed;
    public override bool _pCanAbort => CanAbort;
    public override bool Start() => !RefuseStart && base.Start();
    public override bool ShouldStart() => StartWhen ?? base.ShouldStart();
    public override void UpdateWaitingToStart() => Waiting++;
    /// <summary>
    /// The base runs first so that its own bookkeeping goes on; the counter just shows that the
    /// call arrived.
    /// </summary>
    public override void UpdatePlaying() { base.UpdatePlaying(); Playing++; }
    public override void FixedUpdatePlaying() => Fixed++;
    public override void LateUpdatePlaying() => Late++;
    public override void OnFinishAndAbort() { base.OnFinishAndAbort(); Finishes++; }

    /// <summary>
    /// The animator's hash is a signed int that may be negative. The unchecked cast keeps its bits,
    /// so -1 would become 4294967295 instead of raising an overflow.
    /// </summary>
    public static uint Hash(string name) => unchecked((uint)Animator.StringToHash(name));
}

/// <summary>A movement system whose chains a test builds: every move is the start of its own chain unless linked.</summary>
public sealed class TestMovementSystem : MovementSystemBase
{
    public readonly Dictionary<string, TestMove> Moves = new();
    public int SetUps;

    public TestMovementSystem(ActorBase owner) : base(owner) { }

    public TestMove Chain(string name, int priority = 0)
    {
        var move = new TestMove(this, name, priority);
        Moves[name] = move;
        // Enters the move under its own hash, where PlayMove and StartMoveChain look for it. A
        // second chain of the same name replaces the first.
        _moveChains![move._pHashId] = move;
        return move;
    }

    public TestMove Link(TestMove from, string name, int priority = 0)
    {
        var move = new TestMove(this, name, priority);
        Moves[name] = move;
        // The setter adds to the list of successors and does not replace the last one, so one move
        // can have several. A linked move is not entered in _moveChains and is reached through its
        // predecessor.
        from._pMoveNext = move;
        return move;
    }

    public override bool _pIsJumping => false;
    public override bool _pIsAttacking => false;
    /// <summary>
    /// An unknown hash gets the smallest int, a priority with which a queued move is not started.
    /// </summary>
    public override int GetMovePriority(uint hashId) => Moves.Values.FirstOrDefault(m => m._pHashId == hashId)?.Priority ?? int.MinValue;
    public override void SetUpMoveChains() => SetUps++;
    public override string GetMoveNameFromHash(uint hash) => Moves.Values.FirstOrDefault(m => m._pHashId == hash)?.Name ?? "unknown";
}

[Collection(StaticsCollection.Name)]
public sealed class MovementSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestActor _actor;
    private readonly TestMovementSystem _system;

    public MovementSystemTests()
    {
        // The actor calls MakeMovement while it is being created, so the lambda stores the system
        // it makes and the field can be set right after Make returns.
        TestMovementSystem? made = null;
        _actor = Spawn.Make<TestActor>("a", Vector3.Zero, a => a.MakeMovement = owner => made = new TestMovementSystem(owner));
        _system = made!;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheActorMakesItsSystemAtCreationAndAnIdleSystemPlaysNothing()
    {
        Assert.Same(_system, _actor._pMovementSystem);
        Assert.Equal(1, _system.SetUps);
        Assert.Equal(9898989u, _system._pCurrentMoveHash);
        Assert.False(_system._pIsPlayingAnyMove);
    }

    [Fact]
    public void ABusySystemWithoutAbortOrQueueRefusesAndChangesNothing()
    {
        var swing = _system.Chain("Swing");
        var jump = _system.Chain("Jump");
        // The two flags are abort and queue, in that order. With both false a busy system refuses
        // the request.
        Assert.True(_system.PlayMove(swing._pHashId, false, false));
        Assert.False(_system.PlayMove(jump._pHashId, false, false));
        Assert.True(_system.IsPlayingMove(swing._pHashId));
        Assert.False(_system._pHasQueuedMoves);

        // Asking for an abort is not enough: the playing move must allow it through _pCanAbort,
        // which the next line switches on.
        Assert.False(_system.PlayMove(jump._pHashId, true, false)); // cannot abort
        swing.CanAbort = true;
        Assert.True(_system.PlayMove(jump._pHashId, true, false));
        Assert.True(_system.IsPlayingMove(jump._pHashId));
        Assert.False(swing._pIsPlaying);
    }

    [Fact]
    public void QueuedMovesWaitOnceEachAndTheBestThenTheEarliestStartsWhenIdle()
    {
        var swing = _system.Chain("Swing");
        var a = _system.Chain("A", priority: 1);
        var b = _system.Chain("B", priority: 5);
        var c = _system.Chain("C", priority: 5);
        _system.PlayMove(swing._pHashId, false, false);
        _system.AddMoveToQueue(a._pHashId);
        _system.AddMoveToQueue(c._pHashId);
        // With the queue flag set, true means the request was accepted; B waits and Swing goes on
        // playing.
        Assert.True(_system.PlayMove(b._pHashId, false, true));
        // The second request for C is dropped and C keeps its earlier place, which decides the tie
        // with B below.
        _system.AddMoveToQueue(c._pHashId);
        Assert.Equal(new[] { a._pHashId, c._pHashId, b._pHashId }, _system._moveQueue);

        swing.Completed = true;
        _host.Step(); // the completed move without successors ends its chain
        Assert.False(_system._pIsPlayingAnyMove);
        // Ending a chain and starting a queued move take separate frames, so the system is idle
        // for one step between them.
        _host.Step(); // the best of the queue starts: C and B are equal, C was asked first
        Assert.True(_system.IsPlayingMove(c._pHashId));
        Assert.Equal(new[] { a._pHashId, b._pHashId }, _system._moveQueue);
    }

    [Fact]
    public void AQueueOfOnlyTheSmallestPriorityStartsNothing()
    {
        var swing = _system.Chain("Swing");
        var low = _system.Chain("Low", priority: int.MinValue);
        _system.PlayMove(swing._pHashId, false, false);
        _system.QueueMove(low._pHashId);
        swing.Completed = true;
        _host.Step(3);
        Assert.False(_system._pIsPlayingAnyMove);
        // The move that could not start stays in the queue, so the queue is not empty although
        // nothing plays.
        Assert.True(_system._pHasQueuedMoves);
    }

    [Fact]
    public void UnknownAndEmptyChainEntriesAreLoggedAndTheEmptyOneRemoved()
    {
        using var log = new LogCapture();
        Assert.False(_system.StartMoveChain(TestMove.Hash("Nothing")));
        _system._moveChains![TestMove.Hash("Ghost")] = null;
        // Listed in Moves alone, so that the warning can print its name while its chain entry is
        // still null.
        _system.Moves["Ghost"] = new TestMove(_system, "Ghost");
        Assert.False(_system.StartMoveChain(TestMove.Hash("Ghost")));
        Assert.Contains("MovementSystemBase::StartMove - Move requested not present in dictionary. Move: unknown", log.Texts(LogLevel.Warning));
        Assert.Contains("MovementSystemBase::StartMove - Move requested has no chain antry. Move: Ghost", log.Texts(LogLevel.Warning));
        // The null entry is removed after the warning, so a later request would find the hash
        // missing altogether.
        Assert.False(_system._moveChains.ContainsKey(TestMove.Hash("Ghost")));

        var refusing = _system.Chain("Refusing");
        refusing.RefuseStart = true;
        // A move whose Start answers false must not be left as the current move, so the system
        // stays idle.
        Assert.False(_system.StartMoveChain(refusing._pHashId));
        Assert.False(_system._pIsPlayingAnyMove);
    }

    [Fact]
    public void ASuccessorTakesOverOnceItsPredecessorHasCompleted()
    {
        var step = _system.Chain("Step");
        var follow = _system.Link(step, "Follow", priority: 1);
        var other = _system.Link(step, "Other", priority: 3);
        // Other has the higher priority but does not want to start, so Follow with priority 1
        // takes over: willingness is asked before priority counts.
        other.StartWhen = false;
        _system.PlayMove(step._pHashId, false, false);
        _host.Step(2, 0.1f);
        Assert.True(_system.IsPlayingMove(step._pHashId));
        Assert.Equal(2, follow.Waiting); // successors wait while the move plays
        Assert.Equal(0.2f, step._pTimeSinceStart, 4);

        step.Completed = true;
        _host.Step();
        Assert.True(_system.IsPlayingMove(follow._pHashId));
        Assert.Equal((false, 1), (step._pIsPlaying, step.Finishes));
        // Follow starts in the step in which Step completes, but its first own update comes with
        // the next step and clears the flag.
        Assert.True(follow._firstUpdatePlaying);
        _host.Step();
        Assert.False(follow._firstUpdatePlaying);
    }

    [Fact]
    public void AnIdleSystemStartsTheBestChainStartThatAsksTo()
    {
        var a = _system.Chain("A", priority: 2);
        var b = _system.Chain("B", priority: 7);
        var c = _system.Chain("C", priority: 9);
        a.StartWhen = b.StartWhen = true;
        _host.Step();
        // Every chain start is told that it is waiting, including C, which has the highest
        // priority but does not ask to start. B then wins over A by 7 to 2.
        Assert.Equal((1, 1, 1), (a.Waiting, b.Waiting, c.Waiting));
        Assert.True(_system.IsPlayingMove(b._pHashId));
    }

    [Fact]
    public void LinkingTwiceListsEachLinkOnceAndTheOwnersDeathStopsEverything()
    {
        var step = _system.Chain("Step");
        var next = new TestMove(_system, "Next");
        step._pMoveNext = next;
        step._pMoveNext = next;
        // Assigning null neither clears the list nor adds an empty link.
        step._pMoveNext = null;
        Assert.Single(step._pMovesNext!);
        Assert.Single(next._movesPrevious!);
        // The link is set from the other side too; it is already known, so the list must still
        // hold one entry.
        next._pMovePrevious = step;
        Assert.Single(next._movesPrevious!);

        _system.PlayMove(step._pHashId, false, false);
        // The queue takes a hash that has no chain, which is enough here because the death has to
        // empty it.
        _system.QueueMove(TestMove.Hash("Later"));
        _actor.TakeDamage(1000f, Vector3.Zero, Vector3.UnitY, -1, false, 0);
        Assert.False(_system._pIsPlayingAnyMove);
        Assert.False(_system._pHasQueuedMoves);
        // Death goes through the usual finish of the move, and it must run just once so that the
        // move's clean-up is not repeated.
        Assert.Equal(1, step.Finishes);
    }

    [Fact]
    public void FixedAndLateStepsReachOnlyAPlayingMove()
    {
        var step = _system.Chain("Step");
        // The step of 0.02 s brings one fixed step, so the zeros come from the idle system and not
        // from a missing call.
        _host.Step(1, 0.02f);
        Assert.Equal((0, 0), (step.Fixed, step.Late));
        _system.PlayMove(step._pHashId, false, false);
        _host.Step(1, 0.02f);
        Assert.Equal((1, 1), (step.Fixed, step.Late));
    }

    [Fact]
    public void AnimatorQueriesReadTheLayerAndAnswerNoWithoutOne()
    {
        int idle = Animator.StringToHash("Idle"), run = Animator.StringToHash("Run");
        Assert.False(_system.IsInAnimatorState(idle, 0));
        var animator = _actor.SceneObject.AddComponent<Animator>();
        _system._pAnimatorOwner = animator;
        Assert.True(_system._pHasAnimatorValid);
        animator.Play(idle);
        // During the cross-fade the layer has two states: Idle is still the current one and Run
        // the next. That is why Idle counts as "in" and blending out, while Run counts as blending
        // in.
        animator.CrossFade(run);
        Assert.True(_system.IsInAnimatorState(idle, -1)); // a negative layer is the base layer
        Assert.True(_system.IsBlendingIntoState(run, 0));
        Assert.True(_system.IsBlendingOutOfState(idle, 0));
        Assert.True(_system.IsBlendingOrInAnimatorState(run, 0));
        Assert.False(_system.IsBlendingIntoState(idle, 0));
        Assert.False(_system.IsInAnimatorState(idle, 1)); // no such layer
        // Once the transition is over Run is the current state, so Idle is neither current nor
        // coming.
        animator.FinishTransition();
        Assert.False(_system.IsBlendingOrInAnimatorState(idle, 0));
        // A move made now reads its animator from the system, so the system's animator has to be
        // set beforehand.
        Assert.Same(animator, _system.Chain("Step")._pAnimator);
    }
}
