using System.Collections;
using System.Globalization;
using Tramlo.Core;
using Tramlo.Platform;

namespace DiraRezizid;

/// <summary>
/// A node of the framework's typed data tree: a name among its siblings, the type name it was made
/// under, at most one <see cref="Value"/> and ordered children. Subclasses add behaviour through the
/// change and message hooks. Lookups that promise a result raise <see cref="NeuronException"/>; those
/// named "try", and path resolution, answer none.
/// </summary>
public partial class Neuron : IEnumerable<Neuron>, IDisposable
{
    // The message names of the neuron vocabulary.
    public const string NEURON_STRING = "Neuron";
    public const string TICK_STRING = "tick";
    public const string INITIALISE_STRING = "initialise";
    public const string ENABLED_STRING = "enabled";
    public const string ACTIVATE_STRING = "activate";
    public const string DEACTIVATE_STRING = "deactivate";
    public const string INTERACTIVE_STRING = "interactive";
    public const string NONINTERACTIVE_STRING = "noninteractive";
    public const string SETALIVE_STRING = "setAlive";
    public const string SETVALUE_STRING = "setValue";
    public const string PROPAGATE_STRING = "propagate";
    public const string UP_STRING = "up";
    public const string DOWN_STRING = "down";
    public const string TARGET_STRING = "target";
    public const string EMPTY_STRING = "";

    public enum MergeSetting { Merge = 0, MergeAndOverrideValue = 1, Skip = 2, Create = 3 }

    private const int CHILDREN_CAPACITY = 4;

    protected internal Neuron? parent;
    protected internal string name = "";
    protected internal string type = NEURON_STRING;
    protected internal Value? value;
    protected internal bool alive = true;
    /// <summary>Recorded for callers; the tree never reads it.</summary>
    protected internal MergeSetting merges = MergeSetting.Create;
    /// <summary>A leaf takes no JSON children.</summary>
    protected internal bool leaf;
    protected internal KovrinBetterList<Neuron>? children;

    /// <summary>A switch callers set around a parse; the tree does not read it.</summary>
    public static bool cheapMode;

    private static CreationParameters? _blankCreationParameters;

    /// <summary>The parameters <see cref="create"/> uses when given none.</summary>
    public static CreationParameters blankCreationParameters => _blankCreationParameters ??= new CreationParameters();

    static Neuron() => ProcessState.RegisterReset(() =>
    {
        cheapMode = false;
        _blankCreationParameters = null;
    });

    /// <summary>Named "untitled"; joins the parent's children unless the creation mode is NO_ADD, though the
    /// parent link is set either way.</summary>
    public Neuron(Neuron? parent, CreationParameters? parameters)
    {
        this.parent = parent;
        setName("untitled");
        if (parent != null && (parameters ?? blankCreationParameters).getCreationMode() != CreationMode.NO_ADD)
            (parent.children ??= new KovrinBetterList<Neuron>(CHILDREN_CAPACITY)).Add(this);
    }

    // ---- Creation and structure ----

    /// <summary>Makes a neuron through the factory registered for type, then names it, gives it a TEXT value
    /// when one is given, and marks it a leaf or not.</summary>
    public static Neuron create(string type, string name, string? value, bool isLeaf, CreationParameters? param, Neuron? parent)
    {
        var neuron = NeuronFactoryStore.get(type).create(parent, param ?? blankCreationParameters);
        neuron.type = type;
        neuron.setName(name);
        neuron.value = value != null ? new Value(neuron, value) : null;
        neuron.leaf = isLeaf;
        return neuron;
    }

    public Neuron addChild(string type, string name, string? value, bool isLeaf) =>
        add(create(type, name, value, isLeaf, null, null));

    public Neuron addChild(string name, string? value) => addChild(NEURON_STRING, name, value, false);

    public Neuron addChild(string name) => addChild(NEURON_STRING, name, null, false);

    /// <summary>Attaches a neuron that has no parent; a sibling of the same name makes it take a unique name.</summary>
    public Neuron add(Neuron neuron)
    {
        if (neuron.parent != null) throw new NeuronException("\"" + neuron.name + "\" is already part of another hierarchy");
        RefuseBelowItself(neuron);
        children ??= new KovrinBetterList<Neuron>(CHILDREN_CAPACITY);
        if (containsChild(neuron.name)) neuron.name = UniqueName(neuron.name, this);
        children.Add(neuron);
        neuron.parent = this;
        return neuron;
    }

    /// <summary>Moves a neuron from wherever it is to the end of this neuron's children.</summary>
    public Neuron reparent(Neuron neuron)
    {
        // Refused before detaching: a neuron moved below itself would otherwise be cut out of its tree.
        RefuseBelowItself(neuron);
        neuron.parent?.children?.Remove(neuron);
        neuron.parent = null;
        return add(neuron);
    }

    private void RefuseBelowItself(Neuron neuron)
    {
        for (var n = this; n != null; n = n.parent)
            if (ReferenceEquals(n, neuron)) throw new NeuronException("\"" + neuron.name + "\" cannot be added below itself");
    }

    public void makeLeaf()
    {
        if (numChildren() > 0) throw new NeuronException("Cannot make \"" + name + "\" a leaf node since it has children");
        leaf = true;
    }

    /// <summary>Takes the neuron out of its parent's children; its own children and its parent link stay.</summary>
    public void kill()
    {
        alive = false;
        parent?.children?.Remove(this);
    }

    /// <summary>Disposes and removes every child, first to last; the neuron itself stays in its parent's list.</summary>
    public void Dispose()
    {
        if (children != null)
        {
            for (var i = 0; i < children.Count; i++) children[i].Dispose();
            children.Release();
        }
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    ~Neuron() => Dispose(false);

    protected virtual void Dispose(bool disposing) { }

    /// <summary>A sibling already using the name makes the neuron take a unique variant of its current name instead.</summary>
    public void setName(string name)
    {
        name ??= "";
        if (string.Equals(this.name, name, StringComparison.Ordinal)) return;
        this.name = parent != null && parent.containsChild(name) ? getUniqueName(this) : name;
    }

    /// <summary>The node's name + "_" + the local time in ticks, counted on while a sibling already has it.</summary>
    public string getUniqueName(Neuron node) => UniqueName(node.name, node.parent);

    private static string UniqueName(string baseName, Neuron? among)
    {
        var ticks = DateTime.Now.Ticks;
        var candidate = baseName + "_" + ticks;
        while (among != null && among.containsChild(candidate)) candidate = baseName + "_" + ++ticks;
        return candidate;
    }

    public string serialize()
    {
        Log.Warning("Neuron serialize is not yet refactored for JSON");
        return "";
    }

    public void merge(string json) => Log.Error("This merge functionality is deprecated");

    public void merge(Neuron mergeNeuron) => Log.Error("This merge functionality is deprecated");

    public Neuron? message(string json) => null;

    public Neuron? message(Neuron messageItem) => null;

    /// <summary>Called when this neuron's value changed: the parent hears the change path through <see cref="onChange(string)"/>.</summary>
    public void change(string changePath) => parent?.onChange(changePath);

    public void change(int type, Neuron neuron) { }

    /// <summary>A child's value changed; changePath is its name + "." + the kind name. True when handled.</summary>
    public virtual bool onChange(string changePath) => false;

    /// <summary>A value this neuron observes changed; type is a <see cref="ChangeType"/>, neuron the value's holder.</summary>
    public virtual void onChange(int type, Neuron? neuron) { }

    public virtual void onMessage(Neuron messageItem, Neuron? resultItem) { }

    // ---- Reading ----

    public string getName() => name;
    public string getType() => type;
    public Neuron? getParent() => parent;
    public Value? getValue() => value;
    public Value? Value => value;

    /// <summary>The value, made as an empty TEXT first when it is missing and create is set.</summary>
    public Value? getValue(bool create)
    {
        if (value == null && create) value = new Value(this, "");
        return value;
    }

    public bool getAlive() => alive;
    public bool Alive => alive;

    public int numChildren() => children?.Count ?? 0;

    /// <summary>The child at index; none when the neuron has no children list.</summary>
    public Neuron? this[int index]
    {
        get
        {
            if (children == null) return null;
            if ((uint)index >= (uint)children.Count) throw new ArgumentOutOfRangeException(nameof(index));
            return children[index];
        }
    }

    public Neuron getChild(int index) =>
        children != null && (uint)index < (uint)children.Count
            ? children[index]
            : throw new NeuronException("Failed to find child at \"" + index.ToString(CultureInfo.InvariantCulture) + "\" within \"" + name + "\"");

    public Neuron? getChild(string name) => tryGetChild(name);

    /// <summary>The child of that name, scanning from the last; a hit that is not last swaps with the child
    /// after it, so children asked for often drift toward where the scan starts.</summary>
    public Neuron? tryGetChild(string name) => tryGetChild(name.AsSpan());

    internal Neuron? tryGetChild(ReadOnlySpan<char> name)
    {
        var list = children;
        if (list == null || list.Count == 0) return null;
        // The list's own buffer: this scan is the hot step of every path.
        var items = list.buffer!;
        var last = list.Count - 1;
        for (var i = last; i >= 0; i--)
        {
            var child = items[i];
            var childName = child.name;
            if (childName.Length != name.Length || !name.SequenceEqual(childName.AsSpan())) continue;
            if (i < last)
            {
                items[i] = items[i + 1];
                items[i + 1] = child;
            }
            return child;
        }
        return null;
    }

    public Neuron? getChild(string name, bool create) => tryGetChild(name) ?? (create ? addChild(name) : null);

    /// <summary>Whether any child has that name; unlike the lookups, it leaves the order alone.</summary>
    public bool containsChild(string name) => ChildNamed(name) != null;

    private Neuron? ChildNamed(string name)
    {
        var list = children;
        if (list == null) return null;
        for (var i = list.Count - 1; i >= 0; i--)
            if (string.Equals(list[i].name, name, StringComparison.Ordinal)) return list[i];
        return null;
    }

    public void getChildren(List<Neuron> children)
    {
        if (numChildren() == 0) return;
        Log.Warning("getChildren: creating reference copy of children list -> do you want to do this?");
        foreach (var child in this.children!) children.Add(child);
    }

    public void getChildren(string type, List<Neuron>? children)
    {
        if (children == null || this.children == null) return;
        foreach (var child in this.children)
            if (string.Equals(child.type, type, StringComparison.Ordinal)) children.Add(child);
    }

    /// <summary>The value of the child "value_" + index.</summary>
    public Value? tryGetValue(int index) => tryGetChild("value_" + index.ToString(CultureInfo.InvariantCulture))?.value;

    /// <summary>A direct child of that name, else the first hit of each child's own search, last child first.</summary>
    public Neuron? tryFind(string name)
    {
        if (children == null) return null;
        var direct = tryGetChild(name);
        if (direct != null) return direct;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = children[i].tryFind(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public Neuron find(string name) => tryFind(name) ?? throw new NeuronException("Failed to find Neuron \"" + name + "\"");

    public Neuron getRoot()
    {
        var n = this;
        while (n.parent != null) n = n.parent;
        return n;
    }

    /// <summary>The names from the root down to this neuron, joined by "/" ("r/a/b").</summary>
    public string getFullName() => JoinNames(includeRoot: true);

    /// <summary>The names below the root down to this neuron, joined by "/" ("a/b"; "" for a root).</summary>
    public string getPath() => JoinNames(includeRoot: false);

    public string getDynamicPath() => getPath();

    private string JoinNames(bool includeRoot)
    {
        var names = new List<string>();
        for (var n = this; n != null && (includeRoot || n.parent != null); n = n.parent) names.Add(n.name);
        names.Reverse();
        return string.Join("/", names);
    }

    public virtual IEnumerator<Neuron> GetEnumerator()
    {
        if (children == null) yield break;
        foreach (var child in children) yield return child;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => type + " \"" + getFullName() + "\"";
}
