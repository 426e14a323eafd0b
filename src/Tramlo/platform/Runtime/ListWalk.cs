namespace Tramlo.Platform;

/// <summary>
/// Where a walk over an object's components or children goes on after the callbacks of one of them.
/// One destroyed at once from those callbacks (itself or an earlier one) leaves the list and shifts
/// the rest left; the next one must not be skipped. The lists only lose items or gain them at their
/// end, so the items a walk has visited and that are still there always come first.
/// </summary>
internal static class ListWalk
{
    /// <summary>
    /// For walks whose every step is guarded to run once per item: without the item the walk starts
    /// over, and as each start-over follows a removal, it ends.
    /// </summary>
    internal static int Next<T>(List<T> list, int i, T item) where T : class
    {
        if (i < list.Count && list[i] == item) return i + 1;
        var at = list.IndexOf(item);
        return at >= 0 ? at + 1 : 0;
    }

    /// <summary>
    /// For walks whose steps are not guarded (a message, a zone callback): without the item the walk
    /// goes on at the first item not in <paramref name="visited"/>, so none is called twice.
    /// </summary>
    internal static int Next<T>(List<T> list, int i, T item, List<T> visited) where T : class
    {
        if (i < list.Count && list[i] == item) return i + 1;
        var at = list.IndexOf(item);
        if (at >= 0) return at + 1;
        var next = 0;
        while (next < list.Count && visited.Contains(list[next])) next++;
        return next;
    }

    /// <summary>A cleared list for a walk's visited items, from a per-thread pool (walks nest through callbacks).</summary>
    internal static List<T> RentVisited<T>() where T : class
    {
        var free = Pool<T>.Free ??= new Stack<List<T>>();
        return free.Count > 0 ? free.Pop() : new List<T>();
    }

    internal static void ReturnVisited<T>(List<T> visited) where T : class
    {
        visited.Clear();
        (Pool<T>.Free ??= new Stack<List<T>>()).Push(visited);
    }

    private static class Pool<T> where T : class
    {
        [ThreadStatic] internal static Stack<List<T>>? Free;
    }
}
