using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The one shared writer for building JSON text member by member, and the writers of values and
/// whole trees. Every caller that got a writer from <see cref="BeginJson"/> calls
/// <see cref="EndJson"/> in a finally block, so a failure in between cannot leave the writer taken
/// for the rest of the run.
/// </summary>
public static partial class Extensions
{
    private static JsonWriter? _jsonWriter;
    private static bool _jsonIsBeginObject;
    private static readonly bool _jsonResetRegistered = RegisterJsonReset();

    private static bool RegisterJsonReset()
    {
        ProcessState.RegisterReset(ReleaseJsonWriter);
        return true;
    }

    /// <summary>Whether a text is under construction.</summary>
    internal static bool _pIsJsonUnderConstruction => _jsonWriter != null;

    /// <summary>
    /// Opens the shared writer, optionally inside an object that <see cref="EndJson"/> closes; with
    /// validation, calls that would not form valid JSON raise. None (and an error logged) while
    /// another text is under construction.
    /// </summary>
    public static JsonWriter? BeginJson(bool isBeginObject, bool isWantValidate)
    {
        _ = _jsonResetRegistered;
        if (_jsonWriter != null)
        {
            Log.Error("BeginJson: need to EndJson() first!");
            return null;
        }
        var writer = new JsonWriter { Validate = isWantValidate };
        _jsonWriter = writer;
        _jsonIsBeginObject = isBeginObject;
        if (isBeginObject) writer.WriteObjectStart();
        return writer;
    }

    /// <summary>
    /// Closes the object that <see cref="BeginJson"/> opened and gives the text, releasing the writer.
    /// None (and an error logged) when nothing is under construction, or when the text cannot be
    /// completed (a container left open under validation); the writer is released either way.
    /// </summary>
    public static string? EndJson()
    {
        var writer = _jsonWriter;
        if (writer == null)
        {
            Log.Error("EndJson: need to BeginJson() first!");
            return null;
        }
        try
        {
            if (_jsonIsBeginObject) writer.WriteObjectEnd();
            return writer.ToString();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("EndJson: " + e.Message);
            return null;
        }
        finally
        {
            ReleaseJsonWriter();
        }
    }

    private static void ReleaseJsonWriter()
    {
        _jsonWriter?.Dispose();
        _jsonWriter = null;
        _jsonIsBeginObject = false;
    }

    public static void WriteValue(this JsonWriter writer, string propertyName, bool value) { writer.WritePropertyName(propertyName); writer.Write(value); }
    public static void WriteValue(this JsonWriter writer, string propertyName, decimal value) { writer.WritePropertyName(propertyName); writer.Write(value); }
    public static void WriteValue(this JsonWriter writer, string propertyName, double value) { writer.WritePropertyName(propertyName); writer.Write(value); }
    public static void WriteValue(this JsonWriter writer, string propertyName, int value) { writer.WritePropertyName(propertyName); writer.Write(value); }
    public static void WriteValue(this JsonWriter writer, string propertyName, long value) { writer.WritePropertyName(propertyName); writer.Write(value); }
    public static void WriteValue(this JsonWriter writer, string propertyName, ulong value) { writer.WritePropertyName(propertyName); writer.Write(value); }
    public static void WriteValue(this JsonWriter writer, string propertyName, string value) { writer.WritePropertyName(propertyName); writer.Write(value); }

    /// <summary>
    /// A boolean, decimal, double, int, long or unsigned long as that JSON kind; any other value (a
    /// float too) as a string of its invariant text form; none as JSON null.
    /// </summary>
    public static void WriteValue(this JsonWriter writer, string propertyName, object? value)
    {
        writer.WritePropertyName(propertyName);
        switch (value)
        {
            case null: writer.WriteNull(); break;
            case bool b: writer.Write(b); break;
            case decimal m: writer.Write(m); break;
            case double d: writer.Write(d); break;
            case int i: writer.Write(i); break;
            case long l: writer.Write(l); break;
            case ulong u: writer.Write(u); break;
            default: writer.Write(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }

    // A none sequence is written as JSON null, so the text stays valid.
    public static void WriteArray(this JsonWriter writer, string propertyName, int[]? values) => WriteSequence(writer, propertyName, values, static (w, v) => w.Write(v));
    public static void WriteArray(this JsonWriter writer, string propertyName, string[]? values) => WriteSequence(writer, propertyName, values, static (w, v) => w.Write(v));
    public static void WriteArray(this JsonWriter writer, string propertyName, bool[]? values) => WriteSequence(writer, propertyName, values, static (w, v) => w.Write(v));
    public static void WriteList(this JsonWriter writer, string propertyName, IList<int>? values) => WriteSequence(writer, propertyName, values, static (w, v) => w.Write(v));
    public static void WriteList(this JsonWriter writer, string propertyName, IList<bool>? values) => WriteSequence(writer, propertyName, values, static (w, v) => w.Write(v));

    private static void WriteSequence<T>(JsonWriter writer, string propertyName, IList<T>? values, Action<JsonWriter, T> write)
    {
        writer.WritePropertyName(propertyName);
        if (values == null)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteArrayStart();
        for (var i = 0; i < values.Count; i++) write(writer, values[i]);
        writer.WriteArrayEnd();
    }

    /// <summary>
    /// Writes a whole tree, depth first. A problem (a JSON null member or element, an untyped node)
    /// goes to errorHandler with the node being written; when it answers true the offending member
    /// or element is left out and writing goes on, so the text stays valid; when it answers false
    /// (or there is no handler) writing stops and the result is false.
    /// </summary>
    public static bool WriteJsonData(this JsonWriter writer, JsonData? jd, Func<JsonData?, string, bool>? errorHandler)
    {
        bool Report(JsonData? node, string message) => errorHandler != null && errorHandler(node, message);
        // Depth counts from the writer's open containers: the whole text must read back.
        return WriteNode(writer, jd, Report, writer.Depth);
    }

    private static bool WriteNode(JsonWriter writer, JsonData? jd, Func<JsonData?, string, bool> report, int depth)
    {
        if (jd == null) return report(null, "Null JsonData");
        switch (jd.Type)
        {
            case JsonType.Object:
            case JsonType.Array:
                JsonData.CheckWriteDepth(depth);
                var isObject = jd.IsObject;
                if (isObject) writer.WriteObjectStart(); else writer.WriteArrayStart();
                for (var i = 0; i < jd.Count; i++)
                {
                    var value = jd[i];
                    // A JSON null is reported with its container, an untyped node with itself (the
                    // node its own level would write).
                    if (value == null || value.IsUntyped)
                    {
                        var accepted = value == null
                            ? report(jd, isObject ? "Null or invalid object value" : "Null array element")
                            : report(value, "Invalid JsonData");
                        if (!accepted) return false;
                        continue;
                    }
                    if (isObject) writer.WritePropertyName(jd.GetKey(i));
                    if (!WriteNode(writer, value, report, depth + 1)) return false;
                }
                if (isObject) writer.WriteObjectEnd(); else writer.WriteArrayEnd();
                return true;
            case JsonType.None:
                return report(jd, "Invalid JsonData");
            default:
                jd.WriteTo(writer);
                return true;
        }
    }

    /// <summary>
    /// The tree as compact JSON text through the shared writer, or "" when there is nothing to write
    /// or the first problem stops it (reported to errorHandler, then "Failed to write json").
    /// </summary>
    public static string SafeToJson(this JsonData? jd, Action<string>? errorHandler)
    {
        if (jd == null) return "";
        var writer = BeginJson(false, false);
        if (writer == null)
        {
            errorHandler?.Invoke("Cannot write json");
            return "";
        }
        var ok = false;
        try
        {
            ok = WriteJsonData(writer, jd, (_, message) =>
            {
                errorHandler?.Invoke(message);
                return false;
            });
        }
        catch (InvalidOperationException e)
        {
            errorHandler?.Invoke(e.Message);
        }
        finally
        {
            if (!ok) ReleaseJsonWriter();
        }
        if (ok) return EndJson() ?? "";
        errorHandler?.Invoke("Failed to write json");
        return "";
    }
}
