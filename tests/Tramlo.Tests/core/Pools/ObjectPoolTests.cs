/*
 * Covers a fixed-size pool of plain objects, and a variant whose items carry their own list node.
 * Items move between a free and an active list: Allocate takes from the front of the free list and
 * Free puts back at its end. Setting Size makes or disposes items at once. The tests follow single
 * items by the number given at creation, so the expected arrays read as creation order.
 */
using Tramlo.Core;

namespace Tramlo.Tests.Core;

public class ObjectPoolTests
{
    /// <summary>
    /// Without an Equals of its own the class compares by reference, so an Item with a matching Id
    /// would still be foreign to a pool.
    /// </summary>
    private sealed class Item
    {
        public readonly int Id;
        public Item(int id) => Id = id;
        public override string ToString() => "item " + Id;
    }

    private sealed class Counter
    {
        /// <summary>
        /// Serves both as the number of items made and as the next Id: the first item is 0, and
        /// after three items it reads 3.
        /// </summary>
        public int Made;
        public readonly List<int> Disposed = new();
        public Item? Make() => new(Made++);
        public void Dispose(Item? item) => Disposed.Add(item!.Id);
    }

    [Fact]
    public void ExhaustedPoolAnswersNothingAndReusesTheFreedItem()
    {
        var pool = new ObjectPool<Item>(3, new Counter().Make);
        Item a = pool.Allocate()!, b = pool.Allocate()!, c = pool.Allocate()!;
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a.Id, b.Id, c.Id });
        // An exhausted pool answers null and does not grow; only Free or a larger Size makes room.
        Assert.Null(pool.Allocate());
        pool.Free(b);
        Assert.Same(b, pool.Allocate());
        Assert.Equal(3, pool._numActive);
        Assert.Equal(0, pool._numFree);
    }

    [Fact]
    public void ItemsAreReusedInTheOrderTheyWereFreed()
    {
        var pool = new ObjectPool<Item>(3, new Counter().Make);
        Item a = pool.Allocate()!, b = pool.Allocate()!;
        pool.Free(b);
        pool.Free(a);
        // Item 2 was never handed out and so is still at the front. Items 1 and 0 follow in the
        // order they were freed, not in the order they were made.
        Assert.Equal(new[] { 2, 1, 0 }, new[] { pool.Allocate()!.Id, pool.Allocate()!.Id, pool.Allocate()!.Id });
    }

    [Fact]
    public void AnItemGivenBackTwiceIsFreeOnce()
    {
        var pool = new ObjectPool<Item>(2, new Counter().Make);
        Item a = pool.Allocate()!;
        pool.Free(a);
        // The repeated item, null and an item from outside are each ignored without raising. Had
        // the second Free counted, the pool would hold three free entries and could hand the same
        // item out twice.
        pool.Free(a);
        pool.Free(null);
        pool.Free(new Item(99));
        Assert.Equal(2, pool._numFree);
        Assert.Equal(0, pool._numActive);
        Assert.NotSame(pool.Allocate(), pool.Allocate());
    }

    /// <summary>
    /// The count is capped at what is active: 5 out of 3 frees all three, and 0 frees none. Oldest
    /// means first allocated.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 1 }, new[] { 2 })]
    [InlineData(5, new[] { 0, 1, 2 }, new int[0])]
    [InlineData(0, new int[0], new[] { 0, 1, 2 })]
    public void FreeOldestFreesFromTheFront(int count, int[] freed, int[] stillActive)
    {
        var pool = new ObjectPool<Item>(3, new Counter().Make);
        for (int i = 0; i < 3; i++) pool.Allocate();
        pool.FreeOldest(count);
        Assert.Equal(stillActive, pool.ActiveObjects.Select(i => i!.Id));
        Assert.Equal(freed.Length, pool._numFree);
    }

    [Fact]
    public void FreeingDuringTheWalkDoesNotDisturbIt()
    {
        var pool = new ObjectPool<Item>(4, new Counter().Make);
        for (int i = 0; i < 4; i++) pool.Allocate();
        var visited = new List<int>();
        // Freeing takes the item out of the active list in mid-walk. An ordinary LinkedList
        // enumerator would raise at the next step, so ActiveObjects has to tolerate the removal of
        // the item just visited.
        foreach (Item? item in pool.ActiveObjects)
        {
            visited.Add(item!.Id);
            pool.Free(item);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, visited);

        for (int i = 0; i < 4; i++) pool.Allocate();
        pool.FreeSome(_ => true);
        Assert.Equal(0, pool._numActive);

        for (int i = 0; i < 4; i++) pool.Allocate();
        // All four items are active again, so the even numbers 0 and 2 go and 1 and 3 stay, still
        // in order.
        pool.FreeSome(item => item!.Id % 2 == 0);
        Assert.Equal(new[] { 1, 3 }, pool.ActiveObjects.Select(i => i!.Id));
        // A null filter must not raise. FreeAll follows at once, so the count below does not tell
        // what the null filter itself freed.
        pool.FreeSome(null);
        pool.FreeAll();
        Assert.Equal(0, pool._numActive);
        Assert.Equal(4, pool.Size);
    }

    [Fact]
    public void GrowingAndShrinkingMakesAndDisposesFromTheEnds()
    {
        var counter = new Counter();
        var pool = new ObjectPool<Item>(3, counter.Make, counter.Dispose);
        Item active = pool.Allocate()!;      // item 0 active; 1 and 2 free
        pool.Size = 5;                       // makes 3 and 4
        Assert.Equal(5, counter.Made);
        Assert.Equal((4, 1), (pool._numFree, pool._numActive));

        // Shrinking takes free items first, from the back of the list: 1, 2, 3, 4 goes as 4, 3, 2,
        // 1. Active item 0 is spared until the size falls below the number of active items.
        pool.Size = 1;                       // the most recently freed or made first
        Assert.Equal(new[] { 4, 3, 2, 1 }, counter.Disposed);
        Assert.Equal((0, 1), (pool._numFree, pool._numActive));
        Assert.Same(active, pool.ActiveObjects.Single());

        pool.Size = 0;                       // the active item goes too
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, counter.Disposed);
        Assert.Equal(0, pool._size);
        Assert.Null(pool.Allocate());
    }

    /// <summary>
    /// Allocate returns null here although it succeeds and counts one item as active. In such a
    /// pool a null answer does not mean that it is exhausted.
    /// </summary>
    [Fact]
    public void WithoutAnAllocationFunctionThePoolHoldsEmptyItems()
    {
        var pool = new ObjectPool<Item>(2);
        Assert.Equal(2, pool._numFree);
        Assert.Null(pool.Allocate());
        Assert.Equal(1, pool._numActive);
    }

    private sealed class FastItem : IObjectPoolFFItem<FastItem>
    {
        /// <summary>
        /// The pool stores the item's list node here, so Free can go straight to the node instead
        /// of searching the active list for the item.
        /// </summary>
        public LinkedListNode<FastItem?>? _pObjectPoolListNode { get; set; }
    }

    [Fact]
    public void FastFreePoolFindsTheNodeFromTheItemAndRefusesAFreeItem()
    {
        var pool = new ObjectPoolFF<FastItem>(2, () => new FastItem());
        FastItem a = pool.Allocate()!;
        Assert.Same(pool.ActiveList, a._pObjectPoolListNode!.List);
        pool.Free(a);
        Assert.Equal(0, pool._numActive);
        // Here a second Free raises, where ObjectPool ignores it, and the free count stays at 2.
        Assert.Throws<InvalidOperationException>(() => pool.Free(a));
        Assert.Equal(2, pool._numFree);
        // Disposed items lose their node, so they hold no link into the pool's lists.
        pool.Size = 0;
        Assert.Null(a._pObjectPoolListNode);
    }
}
