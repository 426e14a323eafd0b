/*
 * Runs the narrowphase on copies of collider state held in a small static array of slots.
 * IsCollidersIntersectV2 is the whole path: it empties the slots, snapshots both colliders,
 * rejects on bounds, lets PickTest choose a test and runs that test by slot number. The box and
 * circle tests work from the copied values and share their arithmetic with the collider versions,
 * while the triangle and generic tests go back to the collider the slot refers to. Slot numbers
 * are handed out in order and stay meaningful only until the next ResetCaches. The slots and the
 * candidate array are shared, so one test must finish before another starts.
 */
using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace KovrinPhysics;

public static partial class Collision2d
{
    /// <summary>A snapshot of one collider (or of a bare box) for the cached variant of the tests.</summary>
    public struct CachedData
    {
        /// <summary>
        /// Null for a bare box. Contact lookup and the vertex-based tests need the collider itself.
        /// </summary>
        public Collider2d? _collider;
        public Vector2 _boundsMin;
        public Vector2 _boundsMax;
        public Vector2 _boundsCentre;
        public Vector2 _boundsExtents;
        public Vector2 _localOffset;
        /// <summary>
        /// Half sizes in the collider's own space; for a circle, X is the radius.
        /// </summary>
        public Vector2 _localExtents;
        public Transform2d _transform;
        public Vector2 _velocity;
        public Vector2 _deltaPos;
    }

    [OutlivesReset("snapshot slots; every cached test resets them before it fills them")]
    private static readonly CachedData[] _cachedData = new CachedData[_kMaxCaches];

    /// <summary>
    /// Both the next free slot and the limit ValidSlots checks against.
    /// </summary>
    private static int _numCachesInUse;

    static Collision2d() => ProcessState.RegisterReset(ResetCaches);

    public static int _pNumCachesInUse => _numCachesInUse;

    /// <summary>
    /// Hands out a reference into the live array, so a later reset or refill shows through it. The
    /// number in use is not checked here.
    /// </summary>
    public static ref readonly CachedData GetCachedData(int slot) => ref _cachedData[slot];

    /// <summary>
    /// Clearing the array as well as the count drops the collider references, so idle slots keep no
    /// collider alive.
    /// </summary>
    public static void ResetCaches()
    {
        Array.Clear(_cachedData);
        _numCachesInUse = 0;
    }

    /// <summary>Snapshots the collider into the next slot; -1 when all four are in use.</summary>
    public static int CacheCollider(Collider2d collider)
    {
        if (_numCachesInUse >= _kMaxCaches)
        {
            Log.Info(LOG_TAG + "Failed to cache collider, all 4 cache slots in use");
            return -1;
        }
        int slot = _numCachesInUse++;
        // Filled in place; each field is assigned, so nothing of the slot's last occupant remains.
        ref CachedData data = ref _cachedData[slot];
        ref readonly Bounds2d bounds = ref collider.BoundsRef;
        data._collider = collider;
        data._boundsMin = bounds._min;
        data._boundsMax = bounds._max;
        data._boundsCentre = bounds.Centre;
        data._boundsExtents = bounds.Extents;
        data._localOffset = collider.Offset;
        data._localExtents = collider.Extents;
        data._transform = collider.CachedTransform;
        data._velocity = collider.CachedVelocity;
        data._deltaPos = collider.DeltaPos;
        return slot;
    }

    /// <summary>Fills the next slot with a bare box (no collider, identity transform, no movement); -1 when all four are in use.</summary>
    public static int CacheBounds(Vector2 min, Vector2 max)
    {
        if (_numCachesInUse >= _kMaxCaches)
        {
            Log.Info(LOG_TAG + "Failed to cache bounds, all 4 cache slots in use");
            return -1;
        }
        int slot = _numCachesInUse++;
        var bounds = new Bounds2d(min, max);
        // Fields left out stay zero or null. Tests on the bounds corners can use such a slot, but
        // the triangle and generic tests answer false because it has no collider.
        _cachedData[slot] = new CachedData
        {
            _boundsMin = min,
            _boundsMax = max,
            _boundsCentre = bounds.Centre,
            _boundsExtents = bounds.Extents,
            _transform = Transform2d.Identity,
        };
        return slot;
    }

    /// <summary>The dispatch of <see cref="IsCollidersIntersect"/> on snapshots of the two colliders.</summary>
    public static bool IsCollidersIntersectV2(Collider2d collA, Collider2d collB, bool isCheckBounds, float dt, Result result)
    {
        // Discards slots the caller filled earlier. The pair then gets slots 0 and 1, so neither
        // call below can return -1.
        ResetCaches();
        int sa = CacheCollider(collA), sb = CacheCollider(collB);
        ref readonly CachedData a = ref _cachedData[sa];
        ref readonly CachedData b = ref _cachedData[sb];
        // A false from here or from the bounds check leaves the result as it was passed in.
        if (!IsFinite(a) || !IsFinite(b)) return false;
        if (isCheckBounds && !IsBoundsIntersect(sa, sb)) return false;
        CollisionProfiler.Increment(COUNTER_PASSED_BOUNDS);
        bool swapped;
        bool hit = PickTest(collA.Shape, collB.Shape, a._transform.Rotation == 0f && b._transform.Rotation == 0f, out swapped) switch
        {
            ENarrowTest.CIRCLE_BOX => swapped ? CircleBoxTest(sb, sa, dt, result) : CircleBoxTest(sa, sb, dt, result),
            ENarrowTest.AXIS_ALIGNED_BOX => AxisAlignedBoxBoxTest(sa, sb, dt, result),
            ENarrowTest.CIRCLE_CIRCLE => CircleCircleTest(sa, sb, dt, result),
            ENarrowTest.PRIMITIVE_TRIANGLES => swapped ? PrimitiveTrianglesTest(sb, sa, dt, result) : PrimitiveTrianglesTest(sa, sb, dt, result),
            _ => GenericGjkTest(sa, sb, dt, result),
        };
        // With box A in slot 0 and circle B in slot 1, the test ran as (1, 0) and its normal
        // points from box to circle; flipping makes it point from B to A.
        if (swapped) result.Flip();
        return hit;
    }

    private static bool IsFinite(in CachedData data) => Geometry2d.IsFinite(data._boundsMin) && Geometry2d.IsFinite(data._boundsMax);

    /// <summary>
    /// The unsigned cast turns -1 into 4294967295, so one comparison refuses both a failed caching
    /// call and a slot not in use.
    /// </summary>
    private static bool ValidSlots(int slotA, int slotB) => (uint)slotA < (uint)_numCachesInUse && (uint)slotB < (uint)_numCachesInUse;

    public static bool IsBoundsIntersect(int slotA, int slotB)
    {
        if (!ValidSlots(slotA, slotB)) return false;
        ref readonly CachedData a = ref _cachedData[slotA];
        ref readonly CachedData b = ref _cachedData[slotB];
        return new Bounds2d(a._boundsMin, a._boundsMax).Intersects(new Bounds2d(b._boundsMin, b._boundsMax));
    }

    public static bool QuickBoundsTest(int slotA, int slotB, float dt, Result result)
    {
        if (!ValidSlots(slotA, slotB)) return false;
        ref readonly CachedData a = ref _cachedData[slotA];
        ref readonly CachedData b = ref _cachedData[slotB];
        return QuickBoundsTest(a._boundsMin, a._boundsMax, b._boundsMin, b._boundsMax, result);
    }

    public static bool CircleCircleTest(int slotA, int slotB, float dt, Result result)
    {
        if (!ValidSlots(slotA, slotB)) return false;
        ref readonly CachedData a = ref _cachedData[slotA];
        ref readonly CachedData b = ref _cachedData[slotB];
        return CircleCircle(a._boundsCentre, a._localExtents.X, b._boundsCentre, b._localExtents.X, result);
    }

    public static bool CircleBoxTest(int circleSlot, int boxSlot, float dt, Result result)
    {
        if (!ValidSlots(circleSlot, boxSlot)) return false;
        ref readonly CachedData circle = ref _cachedData[circleSlot];
        ref readonly CachedData box = ref _cachedData[boxSlot];
        // The circle is given by its world centre, the box by transform, offset and half sizes,
        // because the work happens in the box's local space.
        return CircleBox(circle._boundsCentre, circle._localExtents.X, box._transform, box._localOffset, box._localExtents, result);
    }

    public static bool AxisAlignedBoxBoxTest(int slotA, int slotB, float dt, Result result)
    {
        if (!ValidSlots(slotA, slotB)) return false;
        ref readonly CachedData a = ref _cachedData[slotA];
        ref readonly CachedData b = ref _cachedData[slotB];
        Result[] candidates = FillBoxCandidates(a._boundsMin, a._boundsMax, b._boundsMin, b._boundsMax);
        // A spanning 0 to 2 on both axes and B spanning 1.5 to 3.5 by 0 to 2 give depths up 2,
        // down 2, left 0.5, right 3.5. Without a contact, relative movement (1, 0) picks left;
        // movement (-1, 0) rules left out and picks up.
        int i = ChooseResult(slotA, slotB, dt, candidates, 4);
        // Reached when a contact's normal matches no candidate. This call also sorts the map
        // again, which CopyChosen relies on if the answer is still -1.
        if (i < 0) i = ChooseByPenetration(a._deltaPos - b._deltaPos, candidates, 4);
        return CopyChosen(candidates, i, result);
    }

    /// <summary><see cref="ChooseResult(Collider2d, Collider2d, float, Result[], int)"/> on snapshots: the movement from their cached values.</summary>
    public static int ChooseResult(int slotA, int slotB, float dt, Result[] results, int numResults)
    {
        if (!ValidSlots(slotA, slotB)) return -1;
        ref readonly CachedData a = ref _cachedData[slotA];
        ref readonly CachedData b = ref _cachedData[slotB];
        Contact2d? contact = a._collider?.FindContactWith(b._collider);
        // The normal is taken as seen from A, like the candidates. A failed match returns -1
        // without trying the movement, leaving that to the caller.
        if (contact != null) return MatchContactNormal(contact.GetNormal(a._collider), results, numResults);
        return ChooseByPenetration(a._deltaPos - b._deltaPos, results, numResults);
    }

    /// <summary>
    /// Vertices are not part of the snapshot, so this reads the collider's present state, not the
    /// copied values.
    /// </summary>
    public static bool PrimitiveTrianglesTest(int primSlot, int trianglesSlot, float dt, Result result) =>
        ValidSlots(primSlot, trianglesSlot) && _cachedData[primSlot]._collider is { } prim && _cachedData[trianglesSlot]._collider is { } tris
        && PrimitiveTrianglesTest(prim, tris, dt, result);

    public static bool GenericGjkTest(int slotA, int slotB, float dt, Result result) =>
        ValidSlots(slotA, slotB) && _cachedData[slotA]._collider is { } a && _cachedData[slotB]._collider is { } b
        && GenericGjkTest(a, b, dt, result);
}
