using System.Collections.ObjectModel;

namespace Tramlo.Core;

/// <summary>
/// An ordered collection keyed by each item's own run-time type, so it holds at most one item of
/// each exact type; a second item of a type already held is refused with the duplicate-key error.
/// </summary>
public class DTKeyedByTypeCollection<T> : KeyedCollection<Type, T>
{
    public DTKeyedByTypeCollection() { }

    public DTKeyedByTypeCollection(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    protected override Type GetKeyForItem(T item) => item!.GetType();

    protected override void InsertItem(int index, T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.InsertItem(index, item);
    }

    protected override void SetItem(int index, T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.SetItem(index, item);
    }

    /// <summary>The first item that is a U (a U or derived from it), or none.</summary>
    public U? Find<U>()
    {
        var at = GetIndexForKey<U>();
        return at < 0 ? default : (U)(object)this[at]!;
    }

    /// <summary>A new collection of every item that is a U, in order.</summary>
    public DTKeyedByTypeCollection<U> FindAll<U>()
    {
        var found = new DTKeyedByTypeCollection<U>();
        foreach (var item in this)
            if (item is U u) found.Add(u);
        return found;
    }

    /// <summary>Removes the first item that is a U and returns it; none when there is none.</summary>
    public U? Remove<U>()
    {
        var at = GetIndexForKey<U>();
        if (at < 0) return default;
        var item = (U)(object)this[at]!;
        RemoveAt(at);
        return item;
    }

    /// <summary>Removes every item that is a U and returns them, in order.</summary>
    public DTKeyedByTypeCollection<U> RemoveAll<U>()
    {
        var removed = FindAll<U>();
        for (var i = Count - 1; i >= 0; i--)
            if (this[i] is U) RemoveAt(i);
        return removed;
    }

    /// <summary>The position of the first item that is a U, or -1.</summary>
    public int GetIndexForKey<U>()
    {
        for (var i = 0; i < Count; i++)
            if (this[i] is U) return i;
        return -1;
    }
}
