/*
 * Walks a JSON document, or the schema that describes one, while keeping a single Path in step
 * with the position, and exchanges scalars with an ITarget at each leaf. Both directions let
 * GetTarget hand a subtree to another target, which then sees paths that start again from empty.
 * Reading is driven by the document's own shape; writing is driven by the schema, through one
 * SchemaWriter per call that guards against endless references. The typed readers turn a scalar
 * handed to SetValue into a .NET value or an error text, and the schema walks collect the
 * sub-schemas a schema refers to.
 */
using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Moves configuration between JSON documents and live objects by path. Reading hands every scalar of
/// a document to a target under its path ("a.b[2].c"); writing asks a target for its values, guided by
/// a JSON schema ("$ref", "allOf"/"anyOf"/"oneOf", "type" with "properties" and "items"; "default" is
/// checked, never written), and builds the document the schema describes.
/// </summary>
public static partial class ConfigData
{
    /// <summary>What configuration is read into and written from.</summary>
    public interface ITarget
    {
        /// <summary>
        /// Reading calls this for scalars only; objects and arrays arrive as the calls for their
        /// contents. The walk goes on changing the same path instance, so a target must not keep it
        /// as a record of this position.
        /// </summary>
        void SetValue(IPath path, JsonData valueData);
        /// <summary>
        /// None leaves the value out of the written document.
        /// </summary>
        JsonData? GetValue(IPath path);
        /// <summary>
        /// Comes before the elements are read, so the target can make room for them; a length of 0
        /// is reported too, with no elements after it.
        /// </summary>
        void SetArrayLength(IPath path, int length);
        /// <summary>
        /// Decides how many elements are written, as the schema gives only their form.
        /// </summary>
        int GetArrayLength(IPath path);
        /// <summary>
        /// Comes before GetTarget is asked about the same path, for containers as well as scalars,
        /// and for the root with an empty path.
        /// </summary>
        void BeginRead(IPath path);
        void EndRead(IPath path);
        /// <summary>The object that owns the path: this target, another one that takes the rest of the
        /// document, or none to skip it.</summary>
        ITarget? GetTarget(IPath path);
    }

    /// <summary>
    /// Supplies the schemas for writing. GetSubSchema receives the text of "$ref" unchanged, so the
    /// implementer decides what an id looks like; none means unknown and costs only the part that
    /// refers to it.
    /// </summary>
    public interface ISchemas
    {
        JsonData? _pMainSchema { get; }
        string? _pMainSchemaName { get; }
        JsonData? GetSubSchema(string specId);
    }

    public interface IConfigurable
    {
        string _pConfigurableID { get; }
        ISchemas GetSchema();
        JsonData? GetConfig();
        string _pConfigName { get; }
        void ReadConfig(JsonData config);
    }

    // Schemas that refer to themselves, directly or through their properties, would otherwise recurse
    // until the stack overflows.
    private const int MAX_SCHEMA_DEPTH = 128;

    /// <summary>
    /// Names match by exact case, so "Number" is untyped and SchemaWriter rejects it with a
    /// warning.
    /// </summary>
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly Dictionary<string, JsonType> _kinds = new(StringComparer.Ordinal)
    {
        ["number"] = JsonType.Double,
        ["integer"] = JsonType.Int,
        ["boolean"] = JsonType.Boolean,
        ["string"] = JsonType.String,
        ["array"] = JsonType.Array,
        ["object"] = JsonType.Object,
    };

    /// <summary>The kind of a schema type name; untyped for any other name.</summary>
    public static JsonType GetJsonType(string? typeName) =>
        typeName != null && _kinds.TryGetValue(typeName, out var kind) ? kind : JsonType.None;

    public static string GetLogTag(IPath path) => "[ConfigData:" + path._pFullPath + "] ";

    // ---- Reading ----

    public static void ReadConfig(ITarget? configObject, JsonData? configData) => ReadConfigData(configObject, new Path(), configData);

    /// <summary>
    /// Depth-first read. For {"a":{"b":[7,8]}} the target gets SetArrayLength("a.b", 2), then
    /// SetValue with 7 at "a.b[0]" and with 8 at "a.b[1]". The path must be the same on return as
    /// on entry, so each Add below is matched by a RemoveLast.
    /// </summary>
    public static void ReadConfigData(ITarget? target, Path? currPath, JsonData? configData)
    {
        if (target == null || currPath == null || configData == null) return;
        target.BeginRead(currPath);
        // The root is not asked for an owner: a target that has just been handed a subtree starts
        // at an empty path and keeps it.
        if (!currPath._pIsEmpty)
        {
            var owner = target.GetTarget(currPath);
            if (owner == null) return;
            if (!ReferenceEquals(owner, target))
            {
                // The new owner reads the whole subtree, with its own begin and end calls, inside
                // this target's begin and end for the path.
                ReadConfigData(owner, new Path(), configData);
                target.EndRead(currPath);
                return;
            }
        }
        switch (configData.Type)
        {
            case JsonType.None:
                return;
            case JsonType.Object:
                for (var i = 0; i < configData.Count; i++)
                {
                    currPath.Add(configData.GetKey(i));
                    ReadConfigData(target, currPath, configData[i]);
                    currPath.RemoveLast();
                }
                break;
            case JsonType.Array:
                target.SetArrayLength(currPath, configData.Count);
                for (var i = 0; i < configData.Count; i++)
                {
                    currPath.Add(i);
                    ReadConfigData(target, currPath, configData[i]);
                    currPath.RemoveLast();
                }
                break;
            default:
                target.SetValue(currPath, configData);
                break;
        }
        target.EndRead(currPath);
    }

    // ---- Writing ----

    /// <summary>The document the main schema describes, filled from the target; none when nothing could be written.</summary>
    public static JsonData? WriteConfig(ITarget? configObject, ISchemas? configSchemas) =>
        configSchemas == null ? null : WriteConfigData(configObject, new Path(), configSchemas._pMainSchema, configSchemas);

    /// <summary>
    /// A fresh writer for each call keeps the depth and the open references of one write apart from
    /// another's. Without schemas the write still works until it meets a "$ref".
    /// </summary>
    public static JsonData? WriteConfigData(ITarget? target, Path? currPath, JsonData? configSchema, ISchemas? configSchemas) =>
        new SchemaWriter(configSchemas).Write(target, currPath, configSchema);

    /// <summary>One schema-guided write. Every schema problem is one warning with the path tag and gives
    /// none for that part; the rest of the document is still written.</summary>
    private sealed class SchemaWriter
    {
        private readonly ISchemas? _schemas;
        // The references being followed, each with the target and path it was opened at.
        private readonly List<(ITarget Target, string Ref, string Path)> _openRefs = new();
        /// <summary>
        /// Counts nested Write calls, not document levels: following a reference, entering a
        /// combined part and handing over to another owner each use one as well.
        /// </summary>
        private int _depth;

        public SchemaWriter(ISchemas? schemas) => _schemas = schemas;

        public JsonData? Write(ITarget? target, Path? path, JsonData? schema)
        {
            if (target == null || path == null || schema == null) return null;
            // 128 nested calls are allowed and the next one is refused. A "node" schema whose
            // "next" property refers to "node" again uses two calls per step, one for the property
            // and one for the reference, so it ends after about 64 steps.
            if (_depth >= MAX_SCHEMA_DEPTH) return Warn(path, "Schema nests deeper than " + MAX_SCHEMA_DEPTH + " levels");
            _depth++;
            try
            {
                return WriteNested(target, path, schema);
            }
            finally
            {
                _depth--;
            }
        }

        private JsonData? WriteNested(ITarget target, Path path, JsonData schema)
        {
            if (!path._pIsEmpty)
            {
                var owner = target.GetTarget(path);
                if (owner == null) return null;
                // The path restarts at empty for the new owner, so the nested call skips this
                // owner check and goes straight to the schema.
                if (!ReferenceEquals(owner, target)) return Write(owner, new Path(), schema);
            }
            if (!schema.IsObject) return Warn(path, "Bad schema");
            // The order of these tests is the precedence: "$ref" first, then the combiners in the
            // order listed, then "type". A schema with both "$ref" and "properties" is therefore
            // written from the reference alone.
            if (schema["$ref"] is { IsString: true } reference) return WriteReference(target, path, reference.GetString());
            foreach (var combiner in new[] { "allOf", "anyOf", "oneOf" })
                if (schema[combiner] is { IsArray: true } parts) return WriteCombined(target, path, parts);
            if (schema["type"] is { IsString: true } typeName) return WriteTyped(target, path, schema, typeName.GetString());
            return Warn(path, "No type in schema");
        }

        private JsonData? WriteReference(ITarget target, Path path, string reference)
        {
            if (_schemas == null) return Warn(path, "No sub-schemas");
            var sub = _schemas.GetSubSchema(reference);
            if (sub == null) return Warn(path, "Failed to find sub-schema: " + reference);
            var at = path._pFullPath;
            // A repeat counts as a loop only at the same target and path, where nothing has been
            // consumed since the reference was opened. The same reference deeper down, such as
            // "next" and then "next.next", is allowed and left to the depth limit. The target is
            // compared too because paths restart at each owner.
            foreach (var open in _openRefs)
                if (ReferenceEquals(open.Target, target) && open.Ref == reference && open.Path == at)
                    return Warn(path, "Sub-schema refers to itself: " + reference);
            _openRefs.Add((target, reference, at));
            try
            {
                return Write(target, path, sub);
            }
            finally
            {
                // References close in reverse order of opening, so the last entry is the one added
                // above.
                _openRefs.RemoveAt(_openRefs.Count - 1);
            }
        }

        /// <summary>
        /// Treats the three combiners alike: every part is tried and the objects are merged. If the
        /// first part to give a value gives a scalar or array, that is the whole result and later
        /// parts are not tried; once an object has been found, a part that is not an object is
        /// warned about and passed over.
        /// </summary>
        private JsonData? WriteCombined(ITarget target, Path path, JsonData parts)
        {
            JsonData? result = null;
            for (var i = 0; i < parts.Count; i++)
            {
                var part = Write(target, path, parts[i]);
                if (part == null) continue;
                if (part.IsObject) result = result == null ? part : Extensions.MergeJsonObjects(result, part);
                else if (result == null) return part;
                else Warn(path, "Can't merge data");
            }
            return result;
        }

        private JsonData? WriteTyped(ITarget target, Path path, JsonData schema, string typeName)
        {
            var kind = GetJsonType(typeName);
            if (kind == JsonType.None) return Warn(path, "Bad type '" + typeName + "' in schema");
            // A default of another type rejects the part even when the target holds a value:
            // "type" "string" with a default of 5 writes nothing here.
            if (schema["default"] is { } defaultValue && defaultValue.Type != kind)
                return Warn(path, "Bad default type '" + defaultValue.Type + "' in schema");
            switch (kind)
            {
                case JsonType.Object:
                    var result = JsonData.NewObject();
                    if (schema["properties"] is { IsObject: true } properties)
                    {
                        for (var i = 0; i < properties.Count; i++)
                        {
                            var name = properties.GetKey(i);
                            path.Add(name);
                            var value = Write(target, path, properties[i]);
                            // A property without a value is left out rather than written as null;
                            // the object itself is still written, as {} if no property gave
                            // anything.
                            if (value != null) result.Set(name, value);
                            path.RemoveLast();
                        }
                    }
                    return result;
                case JsonType.Array:
                    var array = JsonData.NewArray();
                    if (schema["items"] is { IsObject: true } items)
                    {
                        var count = target.GetArrayLength(path);
                        for (var i = 0; i < count; i++)
                        {
                            path.Add(i);
                            var element = Write(target, path, items);
                            // Elements that give none are left out, so the array can be shorter
                            // than the length the target reported.
                            if (element != null) array.Add(element);
                            path.RemoveLast();
                        }
                    }
                    return array;
                default:
                    // The target's value is used as it comes; its type is not compared with the
                    // schema's.
                    return target.GetValue(path);
            }
        }

        private static JsonData? Warn(Path path, string text)
        {
            Log.Warning(GetLogTag(path) + text);
            return null;
        }
    }

    // ---- Typed readers ----

    public static void ReadFloat(JsonData? valueData, Action<float>? onSuccess, Action<string>? onFail)
    {
        // Exactly one callback runs for a value that is present, provided both were passed.
        if (!CanRead(valueData, onSuccess, onFail)) return;
        switch (valueData!.Type)
        {
            case JsonType.Double: onSuccess!((float)valueData.GetDouble()); break;
            // Whole numbers are accepted and widened; beyond 16777216 a float cannot hold each
            // one, so 16777217 arrives as 16777216.
            case JsonType.Int: onSuccess!(valueData.GetInt()); break;
            case JsonType.String:
                // Invariant culture keeps "1.5" the same on every device; a thousands separator,
                // as in "1,000", fails.
                FromText(valueData.GetString(), (string t, out float v) => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v), onSuccess!, onFail);
                break;
            default: Unexpected(valueData, onFail); break;
        }
    }

    public static void ReadInt(JsonData? valueData, Action<int>? onSuccess, Action<string>? onFail)
    {
        if (!CanRead(valueData, onSuccess, onFail)) return;
        switch (valueData!.Type)
        {
            // A Double is not rounded but reported as an unexpected type. Text follows the same
            // line: "42" is read, while "4.2" and "3000000000", which is too large for an int,
            // cannot be parsed.
            case JsonType.Int: onSuccess!(valueData.GetInt()); break;
            case JsonType.String:
                FromText(valueData.GetString(), (string t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v), onSuccess!, onFail);
                break;
            default: Unexpected(valueData, onFail); break;
        }
    }

    public static void ReadBool(JsonData? valueData, Action<bool>? onSuccess, Action<string>? onFail)
    {
        if (!CanRead(valueData, onSuccess, onFail)) return;
        switch (valueData!.Type)
        {
            case JsonType.Boolean: onSuccess!(valueData.GetBool()); break;
            case JsonType.String:
                // Accepts "true" and "false" in any case; "1" and "yes" fail, and a JSON number is
                // an unexpected type.
                FromText(valueData.GetString().Trim(), (string t, out bool v) => bool.TryParse(t, out v), onSuccess!, onFail);
                break;
            default: Unexpected(valueData, onFail); break;
        }
    }

    public static void ReadString(JsonData? valueData, Action<string>? onSuccess, Action<string>? onFail)
    {
        if (!CanRead(valueData, onSuccess, onFail)) return;
        // Nothing is converted to text, so a JSON number fails here.
        if (valueData!.IsString) onSuccess!(valueData.GetString());
        else Unexpected(valueData, onFail);
    }

    /// <summary>A member of T given as its number or as its name (ignoring case); a number that names no
    /// member fails with "value is not a member of " + T's name.</summary>
    public static void ReadEnum<T>(JsonData? valueData, Action<T>? onSuccess, Action<string>? onFail) where T : struct, Enum
    {
        if (!CanRead(valueData, onSuccess, onFail)) return;
        switch (valueData!.Type)
        {
            case JsonType.Int:
                var number = valueData.GetInt();
                foreach (var member in Enum.GetValues<T>())
                {
                    // Compares with single members, so a combination of flags is refused: with
                    // members 1 and 2, the number 3 fails.
                    if (Convert.ToInt64(member, CultureInfo.InvariantCulture) != number) continue;
                    onSuccess!(member);
                    return;
                }
                onFail?.Invoke("value is not a member of " + typeof(T).Name);
                break;
            case JsonType.String:
                FromText(valueData.GetString(), (string t, out T v) => TryParseEnumName(t, out v), onSuccess!, onFail);
                break;
            default: Unexpected(valueData, onFail); break;
        }
    }

    /// <summary>
    /// Needed because Func cannot express an out parameter, which the TryParse methods use.
    /// </summary>
    private delegate bool TextParser<T>(string text, out T value);

    private static void FromText<T>(string text, TextParser<T> parse, Action<T> onSuccess, Action<string>? onFail)
    {
        if (parse(text, out var value)) onSuccess(value);
        else onFail?.Invoke("string cannot be parsed");
    }

    /// <summary>A member name ignoring case; unlike <see cref="Enum.TryParse{TEnum}(string, bool, out TEnum)"/>, number texts are no names.</summary>
    private static bool TryParseEnumName<T>(string text, out T value) where T : struct, Enum
    {
        // The text is not trimmed, so a name with spaces around it fails. Parsing the declared
        // name that matched, not the input, is what keeps number texts out.
        foreach (var member in Enum.GetNames<T>())
            if (member.Equals(text, StringComparison.OrdinalIgnoreCase)) return Enum.TryParse(member, out value);
        value = default;
        return false;
    }

    /// <summary>
    /// Missing data is reported through onFail even when there is no onSuccess. Data without an
    /// onSuccess ends the read silently, and the readers rely on a true result to use both without
    /// a check.
    /// </summary>
    private static bool CanRead<T>(JsonData? valueData, Action<T>? onSuccess, Action<string>? onFail)
    {
        if (valueData == null)
        {
            onFail?.Invoke("null valueData");
            return false;
        }
        return onSuccess != null;
    }

    private static void Unexpected(JsonData valueData, Action<string>? onFail) => onFail?.Invoke("unexpected type: " + valueData.Type);

    // ---- Schema references and leaf walks ----

    /// <summary>The main schema with every sub-schema it reaches: {"schema": ..., "refs": {id: sub-schema}}.</summary>
    public static JsonData ConcatSchema(ISchemas schema)
    {
        var result = JsonData.NewObject();
        result.Set("schema", schema._pMainSchema);
        // The sub-schemas are listed flat beside the main schema and the "$ref" entries stay as
        // they are, so a reader looks each id up in "refs".
        result.Set("refs", FindSchemaRefs(schema._pMainSchema, schema));
        return result;
    }

    /// <summary>Every sub-schema id reachable through "$ref", each mapped to its sub-schema (none when it is
    /// missing). Each id is visited once, so schemas that refer to each other end.</summary>
    public static JsonData FindSchemaRefs(JsonData? schema, ISchemas? schemas)
    {
        var refs = JsonData.NewObject();
        FindSchemaRefs(schema, schemas, refs);
        return refs;
    }

    public static void FindSchemaRefs(JsonData? schema, ISchemas? schemas, JsonData refs)
    {
        // Adds to the refs passed in; an id already there is neither looked up nor followed. The
        // walk covers the whole schema, so a "$ref" with a text value counts wherever it stands.
        EnumerateJson(schema, (key, value) =>
        {
            if (key != "$ref" || !value.IsString) return;
            var id = value.GetString();
            if (refs.ContainsKey(id)) return;
            var sub = schemas?.GetSubSchema(id);
            // Recorded before the recursion: if A refers to B and B to A, the second visit to A
            // finds it present and stops. A missing sub-schema is recorded as well, so it is
            // looked up once.
            refs.Set(id, sub);
            if (sub != null) FindSchemaRefs(sub, schemas, refs);
        });
    }

    /// <summary>Calls onElement for every scalar leaf with its member name or element index as key; JSON nulls
    /// are passed over, and the top-level key is none.</summary>
    public static void EnumerateJson(JsonData? data, Action<string?, JsonData> onElement) => EnumerateJson(null, data, onElement, 0);

    private static void EnumerateJson(string? key, JsonData? data, Action<string?, JsonData> onElement, int depth)
    {
        if (data == null) return;
        switch (data.Type)
        {
            case JsonType.None:
                return;
            case JsonType.Object:
                // Containers nested in each other raise the depth by one each, and it is checked
                // before the children are walked. FindSchemaRefs starts again from 0 for each
                // sub-schema.
                JsonData.CheckDepth(depth);
                for (var i = 0; i < data.Count; i++) EnumerateJson(data.GetKey(i), data[i], onElement, depth + 1);
                return;
            case JsonType.Array:
                JsonData.CheckDepth(depth);
                // Array elements get their index as text, "0", "1" and so on, so a callback cannot
                // tell them from object members with such names.
                for (var i = 0; i < data.Count; i++) EnumerateJson(i.ToString(CultureInfo.InvariantCulture), data[i], onElement, depth + 1);
                return;
            default:
                onElement(key, data);
                return;
        }
    }
}
