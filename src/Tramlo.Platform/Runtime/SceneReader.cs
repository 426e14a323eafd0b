/*
 * Turns parsed scene JSON into live objects in two passes, because a field may refer to an object
 * that comes later in the file. Build makes one reader per call; the first pass (ReadObject,
 * ReadComponent) creates and links the objects, registers ids and queues each component's
 * "fields", and the second (SetFields) converts the queued values and sets them by way of
 * SceneMember. SetMembers and Convert call each other to go down into nested records. Problems
 * travel as exceptions inside the reader and leave it as error text, so callers test the result
 * instead of catching. The queue holds JsonElement views, so the caller's JsonDocument must stay
 * undisposed until the call returns.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tramlo.Platform;

/// <summary>
/// Builds detached object trees from the JSON of scene files, templates and bundles. An object is
/// {"name", "active", "id", "position": [x,y,z], "rotation": [x,y,z,w] or "euler": [x,y,z] (degrees),
/// "scale", "layer" (number or name), "tag", "components": [{"type", "id", "enabled", "fields": {}}],
/// "children": []}. Field values: numbers, strings, booleans, enumerations by name or number, vectors
/// and colours as arrays (or a colour as "#RRGGBB[AA]"), arrays, nested records as objects,
/// {"ref": id} for an object or component of the same file, {"template": name} for a template, and
/// {"asset": name} (or the plain name) for text, images, audio clips, mixers and mixer groups
/// ("MIXER/GROUP"), and a shader by its name. The first fault fails the whole build with one error
/// naming the file, the object and the field; nothing of it survives.
/// </summary>
internal sealed class SceneReader
{
    /// <summary>
    /// FindBadString repeats these two settings for its own scan and the two must agree, or the
    /// scan would stop at a comment or trailing comma that the parser accepts. MaxDepth stays at
    /// its default of 64 nested arrays and objects, which also bounds the recursion of ReadObject
    /// for a document parsed with these options; each level of children uses two of them.
    /// </summary>
    internal static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _file;
    /// <summary>
    /// Objects and components share this one set of ids, compared case-sensitively. The first pass
    /// fills it and ReadReference reads it in the second.
    /// </summary>
    private readonly Dictionary<string, HostObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Field values waiting for the second pass, in the order the walk met their components, with
    /// the object path kept for error messages.
    /// </summary>
    private readonly List<(Component component, JsonElement fields, string path)> _pending = new();
    /// <summary>
    /// Holds nested children as well as roots, so Discard can reach a half-built tree without
    /// walking it.
    /// </summary>
    private readonly List<SceneObject> _built = new();

    // Where the reader is, so that a fault it did not foresee still names the object and field.
    private string _atObject = "", _atComponent = "", _atField = "";

    private SceneReader(string file) => _file = file;

    /// <summary>
    /// Parses JSON text; none with the reason (naming the file) on a syntax error or on a string that
    /// is not valid Unicode text, which the document would otherwise refuse only when it is read.
    /// </summary>
    public static JsonDocument? Parse(string file, string text, out string? error)
    {
        // A lone surrogate standing raw in the text becomes U+FFFD in this conversion, so only the
        // escaped form is left for the scan to find.
        var utf8 = Encoding.UTF8.GetBytes(text);
        error = FindBadString(utf8);
        if (error == null)
        {
            // The document passes to the caller, who disposes it, but not before the elements
            // taken from it have been used.
            try { return JsonDocument.Parse(utf8, Options); }
            catch (JsonException e) { error = e.Message; }
        }
        error = file + ": not valid JSON (" + error + ")";
        return null;
    }

    /// <summary>
    /// The first string or member name whose escapes do not make Unicode text (an unpaired
    /// surrogate), with its position; none when there is none or the text is malformed otherwise
    /// (the parser then reports that).
    /// </summary>
    private static string? FindBadString(byte[] utf8)
    {
        // The answer is a byte offset into utf8, negative when nothing was found.
        var at = UnpairedSurrogates.Find(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (at < 0) return null;
        var before = utf8.AsSpan(0, (int)at);
        var line = before.Count((byte)'\n') + 1;
        // Counted in bytes from 1. With the last line break at index 9 and the string at 12, the
        // column is 12 - 9 = 3; on the first line LastIndexOf gives -1, so offset 5 becomes column
        // 6.
        var column = before.Length - before.LastIndexOf((byte)'\n');
        return "a string that is not valid Unicode text at line " + line + ", column " + column;
    }

    /// <summary>The roots described by an array of objects, built detached; none and the fault when it fails.</summary>
    public static List<SceneObject>? BuildAll(string file, JsonElement objects, out string? error) => Build(file, objects, static (reader, objects) =>
    {
        if (objects.ValueKind != JsonValueKind.Array) throw Fault("", "", "", "\"objects\" must be an array");
        var roots = new List<SceneObject>();
        // A null parent makes a root, and the empty parent path makes the root's path its bare
        // name.
        foreach (var element in objects.EnumerateArray()) roots.Add(reader.ReadObject(element, null, ""));
        return roots;
    }, out error);

    /// <summary>One root described by an object, built detached.</summary>
    public static SceneObject? BuildOne(string file, JsonElement obj, out string? error) =>
        Build(file, obj, static (reader, obj) => reader.ReadObject(obj, null, ""), out error);

    /// <summary>
    /// Reads what <paramref name="read"/> builds, then sets the fields. On any fault, foreseen or not,
    /// discards it all and answers the fault, naming the file and, where known, the object and field.
    /// </summary>
    private static T? Build<T>(string file, JsonElement element, Func<SceneReader, JsonElement, T> read, out string? error) where T : class
    {
        // A fresh reader for each build keeps ids local to it: the same id may occur in two files
        // without a clash, and neither file can refer to the other's.
        var reader = new SceneReader(file);
        try
        {
            var built = read(reader, element);
            // Must follow the whole read. A component on the first child may hold {"ref": "door"}
            // where "door" is the id of the last child, which is registered only when the walk
            // gets there.
            reader.SetFields();
            error = null;
            return built;
        }
        catch (Exception e)
        {
            reader.Discard();
            // A SceneFault already carries its position in its text. Any other exception knows
            // nothing of the file, so Unforeseen adds the position last noted in the _at fields.
            error = file + ": " + (e is SceneFault ? e.Message : reader.Unforeseen(e));
            return null;
        }
    }

    /// <summary>
    /// Goes through Fault just for the wording, so unforeseen errors read like the foreseen ones;
    /// nothing is thrown here.
    /// </summary>
    private string Unforeseen(Exception e) => Fault(_atObject, _atComponent, _atField, "cannot be read (" + e.Message + ")").Message;

    /// <summary>
    /// Sets a plain object's members from a JSON object by the rules of component fields; answers the
    /// first fault's text, or none. References to ids resolve to nothing outside a scene file.
    /// </summary>
    internal static string? SetMembersOf(object target, JsonElement fields, string path)
    {
        // No ids are ever registered in this reader, so a "ref" ends in the "no object or
        // component with id" fault, while templates and assets are still found by name. Members
        // are set one after another, so when an error text comes back the target may already hold
        // some of the new values.
        var reader = new SceneReader(path);
        try
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Fault(path, "", "", "expected a JSON object");
            reader._atObject = path;
            reader.SetMembers(target, fields, path, "", "");
            return null;
        }
        catch (SceneFault fault)
        {
            return fault.Message;
        }
        catch (Exception e)
        {
            return reader.Unforeseen(e);
        }
    }

    private void Discard()
    {
        // Marks each object made so far, and its components, as destroyed. ReadObject adds an
        // object to _built before reading its members, so the one that failed is included.
        foreach (var o in _built) { o._rtDestroyed = true; foreach (var c in o._components) c._rtDestroyed = true; }
    }

    // ---- objects ----

    private SceneObject ReadObject(JsonElement e, SceneObject? parent, string parentPath)
    {
        (_atObject, _atComponent, _atField) = (parentPath, "", "");
        // Until the name is known, errors carry the parent's path.
        if (e.ValueKind != JsonValueKind.Object) throw Fault(parentPath, "", "", "an object must be a JSON object");
        // Read ahead of the loop, because the path in each error message needs the name wherever
        // it stands among the members. A name that is not a string gets the default only for the
        // moment: the "name" case below then faults on it.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        // A child "Lamp" of a root "Room" has the path "Room/Lamp". Siblings may share a name, so
        // a path helps a person find the object but does not identify it; ids do that.
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        _atObject = path;
        var obj = new SceneObject(name, detached: true);
        _built.Add(obj);
        if (parent != null)
        {
            // Both sides of the link are set together, and children keep the order of the file.
            obj._parent = parent;
            parent._children.Add(obj);
        }

        foreach (var member in e.EnumerateObject())
        {
            var v = member.Value;
            // Cleared before member.Name is read: should decoding the name throw, the report must
            // not blame the previous member.
            _atField = "";
            _atField = member.Name;
            switch (member.Name)
            {
                case "name": if (v.ValueKind != JsonValueKind.String) throw Fault(path, "", "name", "expected a string"); break;
                case "active": obj.SetActive(ReadBool(v, path, "active")); break;
                case "id": Register(ReadString(v, path, "id"), obj, path); break;
                case "tag": obj.Tag = ReadString(v, path, "tag"); break;
                case "layer": obj.Layer = ReadLayer(v, path); break;
                // The cast and the ! hold because Convert faults on a JSON null for a value type
                // such as Vector3.
                case "position": obj.Transform.LocalPosition = (Vector3)Convert(v, typeof(Vector3), path, "", "position")!; break;
                case "scale": obj.Transform.LocalScale = (Vector3)Convert(v, typeof(Vector3), path, "", "scale")!; break;
                case "rotation": obj.Transform.LocalRotation = ReadRotation(v, path); break;
                // "rotation" and "euler" write the same property, so if an object has both, the
                // later one in the file wins.
                case "euler": obj.Transform.LocalRotation = ReadEuler(v, path); break;
                // Accepted here as known names but read after the loop, so that the object's own
                // members are in place first and components come before children, whatever the
                // order in the file.
                case "components": break;
                case "children": break;
                default: throw Fault(path, "", member.Name, "unknown member of an object");
            }
        }

        _atField = "";
        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw Fault(path, "", "components", "expected an array");
            foreach (var c in components.EnumerateArray()) ReadComponent(c, obj, path);
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fault(path, "", "children", "expected an array");
            // The result can be dropped, since ReadObject has already linked the child to obj.
            foreach (var child in children.EnumerateArray()) ReadObject(child, obj, path);
        }
        return obj;
    }

    private void ReadComponent(JsonElement e, SceneObject obj, string path)
    {
        // "type" is looked up before the loop below, so it need not be the component's first
        // member.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw Fault(path, "", "components", "a component needs a \"type\" name");
        // Cleared first for the same reason as _atField in ReadObject: if GetString throws, no
        // earlier component is named.
        _atComponent = "";
        var typeName = t.GetString()!;
        _atComponent = typeName;
        if (!ComponentTypes.TryGet(typeName, out var type))
            throw Fault(path, typeName, "type", ComponentTypes.IsAmbiguous(typeName)
                ? "the name is shared by several component types; give the full name"
                : "not a registered component type");
        Component component;
        // nonPublic lets a component keep its parameterless constructor private.
        try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // An exception from the constructor arrives wrapped in TargetInvocationException,
            // whose own message says nothing useful, so the inner one is shown. A missing
            // constructor has no inner exception and shows its own.
            throw Fault(path, typeName, "type", "cannot be made (" + (ex.InnerException ?? ex).Message + ")");
        }
        // Attached before the members are read, so "enabled", and later the fields, are set on a
        // component that already has its object.
        Runtime.Attach(obj, component);
        foreach (var member in e.EnumerateObject())
        {
            switch (member.Name)
            {
                case "type": break;
                case "id": Register(ReadString(member.Value, path, "id"), component, path); break;
                case "enabled": component.Enabled = ReadBool(member.Value, path, "enabled"); break;
                case "fields":
                    if (member.Value.ValueKind != JsonValueKind.Object) throw Fault(path, typeName, "fields", "expected an object");
                    // Only the outer shape is checked now; names and values are checked in
                    // SetFields. A component without "fields" is not queued and keeps the values
                    // its constructor gave it.
                    _pending.Add((component, member.Value, path));
                    break;
                default: throw Fault(path, typeName, member.Name, "unknown member of a component");
            }
        }
    }

    private void Register(string id, HostObject target, string path)
    {
        // An object and a component may not share an id either: a "ref" could not tell them apart.
        if (!_ids.TryAdd(id, target)) throw Fault(path, "", "id", "the id '" + id + "' is used twice");
    }

    private void SetFields()
    {
        foreach (var (component, fields, path) in _pending)
        {
            // Taken from the type itself, so field errors show the short type name even where the
            // file gave the full one.
            var typeName = component.GetType().Name;
            (_atObject, _atComponent) = (path, typeName);
            SetMembers(component, fields, path, typeName, "");
        }
    }

    /// <summary>
    /// Sets the members named in the JSON and leaves the others as they were. The prefix is empty
    /// for a component and grows with nesting: for a record in the field "stats" it is "stats.", so
    /// its member "speed" is reported as "stats.speed".
    /// </summary>
    private void SetMembers(object target, JsonElement fields, string path, string component, string prefix)
    {
        var members = SceneMember.For(target.GetType());
        foreach (var field in fields.EnumerateObject())
        {
            // Falls back to the enclosing record until the member's name has been decoded.
            _atField = prefix;
            var label = prefix + field.Name;
            _atField = label;
            if (!members.TryGetValue(field.Name, out var member)) throw Fault(path, component, label, "no such field");
            var value = Convert(field.Value, member.Type, path, component, label);
            // Failures raised by the member itself are reworded here; other exception types go on
            // to the outer catch, which uses the _at fields.
            try { member.Set(target, value); }
            catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
            {
                throw Fault(path, component, label, "could not be set (" + (ex.InnerException ?? ex).Message + ")");
            }
        }
    }

    // ---- values ----

    private object? Convert(JsonElement v, Type type, string path, string component, string field)
    {
        _atField = field;
        // For an int? member, null gives null and 5 is read as a plain int. A reference type also
        // accepts null, so a file can clear a reference or a string.
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying == null) throw Fault(path, component, field, "null is not a " + type.Name);
            return null;
        }
        if (underlying != null) type = underlying;

        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected("a string");
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expected("true or false");
        if (type.IsEnum) return ReadEnum(v, type, path, component, field);
        // IsPrimitive is also true for bool, which is why bool is tested earlier, and for char,
        // which ReadNumber refuses. Decimal is not a primitive and has to be named.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(v, type, path, component, field);
        // The fixed-length structs come before the record test: Vector2, being a struct, would
        // pass IsRecord and then be expected as a JSON object.
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // A quaternion field is taken as written; the length check and normalising in ReadRotation
        // apply to an object's own "rotation".
        if (type == typeof(Quaternion)) { var f = Floats(v, 4, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ReadColor(v, path, component, field);
        // The && binds tighter than the ||, so the JSON shape matters for interfaces alone: an
        // interface member takes a "ref" or "template" object, and any other value for it ends in
        // the fault at the bottom.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface && v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("ref", out _) || v.TryGetProperty("template", out _)))
            return ReadReference(v, type, path, component, field);
        if (type == typeof(TextAsset) || type == typeof(Texture) || type == typeof(AudioClip) || type == typeof(AudioMixer) || type == typeof(AudioMixerGroup) || type == typeof(Shader))
            return ReadAsset(v, type, path, component, field);
        if (type.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Expected("an array");
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, v.GetArrayLength());
            var i = 0;
            // Each item gets its index in the label, so an error deep inside reads like
            // "waves[2].speed".
            foreach (var item in v.EnumerateArray()) { array.SetValue(Convert(item, element, path, component, field + "[" + i + "]"), i); i++; }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Expected("an array");
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, element, path, component, field + "[" + i++ + "]"));
            return list;
        }
        if (IsRecord(type))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Expected("an object");
            // Kept as object on purpose: a struct stays in one box, and SetMembers changes that
            // box. Unboxing it into a typed variable would make a copy and lose the members set.
            object record;
            try { record = Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                throw Fault(path, component, field, "a " + type.Name + " cannot be made (" + (ex.InnerException ?? ex).Message + ")");
            }
            SetMembers(record, v, path, component, field + ".");
            return record;
        }
        throw Fault(path, component, field, "a " + type.Name + " cannot be set from a file");

        // Only makes the fault; the caller throws it, which lets it stand in a conditional
        // expression.
        SceneFault Expected(string what) => Fault(path, component, field, "expected " + what + ", got " + v.ValueKind);

        float[] Floats(JsonElement e, int min, int max)
        {
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
                throw Expected(min == max ? "an array of " + min + " numbers" : "an array of " + min + " to " + max + " numbers");
            var result = new float[e.GetArrayLength()];
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Expected("numbers only");
                result[i++] = ToFloat(item, path, component, field);
            }
            return result;
        }
    }

    /// <summary>
    /// Tells whether a type can be created empty and filled member by member: a struct, or a
    /// concrete class with a parameterless constructor of any visibility. A struct needs no
    /// declared constructor. HostObject types are left out because files point to them by reference
    /// instead of describing them in place.
    /// </summary>
    internal static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(HostObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type != typeof(string) && !type.IsPrimitive && !type.IsEnum && !type.IsArray
        && (type.IsValueType || type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private object? ReadReference(JsonElement v, Type type, string path, string component, string field)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fault(path, component, field, "expected {\"ref\": id} or {\"template\": name}");
        HostObject? target;
        if (v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
        {
            // Relies on the first pass being finished; called during it, this would refuse ids
            // that come later in the file. When both are given as strings, "ref" is taken before
            // "template".
            if (!_ids.TryGetValue(r.GetString()!, out target)) throw Fault(path, component, field, "no object or component with id '" + r.GetString() + "' in this file");
        }
        else if (v.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
        {
            var name = t.GetString()!;
            if (!ContentPaths.IsSafeName(name)) throw Fault(path, component, field, "the template name '" + name + "' leaves the content folder");
            // Find gives either a target or the text of the problem, which becomes the fault.
            target = Templates.Find(name, out var problem) ?? throw Fault(path, component, field, problem!);
        }
        else throw Fault(path, component, field, "expected {\"ref\": id} or {\"template\": name}");

        // The target need not be of the member's type. A SceneObject member given a component's id
        // gets the object that component sits on, and a component member given an object's id gets
        // the matching component on it.
        var obj = target as SceneObject ?? ((Component)target).SceneObject;
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        // Must come before GetComponent: with two components of one type on an object, the id has
        // to pick the very one it names.
        if (type.IsInstanceOfType(target)) return target;
        return obj.GetComponent(type) ?? throw Fault(path, component, field, "'" + obj.Name + "' has no " + type.Name);
    }

    private static object ReadAsset(JsonElement v, Type type, string path, string component, string field)
    {
        var name = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        if (name == null) throw Fault(path, component, field, "expected a resource name or {\"asset\": name}");
        // Shaders are found by name and not as content files, so they are handled ahead of the
        // file name check.
        if (type == typeof(Shader)) return Shader.Find(name) ?? throw Fault(path, component, field, "no shader is named '" + name + "'");
        if (!ContentPaths.IsSafeName(name)) throw Fault(path, component, field, "the resource name '" + name + "' leaves the content folder");
        // The last branch takes whatever type is left, which is AudioClip as long as Convert sends
        // no others. An asset type added there needs its own branch here, or it would be loaded as
        // audio.
        object? asset = type == typeof(TextAsset) ? Resources.LoadTextAsset(name)
            : type == typeof(Texture) ? Resources.LoadImage(name)
            : type == typeof(AudioMixer) ? Resources.LoadMixer(name)
            : type == typeof(AudioMixerGroup) ? Resources.LoadMixerGroup(name)
            : Resources.LoadAudio(name);
        return asset ?? throw Fault(path, component, field, "resource '" + name + "' not found");
    }

    private static object ReadEnum(JsonElement v, Type type, string path, string component, string field)
    {
        // For a flags type, "A, B" is parsed into the combined value. Otherwise a text must be one
        // defined name, in its exact case.
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        // a name, never a number in a string; several names joined by commas only for flags
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } text && char.IsLetter(text[0]) && (flags || !text.Contains(','))
            && Enum.TryParse(type, text, ignoreCase: false, out var named) && (flags || Enum.IsDefined(type, named!)))
            return named!;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var number))
        {
            var value = Enum.ToObject(type, number);
            // A flags combination need not be a defined member: with members 1 and 2, the number 3
            // is accepted for flags and refused for a plain enumeration.
            if (Enum.IsDefined(type, value) || flags) return value;
        }
        throw Fault(path, component, field, "'" + v.GetRawText() + "' is not a " + type.Name);
    }

    private static object ReadNumber(JsonElement v, Type type, string path, string component, string field)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fault(path, component, field, "expected a number, got " + v.ValueKind);
        try
        {
            if (type == typeof(float)) return ToFloat(v, path, component, field);
            if (type == typeof(double)) return double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw OutOfRange(v, "a Double", path, component, field);
            if (type == typeof(decimal)) return v.GetDecimal();
            // Without this, ChangeType would turn 65 into 'A'.
            if (type == typeof(char)) throw new FormatException();
            // Above the range of a long only a ulong is left.
            if (type == typeof(ulong) && v.TryGetUInt64(out var large)) return large;
            // Whole numbers only: 2.5 for an int faults and is not rounded.
            if (!v.TryGetInt64(out var whole)) throw new FormatException();
            // ChangeType checks the range of the narrower type, so 300 for a byte or -1 for a uint
            // overflows and is reported below.
            return System.Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            // A SceneFault from ToFloat or OutOfRange is not among the types caught, so it keeps
            // its own, more exact message.
            throw Fault(path, component, field, v.GetRawText() + " is not a valid " + type.Name);
        }
    }

    /// <summary>
    /// A number as a float; one beyond a float's range (which the parser reads as a huge double or as
    /// infinity) is refused, naming the field, rather than loaded as infinity.
    /// </summary>
    private static float ToFloat(JsonElement v, string path, string component, string field)
    {
        var value = v.GetDouble();
        // Compared as a double, before the cast could turn it into infinity: 1e39 is refused. A
        // number too small for a float, such as 1e-60, passes and becomes 0.
        return double.IsFinite(value) && Math.Abs(value) <= float.MaxValue ? (float)value : throw OutOfRange(v, "a float", path, component, field);
    }

    private static SceneFault OutOfRange(JsonElement v, string what, string path, string component, string field) =>
        Fault(path, component, field, v.GetRawText() + " is out of the range of " + what);

    private static object ReadColor(JsonElement v, string path, string component, string field)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var hex)) return hex;
        // Checks that all items are numbers before converting, so a mixed array gets the message
        // about the colour format. Values are not held to 0 to 1 here.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number))
        {
            var f = v.EnumerateArray().Select(x => ToFloat(x, path, component, field)).ToArray();
            // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Fault(path, component, field, "expected a colour as [r, g, b(, a)] or \"#RRGGBB(AA)\"");
    }

    // A quaternion of (nearly) no length is no rotation: normalised it would be NaN.
    private Quaternion ReadRotation(JsonElement v, string path)
    {
        var q = (Quaternion)Convert(v, typeof(Quaternion), path, "", "rotation")!;
        var length = q.Length();
        // Written as !(length > ...) so that NaN fails too. Finite components can still give an
        // infinite length, as 1e30 does when squared, hence the second test. [0, 0, 0, 2] passes
        // and is normalised to [0, 0, 0, 1].
        if (!(length > 1e-6f) || !float.IsFinite(length)) throw Fault(path, "", "rotation", "[" + q.X + ", " + q.Y + ", " + q.Z + ", " + q.W + "] is no rotation");
        return Quaternion.Normalize(q);
    }

    // Degrees about x, y and z; each a finite float, so the rotation is one too.
    private Quaternion ReadEuler(JsonElement v, string path)
    {
        var deg = (Vector3)Convert(v, typeof(Vector3), path, "", "euler")!;
        const float toRad = MathF.PI / 180f;
        // The method takes yaw, pitch and roll, which are the turns about y, x and z, hence the
        // changed order. [0, 90, 0] gives a yaw of pi/2, about (0, 0.707, 0, 0.707).
        return Quaternion.CreateFromYawPitchRoll(deg.Y * toRad, deg.X * toRad, deg.Z * toRad);
    }

    private static bool ReadBool(JsonElement v, string path, string field) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fault(path, "", field, "expected true or false");

    private static string ReadString(JsonElement v, string path, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fault(path, "", field, "expected a string");

    private static int ReadLayer(JsonElement v, string path)
    {
        // The cast to uint tests both ends at once, since -1 becomes 4294967295. A fraction fails
        // TryGetInt32 and ends in the fault.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && (uint)n < Layers.COUNT) return n;
        // NameToLayer answers an unknown name with a negative number, which is why 0 and up counts
        // as found.
        if (v.ValueKind == JsonValueKind.String && Layers.NameToLayer(v.GetString()!) is var named and >= 0) return named;
        throw Fault(path, "", "layer", "'" + v.GetRawText() + "' is not a layer number (0 to 31) or name");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there. Empty parts are left out: without a component and field the text is just "object
    /// 'Room/Lamp': " and the problem.
    /// </summary>
    private static SceneFault Fault(string path, string component, string field, string problem)
    {
        var where = "object '" + path + "'";
        if (component.Length > 0) where += ", component " + component;
        if (field.Length > 0) where += ", field '" + field + "'";
        return new SceneFault(where + ": " + problem);
    }

    /// <summary>
    /// Its type is the signal: Build and SetMembersOf use the message of a SceneFault as it stands
    /// and wrap that of any other exception.
    /// </summary>
    private sealed class SceneFault(string message) : Exception(message);
}
