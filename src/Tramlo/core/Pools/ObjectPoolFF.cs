namespace Tramlo.Core;

/// <summary>An item of an <see cref="ObjectPoolFF{T}"/>: it carries the pool node that holds it, which the
/// pool sets when the item joins it and clears when the item leaves.</summary>
public interface IObjectPoolFFItem<T> where T : class, IObjectPoolFFItem<T>
{
    LinkedListNode<T?>? _pObjectPoolListNode { get; set; }
}

/// <summary>"Fast free" pool: items know their node, so freeing needs no search.</summary>
public class ObjectPoolFF<T> : ObjectPool<T> where T : class, IObjectPoolFFItem<T>
{
    public ObjectPoolFF(int size, DInternalAlloc? internalAllocFn = null, DInternalFree? internalFreeFn = null)
        : base(size, internalAllocFn, internalFreeFn) { }

    /// <summary>The item's own node; an item that is not active is a misuse.</summary>
    public override LinkedListNode<T?>? GetActiveListNode(T obj)
    {
        LinkedListNode<T?>? node = obj._pObjectPoolListNode;
        if (node == null || node.List != ActiveList)
            throw new InvalidOperationException("Freeing an item that is not active in this pool.");
        return node;
    }

    protected override void OnNodeCreated(LinkedListNode<T?> node)
    {
        if (node.Value != null) node.Value._pObjectPoolListNode = node;
    }

    protected override void OnNodeRemoved(LinkedListNode<T?> node)
    {
        if (node.Value != null && node.Value._pObjectPoolListNode == node) node.Value._pObjectPoolListNode = null;
    }
}
