/*
 * Draws the partition tree as debug lines and writes it to the log, reading the node's fields
 * without changing them. Each of the three jobs has an entry method that starts a recursive one at
 * this node, and the recursion goes in front before behind. The collider drawing and the dump
 * visit every node, while the partition drawing takes collider boxes from leaves alone. Every line
 * of the partition drawing ends in one helper that lifts 2D points to 3D and passes them through
 * the caller's transform.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace KovrinPhysics;

public sealed partial class CollisionTreeNode2d
{
    private const float _cUnfocusedAlpha = 0.2f;

    /// <summary>Every node's colliders (inner nodes too): shapes or else bounds, cyan for static owners and green otherwise.</summary>
    public void DebugRenderColliders(Func<Vector3, Vector3> transformPointFn, bool isRenderShapes) =>
        RecursiveDebugRenderColliders(transformPointFn, isRenderShapes);

    /// <summary>
    /// An inner node's list repeats what its descendants hold, so one collider is drawn again at
    /// each level it appears on, and in both subtrees when it straddles a split.
    /// </summary>
    public void RecursiveDebugRenderColliders(Func<Vector3, Vector3> transformPointFn, bool isRenderShapes)
    {
        if (_colliders != null)
        {
            foreach (Collider2d c in _colliders)
            {
                // The list can be assigned from outside through Colliders, so a null entry is
                // skipped here rather than dereferenced.
                if (c == null) continue;
                Color colour = c.IsStatic ? Color.Cyan : Color.Green;
                if (isRenderShapes) c.DebugRenderShape(transformPointFn, colour);
                else c.DebugRenderBounds(transformPointFn, colour);
            }
        }
        // Each child is tested separately because a node read from JSON may have just one, which
        // _isPartitioned does not count as a split.
        _infront?.RecursiveDebugRenderColliders(transformPointFn, isRenderShapes);
        _behind?.RecursiveDebugRenderColliders(transformPointFn, isRenderShapes);
    }

    /// <summary>The root region in red, the split lines in blue and, when asked, each leaf's collider bounds in magenta; with a focus node, every other node's lines are faint.</summary>
    public void DebugRenderPartitions(Func<Vector3, Vector3> transformPointFn, bool isRenderColliders, CollisionTreeNode2d? focusNode)
    {
        // This is the sole check of the setting; calling the recursive method directly draws
        // regardless of it.
        if (!DebugRenderSettings.IsTypeEnabled(DebugRenderSettings.RENDER_TYPE.COLLISION_TREE_NODES)) return;
        RenderBounds(transformPointFn, _bounds, Color.Red);
        RecursiveDebugRenderPartitions(transformPointFn, _bounds._min.X, _bounds._max.X, _bounds._min.Y, _bounds._max.Y, isRenderColliders, focusNode);
    }

    /// <summary>
    /// The four limits are the region left by the splits above, not the node's own _bounds. With x
    /// from 0 to 10 and a split at x = 4, the in-front child gets 4 to 10 and the behind child 0 to
    /// 4.
    /// </summary>
    public void RecursiveDebugRenderPartitions(Func<Vector3, Vector3> transformPointFn, float minX, float maxX, float minY, float maxY,
        bool isRenderColliders, CollisionTreeNode2d? focusNode)
    {
        // Focus is compared per node and is not inherited, so a focused inner node shows its own
        // split line at full alpha while its descendants stay faint.
        float alpha = focusNode == null || ReferenceEquals(focusNode, this) ? 1f : _cUnfocusedAlpha;
        if (_isPartitioned)
        {
            Color blue = Color.Blue.WithAlpha(alpha);
            // A vertical split divides y, so its line runs horizontally across the region.
            if (_isVerticalSplit)
            {
                Line(transformPointFn, new Vector2(minX, _position), new Vector2(maxX, _position), blue);
                _infront!.RecursiveDebugRenderPartitions(transformPointFn, minX, maxX, _position, maxY, isRenderColliders, focusNode);
                _behind!.RecursiveDebugRenderPartitions(transformPointFn, minX, maxX, minY, _position, isRenderColliders, focusNode);
            }
            else
            {
                Line(transformPointFn, new Vector2(_position, minY), new Vector2(_position, maxY), blue);
                _infront!.RecursiveDebugRenderPartitions(transformPointFn, _position, maxX, minY, maxY, isRenderColliders, focusNode);
                _behind!.RecursiveDebugRenderPartitions(transformPointFn, minX, _position, minY, maxY, isRenderColliders, focusNode);
            }
            return;
        }
        // A node with a single child also arrives here and is treated as a leaf, so that child is
        // not drawn.
        if (!isRenderColliders || _colliders == null) return;
        Color magenta = Color.Magenta.WithAlpha(alpha);
        foreach (Collider2d c in _colliders)
            if (c != null) RenderBounds(transformPointFn, c.BoundsRef, magenta);
    }

    /// <summary>The box's four edges, closed, from (min.x, min.y) through (min.x, max.y), (max.x, max.y) and (max.x, min.y).</summary>
    public void RenderBounds(Func<Vector3, Vector3> transformPointFn, in Bounds2d bounds) => RenderBounds(transformPointFn, bounds, Color.Magenta);

    public void RenderBounds(Func<Vector3, Vector3> transformPointFn, in Bounds2d bounds, Color colour)
    {
        var a = new Vector2(bounds._min.X, bounds._min.Y);
        var b = new Vector2(bounds._min.X, bounds._max.Y);
        var c = new Vector2(bounds._max.X, bounds._max.Y);
        var d = new Vector2(bounds._max.X, bounds._min.Y);
        Line(transformPointFn, a, b, colour);
        Line(transformPointFn, b, c, colour);
        Line(transformPointFn, c, d, colour);
        Line(transformPointFn, d, a, colour);
    }

    private static void Line(Func<Vector3, Vector3> transformPointFn, Vector2 a, Vector2 b, Color colour) =>
        DebugDraw.DrawLine(transformPointFn(Geometry2d.ToVector3(a)), transformPointFn(Geometry2d.ToVector3(b)), colour);

    public void DebugDump() => DebugDumpRecursive(0);

    /// <summary>One log line per node: its collider count, its split or its leaf's owners, then the in-front and behind subtrees one level deeper.</summary>
    public void DebugDumpRecursive(int depth)
    {
        var line = new StringBuilder(LOG_TAG).Append('\t');
        for (int i = 0; i < depth; i++) line.Append('\t');
        // Straddling colliders count in both children: 5 colliders with 2 on each side and 1
        // across the split give 3 and 3.
        line.Append(NumColliders.ToString(CultureInfo.InvariantCulture));
        if (_isPartitioned)
        {
            line.Append(_isVerticalSplit ? ", P:y=" : ", P:x=").Append(_position.ToString("F2", CultureInfo.InvariantCulture));
        }
        else if (_colliders != null)
        {
            foreach (Collider2d c in _colliders)
            {
                line.Append(", ");
                // The hash, as eight hex digits, helps tell apart owners that print the same text.
                if (c == null) line.Append("(null)");
                else line.Append(c.Owner).Append(" (").Append(c.Owner.GetHashCode().ToString("X8", CultureInfo.InvariantCulture)).Append(')');
            }
        }
        // Logging before descending puts each parent above its children, which the tabs then
        // indent.
        Log.Info(line.ToString());
        _infront?.DebugDumpRecursive(depth + 1);
        _behind?.DebugDumpRecursive(depth + 1);
    }
}
