using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// The narrowphase: whether two colliders overlap and, when they do, the normal, contact point and depth,
/// seen from collider A. Common pairs have dedicated tests (circle-circle, circle-box, unrotated
/// box-box, box or circle against triangles); everything else goes to the closest-points solver on
/// the convex hulls of the two cores. A shape is a core (a point, segments, a polygon, triangles, a
/// box's corners) with a radius around it. The tests share one solver, one point buffer and one
/// candidate array, so they are not re-entrant: no test may run inside another.
/// </summary>
public static partial class Collision2d
{
    public const string LOG_TAG = "[Collision2d] ";
    public const int _kMaxCaches = 4;
    public const int _kSortMapSize = 16;
    public const float _kSameNormalTolerance = 0.999f;
    public const float GJK_ZERO_TOLERANCE = 1e-4f;

    public const string COUNTER_PASSED_BOUNDS = "num_passed_bounds_test";
    public const string COUNTER_CIRCLE_BOX = "num_circle_box_tests";
    public const string COUNTER_AXIS_ALIGNED_BOX = "num_axis_aligned_box_tests";
    public const string COUNTER_CIRCLE_CIRCLE = "num_circle_circle_tests";
    public const string COUNTER_CIRCLE_TRIANGLES = "num_circle_triangles_tests";
    public const string COUNTER_GENERIC = "num_generic_tests";

    /// <summary>The result of a test, seen from collider A: the normal points from B towards A and the position lies on B's surface.</summary>
    public sealed class Result
    {
        public Vector2 _normal;
        public Vector2 _position;
        /// <summary>Overlap depth along the normal: positive when overlapping, negative when apart.</summary>
        public float _penetration;
        public float _time;

        public Result() { }

        /// <summary>The point on B's surface.</summary>
        public Vector2 _pSurfacePosition1 => _position;

        /// <summary>The point on A's surface.</summary>
        public Vector2 _pSurfacePosition2 => _position - _penetration * _normal;

        public Vector2 _pAveragePosition => _position - (_penetration * 0.5f) * _normal;

        /// <summary>Turns the result into the view from B.</summary>
        public void Flip()
        {
            _position -= _penetration * _normal;
            _normal = -_normal;
        }

        internal void Set(Vector2 normal, Vector2 position, float penetration)
        {
            _normal = normal;
            _position = position;
            _penetration = penetration;
            _time = 0f;
        }

        public override string ToString() =>
            "Result(norm=" + Geometry2d.Format(_normal) + ", pos=" + Geometry2d.Format(_position) + ", pen=" + Geometry2d.Format(_penetration) + ")";
    }

    [OutlivesReset("the one solver the tests share; every solve starts from its Reset")]
    private static readonly Gjk2dSolver _gjk = new();

    [OutlivesReset("scratch points that every test clears before it fills them")]
    private static readonly List<Vector2> _vertexBuffer = new(32);

    [OutlivesReset("scratch candidates that every test writes before it reads them")]
    private static Result[] _resultsBuffer = Array.Empty<Result>();

    [OutlivesReset("scratch order that every sort sets before it reads it")]
    private static readonly int[] _sortMap = new int[_kSortMapSize];

    // ---- dispatch ----

    /// <summary>
    /// Picks the test for the pair and runs it into <paramref name="result"/>. A collider whose bounds
    /// are not finite (a position or vertex that is not a number, or infinite) gets no hit.
    /// </summary>
    public static bool IsCollidersIntersect(Collider2d collA, Collider2d collB, bool isCheckBounds, float dt, Result result)
    {
        if (!collA.BoundsRef.IsFinite || !collB.BoundsRef.IsFinite) return false;
        if (isCheckBounds && !collA.BoundsRef.Intersects(collB.BoundsRef)) return false;
        CollisionProfiler.Increment(COUNTER_PASSED_BOUNDS);
        bool swapped;
        bool hit = PickTest(collA.Shape, collB.Shape, collA.Rotation == 0f && collB.Rotation == 0f, out swapped) switch
        {
            ENarrowTest.CIRCLE_BOX => swapped ? CircleBoxTest(collB, collA, dt, result) : CircleBoxTest(collA, collB, dt, result),
            ENarrowTest.AXIS_ALIGNED_BOX => AxisAlignedBoxBoxTest(collA, collB, dt, result),
            ENarrowTest.CIRCLE_CIRCLE => CircleCircleTest(collA, collB, dt, result),
            ENarrowTest.PRIMITIVE_TRIANGLES => swapped ? PrimitiveTrianglesTest(collB, collA, dt, result) : PrimitiveTrianglesTest(collA, collB, dt, result),
            _ => GenericGjkTest(collA, collB, dt, result),
        };
        if (swapped) result.Flip();
        return hit;
    }

    /// <summary>The dedicated tests the dispatch can pick.</summary>
    private enum ENarrowTest
    {
        CIRCLE_BOX = 0,
        AXIS_ALIGNED_BOX = 1,
        CIRCLE_CIRCLE = 2,
        PRIMITIVE_TRIANGLES = 3,
        GENERIC = 4,
    }

    /// <summary>
    /// The one choice of test for a pair of shapes, shared by the plain and the cached dispatch, and
    /// its profiler count. <paramref name="swapped"/>: the test takes B first, so its result must be flipped.
    /// </summary>
    private static ENarrowTest PickTest(ColliderShape a, ColliderShape b, bool bothUnrotated, out bool swapped)
    {
        swapped = false;
        if (a == ColliderShape.Box)
        {
            if (b == ColliderShape.Sphere)
            {
                CollisionProfiler.Increment(COUNTER_CIRCLE_BOX);
                swapped = true;
                return ENarrowTest.CIRCLE_BOX;
            }
            if (b == ColliderShape.Box && bothUnrotated)
            {
                CollisionProfiler.Increment(COUNTER_AXIS_ALIGNED_BOX);
                return ENarrowTest.AXIS_ALIGNED_BOX;
            }
        }
        else if (a == ColliderShape.Sphere)
        {
            if (b == ColliderShape.Box)
            {
                CollisionProfiler.Increment(COUNTER_CIRCLE_BOX);
                return ENarrowTest.CIRCLE_BOX;
            }
            if (b == ColliderShape.Sphere)
            {
                CollisionProfiler.Increment(COUNTER_CIRCLE_CIRCLE);
                return ENarrowTest.CIRCLE_CIRCLE;
            }
        }
        if (a is ColliderShape.Box or ColliderShape.Sphere)
        {
            if (b == ColliderShape.Triangles)
            {
                CollisionProfiler.Increment(COUNTER_CIRCLE_TRIANGLES);
                return ENarrowTest.PRIMITIVE_TRIANGLES;
            }
            CollisionProfiler.Increment(COUNTER_GENERIC);
            return ENarrowTest.GENERIC;
        }
        if (a == ColliderShape.Triangles && b is ColliderShape.Box or ColliderShape.Sphere)
        {
            CollisionProfiler.Increment(COUNTER_CIRCLE_TRIANGLES);
            swapped = true;
            return ENarrowTest.PRIMITIVE_TRIANGLES;
        }
        CollisionProfiler.Increment(COUNTER_GENERIC);
        return ENarrowTest.GENERIC;
    }

    // ---- dedicated tests ----

    /// <summary>Two circles: the depth is the radii less the centres' distance; coinciding centres give the zero normal.</summary>
    public static bool CircleCircleTest(Collider2d collA, Collider2d collB, float dt, Result result) =>
        CircleCircle(collA.BoundsRef.Centre, collA.Extents.X, collB.BoundsRef.Centre, collB.Extents.X, result);

    private static bool CircleCircle(Vector2 centreA, float radiusA, Vector2 centreB, float radiusB, Result result)
    {
        Vector2 d = centreA - centreB;
        Vector2 normal = Geometry2d.Normalize(d);
        result.Set(normal, centreB + radiusB * normal, radiusA + radiusB - d.Length());
        return result._penetration >= 0f;
    }

    /// <summary>
    /// A circle against a (possibly rotated) box, worked in the box's local space. The circle's centre is
    /// its world centre, offset included. A centre inside the box is pushed out along the nearest face:
    /// the depth is the centre's depth on that axis (the radius is not added).
    /// </summary>
    public static bool CircleBoxTest(Collider2d circle, Collider2d box, float dt, Result result) =>
        CircleBox(circle.BoundsRef.Centre, circle.Extents.X, box.CachedTransform, box.Offset, box.Extents, result);

    private static bool CircleBox(Vector2 circleCentre, float radius, in Transform2d boxTransform, Vector2 boxOffset, Vector2 boxExtents, Result result)
    {
        Vector2 c = boxTransform.InverseTransformPoint(circleCentre);
        Vector2 min = boxOffset - boxExtents, max = boxOffset + boxExtents;
        Vector2 k = Vector2.Clamp(c, min, max);
        if (Geometry2d.IsEqual(k, c))
        {
            if (!QuickBoundsTest(c, c, min, max, result)) return false;
            result._normal = boxTransform.TransformDirection(result._normal);
            result._position = boxTransform.TransformPoint(result._position);
            return true;
        }
        Vector2 towards = c - k;
        result.Set(boxTransform.TransformDirection(Geometry2d.Normalize(towards)), boxTransform.TransformPoint(k), radius - towards.Length());
        return result._penetration >= 0f;
    }

    /// <summary>
    /// Two unrotated boxes on their world bounds: four face candidates, of which a persisting contact
    /// keeps its face and otherwise the shallowest that does not point along the pair's movement wins.
    /// </summary>
    public static bool AxisAlignedBoxBoxTest(Collider2d collA, Collider2d collB, float dt, Result result)
    {
        Result[] candidates = FillBoxCandidates(collA.BoundsRef._min, collA.BoundsRef._max, collB.BoundsRef._min, collB.BoundsRef._max);
        int i = ChooseResult(collA, collB, dt, candidates, 4);
        // A persisting contact whose face matches no candidate (the boxes turned since) takes the
        // choice of a new pair; the result never keeps a value of an earlier pair.
        if (i < 0) i = ChooseByPenetration(collA.DeltaPos - collB.DeltaPos, candidates, 4);
        return CopyChosen(candidates, i, result);
    }

    private static Result[] FillBoxCandidates(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB)
    {
        Vector2 o = (Vector2.Max(minA, minB) + Vector2.Min(maxA, maxB)) * 0.5f;
        Result[] c = _GetResultsBuffer(4);
        c[0].Set(new Vector2(0f, 1f), new Vector2(o.X, maxB.Y), maxB.Y - minA.Y);
        c[1].Set(new Vector2(0f, -1f), new Vector2(o.X, minB.Y), maxA.Y - minB.Y);
        c[2].Set(new Vector2(-1f, 0f), new Vector2(minB.X, o.Y), maxA.X - minB.X);
        c[3].Set(new Vector2(1f, 0f), new Vector2(maxB.X, o.Y), maxB.X - minA.X);
        return c;
    }

    private static bool CopyChosen(Result[] candidates, int i, Result result)
    {
        // Every candidate points along the movement only when the movement is not a number: take the shallowest.
        if (i < 0) i = _sortMap[0];
        Result chosen = candidates[i];
        result.Set(chosen._normal, chosen._position, chosen._penetration);
        return result._penetration >= 0f;
    }

    /// <summary>
    /// The candidate to answer: with a contact between the pair, the first whose normal matches the
    /// contact's (dot 0.999 or more), else -1; without one, the shallowest whose normal does not point
    /// along the relative movement of the last step, else -1.
    /// </summary>
    public static int ChooseResult(Collider2d collA, Collider2d collB, float dt, Result[] results, int numResults)
    {
        Contact2d? contact = collA.FindContactWith(collB);
        if (contact != null) return MatchContactNormal(contact.GetNormal(collA), results, numResults);
        return ChooseByPenetration(collA.DeltaPos - collB.DeltaPos, results, numResults);
    }

    private static int MatchContactNormal(Vector2 contactNormal, Result[] results, int numResults)
    {
        for (int i = 0; i < numResults; i++)
            if (Vector2.Dot(results[i]._normal, contactNormal) >= _kSameNormalTolerance) return i;
        return -1;
    }

    private static int ChooseByPenetration(Vector2 movement, Result[] results, int numResults)
    {
        if (numResults > _kSortMapSize)
        {
            Log.Warning(LOG_TAG + "Only sorting first 16 results!");
            numResults = _kSortMapSize;
        }
        SortResultsByPenetration(results, numResults);
        for (int k = 0; k < numResults; k++)
        {
            int i = _sortMap[k];
            if (Vector2.Dot(movement, results[i]._normal) <= 0f) return i;
        }
        return -1;
    }

    /// <summary>Bubble-sorts the shared sort map ascending by penetration (ties keep their order); answers the number of swaps.</summary>
    public static int SortResultsByPenetration(Result[] results, int numResults)
    {
        numResults = Math.Clamp(numResults, 0, Math.Min(_kSortMapSize, results.Length));
        for (int i = 0; i < numResults; i++) _sortMap[i] = i;
        int swaps = 0;
        bool swapped = true;
        while (swapped)
        {
            swapped = false;
            for (int i = 0; i + 1 < numResults; i++)
            {
                if (results[_sortMap[i]]._penetration > results[_sortMap[i + 1]]._penetration)
                {
                    (_sortMap[i], _sortMap[i + 1]) = (_sortMap[i + 1], _sortMap[i]);
                    swaps++;
                    swapped = true;
                }
            }
        }
        return swaps;
    }

    /// <summary>The shared candidate array, replaced by a longer one of fresh results when it is shorter than asked.</summary>
    public static Result[] _GetResultsBuffer(int numResults)
    {
        if (_resultsBuffer.Length < numResults)
        {
            var buffer = new Result[numResults];
            for (int i = 0; i < numResults; i++) buffer[i] = new Result();
            _resultsBuffer = buffer;
        }
        return _resultsBuffer;
    }

    public static bool QuickBoundsTest(Collider2d collA, Collider2d collB, float dt, Result result) =>
        QuickBoundsTest(collA.BoundsRef._min, collA.BoundsRef._max, collB.BoundsRef._min, collB.BoundsRef._max, result);

    /// <summary>
    /// Pushes box A out of box B along the axis of least overlap (ties prefer right, then left, then
    /// down, then up); the position is the overlap's centre moved half the depth along the normal.
    /// </summary>
    public static bool QuickBoundsTest(Vector2 minA, Vector2 maxA, Vector2 minB, Vector2 maxB, Result result)
    {
        float up = maxB.Y - minA.Y, down = maxA.Y - minB.Y, right = maxB.X - minA.X, left = maxA.X - minB.X;
        Vector2 normal;
        float penetration;
        // 0 up, 1 down, 2 left, 3 right
        int chosen;
        if (up < down)
        {
            if (up < left) chosen = up < right ? 0 : 3;
            else chosen = right > left ? 2 : 3;
        }
        else
        {
            if (down < left) chosen = down < right ? 1 : 3;
            else chosen = right > left ? 2 : 3;
        }
        switch (chosen)
        {
            case 0: normal = new Vector2(0f, 1f); penetration = up; break;
            case 1: normal = new Vector2(0f, -1f); penetration = down; break;
            case 2: normal = new Vector2(-1f, 0f); penetration = left; break;
            default: normal = new Vector2(1f, 0f); penetration = right; break;
        }
        Vector2 o = (Vector2.Max(minA, minB) + Vector2.Min(maxA, maxB)) * 0.5f;
        result.Set(normal, o + (penetration * 0.5f) * normal, penetration);
        return penetration >= 0f;
    }

    public static bool IsBoundsIntersect(Collider2d collA, Collider2d collB, float dt) => collA.BoundsRef.Intersects(collB.BoundsRef);

    // ---- tests on the solver ----

    /// <summary>
    /// A box or circle against each triangle of a Triangles collider in turn, on the solver; stops at the
    /// first triangle within 1e-4 and answers the closest one found.
    /// </summary>
    public static bool PrimitiveTrianglesTest(Collider2d primCollider, Collider2d trianglesCollider, float dt, Result result)
    {
        List<Vector2> buffer = _vertexBuffer;
        if (primCollider.GetTransformedVertices(buffer, true, true) == null) return false;
        int np = buffer.Count;
        if (trianglesCollider.GetTransformedVertices(buffer, true, false) == null) return false;
        int nt = buffer.Count - np;
        List<int>? triangles = trianglesCollider._pTriangles;
        if (np == 0 || triangles == null) return false;
        float radii = primCollider.VertexShapeRadius + trianglesCollider.VertexShapeRadius;
        float minSeparation = float.MaxValue;
        Vector2 minPointA = Vector2.Zero, minPointB = Vector2.Zero;
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)nt || (uint)b >= (uint)nt || (uint)c >= (uint)nt) continue;
            _gjk.Reset();
            for (int i = 0; i < np; i++) _gjk.AddVertexA(buffer[i]);
            _gjk.AddVertexB(buffer[np + a]);
            _gjk.AddVertexB(buffer[np + b]);
            _gjk.AddVertexB(buffer[np + c]);
            _gjk.Solve();
            float separation = Vector2.Distance(_gjk.ResultPointA, _gjk.ResultPointB) - radii;
            if (separation < minSeparation)
            {
                minSeparation = separation;
                minPointA = _gjk.ResultPointA;
                minPointB = _gjk.ResultPointB;
            }
            if (!(separation > GJK_ZERO_TOLERANCE)) break;
        }
        if (minSeparation == float.MaxValue) return false;
        Vector2 normal = Geometry2d.Normalize(minPointA - minPointB);
        result.Set(normal, minPointB + trianglesCollider.VertexShapeRadius * normal, -minSeparation);
        return result._penetration >= -GJK_ZERO_TOLERANCE;
    }

    /// <summary>
    /// Any pair, as the convex hulls of their cores with their radii around them. When the cores overlap
    /// the normal is the zero vector and the depth is the sum of the radii (deeper overlap is not measured).
    /// </summary>
    public static bool GenericGjkTest(Collider2d collA, Collider2d collB, float dt, Result result)
    {
        List<Vector2> buffer = _vertexBuffer;
        if (collA.GetTransformedVertices(buffer, true, true) == null) return false;
        int na = buffer.Count;
        if (collB.GetTransformedVertices(buffer, true, false) == null) return false;
        if (na == 0 || buffer.Count == na) return false;
        _gjk.Reset();
        for (int i = 0; i < na; i++) _gjk.AddVertexA(buffer[i]);
        for (int i = na; i < buffer.Count; i++) _gjk.AddVertexB(buffer[i]);
        _gjk.Solve();
        Vector2 d = _gjk.ResultPointA - _gjk.ResultPointB;
        Vector2 normal = Geometry2d.Normalize(d);
        float radiusB = collB.VertexShapeRadius;
        result.Set(normal, _gjk.ResultPointB + radiusB * normal, collA.VertexShapeRadius + radiusB - d.Length());
        return result._penetration >= -GJK_ZERO_TOLERANCE;
    }

    // ---- point queries ----

    /// <summary>Whether the point lies in the collider's shape (its radius included, except for Triangles).</summary>
    public static bool ColliderContainsPoint(Collider2d collider, Vector2 p)
    {
        if (!Geometry2d.IsFinite(p)) return false;
        switch (collider.Shape)
        {
            case ColliderShape.Box:
            {
                Vector2 q = collider.Transform.InverseTransformPoint(p) - collider.Offset;
                return MathF.Abs(q.X) <= collider.Extents.X && MathF.Abs(q.Y) <= collider.Extents.Y;
            }
            case ColliderShape.Sphere:
            {
                float r = collider.Extents.X;
                return Vector2.DistanceSquared(p, collider.BoundsRef.Centre) <= r * r;
            }
            case ColliderShape.LineList:
            {
                List<Vector2>? v = collider.GetTransformedVertices(_vertexBuffer, false, true);
                if (v == null || v.Count < 2) return false;
                float r = collider.VertexShapeRadius;
                for (int i = 1; i < v.Count; i++)
                {
                    var box = new Bounds2d(Vector2.Min(v[i - 1], v[i]), Vector2.Max(v[i - 1], v[i]));
                    box.AddPadding(r);
                    if (!box.Contains(p)) continue;
                    Vector2 k = ClosestPointOnLine(v[i - 1], v[i], p);
                    if (Vector2.DistanceSquared(p, k) <= r * r) return true;
                }
                return false;
            }
            case ColliderShape.ConvexVertices:
            {
                List<Vector2>? v = collider.GetTransformedVertices(_vertexBuffer, false, true);
                if (v == null || v.Count == 0) return false;
                _gjk.Reset();
                _gjk.AddVertexA(p);
                for (int i = 0; i < v.Count; i++) _gjk.AddVertexB(v[i]);
                _gjk.Solve();
                float r = collider.VertexShapeRadius + GJK_ZERO_TOLERANCE;
                return Vector2.DistanceSquared(p, _gjk.ResultPointB) <= r * r;
            }
            case ColliderShape.Triangles:
            {
                List<Vector2>? v = collider.GetTransformedVertices(_vertexBuffer, false, true);
                List<int>? triangles = collider._pTriangles;
                if (v == null || triangles == null) return false;
                int n = v.Count;
                for (int t = 0; t + 2 < triangles.Count; t += 3)
                {
                    int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                    if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                    if (TriangleContainsPoint(v[a], v[b], v[c], p, false)) return true;
                }
                return false;
            }
            default:
                return false;
        }
    }

    /// <summary>The point of the segment s-e closest to p; a zero-length segment answers s.</summary>
    public static Vector2 ClosestPointOnLine(Vector2 lineStart, Vector2 lineEnd, Vector2 toPoint)
    {
        float ts = Vector2.Dot(toPoint - lineEnd, lineStart - lineEnd);
        float te = Vector2.Dot(toPoint - lineStart, lineEnd - lineStart);
        if (ts > 0f && te > 0f)
        {
            float w = ts / (ts + te);
            return w * lineStart + (1f - w) * lineEnd;
        }
        return te <= 0f ? lineStart : lineEnd;
    }

    /// <summary>
    /// Whether p lies in the triangle abc, whatever its winding. Strict leaves the edges outside; otherwise
    /// they are inside. A triangle whose corners lie on one line contains nothing when strict and every
    /// point otherwise.
    /// </summary>
    public static bool TriangleContainsPoint(Vector2 a, Vector2 b, Vector2 c, Vector2 p, bool isStrictInside)
    {
        TriangleTerms(a, b, c, p, out float ta, out float tb, out float tc);
        return isStrictInside ? ta > 0f && tb > 0f && tc > 0f : ta >= 0f && tb >= 0f && tc >= 0f;
    }

    /// <summary>
    /// For each corner, the cross product of the sub-triangle p makes with the opposite edge times the
    /// whole triangle's: positive when p lies on the corner's side of that edge. Worked as the cross
    /// products themselves, which keeps a point exactly on an edge at exactly 0.
    /// </summary>
    internal static void TriangleTerms(Vector2 a, Vector2 b, Vector2 c, Vector2 p, out float ta, out float tb, out float tc)
    {
        float whole = Geometry2d.Cross(a - b, a - c);
        ta = Geometry2d.Cross(p - b, p - c) * whole;
        tb = Geometry2d.Cross(a - p, a - c) * whole;
        tc = Geometry2d.Cross(a - b, a - p) * whole;
    }
}
