/*
 * Checks how blocks carrying Bezier curves are chained into a path, how a place on that path is
 * moved by distance, and how followers stand on it. The helpers build the scene in code: a curve
 * goes on a root object, a PathBlock is added to the same object, and the path takes the blocks in
 * order. A place is a block index from zero plus a progress from 0 to 1 within that block. The
 * tests compare places, world positions and directions after each change. Where time matters, the
 * headless host is stepped by whole frames of a given length.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Game.Paths;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Game.Paths.BezierFixture;

namespace Tramlo.Tests.Game.Paths;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because Layers and DebugLines hold process-wide state that these tests change and read.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class GeneratedPathTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test inherits another's host;
    /// Dispose ends it when the test is over.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tolerance is a distance in space, not a limit per coordinate. A NaN in either vector
    /// fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);

    /// <summary>A block whose curve runs straight along +z for 10 units.</summary>
    private static PathBlock Straight(string name = "block") =>
        Block(name, Along(Vector3.Zero, Vector3.UnitZ, 3f), Along(new Vector3(0f, 0f, 10f), Vector3.UnitZ, 3f));

    /// <summary>A block that turns from +z to +x, its end normal twisted by <paramref name="endTwist"/> degrees.</summary>
    private static PathBlock Bend(string name, float endTwist) => Block(name,
        new Waypoint(Vector3.Zero, new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 3f)),
        new Waypoint(new Vector3(6f, 0f, 8f), new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), endTwist));

    /// <summary>
    /// The curve manager goes on the root first, so the PathBlock finds it there when it is added.
    /// Distance calculations are on, because the path moves by length. With no waypoints the result
    /// is a block whose curve has no points.
    /// </summary>
    private static PathBlock Block(string name, params Waypoint[] waypoints)
    {
        var root = new SceneObject(name);
        Curve(root, true, false, waypoints);
        return root.AddComponent<PathBlock>();
    }

    /// <summary>
    /// Blocks are appended in argument order, so an argument's position is also its block index in
    /// the path.
    /// </summary>
    private static GeneratedPath PathOf(params PathBlock[] blocks)
    {
        var path = new SceneObject("path").AddComponent<GeneratedPath>();
        foreach (var block in blocks) path.AddBlock(block);
        return path;
    }

    [Fact]
    public void AppendedBlocksJoinEndToStartInDirectionAndUp()
    {
        // The 30 degree twist at the end makes the join depend on roll as well as heading: a
        // second block aligned by direction only would fail the check of the normals.
        var first = Bend("first", 30f);
        // Starts the block away from the origin, so that finding it at zero afterwards proves that
        // adding it moved it.
        first.Transform.Position = new Vector3(50f, 0f, 0f);
        var second = Bend("second", 0f);
        var path = PathOf(first, second);

        Assert.Equal(Vector3.Zero, first.Transform.Position); // the first block goes to the origin
        Assert.Equal(0, first._index);
        Assert.Equal(1, second._index);
        Assert.Same(path, second._path);
        Assert.Same(path.SceneObject, second.SceneObject.Parent);
        // The count from the end starts at zero, so the first of two blocks reads 1.
        Assert.Equal(1, first._pIndexFromEnd);

        var end = first._endWaypoint!;
        var start = second._startWaypoint!;
        Near(end.CurrentPosition, start.CurrentPosition);
        // At its end a cubic runs from its last handle to the waypoint, and at its start from the
        // waypoint to its first handle. These two differences are therefore the headings on either
        // side of the join.
        var arriving = Vector3.Normalize(end.CurrentPosition - end.LeftPoint!.CurrentPosition);
        var leaving = Vector3.Normalize(start.RightPoint!.CurrentPosition - start.CurrentPosition);
        Near(arriving, leaving);
        // Each normal is local to its own block, and the second block has been turned to fit, so
        // both are brought into world space before they are compared.
        Near(first.Transform.TransformDirection(end.localNormal), second.Transform.TransformDirection(start.localNormal));
        // and the curves join: the end of one is the start of the other
        Near(first._pBezierCurve!.bezier!.GetPointAtTime(0.99999f, false, false), second._pBezierCurve!.bezier!.GetPointAtTime(0f, false, false), 1e-2f);
    }

    /// <summary>
    /// In the first row 2.5 lengths use up one on block 0 and one on block 1, which leaves half a
    /// length for block 2. Distances are given in block lengths so that the expected progress does
    /// not hang on the measured length.
    /// </summary>
    public static TheoryData<int, float, float, int, float> Moves => new()
    {
        // from block, progress, distance in block lengths -> block, progress
        { 0, 0f, 2.5f, 2, 0.5f },
        { 0, 0f, 10f, 2, 1f },      // what is left at the end is dropped
        { 0, 0f, -0.5f, 0, 0f },
        { 2, 0.5f, -1.5f, 1, 0f },  // half a block to the start of block 2, a whole one to the start of block 1
        { 1, 0.25f, 0.5f, 1, 0.75f },
        { 1, 0.25f, 0f, 1, 0.25f },
        { 7, 0.5f, 0.25f, 2, 0.75f }, // an index beyond the path starts at the last block
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void MovingByDistanceCrossesBlocksAndStopsAtTheEnds(int index, float progress, float blocks, int expectedIndex, float expectedProgress)
    {
        // The three blocks are alike, so the length of block 0 converts the step for whichever
        // block it crosses.
        var path = PathOf(Straight("a"), Straight("b"), Straight("c"));
        float length = path.GetBlockByIndex(0)!._pLength;
        // The measured length falls a little short of the 10 units between the waypoints, so steps
        // must be scaled by it; with 10, the expected progress would drift at each block crossed.
        Assert.Equal(9.99f, length, 2);

        // Progress and index are both passed by reference and rewritten together, as neither means
        // anything without the other.
        path.IncDist(ref progress, ref index, blocks * length);

        Assert.Equal(expectedIndex, index);
        Assert.Equal(expectedProgress, progress, 4);
    }

    [Fact]
    public void EmptySlotsAndBlocksOfNoLengthArePassedThroughAndNothingIsNotANumber()
    {
        // Both waypoints and their handles share one point, so the curve has no length and a
        // division by that length would not give a usable progress.
        var flat = Block("flat", new Waypoint(Vector3.Zero, Vector3.Zero, Vector3.Zero), new Waypoint(Vector3.Zero, Vector3.Zero, Vector3.Zero));
        var path = PathOf(Straight("a"), flat, Straight("c"), Straight("d"));
        float length = path.GetBlockByIndex(0)!._pLength;
        // Removing empties the slot but does not close the gap: the count stays 4 and the block
        // behind keeps index 3.
        path.RemoveBlock(2);
        Assert.Null(path.GetBlockByIndex(2));
        Assert.Equal(4, path._pNumBlocks);

        float progress = 0.5f;
        int index = 0;
        // Starting halfway through block 0, half a length reaches its end, the flat block and the
        // empty slot use up nothing, and the other half ends in the middle of block 3.
        path.IncDist(ref progress, ref index, 1f * length);

        Assert.Equal(3, index);
        Assert.Equal(0.5f, progress, 3);
        Assert.Equal(Vector3.Zero, path.GetPos(2, 0.5f));
        Assert.Equal(Vector3.Zero, path.GetAngles(2, 0.5f, false));

        // A distance that is not a number must leave both references as they were, or the NaN
        // would stay in the progress for later moves.
        path.IncDist(ref progress, ref index, float.NaN);
        Assert.Equal(3, index);
        Assert.Equal(0.5f, progress, 3);
    }

    [Fact]
    public void APathWithoutBlocksMovesNothing()
    {
        var path = new SceneObject("path").AddComponent<GeneratedPath>();
        var follower = new SceneObject("follower").AddComponent<PathFollower>();
        follower.Transform.Position = new Vector3(1f, 2f, 3f);

        // Neither assigning an empty path nor moving along it may shift the follower from where it
        // stood.
        follower._pPath = path;
        follower.Move(5f);
        float progress = 0.3f;
        // There is no last block to fall back on here, so index 4 comes back unchanged, whereas a
        // path with blocks pulls an index beyond its end back to the last one.
        int index = 4;
        path.IncDist(ref progress, ref index, 2f);

        Assert.Null(path.GetBlockByIndex(0));
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.Transform.Position);
        Assert.Equal((4, 0.3f), (index, progress));
        Assert.Null(path.AddBlock(null));
    }

    [Fact]
    public void AFollowerStandsAndTurnsOnTheCurveAtItsPlace()
    {
        // The bend sits in the middle because its heading changes along the way; on a straight
        // block a wrong progress would still give the right rotation.
        var path = PathOf(Straight("a"), Bend("b", 0f), Straight("c"));
        var follower = new SceneObject("follower").AddComponent<PathFollower>();
        follower._pPath = path;

        // The whole part picks the block and the fraction is the progress: 1.25 is block 1 at
        // 0.25. Both are exact in binary, so they can be compared without a tolerance.
        follower.SetPos(1.25f);

        Assert.Equal((1, 0.25f), (follower._blockIndex, follower._blockProgress));
        Near(path.GetPos(1, 0.25f), follower.Transform.Position, 1e-5f);
        var forward = Vector3.Transform(Vector3.UnitZ, follower.Transform.Rotation);
        // The chord between two near places on either side of 0.25 stands in for the tangent
        // there. It is an approximation, hence the wider tolerance on the next check.
        var ahead = path.GetPos(1, 0.26f) - path.GetPos(1, 0.24f);
        Near(Vector3.Normalize(ahead), forward, 2e-2f);

        follower.SetPos(2, 0.5f);
        Near(path.GetBlockByIndex(2)!.GetPos(0.5f, false), follower.Transform.Position, 1e-5f);

        follower._rotateToCurve = false;
        var before = follower.Transform.Rotation;
        // Halfway round the bend the heading differs from that on block 2, so an unchanged
        // rotation shows that the switch was obeyed while the position moved.
        follower.SetPos(1, 0.5f);
        Assert.Equal(before, follower.Transform.Rotation);
    }

    [Fact]
    public void AQuarterPastTwoIsAQuarterIntoBlockTwo()
    {
        var path = PathOf(Straight("a"), Straight("b"), Straight("c"));
        var follower = new SceneObject("follower").AddComponent<PathFollower>();
        follower._pPath = path;

        // Blocks count from zero, so 2.25 still lies within a path of three, in its last block.
        follower.SetPos(2.25f);

        Assert.Equal(2, follower._blockIndex);
        Assert.Equal(0.25f, follower._blockProgress, 6);
        Near(path.GetBlockByIndex(2)!.GetPos(0.25f, false), follower.Transform.Position, 1e-5f);
    }

    [Fact]
    public void AFollowerMovedEachFrameAdvancesBySpeedTimesTime()
    {
        var path = PathOf(Straight("a"), Straight("b"));
        var obj = new SceneObject("follower");
        // The object stays inactive until speed and follower are set, so the components first
        // become active with their fields filled in.
        obj.SetActive(false);
        var follower = obj.AddComponent<PathFollower>();
        var mover = obj.AddComponent<Tramlo.Samples.PathSampleMover>();
        mover.speed = 3f;
        mover.follower = follower;
        obj.SetActive(true);
        follower._pPath = path;
        float length = path.GetBlockByIndex(0)!._pLength;

        // 60 steps of 0.05 at speed 3 make 9 units, just under the measured 9.99, so the follower
        // is still in the first block.
        _host.Step(60, 0.05f); // three seconds: 9 units
        Assert.Equal(0, follower._blockIndex);
        Assert.Equal(9f / length, follower._blockProgress, 3);
        Near(path.GetPos(0, 9f / length), follower.Transform.Position, 1e-3f);

        _host.Step(20, 0.05f); // one more second: 12 units, over into the second block
        Assert.Equal(1, follower._blockIndex);
        // The blocks are equally long, so the overshoot divided by that length is the new
        // progress: (12 - 9.99) / 9.99 is about 0.201.
        Assert.Equal((12f - length) / length, follower._blockProgress, 3);
    }

    [Fact]
    public void TheBlockMeasuresItsChord()
    {
        var block = Bend("b", 0f);

        // The waypoints lie at (0, 0, 0) and (6, 0, 8), so the straight line between them measures
        // the root of 36 + 64, which is 10, however the curve bends.
        Assert.Equal(10f, block._pSimpleLength, 5);
        // The point hovers 7 above the middle of the chord. Projected on it, it gives (3 * 6 + 4 *
        // 8) / 100 = 0.5; the height adds nothing because the chord is level.
        Assert.Equal(0.5f, block.GetBlockProgress(new Vector3(3f, 7f, 4f)), 5);
        Assert.Equal(0f, Block("none").GetBlockProgress(Vector3.One));
        Assert.Null(Block("none2")._startWaypoint);
    }

    [Fact]
    public void BlocksComeFromThePoolByTemplateName()
    {
        using var content = new TempContent();
        // The template describes the same shape as the straight helper block: waypoints 10 apart
        // with handles 3 units before and behind them.
        content.Template("StraightBlock", """
            { "name": "block", "components": [
                { "type": "BezierCurveManager", "fields": { "EnableDistanceCalculations": true } },
                { "type": "PathBlock", "fields": { "templateName": "StraightBlock" } } ],
              "children": [
                { "name": "a", "components": [ { "type": "BezierWaypoint" } ], "children": [
                    { "name": "l", "position": [0, 0, -3], "components": [ { "type": "BezierControlPoint", "fields": { "side": "Left" } } ] },
                    { "name": "r", "position": [0, 0, 3], "components": [ { "type": "BezierControlPoint", "fields": { "side": "Right" } } ] } ] },
                { "name": "b", "position": [0, 0, 10], "components": [ { "type": "BezierWaypoint" } ], "children": [
                    { "name": "l", "position": [0, 0, -3], "components": [ { "type": "BezierControlPoint", "fields": { "side": "Left" } } ] },
                    { "name": "r", "position": [0, 0, 3], "components": [ { "type": "BezierControlPoint", "fields": { "side": "Right" } } ] } ] } ] }
            """);
        var pool = new SceneObject("pool").AddComponent<ComponentPool>();
        var path = new SceneObject("path").AddComponent<GeneratedPath>();

        for (int i = 0; i < 3; i++) path.AddBlock(pool.GetObject("StraightBlock", true) as PathBlock);

        Assert.Equal(3, path._pNumBlocks);
        // The third block starts two chords along, at 20. Blocks are joined at their waypoints, so
        // the slightly shorter measured length has no part in placing them.
        Near(new Vector3(0f, 0f, 20f), path.GetBlockByIndex(2)!._startWaypoint!.CurrentPosition);
        Assert.Equal(9.99f, path.GetBlockByIndex(1)!._pLength, 2);

        // The block must be fetched before it is removed, because its slot answers null
        // afterwards.
        var last = path.GetBlockByIndex(2)!;
        path.RemoveBlock(2);
        last.ReturnToPool();
        Assert.Equal(PathBlock.NOT_IN_PATH, last._index);
        Assert.Same(pool.SceneObject, last.SceneObject.Parent);
    }

    [Fact]
    public void ACharacterFollowerBuildsItsBlockingWallAhead()
    {
        // The layer needs its name before the follower is added: the blocker already exists right
        // after AddComponent, without a frame being stepped, and is expected on layer 9.
        Layers.SetName(9, PathCharacterFollower.BLOCKER_LAYER);
        var follower = new SceneObject("character").AddComponent<PathCharacterFollower>();

        var blocker = follower._pBlocker!;
        Assert.Equal("PathBackBlocker", blocker.Name);
        Assert.Same(follower.SceneObject, blocker.Parent);
        Assert.Equal(new Vector3(0f, 0f, 2f), blocker.Transform.LocalPosition);
        Assert.Equal(9, blocker.Layer);
        Assert.Equal(new Vector3(20f, 20f, 0f), blocker.GetComponent<Collider>()!.Size);
        Assert.True(follower._rotateToCurve);

        // Starting a new guide frame first keeps lines drawn earlier out of the count below.
        DebugLines.BeginFrame();
        follower.DrawGuides(false);
        Assert.Equal(6, DebugLines.Guides.Count);
        Assert.All(DebugLines.Guides, g => Assert.Equal(2f, g.From.Z));
        // The collider is 20 wide and high around its centre, so its corners lie at plus and minus
        // 10, on the plane 2 units ahead.
        Assert.Contains(DebugLines.Guides, g => g.From == new Vector3(-10f, -10f, 2f) && g.To == new Vector3(10f, -10f, 2f));
    }
}
