using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// Finds the string whose escapes make no Unicode text (an unpaired surrogate such as "\uD800").
/// The system's JSON documents accept such text when they parse and refuse it only when the string
/// is read, so readers of outside text look for it first and report it as malformed text.
/// </summary>
internal static class UnpairedSurrogates
{
    /// <summary>
    /// The byte offset of the first such string or member name (at its opening quote), or -1 when
    /// there is none or the text is malformed otherwise (the parser reports that).
    /// </summary>
    public static long Find(ReadOnlySpan<byte> utf8, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
                try { reader.GetString(); }
                catch (InvalidOperationException) { return reader.TokenStartIndex; }
            }
        }
        catch (JsonException) { }
        return -1;
    }
}
