using Tramlo.Core;
using Tramlo.Platform;

namespace KovrinPhysics;

/// <summary>
/// The partition tree's file: one JSON object per node, pretty-printed, members in this order:
/// "boundsMinX", "boundsMinY", "boundsMaxX", "boundsMaxY" (every node), "colliders" (leaves: the
/// colliders' ids), "isVerticalSplit", "splitPosition", "behind", "infront" (partitioned nodes).
/// Numbers are the floats widened to doubles and always carry a fraction ("5.0").
/// </summary>
public sealed partial class CollisionTreeNode2d
{
    public const string KEY_BOUNDS_MIN_X = "boundsMinX";
    public const string KEY_BOUNDS_MIN_Y = "boundsMinY";
    public const string KEY_BOUNDS_MAX_X = "boundsMaxX";
    public const string KEY_BOUNDS_MAX_Y = "boundsMaxY";
    public const string KEY_COLLIDERS = "colliders";
    public const string KEY_IS_VERTICAL_SPLIT = "isVerticalSplit";
    public const string KEY_SPLIT_POSITION = "splitPosition";
    public const string KEY_BEHIND = "behind";
    public const string KEY_INFRONT = "infront";
    public const string WARNING_UNRESOLVED_ID = "Failed to get collider from id:";

    private const string _cErrorTag = LOG_TAG + " ";

    // ---- writing ----

    /// <summary>Writes the tree from this node as JSON text to the file (failures are logged by the file helper).</summary>
    public void WriteToFile(string filePath, Func<Collider2d, string?>? fnGetColliderId)
    {
        var json = JsonData.NewObject();
        _WriteJson(json, fnGetColliderId);
        FileHelper.WriteTextFile(filePath, json.ToJson(true));
    }

    /// <summary>Fills <paramref name="json"/> with this node and its subtree; a collider without an id is left out of its leaf's array.</summary>
    public void _WriteJson(JsonData json, Func<Collider2d, string?>? fnGetColliderId)
    {
        json.SetObject();
        SetNumber(json, KEY_BOUNDS_MIN_X, _bounds._min.X);
        SetNumber(json, KEY_BOUNDS_MIN_Y, _bounds._min.Y);
        SetNumber(json, KEY_BOUNDS_MAX_X, _bounds._max.X);
        SetNumber(json, KEY_BOUNDS_MAX_Y, _bounds._max.Y);
        if (_isPartitioned)
        {
            json.Set(KEY_IS_VERTICAL_SPLIT, _isVerticalSplit);
            SetNumber(json, KEY_SPLIT_POSITION, _position);
            var behind = JsonData.NewObject();
            _behind!._WriteJson(behind, fnGetColliderId);
            json.Set(KEY_BEHIND, behind);
            var infront = JsonData.NewObject();
            _infront!._WriteJson(infront, fnGetColliderId);
            json.Set(KEY_INFRONT, infront);
            return;
        }
        var ids = JsonData.NewArray();
        if (_colliders != null)
        {
            foreach (Collider2d c in _colliders)
            {
                string? id = c == null ? null : fnGetColliderId?.Invoke(c);
                if (!string.IsNullOrEmpty(id)) ids.Add(id);
            }
        }
        json.Set(KEY_COLLIDERS, ids);
    }

    // JSON has no form for NaN or the infinities: such a value is written as null, which reads back as absent.
    private static void SetNumber(JsonData json, string key, float value)
    {
        if (float.IsFinite(value))
        {
            json.Set(key, new JsonData((double)value));
            return;
        }
        Log.Warning(_cErrorTag + key + " is not a finite number and is written as null");
        json.Set(key, null);
    }

    // ---- reading ----

    /// <summary>
    /// Reads a tree from the packaged text into this node. A missing resource changes nothing; an empty
    /// text rebuilds the node's list from its children; text that is not valid JSON, or a member of the
    /// wrong kind, is logged and changes nothing.
    /// </summary>
    public bool ReadFromFile(TextAsset? jsonFile, Func<string, Collider2d?>? fnGetCollider)
    {
        if (jsonFile == null) return false;
        JsonData? json;
        try
        {
            json = Extensions.LoadJson(jsonFile.Text);
        }
        catch (JsonParseException e)
        {
            Log.Error(_cErrorTag + jsonFile.Name + ": " + e.Message);
            return false;
        }
        return _ReadJson(json, fnGetCollider);
    }

    /// <summary>
    /// Reads a node (and the subtrees it names) into this node, every member optional: the bounds sides
    /// and the split replace this node's; "behind" and "infront" become new children; "colliders"
    /// becomes the list (ids resolved through fnGetCollider, unresolved ones skipped with a warning),
    /// else the list is the union of the behind and in-front children's lists. Any JSON number is
    /// accepted for the numbers. A member of the wrong kind is logged with its path and the read
    /// changes nothing: the whole text is checked before anything is applied.
    /// </summary>
    public bool _ReadJson(JsonData? json, Func<string, Collider2d?>? fnGetCollider)
    {
        var path = new ConfigData.Path();
        if (!Parse(json, path, fnGetCollider, out ParsedNode parsed)) return false;
        Apply(parsed);
        return true;
    }

    private sealed class ParsedNode
    {
        public float? MinX, MinY, MaxX, MaxY, Split;
        public bool? IsVerticalSplit;
        public ParsedNode? Behind, Infront;
        public List<Collider2d>? Colliders;
    }

    private static bool Parse(JsonData? json, ConfigData.Path path, Func<string, Collider2d?>? fnGetCollider, out ParsedNode parsed)
    {
        parsed = new ParsedNode();
        if (json == null || json.IsUntyped) return true;
        if (!json.IsObject) return Fail(path, "must be an object");
        if (!ReadNumber(json, KEY_BOUNDS_MIN_X, path, out parsed.MinX)
            || !ReadNumber(json, KEY_BOUNDS_MIN_Y, path, out parsed.MinY)
            || !ReadNumber(json, KEY_BOUNDS_MAX_X, path, out parsed.MaxX)
            || !ReadNumber(json, KEY_BOUNDS_MAX_Y, path, out parsed.MaxY)
            || !ReadNumber(json, KEY_SPLIT_POSITION, path, out parsed.Split))
            return false;
        if (json[KEY_IS_VERTICAL_SPLIT] is { } vertical)
        {
            if (!vertical.IsBoolean) return Fail(path, KEY_IS_VERTICAL_SPLIT, "must be true or false");
            parsed.IsVerticalSplit = vertical.GetBool();
        }
        if (!ParseChild(json, KEY_BEHIND, path, fnGetCollider, out parsed.Behind)) return false;
        if (!ParseChild(json, KEY_INFRONT, path, fnGetCollider, out parsed.Infront)) return false;
        if (json[KEY_COLLIDERS] is { } ids)
        {
            if (!ids.IsArray) return Fail(path, KEY_COLLIDERS, "must be an array of ids");
            var list = new List<Collider2d>(ids.Count);
            for (int i = 0; i < ids.Count; i++)
            {
                JsonData? id = ids[i];
                if (id == null || !id.IsString)
                {
                    path.Add(KEY_COLLIDERS);
                    path.Add(i);
                    return Fail(path, "must be a string id");
                }
                string text = id.GetString();
                Collider2d? c = fnGetCollider?.Invoke(text);
                if (c == null) Log.Warning(WARNING_UNRESOLVED_ID + text);
                else list.Add(c);
            }
            parsed.Colliders = list;
        }
        return true;
    }

    private static bool ParseChild(JsonData json, string key, ConfigData.Path path, Func<string, Collider2d?>? fnGetCollider, out ParsedNode? child)
    {
        child = null;
        if (json[key] is not { } node) return true;
        path.Add(key);
        if (!Parse(node, path, fnGetCollider, out ParsedNode parsed)) return false;
        path.RemoveLast();
        child = parsed;
        return true;
    }

    private static bool ReadNumber(JsonData json, string key, ConfigData.Path path, out float? value)
    {
        value = null;
        if (json[key] is not { } node) return true;
        if (node.Type is not (JsonType.Double or JsonType.Int or JsonType.Long)) return Fail(path, key, "must be a number");
        value = (float)node.GetDouble();
        return true;
    }

    private static bool Fail(ConfigData.Path path, string key, string what)
    {
        path.Add(key);
        return Fail(path, what);
    }

    private static bool Fail(ConfigData.Path path, string what)
    {
        Log.Error(_cErrorTag + (path._pIsEmpty ? "(root)" : path._pFullPath) + " " + what + "; the tree is unchanged");
        return false;
    }

    private void Apply(ParsedNode parsed)
    {
        if (parsed.MinX is { } minX) _bounds._min.X = minX;
        if (parsed.MinY is { } minY) _bounds._min.Y = minY;
        if (parsed.MaxX is { } maxX) _bounds._max.X = maxX;
        if (parsed.MaxY is { } maxY) _bounds._max.Y = maxY;
        if (parsed.IsVerticalSplit is { } vertical) _isVerticalSplit = vertical;
        if (parsed.Split is { } split) _position = split;
        if (parsed.Behind != null)
        {
            _behind = new CollisionTreeNode2d();
            _behind.Apply(parsed.Behind);
        }
        if (parsed.Infront != null)
        {
            _infront = new CollisionTreeNode2d();
            _infront.Apply(parsed.Infront);
        }
        if (parsed.Colliders != null)
        {
            _colliders = parsed.Colliders;
            return;
        }
        var union = new List<Collider2d>();
        AddUnique(union, _behind?._colliders);
        AddUnique(union, _infront?._colliders);
        _colliders = union;
    }

    private static void AddUnique(List<Collider2d> into, List<Collider2d>? from)
    {
        if (from == null) return;
        foreach (Collider2d c in from)
            if (!into.Contains(c)) into.Add(c);
    }
}
