using System.Collections;
using System.Runtime.CompilerServices;

namespace Tramlo.Core;

/// <summary>
/// Growable array list whose storage outlives emptying: <see cref="Clear"/> only resets the count, so a
/// list that is refilled again and again stops allocating after its first growth. Slots past
/// <see cref="Count"/> keep whatever they held and stay reachable through the indexer, which is checked
/// against the buffer rather than the count. A list without storage holds the shared empty array, which
/// behaves as a buffer of no slots, so no access pays for a null test. No locking.
/// </summary>
public sealed class KovrinBetterList<T> : IEnumerable<T>
{
    private const int MIN_GROWTH = 32;

    /// <summary>The storage; its length is the capacity. Empty until the first growth, and after
    /// <see cref="Release"/> or trimming an empty list.</summary>
    internal T[] buffer = Array.Empty<T>();

    /// <summary>Items in use: buffer[0] .. buffer[size - 1].</summary>
    internal int size;

    public KovrinBetterList() { }

    public KovrinBetterList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        buffer = new T[capacity];
    }

    public int Count => size;

    /// <summary>Any slot of the buffer, including those past <see cref="Count"/>; an index outside the
    /// buffer (any index without storage) is out of range. The array's own bounds check is the only check.</summary>
    public T this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => buffer[i];
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => buffer[i] = value;
    }

    /// <summary>Appends an item (null and duplicates included), growing the buffer when it is full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        T[] b = buffer;
        int s = size;
        if ((uint)s < (uint)b.Length)
        {
            b[s] = item;
            size = s + 1;
        }
        else
        {
            AddWithGrowth(item);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddWithGrowth(T item)
    {
        AllocateMore();
        buffer[size++] = item;
    }

    /// <summary>Removes the first item equal to <paramref name="item"/>; later equal items stay.</summary>
    public void Remove(T item)
    {
        int index = Array.IndexOf(buffer, item, 0, size);
        if (index >= 0) RemoveAt(index);
    }

    /// <summary>Removes the item at <paramref name="index"/>, moving later items down; an index at or past
    /// <see cref="Count"/> is ignored, a negative one is an error.</summary>
    public void RemoveAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        T[] b = buffer;
        if (index >= size) return;
        int newSize = --size;
        b[index] = default!;
        if (index < newSize)
        {
            // The old last slot keeps the reference moved down from it; only the count says it is free.
            Array.Copy(b, index + 1, b, index, newSize - index);
        }
    }

    /// <summary>Empties the list in constant time, keeping the buffer and its slots.</summary>
    public void Clear() => size = 0;

    /// <summary>Empties the list and drops its buffer.</summary>
    public void Release()
    {
        size = 0;
        buffer = Array.Empty<T>();
    }

    /// <summary>Shrinks the buffer to exactly <see cref="Count"/> slots (none for an empty list).</summary>
    public void Trim()
    {
        if (size == 0)
        {
            buffer = Array.Empty<T>();
            return;
        }
        if (size < buffer.Length)
        {
            var trimmed = new T[size];
            Array.Copy(buffer, trimmed, size);
            buffer = trimmed;
        }
    }

    /// <summary>Trims, then hands out the list's own buffer (not a copy); null for an empty list.</summary>
    public T[]? ToArray()
    {
        Trim();
        return size == 0 ? null : buffer;
    }

    /// <summary>Doubles the capacity, to at least 32 slots, copying the whole old buffer to the front.</summary>
    public void AllocateMore()
    {
        var grown = new T[Math.Max(buffer.Length * 2, MIN_GROWTH)];
        if (size >= 1) Array.Copy(buffer, grown, buffer.Length);
        buffer = grown;
    }

    /// <summary>Walks the items, reading the count and buffer afresh at every step: items added during the
    /// walk are visited, and a removal moves a later item under the cursor.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly KovrinBetterList<T> _list;
        private int _position;
        private T _current;

        internal Enumerator(KovrinBetterList<T> list)
        {
            _list = list;
            _position = -1;
            _current = default!;
        }

        public readonly T Current => _current;

        readonly object? IEnumerator.Current => _current;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            KovrinBetterList<T> list = _list;
            int next = _position + 1;
            _position = next;
            if ((uint)next < (uint)list.size)
            {
                _current = list.buffer[next];
                return true;
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose() { }
    }
}
