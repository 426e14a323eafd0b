namespace Tramlo.Core;

/// <summary>Counts outstanding jobs, with callbacks when the first begins and whenever the last ends.</summary>
public sealed class JobCounter
{
    private int _count;
    private readonly Action? _onBegin;
    private readonly Action? _onEnd;
    private List<Action> _onNextEnd = new();

    public JobCounter(Action? onBegin, Action? onEnd)
    {
        _onBegin = onBegin;
        _onEnd = onEnd;
    }

    public JobCounter(Action? onEnd) : this(null, onEnd) { }

    public bool _pHasJobs => _count > 0;

    public int _pCount => _count;

    /// <summary>
    /// Counts one more job; <paramref name="onEnd"/> runs once, the next time the count falls to zero.
    /// One-shot callbacks left from an earlier round are dropped when a new round begins.
    /// </summary>
    public void BeginJob(Action? onEnd = null)
    {
        if (_count == 0)
        {
            _onNextEnd.Clear();
            _onBegin?.Invoke();
        }
        if (onEnd != null) _onNextEnd.Add(onEnd);
        _count++;
    }

    public void EndJob()
    {
        if (_count <= 0) return;
        _count--;
        if (_count != 0) return;

        // Taken before calling, so a callback that begins a new round registers for that round.
        var taken = _onNextEnd;
        _onNextEnd = new List<Action>();
        foreach (var handler in taken) handler();
        _onEnd?.Invoke();
    }
}
