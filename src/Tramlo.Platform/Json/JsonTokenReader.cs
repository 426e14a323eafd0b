using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>The tokens of <see cref="JsonTokenReader"/>; numbers come split by the tree's rule.</summary>
public enum JsonToken : byte
{
    None,
    ObjectStart,
    PropertyName,
    ObjectEnd,
    ArrayStart,
    ArrayEnd,
    Int,
    Long,
    Double,
    String,
    Boolean,
    Null,
}

/// <summary>
/// Reads JSON text one token at a time, for callers that build something other than a
/// <see cref="JsonData"/> tree, or build one with rules of their own. Numbers are classified as the
/// tree classifies them, and malformed text raises <see cref="JsonParseException"/>, which names the
/// position. Text after the one root value is an error, raised by the <see cref="Read"/> that reaches it.
/// </summary>
public sealed class JsonTokenReader
{
    private readonly byte[] _utf8;
    private int _consumed;
    private JsonReaderState _state = new(JsonTreeBuilder.Options);

    public JsonTokenReader(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _utf8 = JsonTreeBuilder.SkipByteOrderMark(Encoding.UTF8.GetBytes(text)).ToArray();
    }

    public JsonTokenReader(ReadOnlySpan<byte> utf8) => _utf8 = JsonTreeBuilder.SkipByteOrderMark(utf8).ToArray();

    /// <summary>The token read last; <see cref="JsonToken.None"/> before the first and at the end.</summary>
    public JsonToken Token { get; private set; }

    /// <summary>The value of the token: the text of a property name or string, a boxed int, long,
    /// double or bool; null for the other tokens.</summary>
    public object? Value { get; private set; }

    /// <summary>The value as text: a string's own text, a number as written in the JSON text,
    /// "true" or "false"; null for structure tokens and JSON null.</summary>
    public string? ValueText => Value switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        null => null,
        _ => _numberText,
    };

    private string? _numberText;

    /// <summary>The containers open after the token read last.</summary>
    public int Depth { get; private set; }

    public bool EndOfInput { get; private set; }

    /// <summary>Reads the next token; false once the text has ended.</summary>
    public bool Read()
    {
        if (EndOfInput) return false;
        var reader = new Utf8JsonReader(_utf8.AsSpan(_consumed), isFinalBlock: true, _state);
        try
        {
            if (!reader.Read())
            {
                EndOfInput = true;
                Token = JsonToken.None;
                Value = null;
                return false;
            }
            Value = null;
            Token = reader.TokenType switch
            {
                JsonTokenType.StartObject => JsonToken.ObjectStart,
                JsonTokenType.EndObject => JsonToken.ObjectEnd,
                JsonTokenType.StartArray => JsonToken.ArrayStart,
                JsonTokenType.EndArray => JsonToken.ArrayEnd,
                JsonTokenType.PropertyName => JsonToken.PropertyName,
                JsonTokenType.Null => JsonToken.Null,
                _ => ReadScalar(ref reader),
            };
            if (Token == JsonToken.PropertyName) Value = JsonTreeBuilder.Text(ref reader, _utf8, _consumed);
            Depth = reader.CurrentDepth + (Token is JsonToken.ObjectStart or JsonToken.ArrayStart ? 1 : 0);
        }
        catch (JsonException e)
        {
            throw JsonParseException.FromReader(e);
        }
        Save(ref reader);
        return true;
    }

    /// <summary>Reads the next whole value as a tree (null for a JSON null); raises at the end of the text.</summary>
    internal JsonData? ReadTree()
    {
        var reader = new Utf8JsonReader(_utf8.AsSpan(_consumed), isFinalBlock: true, _state);
        JsonData? tree;
        try
        {
            if (EndOfInput || !reader.Read()) throw JsonParseException.At(_utf8, _consumed, "no JSON value left in the text");
            tree = JsonTreeBuilder.Build(ref reader, _utf8, _consumed);
        }
        catch (JsonException e)
        {
            throw JsonParseException.FromReader(e);
        }
        Token = reader.TokenType switch
        {
            JsonTokenType.EndObject => JsonToken.ObjectEnd,
            JsonTokenType.EndArray => JsonToken.ArrayEnd,
            JsonTokenType.Null => JsonToken.Null,
            _ => tree == null ? JsonToken.Null : TokenOf(tree.Type),
        };
        Value = tree == null || tree.IsContainer ? null : ScalarValue(tree);
        _numberText = tree != null && tree.Type is JsonType.Int or JsonType.Long or JsonType.Double ? tree.ToString() : null;
        Depth = reader.CurrentDepth;
        Save(ref reader);
        return tree;
    }

    private void Save(ref Utf8JsonReader reader)
    {
        _consumed += (int)reader.BytesConsumed;
        _state = reader.CurrentState;
    }

    private JsonToken ReadScalar(ref Utf8JsonReader reader)
    {
        _numberText = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                Value = JsonTreeBuilder.Text(ref reader, _utf8, _consumed);
                return JsonToken.String;
            case JsonTokenType.True:
            case JsonTokenType.False:
                Value = reader.TokenType == JsonTokenType.True;
                return JsonToken.Boolean;
            case JsonTokenType.Number:
                var node = JsonTreeBuilder.Number(ref reader, _utf8, _consumed);
                _numberText = Encoding.ASCII.GetString(reader.ValueSpan);
                Value = ScalarValue(node);
                return TokenOf(node.Type);
            default:
                throw JsonParseException.At(_utf8, _consumed + reader.TokenStartIndex, "unexpected " + reader.TokenType);
        }
    }

    private static JsonToken TokenOf(JsonType type) => type switch
    {
        JsonType.Int => JsonToken.Int,
        JsonType.Long => JsonToken.Long,
        JsonType.Double => JsonToken.Double,
        JsonType.String => JsonToken.String,
        JsonType.Boolean => JsonToken.Boolean,
        _ => JsonToken.None,
    };

    private static object? ScalarValue(JsonData node) => node.Type switch
    {
        JsonType.Int => node.GetInt(),
        JsonType.Long => node.GetLong(),
        JsonType.Double => node.GetDouble(),
        JsonType.String => node.GetString(),
        JsonType.Boolean => node.GetBool(),
        _ => null,
    };

    public override string ToString() => Token + (Value == null ? "" : " " + Convert.ToString(Value, CultureInfo.InvariantCulture));
}
