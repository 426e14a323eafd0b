using System.Globalization;
using Tramlo.Platform;

namespace DiraRezizid;

/// <summary>
/// The tagged value of a neuron: a number, a text, a reference to another neuron or a boolean. It
/// reads as any of the four kinds (converting on the way) and, when its content really changes,
/// tells its observers and the neuron that holds it.
/// </summary>
public sealed class Value
{
    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _kindNames = { "Number", "Text", "Neuron", "Boolean" };

    public float number;
    public string? text;
    public bool boolean;
    public Neuron? neuron;
    public byte type;
    public Neuron? parent;
    public List<Neuron>? observers;

    public Value(Neuron? parent, string? text)
    {
        this.parent = parent;
        this.text = text;
        type = ValueType.TEXT;
    }

    /// <summary>Appends the kind names in the order a kind picker lists them.</summary>
    public static void getTypes(List<string> types)
    {
        types.Add("Number");
        types.Add("Text");
        types.Add("Boolean");
        types.Add("Neuron");
    }

    /// <summary>The kind's name: "Number", "Text", "Neuron" or "Boolean".</summary>
    public string getType() => type < _kindNames.Length ? _kindNames[type] : throw InvalidType();

    public bool getBoolean() => type switch
    {
        ValueType.TEXT => text is "true" or "True",
        ValueType.BOOLEAN => boolean,
        ValueType.NUMBER => number != 0,
        ValueType.NEURON => neuron != null,
        _ => throw InvalidType(),
    };

    public float getNumber() => type switch
    {
        ValueType.TEXT => ParseNumber(text),
        ValueType.BOOLEAN => boolean ? 1 : 0,
        ValueType.NUMBER => number,
        ValueType.NEURON => neuron != null ? 1 : 0,
        _ => throw InvalidType(),
    };

    public string? getText() => type switch
    {
        ValueType.TEXT => text,
        ValueType.BOOLEAN => boolean ? "True" : "False",
        ValueType.NUMBER => number.ToString("G7", CultureInfo.InvariantCulture),
        ValueType.NEURON => neuron?.getDynamicPath() ?? "",
        _ => throw InvalidType(),
    };

    public Neuron? getNeuron() => type switch
    {
        ValueType.TEXT => textToNeuron(text),
        ValueType.BOOLEAN or ValueType.NUMBER => null,
        ValueType.NEURON => neuron,
        _ => throw InvalidType(),
    };

    public string? String { get => getText(); set => setText(value); }
    public bool Bool { get => getBoolean(); set => setBoolean(value); }
    public float Float { get => getNumber(); set => setNumber(value); }
    public Neuron? NeuronRef { get => getNeuron(); set => setNeuron(value); }

    /// <summary>The number truncated toward zero.</summary>
    public int Int { get => (int)getNumber(); set => setNumber(value); }

    public void setNumber(float value) => setNumber(value, false);
    public void setText(string? value) => setText(value, false);
    public void setBoolean(bool value) => setBoolean(value, false);
    public void setNeuron(Neuron? value) => setNeuron(value, false);
    public void setTextInitial(string? value) => setText(value, true);

    // Each setter: a new kind always counts as a change, the same kind only with new content; noChange
    // stores without telling anyone.
    public void setNumber(float value, bool noChange)
    {
        if (type == ValueType.NUMBER && number.Equals(value)) return;
        SwitchTo(ValueType.NUMBER);
        number = value;
        if (!noChange) update();
    }

    public void setText(string? value, bool noChange)
    {
        if (type == ValueType.TEXT && string.Equals(text, value, StringComparison.Ordinal)) return;
        SwitchTo(ValueType.TEXT);
        text = value;
        if (!noChange) update();
    }

    public void setBoolean(bool value, bool noChange)
    {
        if (type == ValueType.BOOLEAN && boolean == value) return;
        SwitchTo(ValueType.BOOLEAN);
        boolean = value;
        if (!noChange) update();
    }

    public void setNeuron(Neuron? value, bool noChange)
    {
        if (type == ValueType.NEURON && ReferenceEquals(neuron, value)) return;
        type = ValueType.NEURON;
        neuron = value;
        if (!noChange) update();
    }

    /// <summary>The target is the neuron of that name anywhere below the root, the whole text being one
    /// name; raises when nothing has it.</summary>
    public void setNeuron(string path) => setNeuron(path, false);

    public void setNeuron(string path, bool noChange) => setNeuron(Root().find(path), noChange);

    /// <summary>Sets this value from rhs converted to this value's own kind.</summary>
    public void copy(Value rhs)
    {
        switch (type)
        {
            case ValueType.NUMBER: setNumber(rhs.getNumber()); break;
            case ValueType.TEXT: setText(rhs.getText()); break;
            case ValueType.BOOLEAN: setBoolean(rhs.getBoolean()); break;
            case ValueType.NEURON: setNeuron(rhs.getNeuron()); break;
            default: throw InvalidType();
        }
    }

    /// <summary>Takes copyFrom's kind and content.</summary>
    public void copyWithType(Value copyFrom)
    {
        switch (copyFrom.type)
        {
            case ValueType.NUMBER: setNumber(copyFrom.number); break;
            case ValueType.TEXT: setText(copyFrom.text); break;
            case ValueType.BOOLEAN: setBoolean(copyFrom.boolean); break;
            case ValueType.NEURON: setNeuron(copyFrom.neuron); break;
            default: throw InvalidType();
        }
    }

    /// <summary>A path resolved from the value's neuron, or else from its root.</summary>
    public Neuron? textToNeuron(string? path)
    {
        if (parent == null || path == null) return null;
        return parent.getNeuron(path) ?? parent.getRoot().getNeuron(path);
    }

    public void setParent(Neuron? value) => parent = value;

    public void addObserver(Neuron observer) => (observers ??= new List<Neuron>()).Add(observer);

    public void removeObserver(Neuron observer) => observers?.Remove(observer);

    /// <summary>
    /// The change notification: observers that are no longer alive are dropped, each live one hears
    /// the change through <see cref="Neuron.onChange(int, Neuron)"/> with the kind's change type and the
    /// neuron that holds the value, and the holder reports the change path to its parent.
    /// </summary>
    public void update()
    {
        var changeType = ChangeTypeOf(type);
        if (observers != null)
        {
            observers.RemoveAll(o => !o.alive);
            // A copy, so an observer may add or remove observers while it is told.
            foreach (var observer in observers.ToArray())
                if (observer.alive) observer.onChange(changeType, parent);
        }
        if (parent?.parent != null) parent.change(parent.name + "." + getType());
    }

    private void SwitchTo(byte kind)
    {
        // Keep no stale reference to a neuron once this value holds something else.
        if (type == ValueType.NEURON && kind != ValueType.NEURON) neuron = null;
        type = kind;
    }

    private Neuron Root() =>
        parent?.getRoot() ?? throw new NeuronException("A value without a neuron cannot refer to one by name");

    private static int ChangeTypeOf(byte kind) => kind switch
    {
        ValueType.NUMBER => ChangeType.NEURON_NUMBER_CHANGED,
        ValueType.TEXT => ChangeType.NEURON_TEXT_CHANGED,
        ValueType.BOOLEAN => ChangeType.NEURON_BOOLEAN_CHANGED,
        ValueType.NEURON => ChangeType.NEURON_NEURON_CHANGED,
        _ => throw InvalidType(),
    };

    /// <summary>Invariant decimal text (sign, point, exponent); anything else, or a number a float cannot hold, reads as 0.</summary>
    internal static float ParseNumber(string? text) =>
        text != null
        && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
        && float.IsFinite(value)
            ? value
            : 0;

    internal static NeuronException InvalidType() => new("Invalid type");
}
