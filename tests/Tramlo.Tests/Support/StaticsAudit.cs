using System.CodeDom.Compiler;
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;

namespace Tramlo.Tests.Support;

/// <summary>
/// Checks that a process reset restores every mutable static of our assemblies. It loads fresh copies
/// of the assemblies into a load context of their own, so it can dirty their statics while the other
/// tests keep running on the usual copies. For each mutable static in turn: reset, take its value,
/// dirty it, reset again, and compare with the value taken.
///
/// A mutable static is a static field that is not read-only (an auto-property's backing field and an
/// event's field included), a read-only static that holds a container whose contents can change (an
/// array, a collection, a string builder), or a read-only static that holds an object of one of our
/// own types, whose writable fields and containers are then checked the same way. Fields of
/// compiler-made and generated types (lambda caches, serialiser contexts) are left out, and so are
/// fields marked as outliving a reset.
/// </summary>
internal sealed class StaticsAudit
{
    public const string MARK = "Tramlo.Platform.OutlivesResetAttribute";
    private const string DIRT = "·dirty";

    private readonly Action _reset;
    private readonly HashSet<Assembly> _ours;
    private readonly List<Type> _concrete;
    private readonly List<Type> _generic;

    private StaticsAudit(IReadOnlyList<Assembly> assemblies)
    {
        Assemblies = assemblies;
        _ours = assemblies.ToHashSet();
        _concrete = assemblies.SelectMany(SafeTypes)
            .Where(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && !IsMadeByTools(t))
            .ToList();
        _generic = assemblies.SelectMany(SafeTypes).Where(t => t.IsGenericTypeDefinition && !t.IsAbstract && !t.IsInterface && !IsMadeByTools(t)).ToList();
        var processState = assemblies.Select(a => a.GetType("Tramlo.Platform.ProcessState")).Single(t => t != null)!;
        _reset = processState.GetMethod("Reset")!.CreateDelegate<Action>();
    }

    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>Our assemblies that the tests reference (every later one the tests use joins by itself).</summary>
    public static IReadOnlyList<string> OurAssemblyNames() =>
        typeof(StaticsAudit).Assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(IsOurs).OrderBy(n => n, StringComparer.Ordinal).ToList();

    private static bool IsOurs(string? name) =>
        name != null && (name == "Tramlo" || name.StartsWith("Tramlo.", StringComparison.Ordinal)) && name is not ("Tramlo.Tests" or "Tramlo.Bench");

    /// <summary>Fresh copies of our assemblies, in a load context of their own, set up as the test environment sets up the shared ones.</summary>
    public static StaticsAudit LoadIsolated()
    {
        var context = new IsolatedContext();
        var assemblies = OurAssemblyNames().Select(n => context.LoadFromAssemblyName(new AssemblyName(n))).ToList();
        var platform = assemblies.Single(a => a.GetName().Name == "Tramlo.Platform");
        platform.GetType("Tramlo.Platform.AppFolders")!.GetProperty("Root")!.SetValue(null, TestEnvironment.Root);
        platform.GetType("Tramlo.Platform.HostFlags")!.GetProperty("IsEditor")!.SetValue(null, true);
        return new StaticsAudit(assemblies);
    }

    private sealed class IsolatedContext() : AssemblyLoadContext("statics-audit")
    {
        protected override Assembly? Load(AssemblyName name) =>
            IsOurs(name.Name) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
    }

    // ---- finding the statics ----

    /// <summary>Every static field of our types that is not a constant, with generic types closed over a type that fits.</summary>
    public IEnumerable<FieldInfo> StaticFields(List<string> problems)
    {
        foreach (var declared in Assemblies.SelectMany(SafeTypes))
        {
            if (IsMadeByTools(declared)) continue;
            const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            if (!declared.GetFields(statics).Any(f => !f.IsLiteral)) continue;
            var type = declared;
            if (declared.IsGenericTypeDefinition && (type = Close(declared)) == null)
            {
                problems.Add(Name(declared) + ": no type found to close it over, so its statics go unchecked; teach the audit one");
                continue;
            }
            foreach (var field in type.GetFields(statics))
                if (!field.IsLiteral) yield return field;
        }
    }

    public static bool IsMarked(FieldInfo field) => field.CustomAttributes.Any(a => a.AttributeType.FullName == MARK);

    public static string? MarkReason(FieldInfo field) =>
        field.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == MARK)?.ConstructorArguments.FirstOrDefault().Value as string;

    /// <summary>How the audit checks a static field; None when nothing in it can change.</summary>
    public EKind KindOf(FieldInfo field)
    {
        if (!field.IsInitOnly) return EKind.Value;
        if (IsMutableContainer(field.FieldType)) return EKind.Contents;
        if (IsOwnObject(field.FieldType) && MemberFields(field.FieldType).Any()) return EKind.Members;
        return EKind.None;
    }

    public enum EKind { None, Value, Contents, Members }

    private bool IsOwnObject(Type type) =>
        type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && _ours.Contains(type.Assembly) && !IsMadeByTools(type);

    private static bool IsMutableContainer(Type type)
    {
        if (type.IsArray) return true;
        if (type == typeof(StringBuilder)) return true;
        if (type.Namespace == "System.Collections.Immutable" || type.Namespace == "System.Collections.Frozen") return false;
        if (type.IsInterface && type.Name.StartsWith("IReadOnly", StringComparison.Ordinal)) return false;
        if (type.IsInterface && type.Name.StartsWith("IEnumerable", StringComparison.Ordinal)) return false;
        return typeof(ICollection).IsAssignableFrom(type) || type.GetInterfaces().Append(type)
            .Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    // ---- the check ----

    /// <summary>Resets, takes the field's state, dirties it, resets again; answers what is wrong, or null when the reset restored it.</summary>
    public string? Check(FieldInfo field)
    {
        var kind = KindOf(field);
        if (kind == EKind.None) return null;
        string step = "the first reset";
        try
        {
            _reset();
            step = "reading it";
            var before = Take(field, kind);
            step = "dirtying it";
            var dirt = Dirty(field, kind);
            if (dirt == null) return Name(field) + ": the audit cannot dirty a " + field.FieldType.Name + "; mark it or teach the audit";
            step = "the reset after dirtying it";
            _reset();
            step = "reading it again";
            var after = Take(field, kind);
            return Same(before, after, dirt.Value) ? null
                : Name(field) + ": not restored by the process reset (after a reset it is " + before + "; dirtied and reset it is " + after + ")";
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            return Name(field) + ": " + step + " failed: " + inner.GetType().Name + ": " + inner.Message;
        }
    }

    /// <summary>What a field holds, as far as a reset must restore it.</summary>
    private sealed record Shot(object? Value, object?[]? Items, IReadOnlyList<Shot>? Members)
    {
        public override string ToString() =>
            Members != null ? "{" + string.Join(", ", Members) + "}"
            : Items != null ? "[" + string.Join(", ", Items.Take(5).Select(Show)) + (Items.Length > 5 ? ", ..." : "") + "] (" + Items.Length + ")"
            : Show(Value);

        private static string Show(object? v) => v switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            _ => v.ToString() ?? v.GetType().Name,
        };
    }

    private Shot Take(FieldInfo field, EKind kind)
    {
        var value = field.GetValue(null);
        return kind == EKind.Members && value != null ? new Shot(value, null, MemberFields(value.GetType()).Select(m => TakeValue(m.GetValue(value))).ToList()) : TakeValue(value);
    }

    private static Shot TakeValue(object? value) => new(value, Items(value), null);

    private static object?[]? Items(object? value)
    {
        switch (value)
        {
            case null or string: return null;
            case StringBuilder sb: return new object?[] { sb.ToString() };
            case IEnumerable e:
                try { return e.Cast<object?>().ToArray(); }
                catch (Exception) { return null; } // a default immutable array enumerates nothing at all
            default: return null;
        }
    }

    /// <summary>The instance fields of one of our objects that a reset must restore: the writable ones and the containers, declared by our types.</summary>
    private IEnumerable<FieldInfo> MemberFields(Type type)
    {
        for (var t = type; t != null && _ours.Contains(t.Assembly); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || IsMutableContainer(f.FieldType)) yield return f;
    }

    private static bool Same(Shot before, Shot after, Dirt dirt)
    {
        if (before.Members == null && after.Members == null) return SameValue(before, after, dirt.Replaced ? dirt.Object : null);
        if (before.Members == null || after.Members == null || before.Members.Count != after.Members.Count) return false;
        for (var i = 0; i < before.Members.Count; i++)
            if (!SameValue(before.Members[i], after.Members[i], dirt.Members?[i])) return false;
        return true;
    }

    private static bool SameValue(Shot before, Shot after, object? dirtObject)
    {
        if (before.Items != null || after.Items != null)
            return before.Items != null && after.Items != null && SameItems(before.Items, after.Items) && !IsDirtObject(after.Value, dirtObject);
        if (before.Value == null || after.Value == null) return before.Value == null && after.Value == null;
        if (Equals(before.Value, after.Value)) return true;
        var type = after.Value.GetType();
        // A fresh object of the same kind (a new random generator, a new lambda) counts as restored.
        return !type.IsValueType && type != typeof(string) && type == before.Value.GetType() && !IsDirtObject(after.Value, dirtObject);
    }

    private static bool IsDirtObject(object? value, object? dirt) => dirt != null && !dirt.GetType().IsValueType && ReferenceEquals(value, dirt);

    private static bool SameItems(object?[] a, object?[] b)
    {
        if (a.Length != b.Length) return false;
        var left = b.ToList();
        foreach (var item in a)
        {
            var at = left.FindIndex(x => Equals(x, item));
            if (at < 0) return false;
            left.RemoveAt(at);
        }
        return true;
    }

    // ---- dirtying ----

    /// <summary>
    /// What was written: the value put in a writable field when it was replaced (for an object of
    /// ours, in each of its fields), so a reset that leaves it can be told from one that makes a fresh one.
    /// </summary>
    private readonly record struct Dirt(bool Replaced, object? Object, object?[]? Members = null);

    private static readonly Dirt _inPlace = new(false, null);

    private Dirt? Dirty(FieldInfo field, EKind kind)
    {
        var value = field.GetValue(null);
        switch (kind)
        {
            case EKind.Contents:
                return value != null && AddTo(value) ? _inPlace : null;
            case EKind.Members:
                if (value == null) return null;
                var members = MemberFields(value.GetType()).ToList();
                var written = new object?[members.Count];
                var dirtied = false;
                for (var i = 0; i < members.Count; i++)
                {
                    var current = members[i].GetValue(value);
                    if (members[i].IsInitOnly) dirtied |= current != null && AddTo(current);
                    else if (DirtyValue(members[i].FieldType, current) is { } d)
                    {
                        if (d.Replaced) members[i].SetValue(value, written[i] = d.Object);
                        dirtied = true;
                    }
                }
                return dirtied ? new Dirt(false, null, written) : null;
            default:
                if (DirtyValue(field.FieldType, value) is not { } dirt) return null;
                if (dirt.Replaced) field.SetValue(null, dirt.Object);
                return dirt;
        }
    }

    /// <summary>
    /// A value of the type that differs from the current one. A container that is there already gets
    /// one more item, as the code would add one; anything else is replaced.
    /// </summary>
    private Dirt? DirtyValue(Type type, object? current)
    {
        if (current != null && !type.IsValueType && !IsImmutable(current.GetType()) && IsMutableContainer(current.GetType()) && AddTo(current))
            return _inPlace;
        if (Different(type, current, 0) is not { } made || Equals(made.Value, current)) return null;
        // A container put where there was none holds an item, so that emptying it does not pass for a reset.
        if (made.Value != null && current == null && IsMutableContainer(made.Value.GetType()) && !IsImmutable(made.Value.GetType()) && !made.Value.GetType().IsArray)
            AddTo(made.Value);
        return new Dirt(true, made.Value);
    }

    private static bool IsImmutable(Type type) => type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen";

    /// <summary>Adds one made-up item to a container; false when it takes none.</summary>
    private bool AddTo(object container)
    {
        switch (container)
        {
            case StringBuilder sb:
                sb.Append(DIRT);
                return true;
            case Array array:
                if (array.Length == 0 || array.Rank != 1) return false;
                if (Different(array.GetType().GetElementType()!, array.GetValue(0), 0) is not { } item) return false;
                array.SetValue(item.Value, 0);
                return true;
        }
        var type = container.GetType();
        var dictionary = Implemented(type, typeof(IDictionary<,>));
        if (dictionary != null)
        {
            var args = dictionary.GetGenericArguments();
            if (Sample(args[0], 0) is not { } key || Sample(args[1], 0) is not { } val) return false;
            dictionary.GetProperty("Item")!.SetValue(container, val.Value, new[] { key.Value });
            return true;
        }
        if (Implemented(type, typeof(ICollection<>)) is { } collection && Sample(collection.GetGenericArguments()[0], 0) is { } element)
        {
            collection.GetMethod("Add")!.Invoke(container, new[] { element.Value });
            return true;
        }
        foreach (var name in new[] { "Enqueue", "Push" })
        {
            var method = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 1);
            if (method == null || Sample(method.GetParameters()[0].ParameterType, 0) is not { } item) continue;
            method.Invoke(container, new[] { item.Value });
            return true;
        }
        return false;
    }

    private static Type? Implemented(Type type, Type generic) =>
        type.GetInterfaces().Append(type).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == generic);

    private readonly record struct Made(object? Value);

    /// <summary>A value of the type other than the current one; null when the audit knows no way to make one.</summary>
    private Made? Different(Type type, object? current, int depth)
    {
        if (depth > 4) return null;
        if (type == typeof(bool)) return new Made(!(bool)(current ?? false));
        if (type == typeof(string)) return new Made((current as string ?? "") + DIRT);
        if (type == typeof(char)) return new Made((char?)current == 'x' ? 'y' : 'x');
        if (type.IsEnum)
        {
            foreach (var v in Enum.GetValues(type)) if (!Equals(v, current)) return new Made(v);
            return new Made(Enum.ToObject(type, Convert.ToInt64(current) + 1));
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            var number = Convert.ToDouble(current ?? 0);
            var next = double.IsFinite(number) && Math.Abs(number) < 1e6 ? number + 1 : 0;
            return new Made(Convert.ChangeType(next, type));
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return current == null ? Sample(inner, depth + 1) is { } s ? new Made(s.Value) : null : new Made(null);
        if (IsImmutable(type))
        {
            var add = type.GetMethods().FirstOrDefault(m => m.Name == "Add" && m.GetParameters().Length == 1 && m.ReturnType == type);
            var start = current ?? type.GetField("Empty", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
            if (add == null || start == null || Sample(add.GetParameters()[0].ParameterType, depth + 1) is not { } item) return null;
            if (type.IsValueType && Items(start) == null) start = type.GetField("Empty")!.GetValue(null);
            return new Made(add.Invoke(start, new[] { item.Value }));
        }
        if (type.IsValueType)
        {
            return WithOneFieldChanged(type, current ?? Activator.CreateInstance(type)!, depth);
        }
        if (Sample(type, depth + 1) is not { } made || ReferenceEquals(made.Value, current)) return null;
        // An object equal to the current one by value (a record) is made different in one field.
        return made.Value != null && Equals(made.Value, current) ? WithOneFieldChanged(made.Value.GetType(), made.Value, depth) : made;
    }

    /// <summary>A copy of the value (a boxed struct, or an object) with its first field that can change changed.</summary>
    private Made? WithOneFieldChanged(Type type, object value, int depth)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        foreach (var f in fields) f.SetValue(copy, f.GetValue(value));
        foreach (var f in fields)
            if (Different(f.FieldType, f.GetValue(copy), depth + 1) is { } d && !Equals(d.Value, f.GetValue(copy)))
            {
                f.SetValue(copy, d.Value);
                return new Made(copy);
            }
        return null;
    }

    /// <summary>A new object of the type (or of a type that fits it), filled as little as it takes.</summary>
    private Made? Sample(Type type, int depth)
    {
        if (depth > 4) return null;
        if (type.IsValueType || type == typeof(string)) return Different(type, null, depth);
        if (type == typeof(object)) return new Made(new object());
        if (type == typeof(Type)) return new Made(typeof(StaticsAudit));
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, 1);
            if (Sample(element, depth + 1) is { } e) array.SetValue(e.Value, 0);
            return new Made(array);
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()!.MakeByRefType() : p.ParameterType)).ToArray();
            Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
            return new Made(Expression.Lambda(type, body, parameters).Compile());
        }
        // An interface gets an object that does nothing, rather than one of ours with side effects.
        if (type.IsInterface && !type.IsGenericType) return new Made(DispatchProxy.Create(type, typeof(Nothing)));
        var concrete = type.IsAbstract || type.IsInterface
            ? _concrete.FirstOrDefault(t => type.IsAssignableFrom(t) && t.IsClass) ?? _generic.Select(Close).FirstOrDefault(t => t != null && type.IsAssignableFrom(t))
            : type;
        if (concrete == null) return null;
        if (Implemented(concrete, typeof(ICollection<>)) != null || typeof(ICollection).IsAssignableFrom(concrete))
        {
            // An empty container made with its plain constructor; an item is added by the caller when wanted.
            if (concrete.GetConstructor(Type.EmptyTypes) != null) return new Made(Activator.CreateInstance(concrete));
        }
        try
        {
            if (concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
                return new Made(Activator.CreateInstance(concrete, nonPublic: true));
            foreach (var ctor in concrete.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(c => c.GetParameters().Length))
            {
                var args = ctor.GetParameters().Select(p => Sample(p.ParameterType, depth + 1)).ToList();
                if (args.All(a => a != null)) return new Made(ctor.Invoke(args.Select(a => a!.Value.Value).ToArray()));
            }
        }
        catch (TargetInvocationException) { }
        return new Made(RuntimeHelpers.GetUninitializedObject(concrete));
    }

    /// <summary>Implements any interface by doing nothing and answering defaults.</summary>
    public class Nothing : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? method, object?[]? args) =>
            method != null && method.ReturnType.IsValueType && method.ReturnType != typeof(void) ? Activator.CreateInstance(method.ReturnType) : null;
    }

    // ---- types ----

    /// <summary>The generic type closed over the first of our types that meets its constraints.</summary>
    private Type? Close(Type definition)
    {
        var arity = definition.GetGenericArguments().Length;
        foreach (var candidate in _concrete.Concat(new[] { typeof(object), typeof(string), typeof(int) }))
        {
            try { return definition.MakeGenericType(Enumerable.Repeat(candidate, arity).ToArray()); }
            catch (ArgumentException) { }
        }
        return null;
    }

    /// <summary>Types the compiler or a source generator made: lambda caches, state machines, serialiser contexts.</summary>
    private static bool IsMadeByTools(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.Name.StartsWith('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.IsDefined(typeof(GeneratedCodeAttribute), false))
                return true;
        return false;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    public static string Name(Type type) => type.FullName ?? type.Name;

    public static string Name(FieldInfo field)
    {
        var name = field.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal)) name = name[1..name.IndexOf('>')] + " (auto-property)";
        var type = field.DeclaringType!;
        var typeName = type.IsGenericType ? type.GetGenericTypeDefinition().FullName!.Split('`')[0] + "<>" : Name(type);
        return typeName + "." + name;
    }
}
