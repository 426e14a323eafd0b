using System.Reflection;
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// What the debug pages must not show: fields marked <see cref="SensitiveAttribute"/> or named like a
/// password, token, key or credential; map entries whose key names a secret (the "Authorization"
/// and "X-Application-Key" headers among them); what is typed into a password input; the
/// application key and Basic or Bearer credentials wherever they appear in a text; and the
/// remembered user name inside preference keys ("***").
/// </summary>
public static class SecretMask
{
    public const string MASK = "********";

    /// <summary>What stands for the remembered user name inside a preference key.</summary>
    public const string USER_NAME_MASK = "***";

    /// <summary>Where the sign-in keeps the remembered user name.</summary>
    private const string _cUserNameKey = GlobalDefines.PREPEND_KEY + GlobalDefines.KEY_USERNAME;

    [OutlivesReset("a fixed list of authorisation schemes that nothing writes")]
    private static readonly string[] _cCredentialSchemes = { "Basic ", "Bearer " };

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
    /// Whether the field of that object holds a secret through what the object is: the value of a map
    /// entry whose key names a secret, or what is typed into a password input.
    /// </summary>
    public static bool IsSecretOf(object? owner, FieldInfo field) =>
        IsValueOfSecretKey(owner, field)
        || owner is UiInput { _inputType: EUiInputType.Password } && field.Name == nameof(UiInput._value);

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
        if (SecretEntryKey(value) is { } key) return "[" + MaskText(key) + ", " + MASK + "]";
        string? text;
        try { text = value.ToString(); }
        catch (Exception e) { return e.GetType().Name; }
        return MaskText(text ?? "null");
    }

    /// <summary>
    /// The text with the application key, any Basic or Bearer credentials and the remembered user
    /// name inside preference keys masked. A text that is a credential is masked whole.
    /// </summary>
    public static string MaskText(string text)
    {
        foreach (var scheme in _cCredentialSchemes)
            if (text.StartsWith(scheme, StringComparison.Ordinal)) return MASK;
        text = MaskCredentials(text);
        text = MaskSecretMembers(text);
        var key = GlobalDefines.API_KEY;
        if (key.Length > 0 && text.Contains(key, StringComparison.Ordinal)) text = text.Replace(key, MASK, StringComparison.Ordinal);
        return MaskUserNameInKeys(text);
    }

    /// <summary>
    /// A credential inside a longer text ("[Authorization, Basic dXNl…]", "Authorization: Bearer ey…"):
    /// what follows the scheme, up to the next space, comma, quote or bracket, is masked.
    /// </summary>
    private static string MaskCredentials(string text)
    {
        foreach (var scheme in _cCredentialSchemes)
        {
            var at = text.IndexOf(scheme, StringComparison.Ordinal);
            while (at >= 0)
            {
                var start = at + scheme.Length;
                var end = start;
                while (end < text.Length && !EndsCredential(text[end])) end++;
                // "Basic " as the end of a longer word ("IsBasic ") is no scheme.
                if (end > start && (at == 0 || !char.IsLetterOrDigit(text[at - 1])))
                {
                    text = string.Concat(text.AsSpan(0, start), MASK, text.AsSpan(end));
                    end = start + MASK.Length;
                }
                at = end < text.Length ? text.IndexOf(scheme, end, StringComparison.Ordinal) : -1;
            }
        }
        return text;
    }

    /// <summary>
    /// In a JSON text (a service reply kept by a request), the text value of every member whose name
    /// reads as a secret ("Password", "Auth", "access_token") is masked; the names stay.
    /// </summary>
    private static string MaskSecretMembers(string text)
    {
        if (text.IndexOf(':') < 0) return text;
        StringBuilder? masked = null;
        var copied = 0;
        var at = text.IndexOf('"');
        while (at >= 0)
        {
            var nameEnd = text.IndexOf('"', at + 1);
            if (nameEnd < 0) break;
            var next = nameEnd + 1;
            var colon = SkipSpaces(text, next);
            if (colon < text.Length && text[colon] == ':')
            {
                var open = SkipSpaces(text, colon + 1);
                if (open < text.Length && text[open] == '"' && IsSecretName(text.Substring(at + 1, nameEnd - at - 1)))
                {
                    var close = open + 1;
                    while (close < text.Length && text[close] != '"') close += text[close] == '\\' ? 2 : 1;
                    close = Math.Min(close, text.Length);
                    masked ??= new StringBuilder(text.Length);
                    masked.Append(text, copied, open + 1 - copied).Append(MASK);
                    copied = close;
                    next = close + 1;
                }
            }
            at = next < text.Length ? text.IndexOf('"', next) : -1;
        }
        return masked == null ? text : masked.Append(text, copied, text.Length - copied).ToString();
    }

    private static int SkipSpaces(string text, int from)
    {
        while (from < text.Length && char.IsWhiteSpace(text[from])) from++;
        return from;
    }

    private static bool EndsCredential(char c) => char.IsWhiteSpace(c) || c is ',' or ';' or '"' or '\'' or ']' or ')' or '}';

    /// <summary>
    /// The remembered user name shows as "***" in a text that holds preference keys (the app's keys
    /// begin "ZELTA_"; the queued attempts of a user end with the user name).
    /// </summary>
    private static string MaskUserNameInKeys(string text)
    {
        if (!text.Contains(GlobalDefines.PREPEND_KEY, StringComparison.Ordinal)) return text;
        var userName = ProtectedStore.GetString(_cUserNameKey, "");
        return userName.Length > 0 && text.Contains(userName, StringComparison.Ordinal)
            ? text.Replace(userName, USER_NAME_MASK, StringComparison.Ordinal)
            : text;
    }

    /// <summary>The key of a map entry (a key and value pair) whose key names a secret; none for anything else.</summary>
    private static string? SecretEntryKey(object value)
    {
        object? key = null;
        if (value is System.Collections.DictionaryEntry entry) key = entry.Key;
        else
        {
            var type = value.GetType();
            if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(KeyValuePair<,>)) return null;
            try { key = type.GetProperty(nameof(KeyValuePair<int, int>.Key))?.GetValue(value); }
            catch (TargetInvocationException) { return null; }
        }
        return key is string name && IsSecretName(name) ? name : null;
    }

    private static bool PrintsItself(Type type)
    {
        var toString = type.GetMethod(nameof(ToString), Type.EmptyTypes);
        var declaring = toString?.DeclaringType;
        return declaring != null && declaring != typeof(object) && declaring != typeof(ValueType)
            && declaring != typeof(Component) && declaring != typeof(SceneObject);
    }
}
