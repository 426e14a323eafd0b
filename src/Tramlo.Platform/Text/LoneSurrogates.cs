namespace Tramlo.Platform;

/// <summary>
/// Text that UTF-8 can hold: a surrogate without its partner has no UTF-8 form, so a file written
/// from it reads back U+FFFD in its place. Stores replace it up front, so that what they answer
/// before a restart is what they answer after it.
/// </summary>
internal static class LoneSurrogates
{
    /// <summary>The text with each lone surrogate replaced by U+FFFD; the same string when it holds none.</summary>
    public static string Replace(string text)
    {
        var at = text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF');
        if (at < 0) return text;
        return string.Create(text.Length, (text, at), static (chars, state) =>
        {
            var (source, from) = state;
            source.AsSpan().CopyTo(chars);
            for (var i = from; i < chars.Length; i++)
            {
                if (!char.IsSurrogate(chars[i])) continue;
                if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
                else chars[i] = '\uFFFD';
            }
        });
    }
}
