/*
 * Pins down the behaviour of a list, a stack and a queue that keep their items in a growing
 * buffer. The tests cover growth, removal, trimming, changes during enumeration and access when
 * empty, including effects a caller might not expect, such as stale slots and arrays shared with
 * the container. ListOf builds a list and Items reads it back, and each test makes its own
 * containers, so there is no shared state.
 */
using Tramlo.Core;

namespace Tramlo.Tests.Core;

public class ContainerTests
{
    private static KovrinBetterList<string?> ListOf(params string?[] items)
    {
        var list = new KovrinBetterList<string?>();
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// Select goes through the enumerator on purpose. The list's own ToArray trims the buffer and
    /// returns null when empty, which would disturb the very state under test.
    /// </summary>
    private static string?[] Items(KovrinBetterList<string?> list) => list.Select(s => s).ToArray();

    [Theory]
    [InlineData(0, 32)]
    [InlineData(32, 64)]
    [InlineData(100, 200)]
    public void GrowthDoublesWithAFloorOf32(int capacity, int grown)
    {
        var list = new KovrinBetterList<string?>(capacity);
        // Adding one item more than the capacity forces exactly one growth: 32 becomes 64 and 100
        // becomes 200, while doubling 0 would give nothing and the floor of 32 applies.
        for (int i = 0; i <= capacity; i++) list.Add(i.ToString());
        Assert.Equal(grown, list.buffer.Length);
        Assert.Equal(capacity + 1, list.Count);
        Assert.Equal(Enumerable.Range(0, capacity + 1).Select(i => i.ToString()), Items(list));
    }

    [Fact]
    public void ParameterlessListHasNoBufferUntilTheFirstAdd()
    {
        var list = new KovrinBetterList<string?>();
        Assert.Empty(list.buffer);
        Assert.Empty(list);
        Assert.Throws<IndexOutOfRangeException>(() => list[0]);
        Assert.Throws<IndexOutOfRangeException>(() => list[0] = "x");
        list.Add(null);
        Assert.Equal(32, list.buffer.Length);
        Assert.Null(list[0]);
    }

    [Fact]
    public void NegativeCapacityIsAnError()
    {
        Assert.ThrowsAny<ArgumentException>(() => new KovrinBetterList<string>(-1));
        Assert.ThrowsAny<ArgumentException>(() => new KovrinBetterStack<string>(-1));
        Assert.ThrowsAny<ArgumentException>(() => new KovrinBetterFifo<string>(-1));
    }

    // Remove and RemoveAt: the list before, the operation, the items after.
    [Theory]
    [InlineData(new[] { "a", "b", "a", "c" }, "remove a", new[] { "b", "a", "c" })]
    [InlineData(new[] { "a", "b" }, "remove z", new[] { "a", "b" })]
    [InlineData(new[] { "a", null, "b" }, "remove null", new[] { "a", "b" })]
    [InlineData(new[] { "a", "b", "c" }, "at 1", new[] { "a", "c" })]
    [InlineData(new[] { "a", "b", "c" }, "at 2", new[] { "a", "b" })]
    [InlineData(new[] { "a", "b", "c" }, "at 3", new[] { "a", "b", "c" })]
    public void RemovalsKeepTheOrderOfTheRest(string?[] before, string operation, string?[] after)
    {
        var list = ListOf(before);
        var (verb, argument) = (operation.Split(' ')[0], operation.Split(' ')[1]);
        // The word null in the operation stands for a null reference, which the list can hold and
        // must be able to find.
        if (verb == "remove") list.Remove(argument == "null" ? null : argument);
        else list.RemoveAt(int.Parse(argument));
        Assert.Equal(after, Items(list));
    }

    [Fact]
    public void RemoveAtANegativeIndexIsAnErrorAndChangesNothing()
    {
        var list = ListOf("a", "b");
        // Only a negative index throws; an index equal to the count is ignored, as the case at 3
        // shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(-1));
        Assert.Equal(new[] { "a", "b" }, Items(list));
    }

    [Fact]
    public void SlotsPastTheCountKeepTheirReferences()
    {
        // The indexer is bounded by the 32 slots of the buffer, not by the count. After the
        // removal the slots hold b, c, c, so the old last item stays readable and referenced.
        var list = ListOf("a", "b", "c");
        list.RemoveAt(0);
        Assert.Equal("c", list[2]); // the old last slot still holds what moved down from it
        list.Clear();
        Assert.Equal(0, list.Count);
        // Clear resets only the count, so b is still in the first slot; 32 is the first index
        // outside the buffer.
        Assert.Equal("b", list[0]);
        Assert.Throws<IndexOutOfRangeException>(() => list[32]);
    }

    [Fact]
    public void TrimAndToArray()
    {
        var empty = ListOf("a");
        empty.Clear();
        // An empty list gives null, not an empty array, so callers have to check for it. The
        // unused buffer is dropped as well.
        Assert.Null(empty.ToArray());
        Assert.Empty(empty.buffer);

        var partial = ListOf("a", "b");
        string?[] trimmed = partial.ToArray()!;
        Assert.Equal(new[] { "a", "b" }, trimmed);
        // The result is the trimmed buffer itself and not a copy, so writing to the array also
        // changes the list until the list grows into a new buffer.
        Assert.Same(partial.buffer, trimmed);

        // A full list hands out its own buffer; the next Add grows into a new one and leaves it alone.
        var full = new KovrinBetterList<string?>(2);
        full.Add("x");
        full.Add("y");
        string?[] own = full.buffer;
        Assert.Same(own, full.ToArray());
        full.Add("z");
        Assert.NotSame(own, full.buffer);
        Assert.Equal(new[] { "x", "y" }, own);
        Assert.Equal(new[] { "x", "y", "z" }, Items(full));

        full.Release();
        Assert.Empty(full.buffer);
        Assert.Throws<IndexOutOfRangeException>(() => full[0]);
        Assert.Equal(0, full.Count);
    }

    [Fact]
    public void EnumerationReadsTheListAfreshAtEveryStep()
    {
        var list = ListOf("a", "b");
        var seen = new List<string?>();
        // Unlike List<T>, this list does not throw when it changes during a loop. The count is
        // read again at each step, so the added c is visited too.
        foreach (var item in list)
        {
            seen.Add(item);
            if (item == "a") list.Add("c");
        }
        Assert.Equal(new[] { "a", "b", "c" }, seen);

        seen.Clear();
        list = ListOf("a", "b", "c");
        foreach (var item in list)
        {
            seen.Add(item);
            if (item == "a") list.Remove("a");
        }
        Assert.Equal(new[] { "a", "c" }, seen); // "b" moved under the cursor

        IEnumerator<string?> enumerator = ((IEnumerable<string?>)list).GetEnumerator();
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }

    [Fact]
    public void StackPopsInReverseAndRefusesWhenEmpty()
    {
        var stack = new KovrinBetterStack<string>();
        stack.Push("a");
        stack.Push("b");
        stack.Push("c");
        // The array runs from the bottom of the stack to the top, the reverse of the order in
        // which items are popped.
        Assert.Equal(new[] { "a", "b", "c" }, stack.ToArray());
        Assert.Equal("c", stack.Peek());
        Assert.Equal("c", stack.Pop());
        Assert.Equal("b", stack.Pop());
        Assert.Equal(1, stack.Count);
        stack.Pop();
        Assert.Throws<InvalidOperationException>(() => stack.Pop());
        Assert.Throws<InvalidOperationException>(() => stack.Peek());
        Assert.Equal(0, stack.Count);
        Assert.Null(stack.ToArray());
    }

    [Fact]
    public void DefaultStackAndQueueGrowPast32InOrder()
    {
        var stack = new KovrinBetterStack<string>();
        var queue = new KovrinBetterFifo<string>();
        // The 33rd item is one more than 32 slots can hold, so both containers must grow and carry
        // their items over in order.
        for (int i = 0; i < 33; i++)
        {
            stack.Push(i.ToString());
            queue.PushBack(i.ToString());
        }
        Assert.Equal(Enumerable.Range(0, 33).Select(i => i.ToString()), stack.ToArray());
        for (int i = 0; i < 33; i++) Assert.Equal(i.ToString(), queue.PopFront());
    }

    [Fact]
    public void QueueIsFirstInFirstOut()
    {
        var queue = new KovrinBetterFifo<string>();
        queue.PushBack("a");
        queue.PushBack("b");
        queue.PushBack("c");
        Assert.Equal("a", queue.PeekFront());
        Assert.Equal("a", queue.PopFront());
        Assert.Equal("b", queue.PopFront());
        // Two items have already left the front, so d has to land behind c and not in front of it.
        queue.PushBack("d");
        Assert.Equal(2, queue.Count);
        Assert.Equal("c", queue.PopFront());
        Assert.Equal("d", queue.PopFront());
    }

    [Theory]
    [InlineData("drained")]
    [InlineData("cleared")]
    [InlineData("released")]
    [InlineData("no slots")]
    public void EmptyQueueNeverAnswersAStaleFrontItem(string how)
    {
        // The four cases reach emptiness in different ways. After draining or clearing, the old
        // item may still sit in a slot, so the count must decide whether there is a front item.
        var queue = new KovrinBetterFifo<string>(how == "no slots" ? 0 : 32);
        if (how != "no slots") queue.PushBack("old");
        switch (how)
        {
            case "drained": queue.PopFront(); break;
            case "cleared": queue.Clear(); break;
            case "released": queue.Release(); break;
        }
        Assert.Throws<InvalidOperationException>(() => queue.PeekFront());
        Assert.Throws<InvalidOperationException>(() => queue.PopFront());
        Assert.Equal(0, queue.Count);
        // The failed reads must not have moved the front or the count, and a released queue or one
        // created without slots has to get a buffer here.
        queue.PushBack("new");
        Assert.Equal("new", queue.PopFront());
    }

    [Fact]
    public void QueueKeepsItsOrderWhileReusingItsBuffer()
    {
        // A queue held near its capacity for a long time must neither grow nor lose order.
        var queue = new KovrinBetterFifo<string>(8);
        // These are the next number to push and the next one due out; each is pushed once and in
        // order, so any loss, repeat or swap shows up at the first mismatch.
        int next = 0, expected = 0;
        for (int i = 0; i < 6; i++) queue.PushBack((next++).ToString());
        // Each round takes one item and adds one, so the count moves between 5 and 6 and stays
        // under the capacity of 8, while the front advances 1000 places and far past the end of
        // the buffer.
        for (int round = 0; round < 1000; round++)
        {
            Assert.Equal((expected++).ToString(), queue.PopFront());
            queue.PushBack((next++).ToString());
        }
        Assert.Equal(6, queue.Count);
        while (queue.Count > 0) Assert.Equal((expected++).ToString(), queue.PopFront());
        // Both counters must meet at 1006: the 6 items pushed at the start and the 1000 from the
        // rounds.
        Assert.Equal(next, expected);
    }
}
