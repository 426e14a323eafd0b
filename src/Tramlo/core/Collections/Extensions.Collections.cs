namespace Tramlo.Core;

public static partial class Extensions
{
    /// <summary>Appends every element of the array to the list. A List&lt;object&gt; receiver takes its
    /// own Add(object) instead; call <c>Extensions.Add(list, elements)</c> there.</summary>
    public static void Add<T>(this IList<T> list, T[]? elements)
    {
        if (elements == null) return;
        if (list is List<T> concrete)
        {
            concrete.AddRange(elements);
            return;
        }
        foreach (var element in elements) list.Add(element);
    }

    /// <summary>Calls the action for each entry, in the map's order.</summary>
    public static void EnumerateDictionary<TKey, TValue>(this IDictionary<TKey, TValue>? dict, Action<TKey, TValue>? action)
    {
        if (dict == null || action == null) return;
        foreach (var entry in dict) action(entry.Key, entry.Value);
    }
}
