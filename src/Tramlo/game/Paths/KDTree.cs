using System.Buffers;
using System.Globalization;
using System.Numerics;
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
/// Build, search and listing run on explicit stacks, so a degenerate tree (many equal or sorted
/// points) cannot overflow the call stack. Beside the node objects, the build lays the nodes out in
/// one array in depth-first order, which the search walks; it allocates nothing per query and the
/// tree may be queried from several threads at once. An empty array gives a tree that finds nothing.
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

    /// <summary>A node of the depth-first layout: the pivot, its split value and the children's places (-1 for none).</summary>
    private struct FlatNode
    {
        public Vector3 Pivot;
        public float Split;
        public int Left;
        public int Right;
        public int Index;
        public int Axis;
    }

    /// <summary>The nodes of one tree in depth-first order, and the depth of its deepest node.</summary>
    private sealed class Layout
    {
        public readonly FlatNode[] Nodes;
        public int Height;

        public Layout(int count) => Nodes = new FlatNode[count];
    }

    // ---- building ----

    /// <summary>Builds the tree over all the points (none: a tree whose searches answer -1).</summary>
    public static KDTree MakeFromPoints(Vector3[]? points)
    {
        if (points == null || points.Length == 0) return new KDTree();
        return MakeFromPointsInner(0, 0, points.Length - 1, points, Iota(points.Length));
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
    public int FindNearest(Vector3 pt, int ignoreIndex)
    {
        if (_layout == null || _node < 0) return -1;
        int capacity = _layout.Height + 2;
        if (capacity <= _cStackallocLimit)
        {
            Span<int> nodes = stackalloc int[capacity];
            Span<float> limits = stackalloc float[capacity];
            return Search(_layout.Nodes, _node, pt, ignoreIndex, nodes, limits);
        }
        var rentedNodes = ArrayPool<int>.Shared.Rent(capacity);
        var rentedLimits = ArrayPool<float>.Shared.Rent(capacity);
        try { return Search(_layout.Nodes, _node, pt, ignoreIndex, rentedNodes, rentedLimits); }
        finally
        {
            ArrayPool<int>.Shared.Return(rentedNodes);
            ArrayPool<float>.Shared.Return(rentedLimits);
        }
    }

    /// <summary>
    /// The signed distance of <paramref name="pt"/> from the node's splitting plane: positive on the
    /// right child's side.
    /// </summary>
    public float DistFromSplitPlane(Vector3 pt) => Component(pt, axis) - Component(pivot, axis);

    /// <summary>
    /// The depth-first search: a node's pivot is taken when strictly nearer than the best so far
    /// (the first found wins a tie); the child on the query's side of the plane is searched first,
    /// the other one afterwards only while the best squared distance still exceeds the plane's.
    /// Each stacked entry carries that test, made when it comes off the stack, after the nearer subtree.
    /// </summary>
    private static int Search(FlatNode[] tree, int root, Vector3 pt, int ignoreIndex, Span<int> nodes, Span<float> limits)
    {
        float best = SEARCH_START_DISTANCE;
        int bestIndex = -1;
        nodes[0] = root;
        limits[0] = float.NegativeInfinity;
        int top = 1;
        while (top > 0)
        {
            top--;
            if (!(best > limits[top])) continue;
            ref readonly var node = ref tree[nodes[top]];
            float dx = pt.X - node.Pivot.X, dy = pt.Y - node.Pivot.Y, dz = pt.Z - node.Pivot.Z;
            float distance = dx * dx + dy * dy + dz * dz;
            if (distance < best && node.Index != ignoreIndex)
            {
                best = distance;
                bestIndex = node.Index;
            }
            float d = (node.Axis == 0 ? pt.X : node.Axis == 1 ? pt.Y : pt.Z) - node.Split;
            int near = d > 0f ? node.Right : node.Left;
            int far = d > 0f ? node.Left : node.Right;
            if (far >= 0)
            {
                nodes[top] = far;
                limits[top] = d * d;
                top++;
            }
            if (near >= 0)
            {
                nodes[top] = near;
                limits[top] = float.NegativeInfinity;
                top++;
            }
        }
        return bestIndex;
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
