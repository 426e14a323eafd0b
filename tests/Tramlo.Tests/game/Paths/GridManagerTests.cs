/*
 * Checks the lattice of points a grid lays between two corner transforms, and the lookups from
 * cell to position and back. The helper sets the corners and counts on an inactive object,
 * activates it and steps one frame, after which the positions exist. Columns run along x and rows
 * along z, stored row after row in one array. The remaining tests cover grids that cannot be built
 * or have no extent, the static instance, and the guide spheres.
 */
using System.Numerics;
using Tramlo.Game.Paths;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.Paths;

/// <summary>
/// GridManager.Instance and the DebugLines list are static, so these tests must not run alongside
/// others that touch them.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class GridManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Transform Corner(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj.Transform;
    }

    /// <summary>A columns x rows grid between top-left (0, 0, 9) and bottom-right (9, 0, 0), built when the frame starts it.</summary>
    private GridManager Grid(int columns = 10, int rows = 10, Vector3? topLeft = null, Vector3? bottomRight = null)
    {
        var obj = new SceneObject("grid");
        // Keeps the component from starting before its corners and counts are in place, as the
        // positions are computed from them.
        obj.SetActive(false);
        var grid = obj.AddComponent<GridManager>();
        grid.topLeft = Corner("topLeft", topLeft ?? new Vector3(0f, 0f, 9f));
        grid.bottomRight = Corner("bottomRight", bottomRight ?? new Vector3(9f, 0f, 0f));
        grid._numColumns = columns;
        grid._numRows = rows;
        obj.SetActive(true);
        _host.Step();
        return grid;
    }

    [Fact]
    public void TheLatticeRunsFromTheBottomRightCornersDepthToTheTopLeftCorners()
    {
        var grid = Grid();

        Assert.Same(grid, GridManager.Instance);
        // Ten points have nine gaps between them, so a span of 9 gives 9 / (10 - 1) = 1 in both
        // directions.
        Assert.Equal((1f, 1f), (grid.xSeg, grid.ySeg));
        Assert.Equal(100, grid._pGridPositions!.Length);
        Assert.Equal(Vector3.Zero, grid.getWorldPosition(0, 0));
        Assert.Equal(new Vector3(3f, 0f, 7f), grid.getWorldPosition(new Point(3, 7)));
        Assert.Equal(new Vector3(9f, 0f, 9f), grid.getWorldPosition(50, 50)); // clamped to the array
        Assert.True(grid.Exists(9, 9));
        Assert.False(grid.Exists(10, 0));
        Assert.False(grid.Exists(0, -1));
    }

    /// <summary>
    /// With a spacing of 1 and the first cell at the origin, x and z are themselves the fractional
    /// column and row, so each row shows rounding and clamping directly.
    /// </summary>
    public static TheoryData<float, float, int, int> CellEdges => new()
    {
        { 2.5f, 2.4f, 2, 2 },   // a half goes to the even neighbour
        { 3.5f, 0f, 4, 0 },
        { 2.4999f, 2.5001f, 2, 3 },
        { 0.5f, 8.5f, 0, 8 },
        { -0.5f, 9.5f, 0, 9 },  // -0.5 rounds to 0 and 9.5 to the even 10, clamped to 9
        { -40f, 400f, 0, 9 },
        { 8.6f, -3f, 9, 0 },
    };

    [Theory]
    [MemberData(nameof(CellEdges))]
    public void APositionMapsToItsNearestCellEvenAtTheEdges(float x, float z, int column, int row)
    {
        var grid = Grid();
        var position = new Vector3(x, 7f, z); // the height is ignored

        Assert.Equal(new Point(column, row), grid.getPointOfGridPosNearest(position));
        Assert.Equal(new Point(column, row), grid.getNearestGridIndiciesToWorldPos(position));
        // Cells are numbered along a row first, then row by row: column 2 in row 3 is 2 + 3 * 10 =
        // 32.
        Assert.Equal(column + row * 10, grid.getIndexOfGridPosNearest(position));
        Assert.Equal(new Vector3(column, 0f, row), grid.getNearestGridPositionToWorldPos(position));
    }

    [Fact]
    public void AGridWithoutCornersAnswersZeroAndBuildsNothing()
    {
        // The corners are left unset, so the frame that starts the component has nothing to
        // measure between.
        var grid = new SceneObject("grid").AddComponent<GridManager>();
        _host.Step();

        Assert.False(grid.checkGridInitialised());
        Assert.Equal(Vector3.Zero, grid.getWorldPosition(1, 1));
        Assert.Equal(new Point(0, 0), grid.getPointOfGridPosNearest(Vector3.One));
        Assert.Equal(0, grid.getIndexOfGridPosNearest(Vector3.One));
        Assert.Equal(Vector3.Zero, grid.getNearestGridPositionToWorldPos(Vector3.One));
        // Exists still says yes here: it goes by the counts and not by the positions, so it does
        // not tell whether the grid was built.
        Assert.True(grid.Exists(0, 0));
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(10, 1)]
    [InlineData(1, 1)]
    public void AGridOfOneColumnOrRowMapsEverythingOntoIt(int columns, int rows)
    {
        // One column or row has no gaps, so dividing the span by count minus one would divide by
        // zero; the spacing and positions must stay finite all the same.
        var grid = Grid(columns, rows);

        Assert.True(float.IsFinite(grid.xSeg) && float.IsFinite(grid.ySeg));
        Assert.All(grid._pGridPositions!, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
        var cell = grid.getPointOfGridPosNearest(new Vector3(6.2f, 0f, 3.7f));
        // A direction with ten points still rounds as usual, 6.2 to column 6 and 3.7 to row 4,
        // while the single one always gives 0.
        Assert.Equal(columns == 1 ? 0 : 6, cell.x);
        Assert.Equal(rows == 1 ? 0 : 4, cell.y);
        Assert.Equal(grid._pGridPositions![cell.x + cell.y * columns], grid.getNearestGridPositionToWorldPos(new Vector3(6.2f, 0f, 3.7f)));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 5)]
    public void ACountBelowOneMeansTheGridCannotBeBuilt(int columns, int rows)
    {
        var grid = Grid(columns, rows);
        // The failed build shows only in this check; lookups do not throw but answer zero.
        Assert.False(grid.checkGridInitialised());
        Assert.Equal(Vector3.Zero, grid.getNearestGridPositionToWorldPos(Vector3.One));
    }

    [Fact]
    public void CornersInTheSamePlaceMapEveryPositionToTheFirstCell()
    {
        // Both corners coincide, so the spacing is zero and an offset divided by it is infinite or
        // not a number. Such a result must end in cell 0, as must a NaN position.
        var grid = Grid(4, 4, Vector3.One, Vector3.One);
        Assert.Equal(new Point(0, 0), grid.getPointOfGridPosNearest(new Vector3(100f, 0f, -100f)));
        Assert.Equal(new Point(0, 0), grid.getPointOfGridPosNearest(new Vector3(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void TheLastGridCreatedIsTheInstanceUntilItGoes()
    {
        var first = Grid();
        var second = Grid(3, 3);
        Assert.Same(second, GridManager.Instance);

        HostObject.DestroyImmediate(second.SceneObject);
        // Destroying the current instance clears it and does not hand the role back to the earlier
        // grid.
        Assert.Null(GridManager.Instance);
        Assert.NotNull(first);
    }

    [Fact]
    public void TheGuidesShowASphereAtEveryPointWhenAsked()
    {
        var grid = Grid(2, 3);
        DebugLines.BeginFrame();
        grid.DrawGuides(false);
        Assert.Empty(DebugLines.Guides);

        grid._doShowGuides = true;
        grid.DrawGuides(false);

        // Two columns by three rows make 6 points, and each sphere takes 36 lines, so 216 in all.
        Assert.Equal(6 * 3 * 12, DebugLines.Guides.Count);
        // A line does not say which point it belongs to, so its start is measured against the
        // nearest one. Rows are 4.5 apart here, so this equals the radius as long as that is at
        // most 2.25.
        Assert.All(DebugLines.Guides, g => Assert.Equal(grid._guideSphereRadius, grid._pGridPositions!.Min(p => Vector3.Distance(p, g.From)), 4));
    }
}
