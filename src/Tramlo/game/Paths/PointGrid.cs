using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tramlo.Game.Paths;

/// <summary>
/// A uniform grid of cells holding a few points each, over the points a <see cref="KDTree"/> is
/// built from, that finds the nearest distance by scanning a block of cells around a query, grown
/// until every cell left is further than the nearest point found. It answers only when one point
/// alone lies nearest; the tree decides the rest, so the tree's answers stay exactly its own.
/// </summary>
/// <remarks>
/// Distances are summed as the tree sums them, so they come out the same to the last bit. Points
/// with a coordinate that is not finite are left out: their distance is never below the tree's
/// start distance either. The bounds that let a search stop are shortened by a thousandth of a
/// cell and a hundred-thousandth of their size, more than float rounding can take off a point's
/// distance, so a search never stops short of a point that is nearer.
/// </remarks>
internal sealed class PointGrid
{
    private const int _cMaxCellsPerAxis = 1024;
    private const double _cPointsPerCell = 2.0;
    private const double _cMaxCrowding = 32.0;
    private const double _cCellMargin = 1e-3;
    private const double _cBoundShrink = 1.0 - 1e-5;

    private readonly double _minX, _minY, _minZ;
    private readonly double _sizeX, _sizeY, _sizeZ;
    private readonly double _perX, _perY, _perZ; // cells a unit
    private readonly int _nx, _ny, _nz;
    private readonly int[] _cellStart;           // the points of cell c lie at _cellStart[c] up to _cellStart[c + 1]
    private readonly GridPoint[] _points;        // by cell

    /// <summary>A point and its index in the tree's array, side by side for scanning.</summary>
    private struct GridPoint
    {
        public float X, Y, Z;
        public int Index;
    }

    private PointGrid(Vector3[] points, int[] finite, Vector3 min, Vector3 max)
    {
        (_minX, _minY, _minZ) = (min.X, min.Y, min.Z);
        double ex = (double)max.X - min.X, ey = (double)max.Y - min.Y, ez = (double)max.Z - min.Z;
        ChooseCells(finite.Length, ex, ey, ez, out _nx, out _ny, out _nz);
        (_sizeX, _perX) = Spacing(ex, _nx);
        (_sizeY, _perY) = Spacing(ey, _ny);
        (_sizeZ, _perZ) = Spacing(ez, _nz);

        // A counting sort of the points by cell.
        var cellOf = new int[finite.Length];
        _cellStart = new int[_nx * _ny * _nz + 1];
        for (int i = 0; i < finite.Length; i++)
        {
            var p = points[finite[i]];
            int c = CellIndex(Cell(p.X, _minX, _perX, _nx), Cell(p.Y, _minY, _perY, _ny), Cell(p.Z, _minZ, _perZ, _nz));
            cellOf[i] = c;
            _cellStart[c + 1]++;
        }
        for (int c = 1; c < _cellStart.Length; c++) _cellStart[c] += _cellStart[c - 1];
        var next = (int[])_cellStart.Clone();
        _points = new GridPoint[finite.Length];
        for (int i = 0; i < finite.Length; i++)
        {
            var p = points[finite[i]];
            _points[next[cellOf[i]]++] = new GridPoint { X = p.X, Y = p.Y, Z = p.Z, Index = finite[i] };
        }
    }

    /// <summary>
    /// The grid over the points with finite coordinates; null when there are none, or when they
    /// crowd into a few cells (clusters far apart), where a grid would scan more than the tree walks.
    /// </summary>
    public static PointGrid? Build(Vector3[] points)
    {
        var finite = new List<int>(points.Length);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            finite.Add(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (finite.Count == 0) return null;
        var grid = new PointGrid(points, finite.ToArray(), min, max);
        return grid.PointsBesideAPoint() <= _cMaxCrowding ? grid : null;
    }

    // How many points share a cell with a point, on average over the points.
    private double PointsBesideAPoint()
    {
        double sum = 0;
        for (int c = 0; c + 1 < _cellStart.Length; c++)
        {
            double count = _cellStart[c + 1] - _cellStart[c];
            sum += count * count;
        }
        return sum / _points.Length;
    }

    /// <summary>
    /// True with the index of the nearest point (other than <paramref name="ignoreIndex"/>) when one
    /// point alone is nearest, or with -1 when none lies within the tree's start distance; false when
    /// several share the nearest distance or the query is not finite, which the tree then decides.
    /// </summary>
    /// <remarks>
    /// First the two by two by two cells nearest the query are scanned (its own and, along each axis,
    /// the neighbour on the side of the half of the cell it lies in), then the block grows a layer
    /// at a time through its nearest face until every face is further than the nearest point found.
    /// The cells of one row (along x) keep their points side by side, so a row is scanned as one run.
    /// </remarks>
    public bool FindNearest(Vector3 pt, int ignoreIndex, out int index)
    {
        index = -1;
        if (!float.IsFinite(pt.X) || !float.IsFinite(pt.Y) || !float.IsFinite(pt.Z)) return false;
        var block = new Block();
        Core(pt.X, _minX, _perX, _nx, out block.X0, out block.X1);
        Core(pt.Y, _minY, _perY, _ny, out block.Y0, out block.Y1);
        Core(pt.Z, _minZ, _perZ, _nz, out block.Z0, out block.Z1);
        var found = new Found { Best = KDTree.SEARCH_START_DISTANCE, At = -1 };
        for (int cz = block.Z0; cz <= block.Z1; cz++)
            for (int cy = block.Y0; cy <= block.Y1; cy++)
                ScanRun(ref found, pt, ignoreIndex, CellIndex(block.X0, cy, cz), CellIndex(block.X1, cy, cz));
        // Grow the block through its nearest face while points beyond that face could be nearer.
        while (NearestFace(pt, in block, out int face, out double gap) && !(found.Best < gap * gap * _cBoundShrink))
            GrowThrough(ref found, pt, ignoreIndex, ref block, face);
        if (found.Sharing > 1) return false;
        if (found.Sharing == 1) index = _points[found.At].Index;
        return true;
    }

    /// <summary>The nearest distance so far, where in the arrays it was found, and how many points share it.</summary>
    private struct Found
    {
        public float Best;
        public int At;
        public int Sharing;
    }

    /// <summary>A block of cells, first to last along each axis (both included).</summary>
    private struct Block
    {
        public int X0, X1, Y0, Y1, Z0, Z1;
    }

    // The query's cell and its neighbour towards the half of the cell the query lies in.
    private static void Core(float v, double min, double per, int cells, out int first, out int last)
    {
        double at = Math.Clamp((v - min) * per, 0.0, cells);
        int cell = Math.Min((int)at, cells - 1);
        first = last = cell;
        if (at - cell >= 0.5) last = Math.Min(cells - 1, cell + 1);
        else first = Math.Max(0, cell - 1);
    }

    // Grows the block by one layer of cells through one face and scans that layer.
    private void GrowThrough(ref Found found, Vector3 pt, int ignoreIndex, ref Block block, int face)
    {
        switch (face)
        {
            case 0:
            case 1:
                int cx = face == 0 ? --block.X0 : ++block.X1;
                for (int cz = block.Z0; cz <= block.Z1; cz++)
                    for (int cy = block.Y0; cy <= block.Y1; cy++)
                        ScanRun(ref found, pt, ignoreIndex, CellIndex(cx, cy, cz), CellIndex(cx, cy, cz));
                break;
            case 2:
            case 3:
                int row = face == 2 ? --block.Y0 : ++block.Y1;
                for (int cz = block.Z0; cz <= block.Z1; cz++)
                    ScanRun(ref found, pt, ignoreIndex, CellIndex(block.X0, row, cz), CellIndex(block.X1, row, cz));
                break;
            default:
                int layer = face == 4 ? --block.Z0 : ++block.Z1;
                for (int cy = block.Y0; cy <= block.Y1; cy++)
                    ScanRun(ref found, pt, ignoreIndex, CellIndex(block.X0, cy, layer), CellIndex(block.X1, cy, layer));
                break;
        }
    }

    // The points of the cells from <paramref name="firstCell"/> to <paramref name="lastCell"/> of one row.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ScanRun(ref Found found, Vector3 pt, int ignoreIndex, int firstCell, int lastCell)
    {
        // Cells come from a block inside the grid, so both places lie in the table; the run's end is checked.
        ref int starts = ref MemoryMarshal.GetArrayDataReference(_cellStart);
        int start = Unsafe.Add(ref starts, firstCell), end = Unsafe.Add(ref starts, lastCell + 1);
        if ((uint)end > (uint)_points.Length) return;
        ref GridPoint first = ref MemoryMarshal.GetArrayDataReference(_points);
        for (int j = start; j < end; j++)
        {
            ref GridPoint p = ref Unsafe.Add(ref first, j);
            float dx = pt.X - p.X, dy = pt.Y - p.Y, dz = pt.Z - p.Z;
            float distance = dx * dx + dy * dy + dz * dz;
            if (distance < found.Best)
            {
                if (p.Index == ignoreIndex) continue;
                found.Best = distance;
                found.At = j;
                found.Sharing = 1;
            }
            else if (distance == found.Best && found.Sharing > 0 && p.Index != ignoreIndex) found.Sharing++;
        }
    }

    // The face of the block (low x, high x, low y, high y, low z, high z) nearest the query among
    // those with cells beyond them, and the query's distance to it, shortened by the margin; false
    // when the block holds the whole grid. No point beyond a face is nearer than its distance.
    private bool NearestFace(Vector3 pt, in Block block, out int face, out double gap)
    {
        face = -1;
        gap = double.PositiveInfinity;
        Face(pt.X, block.X0, block.X1, _nx, _minX, _sizeX, 0, ref face, ref gap);
        Face(pt.Y, block.Y0, block.Y1, _ny, _minY, _sizeY, 2, ref face, ref gap);
        Face(pt.Z, block.Z0, block.Z1, _nz, _minZ, _sizeZ, 4, ref face, ref gap);
        return face >= 0;
    }

    private static void Face(float p, int first, int last, int cells, double min, double size, int lowFace, ref int face, ref double gap)
    {
        if (first > 0)
        {
            double g = Math.Max(0.0, p - (min + first * size) - _cCellMargin * size);
            if (g < gap) (gap, face) = (g, lowFace);
        }
        if (last < cells - 1)
        {
            double g = Math.Max(0.0, min + (last + 1) * size - p - _cCellMargin * size);
            if (g < gap) (gap, face) = (g, lowFace + 1);
        }
    }

    private int CellIndex(int cx, int cy, int cz) => (cz * _ny + cy) * _nx + cx;

    private static int Cell(float v, double min, double per, int cells) =>
        (int)Math.Clamp(Math.Floor((v - min) * per), 0.0, cells - 1);

    // A single cell spans the whole extent; an axis of no extent has cells of no size.
    private static (double size, double per) Spacing(double extent, int cells) =>
        extent > 0.0 ? (extent / cells, cells / extent) : (0.0, 0.0);

    // About two points a cell over the axes the points spread along, at most twice as many cells as points.
    private static void ChooseCells(int count, double ex, double ey, double ez, out int nx, out int ny, out int nz)
    {
        int spread = (ex > 0 ? 1 : 0) + (ey > 0 ? 1 : 0) + (ez > 0 ? 1 : 0);
        nx = ny = nz = 1;
        if (spread == 0) return;
        double measure = (ex > 0 ? ex : 1) * (ey > 0 ? ey : 1) * (ez > 0 ? ez : 1);
        double side = Math.Pow(measure / count * _cPointsPerCell, 1.0 / spread);
        long limit = 2L * count + 8;
        while (true)
        {
            nx = Cells(ex, side);
            ny = Cells(ey, side);
            nz = Cells(ez, side);
            if ((long)nx * ny * nz <= limit || !double.IsFinite(side)) return;
            side *= 1.25;
        }

        static int Cells(double extent, double side) =>
            extent > 0 && side > 0 ? (int)Math.Clamp(Math.Ceiling(extent / side), 1.0, _cMaxCellsPerAxis) : 1;
    }
}
