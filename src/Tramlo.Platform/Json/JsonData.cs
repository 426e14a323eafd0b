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

    /// <summary>The deepest nesting of containers the parser reads, and so the deepest the writers write.</summary>
    public const int MAX_DEPTH = JsonTreeBuilder.MaxDepth;

    // Two fields keep a node at 32 bytes. _payload tells the kind: none (untyped), the text of a
    // string, a tag for the other scalars, the element array of an array or the member store of an
    // object. _bits holds a scalar's value (a double's bits, 0/1 for a boolean) or a container's count.
    private object? _payload;
    private long _bits;

    private sealed class KindTag(JsonType kind)
    {
        public readonly JsonType Kind = kind;
    }

    private static readonly KindTag _intTag = new(JsonType.Int);
    private static readonly KindTag _longTag = new(JsonType.Long);
    private static readonly KindTag _doubleTag = new(JsonType.Double);
    private static readonly KindTag _booleanTag = new(JsonType.Boolean);

    /// <summary>The members of an object. Parsed objects with the same names in the same order share
    /// one key array, copied before any change to the names.</summary>
    private sealed class MemberStore(string[] keys, JsonData?[] values, bool keysShared)
    {
        public string[] Keys = keys;
        public JsonData?[] Values = values;
        public bool KeysShared = keysShared;
        public Dictionary<string, int>? Index;
    }

    /// <summary>A new untyped node.</summary>
    public JsonData() { }

    public JsonData(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _payload = value;
    }

    public JsonData(int value) { _payload = _intTag; _bits = value; }
    public JsonData(long value) { _payload = _longTag; _bits = value; }
    public JsonData(double value) { _payload = _doubleTag; _bits = BitConverter.DoubleToInt64Bits(value); }
    public JsonData(bool value) { _payload = _booleanTag; _bits = value ? 1 : 0; }

    private JsonData(object payload, int count)
    {
        _payload = payload;
        _bits = count;
    }

    public static JsonData NewObject() => new(new MemberStore(Array.Empty<string>(), Array.Empty<JsonData?>(), false), 0);

    /// <summary>A new array holding the given elements (none of them copied).</summary>
    public static JsonData NewArray(params JsonData?[] elements) =>
        new(elements.Length == 0 ? Array.Empty<JsonData?>() : (JsonData?[])elements.Clone(), elements.Length);

    /// <summary>Takes ownership of the values; the keys must be distinct, and a shared key array is
    /// never written.</summary>
    internal static JsonData WrapObject(string[] keys, JsonData?[] values, int count, bool keysShared) =>
        new(new MemberStore(keys, values, keysShared), count);

    internal static JsonData WrapArray(JsonData?[] values, int count) => new(values, count);

    // ---- kind ----

    public JsonType Type => _payload switch
    {
        null => JsonType.None,
        KindTag tag => tag.Kind,
        string => JsonType.String,
        MemberStore => JsonType.Object,
        _ => JsonType.Array,
    };

    public bool IsUntyped => _payload == null;
    public bool IsObject => _payload is MemberStore;
    public bool IsArray => _payload is JsonData?[];
    public bool IsString => _payload is string;
    public bool IsInt => ReferenceEquals(_payload, _intTag);
    public bool IsLong => ReferenceEquals(_payload, _longTag);
    public bool IsDouble => ReferenceEquals(_payload, _doubleTag);
    public bool IsBoolean => ReferenceEquals(_payload, _booleanTag);
    public bool IsContainer => _payload is MemberStore or JsonData?[];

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
    public int Count => IsContainer ? (int)_bits : 0;

    private int _count
    {
        get => (int)_bits;
        set => _bits = value;
    }

    // The values of a container: an array's elements or an object's member values.
    private JsonData?[] Items => _payload as JsonData?[] ?? ((MemberStore)_payload!).Values;

    /// <summary>The member of that name; null when it is missing or holds JSON null. Setting it
    /// replaces the member in place or appends it.</summary>
    public JsonData? this[string key]
    {
        get
        {
            if (_payload is not MemberStore members)
            {
                if (_payload == null) return null;
                throw KindError("a member", JsonType.Object);
            }
            var at = FindKey(members, key);
            return at < 0 ? null : members.Values[at];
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
            if (_payload == null) throw new ArgumentOutOfRangeException(nameof(index), "the node is empty");
            if (!IsContainer) throw KindError("an element", JsonType.Array);
            CheckIndex(index);
            Items[index] = value;
        }
    }

    public bool ContainsKey(string key) => _payload is MemberStore members && FindKey(members, key) >= 0;

    /// <summary>Whether the object holds the key; value is null for a member holding JSON null.</summary>
    public bool TryGetValue(string key, out JsonData? value)
    {
        var members = _payload as MemberStore;
        var at = members == null ? -1 : FindKey(members, key);
        value = at < 0 ? null : members!.Values[at];
        return at >= 0;
    }

    /// <summary>Sets a member (null holds JSON null): in place when the key exists, else appended.</summary>
    public void Set(string key, JsonData? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureKind(JsonType.Object);
        var members = (MemberStore)_payload!;
        var at = FindKey(members, key);
        if (at >= 0)
        {
            members.Values[at] = value;
            return;
        }
        var count = _count;
        if (count == members.Values.Length) Array.Resize(ref members.Values, Math.Max(4, count * 2));
        if (members.KeysShared || count >= members.Keys.Length) OwnKeys(members, members.Values.Length);
        members.Keys[count] = key;
        members.Values[count] = value;
        members.Index?.Add(key, count);
        _count = count + 1;
    }

    /// <summary>Removes a member; false when the node is no object or lacks the key.</summary>
    public bool Remove(string key)
    {
        if (_payload is not MemberStore members) return false;
        var at = FindKey(members, key);
        if (at < 0) return false;
        RemoveAt(at);
        return true;
    }

    /// <summary>The name of the member at that position of an object.</summary>
    public string GetKey(int index)
    {
        if (_payload is not MemberStore members) throw KindError("a key", JsonType.Object);
        CheckIndex(index);
        return members.Keys[index];
    }

    /// <summary>The member names of an object in order (empty for other kinds); a live view.</summary>
    public IReadOnlyList<string> Keys => new KeyList(this);

    /// <summary>The members of an object in order (nothing for other kinds).</summary>
    public IEnumerable<KeyValuePair<string, JsonData?>> Members
    {
        get
        {
            for (var i = 0; _payload is MemberStore members && i < _count; i++) yield return new(members.Keys[i], members.Values[i]);
        }
    }

    /// <summary>The elements of an array or the member values of an object, in order.</summary>
    public IEnumerable<JsonData?> Values
    {
        get
        {
            for (var i = 0; IsContainer && i < _count; i++) yield return Items[i];
        }
    }

    /// <summary>Appends an element (null holds JSON null); an untyped node becomes an array.</summary>
    public void Add(JsonData? element)
    {
        EnsureKind(JsonType.Array);
        GrowArray()[_count++] = element;
    }

    public void Insert(int index, JsonData? element)
    {
        EnsureKind(JsonType.Array);
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        var values = GrowArray();
        Array.Copy(values, index, values, index + 1, _count - index);
        values[index] = element;
        _count++;
    }

    /// <summary>Removes the element of an array or the member of an object at that position.</summary>
    public void RemoveAt(int index)
    {
        if (!IsContainer) throw KindError("an element", JsonType.Array);
        CheckIndex(index);
        if (_payload is MemberStore { KeysShared: true } shared) OwnKeys(shared, shared.Keys.Length);
        var values = Items;
        var count = --_count;
        Array.Copy(values, index + 1, values, index, count - index);
        values[count] = null;
        if (_payload is MemberStore members)
        {
            Array.Copy(members.Keys, index + 1, members.Keys, index, count - index);
            members.Keys[count] = null!;
            members.Index = null; // positions moved; rebuilt on the next lookup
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
        Array.Clear(Items, 0, _count);
        if (_payload is MemberStore members)
        {
            if (members.KeysShared)
            {
                members.Keys = Array.Empty<string>();
                members.KeysShared = false;
            }
            else
            {
                Array.Clear(members.Keys, 0, _count);
            }
            members.Index = null;
        }
        _count = 0;
    }

    // ---- scalars ----

    public string GetString() => _payload as string ?? throw KindError("a string", JsonType.String);
    public int GetInt() => IsInt ? (int)_bits : throw KindError("an int", JsonType.Int);
    public bool GetBool() => IsBoolean ? _bits != 0 : throw KindError("a boolean", JsonType.Boolean);

    /// <summary>The value of a long node, or of an int node widened.</summary>
    public long GetLong() => IsLong || IsInt ? _bits : throw KindError("a long", JsonType.Long);

    /// <summary>The value of a double node, or of an int or long node converted.</summary>
    public double GetDouble() => Type switch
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
        var writer = JsonWriter.RentSpare(prettyPrint);
        try
        {
            if (prettyPrint) WriteTo(writer);
            else WriteCompact(writer);
            return writer.ToString();
        }
        finally
        {
            JsonWriter.ReturnSpare(writer);
        }
    }

    /// <summary>Writes the tree through a writer (an untyped node as null, a JSON null as null).</summary>
    public void WriteTo(JsonWriter writer) => Write(new CheckedSink(writer), this, writer.Depth);

    // The compact form goes straight into the writer's buffer: a tree always forms valid JSON, so
    // the writer's per-token bookkeeping is skipped.
    private void WriteCompact(JsonWriter writer) => Write(new RawSink(writer), this, 0);

    private interface ITreeSink
    {
        void Null();
        void String(string text);
        void Integer(long value);
        void Double(double value);
        void Boolean(bool value);
        void Open(bool isObject);
        void Name(string key, bool isFirst);
        void Element(bool isFirst);
        void Close(bool isObject);
    }

    private readonly struct CheckedSink(JsonWriter writer) : ITreeSink
    {
        public void Null() => writer.WriteNull();
        public void String(string text) => writer.Write(text);
        public void Integer(long value) => writer.Write(value);
        public void Double(double value) => writer.Write(value);
        public void Boolean(bool value) => writer.Write(value);
        public void Open(bool isObject) { if (isObject) writer.WriteObjectStart(); else writer.WriteArrayStart(); }
        public void Name(string key, bool isFirst) => writer.WritePropertyName(key);
        public void Element(bool isFirst) { }
        public void Close(bool isObject) { if (isObject) writer.WriteObjectEnd(); else writer.WriteArrayEnd(); }
    }

    private readonly struct RawSink(JsonWriter writer) : ITreeSink
    {
        public void Null() => writer.RawNull();
        public void String(string text) => writer.RawString(text);
        public void Integer(long value) => writer.RawInteger(value);
        public void Double(double value) => writer.RawDouble(value);
        public void Boolean(bool value) => writer.RawBool(value);
        public void Open(bool isObject) => writer.RawChar(isObject ? '{' : '[');

        public void Name(string key, bool isFirst)
        {
            if (!isFirst) writer.RawChar(',');
            writer.RawString(key);
            writer.RawChar(':');
        }

        public void Element(bool isFirst)
        {
            if (!isFirst) writer.RawChar(',');
        }

        public void Close(bool isObject) => writer.RawChar(isObject ? '}' : ']');
    }

    private static void Write<TSink>(TSink sink, JsonData? node, int depth) where TSink : struct, ITreeSink
    {
        switch (node?._payload)
        {
            case null:
                sink.Null();
                break;
            case string text:
                sink.String(text);
                break;
            case KindTag tag:
                switch (tag.Kind)
                {
                    case JsonType.Int:
                    case JsonType.Long: sink.Integer(node._bits); break;
                    case JsonType.Double: sink.Double(BitConverter.Int64BitsToDouble(node._bits)); break;
                    default: sink.Boolean(node._bits != 0); break;
                }
                break;
            case MemberStore members:
                CheckWriteDepth(depth);
                sink.Open(true);
                for (var i = 0; i < node._count; i++)
                {
                    sink.Name(members.Keys[i], i == 0);
                    Write(sink, members.Values[i], depth + 1);
                }
                sink.Close(true);
                break;
            case JsonData?[] elements:
                CheckWriteDepth(depth);
                sink.Open(false);
                for (var i = 0; i < node._count; i++)
                {
                    sink.Element(i == 0);
                    Write(sink, elements[i], depth + 1);
                }
                sink.Close(false);
                break;
        }
    }

    /// <summary>A string's own text, a number in invariant digits, "true"/"false", a container's
    /// JSON text, "" for an untyped node.</summary>
    public override string ToString() => Type switch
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
        if (a == null || b == null) return false;
        var type = a.Type;
        if (type != b.Type || a._bits != b._bits && type != JsonType.String) return false;
        switch (type)
        {
            case JsonType.String: return (string)a._payload! == (string)b._payload!;
            case JsonType.Object or JsonType.Array:
                CheckDepth(depth);
                var keysA = (a._payload as MemberStore)?.Keys;
                var keysB = (b._payload as MemberStore)?.Keys;
                for (var i = 0; i < a._count; i++)
                {
                    if (keysA != null && keysA[i] != keysB![i]) return false;
                    if (!DeepEquals(a.Items[i], b.Items[i], depth + 1)) return false;
                }
                return true;
            default: return true;
        }
    }

    /// <summary>Raises when a walk of a tree goes deeper than any tree should (a tree that contains itself).</summary>
    public static void CheckDepth(int depth)
    {
        if (depth >= MaxWalkDepth)
            throw new InvalidOperationException("JsonData nested deeper than " + MaxWalkDepth + " levels (does the tree contain itself?)");
    }

    /// <summary>
    /// Raises the parser's depth error for a container written at this depth (the outermost is at 0),
    /// which would be nested deeper than <see cref="MAX_DEPTH"/>: text the parser refuses to read back.
    /// </summary>
    public static void CheckWriteDepth(int depth)
    {
        if (depth >= JsonTreeBuilder.MaxDepth) throw JsonTreeBuilder.TooDeep();
    }

    // ---- internals ----

    private void EnsureKind(JsonType container)
    {
        if (_payload == null)
        {
            _payload = container == JsonType.Object
                ? new MemberStore(Array.Empty<string>(), Array.Empty<JsonData?>(), false)
                : Array.Empty<JsonData?>();
            _bits = 0;
            return;
        }
        if (container == JsonType.Object ? _payload is MemberStore : _payload is JsonData?[]) return;
        throw KindError(container == JsonType.Object ? "a member" : "an element", container);
    }

    // The element array of an array with room for one more.
    private JsonData?[] GrowArray()
    {
        var values = (JsonData?[])_payload!;
        if (_count < values.Length) return values;
        Array.Resize(ref values, Math.Max(4, values.Length * 2));
        _payload = values;
        return values;
    }

    // A key array of this object's own, of at least that size.
    private void OwnKeys(MemberStore members, int size)
    {
        var keys = new string[Math.Max(size, _count)];
        Array.Copy(members.Keys, keys, _count);
        members.Keys = keys;
        members.KeysShared = false;
    }

    private int FindKey(MemberStore members, string key)
    {
        var count = _count;
        if (count > _cLinearSearchLimit)
        {
            var index = members.Index ??= BuildIndex(members, count);
            return index.TryGetValue(key, out var found) ? found : -1;
        }
        var keys = members.Keys;
        for (var i = 0; i < count; i++)
            if (string.Equals(keys[i], key)) return i;
        return -1;
    }

    private static Dictionary<string, int> BuildIndex(MemberStore members, int count)
    {
        var index = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++) index.Add(members.Keys[i], i);
        return index;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "count is " + _count);
    }

    private InvalidOperationException KindError(string what, JsonType needed) =>
        new("JsonData: " + what + " needs a node of kind " + needed + ", this one is " + Type);

    private sealed class KeyList(JsonData owner) : IReadOnlyList<string>
    {
        public int Count => owner.IsObject ? owner._count : 0;
        public string this[int index] => owner.GetKey(index);

        public IEnumerator<string> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return owner.GetKey(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
