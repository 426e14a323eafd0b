using System.Runtime.CompilerServices;

namespace Tramlo.Core;

/// <summary>
/// First-in first-out queue over one <see cref="KovrinBetterList{T}"/>: items join at the end and leave
/// from a front cursor, so taking the front moves nothing. The dead slots before the cursor are reused
/// by moving the items down once at least half of the buffer is dead, which keeps both ends amortised
/// constant time without giving up the list's storage.
/// </summary>
public sealed class KovrinBetterFifo<T>
{
    private const int DEFAULT_CAPACITY = 32;

    private readonly KovrinBetterList<T> _list;

    /// <summary>Index in the list of the front item.</summary>
    private int _head;

    public KovrinBetterFifo() : this(DEFAULT_CAPACITY) { }

    public KovrinBetterFifo(int capacity) => _list = new KovrinBetterList<T>(capacity);

    public int Count => _list.size - _head;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushBack(T val)
    {
        T[] b = _list.buffer;
        if (_head > 0 && _list.size == b.Length && _head * 2 >= _list.size) Compact(b);
        _list.Add(val);
    }

    /// <summary>The front item; an empty queue is an error (it never answers a stale slot).</summary>
    public T PeekFront()
    {
        if (_list.size == _head) throw Empty();
        return _list.buffer[_head];
    }

    /// <summary>Removes and returns the front item; an empty queue is an error and stays as it is.</summary>
    public T PopFront()
    {
        int head = _head;
        if (_list.size == head) throw Empty();
        T[] b = _list.buffer;
        T item = b[head];
        b[head] = default!;
        if (++head == _list.size)
        {
            // Drained: start again at the front of the same buffer.
            _list.size = 0;
            head = 0;
        }
        _head = head;
        return item;
    }

    public void Clear()
    {
        _list.Clear();
        _head = 0;
    }

    public void Release()
    {
        _list.Release();
        _head = 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Compact(T[] b)
    {
        int count = _list.size - _head;
        Array.Copy(b, _head, b, 0, count);
        Array.Clear(b, count, _head);
        _list.size = count;
        _head = 0;
    }

    private static InvalidOperationException Empty() => new("The queue is empty.");
}
