using System.Text;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Reads and tree operations on <see cref="JsonData"/>. Reads never raise and never convert between
/// kinds: a missing member, JSON null, a member of another kind or data that is no object all give
/// none or the caller's default. Only <see cref="LoadJson"/> passes a parse error on.
/// </summary>
public static partial class Extensions
{
    /// <summary>The member's node; none for no data, data that is no object, a missing key or JSON null.</summary>
    public static JsonData? TryGet(this JsonData? data, string key) =>
        data != null && data.IsObject && key != null ? data[key] : null;

    /// <summary>The member's node when it is of exactly that kind; otherwise none.</summary>
    public static JsonData? TryGet(this JsonData? data, string key, JsonType type)
    {
        var node = TryGet(data, key);
        return node != null && node.Type == type ? node : null;
    }

    public static string TryGetString(this JsonData? data, string key, string defaultValue) =>
        TryGet(data, key, JsonType.String)?.GetString() ?? defaultValue;

    /// <summary>The value of an int member; a long or double member gives the default.</summary>
    public static int TryGetInt(this JsonData? data, string key, int defaultValue) =>
        TryGet(data, key, JsonType.Int) is { } node ? node.GetInt() : defaultValue;

    /// <summary>The value of a double member; an int or long member (such as 5) gives the default.</summary>
    public static double TryGetDouble(this JsonData? data, string key, double defaultValue) =>
        TryGet(data, key, JsonType.Double) is { } node ? node.GetDouble() : defaultValue;

    public static bool TryGetBool(this JsonData? data, string key, bool defaultValue) =>
        TryGet(data, key, JsonType.Boolean) is { } node ? node.GetBool() : defaultValue;

    /// <summary>The node at a path of keys separated by "." or "/"; an empty part is the empty key.</summary>
    public static JsonData? JsonAtPath(this JsonData? root, string path)
    {
        if (path == null) return null;
        return JsonAtPath(root, path.Replace('.', '/').Split('/'), 0);
    }

    /// <summary>The node reached from root by the keys from startIndex on; root itself past the end.</summary>
    public static JsonData? JsonAtPath(this JsonData? root, string[] nodes, int startIndex)
    {
        if (root == null || nodes == null || startIndex < 0) return null;
        var node = root;
        for (var i = startIndex; i < nodes.Length && node != null; i++) node = TryGet(node, nodes[i]);
        return node;
    }

    /// <summary>
    /// The tree of a JSON text; none for none, the empty text and "null". Malformed text raises
    /// <see cref="JsonParseException"/>: callers that parse text from outside catch it.
    /// </summary>
    public static JsonData? LoadJson(string? json) => string.IsNullOrEmpty(json) ? null : JsonData.Parse(json);

    /// <summary>A new tree equal to src that shares no node with it; none for none.</summary>
    public static JsonData? DeepCopyJson(this JsonData? src) => DeepCopy(src, 0);

    private static JsonData? DeepCopy(JsonData? src, int depth)
    {
        if (src == null) return null;
        switch (src.Type)
        {
            case JsonType.Object:
                JsonData.CheckDepth(depth);
                var copy = JsonData.NewObject();
                for (var i = 0; i < src.Count; i++) copy.Set(src.GetKey(i), DeepCopy(src[i], depth + 1));
                return copy;
            case JsonType.Array:
                JsonData.CheckDepth(depth);
                var list = JsonData.NewArray();
                for (var i = 0; i < src.Count; i++) list.Add(DeepCopy(src[i], depth + 1));
                return list;
            case JsonType.String: return new JsonData(src.GetString());
            case JsonType.Int: return new JsonData(src.GetInt());
            case JsonType.Long: return new JsonData(src.GetLong());
            case JsonType.Double: return new JsonData(src.GetDouble());
            case JsonType.Boolean: return new JsonData(src.GetBool());
            default: return new JsonData();
        }
    }

    /// <summary>A new object: a copy of A with B merged in (or a copy of B, or an empty object);
    /// neither input changes.</summary>
    public static JsonData MergeJsonObjects(JsonData? objA, JsonData? objB)
    {
        if (objA != null && objA.IsObject)
        {
            var result = DeepCopyJson(objA)!;
            if (objB != null && objB.IsObject) MergeJsonObjectChildren(result, objB);
            return result;
        }
        return objB != null && objB.IsObject ? DeepCopyJson(objB)! : JsonData.NewObject();
    }

    /// <summary>
    /// Merges B's members into A in place: nested objects merge key by key, anything else from B
    /// (arrays, scalars, JSON null) replaces A's value as a copy. False, changing nothing, unless both
    /// are objects.
    /// </summary>
    public static bool MergeJsonObjectChildren(JsonData? objA, JsonData? objB) => MergeChildren(objA, objB, 0);

    private static bool MergeChildren(JsonData? objA, JsonData? objB, int depth)
    {
        if (objA == null || !objA.IsObject || objB == null || !objB.IsObject) return false;
        JsonData.CheckDepth(depth);
        for (var i = 0; i < objB.Count; i++)
        {
            var key = objB.GetKey(i);
            var valueB = objB[i];
            if (valueB != null && valueB.IsObject && objA[key] is { IsObject: true } valueA)
                MergeChildren(valueA, valueB, depth + 1);
            else
                objA.Set(key, DeepCopy(valueB, depth + 1));
        }
        return true;
    }

    /// <summary>Sets every member of root into data: the same nodes, not copies.</summary>
    public static void AddChildren(this JsonData? data, JsonData? root)
    {
        if (data == null || root == null || !root.IsObject || !(data.IsObject || data.IsUntyped)) return;
        for (var i = 0; i < root.Count; i++) data.Set(root.GetKey(i), root[i]);
    }

    /// <summary>Calls action for each member of an object, in order.</summary>
    public static void Enumerate(this JsonData? data, Action<string, JsonData?> action)
    {
        if (data == null || !data.IsObject || action == null) return;
        for (var i = 0; i < data.Count; i++) action(data.GetKey(i), data[i]);
    }

    /// <summary>Removes the member of that key from an object.</summary>
    public static bool TryRemove(this JsonData? thisData, string key) =>
        thisData != null && key != null && thisData.Remove(key);

    /// <summary>Removes the first element or member whose node is childData itself (not an equal one).</summary>
    public static bool TryRemove(this JsonData? thisData, JsonData? childData)
    {
        if (thisData == null || childData == null) return false;
        var at = thisData.IndexOf(childData);
        if (at < 0) return false;
        thisData.RemoveAt(at);
        return true;
    }

    /// <summary>The tree as indented JSON text, written with validation on.</summary>
    public static string PrettyPrint(this JsonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var writer = new JsonWriter { Validate = true, PrettyPrint = true };
        data.WriteTo(writer);
        return writer.ToString();
    }

    /// <summary>The kinds of the nodes depth first, one per line right-aligned in 14 characters,
    /// after a line title + ":" when a title is given.</summary>
    public static string ToDebug(this JsonData? data, string? title)
    {
        var text = new StringBuilder();
        if (title != null) text.Append(title).Append(":\n");
        AppendKinds(text, data, 0);
        return text.ToString();
    }

    private static void AppendKinds(StringBuilder text, JsonData? node, int depth)
    {
        if (node == null) return;
        text.Append(node.Type.ToString().PadLeft(14)).Append('\n');
        if (!node.IsContainer) return;
        JsonData.CheckDepth(depth);
        for (var i = 0; i < node.Count; i++) AppendKinds(text, node[i], depth + 1);
    }
}
