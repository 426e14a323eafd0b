/*
 * Runs actors through path graphs and checks the script behaviours that take over the move stack
 * of their brains. Walker spawns the actor, RavelConstructorScriptEnter places it at the head node
 * and pushes the first script behaviour, and RunScript steps the host until no script behaviour is
 * on top. Waits and link choices come from ScriptedRandom, so a test queues its draws before the
 * frames that use them, and Dispose then asserts that the random source met no problems. The
 * results are read from the actor's recorded move orders and stops, the journal of the behaviour
 * beneath, and the brain's home position.
 */
using System.Numerics;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class NodeGraphScriptTests : IDisposable
{
    private const float STEP = 0.02f;
    /// <summary>
    /// At 0.02 s a frame this allows 60 s of game time before a wait counts as endless.
    /// </summary>
    private const int MAX_FRAMES = 3000;
    private readonly HeadlessHost _host = new();
    private readonly ScriptedRandom _random = new();

    public void Dispose()
    {
        _host.Dispose();
        _random.AssertNoProblems();
    }

    /// <summary>An actor that walks 5 units a second, whose brain (target set by hand) arrives within 0.1 and can make a journal behaviour for its move stack.</summary>
    private TestActor Walker()
    {
        var walker = Spawn.Actor("walker", new Vector3(1, 0, 1), brain: b =>
        {
            b._pArrivalRange = 0.1f;
            b.Makers[EBehaviourCore.MOVE_TO_POSIITON] = () => new JournalBehave(EBehaviourCore.MOVE_TO_POSIITON);
        }, configure: a => a.WalkSpeed = 5f);
        // One frame runs before the walker is handed out, so tests begin with an actor that has
        // already been through an update.
        _host.Step(1, STEP);
        return walker;
    }

    private static TestBrain BrainOf(TestActor actor) => (TestBrain)actor._pBrain!;

    private static int MoveStackSize(BrainActorBase brain) => brain._behaviour![(int)EBType.MOVE].Count;

    /// <summary>
    /// Looks at the current move behaviour only, so it also answers false while another behaviour
    /// interrupts a script that is still on the stack.
    /// </summary>
    private static bool InScript(BrainActorBase brain) => brain._pMoveBehaviour is VCSBehaveBase;

    /// <summary>Steps until the script is over; answers the largest move stack seen on the way.</summary>
    private int RunScript(BrainActorBase brain)
    {
        var largest = 0;
        Assert.True(_host.StepUntil(() =>
        {
            // The size is taken before the end test, so the state in which the script is found to
            // be over counts as well.
            largest = Math.Max(largest, MoveStackSize(brain));
            return !InScript(brain);
        }, MAX_FRAMES, STEP), "the script never ended");
        return largest;
    }

    [Fact]
    public void TheActorWaitsTakesTheWayOnwardNeverStraightBackAndEndsAtTheDeadEnd()
    {
        var walker = Walker();
        var brain = BrainOf(walker);
        // This behaviour lies under the script, so that the test can see it paused at the start
        // and resumed at the end.
        var beneath = (JournalBehave)brain.PushBehaviour(EBehaviourCore.MOVE_TO_POSIITON, EBType.MOVE, false)!;
        var group = Graphs.Group(
            Graphs.Node(10, 10, 1, 1, 1),
            Graphs.Node(20, 10, 1, 1, 0, 2), // the way back comes first
            Graphs.Node(20, 20, 1, 1, 1));   // only the way back: a dead end
        // Three fractions serve the waits at the three nodes, and the single integer serves the
        // link choice at the middle one. That draw of 0 picks the link back to the first node, so
        // the script has to skip on to the link to node 2.
        _random.Fractions(0.5f, 0.5f, 0.5f).Integers(0);

        Assert.True(brain.RavelConstructorScriptEnter(ref group));
        // The actor is put on the head node at once, without a move order, which is why only two
        // orders are expected below.
        Assert.Equal(new Vector3(10, 0, 10), walker._pPosition);
        Assert.IsType<VCSBehaveAtNodeDefault>(brain._pMoveBehaviour);
        Assert.Same(group.pathNodes![0], brain._pVcsInfo!._pathNodeCurrent);
        Assert.Equal("pause", beneath.Journal.Last());

        var largest = RunScript(brain);
        Assert.Equal(new[] { new Vector3(20, 0, 10), new Vector3(20, 0, 20) }, walker.MoveOrders.Select(o => o.Position));
        Assert.All(walker.MoveOrders, o => Assert.Equal(1f, o.SpeedNorm));
        Assert.Equal(new Vector3(20, 0, 20), brain._pHomePosition);
        Assert.Null(brain._pVcsInfo._pathNodeCurrent);
        Assert.Same(beneath, brain._pMoveBehaviour); // what lay beneath the script resumes
        Assert.False(beneath._paused);
        var updates = beneath.Count("update");
        _host.Step(1, STEP);
        Assert.Equal(updates + 1, beneath.Count("update"));
        // One entry is the journal behaviour beneath, so the script itself never holds more than
        // one at a time.
        Assert.Equal(2, largest); // the script's behaviours replace each other
        Assert.Equal(new[] { (0, 1) }, _random.IntegerRanges); // only the node with two links drew
        Assert.Equal(3, _random.FloatRanges.Count);
    }

    [Fact]
    public void ANodeWithNoStopTimeIsWalkedThroughByTheSameLinkBehaviour()
    {
        var walker = Walker();
        var brain = BrainOf(walker);
        var group = Graphs.Group(Graphs.Node(10, 10, 1, 1, 1), Graphs.Node(20, 10, 0, 0, 2), Graphs.Node(20, 20, 1, 1));
        // Two fractions for three nodes: the middle one has a stop time of 0 and must not draw.
        _random.Fractions(0f, 0f);
        Assert.True(brain.RavelConstructorScriptEnter(ref group));
        Assert.True(_host.StepUntil(() => brain._pMoveBehaviour is VCSBehaveTraverseLinkDefault, MAX_FRAMES, STEP));
        var walking = brain._pMoveBehaviour;

        Assert.True(_host.StepUntil(() => walker.MoveOrders.Count == 2, MAX_FRAMES, STEP));
        // Being the same instance shows that the second leg was ordered from within the link
        // behaviour, without a node behaviour in between.
        Assert.Same(walking, brain._pMoveBehaviour);
        Assert.Same(group.pathNodes![1], brain._pVcsInfo!._pathNodePrevious);
        RunScript(brain);
        Assert.Equal(new Vector3(20, 0, 20), brain._pHomePosition);
        Assert.Equal(2, _random.FloatRanges.Count); // no wait at the node passed through
        Assert.Null(brain._pMoveBehaviour); // nothing lay beneath
    }

    [Fact]
    public void TheWaitAtANodeIsDrawnBetweenItsShortestAndLongestTime()
    {
        var walker = Walker();
        var brain = BrainOf(walker);
        var group = Graphs.Group(Graphs.Node(10, 10, 2, 5, 1), Graphs.Node(20, 10, 0, 0));
        // The wait is 2 + 0.5 * (5 - 2) = 3.5 s, and the two frame counts below lie on either side
        // of it.
        _random.Fractions(0.5f);
        Assert.True(brain.RavelConstructorScriptEnter(ref group));
        _host.Step(170, STEP); // 3.4 s
        Assert.Empty(walker.MoveOrders);
        Assert.Equal(new Vector3(10, 0, 10), walker._pPosition);
        _host.Step(10, STEP); // 3.6 s: the 3.5 s are over
        Assert.Single(walker.MoveOrders);
        Assert.Equal(new[] { (2f, 5f) }, _random.FloatRanges);
    }

    [Fact]
    public void OnAWaitOnThreatLinkTheActorHaltsWhileItsBrainHoldsATargetAndWalksOnToTheSamePoint()
    {
        var walker = Walker();
        var brain = BrainOf(walker);
        var prey = Spawn.Actor("prey", new Vector3(-5, 0, -5), EAllegiance.PLAYER);
        var start = Graphs.Node(10, 10, 0.1f, 0.1f, 1);
        // The behaviour to walk with belongs to the link, not to the node, so it is set on the
        // start node's only link.
        start.nodeLinkData![0].traverseLinkBehaviour = EBehaviourCore.VCS_TRAVERS_LINK_WAIT_ON_THREAT;
        var group = Graphs.Group(start, Graphs.Node(30, 10, 1, 1));
        _random.Fractions(0f, 0f);
        Assert.True(brain.RavelConstructorScriptEnter(ref group));
        Assert.True(_host.StepUntil(() => walker._pPosition.X > 15f, MAX_FRAMES, STEP));
        Assert.IsType<VCSBehaveTraverseLinkWaitOnThreat>(brain._pMoveBehaviour);

        brain._pIdActorBestTarget = prey._pIdActor;
        // Two frames let the behaviour notice the target and halt before the position and the stop
        // count are taken as the reference.
        _host.Step(2, STEP);
        var halted = walker._pPosition;
        var stops = walker.Stops;
        _host.Step(50, STEP);
        Assert.Equal(halted, walker._pPosition);
        Assert.Equal(stops, walker.Stops); // halted once, not again and again
        Assert.Single(walker.MoveOrders);

        // An id of -1 stands for no target; once it is set, the walk must go on with a second
        // order to the same point.
        brain._pIdActorBestTarget = -1;
        _host.Step(2, STEP);
        Assert.Equal(2, walker.MoveOrders.Count);
        Assert.Equal(new Vector3(30, 0, 10), walker.MoveOrders[1].Position);
        RunScript(brain);
        Assert.Equal(new Vector3(30, 0, 10), brain._pHomePosition);
    }

    /// <summary>
    /// Each read builds new nodes. That matters because a group ties its nodes to itself, and the
    /// helpers below change a node in place.
    /// </summary>
    public static TheoryData<string, PathNode?[], int> Failures => new()
    {
        // graph, the node the script ends at
        { "a single node without links", new PathNode?[] { Graphs.Node(10, 10, 1, 1) }, 0 },
        { "a single node linked to itself", new PathNode?[] { Graphs.Node(10, 10, 1, 1, 0) }, 0 },
        { "a single node passed through, linked to itself", new PathNode?[] { Graphs.Node(10, 10, 0, 0, 0) }, 0 },
        { "a link past the nodes", new PathNode?[] { Graphs.Node(10, 10, 1, 1, 5) }, 0 },
        { "a link to an empty entry", new PathNode?[] { Graphs.Node(10, 10, 1, 1, 1), null }, 0 },
        { "a link that links back only", new PathNode?[] { Graphs.Node(10, 10, 1, 1, 1), Graphs.Node(20, 10, 1, 1, 0) }, 1 },
        { "a node with no behaviour", new PathNode?[] { Graphs.Node(10, 10, 1, 1, 1), NoBehaviour(Graphs.Node(20, 10, 1, 1)) }, 1 },
        { "a link with no behaviour", new PathNode?[] { NoLinkBehaviour(Graphs.Node(10, 10, 1, 1, 1)), Graphs.Node(20, 10, 1, 1) }, 0 },
    };

    /// <summary>
    /// Changes the node it is given and returns the same one, so that it can wrap a node inside an
    /// initialiser.
    /// </summary>
    private static PathNode NoBehaviour(PathNode node)
    {
        node.atNodeBehaviour = EBehaviourCore.NONE;
        return node;
    }

    /// <summary>
    /// Needs a node with at least one link, since it clears the behaviour of the first.
    /// </summary>
    private static PathNode NoLinkBehaviour(PathNode node)
    {
        node.nodeLinkData![0].traverseLinkBehaviour = EBehaviourCore.NONE;
        return node;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AGraphThatLeadsNowhereEndsTheScriptWhereTheActorStands(string graph, PathNode?[] nodes, int end)
    {
        var walker = Walker();
        var brain = BrainOf(walker);
        var group = Graphs.Group(nodes);
        // Two fractions cover the longest cases, with a wait at both nodes. Their value does not
        // matter, because the shortest and the longest stop are equal in these graphs.
        _random.Fractions(0f, 0f);
        using var log = new LogCapture();
        Assert.True(brain.RavelConstructorScriptEnter(ref group), graph);
        RunScript(brain);
        Assert.Equal(nodes[end]!.WorldPos, brain._pHomePosition);
        Assert.Null(brain._pMoveBehaviour);
        // The case's name decides this branch, so renaming a case in Failures can silently drop
        // these log checks. Both messages are expected whether the behaviour is missing on the
        // node or on the link, and the error ends in the number of the behaviour asked for, 0.
        if (graph.Contains("no behaviour"))
        {
            Assert.Contains(BehavePool.SETUP_ISSUE, log.Texts(LogLevel.Warning));
            Assert.Contains(BrainActorBase.UNKNOWN_BEHAVIOUR + "0", log.Texts(LogLevel.Error));
        }
        var stood = walker._pPosition;
        // The home position is exactly the node's, while the actor itself may stop up to 0.1 short
        // of it; the extra 0.01 is slack.
        Assert.InRange(Vector3.Distance(stood, nodes[end]!.WorldPos), 0f, 0.11f); // within the arrival range
        _host.Step(50, STEP); // over for good: nothing walks or draws
        Assert.Equal(stood, walker._pPosition);
        Assert.Equal(nodes[end]!.WorldPos, brain._pHomePosition);
    }

    [Fact]
    public void AScriptDoesNotStartWithoutAnActorAGraphOrAHeadWithABehaviour()
    {
        var walker = Walker();
        var brain = BrainOf(walker);
        PathNodeGroup missing = null!;
        Assert.False(brain.RavelConstructorScriptEnter(ref missing));
        var empty = Graphs.Group();
        Assert.False(brain.RavelConstructorScriptEnter(ref empty));
        var headless = Graphs.Group(NoBehaviour(Graphs.Node(10, 10, 1, 1)));
        Assert.False(brain.RavelConstructorScriptEnter(ref headless));
        var group = Graphs.Group(Graphs.Node(10, 10, 1, 1));
        // A brain without an actor gets a graph that is valid in itself, so the missing actor is
        // the reason for the refusal.
        Assert.False(new TestBrain(null).RavelConstructorScriptEnter(ref group));
        // The refused starts must leave no trace: nothing on the move stack and no jump to the
        // head node.
        Assert.Null(brain._pMoveBehaviour);
        Assert.Equal(new Vector3(1, 0, 1), walker._pPosition);
    }

    [Fact]
    public void ABehaviourThatIsNoScriptBehaviourIsPushedWithAWarning()
    {
        var walker = Walker();
        var brain = BrainOf(walker);
        using var log = new LogCapture();
        // The push succeeds in spite of the warning, so the behaviour does end up on the stack.
        // The 7 in the message is the number of MOVE_TO_POSIITON.
        Assert.True(brain.RavelConstructorScriptPushBehaviour(EBehaviourCore.MOVE_TO_POSIITON, false));
        Assert.Contains(BrainActorBase.PUSH_NON_VCS + "7", log.Texts(LogLevel.Warning));
        Assert.IsType<JournalBehave>(brain._pMoveBehaviour);
        // Pins the message word for word, so any change to its wording fails here.
        Assert.Equal(
            "BrainActorBase::RavelConstructorScriptPushBehaviour - was are entering a VCScript but are popping a non Vcs behaviour this should not happen, Behaviour: ",
            BrainActorBase.PUSH_NON_VCS);
    }

    [Fact]
    public void APausedLinkWalkStopsAndOrdersAnewWhenItResumesAndAPausedWaitDrawsANewOne()
    {
        var walker = Walker();
        var brain = BrainOf(walker);
        var group = Graphs.Group(Graphs.Node(10, 10, 1, 1, 1), Graphs.Node(30, 10, 1, 1));
        // Only the wait at the first node is queued here. The fractions for the last node follow
        // once the actor has got there.
        _random.Fractions(0f);
        Assert.True(brain.RavelConstructorScriptEnter(ref group));
        Assert.True(_host.StepUntil(() => walker._pPosition.X > 15f, MAX_FRAMES, STEP));

        var stops = walker.Stops;
        var interruption = (JournalBehave)brain.PushBehaviour(EBehaviourCore.MOVE_TO_POSIITON, EBType.MOVE, false)!;
        // The push itself has to stop the actor, since no frame has run between the two readings.
        Assert.Equal(stops + 1, walker.Stops);
        var held = walker._pPosition;
        _host.Step(20, STEP);
        Assert.Equal(held, walker._pPosition);
        // Finishing the interruption lets the link behaviour come back, and it must send a new
        // order for the same node rather than count on the old one.
        interruption.Finish();
        _host.Step(2, STEP);
        Assert.Equal(2, walker.MoveOrders.Count);
        Assert.Equal(new Vector3(30, 0, 10), walker.MoveOrders[1].Position);

        Assert.True(_host.StepUntil(() => brain._pMoveBehaviour is VCSBehaveAtNodeDefault, MAX_FRAMES, STEP));
        _random.Fractions(1f, 1f); // the wait at the last node, then one more after the pause
        // Five frames are 0.1 s, well inside the 1 s wait, so the pause below falls in the middle
        // of it.
        _host.Step(5, STEP);
        brain.PushBehaviour(EBehaviourCore.MOVE_TO_POSIITON, EBType.MOVE, false)!.Finish();
        _host.Step(2, STEP);
        // One draw at the first node and two at the last: the interrupted wait starts over with a
        // new draw instead of running on.
        Assert.Equal(3, _random.FloatRanges.Count);
        RunScript(brain);
        Assert.Equal(new Vector3(30, 0, 10), brain._pHomePosition);
    }
}
