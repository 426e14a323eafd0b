using System.Globalization;

namespace Tramlo.Core;

/// <summary>Enumeration parsing by member name, in the invariant culture.</summary>
public static class EnumUtils
{
    /// <summary>A map from the member names of T to their values, optionally case-insensitive
    /// (names upper-cased in the invariant culture), answering a default for unknown names.</summary>
    public sealed class FromStringMap<T> where T : struct, Enum
    {
        private readonly Dictionary<string, T> _dict;
        private readonly T _defaultValue;
        private readonly bool _isCaseSensitive;

        public FromStringMap() : this(default, true) { }
        public FromStringMap(bool isCaseSensitive) : this(default, isCaseSensitive) { }
        public FromStringMap(T defaultValue) : this(defaultValue, true) { }

        public FromStringMap(T defaultValue, bool isCaseSensitive)
        {
            _defaultValue = defaultValue;
            _isCaseSensitive = isCaseSensitive;
            var names = Enum.GetNames<T>();
            var values = Enum.GetValues<T>();
            _dict = new Dictionary<string, T>(names.Length, StringComparer.Ordinal);
            // Names that differ only in case meet when upper-cased: the first declared keeps the name.
            for (var i = 0; i < names.Length; i++) _dict.TryAdd(Key(names[i]), values[i]);
        }

        public T Lookup(string? name) => TryLookup(name, out var value) ? value : _defaultValue;

        public bool TryLookup(string? name, out T value)
        {
            if (name != null && _dict.TryGetValue(Key(name), out value)) return true;
            value = _defaultValue;
            return false;
        }

        private string Key(string name) => _isCaseSensitive ? name : name.ToUpperInvariant();
    }

    /// <summary>Whether the text form of input is a member name of T (case-sensitive).</summary>
    public static bool EnumHasValue<T>(object? input) where T : struct, Enum =>
        TextOf(input) is { } text && Enum.GetNames<T>().Contains(text, StringComparer.Ordinal);

    /// <summary>
    /// Parses the text form of input as a member name of T (case-sensitive) or as an integer. On
    /// failure the result is false and enumerator is T's zero value.
    /// </summary>
    public static bool ToEnum<T>(object? input, out T enumerator) where T : struct, Enum
    {
        var text = TextOf(input);
        if (text != null)
        {
            var names = Enum.GetNames<T>();
            var at = Array.IndexOf(names, text);
            if (at >= 0)
            {
                enumerator = Enum.GetValues<T>()[at];
                return true;
            }
            // Enum.TryParse refuses a number outside the underlying type (300 for a byte enumeration)
            // instead of truncating it; the integer gate keeps its name lists and padding out.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) &&
                Enum.TryParse(text, false, out enumerator))
                return true;
        }
        enumerator = default;
        return false;
    }

    private static string? TextOf(object? input) => input == null ? null : Convert.ToString(input, CultureInfo.InvariantCulture);
}
