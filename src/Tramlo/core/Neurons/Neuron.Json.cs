using Tramlo.Core;
using Tramlo.Platform;

namespace DiraRezizid;

// Neuron JSON: member names of a document are type names, each holding one neuron's object or an array
// of them. Inside a neuron's object "name", "value" and "values" set the neuron, other string members
// add leaf children, and object or array members add child neurons of the member's type. Once a child
// has ended, the next member names of the same object are read as type names again.
public partial class Neuron
{
    /// <summary>One level of the reader's state: the neuron being filled, the type of the array being
    /// read, and whether the next member name is a type name.</summary>
    public sealed class CreationFrame
    {
        public Neuron? node;
        public string? arrayType;
        public bool nodelevel = true;
    }

    /// <summary>Parses JSON into this neuron's children; a leaf refuses.</summary>
    public Neuron? add(string json, object? param)
    {
        if (leaf) throw new NeuronException("Cannot add json \"" + json + "\" to \"" + name + "\" because it is a leaf node");
        return generate(this, json, param);
    }

    /// <summary>A new tree without parent; the first neuron made, or none.</summary>
    public static Neuron? generate(string json, object? param) => generate(null, json, param);

    public static Neuron? generate(Neuron? parent, string? json, object? param)
    {
        if (json == null) return null;
        var parameters = new CreationParameters { param = param, reader = new JsonTokenReader(json) };
        parameters.setCreationMode(CreationMode.ADD);
        return parse(parameters, parent);
    }

    /// <summary>
    /// Reads the parameters' reader to its end and gives the first neuron made. An error (malformed JSON,
    /// a type without factory) is logged and ends the parse; what was made so far stays in place.
    /// </summary>
    public static Neuron? parse(CreationParameters parameters, Neuron? parent)
    {
        var reader = parameters.reader;
        if (reader == null) return null;
        var stack = new KovrinBetterStack<CreationFrame>();
        var current = new CreationFrame { node = parent };
        stack.Push(current);
        Neuron? result = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.Token)
                {
                    case JsonToken.ObjectStart:
                        if (current.arrayType == null) break;
                        // A further element of the array: a sibling of the same type.
                        var element = Pop(stack);
                        current = PushChild(stack, parameters, current.arrayType, element.node, current.arrayType);
                        break;

                    case JsonToken.PropertyName when current.nodelevel:
                        var typeName = (string)reader.Value!;
                        current = PushChild(stack, parameters, typeName, current.node, null);
                        result ??= current.node;
                        reader.Read();
                        if (reader.Token == JsonToken.ArrayStart)
                        {
                            current.arrayType = typeName;
                            reader.Read();
                            if (reader.Token == JsonToken.ArrayEnd) current = UndoEmptyArray(stack, ref result);
                        }
                        break;

                    case JsonToken.PropertyName:
                        var member = parseProperty(current.node!, parameters);
                        if (reader.Token == JsonToken.ObjectStart)
                        {
                            current = PushChild(stack, parameters, member, current.node, null);
                        }
                        else if (reader.Token == JsonToken.ArrayStart)
                        {
                            current = PushChild(stack, parameters, member, current.node, member);
                            reader.Read();
                            if (reader.Token == JsonToken.ArrayEnd) current = UndoEmptyArray(stack, ref result);
                        }
                        break;

                    case JsonToken.ObjectEnd:
                        if (current.arrayType == null) current = Pop(stack);
                        current.nodelevel = true;
                        current.node = current.node?.parent;
                        break;

                    case JsonToken.ArrayEnd:
                        current = EndArray(stack, current);
                        current.nodelevel = true;
                        break;

                    case JsonToken.ArrayStart:
                        Log.Warning("ArrayStart: Should not get here");
                        break;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        return result;
    }

    /// <summary>
    /// Reads one member's value for node and gives the member's name; the reader is left on the value's
    /// token, so the caller can open a child for an object or array.
    /// </summary>
    public static string parseProperty(Neuron node, CreationParameters parameters)
    {
        var reader = parameters.reader!;
        var key = (string)reader.Value!;
        reader.Read();
        var text = reader.ValueText;
        switch (key)
        {
            case "name":
                if (text != null) node.name = text;
                break;
            case "merge":
                break;
            case "value":
                node.value = new Value(node, text);
                break;
            case "values":
                if (text == null) throw new NeuronException("\"values\" of \"" + node.name + "\" is not a text");
                var items = text.Split(',');
                for (var i = 0; i < items.Length; i++) node.SetOrAddLeaf("value_" + i, items[i]);
                break;
            default:
                if (reader.Token == JsonToken.String) node.SetOrAddLeaf(key, text);
                break;
        }
        return key;
    }

    /// <summary>
    /// A plain member names a leaf child. When the neuron already has a child of that name (the state
    /// children a subclass makes in its constructor, or a repeated member), that child takes the text:
    /// a second child under a unique name would leave the member unread.
    /// </summary>
    private void SetOrAddLeaf(string childName, string? text)
    {
        var existing = ChildNamed(childName);
        if (existing != null) existing.getValue(true)!.setText(text);
        else addChild(NEURON_STRING, childName, text, true);
    }

    private static CreationFrame PushChild(KovrinBetterStack<CreationFrame> stack, CreationParameters parameters,
        string type, Neuron? under, string? arrayType)
    {
        var frame = new CreationFrame
        {
            node = create(type, "", null, false, parameters, under),
            arrayType = arrayType,
            nodelevel = false,
        };
        stack.Push(frame);
        return frame;
    }

    /// <summary>
    /// The array's frame is dropped and the frame of the neuron that holds the array is current again.
    /// Kept, the array's type would outlive the array: the next element of an enclosing array would be
    /// made with the inner array's type.
    /// </summary>
    private static CreationFrame EndArray(KovrinBetterStack<CreationFrame> stack, CreationFrame current)
    {
        if (current.arrayType == null || stack.Count < 2 || !ReferenceEquals(stack.Peek(), current)) return current;
        stack.Pop();
        return stack.Peek();
    }

    /// <summary>An empty array holds no neuron: the one made for its first element is taken back.</summary>
    private static CreationFrame UndoEmptyArray(KovrinBetterStack<CreationFrame> stack, ref Neuron? result)
    {
        var made = Pop(stack).node!;
        made.kill();
        if (ReferenceEquals(result, made)) result = null;
        var holder = Top(stack);
        holder.nodelevel = true;
        return holder;
    }

    private static CreationFrame Top(KovrinBetterStack<CreationFrame> stack) =>
        stack.Count > 0 ? stack.Peek() : throw new NeuronException("Neuron JSON closes more objects than it opens");

    private static CreationFrame Pop(KovrinBetterStack<CreationFrame> stack) =>
        stack.Count > 0 ? stack.Pop() : throw new NeuronException("Neuron JSON closes more objects than it opens");
}
