using System.Runtime.CompilerServices;

namespace Tramlo.Core;

/// <summary>Last-in first-out stack over one <see cref="KovrinBetterList{T}"/>, whose last item is the top.</summary>
public sealed class KovrinBetterStack<T>
{
    private const int DEFAULT_CAPACITY = 32;

    private readonly KovrinBetterList<T> _list;

    public KovrinBetterStack() : this(DEFAULT_CAPACITY) { }

    public KovrinBetterStack(int capacity) => _list = new KovrinBetterList<T>(capacity);

    public int Count => _list.size;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(T val) => _list.Add(val);

    /// <summary>The top item; an empty stack is an error.</summary>
    public T Peek()
    {
        int top = _list.size - 1;
        if (top < 0) throw Empty();
        return _list.buffer[top];
    }

    /// <summary>Removes and returns the top item, emptying its slot; an empty stack is an error and stays as it is.</summary>
    public T Pop()
    {
        int top = _list.size - 1;
        if (top < 0) throw Empty();
        T[] b = _list.buffer;
        T item = b[top];
        b[top] = default!;
        _list.size = top;
        return item;
    }

    public void Clear() => _list.Clear();

    public void Release() => _list.Release();

    /// <summary>The list's own trimmed buffer: the first pushed item at index 0, the top last; null when empty.</summary>
    public T[]? ToArray() => _list.ToArray();

    private static InvalidOperationException Empty() => new("The stack is empty.");
}
