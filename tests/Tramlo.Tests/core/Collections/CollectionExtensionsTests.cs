/*
 * Pins the behaviour of the list and array helpers in CollectionExtensions and Extensions, above
 * all on null, empty and changing input. The helpers are called through their class names because
 * List's own methods, such as FindAll and ForEach, would win over extensions of the same name.
 * Some helpers change the list they are given and others return a new collection, and the tests
 * check which. Each test builds its own data, so their order does not matter.
 */
using System.Collections;
using Tramlo.Core;

namespace Tramlo.Tests.Core.Collections;

public class CollectionExtensionsTests
{
    /// <summary>
    /// The default is null for strings but 0 for ints, so a caller cannot tell an empty int list
    /// from one that starts with 0.
    /// </summary>
    [Fact]
    public void FirstLastAndRandomOfAnEmptyListGiveTheDefault()
    {
        var empty = new List<string>();
        Assert.Null(CollectionExtensions.First(empty));
        Assert.Null(CollectionExtensions.Last(empty));
        Assert.Null(CollectionExtensions.GetRandom(empty));
        Assert.Equal(0, CollectionExtensions.First(new List<int>()));
        Assert.Equal(1, CollectionExtensions.First(new List<int> { 1, 2 }));
        Assert.Equal(2, CollectionExtensions.Last(new[] { 1, 2 }));
    }

    [Fact]
    public void GetRandomPicksAMemberAndCanRemoveIt()
    {
        // A list of one makes the random pick predictable, so the removal can be checked exactly.
        // The twenty draws below leave out the flag and must leave all three members in place.
        var one = new List<int> { 9 };
        Assert.Equal(9, CollectionExtensions.GetRandom(one, true));
        Assert.Empty(one);
        var many = new List<int> { 1, 2, 3 };
        for (var i = 0; i < 20; i++) Assert.Contains(CollectionExtensions.GetRandom(many), many);
        Assert.Equal(3, many.Count);
    }

    /// <summary>
    /// A null predicate means no filter. The result must be a separate list, so that changing it
    /// leaves the source alone.
    /// </summary>
    [Fact]
    public void FindAllWithoutPredicateCopiesTheList()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        var all = CollectionExtensions.FindAll(list, null);
        Assert.Equal(list, all);
        Assert.NotSame(list, all);
        Assert.Equal(new[] { 2, 4 }, CollectionExtensions.FindAll(list, x => x % 2 == 0));
    }

    [Fact]
    public void ForEachReadsTheCountAgainEachStep()
    {
        var list = new List<int> { 1 };
        var seen = new List<int>();
        // The list grows while it is walked: 1 adds 2, 2 adds 3, and 3 adds nothing. A plain
        // foreach over a List would throw after the first add. The null action below is ignored.
        CollectionExtensions.ForEach(list, x => { seen.Add(x); if (x < 3) list.Add(x + 1); });
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        CollectionExtensions.ForEach(list, null);
    }

    [Fact]
    public void RemoveTakesTheFirstOccurrenceOfEachItem()
    {
        var list = new List<string> { "a", "b", "a", "c" };
        // Each listed item removes one match, so the second "a" stays, and "z", which is not
        // there, is skipped.
        CollectionExtensions.Remove(list, new List<string> { "a", "c", "z" });
        Assert.Equal(new[] { "b", "a" }, list);
    }

    [Fact]
    public void ArraysAreJoinedIntoNewOnes()
    {
        var targ = new List<int> { 1 };
        // Add returns a new array and leaves targ with its single member, unlike Extensions.Add
        // further down, which appends in place. Push treats a null array as empty, and Contains
        // answers false for a null list.
        Assert.Equal(new[] { 1, 2, 3 }, CollectionExtensions.Add(targ, new[] { 2, 3 }));
        Assert.Single(targ);
        Assert.Equal(new[] { 1, 4 }, CollectionExtensions.Concat(targ, new List<int> { 4 }));
        Assert.Equal(new[] { 1, 5 }, CollectionExtensions.Push(new[] { 1 }, 5));
        Assert.Equal(new[] { 5 }, CollectionExtensions.Push(null, 5));
        Assert.True(CollectionExtensions.Contains(new List<string> { ".zip" }, ".zip"));
        Assert.False(CollectionExtensions.Contains<string>(null, ".zip"));
    }

    [Fact]
    public void SafeClearTakesNone()
    {
        CollectionExtensions.SafeClear<int>(null);
        var list = new List<int> { 1 };
        CollectionExtensions.SafeClear(list);
        Assert.Empty(list);
    }

    /// <summary>
    /// The rows cover a target that is longer than the source, one that is shorter, and an empty
    /// source, so surplus members must go and missing ones be added. A null target is ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 7, 8, 9 })]
    [InlineData(new[] { 1, 2 }, new[] { 7 })]
    [InlineData(new int[0], new[] { 7 })]
    public void CloneToMakesTheTargetEqual(int[] from, int[] onto)
    {
        var target = new List<int>(onto);
        CollectionExtensions.CloneTo(new List<int>(from), target);
        Assert.Equal(from, target);
        CollectionExtensions.CloneTo(new List<int>(from), null);
    }

    [Fact]
    public void SetCountAtMostCallsItsHooksWithTheIndexes()
    {
        var list = new List<int> { 1, 2, 3 };
        var calls = new List<string>();
        // Trimming goes from the end: index 2 is removed and then index 1, each between its two
        // hooks, so the indexes passed on are still valid before each removal.
        CollectionExtensions.SetCountAtMost(list, 1, i => calls.Add("pre" + i), i => calls.Add("post" + i));
        Assert.Equal(new[] { "pre2", "post2", "pre1", "post1" }, calls);
        Assert.Equal(new[] { 1 }, list);
    }

    [Fact]
    public void SetCountAtLeastAndSetCount()
    {
        var list = new List<int> { 1 };
        var calls = new List<string>();
        // Growing from one to three adds indexes 1 and 2 with the fill value 0, calling both hooks
        // for each.
        CollectionExtensions.SetCountAtLeast(list, 3, 0, i => calls.Add("pre" + i), i => calls.Add("added" + i));
        Assert.Equal(new[] { "pre1", "added1", "pre2", "added2" }, calls);
        Assert.Equal(new[] { 1, 0, 0 }, list);
        // SetCount works in both directions: going down to two ignores the fill value 5, and going
        // up to four uses it for the new members.
        CollectionExtensions.SetCount(list, 2, 5);
        Assert.Equal(new[] { 1, 0 }, list);
        CollectionExtensions.SetCount(list, 4, 5);
        Assert.Equal(new[] { 1, 0, 5, 5 }, list);
    }

    [Fact]
    public void SetCountMisuseRaisesTheNamedErrors()
    {
        // A null list raises NullReferenceException with a fixed message, not
        // ArgumentNullException, so callers that catch by type depend on this.
        Assert.Equal("list is null", Assert.Throws<NullReferenceException>(() => CollectionExtensions.SetCountAtLeast(null!, 1, 0)).Message);
        Assert.Equal("list is null", Assert.Throws<NullReferenceException>(() => CollectionExtensions.SetCountAtMost(null!, 1)).Message);
        Assert.Equal("list is null", Assert.Throws<NullReferenceException>(() => CollectionExtensions.SetCount(null!, 1)).Message);
        var most = Assert.Throws<ArgumentOutOfRangeException>(() => CollectionExtensions.SetCountAtMost(new ArrayList(), -1));
        Assert.Equal(("countAtMost", -1), (most.ParamName, (int)most.ActualValue!));
        // Only the start is compared, because the framework adds the parameter name and the value
        // to the message.
        Assert.StartsWith("expected non-negative value", most.Message);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => CollectionExtensions.SetCount(new ArrayList(), -2)).ParamName);
    }

    [Fact]
    public void ExtensionsAddAppendsAndEnumerateDictionaryKeepsOrder()
    {
        var list = new List<object> { 1 };
        Extensions.Add(list, new object[] { 2, "3" });
        Assert.Equal(new object[] { 1, 2, "3" }, list);
        var seen = new List<string>();
        // The callback sees "b" before "a", so the pairs are not sorted by key.
        Extensions.EnumerateDictionary(new Dictionary<string, int> { ["b"] = 1, ["a"] = 2 }, (k, v) => seen.Add(k + v));
        Assert.Equal(new[] { "b1", "a2" }, seen);
    }
}
