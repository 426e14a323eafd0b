/*
 * Times pairs of methods that do the same work, one on a standard container and one on the
 * framework's counterpart, grouped by category so that each pair gets its own ratio. The list
 * pairs for indexing, enumerating and removing read the two lists that Setup fills, while the add
 * and clear pair makes its own list in each call. The stack and queue pairs share fields that
 * start empty and must be left empty, or later calls would measure a different load. Each method
 * returns a count or a sum of string lengths, so the work has a result that is used.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tramlo.Core;

/// <summary>
/// The framework's containers against List, Stack and Queue at the operations they share, on 1,000
/// references. Each category's baseline is the standard container; the ratio column must not exceed 1.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ContainerBench
{
    private const int N = 1000;

    /// <summary>
    /// Distinct strings, so a search by value has one match. Their lengths add up to 6,890 (10 of
    /// 5, 90 of 6 and 900 of 7 characters), which is what a full pass over either list returns.
    /// </summary>
    private readonly string[] _items = Enumerable.Range(0, N).Select(i => "item" + i).ToArray();
    private readonly List<string> _list = new();
    private readonly KovrinBetterList<string> _betterList = new();
    private readonly Stack<string> _stack = new();
    private readonly KovrinBetterStack<string> _betterStack = new();
    private readonly Queue<string> _queue = new();
    private readonly KovrinBetterFifo<string> _betterFifo = new();

    [GlobalSetup]
    public void Setup()
    {
        foreach (var item in _items)
        {
            _list.Add(item);
            _betterList.Add(item);
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("List.Add+Clear")]
    public int ListAddClear()
    {
        // Made anew in each call so that growth is part of the measurement: the first round takes
        // the capacity from 32 by doubling to 1,024, and the other three rounds reuse it because
        // Clear keeps the array.
        var list = new List<string>(32);
        for (int round = 0; round < 4; round++)
        {
            list.Clear();
            foreach (var item in _items) list.Add(item);
        }
        return list.Count;
    }

    [Benchmark, BenchmarkCategory("List.Add+Clear")]
    public int BetterListAddClear()
    {
        var list = new KovrinBetterList<string>(32);
        for (int round = 0; round < 4; round++)
        {
            list.Clear();
            foreach (var item in _items) list.Add(item);
        }
        return list.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("List.Index")]
    public int ListIndex()
    {
        int total = 0;
        for (int i = 0; i < _list.Count; i++) total += _list[i].Length;
        return total;
    }

    [Benchmark, BenchmarkCategory("List.Index")]
    public int BetterListIndex()
    {
        int total = 0;
        for (int i = 0; i < _betterList.Count; i++) total += _betterList[i].Length;
        return total;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("List.Foreach")]
    public int ListForeach()
    {
        int total = 0;
        foreach (var item in _list) total += item.Length;
        return total;
    }

    [Benchmark, BenchmarkCategory("List.Foreach")]
    public int BetterListForeach()
    {
        int total = 0;
        foreach (var item in _betterList) total += item.Length;
        return total;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("List.Remove")]
    public int ListRemove()
    {
        // Each item is removed and added again at the end, so the count stays at 1,000 and the
        // next call finds the same contents. The order does change: the first call finds its items
        // at index 500, and later calls find the same 100 items at index 900.
        for (int i = 0; i < 100; i++)
        {
            string item = _items[N / 2 + i];
            _list.Remove(item);
            _list.Add(item);
        }
        return _list.Count;
    }

    [Benchmark, BenchmarkCategory("List.Remove")]
    public int BetterListRemove()
    {
        for (int i = 0; i < 100; i++)
        {
            string item = _items[N / 2 + i];
            _betterList.Remove(item);
            _betterList.Add(item);
        }
        return _betterList.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Stack.Push+Pop")]
    public int StackPushPop()
    {
        // The loop pops until the stack is empty, so each call starts from an empty stack, with
        // the array already grown by the earlier ones.
        int total = 0;
        foreach (var item in _items) _stack.Push(item);
        while (_stack.Count > 0) total += _stack.Pop().Length;
        return total;
    }

    [Benchmark, BenchmarkCategory("Stack.Push+Pop")]
    public int BetterStackPushPop()
    {
        int total = 0;
        foreach (var item in _items) _betterStack.Push(item);
        while (_betterStack.Count > 0) total += _betterStack.Pop().Length;
        return total;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Queue.Fill+Drain")]
    public int QueueFillDrain()
    {
        int total = 0;
        foreach (var item in _items) _queue.Enqueue(item);
        while (_queue.Count > 0) total += _queue.Dequeue().Length;
        return total;
    }

    [Benchmark, BenchmarkCategory("Queue.Fill+Drain")]
    public int BetterFifoFillDrain()
    {
        int total = 0;
        foreach (var item in _items) _betterFifo.PushBack(item);
        while (_betterFifo.Count > 0) total += _betterFifo.PopFront().Length;
        return total;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Queue.Steady")]
    public int QueueSteady()
    {
        int total = 0;
        // A backlog of 100 stays in the queue during the loop, which enqueues before it dequeues,
        // so the count moves between 100 and 101. The 1,000 dequeues return the backlog and then
        // items 0 to 899, giving a total of 590 + 6,190 = 6,780.
        for (int i = 0; i < 100; i++) _queue.Enqueue(_items[i]);
        foreach (var item in _items)
        {
            _queue.Enqueue(item);
            total += _queue.Dequeue().Length;
        }
        // Drops the 100 entries still waiting; without this the backlog would grow by 100 with
        // each call.
        _queue.Clear();
        return total;
    }

    [Benchmark, BenchmarkCategory("Queue.Steady")]
    public int BetterFifoSteady()
    {
        int total = 0;
        for (int i = 0; i < 100; i++) _betterFifo.PushBack(_items[i]);
        foreach (var item in _items)
        {
            _betterFifo.PushBack(item);
            total += _betterFifo.PopFront().Length;
        }
        _betterFifo.Clear();
        return total;
    }
}
