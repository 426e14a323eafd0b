using System.Reflection;

namespace Tramlo.Platform;

/// <summary>Marks a non-public field or property that scene files may set and copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>
/// Marks a public property that only shows a value worked out from fields scene files already set
/// (a colour that follows another while it is left clear, say). Scene files and copies use those
/// fields instead: copying the worked-out value would fix it in place, so it would no longer follow.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DerivedValueAttribute : Attribute { }

/// <summary>One member a scene file may set: a public field or property (not one marked <see cref="DerivedValueAttribute"/>), or one marked <see cref="SceneFieldAttribute"/>.</summary>
internal sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public string Name { get; }
    public Type Type { get; }

    public SceneMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    public SceneMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value); else _property!.SetValue(target, value);
    }

    [OutlivesReset("pure cache: a type's scene fields, worked out the same each time")]
    private static readonly Dictionary<Type, Dictionary<string, SceneMember>> _byType = new();

    /// <summary>The settable members of a component or record type, nearest declaration first, resolved once.</summary>
    public static IReadOnlyDictionary<string, SceneMember> For(Type type)
    {
        lock (_byType)
        {
            if (_byType.TryGetValue(type, out var found)) return found;
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var members = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(HostObject) && t != typeof(ValueType); t = t.BaseType)
            {
                foreach (var f in t.GetFields(declared))
                {
                    var marked = f.IsDefined(typeof(SceneFieldAttribute));
                    if ((f.IsPublic || marked) && !f.IsInitOnly && !f.IsLiteral && !IsDelegate(f.FieldType) && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                        members.TryAdd(f.Name, new SceneMember(f));
                }
                foreach (var p in t.GetProperties(declared))
                {
                    if (p.IsDefined(typeof(DerivedValueAttribute))) continue;
                    var marked = p.IsDefined(typeof(SceneFieldAttribute));
                    var publicPair = p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true;
                    if ((publicPair || (marked && p.CanRead && p.CanWrite)) && p.GetIndexParameters().Length == 0 && !IsDelegate(p.PropertyType))
                        members.TryAdd(p.Name, new SceneMember(p));
                }
            }
            return _byType[type] = members;
        }
    }

    private static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);
}
