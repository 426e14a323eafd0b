namespace Tramlo.Core;

// Field-like events subscribe with a compare-and-swap of the delegate reference, so concurrent
// subscriptions never lose one another.

/// <summary>An event holder that fires its handlers on request.</summary>
public class AutoEvent
{
    public event Action? _pCallbacks;

    public void OnEvent() => _pCallbacks?.Invoke();
}

public class AutoEvent<T1>
{
    public event Action<T1>? _pCallbacks;

    public void OnEvent(T1 arg1) => _pCallbacks?.Invoke(arg1);
}

public class AutoEvent<T1, T2>
{
    public event Action<T1, T2>? _pCallbacks;

    public void OnEvent(T1 arg1, T2 arg2) => _pCallbacks?.Invoke(arg1, arg2);
}

public class AutoEvent<T1, T2, T3>
{
    public event Action<T1, T2, T3>? _pCallbacks;

    public void OnEvent(T1 arg1, T2 arg2, T3 arg3) => _pCallbacks?.Invoke(arg1, arg2, arg3);
}

public class AutoEvent<T1, T2, T3, T4>
{
    public event Action<T1, T2, T3, T4>? _pCallbacks;

    public void OnEvent(T1 arg1, T2 arg2, T3 arg3, T4 arg4) => _pCallbacks?.Invoke(arg1, arg2, arg3, arg4);
}
