namespace Tramlo.Core;

/// <summary>A holder of one instance that refuses a second one. A value type: copies hold their own.</summary>
public struct Singleton<T> where T : class
{
    private T? _instance;

    /// <summary>Stores <paramref name="inst"/> only when it is something and nothing is held.</summary>
    public static bool Set(ref T? instanceRef, T? inst)
    {
        if (inst == null || instanceRef != null) return false;
        instanceRef = inst;
        return true;
    }

    /// <summary>Empties the reference only when <paramref name="inst"/> is the one it holds.</summary>
    public static bool Unset(ref T? instanceRef, T? inst)
    {
        if (inst == null || !ReferenceEquals(instanceRef, inst)) return false;
        instanceRef = null;
        return true;
    }

    public bool Set(T? inst) => Set(ref _instance, inst);

    public bool Unset(T? inst) => Unset(ref _instance, inst);

    /// <summary>Setting never replaces a held instance; setting nothing releases the held one.</summary>
    public T? _pInstance
    {
        readonly get => _instance;
        set
        {
            if (value != null) Set(value);
            else Unset(_instance);
        }
    }

    public readonly bool _pExists => _instance != null;
}
