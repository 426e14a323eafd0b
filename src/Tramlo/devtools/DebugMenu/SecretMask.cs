using System.Reflection;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// What the debug pages must not show: fields marked <see cref="SensitiveAttribute"/> or named like a
/// password, token, key or credential; map entries whose key names a secret (the "Authorization"
/// and "X-Application-Key" headers among them); the application key and Basic or Bearer credentials
/// wherever they appear in a text.
/// </summary>
public static class SecretMask
{
    public const string MASK = "********";

    [OutlivesReset("a fixed list of name parts that nothing writes")]
    private static readonly string[] _cSecretNameParts =
        { "password", "passwd", "secret", "token", "apikey", "applicationkey", "authorization", "credential", "privatekey" };

    [OutlivesReset("a fixed list of name endings that nothing writes")]
    private static readonly string[] _cSecretNameEndings = { "pwd", "auth" };

    /// <summary>Whether the field holds a secret: marked, named like one, or the backing field of a marked property.</summary>
    public static bool IsSensitive(FieldInfo field)
    {
        if (field.IsDefined(typeof(SensitiveAttribute), true) || IsSecretName(field.Name)) return true;
        var name = field.Name;
        if (name.Length > 2 && name[0] == '<' && name.IndexOf('>') is var end and > 1)
        {
            var property = field.DeclaringType?.GetProperty(name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return property != null && property.IsDefined(typeof(SensitiveAttribute), true);
        }
        return false;
    }

    /// <summary>Whether a field or key name reads like a secret ("_password", "accessToken", "X-Application-Key", "ZELTA_Auth").</summary>
    public static bool IsSecretName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        Span<char> folded = stackalloc char[Math.Min(name.Length, 256)];
        var n = 0;
        foreach (var c in name)
        {
            if (n == folded.Length) break;
            if (char.IsLetterOrDigit(c)) folded[n++] = char.ToLowerInvariant(c);
        }
        ReadOnlySpan<char> text = folded[..n];
        foreach (var part in _cSecretNameParts)
            if (text.Contains(part, StringComparison.Ordinal)) return true;
        foreach (var ending in _cSecretNameEndings)
            if (text.EndsWith(ending, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Whether any instance field of the type holds a secret.</summary>
    public static bool HasSensitiveFields(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (IsSensitive(field)) return true;
        return false;
    }

    /// <summary>
    /// The value of a field named "value" whose object also has a "key" field naming a secret: how a
    /// map entry (a header map's "Authorization" entry) holds its value.
    /// </summary>
    public static bool IsValueOfSecretKey(object? owner, FieldInfo field)
    {
        if (owner == null || !field.Name.Equals("value", StringComparison.OrdinalIgnoreCase)) return false;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var key = owner.GetType().GetField("key", flags) ?? owner.GetType().GetField("Key", flags);
        if (key == null) return false;
        try { return key.GetValue(owner) is string name && IsSecretName(name); }
        catch (Exception e) when (e is FieldAccessException or TargetException or ArgumentException) { return true; }
    }

    /// <summary>
    /// The text a page may show of a value: "null" for none; the type's name when the type holds a
    /// secret and prints itself (its own text could show it); the exception's type name when the
    /// text cannot be made; the application key and credentials in it masked.
    /// </summary>
    public static string SafeText(object? value)
    {
        if (value == null) return "null";
        var type = value.GetType();
        if (value is not string && PrintsItself(type) && HasSensitiveFields(type)) return type.Name;
        string? text;
        try { text = value.ToString(); }
        catch (Exception e) { return e.GetType().Name; }
        return MaskText(text ?? "null");
    }

    /// <summary>The text with the application key and any Basic or Bearer credentials masked.</summary>
    public static string MaskText(string text)
    {
        if (text.StartsWith("Basic ", StringComparison.Ordinal) || text.StartsWith("Bearer ", StringComparison.Ordinal)) return MASK;
        var key = GlobalDefines.API_KEY;
        return key.Length > 0 && text.Contains(key, StringComparison.Ordinal) ? text.Replace(key, MASK, StringComparison.Ordinal) : text;
    }

    private static bool PrintsItself(Type type)
    {
        var toString = type.GetMethod(nameof(ToString), Type.EmptyTypes);
        var declaring = toString?.DeclaringType;
        return declaring != null && declaring != typeof(object) && declaring != typeof(ValueType)
            && declaring != typeof(Component) && declaring != typeof(SceneObject);
    }
}
