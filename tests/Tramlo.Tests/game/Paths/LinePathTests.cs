/*
 * Checks LinePath through its public members: adding, inserting and removing vertices, the polygon
 * properties of a closed 2D outline, its triangulation, its bounds and scene positions, and the
 * guide lines it draws. The Path helper builds most of the paths, and Locals reads the vertices
 * back for comparison. The tests create scene objects and read static state such as DebugLines,
 * HostRandom and Scenes, so each one runs inside its own HeadlessHost. A path stores its polygon
 * properties and scene positions and does not work them out on reading, so several tests depend on
 * which call last refreshed them.
 */
using System.Numerics;
using Tramlo.Game.Paths;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Paths;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps tests that use the same
/// static state from overlapping.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LinePathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own host, and
    /// Dispose ends it even after a failed assertion.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets both flags before adding vertices, so the last AddVertex leaves properties that fit the
    /// finished outline and callers can read them without a Refresh. The false passed to AddVertex
    /// marks the position as local.
    /// </summary>
    private static LinePath Path(bool closed, bool is2d, params (float x, float y)[] points)
    {
        var path = new SceneObject("path").AddComponent<LinePath>();
        path.IsClosed = closed;
        path.Is2d = is2d;
        foreach (var (x, y) in points) path.AddVertex(new Vector3(x, y, 0f), false);
        return path;
    }

    /// <summary>
    /// Vertices is null until the first vertex is added, so call this only on a path that has one.
    /// </summary>
    private static Vector3[] Locals(LinePath path) => path.Vertices!.Select(v => v.LocalPos).ToArray();

    /// <summary>
    /// An open path has one edge fewer than it has vertices, so an empty one gives 0 - 1 = -1, not
    /// 0. Closing adds the edge back to the start: two vertices then count 2 edges.
    /// </summary>
    [Fact]
    public void AnEmptyOpenPathHasMinusOneEdgesAndANewVertexGoesOneUnitAlongX()
    {
        var path = new SceneObject("path").AddComponent<LinePath>();
        Assert.Equal(-1, path.NumEdges);
        Assert.Null(path.Vertices);

        path.AddVertex(new Vector3(2f, 3f, 4f), false);
        path.AddVertex();

        Assert.Equal(new[] { new Vector3(2f, 3f, 4f), new Vector3(3f, 3f, 4f) }, Locals(path));
        Assert.Equal(1, path.NumEdges);
        path.IsClosed = true;
        Assert.Equal(2, path.NumEdges);
    }

    /// <summary>
    /// A closed path needs three vertices and an open one two. The missing ones start at the local
    /// origin and continue one unit apart along X.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public void TheEditorStepTopsAnEmptyPathUpToItsFewestVertices(bool closed, int count)
    {
        var path = new SceneObject("path").AddComponent<LinePath>();
        path.IsClosed = closed;

        path.EditorRefresh();

        var expected = new[] { Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX }.Take(count);
        Assert.Equal(expected, Locals(path));
    }

    [Fact]
    public void NewVerticesGoBeyondTheEndsOrOnTheMidpointOfTheEdgeTheyEnd()
    {
        // With no free position given, the new end carries on in the direction of the last edge:
        // from 0 and 1 to 2.
        var appended = Path(false, false, (0, 0), (1, 0));
        appended.AddVertex();
        Assert.Equal(new Vector3(2f, 0f, 0f), appended.Vertices![2].LocalPos);

        // Index 0 of an open path extends it backwards past the start, from 0 to -1.
        var first = Path(false, false, (0, 0), (1, 0));
        first.InsertVertex(0);
        Assert.Equal(new Vector3(-1f, 0f, 0f), first.Vertices![0].LocalPos);

        var middle = Path(false, false, (0, 0), (1, 0));
        middle.InsertVertex(1);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), middle.Vertices![1].LocalPos);

        // A closed path has no free end, so index 0 splits the edge from the last vertex (0, 2) to
        // the first (0, 0).
        var triangle = Path(true, false, (0, 0), (4, 0), (0, 2));
        triangle.InsertVertex(0);
        Assert.Equal(new Vector3(0f, 1f, 0f), triangle.Vertices![0].LocalPos); // the closing edge's midpoint

        var outside = Path(false, false, (0, 0), (1, 0));
        outside.InsertVertex(Vector3.One, false, 7);
        Assert.Equal(Vector3.One, outside.Vertices![2].LocalPos); // an index outside the list appends
    }

    /// <summary>
    /// The rows that are not simple also expect convex to be false and winding 0. A straight corner
    /// does not spoil convexity: on the slant, the steps (1, 3) and (1, 3) have cross product 0. In
    /// the "edge ending on another edge" row the vertex (2, 0) lies on the edge from (0, 0) to (4,
    /// 0), and touching is enough to lose simplicity. In the last row two edges share the line y =
    /// 0 but leave a gap from x = 1 to 3, so they must not count as crossing.
    /// </summary>
    public static TheoryData<string, (float, float)[], bool, bool, int> Polygons => new()
    {
        // name, vertices (y up), simple, convex, winding (+1 clockwise, -1 anticlockwise, 0 none)
        { "clockwise square", new[] { (0f, 0f), (0f, 1f), (1f, 1f), (1f, 0f) }, true, true, 1 },
        { "anticlockwise square", new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) }, true, true, -1 },
        { "bow-tie", new[] { (0f, 0f), (1f, 1f), (1f, 0f), (0f, 1f) }, false, false, 0 },
        { "straight corner", new[] { (0f, 0f), (0f, 1f), (0f, 2f), (2f, 2f), (2f, 0f) }, true, true, 1 },
        { "straight corner on a slant", new[] { (0f, 0f), (1f, 3f), (2f, 6f), (5f, 1f) }, true, true, 1 },
        { "L-shape", new[] { (0f, 0f), (0f, 2f), (1f, 2f), (1f, 1f), (2f, 1f), (2f, 0f) }, true, false, 1 },
        { "edge ending on another edge", new[] { (0f, 0f), (4f, 0f), (4f, 4f), (2f, 0f), (0f, 4f) }, false, false, 0 },
        { "collinear edges that do not meet", new[] { (0f, 0f), (1f, 0f), (1f, 1f), (3f, 1f), (3f, 0f), (4f, 0f), (4f, 2f), (0f, 2f) }, true, false, -1 },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void AClosed2dOutlineKnowsWhetherItIsSimpleConvexAndWhichWayItWinds(string name, (float, float)[] points, bool simple, bool convex, int winding)
    {
        var path = Path(true, true, points);

        // The name is passed as the failure message, so a failing row can be told from the others.
        Assert.True(simple == path._pIsSimplePolygon, name);
        Assert.True(convex == path._pIsConvexPolygon, name);
        // Testing both flags matters for winding 0, where neither may be set.
        Assert.Equal(winding > 0, path._pIsClockwisePolygon);
        Assert.Equal(winding < 0, path._pIsAnticlockwisePolygon);
    }

    /// <summary>
    /// The points are the clockwise square that is simple and convex when closed and 2D, so only
    /// the flag that is off can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AnOpenPathOrOneNotIn2dIsNeverSimple(bool closed, bool is2d)
    {
        var path = Path(closed, is2d, (0, 0), (0, 1), (1, 1), (1, 0));
        Assert.False(path._pIsSimplePolygon);
        Assert.False(path._pIsConvexPolygon);
        Assert.Null(path.TriangulatePolygon(false));
    }

    [Fact]
    public void ThePropertiesGoStaleUntilTheNextPropertiesRefresh()
    {
        var path = Path(true, true, (0, 0), (0, 1), (1, 1), (1, 0));
        // The setter does not recompute the polygon properties, so the outline still reads as
        // simple although it is now open.
        path.IsClosed = false;
        Assert.True(path._pIsSimplePolygon);

        path.Refresh(LinePath.ERefresh.PROPERTIES);
        Assert.False(path._pIsSimplePolygon);

        path.IsClosed = true;
        // Reversing refreshes the properties itself. That one refresh picks up both the closing
        // above and the new order, which turns the clockwise square anticlockwise.
        path.ReverseVertexOrder();
        Assert.True(path._pIsAnticlockwisePolygon);
    }

    /// <summary>
    /// Half the cross product of the edges from a to b and from a to c, ignoring Z. It is positive
    /// for an anticlockwise turn with y up: (0, 0), (0, 1), (1, 0) turns clockwise and gives -0.5.
    /// </summary>
    private static float SignedArea(IReadOnlyList<Vector3> p, int a, int b, int c) =>
        ((p[b].X - p[a].X) * (p[c].Y - p[a].Y) - (p[c].X - p[a].X) * (p[b].Y - p[a].Y)) / 2f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnLShapedHexagonIsCutIntoFourTrianglesThatTileItInItsWinding(bool randomize)
    {
        // A fixed seed makes the randomized runs repeatable.
        HostRandom.Seed(7);
        var path = Path(true, true, (0, 0), (0, 2), (1, 2), (1, 1), (2, 1), (2, 0));
        var points = Locals(path);

        // Random cuts may differ from run to run, so ten are checked; without randomizing one is
        // enough.
        for (int run = 0; run < (randomize ? 10 : 1); run++)
        {
            var triangles = path.TriangulatePolygon(randomize)!;

            // A simple polygon of n vertices is cut into n - 2 triangles, here 4, with three
            // indices each.
            Assert.Equal(12, triangles.Length);
            // Each of the six vertices is used and no index falls outside the outline.
            Assert.Equal(Enumerable.Range(0, 6), triangles.Distinct().Order());
            float area = 0f;
            for (int i = 0; i < triangles.Length; i += 3)
            {
                float signed = SignedArea(points, triangles[i], triangles[i + 1], triangles[i + 2]);
                Assert.True(signed < 0f, "every triangle turns clockwise, as the outline does"); // clockwise with y up: negative area
                area -= signed;
            }
            Assert.Equal(3f, area, 5); // the L's own area: the triangles neither overlap nor leave gaps
        }
    }

    [Fact]
    public void ATriangleIsItsOwnTriangulationAndABowTieHasNone()
    {
        // The result holds indices into the vertex list, here in list order. A self-crossing
        // outline gives null, not an empty array.
        Assert.Equal(new[] { 0, 1, 2 }, Path(true, true, (0, 0), (0, 1), (1, 0)).TriangulatePolygon(false));
        Assert.Null(Path(true, true, (0, 0), (1, 1), (1, 0), (0, 1)).TriangulatePolygon(false));
    }

    [Fact]
    public void TheBoundsHoldEveryVertexInBothSpacesAndTheRadiusStaysOut()
    {
        var obj = new SceneObject("path");
        obj.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var path = obj.AddComponent<LinePath>();
        // With no vertices the bounds are the default value, not an error.
        Assert.Equal(default, path.LocalBounds);

        path.AddVertex(new Vector3(1f, -1f, 0f), false);
        path.AddVertex(new Vector3(-2f, 3f, 1f), false);
        path.Radius = 5f;

        Assert.Equal(new Vector3(-2f, -1f, 0f), path.LocalBounds.Min);
        Assert.Equal(new Vector3(1f, 3f, 1f), path.LocalBounds.Max);
        // Scene bounds scale by 2 and then shift X by 10: local X from -2 to 1 becomes 6 to 12,
        // and local Y from -1 to 3 becomes -2 to 6. The radius of 5 adds nothing.
        Assert.Equal(new Vector3(6f, -2f, 0f), path.SceneBounds.Min);
        Assert.Equal(new Vector3(12f, 6f, 2f), path.SceneBounds.Max);
    }

    [Fact]
    public void ScenePositionsFollowAMovedObjectOnlyWhenRefreshed()
    {
        var path = Path(false, false, (1, 0), (2, 0));
        // Moving the object leaves the stored scene positions as they were; whoever moves it has
        // to ask for the refresh.
        path.Transform.Position = new Vector3(0f, 5f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), path.Vertices![0].ScenePos);

        // This flag also brings the scene bounds up to date, as the check on their center shows.
        path.Refresh(LinePath.ERefresh.VERTSSCENEPOS);

        Assert.Equal(new Vector3(1f, 5f, 0f), path.Vertices[0].ScenePos);
        Assert.Equal(5f, path.SceneBounds.Center.Y);

        // A scene position is converted back through the object's transform: Y 6 less the object's
        // 5 gives local 1.
        path.SetVertexScenePos(1, new Vector3(3f, 6f, 0f));
        Assert.Equal(new Vector3(3f, 1f, 0f), path.Vertices[1].LocalPos);
    }

    [Fact]
    public void Turning2dOnFlattensTheVertices()
    {
        var path = new SceneObject("path").AddComponent<LinePath>();
        path.AddVertex(new Vector3(1f, 2f, 3f), false);

        // The setter itself sets local Z to 0 and updates the scene position, with no Refresh call
        // needed.
        path.Is2d = true;

        Assert.Equal(new Vector3(1f, 2f, 0f), path.Vertices![0].LocalPos);
        Assert.Equal(new Vector3(1f, 2f, 0f), path.Vertices[0].ScenePos);
    }

    [Fact]
    public void EditsOutsideTheListAreIgnored()
    {
        var path = Path(false, false, (0, 0), (1, 0));
        path.RemoveVertex(5);
        path.RemoveVertex(-1);
        // Index 2 is one past the end of a two-vertex list, the nearest index that must be
        // ignored.
        path.SetVertexLocalPos(2, Vector3.One);
        Assert.Equal(2, path.NumVertices);
        // This path has no vertex list at all; the call only has to return without throwing.
        new SceneObject("empty").AddComponent<LinePath>().RemoveAllVertices();
    }

    [Fact]
    public void TheVertexAngleSignIsPositiveForARightTurnAndFollowsTheWinding()
    {
        var anticlockwise = Path(true, true, (0, 0), (1, 0), (1, 1), (0, 1));
        var right = new Vector2(1f, 0f);
        var down = new Vector2(0f, -1f);
        var up = new Vector2(0f, 1f);

        Assert.Equal(1f, anticlockwise.GetVertexAngleSign(right, down, false));
        Assert.Equal(-1f, anticlockwise.GetVertexAngleSign(right, up, false));
        Assert.Equal(1f, anticlockwise.GetVertexAngleSign(right, right, false)); // straight on
        // The last argument makes the sign relative to the path's winding. An anticlockwise
        // outline turns left at its convex corners, so the left turn that gave -1 above now gives
        // 1.
        Assert.Equal(1f, anticlockwise.GetVertexAngleSign(right, up, true));    // a convex corner of this winding
        // Maps (x, y) to (y, -x), a quarter turn clockwise that keeps the length; the result is
        // not normalized.
        LinePath.GetPerpVector(new Vector2(2f, 3f), out var perp);
        Assert.Equal(new Vector2(3f, -2f), perp);
    }

    [Fact]
    public void TheGuidesDrawEveryEdgeFaintUnlessSelected()
    {
        var path = Path(false, false, (0, 0), (1, 0), (1, 1));

        path.DrawGuides(false);

        Assert.Equal(2, DebugLines.Guides.Count);
        Assert.All(DebugLines.Guides, g => Assert.Equal(LinePath.GUIDE_COLOUR.WithAlpha(LinePath.GUIDE_UNSELECTED_ALPHA), g.Color));
        Assert.Equal(new DebugLine(Vector3.Zero, Vector3.UnitX, LinePath.GUIDE_COLOUR.WithAlpha(0.25f)), DebugLines.Guides[0]);
    }

    [Fact]
    public void SelectedIn2dEachEdgeShowsItsHalfWidthAndADirectionMarker()
    {
        var path = Path(true, true, (0, 0), (0, 10), (10, 0));
        path.Radius = 2f;
        DebugLines.BeginFrame();

        path.DrawGuides(true);

        // Three edges, each with its own line, two half-width lines and six marker rays: 27 in
        // all.
        Assert.Equal(3 * (1 + 2 + 6), DebugLines.Guides.Count);
        var edge = DebugLines.Guides.Take(9).ToList();
        Assert.Equal(new DebugLine(Vector3.Zero, new Vector3(0f, 10f, 0f), LinePath.GUIDE_COLOUR), edge[0]);
        // cross(forward, up) is -x (left-handed axes): the two half-width lines at x = -2 and x = 2, dimmer
        var dim = new Color(0f, 0f, 0.75f, 1f);
        Assert.Equal(new DebugLine(new Vector3(-2f, 0f, 0f), new Vector3(-2f, 10f, 0f), dim), edge[1]);
        Assert.Equal(new DebugLine(new Vector3(2f, 0f, 0f), new Vector3(2f, 10f, 0f), dim), edge[2]);
        // six rays from just past the middle, each 0.05 L sideways and 0.1 L back, all the same length
        var tip = new Vector3(0f, 5.5f, 0f);
        foreach (var ray in edge.Skip(3))
        {
            Assert.Equal(tip, ray.From);
            // The edge is 10 long, so a ray goes 0.5 sideways and 1 back: length sqrt(1.25),
            // ending at Y 5.5 - 1 = 4.5.
            Assert.Equal(MathF.Sqrt(0.25f + 1f), (ray.To - ray.From).Length(), 4);
            Assert.Equal(4.5f, ray.To.Y, 4);
            Assert.Equal(LinePath.GUIDE_COLOUR, ray.Color);
        }
    }

    [Fact]
    public void AScenePathComputesItsPropertiesWhenCreated()
    {
        using var content = new TempContent();
        content.Scene("Paths", """
            [ { "name": "outline", "components": [ { "type": "LinePath", "fields": {
                "_isClosed": true, "_is2d": true, "_radius": 0.5,
                "_vertices": [ { "_localPos": [0, 0, 3] }, { "_localPos": [0, 1, 0] }, { "_localPos": [1, 1, 0] }, { "_localPos": [1, 0, 0] } ] } } ] } ]
            """);

        // The file holds only local positions and flags, so the scene positions, bounds and
        // winding read below must have been computed during loading.
        Assert.True(Scenes.Load("Paths"));
        var path = SceneObject.FindObjectOfType<LinePath>()!;

        Assert.True(path._pIsSimplePolygon);
        Assert.True(path._pIsClockwisePolygon);
        Assert.Equal(0.5f, path.Radius);
        // Z stays 3 although the path is 2D: loading does not flatten vertices as switching Is2d
        // on does.
        Assert.Equal(new Vector3(0f, 0f, 3f), path.Vertices![0].ScenePos);
        Assert.Equal(3f, path.SceneBounds.Max.Z);
    }
}
