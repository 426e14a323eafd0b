using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// A light tree builder over the token reader with rules of its own: a JSON null member becomes the
/// string "Null", nulls in arrays are dropped, an object without members stays untyped, and a
/// document that stores no object member at all gives none.
/// </summary>
public static class JsonMapperLite
{
    /// <summary>Prints a trace line for every token while set.</summary>
    public static bool DO_DEBUG;

    private static bool _loadedAnything;

    static JsonMapperLite() => ProcessState.RegisterReset(() =>
    {
        DO_DEBUG = false;
        _loadedAnything = false;
    });

    public static JsonData? ToObject(JsonTokenReader reader)
    {
        _loadedAnything = false;
        JsonData? result = null;
        while (reader.Read())
        {
            switch (reader.Token)
            {
                case JsonToken.ObjectStart:
                    Trace("JsonMapperLite: Json checked and started with a Object.");
                    result = ParseObject(reader, true);
                    break;
                case JsonToken.ArrayStart:
                    Trace("JsonMapperLite: Json checked and started with a Array.");
                    parseArray(reader, ref result);
                    break;
                case JsonToken.ObjectEnd:
                    break;
                default:
                    Log.Error("Unexpected Token when reading JSONData");
                    return null;
            }
        }
        return _loadedAnything ? result : null;
    }

    /// <summary>Reads the members of an object whose start was just read, up to its end.</summary>
    public static JsonData ParseObject(JsonTokenReader reader, bool isRoot)
    {
        Trace("JsonMapperLite: Object Started");
        var node = new JsonData();
        var key = "";
        while (reader.Read())
        {
            switch (reader.Token)
            {
                case JsonToken.PropertyName:
                    key = (string)reader.Value!;
                    Trace("JsonMapperLite: Property name found [" + key + "]");
                    continue;
                case JsonToken.ObjectStart:
                    node[key] = ParseObject(reader, false);
                    break;
                case JsonToken.ArrayStart:
                    JsonData? array = null;
                    parseArray(reader, ref array);
                    node[key] = array;
                    break;
                case JsonToken.Null:
                    Trace("JsonMapperLite: String found [Null]");
                    node[key] = "Null";
                    break;
                case JsonToken.ObjectEnd:
                    Trace("JsonMapperLite: Object Ended");
                    return node;
                default:
                    if (Scalar(reader, "") is not { } value)
                    {
                        Log.Warning("Unhandled Token: " + reader.Token);
                        continue;
                    }
                    node[key] = value;
                    break;
            }
            _loadedAnything = true;
        }
        return node;
    }

    /// <summary>Makes node (new when none) an empty array and fills it up to the array's end.</summary>
    public static void parseArray(JsonTokenReader reader, ref JsonData? node)
    {
        Trace("JsonMapperLite: Array Started");
        if (node == null || !(node.IsArray || node.IsUntyped)) node = new JsonData();
        node.SetArray().Clear();
        while (reader.Read())
        {
            switch (reader.Token)
            {
                case JsonToken.ObjectStart:
                    Trace("JsonMapperLite: Array Object Started");
                    node.Add(ParseObject(reader, false));
                    break;
                case JsonToken.ArrayStart:
                    JsonData? inner = null;
                    parseArray(reader, ref inner);
                    node.Add(inner);
                    break;
                case JsonToken.ArrayEnd:
                    Trace("JsonMapperLite: Array Ended");
                    return;
                default:
                    if (Scalar(reader, "Array ") is { } value) node.Add(value);
                    break;
            }
        }
    }

    // A node for an int, long, double, string or boolean token; none for any other token.
    private static JsonData? Scalar(JsonTokenReader reader, string where)
    {
        var (node, name) = reader.Token switch
        {
            JsonToken.Int => (new JsonData((int)reader.Value!), where.Length == 0 ? "Int" : "int"),
            JsonToken.Long => (new JsonData((long)reader.Value!), where.Length == 0 ? "Long" : "long"),
            JsonToken.Double => (new JsonData((double)reader.Value!), where.Length == 0 ? "Double" : "double"),
            JsonToken.String => (new JsonData((string)reader.Value!), where.Length == 0 ? "String" : "string"),
            JsonToken.Boolean => (new JsonData((bool)reader.Value!), where.Length == 0 ? "Boolean" : "bool"),
            _ => ((JsonData?)null, ""),
        };
        if (node != null) Trace("JsonMapperLite: " + where + name + " found [" + reader.ValueText + "]");
        return node;
    }

    private static void Trace(string text)
    {
        if (DO_DEBUG) Log.Info(text);
    }
}
