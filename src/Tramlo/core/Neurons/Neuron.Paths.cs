namespace DiraRezizid;

// Slash paths: "r/a/b" or "/a/b" from the root, ".." to the parent, "--name" or "-+name" from the
// nearest ancestor of that name, "++name" from the first neuron of that name below.
public partial class Neuron
{
    /// <summary>The parts of a path between "/" separators, empty parts included, without allocating.</summary>
    private ref struct PathParts
    {
        private ReadOnlySpan<char> _rest;
        private bool _done;

        public PathParts(string path)
        {
            _rest = path;
            _done = false;
        }

        public bool Next(out ReadOnlySpan<char> part)
        {
            if (_done)
            {
                part = default;
                return false;
            }
            var slash = _rest.IndexOf('/');
            if (slash < 0)
            {
                part = _rest;
                _done = true;
            }
            else
            {
                part = _rest[..slash];
                _rest = _rest[(slash + 1)..];
            }
            return true;
        }
    }

    private static bool IsParentStep(ReadOnlySpan<char> part) => part.Length == 2 && part[0] == '.' && part[1] == '.';

    /// <summary>
    /// Resolves a path from this neuron; none when a step finds nothing, and none when the walk comes back
    /// to this neuron, so a failed ancestor or descendant search with nothing after it gives none too.
    /// </summary>
    public virtual Neuron? getNeuron(string path)
    {
        if (path == null) return null;
        var parts = new PathParts(path);
        parts.Next(out var first);
        var root = getRoot();
        Neuron? at;
        if (first.IsEmpty || first.SequenceEqual(root.name.AsSpan())) at = root;
        else if (path.StartsWith("--", StringComparison.Ordinal) || path.StartsWith("-+", StringComparison.Ordinal)) at = Ancestor(first[2..]) ?? this;
        else if (path.StartsWith("++", StringComparison.Ordinal)) at = tryFind(first[2..].ToString()) ?? this;
        else if (path.StartsWith("..", StringComparison.Ordinal)) at = parent;
        else at = Step(this, first);

        while (at != null && parts.Next(out var part)) at = Step(at, part);
        return ReferenceEquals(at, this) ? null : at;
    }

    public Neuron? tryGetNeuron(string path) => getNeuron(path);

    /// <summary>
    /// Resolves a path that may make its missing children (type "Neuron", no value) when create is set.
    /// Only the root's name is special as a first part; the search prefixes are plain child names here.
    /// The result is the neuron reached, this one for an empty walk.
    /// </summary>
    public Neuron? getNeuron(string path, bool create)
    {
        if (path == null) return null;
        var parts = new PathParts(path);
        parts.Next(out var first);
        var root = getRoot();
        Neuron? at = first.SequenceEqual(root.name.AsSpan()) ? root : StepOrMake(this, first, create);
        while (at != null && parts.Next(out var part)) at = StepOrMake(at, part, create);
        return at;
    }

    private static Neuron? Step(Neuron at, ReadOnlySpan<char> part) => IsParentStep(part) ? at.parent : at.tryGetChild(part);

    private static Neuron? StepOrMake(Neuron at, ReadOnlySpan<char> part, bool create)
    {
        if (IsParentStep(part)) return at.parent;
        return at.tryGetChild(part) ?? (create ? at.addChild(part.ToString()) : null);
    }

    private Neuron? Ancestor(ReadOnlySpan<char> name)
    {
        for (var n = parent; n != null; n = n.parent)
            if (name.SequenceEqual(n.name.AsSpan())) return n;
        return null;
    }

    // ---- Values by path ----

    private Neuron Resolve(string path) =>
        getNeuron(path) ?? throw new NeuronException("Failed to resolve path \"" + path + "\" from \"" + name + "\"");

    public bool getBoolean(string path) => Resolve(path).value?.getBoolean() ?? false;

    public double getNumber(string path) => Resolve(path).value?.getNumber() ?? 0;

    public string getText(string path) => Resolve(path).value?.getText() ?? "";

    public Neuron? getNeuronRef(string path) => Resolve(path).value?.getNeuron();

    public static bool tryGetBoolean(Neuron? neuron, bool defaultVal) => neuron?.value?.getBoolean() ?? defaultVal;

    public bool tryGetBoolean(string path, bool defaultVal) => tryGetBoolean(getNeuron(path), defaultVal);

    /// <summary>Makes the path's missing neurons and the value when needed, then sets it (telling observers of a change).</summary>
    public void setValue(string path, bool value) => ValueAt(path).setBoolean(value);

    public void setValue(string path, float value) => ValueAt(path).setNumber(value);

    public void setValue(string path, string? value) => ValueAt(path).setText(value);

    public void setValue(string path, Neuron? value) => ValueAt(path).setNeuron(value);

    private Value ValueAt(string path) =>
        (getNeuron(path, true) ?? throw new NeuronException("Failed to resolve path \"" + path + "\" from \"" + name + "\"")).getValue(true)!;

    public string Text
    {
        get => value?.getText() ?? "";
        set => getValue(true)!.setText(value);
    }

    public float Number
    {
        get => value?.getNumber() ?? 0;
        set => getValue(true)!.setNumber(value);
    }

    public bool Boolean
    {
        get => value?.getBoolean() ?? false;
        set => getValue(true)!.setBoolean(value);
    }

    public Neuron? NeuronRef
    {
        get => value?.getNeuron();
        set => getValue(true)!.setNeuron(value);
    }
}
