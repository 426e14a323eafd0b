namespace Tramlo.Platform;

/// <summary>
/// The one error of malformed JSON text. <see cref="Line"/> and <see cref="Column"/> are 1-based;
/// the column counts UTF-8 bytes from the start of the line.
/// </summary>
public sealed class JsonParseException : Exception
{
    public JsonParseException(string reason, long line, long column, Exception? inner = null)
        : base("JSON parse error at line " + line + ", column " + column + ": " + reason, inner)
    {
        Reason = reason;
        Line = line;
        Column = column;
    }

    /// <summary>What is wrong, without the position.</summary>
    public string Reason { get; }
    public long Line { get; }
    public long Column { get; }

    internal static JsonParseException FromReader(System.Text.Json.JsonException e)
    {
        // The reader's own message repeats the position in its own words; keep only the reason.
        var reason = e.Message;
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) reason = reason[..cut].TrimEnd();
        return new JsonParseException(reason, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, e);
    }

    /// <summary>An error found by the tree builder itself, at a byte offset of the text.</summary>
    internal static JsonParseException At(ReadOnlySpan<byte> utf8, long offset, string reason)
    {
        var before = utf8[..(int)Math.Min(offset, utf8.Length)];
        var lastNewline = before.LastIndexOf((byte)'\n');
        long line = System.MemoryExtensions.Count(before, (byte)'\n') + 1;
        return new JsonParseException(reason, line, before.Length - lastNewline);
    }
}
