using System.Collections.Concurrent;

namespace Tramlo.Platform;

/// <summary>
/// The main thread's synchronisation context: installed while a frame runs, so an await inside a
/// callback or routine continues on the main thread, in the frame's continuation phase (after
/// FrameTick). Other threads hand work to the main thread through <see cref="Post"/>.
/// </summary>
public sealed class MainThread : SynchronizationContext
{
    private static readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    internal static readonly MainThread Context = new();
    private static int _threadId = -1;

    static MainThread() => ProcessState.RegisterReset(Reset);

    private MainThread() { }

    /// <summary>True on the thread that runs the frames (before the first frame: any thread).</summary>
    public static bool IsCurrent => _threadId < 0 || _threadId == Environment.CurrentManagedThreadId;

    /// <summary>Runs the action on the main thread in the next continuation phase; callable from any thread.</summary>
    public static void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>Runs at once on the main thread; waiting on it from another thread is not supported.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!IsCurrent) throw new NotSupportedException("Send to the main thread from another thread; use Post");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Makes the calling thread the main thread for good, with this context installed, so that an
    /// await in a callback run outside a frame (the first scene's creation, pause, quit) also continues
    /// on it. The desktop host calls it once before it loads the first scene.
    /// </summary>
    public static void Install()
    {
        Enter();
        SetSynchronizationContext(Context);
    }

    internal static void Enter() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this phase began; what they post runs in the next frame.</summary>
    internal static void RunPosted()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.callback(item.state); }
            catch (Exception e) { Log.Error("[MainThread] a posted continuation failed: " + e); }
        }
    }

    private static void Reset()
    {
        _queue.Clear();
        _threadId = -1;
    }
}
