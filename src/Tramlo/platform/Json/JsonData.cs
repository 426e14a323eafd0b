using System.Globalization;

namespace Tramlo.Platform;

/// <summary>
/// A node of the JSON value tree: untyped, object, array, string, int, long, double or boolean.
/// <list type="bullet">
/// <item>A JSON null is not a node: a member or element holding null holds no node.</item>
/// <item>Objects keep their members in insertion order; setting a key that exists replaces the value
/// at its place.</item>
/// <item>Nodes have no parent link, so one node may sit in several containers; identity is by
/// reference (no value equality; see <see cref="DeepEquals"/>).</item>
/// <item>Scalar nodes never change their value; containers are mutable, and an untyped node becomes
/// an object or an array when first used as one.</item>
/// </list>
/// Misuse (a key on an array, a string read from an int) raises <see cref="InvalidOperationException"/>;
/// the framework's read helpers on top answer defaults instead.
/// </summary>
public sealed class JsonData
{
    // Up to this many members a linear scan beats hashing; larger objects build an index on demand.
    private const int _cLinearSearchLimit = 16;

    // Walks deeper than this are a cycle (nodes can be shared, so a tree can hold itself) or misuse.
    internal const int MaxWalkDepth = 1000;

    private JsonType _type;
    private int _count;
    private long _bits;            // int, long, boolean (0/1) and the bits of a double
    private object? _payload;      // string text, or the values of an object or an array
    private string[]? _keys;       // object member names, parallel to the values
    private Dictionary<string, int>? _index;

    /// <summary>A new untyped node.</summary>
    public JsonData() { }

    public JsonData(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _type = JsonType.String;
        _payload = value;
    }

    public JsonData(int value) { _type = JsonType.Int; _bits = value; }
    public JsonData(long value) { _type = JsonType.Long; _bits = value; }
    public JsonData(double value) { _type = JsonType.Double; _bits = BitConverter.DoubleToInt64Bits(value); }
    public JsonData(bool value) { _type = JsonType.Boolean; _bits = value ? 1 : 0; }

    private JsonData(JsonType container, string[]? keys, JsonData?[]? values, int count)
    {
        _type = container;
        _keys = keys;
        _payload = values;
        _count = count;
    }

    public static JsonData NewObject() => new(JsonType.Object, null, null, 0);

    /// <summary>A new array holding the given elements (none of them copied).</summary>
    public static JsonData NewArray(params JsonData?[] elements)
    {
        var values = elements.Length == 0 ? null : (JsonData?[])elements.Clone();
        return new JsonData(JsonType.Array, null, values, elements.Length);
    }

    /// <summary>Takes ownership of the arrays; the keys must be distinct.</summary>
    internal static JsonData WrapObject(string[]? keys, JsonData?[]? values, int count) =>
        new(JsonType.Object, keys, values, count);

    internal static JsonData WrapArray(JsonData?[]? values, int count) => new(JsonType.Array, null, values, count);

    // ---- kind ----

    public JsonType Type => _type;
    public bool IsUntyped => _type == JsonType.None;
    public bool IsObject => _type == JsonType.Object;
    public bool IsArray => _type == JsonType.Array;
    public bool IsString => _type == JsonType.String;
    public bool IsInt => _type == JsonType.Int;
    public bool IsLong => _type == JsonType.Long;
    public bool IsDouble => _type == JsonType.Double;
    public bool IsBoolean => _type == JsonType.Boolean;
    public bool IsContainer => _type is JsonType.Object or JsonType.Array;

    /// <summary>Makes an untyped node an empty object; an object stays as it is.</summary>
    public JsonData SetObject()
    {
        EnsureKind(JsonType.Object);
        return this;
    }

    /// <summary>Makes an untyped node an empty array; an array stays as it is.</summary>
    public JsonData SetArray()
    {
        EnsureKind(JsonType.Array);
        return this;
    }

    // ---- containers ----

    /// <summary>The number of members or elements; 0 for an untyped node and for scalars.</summary>
    public int Count => _count;

    private JsonData?[] Items => (JsonData?[])_payload!;

    /// <summary>The member of that name; null when it is missing or holds JSON null. Setting it
    /// replaces the member in place or appends it.</summary>
    public JsonData? this[string key]
    {
        get
        {
            if (_type != JsonType.Object)
            {
                if (_type == JsonType.None) return null;
                throw KindError("a member", JsonType.Object);
            }
            var at = FindKey(key);
            return at < 0 ? null : Items[at];
        }
        set => Set(key, value);
    }

    /// <summary>The element of an array, or the member value at that position of an object.</summary>
    public JsonData? this[int index]
    {
        get
        {
            if (!IsContainer) throw KindError("an element", JsonType.Array);
            CheckIndex(index);
            return Items[index];
        }
        set
        {
            if (_type == JsonType.None) throw new ArgumentOutOfRangeException(nameof(index), "the node is empty");
            if (!IsContainer) throw KindError("an element", JsonType.Array);
            CheckIndex(index);
            Items[index] = value;
        }
    }

    public bool ContainsKey(string key) => _type == JsonType.Object && FindKey(key) >= 0;

    /// <summary>Whether the object holds the key; value is null for a member holding JSON null.</summary>
    public bool TryGetValue(string key, out JsonData? value)
    {
        var at = _type == JsonType.Object ? FindKey(key) : -1;
        value = at < 0 ? null : Items[at];
        return at >= 0;
    }

    /// <summary>Sets a member (null holds JSON null): in place when the key exists, else appended.</summary>
    public void Set(string key, JsonData? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureKind(JsonType.Object);
        var at = FindKey(key);
        if (at >= 0)
        {
            Items[at] = value;
            return;
        }
        Grow();
        _keys![_count] = key;
        Items[_count] = value;
        _index?.Add(key, _count);
        _count++;
    }

    /// <summary>Removes a member; false when the node is no object or lacks the key.</summary>
    public bool Remove(string key)
    {
        if (_type != JsonType.Object) return false;
        var at = FindKey(key);
        if (at < 0) return false;
        RemoveAt(at);
        return true;
    }

    /// <summary>The name of the member at that position of an object.</summary>
    public string GetKey(int index)
    {
        if (_type != JsonType.Object) throw KindError("a key", JsonType.Object);
        CheckIndex(index);
        return _keys![index];
    }

    /// <summary>The member names of an object in order (empty for other kinds); a live view.</summary>
    public IReadOnlyList<string> Keys => new KeyList(this);

    /// <summary>The members of an object in order (nothing for other kinds).</summary>
    public IEnumerable<KeyValuePair<string, JsonData?>> Members
    {
        get
        {
            if (_type != JsonType.Object) yield break;
            for (var i = 0; i < _count; i++) yield return new(_keys![i], Items[i]);
        }
    }

    /// <summary>The elements of an array or the member values of an object, in order.</summary>
    public IEnumerable<JsonData?> Values
    {
        get
        {
            if (!IsContainer) yield break;
            for (var i = 0; i < _count; i++) yield return Items[i];
        }
    }

    /// <summary>Appends an element (null holds JSON null); an untyped node becomes an array.</summary>
    public void Add(JsonData? element)
    {
        EnsureKind(JsonType.Array);
        Grow();
        Items[_count++] = element;
    }

    public void Insert(int index, JsonData? element)
    {
        EnsureKind(JsonType.Array);
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Grow();
        Array.Copy(Items, index, Items, index + 1, _count - index);
        Items[index] = element;
        _count++;
    }

    /// <summary>Removes the element of an array or the member of an object at that position.</summary>
    public void RemoveAt(int index)
    {
        if (!IsContainer) throw KindError("an element", JsonType.Array);
        CheckIndex(index);
        var values = Items;
        _count--;
        Array.Copy(values, index + 1, values, index, _count - index);
        values[_count] = null;
        if (_keys != null)
        {
            Array.Copy(_keys, index + 1, _keys, index, _count - index);
            _keys[_count] = null!;
            _index = null; // positions moved; rebuilt on the next lookup
        }
    }

    /// <summary>The first position whose element or member value is that very node, or -1.</summary>
    public int IndexOf(JsonData? node)
    {
        if (!IsContainer) return -1;
        var values = Items;
        for (var i = 0; i < _count; i++)
            if (ReferenceEquals(values[i], node)) return i;
        return -1;
    }

    /// <summary>Empties an object or an array, keeping its kind.</summary>
    public void Clear()
    {
        if (!IsContainer) return;
        if (_count > 0)
        {
            Array.Clear(Items, 0, _count);
            if (_keys != null) Array.Clear(_keys, 0, _count);
        }
        _count = 0;
        _index = null;
    }

    // ---- scalars ----

    public string GetString() => _type == JsonType.String ? (string)_payload! : throw KindError("a string", JsonType.String);
    public int GetInt() => _type == JsonType.Int ? (int)_bits : throw KindError("an int", JsonType.Int);
    public bool GetBool() => _type == JsonType.Boolean ? _bits != 0 : throw KindError("a boolean", JsonType.Boolean);

    /// <summary>The value of a long node, or of an int node widened.</summary>
    public long GetLong() => _type is JsonType.Long or JsonType.Int ? _bits : throw KindError("a long", JsonType.Long);

    /// <summary>The value of a double node, or of an int or long node converted.</summary>
    public double GetDouble() => _type switch
    {
        JsonType.Double => BitConverter.Int64BitsToDouble(_bits),
        JsonType.Int or JsonType.Long => _bits,
        _ => throw KindError("a double", JsonType.Double),
    };

    public static implicit operator JsonData(int value) => new(value);
    public static implicit operator JsonData(long value) => new(value);
    public static implicit operator JsonData(double value) => new(value);
    public static implicit operator JsonData(bool value) => new(value);

    /// <summary>A float keeps its shortest text (0.1f is 0.1, not 0.10000000149011612).</summary>
    public static implicit operator JsonData(float value) =>
        new(float.IsFinite(value) ? double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : value);

    public static implicit operator JsonData?(string? value) => value == null ? null : new JsonData(value);

    public static explicit operator string(JsonData data) => data.GetString();
    public static explicit operator int(JsonData data) => data.GetInt();
    public static explicit operator long(JsonData data) => data.GetLong();
    public static explicit operator double(JsonData data) => data.GetDouble();
    public static explicit operator bool(JsonData data) => data.GetBool();

    // ---- text ----

    /// <summary>Parses one JSON value; null for the literal null. Raises <see cref="JsonParseException"/>.</summary>
    public static JsonData? Parse(string text) => JsonTreeBuilder.Parse(text);

    /// <summary>Parses one JSON value from UTF-8 bytes; null for the literal null.</summary>
    public static JsonData? Parse(ReadOnlySpan<byte> utf8) => JsonTreeBuilder.Parse(utf8);

    /// <summary>Reads the next whole value from a token reader; null for a JSON null.</summary>
    public static JsonData? Read(JsonTokenReader reader) => reader.ReadTree();

    /// <summary>The tree as compact JSON text (an untyped node is written as null).</summary>
    public string ToJson() => ToJson(false);

    public string ToJson(bool prettyPrint)
    {
        using var writer = new JsonWriter { Validate = false, PrettyPrint = prettyPrint };
        WriteTo(writer);
        return writer.ToString();
    }

    /// <summary>Writes the tree through a writer (an untyped node as null, a JSON null as null).</summary>
    public void WriteTo(JsonWriter writer) => Write(writer, this, 0);

    private static void Write(JsonWriter writer, JsonData? node, int depth)
    {
        if (node == null)
        {
            writer.WriteNull();
            return;
        }
        switch (node._type)
        {
            case JsonType.Object:
                CheckDepth(depth);
                writer.WriteObjectStart();
                for (var i = 0; i < node._count; i++)
                {
                    writer.WritePropertyName(node._keys![i]);
                    Write(writer, node.Items[i], depth + 1);
                }
                writer.WriteObjectEnd();
                break;
            case JsonType.Array:
                CheckDepth(depth);
                writer.WriteArrayStart();
                for (var i = 0; i < node._count; i++) Write(writer, node.Items[i], depth + 1);
                writer.WriteArrayEnd();
                break;
            case JsonType.String: writer.Write((string)node._payload!); break;
            case JsonType.Int: writer.Write((int)node._bits); break;
            case JsonType.Long: writer.Write(node._bits); break;
            case JsonType.Double: writer.Write(BitConverter.Int64BitsToDouble(node._bits)); break;
            case JsonType.Boolean: writer.Write(node._bits != 0); break;
            default: writer.WriteNull(); break;
        }
    }

    /// <summary>A string's own text, a number in invariant digits, "true"/"false", a container's
    /// JSON text, "" for an untyped node.</summary>
    public override string ToString() => _type switch
    {
        JsonType.String => (string)_payload!,
        JsonType.Int => ((int)_bits).ToString(CultureInfo.InvariantCulture),
        JsonType.Long => _bits.ToString(CultureInfo.InvariantCulture),
        JsonType.Double => JsonWriter.FormatDouble(BitConverter.Int64BitsToDouble(_bits)),
        JsonType.Boolean => _bits != 0 ? "true" : "false",
        JsonType.None => "",
        _ => ToJson(),
    };

    /// <summary>Whether two trees hold the same kinds and values (member order counts).</summary>
    public static bool DeepEquals(JsonData? a, JsonData? b) => DeepEquals(a, b, 0);

    private static bool DeepEquals(JsonData? a, JsonData? b, int depth)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a._type != b._type || a._count != b._count) return false;
        switch (a._type)
        {
            case JsonType.None: return true;
            case JsonType.String: return (string)a._payload! == (string)b._payload!;
            case JsonType.Object or JsonType.Array:
                CheckDepth(depth);
                for (var i = 0; i < a._count; i++)
                {
                    if (a._keys != null && a._keys[i] != b._keys![i]) return false;
                    if (!DeepEquals(a.Items[i], b.Items[i], depth + 1)) return false;
                }
                return true;
            default: return a._bits == b._bits;
        }
    }

    internal static void CheckDepth(int depth)
    {
        if (depth >= MaxWalkDepth)
            throw new InvalidOperationException("JsonData nested deeper than " + MaxWalkDepth + " levels (does the tree contain itself?)");
    }

    // ---- internals ----

    private void EnsureKind(JsonType container)
    {
        if (_type == container) return;
        if (_type != JsonType.None) throw KindError(container == JsonType.Object ? "a member" : "an element", container);
        _type = container;
        _count = 0;
    }

    private void Grow()
    {
        var values = (JsonData?[]?)_payload;
        if (values != null && _count < values.Length) return;
        var size = values == null ? 4 : values.Length * 2;
        Array.Resize(ref values, size);
        _payload = values;
        if (_type == JsonType.Object) Array.Resize(ref _keys, size);
    }

    private int FindKey(string key)
    {
        var keys = _keys;
        if (keys == null) return -1;
        if (_count > _cLinearSearchLimit)
        {
            var index = _index ??= BuildIndex();
            return index.TryGetValue(key, out var found) ? found : -1;
        }
        for (var i = 0; i < _count; i++)
            if (string.Equals(keys[i], key)) return i;
        return -1;
    }

    private Dictionary<string, int> BuildIndex()
    {
        var index = new Dictionary<string, int>(_count, StringComparer.Ordinal);
        for (var i = 0; i < _count; i++) index.Add(_keys![i], i);
        return index;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "count is " + _count);
    }

    private InvalidOperationException KindError(string what, JsonType needed) =>
        new("JsonData: " + what + " needs a node of kind " + needed + ", this one is " + _type);

    private sealed class KeyList(JsonData owner) : IReadOnlyList<string>
    {
        public int Count => owner._type == JsonType.Object ? owner._count : 0;
        public string this[int index] => owner.GetKey(index);

        public IEnumerator<string> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return owner._keys![i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
