using System.Globalization;
using DiraRezizid;
using Tramlo.Platform;
using NeuronValueType = DiraRezizid.ValueType;

namespace Tramlo.Core;

/// <summary>Shortcuts on neurons of the data tree: making nodes, typed defaults, reference-safe sets, packed dates and string lists.</summary>
public static partial class Extensions
{
    private const string _cStringValuePrefix = "value_";

    /// <summary>A child of the parent (not a leaf) made through the parent, or a new parentless neuron.</summary>
    public static Neuron CreateNode(string name, string type, Neuron? parent, string? value) =>
        parent != null ? parent.addChild(type, name, value, false) : Neuron.create(type, name, value, false, null, null);

    /// <summary>The first child, in child order, of that type; none for none or no match.</summary>
    public static Neuron? FirstChildOfType(this Neuron? neuron, string type)
    {
        if (neuron == null) return null;
        foreach (var child in neuron)
            if (string.Equals(child.getType(), type, StringComparison.Ordinal)) return child;
        return null;
    }

    /// <summary>The child of that name; made with the default value first when there is none.</summary>
    public static Neuron VerifyProperty(this Neuron neuron, string name, bool defaultValue) =>
        neuron.getChild(name) ?? Made(neuron, name, n => n.setValue(name, defaultValue));

    public static Neuron VerifyProperty(this Neuron neuron, string name, float defaultValue) =>
        neuron.getChild(name) ?? Made(neuron, name, n => n.setValue(name, defaultValue));

    public static Neuron VerifyProperty(this Neuron neuron, string name, string? defaultValue) =>
        neuron.getChild(name) ?? Made(neuron, name, n => n.setValue(name, defaultValue));

    public static Neuron VerifyProperty(this Neuron neuron, string name, Neuron? defaultValue) =>
        neuron.getChild(name) ?? Made(neuron, name, n => n.setValue(name, defaultValue));

    private static Neuron Made(Neuron neuron, string name, Action<Neuron> set)
    {
        set(neuron);
        return neuron.getNeuron(name, false)!;
    }

    /// <summary>Sets the neuron's own number, telling its observers; a reference value is left as it is.</summary>
    public static void SetRefValue(this Neuron neuron, float value)
    {
        if (RefusesReferenceOverwrite(neuron)) return;
        neuron.Number = value;
    }

    /// <summary>Sets the neuron's own text, telling its observers; a reference value is left as it is.</summary>
    public static void SetRefValue(this Neuron neuron, string? value)
    {
        if (RefusesReferenceOverwrite(neuron)) return;
        neuron.Text = value!;
    }

    private static bool RefusesReferenceOverwrite(Neuron neuron)
    {
        if (neuron.getValue()?.type != NeuronValueType.NEURON) return false;
        if (HostFlags.IsDevelopmentBuild) Log.Error("Cannot set value " + neuron.getName() + " because it is a referenced property");
        return true;
    }

    /// <summary>
    /// The packed 64-bit form as invariant decimal text: the low 62 bits the ticks, the top two the
    /// kind (0 unspecified, 1 universal, 2 local; a local time stored as its universal ticks).
    /// </summary>
    public static string DateTimeToString(DateTime value) => value.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>The date-time of a packed text (a local one in the device's current offset); the minimum for anything else.</summary>
    public static DateTime DateTimeFromString(string? value)
    {
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var packed)) return DateTime.MinValue;
        try { return DateTime.FromBinary(packed); }
        catch (ArgumentException) { return DateTime.MinValue; }
    }

    public static void SetDateTime(this Neuron neuron, DateTime value) => neuron.Text = DateTimeToString(value);

    public static DateTime GetDateTime(this Neuron neuron) => DateTimeFromString(neuron.Text);

    /// <summary>A parentless message node; with a direction, its "propagate" child says which way it goes.</summary>
    public static Neuron CreateMessage(string name, string? direction)
    {
        var message = CreateNode(name, "node", null, "");
        if (!string.IsNullOrEmpty(direction)) message.setValue(Neuron.PROPAGATE_STRING, direction);
        return message;
    }

    /// <summary>Resets and starts the timeline; false for none.</summary>
    public static bool Start(TimelineNeuron? timeline)
    {
        if (timeline == null) return false;
        timeline.reset();
        timeline.start();
        return true;
    }

    /// <summary>Resets the timeline and unschedules it, then starts the timeline its "exit" child refers to, if another.</summary>
    public static void Stop(TimelineNeuron? timeline)
    {
        if (timeline == null) return;
        timeline.reset();
        timeline.setValue("startTime", -1f);
        if (timeline.getChild("exit")?.NeuronRef is TimelineNeuron next && !ReferenceEquals(next, timeline)) Start(next);
    }

    /// <summary>The texts of the children "value_0", "value_1", ... up to the first index without a child.</summary>
    public static string[] GetStringValues(this Neuron node)
    {
        var values = new List<string>();
        AddStringValuesToList(node, values);
        return values.ToArray();
    }

    public static void AddStringValuesToList(this Neuron root, List<string> list)
    {
        for (var i = 0; ; i++)
        {
            var child = root.getChild(_cStringValuePrefix + i.ToString(CultureInfo.InvariantCulture));
            if (child == null) return;
            list.Add(child.Text);
        }
    }

    /// <summary>Writes each text to its "value_" + index child, made a leaf; children beyond the list stay.</summary>
    public static void SetStringValues(this Neuron node, string[] list)
    {
        for (var i = 0; i < list.Length; i++)
        {
            var name = _cStringValuePrefix + i.ToString(CultureInfo.InvariantCulture);
            node.setValue(name, list[i]);
            node.getChild(name)!.makeLeaf();
        }
    }

    /// <summary>Adds a child of that name without a value and parses the JSON text into it.</summary>
    public static void addJsonWithRoot(this Neuron node, string jsonRootName, string json)
    {
        var root = node.addChild(jsonRootName);
        root.add(json, null);
    }
}
