namespace Tramlo.Core;

/// <summary>
/// A fixed set of reusable objects on two linked lists, free and active. Allocating moves the first
/// free node to the end of the active list and freeing moves it back to the end of the free list, so
/// after construction nothing is allocated and items are reused in the order they were freed. The pool
/// never grows by itself: when nothing is free, <see cref="Allocate"/> answers null.
/// </summary>
public class ObjectPool<T> where T : class
{
    public delegate T? DInternalAlloc();

    public delegate void DInternalFree(T? obj);

    private static readonly DInternalAlloc _defaultAlloc = () => null;
    private static readonly DInternalFree _defaultFree = _ => { };

    private readonly LinkedList<T?> _freeList = new();
    private readonly LinkedList<T?> _activeList = new();
    private DInternalAlloc _internalAlloc = _defaultAlloc;
    private DInternalFree _internalFree = _defaultFree;

    public ObjectPool(int size, DInternalAlloc? internalAllocFn = null, DInternalFree? internalFreeFn = null)
    {
        if (internalAllocFn != null) _internalAlloc = internalAllocFn;
        if (internalFreeFn != null) _internalFree = internalFreeFn;
        EnsureInternalAllocFree();
        SetSize(size);
    }

    public int _numFree => _freeList.Count;
    public int _numActive => _activeList.Count;
    public int _size => _freeList.Count + _activeList.Count;

    public int Size
    {
        get => _size;
        set => SetSize(value);
    }

    /// <summary>The allocated items, oldest first, for callers that walk the nodes themselves.</summary>
    public LinkedList<T?> ActiveList => _activeList;

    /// <summary>The allocated items, oldest first. The walk steps to the next node before handing out an
    /// item, so freeing the current item does not disturb it.</summary>
    public IEnumerable<T?> ActiveObjects
    {
        get
        {
            LinkedListNode<T?>? node = _activeList.First;
            while (node != null)
            {
                LinkedListNode<T?>? next = node.Next;
                yield return node.Value;
                node = next;
            }
        }
    }

    /// <summary>The item that has been free longest, now active; null when nothing is free.</summary>
    public T? Allocate()
    {
        LinkedListNode<T?>? node = _freeList.First;
        if (node == null) return null;
        _freeList.Remove(node);
        _activeList.AddLast(node);
        return node.Value;
    }

    /// <summary>Gives an active item back; null, a free item and an item of another pool are ignored.</summary>
    public void Free(T? obj)
    {
        if (obj == null) return;
        LinkedListNode<T?>? node = GetActiveListNode(obj);
        if (node != null) FreeNode(node);
    }

    public void FreeOldest(int count)
    {
        while (count > 0 && _activeList.First != null)
        {
            FreeNode(_activeList.First);
            count--;
        }
    }

    /// <summary>Frees every active item that <paramref name="wantFreePred"/> accepts, in one walk.</summary>
    public void FreeSome(Predicate<T?>? wantFreePred)
    {
        if (wantFreePred == null) return;
        LinkedListNode<T?>? node = _activeList.First;
        while (node != null)
        {
            LinkedListNode<T?>? next = node.Next;
            if (wantFreePred(node.Value)) FreeNode(node);
            node = next;
        }
    }

    public void FreeAll()
    {
        while (_activeList.First != null) FreeNode(_activeList.First);
    }

    /// <summary>The active node holding <paramref name="obj"/>, searched from the oldest; null when it is not active.</summary>
    public virtual LinkedListNode<T?>? GetActiveListNode(T obj)
    {
        var comparer = EqualityComparer<T?>.Default;
        for (LinkedListNode<T?>? node = _activeList.First; node != null; node = node.Next)
        {
            if (comparer.Equals(node.Value, obj)) return node;
        }
        return null;
    }

    public void FreeNode(LinkedListNode<T?> objNode)
    {
        _activeList.Remove(objNode);
        _freeList.AddLast(objNode);
    }

    /// <summary>Makes items onto the end of the free list, or disposes of the most recently freed ones and,
    /// when the free list runs out, of the most recently allocated (which callers may still hold).</summary>
    public void SetSize(int newSize)
    {
        int size = _size;
        if (newSize > size) InternalAllocateObjects(newSize - size);
        else if (newSize < size) InternalFreeObjects(size - newSize);
    }

    public void InternalAllocateObjects(int numObjects)
    {
        for (int i = 0; i < numObjects; i++) OnNodeCreated(_freeList.AddLast(_internalAlloc()));
    }

    public void InternalFreeObjects(int numObjects)
    {
        int left = InternalFreeObjects(_freeList, numObjects);
        if (left > 0) InternalFreeObjects(_activeList, left);
    }

    /// <summary>Disposes of up to <paramref name="numObjects"/> items from the end of <paramref name="list"/>;
    /// answers how many are left to dispose of.</summary>
    public int InternalFreeObjects(LinkedList<T?> list, int numObjects)
    {
        while (numObjects > 0 && list.Last != null)
        {
            LinkedListNode<T?> last = list.Last;
            _internalFree(last.Value);
            list.RemoveLast();
            OnNodeRemoved(last);
            numObjects--;
        }
        return numObjects;
    }

    public void EnsureInternalAllocFree()
    {
        _internalAlloc ??= _defaultAlloc;
        _internalFree ??= _defaultFree;
    }

    /// <summary>Called once for each node when its item joins the pool.</summary>
    protected virtual void OnNodeCreated(LinkedListNode<T?> node) { }

    /// <summary>Called once for each node when its item leaves the pool.</summary>
    protected virtual void OnNodeRemoved(LinkedListNode<T?> node) { }
}
