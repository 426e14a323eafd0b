using System.Collections;
using System.Runtime.CompilerServices;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Delayed calls on a component, run as routines on it: they wait on the game clock (or real time,
/// or frames), and end with the component's object like any routine. Pending calls are known by the
/// method's name, so <see cref="CancelInvoke"/> cancels them by name, as the host's own delayed calls are.
/// </summary>
public static partial class Extensions
{
    public delegate void DInvokedFunction();

    // The pending game-clock calls of each component, by method name; entries go with their component.
    private static ConditionalWeakTable<Component, List<(string name, Routine routine)>> _pendingInvokes = new();
    private static readonly bool _invokeResetRegistered = RegisterInvokeReset();

    private static bool RegisterInvokeReset()
    {
        ProcessState.RegisterReset(() => _pendingInvokes = new ConditionalWeakTable<Component, List<(string, Routine)>>());
        return true;
    }

    /// <summary>Calls the method after <paramref name="time"/> seconds of game time.</summary>
    public static void Invoke(this Component mb, DInvokedFunction method, float time) =>
        Track(mb, method, InvokeLater(method, time, repeat: false, repeatRate: 0f));

    /// <summary>Calls the method after <paramref name="time"/> seconds of game time, then every <paramref name="repeatRate"/> seconds.</summary>
    public static void InvokeRepeating(this Component mb, DInvokedFunction method, float time, float repeatRate) =>
        Track(mb, method, InvokeLater(method, time, repeat: true, repeatRate));

    public static void InvokeRepeating(this Component mb, DInvokedFunction method, float interval) =>
        InvokeRepeating(mb, method, interval, interval);

    /// <summary>Cancels the pending game-clock calls of that method name on the component.</summary>
    public static void CancelInvoke(this Component mb, DInvokedFunction method)
    {
        _ = _invokeResetRegistered;
        if (method == null || !_pendingInvokes.TryGetValue(mb, out var pending)) return;
        var name = method.Method.Name;
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].name != name) continue;
            mb.StopRoutine(pending[i].routine);
            pending.RemoveAt(i);
        }
    }

    /// <summary>Calls the method once <paramref name="time"/> seconds of real time have passed, whatever the game clock does.</summary>
    public static void Invoke_TimeScaleIndependent(this Component mb, DInvokedFunction method, float time) =>
        mb.StartRoutine(_Invoke_TimeScaleIndependent(method, time));

    /// <summary>Calls the method once <paramref name="frames"/> frames have begun (0 or less: at once).</summary>
    public static void Invoke_AfterFrames(this Component mb, DInvokedFunction method, int frames) =>
        mb.StartRoutine(_Invoke_AfterFrames(method, frames));

    /// <summary>Resumed once per frame; calls in the first step whose real time has reached the start plus <paramref name="time"/>.</summary>
    public static IEnumerator _Invoke_TimeScaleIndependent(DInvokedFunction method, float time)
    {
        var start = Clock.RealTimeAsDouble;
        while (Clock.RealTimeAsDouble + 1e-9 < start + time) yield return null;
        method();
    }

    /// <summary>Resumed once per frame; calls in the first step whose frame number has reached the start plus <paramref name="frames"/>.</summary>
    public static IEnumerator _Invoke_AfterFrames(DInvokedFunction method, int frames)
    {
        var start = Clock.FrameCount;
        while (Clock.FrameCount < start + frames) yield return null;
        method();
    }

    private static IEnumerator InvokeLater(DInvokedFunction method, float time, bool repeat, float repeatRate)
    {
        yield return new WaitForSeconds(time);
        method();
        if (!repeat) yield break;
        var wait = new WaitForSeconds(repeatRate);
        while (true)
        {
            yield return wait;
            method();
        }
    }

    private static void Track(Component mb, DInvokedFunction method, IEnumerator body)
    {
        _ = _invokeResetRegistered;
        ArgumentNullException.ThrowIfNull(method);
        var routine = mb.StartRoutine(body);
        if (routine == null) return;
        var pending = _pendingInvokes.GetOrCreateValue(mb);
        pending.RemoveAll(static p => p.routine.IsDone);
        pending.Add((method.Method.Name, routine));
    }
}
