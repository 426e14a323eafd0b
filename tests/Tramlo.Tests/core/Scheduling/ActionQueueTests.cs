/*
 * Tests ActionQueue, which runs queued actions in order, in batches limited by a count, a time
 * budget or a predicate. Make builds a queue whose actions record their index, and the tests
 * compare that record with the queue's counters. Time-limited tests pass in a clock that moves
 * only when an action or the test advances it, so results don't depend on real speed.
 */
using Tramlo.Core;

namespace Tramlo.Tests.Core;

public class ActionQueueTests
{
    private static (ActionQueue queue, List<int> ran) Make(int count, Action<int>? each = null)
    {
        var ran = new List<int>();
        var queue = new ActionQueue("load");
        for (int i = 0; i < count; i++)
        {
            // A for loop shares one variable among its closures; without this copy every action
            // would record the final value, 5 for a queue of five.
            int n = i;
            queue.AddAction(() => { ran.Add(n); each?.Invoke(n); }, "a" + n);
        }
        return (queue, ran);
    }

    [Theory]
    [InlineData(0.25f, 0.6f, 3)]   // clock reads 0, 0.25, 0.5 (run) and 0.75 (stop)
    [InlineData(5f, 0.01f, 1)]     // one long action overruns the budget
    [InlineData(0.25f, 0f, 0)]     // no budget, no action
    public void TimeLimitedBatchRunsWhileTheBudgetIsNotSpent(float secondsPerAction, float budget, int expected)
    {
        float now = 10f;
        var (queue, ran) = Make(5, _ => now += secondsPerAction);

        queue.DoActions(budget, () => now);

        // The clock starts at 10, so the budget has to count from the reading at the start of the
        // batch. A batch that runs no action still counts as one.
        Assert.Equal((expected, 1), (ran.Count, queue._pBatchCount));
    }

    [Fact]
    public void CountLimitedBatchesRunTwoTwoOneThenNone()
    {
        var (queue, ran) = Make(5);
        var perBatch = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int before = ran.Count;
            queue.DoActions(2);
            perBatch.Add(ran.Count - before);
        }

        Assert.Equal(new[] { 2, 2, 1, 0 }, perBatch);
        // The fourth call finds nothing left but is counted all the same.
        Assert.Equal(4, queue._pBatchCount);
        Assert.True(queue._pIsEmpty);
        Assert.Equal("[ActionQueue:load] ", queue._pLogTag);
    }

    [Fact]
    public void RestartReplaysAndClearForgets()
    {
        var (queue, ran) = Make(3);
        // The cast picks the predicate overload; null means no limit, so the whole queue runs.
        // Restart keeps the actions and only rewinds, while Clear drops them and zeroes the
        // counters.
        queue.DoActions((Func<bool>?)null);
        queue.Restart();
        Assert.False(queue._pIsEmpty);
        queue.DoActions((Func<bool>?)null);
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, ran);

        queue.Clear();
        // A null action is not queued, so the total stays 0 and DoNextAction below must cope with
        // an empty queue.
        queue.AddAction(null);
        Assert.Equal((0, 0, 0), (queue._pTotalCount, queue._pDoneCount, queue._pBatchCount));
        queue.DoNextAction();
    }

    /// <summary>Each action takes 4 ms of an injected clock; a 10 ms budget starts actions at 0, 4 and 8 ms.</summary>
    [Theory]
    [InlineData(0.010f, 0.004f, new[] { 3, 3, 3, 1 })]
    [InlineData(0.010f, 0.050f, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(0.0f, 0.001f, new int[] { 0, 0 })]
    public void TimeBudgetIsMetOnTheInjectedClock(float budget, float cost, int[] expectedPerBatch)
    {
        float now = 100f;
        var (queue, ran) = Make(10, _ => now += cost);
        var perBatch = new List<int>();
        foreach (var _ in expectedPerBatch)
        {
            int before = ran.Count;
            queue.DoActions(budget, () => now);
            perBatch.Add(ran.Count - before);
            // Time between batches, as between frames; it must not be charged to the next budget.
            // Ten actions at three a batch give 3, 3, 3, 1.
            now += 0.016f;
        }

        Assert.Equal(expectedPerBatch, perBatch);
    }

    [Fact]
    public void ThrowingActionCountsAsDoneAndReachesTheCaller()
    {
        var queue = new ActionQueue();
        queue.AddAction(() => throw new InvalidOperationException("boom"));
        queue.AddAction(() => { });

        Assert.Throws<InvalidOperationException>(() => queue.DoActions(5));
        // The failed action is already counted when the exception leaves DoActions, so the queue
        // has moved past it and will not run it again.
        Assert.Equal(1, queue._pDoneCount);
    }
}
