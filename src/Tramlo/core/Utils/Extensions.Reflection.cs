using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Reading and writing an object's fields and properties by name. Members are the instance fields
/// and properties of the object's run-time type and its bases, public or not (never static ones, nor
/// indexers), a field before a property of the same name. A missing member is reported (logged when
/// asked) and answered with none or no change, never raised.
/// </summary>
public static partial class Extensions
{
    private const BindingFlags _cInstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [OutlivesReset("a cache of member lookups per type and name; a fresh run finds the same members")]
    private static readonly ConcurrentDictionary<(Type, string), (FieldInfo? field, PropertyInfo? property)> _members = new();

    // ---- arrays and lists ----

    /// <summary>An array type, or a type with the untyped list interface.</summary>
    public static bool IsArrayOrList(Type targetType) => targetType.IsArray || typeof(IList).IsAssignableFrom(targetType);

    public static int GetArrayOrListSize(Type type, object target)
    {
        if (type.IsArray) return ((Array)target).Length;
        if (typeof(IList).IsAssignableFrom(type)) return ((IList)target).Count;
        return 0;
    }

    public static object? GetArrayOrListElement(Type type, object target, int index)
    {
        if (type.IsArray) return ((Array)target).GetValue(index);
        if (typeof(IList).IsAssignableFrom(type)) return ((IList)target)[index];
        return null;
    }

    public static void SetArrayOrListElement(Type type, object target, int index, object? value)
    {
        if (type.IsArray) ((Array)target).SetValue(value, index);
        else if (typeof(IList).IsAssignableFrom(type)) ((IList)target)[index] = value;
    }

    public static bool IsArrayOrList(object target) => IsArrayOrList(target.GetType());
    public static int GetArrayOrListSize(object target) => GetArrayOrListSize(target.GetType(), target);
    public static object? GetArrayOrListElement(object target, int index) => GetArrayOrListElement(target.GetType(), target, index);
    public static void SetArrayOrListElement(object target, int index, object? value) => SetArrayOrListElement(target.GetType(), target, index, value);

    /// <summary>An array's element type; a list type's element type, else its first generic argument; none otherwise.</summary>
    public static Type? GetArrayOrListElementType(Type arrayListType)
    {
        if (arrayListType.IsArray) return arrayListType.GetElementType();
        if (!typeof(IList).IsAssignableFrom(arrayListType)) return null;
        return arrayListType.GetElementType() ?? (arrayListType.IsGenericType ? arrayListType.GetGenericArguments()[0] : null);
    }

    // ---- members by name ----

    private static (FieldInfo? field, PropertyInfo? property) Members(Type type, string name) => _members.GetOrAdd((type, name), static key =>
    {
        var (type, name) = key;
        FieldInfo? field = null;
        PropertyInfo? property = null;
        for (var t = type; t != null && (field == null || property == null); t = t.BaseType)
        {
            field ??= t.GetField(name, _cInstanceMembers);
            if (property == null)
                foreach (var p in t.GetProperties(_cInstanceMembers))
                    if (p.Name == name && p.GetIndexParameters().Length == 0) { property = p; break; }
        }
        return (field, property);
    });

    /// <summary>
    /// True when a field of that name exists and passes <paramref name="isMatchField"/> (when given),
    /// or else a property of that name exists and passes <paramref name="isMatchProperty"/> (when given).
    /// </summary>
    public static bool HasFieldOrProperty(object target, string name, Func<FieldInfo, bool>? isMatchField, Func<PropertyInfo, bool>? isMatchProperty)
    {
        if (target == null || name == null) return false;
        var (field, property) = Members(target.GetType(), name);
        if (field != null && (isMatchField == null || isMatchField(field))) return true;
        return property != null && (isMatchProperty == null || isMatchProperty(property));
    }

    /// <summary>The same, a member passing when no type is given or its type is exactly that type.</summary>
    public static bool HasFieldOrProperty(object target, string name, Type? type) =>
        HasFieldOrProperty(target, name, f => type == null || f.FieldType == type, p => type == null || p.PropertyType == type);

    /// <summary>The field's value, else the property's; none when neither exists (or the property cannot be read).</summary>
    public static object? GetFieldOrProperty(object target, string name, bool logErrorIfNotFound)
    {
        var (field, property) = target == null || name == null ? default : Members(target.GetType(), name);
        if (field != null) return field.GetValue(target);
        if (property?.GetMethod != null)
        {
            try { return property.GetValue(target); }
            catch (TargetInvocationException e)
            {
                Log.Error("Property \"" + name + "\" of " + target + " failed: " + e.InnerException?.Message);
                return null;
            }
        }
        NotFound(target, name, logErrorIfNotFound);
        return null;
    }

    public static Type? GetFieldOrPropertyType(object target, string name, bool logErrorIfNotFound)
    {
        var (field, property) = target == null || name == null ? default : Members(target.GetType(), name);
        if (field != null) return field.FieldType;
        if (property != null) return property.PropertyType;
        NotFound(target, name, logErrorIfNotFound);
        return null;
    }

    /// <summary>Assigns the field, else the property, by the rules of <see cref="SetMember"/>.</summary>
    public static void SetFieldOrProperty(object target, string name, object? value, bool logErrorIfNotFound)
    {
        var (field, property) = target == null || name == null ? default : Members(target.GetType(), name);
        void Report(string error)
        {
            if (logErrorIfNotFound) Log.Error(error + ", Field=" + name + ", Target=" + target);
        }
        if (field != null && !field.IsInitOnly && !field.IsLiteral)
            SetMember(field.FieldType, field.GetValue(target), v => field.SetValue(target, v), value, Report);
        else if (property?.SetMethod != null)
            SetMember(property.PropertyType, CurrentValue(property, target!), v => property.SetValue(target, v), value, Report);
        else if (field != null || property != null)
            Report("Member is read-only");
        else
            NotFound(target, name, logErrorIfNotFound);
    }

    /// <summary>The property's value before an assignment; none when it cannot be read.</summary>
    private static object? CurrentValue(PropertyInfo property, object target)
    {
        if (property.GetMethod == null) return null;
        try { return property.GetValue(target); }
        catch (TargetInvocationException) { return null; }
    }

    private static void NotFound(object? target, string? name, bool log)
    {
        if (log) Log.Error(string.Format(CultureInfo.InvariantCulture, "Property \"{0}\" not found on {1}!", name, target));
    }

    /// <summary>
    /// Assigns <paramref name="value"/> to a member: an array value is copied into an array member or
    /// poured into the member's own list; a list value becomes a new array for an array member or is
    /// poured into the member's own list; anything else is assigned as it is. A value that does not
    /// fit the member is reported through <paramref name="onError"/>.
    /// </summary>
    public static void SetMember(Type memberType, object? memberCurr, Action<object?> setMember, object? value, Action<string>? onError)
    {
        if (value is Array array)
        {
            if (memberType.IsArray) Guarded(() => setMember(array.Clone()), onError);
            else if (IsArrayOrList(memberType)) Refill(memberType, memberCurr, setMember, array, onError);
            else onError?.Invoke("Member is not array/list!");
        }
        else if (value is not IList list) Guarded(() => setMember(value), onError);
        else if (memberType.IsArray)
            Guarded(() =>
            {
                var copy = Array.CreateInstance(GetArrayOrListElementType(memberType)!, list.Count);
                for (var i = 0; i < list.Count; i++) copy.SetValue(list[i], i);
                setMember(copy);
            }, onError);
        else if (IsArrayOrList(memberType)) Refill(memberType, memberCurr, setMember, list, onError);
        else onError?.Invoke("Member is not array/list!");
    }

    /// <summary>
    /// Clears the member's own list and adds the items in order (a new list when the member holds
    /// none). A member value that is not a list raises the invalid-cast error.
    /// </summary>
    private static void Refill(Type memberType, object? memberCurr, Action<object?> setMember, IEnumerable items, Action<string>? onError)
    {
        if (memberCurr == null)
        {
            if (memberType.IsAbstract || memberType.IsInterface || memberType.GetConstructor(Type.EmptyTypes) == null)
            {
                onError?.Invoke("Member holds no list and none can be made");
                return;
            }
            memberCurr = Activator.CreateInstance(memberType);
            if (!Guarded(() => setMember(memberCurr), onError)) return;
        }
        var target = (IList)memberCurr!;
        Guarded(() =>
        {
            target.Clear();
            foreach (var item in items) target.Add(item);
        }, onError);
    }

    /// <summary>Runs an assignment; a value that does not fit (wrong type, fixed-size list, failing setter) is reported instead of raised.</summary>
    private static bool Guarded(Action assign, Action<string>? onError)
    {
        try
        {
            assign();
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or NotSupportedException or TargetInvocationException)
        {
            onError?.Invoke("Value does not fit the member (" + (e.InnerException ?? e).Message + ")");
            return false;
        }
    }

    /// <summary>True when <paramref name="type"/> is a strict ancestor of <paramref name="target"/>; a type is not its own.</summary>
    public static bool Is(Type target, Type type)
    {
        for (var t = target.BaseType; t != null; t = t.BaseType)
            if (t == type) return true;
        return false;
    }
}
