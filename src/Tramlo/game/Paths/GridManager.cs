using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Game.Paths;

/// <summary>
/// A lattice of columns x rows scene positions (y = 0) between two corner objects, answering the
/// nearest lattice point of a position. Column i and row j sit at (topLeft.x + xSeg i, 0,
/// bottomRight.z + ySeg j), index i + j * columns: row 0 at the bottom-right corner's z. The last
/// grid created is <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// A grid of one column (or row) has no spacing that way: its points share the corner's x (or z)
/// and every position maps to column (or row) 0. A count below 1, or a missing corner, means the
/// grid cannot be built; its queries then answer the zero vector, (0, 0) or false. The lattice is
/// not rebuilt when the corners move, only by <see cref="setGridPositions"/>.
/// </remarks>
public class GridManager : Component
{
    private const int _cGuideCircleSegments = 12;

    private static GridManager? _instance;

    static GridManager() => ProcessState.RegisterReset(() => _instance = null);

    public Transform? topLeft;
    public Transform? bottomRight;
    public int _numColumns = 10;
    public int _numRows = 10;

    /// <summary>Radius of the guide sphere at each lattice point.</summary>
    public float _guideSphereRadius = 0.2f;

    /// <summary>Draw the guides.</summary>
    public bool _doShowGuides;

    /// <summary>Spacing along x and along z, worked out with the lattice.</summary>
    public float xSeg;
    public float ySeg;

    private Vector3[]? _gridPositions;

    /// <summary>The last grid created.</summary>
    public static GridManager? Instance => _instance;

    /// <summary>The lattice points, index column + row * columns; null until built.</summary>
    public Vector3[]? _pGridPositions => _gridPositions;

    protected override void OnCreated() => _instance = this;

    protected override void OnStarted()
    {
        if (_gridPositions == null || _gridPositions.Length == 0) setGridPositions();
    }

    protected override void OnTeardown()
    {
        if (_instance == this) _instance = null;
    }

    public bool Exists(int x, int z) => x >= 0 && x < _numColumns && z >= 0 && z < _numRows;

    /// <summary>True when the lattice exists, building it first when it does not.</summary>
    public bool checkGridInitialised()
    {
        if (_gridPositions != null) return true;
        setGridPositions();
        return _gridPositions != null;
    }

    /// <summary>Lays the lattice out between the corners; nothing when a corner is missing or a count is below 1.</summary>
    public void setGridPositions()
    {
        if (topLeft == null || bottomRight == null || _numColumns < 1 || _numRows < 1) return;
        var tl = topLeft.Position;
        var br = bottomRight.Position;
        xSeg = Spacing(br.X - tl.X, _numColumns);
        ySeg = Spacing(tl.Z - br.Z, _numRows);
        var points = new Vector3[_numColumns * _numRows];
        for (int j = 0; j < _numRows; j++)
            for (int i = 0; i < _numColumns; i++)
                points[i + j * _numColumns] = new Vector3(tl.X + xSeg * i, 0f, br.Z + ySeg * j);
        _gridPositions = points;
    }

    public Vector3 getWorldPosition(Point pos) => getWorldPosition(pos.x, pos.y);

    /// <summary>The lattice point at index x + y * columns, clamped to the lattice; zero when it cannot be built.</summary>
    public Vector3 getWorldPosition(int x, int y)
    {
        if (!checkGridInitialised()) return Vector3.Zero;
        long index = x + (long)y * _numColumns;
        return _gridPositions![(int)Math.Clamp(index, 0, _gridPositions.Length - 1)];
    }

    /// <summary>The cell nearest to the position (y ignored; halves go to the even neighbour); (0, 0) when the grid cannot be built.</summary>
    public Point getPointOfGridPosNearest(Vector3 worldPos)
    {
        if (!checkGridInitialised()) return new Point(0, 0);
        var origin = _gridPositions![0];
        return new Point(NearestStep(worldPos.X - origin.X, xSeg, _numColumns), NearestStep(worldPos.Z - origin.Z, ySeg, _numRows));
    }

    public Point getNearestGridIndiciesToWorldPos(Vector3 worldPos) => getPointOfGridPosNearest(worldPos);

    /// <summary>The index of the nearest lattice point; 0 when the grid cannot be built.</summary>
    public int getIndexOfGridPosNearest(Vector3 worldPos)
    {
        if (!checkGridInitialised()) return 0;
        var cell = getPointOfGridPosNearest(worldPos);
        return Math.Clamp(cell.x + cell.y * _numColumns, 0, _gridPositions!.Length - 1);
    }

    /// <summary>The nearest lattice point; the zero vector when the grid cannot be built.</summary>
    public Vector3 getNearestGridPositionToWorldPos(Vector3 worldPos)
    {
        if (!checkGridInitialised()) return Vector3.Zero;
        return _gridPositions![getIndexOfGridPosNearest(worldPos)];
    }

    protected override void DrawGuides() => DrawGuides(false);

    /// <summary>With <see cref="_doShowGuides"/> and both corners, a wire sphere (three circles) at every lattice point.</summary>
    public void DrawGuides(bool isSelected)
    {
        if (!_doShowGuides || topLeft == null || bottomRight == null || !checkGridInitialised()) return;
        foreach (var point in _gridPositions!)
        {
            DrawCircle(point, Vector3.UnitX, Vector3.UnitZ);
            DrawCircle(point, Vector3.UnitX, Vector3.UnitY);
            DrawCircle(point, Vector3.UnitY, Vector3.UnitZ);
        }
    }

    private void DrawCircle(Vector3 centre, Vector3 a, Vector3 b)
    {
        float r = _guideSphereRadius;
        var previous = centre + a * r;
        for (int s = 1; s <= _cGuideCircleSegments; s++)
        {
            float angle = s * 2f * MathF.PI / _cGuideCircleSegments;
            var next = centre + (a * MathF.Cos(angle) + b * MathF.Sin(angle)) * r;
            DebugDraw.DrawLine_Guide(previous, next, Color.White);
            previous = next;
        }
    }

    // The spacing of count points over a span; a single point has none.
    private static float Spacing(float span, int count)
    {
        if (count < 2) return 0f;
        float spacing = span / (count - 1);
        return float.IsFinite(spacing) ? spacing : 0f;
    }

    // The nearest whole number of steps to the offset, clamped to [0, count - 1]; 0 without a usable step.
    private static int NearestStep(float offset, float step, int count)
    {
        if (step == 0f || !float.IsFinite(step)) return 0;
        float steps = MathF.Round(offset / step);
        if (float.IsNaN(steps)) return 0;
        return (int)Math.Clamp(steps, 0f, count - 1);
    }
}
