using System.Globalization;
using System.Numerics;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// Closest points between the convex hulls of two small 2D point sets A and B, by a GJK descent on
/// their Minkowski difference (every A[i] - B[j]): a simplex of at most three difference points, its
/// point closest to the origin by barycentric weights, and the difference point furthest towards the
/// origin added next. The answer is the point on A's hull and the point on B's hull (weighted sums of the
/// given points) whose difference is closest to the origin; the two coincide when the hulls overlap.
///
/// Every round searches all difference points (a point dropped from the simplex may be needed again),
/// the descent stops only when no difference point lies nearer the origin than the current closest
/// point by more than a relative 1e-12 of its squared distance, when the simplex encloses the origin,
/// or when a round makes no progress; the round count is bounded. The geometry is worked in double
/// precision on the exact differences, so the distance matches the hulls' true distance to the
/// precision of the float points. A solver is reused: Reset, add the points, Solve, read the points.
/// </summary>
public sealed class Gjk2dSolver
{
    public const string LOG_TAG = "[Gjk2d] ";
    public const string ERROR_SHOULD_NOT_HAPPEN = LOG_TAG + "This shouldn't happen!";
    public const string WARNING_BAD_SIMPLEX_COUNT = LOG_TAG + "Bad simplex vertex count: ";

    /// <summary>The most rounds a solve takes; a round that makes no progress ends it sooner.</summary>
    public const int MAX_ITERATIONS = 64;

    // Converged when the support point lies no further towards the origin than this fraction of the squared distance.
    private const double _cRelativeTolerance = 1e-12;

    /// <summary>One difference point A[indexA] - B[indexB] with its barycentric weight in the simplex.</summary>
    public sealed class MinkVertex
    {
        public Vector2 _pos;
        public int _indexA;
        public int _indexB;
        public float _weight;
        // The same in double precision, as worked by the solver.
        internal double _x, _y, _w;

        internal void Set(int indexA, int indexB, Vector2 a, Vector2 b)
        {
            _indexA = indexA;
            _indexB = indexB;
            _x = (double)a.X - b.X;
            _y = (double)a.Y - b.Y;
            _pos = new Vector2((float)_x, (float)_y);
            _w = 0.0;
            _weight = 0f;
        }

        internal void CopyFrom(MinkVertex other)
        {
            _pos = other._pos;
            _indexA = other._indexA;
            _indexB = other._indexB;
            _weight = other._weight;
            _x = other._x;
            _y = other._y;
            _w = other._w;
        }
    }

    /// <summary>The answer of the last solve: the points of A and B in the closest points' sums, with their weights, and the two points.</summary>
    public sealed class Result
    {
        public readonly List<int> _vertexIndicesA = new(3);
        public readonly List<float> _vertexWeightsA = new(3);
        public readonly List<int> _vertexIndicesB = new(3);
        public readonly List<float> _vertexWeightsB = new(3);
        public Vector2 _pointA;
        public Vector2 _pointB;

        internal void Clear()
        {
            _vertexIndicesA.Clear();
            _vertexWeightsA.Clear();
            _vertexIndicesB.Clear();
            _vertexWeightsB.Clear();
            _pointA = Vector2.Zero;
            _pointB = Vector2.Zero;
        }
    }

    private readonly List<Vector2> _verticesA = new();
    private readonly List<Vector2> _verticesB = new();
    // The simplex in order of entry, with room for the point being added; the copy restores a round that made no progress.
    private readonly MinkVertex[] _simplexVertices = { new(), new(), new(), new() };
    private readonly MinkVertex[] _savedSimplex = { new(), new(), new() };
    private readonly MinkVertex[] _scratch = { new(), new(), new() };
    private int _numSimplexVertices;
    private readonly Result _result = new();
    private int _iterations;

    public void Reset()
    {
        _verticesA.Clear();
        _verticesB.Clear();
    }

    public void AddVertexA(Vector2 v) => _verticesA.Add(v);

    public void AddVertexB(Vector2 v) => _verticesB.Add(v);

    public Vector2 ResultPointA => _result._pointA;

    public Vector2 ResultPointB => _result._pointB;

    public Result _pResult => _result;

    public IReadOnlyList<Vector2> _pVerticesA => _verticesA;

    public IReadOnlyList<Vector2> _pVerticesB => _verticesB;

    /// <summary>The rounds the last solve took.</summary>
    internal int _pIterations => _iterations;

    internal int _pNumSimplexVertices => _numSimplexVertices;

    public void Solve()
    {
        _iterations = 0;
        _numSimplexVertices = 0;
        _result.Clear();
        int nA = _verticesA.Count, nB = _verticesB.Count;
        if (nA == 0 || nB == 0)
        {
            Log.Warning(WARNING_BAD_SIMPLEX_COUNT + "0");
            return;
        }
        if (!AllFinite(_verticesA) || !AllFinite(_verticesB))
        {
            // Points that are not numbers have no closest points; answer zero weights rather than NaN.
            Log.Error(ERROR_SHOULD_NOT_HAPPEN);
            return;
        }

        _simplexVertices[0].Set(0, 0, _verticesA[0], _verticesB[0]);
        _simplexVertices[0]._w = 1.0;
        _numSimplexVertices = 1;
        double vx = _simplexVertices[0]._x, vy = _simplexVertices[0]._y;
        double vv = vx * vx + vy * vy;

        while (_iterations < MAX_ITERATIONS && vv > 0.0)
        {
            _iterations++;
            // The difference point furthest towards the origin: the least v . (A[i] - B[j]).
            int ia = ArgMinDot(_verticesA, vx, vy);
            int ib = ArgMaxDot(_verticesB, vx, vy);
            Vector2 a = _verticesA[ia], b = _verticesB[ib];
            double wx = (double)a.X - b.X, wy = (double)a.Y - b.Y;
            if (vv - (wx * vx + wy * vy) <= _cRelativeTolerance * vv) break;
            if (IsInSimplex(ia, ib)) break;

            SaveSimplex();
            _simplexVertices[_numSimplexVertices++].Set(ia, ib, a, b);
            ReduceSimplex();
            if (_numSimplexVertices == 3) break; // the origin lies inside: the hulls overlap
            ClosestPoint(out double nx, out double ny);
            double nvv = nx * nx + ny * ny;
            if (!(nvv < vv))
            {
                RestoreSimplex();
                break;
            }
            vx = nx;
            vy = ny;
            vv = nvv;
        }
        ComputeResult();
    }

    private static bool AllFinite(List<Vector2> points)
    {
        for (int i = 0; i < points.Count; i++)
            if (!Geometry2d.IsFinite(points[i])) return false;
        return true;
    }

    private static int ArgMinDot(List<Vector2> points, double x, double y)
    {
        int best = 0;
        double bestDot = points[0].X * x + points[0].Y * y;
        for (int i = 1; i < points.Count; i++)
        {
            double dot = points[i].X * x + points[i].Y * y;
            if (dot < bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        return best;
    }

    private static int ArgMaxDot(List<Vector2> points, double x, double y)
    {
        int best = 0;
        double bestDot = points[0].X * x + points[0].Y * y;
        for (int i = 1; i < points.Count; i++)
        {
            double dot = points[i].X * x + points[i].Y * y;
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        return best;
    }

    private bool IsInSimplex(int ia, int ib)
    {
        for (int i = 0; i < _numSimplexVertices; i++)
            if (_simplexVertices[i]._indexA == ia && _simplexVertices[i]._indexB == ib) return true;
        return false;
    }

    private int _numSavedSimplexVertices;

    private void SaveSimplex()
    {
        for (int i = 0; i < _numSimplexVertices; i++) _savedSimplex[i].CopyFrom(_simplexVertices[i]);
        _numSavedSimplexVertices = _numSimplexVertices;
    }

    private void RestoreSimplex()
    {
        for (int i = 0; i < _numSavedSimplexVertices; i++) _simplexVertices[i].CopyFrom(_savedSimplex[i]);
        _numSimplexVertices = _numSavedSimplexVertices;
    }

    private void ClosestPoint(out double x, out double y)
    {
        x = 0.0;
        y = 0.0;
        for (int i = 0; i < _numSimplexVertices; i++)
        {
            MinkVertex m = _simplexVertices[i];
            x += m._w * m._x;
            y += m._w * m._y;
        }
    }

    /// <summary>Weights the simplex's point closest to the origin and keeps only the points with a positive weight, in order.</summary>
    private void ReduceSimplex()
    {
        if (_numSimplexVertices == 2) WeighSegment(_simplexVertices[0], _simplexVertices[1]);
        else if (_numSimplexVertices == 3) WeighTriangle(_simplexVertices[0], _simplexVertices[1], _simplexVertices[2]);
        else if (_numSimplexVertices == 1) _simplexVertices[0]._w = 1.0;
        int kept = 0;
        for (int i = 0; i < _numSimplexVertices; i++)
        {
            if (!(_simplexVertices[i]._w > 0.0)) continue;
            if (kept != i) (_simplexVertices[kept], _simplexVertices[i]) = (_simplexVertices[i], _simplexVertices[kept]);
            kept++;
        }
        _numSimplexVertices = kept;
    }

    private static void WeighSegment(MinkVertex p, MinkVertex q)
    {
        double dx = q._x - p._x, dy = q._y - p._y;
        double dd = dx * dx + dy * dy;
        double t = dd > 0.0 ? -(p._x * dx + p._y * dy) / dd : 0.0;
        if (t <= 0.0)
        {
            p._w = 1.0;
            q._w = 0.0;
        }
        else if (t >= 1.0)
        {
            p._w = 0.0;
            q._w = 1.0;
        }
        else
        {
            p._w = 1.0 - t;
            q._w = t;
        }
    }

    /// <summary>The closest point of the triangle to the origin by its Voronoi regions; a flat triangle takes the best of its edges.</summary>
    private void WeighTriangle(MinkVertex a, MinkVertex b, MinkVertex c)
    {
        a._w = b._w = c._w = 0.0;
        double abx = b._x - a._x, aby = b._y - a._y, acx = c._x - a._x, acy = c._y - a._y;
        double d1 = -(abx * a._x + aby * a._y), d2 = -(acx * a._x + acy * a._y);
        if (d1 <= 0.0 && d2 <= 0.0) { a._w = 1.0; return; }
        double d3 = -(abx * b._x + aby * b._y), d4 = -(acx * b._x + acy * b._y);
        if (d3 >= 0.0 && d4 <= d3) { b._w = 1.0; return; }
        double vc = d1 * d4 - d3 * d2;
        if (vc <= 0.0 && d1 >= 0.0 && d3 <= 0.0)
        {
            double t = d1 / (d1 - d3);
            a._w = 1.0 - t;
            b._w = t;
            return;
        }
        double d5 = -(abx * c._x + aby * c._y), d6 = -(acx * c._x + acy * c._y);
        if (d6 >= 0.0 && d5 <= d6) { c._w = 1.0; return; }
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0.0 && d2 >= 0.0 && d6 <= 0.0)
        {
            double t = d2 / (d2 - d6);
            a._w = 1.0 - t;
            c._w = t;
            return;
        }
        double va = d3 * d6 - d5 * d4;
        if (va <= 0.0 && d4 - d3 >= 0.0 && d5 - d6 >= 0.0)
        {
            double t = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            b._w = 1.0 - t;
            c._w = t;
            return;
        }
        double denom = va + vb + vc;
        if (denom > 0.0 && va > 0.0 && vb > 0.0 && vc > 0.0)
        {
            a._w = va / denom;
            b._w = vb / denom;
            c._w = vc / denom;
            return;
        }
        WeighFlatTriangle(a, b, c);
    }

    private void WeighFlatTriangle(MinkVertex a, MinkVertex b, MinkVertex c)
    {
        MinkVertex[] s = _scratch;
        double best = double.MaxValue;
        int bestEdge = 0;
        double bestP = 0, bestQ = 0;
        for (int e = 0; e < 3; e++)
        {
            MinkVertex p = e == 2 ? b : a, q = e == 0 ? b : c;
            s[0].CopyFrom(p);
            s[1].CopyFrom(q);
            WeighSegment(s[0], s[1]);
            double x = s[0]._w * s[0]._x + s[1]._w * s[1]._x, y = s[0]._w * s[0]._y + s[1]._w * s[1]._y;
            double d = x * x + y * y;
            if (d < best)
            {
                best = d;
                bestEdge = e;
                bestP = s[0]._w;
                bestQ = s[1]._w;
            }
        }
        a._w = b._w = c._w = 0.0;
        switch (bestEdge)
        {
            case 0: a._w = bestP; b._w = bestQ; break;
            case 1: a._w = bestP; c._w = bestQ; break;
            default: b._w = bestP; c._w = bestQ; break;
        }
    }

    /// <summary>Merges the simplex's weights per point of A and of B and sums the closest points.</summary>
    private void ComputeResult()
    {
        double ax = 0, ay = 0, bx = 0, by = 0;
        for (int i = 0; i < _numSimplexVertices; i++)
        {
            MinkVertex m = _simplexVertices[i];
            m._weight = (float)m._w;
            AddWeight(_result._vertexIndicesA, _result._vertexWeightsA, m._indexA, m._weight);
            AddWeight(_result._vertexIndicesB, _result._vertexWeightsB, m._indexB, m._weight);
            Vector2 a = _verticesA[m._indexA], b = _verticesB[m._indexB];
            ax += m._w * a.X;
            ay += m._w * a.Y;
            bx += m._w * b.X;
            by += m._w * b.Y;
        }
        _result._pointA = new Vector2((float)ax, (float)ay);
        _result._pointB = new Vector2((float)bx, (float)by);
    }

    private static void AddWeight(List<int> indices, List<float> weights, int index, float weight)
    {
        int at = indices.IndexOf(index);
        if (at >= 0) weights[at] += weight;
        else
        {
            indices.Add(index);
            weights.Add(weight);
        }
    }

    // ---- closest points as weights ----

    /// <summary>The point of segment ab closest to p, as the weights of a and of b.</summary>
    public static Vector2 ClosestPoint2(Vector2 a, Vector2 b, Vector2 p)
    {
        float r = Vector2.Dot(p - b, a - b), t = Vector2.Dot(p - a, b - a);
        if (r > 0f && t > 0f)
        {
            float wa = r / (r + t);
            return new Vector2(wa, 1f - wa);
        }
        if (t <= 0f) return new Vector2(1f, 0f);
        if (r <= 0f) return new Vector2(0f, 1f);
        Log.Error(ERROR_SHOULD_NOT_HAPPEN);
        return Vector2.Zero;
    }

    /// <summary>The point of triangle abc closest to p, as the weights of a, b and c.</summary>
    public static Vector3 ClosestPoint3(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        Collision2d.TriangleTerms(a, b, c, p, out float ta, out float tb, out float tc);
        float gab = Vector2.Dot(p - a, b - a), gba = Vector2.Dot(p - b, a - b);
        float gbc = Vector2.Dot(p - b, c - b), gcb = Vector2.Dot(p - c, b - c);
        float gac = Vector2.Dot(p - a, c - a), gca = Vector2.Dot(p - c, a - c);
        if (ta > 0f && tb > 0f && tc > 0f)
        {
            float sum = ta + tb + tc;
            float wa = ta / sum, wb = tb / sum;
            return new Vector3(wa, wb, 1f - wa - wb);
        }
        if (gab > 0f && gba > 0f && tc <= 0f)
        {
            float wa = gba / (gab + gba);
            return new Vector3(wa, 1f - wa, 0f);
        }
        if (gbc > 0f && gcb > 0f && ta <= 0f)
        {
            float wb = gcb / (gcb + gbc);
            return new Vector3(0f, wb, 1f - wb);
        }
        if (gac > 0f && gca > 0f && tb <= 0f)
        {
            float wc = gac / (gac + gca);
            return new Vector3(1f - wc, 0f, wc);
        }
        if (gab <= 0f && gac <= 0f) return new Vector3(1f, 0f, 0f);
        if (gba <= 0f && gbc <= 0f) return new Vector3(0f, 1f, 0f);
        if (gca <= 0f && gcb <= 0f) return new Vector3(0f, 0f, 1f);
        Log.Error(ERROR_SHOULD_NOT_HAPPEN);
        return Vector3.Zero;
    }

    public override string ToString() =>
        "Gjk2dSolver(A " + _verticesA.Count.ToString(CultureInfo.InvariantCulture) + ", B " + _verticesB.Count.ToString(CultureInfo.InvariantCulture) + ")";
}
