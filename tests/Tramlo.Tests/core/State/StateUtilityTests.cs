/*
 * Checks the job counter, the prioritised boolean requests, their simpler counting variant and the
 * multi-cast event of the core library. The tests drive real objects and record what the callbacks
 * do, in lists or counters that are compared at the end, so both the number and the order of calls
 * matter. For the boolean requests a small owner object holds the flag: requests write it through
 * one delegate and read it back through another. No statics are reset here, since the state lives
 * in objects built inside the test methods.
 */
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Tests.Core;

public class JobCounterTests
{
    [Fact]
    public void BeginRunsOnceAndOneShotsRunBeforeTheEndCallback()
    {
        var calls = new List<string>();
        var counter = new JobCounter(() => calls.Add("begin"), () => calls.Add("end"));

        counter.BeginJob(() => calls.Add("one"));
        counter.BeginJob(() => calls.Add("two"));
        counter.EndJob();
        // Two jobs were begun and one has ended, so the end callback must still be waiting.
        Assert.True(counter._pHasJobs);
        counter.EndJob();
        // One EndJob more than there were begins: the count is already at zero, and the list below
        // shows that "end" does not run a second time.
        counter.EndJob();

        Assert.Equal(new[] { "begin", "one", "two", "end" }, calls);
        Assert.False(counter._pHasJobs);
    }

    [Fact]
    public void OneShotsAreForTheNextEndOnly()
    {
        int oneShot = 0, ends = 0;
        var counter = new JobCounter(() => ends++);

        counter.BeginJob(() => oneShot++);
        counter.EndJob();
        // This round registers no one-shot, so ends rises to 2 while oneShot stays at 1, which
        // shows the first round's action was dropped after its run.
        counter.BeginJob();
        counter.EndJob();

        Assert.Equal((1, 2), (oneShot, ends));
    }

    [Fact]
    public void ACallbackThatBeginsANewRoundKeepsItsOwnOneShot()
    {
        int second = 0;
        // Declared before it is built because the one-shot below captures the variable and calls
        // back into the same counter.
        JobCounter counter = null!;
        counter = new JobCounter(null);
        // The outer one-shot runs inside EndJob and opens a new round there. The action it
        // registers must neither run in the round that is closing nor be cleared with it, so
        // second becomes 1 at the next EndJob.
        counter.BeginJob(() => counter.BeginJob(() => second++));

        counter.EndJob();
        Assert.True(counter._pHasJobs);
        counter.EndJob();

        Assert.Equal(1, second);
    }
}

public class BooleanStateRequestsTests
{
    /// <summary>
    /// Stands in for the object whose flag is controlled; Make hands out a setter and a getter over
    /// State, so a test reads the settled result directly from the field.
    /// </summary>
    private sealed class Owner
    {
        public bool State;
        public int Writes;

        public BooleanStateRequests Make(bool defaultState, BooleanStateRequests.ERequestField fields = BooleanStateRequests.DEFAULT_ID_FIELDS) =>
            new(s => { State = s; Writes++; }, () => State, defaultState, fields);
    }

    [Fact]
    public void OppositeRequestsAtTheTopPriorityAreSettledByTheDefault()
    {
        var owner = new Owner();
        var requests = owner.Make(false);
        object low = new(), first = new(), second = new();

        requests.AddStateRequest(low, 1, true);
        requests.AddStateRequest(first, 5, true);
        Assert.True(owner.State);
        // Priority 5 now holds both true and false. The default false decides, and the request for
        // true at priority 1 is not consulted.
        requests.AddStateRequest(second, 5, false);

        Assert.False(owner.State);
    }

    [Fact]
    public void HigherPriorityWinsAndRemovingItHandsBack()
    {
        var owner = new Owner();
        var requests = owner.Make(false);
        object low = new(), high = new();

        requests.AddStateRequest(low, 1, true);
        Assert.True(owner.State);
        requests.AddStateRequest(high, 5, false);
        Assert.False(owner.State);
        // Removal names the same priority and state as the add did; with it gone, the request at
        // priority 1 decides again.
        requests.RemoveStateRequest(high, 5, false);
        Assert.True(owner.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TieOfOppositeStatesAtTheTopGivesTheDefault(bool defaultState)
    {
        var owner = new Owner { State = defaultState };
        var requests = owner.Make(defaultState);

        requests.AddStateRequest(new object(), 5, true);
        requests.AddStateRequest(new object(), 5, false);
        // Asks for the opposite of the default, so a tie that fell through to lower priorities
        // would give a different result and fail.
        requests.AddStateRequest(new object(), 1, !defaultState);

        Assert.Equal(defaultState, owner.State);
    }

    [Fact]
    public void SameSourceUpdatesItsRequestInPlace()
    {
        var owner = new Owner();
        var requests = owner.Make(false);
        var source = new BooleanStateRequests.Context("menu");

        requests.RequestState(true, source, 2, true);
        // Under the default identity fields the same source matches its earlier request, so
        // priority 2 is replaced by 3 and one entry is left.
        requests.RequestState(true, source, 3, true);
        var seen = new List<(object?, int, bool)>();
        requests.ForEachStateRequest((s, p, st) => seen.Add((s, p, st)));

        Assert.Equal(new[] { ((object?)source, 3, true) }, seen);
        Assert.Equal("menu", source.ToString());
        Assert.Equal("Anon", new BooleanStateRequests.Context().ToString());
    }

    [Fact]
    public void IdFieldsCanIncludeTheState()
    {
        var owner = new Owner();
        // With the state as part of the identity, true and false from one source count as two
        // requests instead of one updated in place.
        var requests = owner.Make(false, BooleanStateRequests.ERequestField.SOURCE | BooleanStateRequests.ERequestField.STATE);
        var source = new object();

        requests.AddStateRequest(source, 1, true);
        requests.AddStateRequest(source, 1, false);

        Assert.Equal(2, requests._pRequestCount);
    }

    [Fact]
    public void NullSourcesAreRefusedOrWarnedAbout()
    {
        using var log = new LogCapture();
        var owner = new Owner();
        var requests = owner.Make(false);

        requests.AddStateRequest(null, 0, true);
        requests.RemoveStateRequest(null, 0, true);

        Assert.True(log.Contains("[BooleanStateRequests] Can not add request with null source!", LogLevel.Error));
        Assert.True(log.Contains("[BooleanStateRequests] Removing request with null source!", LogLevel.Warning));
        Assert.False(owner.State);
    }

    [Fact]
    public void DefaultChangeAndClearRefreshTheOwner()
    {
        var owner = new Owner();
        var requests = owner.Make(false);
        requests.SetDefaultState(true);
        Assert.True(owner.State);
        requests.AddStateRequest(new object(), 0, false);
        Assert.False(owner.State);
        requests.Clear();
        Assert.True(owner.State);
    }
}

public class BooleanStateRequestsSimpleTests
{
    [Fact]
    public void SourcesCountOnceAndTheCallbackFiresAtTheEdges()
    {
        var changes = new List<bool>();
        var flag = new BooleanStateRequestsSimple(false, changes.Add);
        object a = new(), b = new();

        flag.AddContraryStateRequest(a);
        // The repeat must not add to the count: if it did, removing a once would leave a remainder
        // and the flag would stay true after b is removed.
        flag.AddContraryStateRequest(a);
        flag.AddContraryStateRequest(b);
        flag.RemoveContraryStateRequest(a);
        Assert.True(flag);
        flag.RemoveContraryStateRequest(b);
        flag.RemoveContraryStateRequest(b);

        Assert.False(flag);
        Assert.Equal(new[] { true, false }, changes);
    }
}

public class AutoEventTests
{
    [Fact]
    public void HandlersRunInSubscriptionOrderWithTheArguments()
    {
        var seen = new List<string>();
        var e = new AutoEvent<int, string>();
        // Raising the event with no subscriber must pass without an exception and leave the list
        // empty.
        e.OnEvent(0, "nobody listens");
        e._pCallbacks += (n, s) => seen.Add("a" + n + s);
        e._pCallbacks += (n, s) => seen.Add("b" + n + s);

        e.OnEvent(1, "x");

        Assert.Equal(new[] { "a1x", "b1x" }, seen);
    }
}
