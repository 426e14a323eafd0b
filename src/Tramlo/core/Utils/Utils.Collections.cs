using System.Globalization;

namespace Tramlo.Core;

public static partial class Utils
{
    /// <summary>Calls func for each whole index triple (triangle number, a, b, c) until it answers false;
    /// a trailing group of fewer than three indices is not visited.</summary>
    public static void ProcessTriangles(IList<int>? triangles, Func<int, int, int, int, bool>? func)
    {
        if (triangles == null || func == null) return;
        for (var i = 0; i < triangles.Count - 2; i += 3)
            if (!func(i / 3, triangles[i], triangles[i + 1], triangles[i + 2])) return;
    }

    /// <summary>
    /// Fills a map from index functions: duplicate keys, null keys and values that checkValue refuses
    /// are reported to errorHandler and skipped; a bad entry never stops the loop.
    /// </summary>
    public static void DictionaryAdd<K, V>(ref Dictionary<K, V>? dict, bool isClearDict, int count, Func<int, K>? getKey,
        Func<int, V>? getValue, Func<V, bool>? checkValue, Action<string>? errorHandler) where K : notnull
    {
        if (dict == null) dict = new Dictionary<K, V>(Math.Max(0, count));
        else if (isClearDict) dict.Clear();
        if (getKey == null)
        {
            errorHandler?.Invoke("Null getKey function");
            return;
        }
        if (getValue == null)
        {
            errorHandler?.Invoke("Null getValue function");
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var key = getKey(i);
            if (key == null)
            {
                errorHandler?.Invoke("Key " + i + " is null");
                continue;
            }
            if (dict.ContainsKey(key))
            {
                errorHandler?.Invoke("Key " + i + " ('" + Invariant(key) + "') is duplicate");
                continue;
            }
            var value = getValue(i);
            if (checkValue != null && !checkValue(value))
            {
                errorHandler?.Invoke("Value " + i + " ('" + Invariant(value) + "') is invalid");
                continue;
            }
            dict.Add(key, value);
        }
    }

    private static string? Invariant(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Shuffles in place so that every element leaves its place: each position from the end swaps
    /// with one strictly before it (a random cyclic arrangement, not an arbitrary permutation).
    /// </summary>
    public static void Shuffle<T>(IList<T>? list)
    {
        if (list == null) return;
        for (var i = list.Count - 1; i >= 1; i--)
        {
            var j = Random.Shared.Next(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
