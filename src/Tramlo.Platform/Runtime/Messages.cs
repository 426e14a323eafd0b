using System.Reflection;

namespace Tramlo.Platform;

public enum EMessageMode
{
    /// <summary>No component handling the message is an error (logged).</summary>
    RequireReceiver,
    /// <summary>No component handling the message is fine.</summary>
    DontRequireReceiver,
}

internal enum EMessageScope { Self, Children, Upwards }

/// <summary>
/// Dispatch by method name. Only instance methods of components are reached (private ones included),
/// with no parameter or one; statics, property accessors and other objects never are, which bounds
/// what scene data can trigger. Methods are resolved once per type and name.
/// </summary>
internal static class Messages
{
    internal static readonly object NoArgument = new();

    [OutlivesReset("pure cache: the methods a message name finds on a type, worked out the same each time")]
    private static readonly Dictionary<(Type, string), MethodInfo[]> _cache = new();
    private const BindingFlags _cInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    internal static void Send(SceneObject target, string method, object? argument, EMessageMode mode, EMessageScope scope)
    {
        if (!target.IsAlive() || string.IsNullOrEmpty(method)) return;
        var received = scope switch
        {
            EMessageScope.Self => SendTo(target, method, argument),
            EMessageScope.Children => Broadcast(target, method, argument, isRoot: true),
            _ => Upwards(target, method, argument),
        };
        if (!received && mode == EMessageMode.RequireReceiver)
            Log.Error("[Messages] no component of '" + PathOf(target) + "' handles '" + method + "'", target);
    }

    private static bool Broadcast(SceneObject obj, string method, object? argument, bool isRoot)
    {
        if (!isRoot && !obj.ActiveInHierarchy) return false;
        var received = SendTo(obj, method, argument);
        return ListWalk.EachOnce(obj._children, (method, argument),
            static (child, m) => Broadcast(child, m.method, m.argument, isRoot: false)) | received;
    }

    private static bool Upwards(SceneObject obj, string method, object? argument)
    {
        var received = false;
        for (var o = obj; o != null; o = o._parent) received |= SendTo(o, method, argument);
        return received;
    }

    private static bool SendTo(SceneObject obj, string method, object? argument) =>
        ListWalk.EachOnce(obj._components, (method, argument), static (c, m) => Deliver(c, m.method, m.argument));

    /// <summary>Calls the component's method of that name, if it has one; answers whether it had.</summary>
    private static bool Deliver(Component c, string method, object? argument)
    {
        if (c._rtDestroyed) return false;
        var target = Pick(Resolve(c.GetType(), method), argument);
        if (target == null) return false;
        var args = target.GetParameters().Length == 0 ? null
            : new[] { argument == NoArgument ? DefaultOf(target.GetParameters()[0].ParameterType) : argument };
        try { target.Invoke(c, args); }
        catch (TargetInvocationException e)
        {
            Log.Error("[Messages] '" + method + "' of " + c + " failed: " + e.InnerException, c);
        }
        return true;
    }

    /// <summary>The one-parameter overload that takes the argument, else the parameterless one.</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? argument)
    {
        if (candidates.Length == 0) return null;
        MethodInfo? none = null, one = null;
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 0) none ??= m;
            else if (one == null && Accepts(parameters[0].ParameterType, argument)) one = m;
        }
        return argument == NoArgument ? none ?? one : one ?? none;
    }

    private static bool Accepts(Type type, object? argument) =>
        argument == NoArgument || (argument == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(argument));

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static MethodInfo[] Resolve(Type type, string method)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue((type, method), out var found)) return found;
            var list = new List<MethodInfo>();
            // walk the type's own chain down to Component, nearest declaration first
            for (var t = type; t != null && t != typeof(HostObject); t = t.BaseType)
                foreach (var m in t.GetMethods(_cInstance))
                {
                    if (m.Name != method || m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                    if (m.GetParameters() is [{ ParameterType.IsByRef: true }]) continue;
                    if (list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition())) continue; // an override seen already
                    list.Add(m);
                }
            return _cache[(type, method)] = list.ToArray();
        }
    }

    private static string PathOf(SceneObject obj) => obj.Parent == null ? obj.Name : PathOf(obj.Parent) + "/" + obj.Name;
}
