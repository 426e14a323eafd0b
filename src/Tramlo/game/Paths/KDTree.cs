using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tramlo.Game.Paths;

/// <summary>
/// A three-dimensional k-d tree over an array of points, built once, answering the index of the
/// point nearest to a position, optionally never a given index (to find a point's nearest other
/// point). Each node splits on x, y or z by depth (the root on x); points equal to the pivot on that
/// axis go left. Queries search from the best squared distance 1e9, so points further than about
/// 31622 units are not found (-1).
/// </summary>
/// <remarks>
/// Build, search and listing run on explicit stacks, so a degenerate tree (many equal points) cannot
/// overflow the call stack; building one takes time growing with the square of its depth. Beside
/// the node objects, the build lays the nodes out in one array in depth-first order, which the
/// search walks, and puts the points in a grid (<see cref="PointGrid"/>) that answers most searches
/// of the whole tree sooner, always as the walk would. A query allocates nothing, and the tree may be
/// queried from several threads at once. An empty array gives a tree that finds nothing.
/// </remarks>
public sealed class KDTree
{
    public const int numDims = 3;

    /// <summary>The best squared distance a search starts from.</summary>
    public const float SEARCH_START_DISTANCE = 1000000000f;

    // Stacks up to this many entries live on the call stack; deeper (degenerate) trees rent them.
    private const int _cStackallocLimit = 256;

    /// <summary>The left child (points at most the pivot on the axis) at 0, the right (greater) at 1; either may be null.</summary>
    public KDTree?[] lr = new KDTree?[2];

    /// <summary>The node's point.</summary>
    public Vector3 pivot;

    /// <summary>The index of the point in the array the tree was built from (-1 in an empty tree).</summary>
    public int pivotIndex = -1;

    /// <summary>The split axis: 0 x, 1 y, 2 z.</summary>
    public int axis;

    private Layout? _layout; // none in an empty tree
    private int _node = -1;

    /// <summary>Whether searches of the whole tree have a grid to ask first (points that crowd into few cells get none).</summary>
    internal bool HasGrid => _layout?.Grid != null;

    /// <summary>A node of the depth-first layout: the pivot, its split value, the children's places (-1 for none; right after left), the point's index and the axis.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct FlatNode
    {
        public Vector3 Pivot;
        public float Split;
        public int Left;
        public int Right;
        public int Index;
        public int Axis;
    }

    /// <summary>The nodes of one tree in depth-first order, the depth of its deepest node, and the grid that speeds up searches of the whole tree.</summary>
    private sealed class Layout
    {
        public readonly FlatNode[] Nodes;
        public int Height;
        public PointGrid? Grid;

        public Layout(int count) => Nodes = new FlatNode[count];
    }

    // ---- building ----

    /// <summary>Builds the tree over all the points (none: a tree whose searches answer -1).</summary>
    public static KDTree MakeFromPoints(Vector3[]? points)
    {
        if (points == null || points.Length == 0) return new KDTree();
        var root = MakeFromPointsInner(0, 0, points.Length - 1, points, Iota(points.Length));
        root._layout!.Grid = PointGrid.Build(points);
        return root;
    }

    /// <summary>
    /// Builds the subtree over positions <paramref name="start"/> to <paramref name="end"/> of the
    /// index array at <paramref name="depth"/>: the median-of-three pivot splits the positions, the
    /// positions before it make the left subtree and those after it the right.
    /// </summary>
    private static KDTree MakeFromPointsInner(int depth, int start, int end, Vector3[] points, int[] indices)
    {
        var layout = new Layout(end - start + 1);
        var made = new KDTree[layout.Nodes.Length];
        var work = new Stack<(int parent, int side, int depth, int start, int end)>();
        work.Push((-1, 0, depth, start, end));
        int count = 0;
        while (work.Count > 0)
        {
            var (parent, side, d, s0, s1) = work.Pop();
            int axis = d % numDims;
            int split = FindPivotIndex(points, indices, s0, s1, axis);
            int index = indices[split];
            int k = count++;
            var node = new KDTree { axis = axis, pivotIndex = index, pivot = points[index], _layout = layout, _node = k };
            made[k] = node;
            layout.Nodes[k] = new FlatNode { Pivot = node.pivot, Split = Component(node.pivot, axis), Left = -1, Right = -1, Index = index, Axis = axis };
            layout.Height = Math.Max(layout.Height, d - depth + 1);
            if (parent >= 0)
            {
                made[parent].lr[side] = node;
                if (side == 0) layout.Nodes[parent].Left = k;
                else layout.Nodes[parent].Right = k;
            }
            // The right part is pushed first so that the left one is laid out right after its parent.
            if (split + 1 <= s1) work.Push((k, 1, d + 1, split + 1, s1));
            if (split - 1 >= s0) work.Push((k, 0, d + 1, s0, split - 1));
        }
        return made[0];
    }

    /// <summary>
    /// Partitions positions <paramref name="start"/> to <paramref name="end"/> of the index array
    /// about a median-of-three pivot on the axis and answers where the pivot's index ends up: every
    /// position before it holds a point at most the pivot, every position after it a greater one.
    /// </summary>
    public static int FindPivotIndex(Vector3[] points, int[] indices, int start, int end, int axis)
    {
        int split = FindSplitPoint(points, indices, start, end, axis);
        float pivot = Component(points[indices[split]], axis);
        SwapElements(indices, start, split);
        int cur = start + 1, last = end;
        while (cur <= last)
        {
            if (Component(points[indices[cur]], axis) > pivot)
            {
                SwapElements(indices, cur, last);
                last--;
            }
            else
            {
                SwapElements(indices, cur - 1, cur);
                cur++;
            }
        }
        return cur - 1;
    }

    /// <summary>The position of the median of the values at start, middle and end.</summary>
    public static int FindSplitPoint(Vector3[] points, int[] indices, int start, int end, int axis)
    {
        int mid = start + (end - start) / 2;
        float a = Component(points[indices[start]], axis);
        float b = Component(points[indices[end]], axis);
        float c = Component(points[indices[mid]], axis);
        if (a <= b) return c < a ? start : c <= b ? mid : end;
        return c > a ? start : b <= c ? mid : end;
    }

    public static void SwapElements(int[] array, int a, int b) => (array[a], array[b]) = (array[b], array[a]);

    /// <summary>0, 1, ..., n - 1.</summary>
    public static int[] Iota(int n)
    {
        var result = new int[Math.Max(0, n)];
        for (int i = 0; i < result.Length; i++) result[i] = i;
        return result;
    }

    // ---- searching ----

    /// <summary>The index of the point nearest to <paramref name="pt"/>; -1 when none lies within the search's start distance.</summary>
    public int FindNearest(Vector3 pt) => FindNearest(pt, -1);

    /// <summary>As <see cref="FindNearest(Vector3)"/>, never answering <paramref name="ignoreIndex"/>.</summary>
    /// <remarks>
    /// A search of the whole tree first asks its grid, which finds the nearest distance in a few
    /// cells. When one point alone lies at that distance it is the point the tree's walk finds (the
    /// walk skips only subtrees that hold no nearer point, and both sum distances alike); when several
    /// share it, or the grid cannot tell, the walk decides, so that the one it finds first wins.
    /// </remarks>
    public int FindNearest(Vector3 pt, int ignoreIndex)
    {
        if (_layout == null || _node < 0) return -1;
        if (_node == 0 && _layout.Grid is { } grid && grid.FindNearest(pt, ignoreIndex, out int found)) return found;
        return FindNearestByWalk(pt, ignoreIndex);
    }

    /// <summary>The walk alone, without the grid (the reference the grid's answers are checked against).</summary>
    [SkipLocalsInit] // the stack is written before it is read
    internal int FindNearestByWalk(Vector3 pt, int ignoreIndex)
    {
        if (_layout == null || _node < 0) return -1;
        int capacity = _layout.Height + 1;
        if (capacity <= _cStackallocLimit) return Search(_layout.Nodes, _node, pt, ignoreIndex, stackalloc Pending[capacity]);
        var rented = ArrayPool<Pending>.Shared.Rent(capacity);
        try { return Search(_layout.Nodes, _node, pt, ignoreIndex, rented); }
        finally { ArrayPool<Pending>.Shared.Return(rented); }
    }

    /// <summary>
    /// The signed distance of <paramref name="pt"/> from the node's splitting plane: positive on the
    /// right child's side.
    /// </summary>
    public float DistFromSplitPlane(Vector3 pt) => Component(pt, axis) - Component(pivot, axis);

    /// <summary>A far child waiting to be searched, and the square of its plane's distance from the query.</summary>
    private struct Pending
    {
        public int Node;
        public float Limit;
    }

    /// <summary>
    /// The walk: a node's pivot is taken when strictly nearer than the best so far (the first found
    /// wins a tie); the child on the query's side of the plane is searched first, the other one
    /// afterwards, after the nearer subtree, only while the best squared distance still exceeds the
    /// square of the plane's distance. It goes straight down the near children and stacks each far
    /// child; what comes off the stack is the latest one, so the order is that of recursion.
    /// </summary>
    private static int Search(FlatNode[] tree, int root, Vector3 pt, int ignoreIndex, Span<Pending> stack)
    {
        float best = SEARCH_START_DISTANCE;
        int bestIndex = -1;
        int top = 0;
        int k = root;
        ref FlatNode first = ref MemoryMarshal.GetArrayDataReference(tree);
        while (true)
        {
            ref FlatNode node = ref Unsafe.Add(ref first, k);
            float dx = pt.X - node.Pivot.X, dy = pt.Y - node.Pivot.Y, dz = pt.Z - node.Pivot.Z;
            float distance = dx * dx + dy * dy + dz * dz;
            if (distance < best && node.Index != ignoreIndex)
            {
                best = distance;
                bestIndex = node.Index;
            }
            float d = Component(pt, node.Axis) - node.Split;
            int side = d > 0f ? 1 : 0; // the right child is the near one on the plane's positive side
            int near = Unsafe.Add(ref node.Left, side);
            int far = Unsafe.Add(ref node.Left, 1 - side);
            if (far >= 0)
            {
                ref Pending entry = ref stack[top++];
                entry.Node = far;
                entry.Limit = d * d;
            }
            if (near >= 0)
            {
                k = near;
                continue;
            }
            // The end of a walk: the latest far child that may still hold a nearer point.
            while (true)
            {
                if (top == 0) return bestIndex;
                ref Pending entry = ref stack[--top];
                if (!(best > entry.Limit)) continue;
                k = entry.Node;
                break;
            }
        }
    }

    // ---- listing ----

    /// <summary>
    /// The tree for debugging, one node a line: its point index right-aligned in a field of
    /// <paramref name="level"/> characters, then its left and its right subtree at level + 2.
    /// </summary>
    public string Dump(int level)
    {
        if (pivotIndex < 0) return "";
        var text = new StringBuilder();
        var pending = new Stack<(KDTree node, int level)>();
        pending.Push((this, level));
        while (pending.Count > 0)
        {
            var (node, at) = pending.Pop();
            text.Append(node.pivotIndex.ToString(CultureInfo.InvariantCulture).PadLeft(Math.Max(0, at))).Append('\n');
            if (node.lr[1] is { } right) pending.Push((right, at + 2));
            if (node.lr[0] is { } left) pending.Push((left, at + 2));
        }
        return text.ToString();
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
