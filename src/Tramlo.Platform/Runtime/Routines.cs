using System.Collections;
using System.Runtime.CompilerServices;

namespace Tramlo.Platform;

/// <summary>Something a routine can wait for; the scene loader's asynchronous operation is one.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>Yield to resume at the end of this frame, after the GUI pass.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield to resume once this many seconds of game time have passed (never while the game clock is paused).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume once this many seconds of real time have passed.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume in the first frame in which the condition holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running routine. Yield null for the next frame, one of the wait objects above, an
/// <see cref="IAsyncOperation"/>, another <see cref="Routine"/>, or an IEnumerator (run as a nested
/// routine on the same component and waited for).
/// </summary>
public sealed class Routine
{
    private enum EWait { NextFrame, EndOfFrame, GameTime, RealTime, Condition, Operation, Routine }

    private readonly IEnumerator _body;
    private EWait _wait;
    private double _until;
    private int _yieldFrame;
    private Func<bool>? _condition;
    private IAsyncOperation? _operation;
    private Routine? _other;

    public Component Owner { get; }

    /// <summary>Ended: ran to its end, was stopped, or its owner went away.</summary>
    public bool IsDone { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner._rtRoutineCount--;
    }

    internal bool WaitsForEndOfFrame => _wait == EWait.EndOfFrame;

    /// <summary>Resumes the body once; false when it has ended.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        object? yielded;
        try
        {
            if (!_body.MoveNext()) { Stop(); return false; }
            yielded = _body.Current;
        }
        catch (Exception e)
        {
            Log.Error("[Routine] " + Owner + " failed: " + e, Owner);
            Stop();
            return false;
        }
        SetWait(yielded);
        return !IsDone;
    }

    private void SetWait(object? yielded)
    {
        _yieldFrame = Clock.FrameCount;
        _condition = null; _operation = null; _other = null;
        switch (yielded)
        {
            case null: _wait = EWait.NextFrame; break;
            case WaitForEndOfFrame: _wait = EWait.EndOfFrame; break;
            case WaitForSeconds w: _wait = EWait.GameTime; _until = Clock.TimeAsDouble + w.Seconds; break;
            case WaitForRealSeconds w: _wait = EWait.RealTime; _until = Clock.RealTimeAsDouble + w.Seconds; break;
            case WaitUntil w: _wait = EWait.Condition; _condition = w.Condition; break;
            case IAsyncOperation op: _wait = EWait.Operation; _operation = op; break;
            case Routine r: _wait = EWait.Routine; _other = r; break;
            case IEnumerator nested:
                _wait = EWait.Routine;
                _other = Routines.Start(Owner, nested);
                if (_other == null) _wait = EWait.NextFrame;
                break;
            default: _wait = EWait.NextFrame; break;
        }
    }

    /// <summary>Whether the frame-phase wait is over (never in the frame it yielded).</summary>
    internal bool IsReady()
    {
        if (_yieldFrame >= Clock.FrameCount) return false;
        switch (_wait)
        {
            case EWait.NextFrame: return true;
            case EWait.GameTime: return Clock.TimeAsDouble + 1e-9 >= _until;
            case EWait.RealTime: return Clock.RealTimeAsDouble + 1e-9 >= _until;
            case EWait.Condition:
                try { return _condition!(); }
                catch (Exception e)
                {
                    Log.Error("[Routine] " + Owner + " condition failed: " + e, Owner);
                    Stop();
                    return false;
                }
            case EWait.Operation: return _operation!.IsDone;
            case EWait.Routine: return _other!.IsDone;
            default: return false;
        }
    }
}

/// <summary>The scheduler of all routines, in start order.</summary>
internal static class Routines
{
    private static readonly List<Routine> _frame = new();
    private static readonly List<Routine> _endOfFrame = new();

    // Cleared by the runtime's reset, which first marks the scenes' objects destroyed; loading the
    // runtime here registers that reset even when this is used first.
    static Routines() => RuntimeHelpers.RunClassConstructor(typeof(Runtime).TypeHandle);


    internal static Routine? Start(Component owner, IEnumerator? body)
    {
        if (body == null) return null;
        if (!owner.IsAlive() || owner._rtOwner is not { ActiveInHierarchy: true })
        {
            Log.Error("[Routine] cannot start a routine on " + owner + ": its object is inactive or destroyed", owner);
            return null;
        }
        var routine = new Routine(owner, body);
        owner._rtRoutineCount++;
        if (routine.Step()) (routine.WaitsForEndOfFrame ? _endOfFrame : _frame).Add(routine);
        return routine;
    }

    internal static void StopAll(Component owner)
    {
        if (owner._rtRoutineCount == 0) return;
        Stop(_frame, owner);
        Stop(_endOfFrame, owner);
    }

    private static void Stop(List<Routine> list, Component owner)
    {
        foreach (var r in list)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes the routines waiting for the next frame, time, a condition, an operation or a routine.</summary>
    internal static void RunFramePhase() => Run(_frame, endOfFrame: false);

    internal static void RunEndOfFramePhase() => Run(_endOfFrame, endOfFrame: true);

    private static void Run(List<Routine> list, bool endOfFrame)
    {
        var count = list.Count;
        if (count == 0) return;
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var r = list[read];
            if (r.IsDone) continue;
            if (endOfFrame ? true : r.IsReady())
            {
                if (!r.Owner.IsAlive() || r.Owner._rtOwner is not { ActiveInHierarchy: true }) { r.Stop(); continue; }
                if (!r.Step()) continue;
                if (r.WaitsForEndOfFrame != endOfFrame)
                {
                    (endOfFrame ? _frame : _endOfFrame).Add(r);
                    continue;
                }
            }
            list[write++] = r;
        }
        // routines started while this phase ran were appended after the original count
        for (var read = count; read < list.Count; read++) list[write++] = list[read];
        list.RemoveRange(write, list.Count - write);
    }

    internal static void Reset()
    {
        _frame.Clear();
        _endOfFrame.Clear();
    }
}
