using System.Collections;

namespace Tramlo.Core;

/// <summary>
/// Generic list and array helpers. Several names also exist in LINQ or on <see cref="List{T}"/>
/// itself, whose instance methods win over these for a List receiver; call
/// <c>CollectionExtensions.X(list, ...)</c> where the behaviour here (a null predicate, no raise on
/// an empty list, the count read again each step) matters.
/// </summary>
public static class CollectionExtensions
{
    /// <summary>Element 0, or the default when the list is empty.</summary>
    public static T? First<T>(this IList<T> targ) => targ.Count > 0 ? targ[0] : default;

    /// <summary>The last element, or the default when the list is empty.</summary>
    public static T? Last<T>(this IList<T> targ) => targ.Count > 0 ? targ[^1] : default;

    /// <summary>An element at a uniformly random index, or the default when the list is empty.</summary>
    public static T? GetRandom<T>(this IList<T> list) => GetRandom(list, false);

    /// <summary>As <see cref="GetRandom{T}(IList{T})"/>, optionally removing the element picked.</summary>
    public static T? GetRandom<T>(this IList<T> list, bool doRemove)
    {
        if (list.Count == 0) return default;
        var at = Random.Shared.Next(list.Count);
        var item = list[at];
        if (doRemove) list.RemoveAt(at);
        return item;
    }

    /// <summary>A new list of the matching elements in order; every element with no predicate.</summary>
    public static List<T> FindAll<T>(this IList<T> thisList, Predicate<T>? elementMatch)
    {
        var found = new List<T>();
        for (var i = 0; i < thisList.Count; i++)
            if (elementMatch == null || elementMatch(thisList[i])) found.Add(thisList[i]);
        return found;
    }

    /// <summary>Calls the action on elements 0, 1, ..., reading the count again before each step.</summary>
    public static void ForEach<T>(this IList<T> thisList, Action<T>? elementAction)
    {
        if (elementAction == null) return;
        for (var i = 0; i < thisList.Count; i++) elementAction(thisList[i]);
    }

    /// <summary>Removes the first occurrence of each element of items, in the order of items.</summary>
    public static void Remove<T>(this IList<T> targ, IList<T> items)
    {
        for (var i = 0; i < items.Count; i++) targ.Remove(items[i]);
    }

    /// <summary>Clears the list when it exists and is not empty.</summary>
    public static void SafeClear<T>(this ICollection<T>? list)
    {
        if (list != null && list.Count > 0) list.Clear();
    }

    /// <summary>A new array of targ's elements then others'; targ is unchanged. (Not an extension:
    /// <see cref="Extensions.Add{T}"/> appends in place under the same shape.)</summary>
    public static T[] Add<T>(IList<T>? targ, T[]? others) => Join(targ, others);

    /// <summary>A new array of targ's elements then other's.</summary>
    public static T[] Concat<T>(this IList<T>? targ, IList<T>? other) => Join(targ, other);

    private static T[] Join<T>(IList<T>? first, IList<T>? second)
    {
        var a = first?.Count ?? 0;
        var result = new T[a + (second?.Count ?? 0)];
        first?.CopyTo(result, 0);
        second?.CopyTo(result, a);
        return result;
    }

    /// <summary>A new array one longer, with item at the end.</summary>
    public static T[] Push<T>(this T[]? targ, T item)
    {
        var result = new T[(targ?.Length ?? 0) + 1];
        targ?.CopyTo(result, 0);
        result[^1] = item;
        return result;
    }

    /// <summary>Whether the list's index-of search finds the item.</summary>
    public static bool Contains<T>(this IList<T>? targ, T item) => targ != null && targ.IndexOf(item) >= 0;

    /// <summary>Makes toList equal to thisList element by element; nothing when toList is none.</summary>
    public static void CloneTo(this IList thisList, IList? toList)
    {
        if (toList == null) return;
        var shared = Math.Min(thisList.Count, toList.Count);
        for (var i = 0; i < shared; i++) toList[i] = thisList[i];
        for (var i = shared; i < thisList.Count; i++) toList.Add(thisList[i]);
        while (toList.Count > thisList.Count) toList.RemoveAt(toList.Count - 1);
    }

    /// <summary>Appends value until the count reaches countAtLeast; onAdded gets the new index.</summary>
    public static void SetCountAtLeast(this IList list, int countAtLeast, object? value, Action<int>? onPreAdd = null, Action<int>? onAdded = null)
    {
        if (list == null) throw new NullReferenceException("list is null");
        while (list.Count < countAtLeast)
        {
            onPreAdd?.Invoke(list.Count);
            list.Add(value);
            onAdded?.Invoke(list.Count - 1);
        }
    }

    /// <summary>Removes from the end until the count is at most countAtMost; onPreRemove gets the
    /// index about to go, onRemoved the index that went.</summary>
    public static void SetCountAtMost(this IList list, int countAtMost, Action<int>? onPreRemove = null, Action<int>? onRemoved = null)
    {
        CheckCountArguments(list, countAtMost, nameof(countAtMost));
        while (list.Count > countAtMost)
        {
            onPreRemove?.Invoke(list.Count - 1);
            list.RemoveAt(list.Count - 1);
            onRemoved?.Invoke(list.Count);
        }
    }

    public static void SetCount(this IList list, int count, object? defaultValue = null, Action<int>? onPreAdd = null, Action<int>? onAdded = null,
        Action<int>? onPreRemove = null, Action<int>? onRemoved = null)
    {
        CheckCountArguments(list, count, nameof(count));
        SetCountAtLeast(list, count, defaultValue, onPreAdd, onAdded);
        SetCountAtMost(list, count, onPreRemove, onRemoved);
    }

    private static void CheckCountArguments(IList list, int count, string name)
    {
        if (list == null) throw new NullReferenceException("list is null");
        if (count < 0) throw new ArgumentOutOfRangeException(name, count, "expected non-negative value");
    }
}
