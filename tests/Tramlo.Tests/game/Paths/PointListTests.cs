/*
 * Checks PointList: where new points land, how random points are chosen, and which refreshes and
 * hooks each operation sets off. Tests of results use PointList itself, while tests of the calls
 * behind them use CountingList, a subclass that records what reaches its overrides. Scene
 * positions and bounds are stored values, so the tests also pin down which calls bring them up to
 * date. A HeadlessHost surrounds each test because the lists live on scene objects.
 */
using System.Numerics;
using Tramlo.Game.Paths;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Paths;

/// <summary>
/// Shares its collection with LinePathTests, so xUnit does not run the two classes at the same
/// time.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class PointListTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A derived list that counts what reaches its hooks.</summary>
    private sealed class CountingList : PointList
    {
        public readonly List<ERefresh> Refreshes = new();
        public int EditorSteps;
        public readonly List<int> Moved = new();

        /// <summary>
        /// Records the flags before passing them on, so nested calls would still appear in call
        /// order. Without the base call the positions and bounds would not be updated.
        /// </summary>
        public override void Refresh(ERefresh flags)
        {
            Refreshes.Add(flags);
            base.Refresh(flags);
        }

        protected override void OnEditorRefresh() => EditorSteps++;

        protected override void OnVertexPositionChanged(int vertIndex) => Moved.Add(vertIndex);
    }

    [Fact]
    public void ANewPointGoesOnTheLastOneOrOnTheObjectsOwnLocalPosition()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        var obj = new SceneObject("list");
        obj.SetParent(parent, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var list = obj.AddComponent<PointList>();

        list.AddVertex();
        list.SetVertexLocalPos(0, new Vector3(5f, 0f, 0f));
        list.InsertVertex(0);

        Assert.Equal(new[] { new Vector3(5f, 0f, 0f), new Vector3(5f, 0f, 0f) }, list._pVertices!.Select(v => v._pLocalPos));
        // The parent's 100, the object's 1 and the point's 5 add up to 106 on X.
        Assert.Equal(new Vector3(106f, 2f, 3f), list._pVertices![0]._pScenePos);
    }

    [Fact]
    public void ARandomPointIsOneOfThePointsOrTheObjectsOwnPosition()
    {
        var list = new SceneObject("list").AddComponent<PointList>();
        list.Transform.Position = new Vector3(7f, 0f, 0f);
        // An empty list falls back to the object's scene position.
        Assert.Equal(new Vector3(7f, 0f, 0f), list.ChooseRandomPoint());

        HostRandom.Seed(3);
        for (int i = 0; i < 3; i++) list.AddVertex(new Vector3(i, 0f, 0f), false);
        // The results are scene positions: local X of 0, 1 and 2 plus the object's 7. With 200
        // draws the chance of missing one of three equally likely points is negligible, and the
        // seed makes the outcome repeatable.
        var seen = Enumerable.Range(0, 200).Select(_ => list.ChooseRandomPoint().X).Distinct().Order();

        Assert.Equal(new[] { 7f, 8f, 9f }, seen);
    }

    [Fact]
    public void EveryRefreshGoesThroughTheVirtualRefresh()
    {
        var list = new SceneObject("list").AddComponent<CountingList>();
        // Creating the component already refreshes twice: scene positions with properties first,
        // then bounds, which are built from those positions.
        Assert.Equal(new[] { PointList.ERefresh.VERTSSCENEPOS | PointList.ERefresh.PROPERTIES, PointList.ERefresh.BOUNDS }, list.Refreshes);
        // Drops the creation entries, so the comparison below covers only the three edits.
        list.Refreshes.Clear();

        list.AddVertex(new Vector3(1f, 2f, 3f), false);
        list._pIs2d = true;
        list.ReverseVertexOrder();

        Assert.Equal(new[]
        {
            PointList.ERefresh.BOUNDS | PointList.ERefresh.PROPERTIES, // the addition
            PointList.ERefresh.BOUNDS, PointList.ERefresh.PROPERTIES,  // flattening, then the 2D refresh
            PointList.ERefresh.PROPERTIES,                            // the reversal
        }, list.Refreshes);
        // A single point has bounds of no size, centered on the point after flattening took its Z
        // from 3 to 0.
        Assert.Equal(Vector3.Zero, list._pSceneBounds.Extents);
        Assert.Equal(new Vector3(1f, 2f, 0f), list._pSceneBounds.Center);
    }

    [Fact]
    public void TheEditorStepRunsTheHookThenFollowsTheObject()
    {
        var list = new SceneObject("list").AddComponent<CountingList>();
        list.AddVertex(Vector3.One, false);
        list.Transform.Position = new Vector3(0f, 10f, 0f);

        // One call runs the hook once and recomputes positions and bounds from the moved object: Y
        // 1 + 10 = 11.
        list.EditorRefresh();

        Assert.Equal(1, list.EditorSteps);
        Assert.Equal(new Vector3(1f, 11f, 1f), list._pVertices![0]._pScenePos);
        Assert.Equal(11f, list._pSceneBounds.Center.Y);
    }

    [Fact]
    public void MovingAPointTellsTheHookAndIndexesOutsideAreIgnored()
    {
        var list = new SceneObject("list").AddComponent<CountingList>();
        list.AddVertex(Vector3.Zero, false);

        list.SetVertexScenePos(0, Vector3.One);
        list.SetVertexScenePos(1, Vector3.One);
        list.RemoveVertex(3);

        // Only the valid move is reported. Adding the point did not call the hook, and index 1,
        // one past the end, was dropped before reaching it.
        Assert.Equal(new[] { 0 }, list.Moved);
        Assert.Equal(1, list._pVertexCount);
    }

    [Fact]
    public void RunningFramesDoesNotRefreshOutsideAnEditorAtRest()
    {
        var list = new SceneObject("list").AddComponent<CountingList>();
        // Ordinary frames under this host must leave the editor hook alone.
        _host.Step(3);
        Assert.Equal(0, list.EditorSteps);
    }
}
