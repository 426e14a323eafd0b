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

    /// <summary>Runs <paramref name="step"/> for each item, a guarded walk as <see cref="Next{T}(List{T}, int, T)"/> takes.</summary>
    internal static void Each<T>(List<T> list, Action<T> step) where T : class
    {
        for (var i = 0; i < list.Count;)
        {
            var item = list[i];
            step(item);
            i = Next(list, i, item);
        }
    }

    /// <summary>
    /// Runs <paramref name="step"/> once for each item, also those added on the way, for walks whose
    /// steps are not guarded (a message, a zone callback): without the item, the walk goes on at the
    /// first one it has not visited. Answers whether any step answered true.
    /// </summary>
    internal static bool EachOnce<T, TState>(List<T> list, TState state, Func<T, TState, bool> step) where T : class
    {
        var visited = RentVisited<T>();
        var any = false;
        try
        {
            for (var i = 0; i < list.Count;)
            {
                var item = list[i];
                visited.Add(item);
                if (step(item, state)) any = true;
                i = NextUnvisited(list, i, item, visited);
            }
        }
        finally { ReturnVisited(visited); }
        return any;
    }

    private static int NextUnvisited<T>(List<T> list, int i, T item, List<T> visited) where T : class
    {
        if (i < list.Count && list[i] == item) return i + 1;
        var at = list.IndexOf(item);
        if (at >= 0) return at + 1;
        var next = 0;
        while (next < list.Count && visited.Contains(list[next])) next++;
        return next;
    }

    // Walks nest through callbacks, so each takes its own visited list from a per-thread pool.
    private static List<T> RentVisited<T>() where T : class
    {
        var free = Pool<T>.Free ??= new Stack<List<T>>();
        return free.Count > 0 ? free.Pop() : new List<T>();
    }

    private static void ReturnVisited<T>(List<T> visited) where T : class
    {
        visited.Clear();
        (Pool<T>.Free ??= new Stack<List<T>>()).Push(visited);
    }

    private static class Pool<T> where T : class
    {
        [OutlivesReset("pool: one thread's visited lists, emptied when returned")]
        [ThreadStatic] internal static Stack<List<T>>? Free;
    }
}
