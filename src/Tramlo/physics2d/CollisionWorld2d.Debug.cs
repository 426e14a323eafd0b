using System.Numerics;
using Tramlo.DevTools;
using Tramlo.Platform;

namespace KovrinPhysics;

public sealed partial class CollisionWorld2d
{
    /// <summary>A new, empty focus path, with room for the tree's depth.</summary>
    public void DebugResetStaticCollisionTreeFocus() =>
        _debugStaticCollisionTreeFocusNodes = new Stack<CollisionTreeNode2d>(Math.Max(1, _maxStaticCollisionTreeDepth + 2));

    public void DebugInitStaticCollisionTreeFocus()
    {
        DebugResetStaticCollisionTreeFocus();
        _debugStaticCollisionTreeFocusNodes!.Push(_staticCollisionTree);
    }

    /// <summary>The node at the end of the focus path, or none.</summary>
    public CollisionTreeNode2d? _debugStaticCollisionTreeFocus =>
        _debugStaticCollisionTreeFocusNodes is { Count: > 0 } stack ? stack.Peek() : null;

    /// <summary>Moves the focus to the in-front (or behind) child, when there is one.</summary>
    public void DebugStaticCollisionTreeFocusDown(bool isInfront)
    {
        CollisionTreeNode2d? focus = _debugStaticCollisionTreeFocus;
        CollisionTreeNode2d? child = isInfront ? focus?.Infront : focus?.Behind;
        if (child != null) _debugStaticCollisionTreeFocusNodes!.Push(child);
    }

    /// <summary>Moves the focus up one node; the root stays.</summary>
    public void DebugStaticCollisionTreeFocusUp()
    {
        if (_debugStaticCollisionTreeFocusNodes is { Count: > 1 } stack) stack.Pop();
    }

    public void DebugRenderStaticCollision(Func<Vector3, Vector3> transformPointFn, bool isRenderColliders, bool isRenderShapes, bool isRenderPartitions)
    {
        if (isRenderPartitions) _staticCollisionTree.DebugRenderPartitions(transformPointFn, isRenderColliders, _debugStaticCollisionTreeFocus);
        else if (isRenderColliders) _staticCollisionTree.DebugRenderColliders(transformPointFn, isRenderShapes);
    }

    /// <summary>The shapes (or else the bounds) of the static colliders in cyan, the large dynamic ones in green, the small dynamic ones in yellow.</summary>
    public void DebugRenderColliders(Func<Vector3, Vector3> transformPointFn, bool isRenderShapes)
    {
        RenderSet(_staticColliders, transformPointFn, isRenderShapes, Color.Cyan);
        RenderSet(_largeDynamicColliders, transformPointFn, isRenderShapes, Color.Green);
        RenderSet(_smallDynamicColliders, transformPointFn, isRenderShapes, Color.Yellow);
    }

    private static void RenderSet(List<Collider2d> set, Func<Vector3, Vector3> transformPointFn, bool isRenderShapes, Color colour)
    {
        foreach (Collider2d c in set)
        {
            if (isRenderShapes) c.DebugRenderShape(transformPointFn, colour);
            else c.DebugRenderBounds(transformPointFn, colour);
        }
    }

    public void DebugRenderContacts(Func<Vector3, Vector3> transformPointFn, float normalLength)
    {
        if (!DebugRenderSettings.IsTypeEnabled(DebugRenderSettings.RENDER_TYPE.CONTACTS)) return;
        _contactManager.DebugRenderContacts(transformPointFn, normalLength);
    }
}
