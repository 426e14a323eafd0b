/*
 * Exercises the neuron tree (paths, names, lookups, moving, removal) and the values neurons hold
 * (conversion between kinds, copying, change reports). Both test classes reset the process-wide
 * state and bind the neuron factories in their constructors, which xUnit runs afresh for each
 * test, so trees are built only after a factory for "Neuron" exists. The tree tests share a chain
 * r, a, b, where b holds the text "leaf", while the value tests build what they need.
 * RecordingNeuron serves as observer or parent and logs the two kinds of notice that a value
 * change sends out.
 */
using DiraRezizid;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>Records what a neuron hears: observed value changes and its children's change paths.</summary>
internal sealed class RecordingNeuron : Neuron
{
    /// <summary>
    /// Entries stand in order of arrival and come in two shapes: "type:name" from the observer
    /// overload and a bare change path from the overload that a child's change reaches.
    /// </summary>
    public readonly List<string> Heard = new();

    public RecordingNeuron(Neuron? parent = null) : base(parent, null) { }

    /// <summary>
    /// A null neuron still leaves an entry, ending at the colon, so a notice without a sender would
    /// show up in a comparison.
    /// </summary>
    public override void onChange(int type, Neuron? neuron) => Heard.Add(type + ":" + neuron?.getName());

    public override bool onChange(string changePath)
    {
        Heard.Add(changePath);
        return true;
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which these need because
/// the state and factories they reset are static.
/// </summary>
[Collection(StaticsCollection.Name)]
public class NeuronTreeTests
{
    private readonly Neuron _r, _a, _b;

    public NeuronTreeTests()
    {
        ProcessState.Reset();
        GameApplicationBinder.BindApplicationNeurons();
        _r = Neuron.create("Neuron", "r", null, false, null, null);
        _a = _r.addChild("a");
        _b = _a.addChild("b", "leaf");
    }

    /// <summary>
    /// Any name other than "r" or "a" falls through to b, so a mistyped start in a test row
    /// silently tests from b.
    /// </summary>
    private Neuron At(string name) => name switch { "r" => _r, "a" => _a, _ => _b };

    /// <summary>
    /// A path that ends on the neuron it started from gives null: "r/a/b" finds b from a or r, but
    /// nothing from b, and "a/.." from r is null too. "--" and "-+" are shown reaching upward, "++"
    /// downward. A failed "--x" gives null alone, yet "--x/.." from b gives a, as if the search had
    /// stayed on b and ".." then climbed one step.
    /// </summary>
    [Theory]
    [InlineData("a", "r/a/b", "b")]
    [InlineData("r", "r/a/b", "b")]
    [InlineData("b", "r/a/b", null)]
    [InlineData("b", "/a", "a")]
    [InlineData("a", "/a", null)]
    [InlineData("b", "..", "a")]
    [InlineData("b", "../..", "r")]
    [InlineData("r", "a/..", null)]
    [InlineData("r", "r", null)]
    [InlineData("b", "--r/a", "a")]
    [InlineData("b", "-+a", "a")]
    [InlineData("b", "--x", null)]
    [InlineData("b", "--x/..", "a")]
    [InlineData("r", "++b", "b")]
    [InlineData("r", "++b/..", "a")]
    [InlineData("r", "++zz", null)]
    [InlineData("r", "a/missing/b", null)]
    [InlineData("r", "a//b", null)]
    [InlineData("a", "b", "b")]
    [InlineData("r", "..", null)]
    public void PathsResolveOrGiveNone(string from, string path, string? expected)
    {
        Assert.Equal(expected, At(from).getNeuron(path)?.getName());
        // Assert.Same also passes when both sides are null, so the rows without a result check
        // that the two lookups agree on failure as well.
        Assert.Same(At(from).getNeuron(path), At(from).tryGetNeuron(path));
    }

    [Fact]
    public void PathsWithCreationMakeOnlyWhatIsMissing()
    {
        // Only c is new here: a already exists, so it is reused as the parent instead of being
        // made a second time.
        var c = _r.getNeuron("a/c", true)!;

        Assert.Same(_a, c.getParent());
        // Starting with the root's name leads back up to the existing a even with creation on. The
        // child count of b below proves that no "r" was made under it.
        Assert.Same(_a, _b.getNeuron("r/a", true));
        Assert.Equal(0, _b.numChildren());
        Assert.Same(_r, _b.getNeuron("r", true));
        // The fallback turns null into b, so the line passes for either answer and rules out only
        // a third neuron.
        Assert.Same(_b, _b.getNeuron("", false) ?? _b);
        Assert.Null(_r.getNeuron("x/y", false));
        // With creation on, an upward search that finds nothing makes a neuron whose name is the
        // whole segment, dashes included, where the same path without creation gives null.
        Assert.Equal("--x", _b.getNeuron("--x", true)!.getName());
    }

    [Fact]
    public void LookupsMoveChildrenAskedForTowardTheEnd()
    {
        var p = _r.addChild("p");
        var x = p.addChild("x");
        p.addChild("y");
        p.addChild("z");

        // Each getChild or tryGetChild moves its hit one place toward the end: x,y,z becomes y,x,z
        // and then y,z,x. The containsChild call must leave the order alone, as moving y would
        // give z,y,x.
        p.tryGetChild("x");
        Assert.Same(x, p[1]);
        p.getChild("x");
        Assert.Same(x, p[2]);
        Assert.True(p.containsChild("y"));
        Assert.Equal(new[] { "y", "z", "x" }, p.Select(n => n.getName()));
    }

    /// <summary>
    /// The first string of each pair is a key into the switch of the test below, so a new row needs
    /// an arm there under the same key. The second is the full message, compared exactly.
    /// </summary>
    public static TheoryData<string, string> Misuse => new()
    {
        { "getChild(5)", "Failed to find child at \"5\" within \"r\"" },
        { "find", "Failed to find Neuron \"nope\"" },
        { "add attached", "\"b\" is already part of another hierarchy" },
        { "add ancestor", "\"r\" cannot be added below itself" },
        { "json on leaf", "Cannot add json \"{}\" to \"l\" because it is a leaf node" },
        { "makeLeaf", "Cannot make \"a\" a leaf node since it has children" },
        { "getNumber", "Failed to resolve path \"a/nope\" from \"r\"" },
        { "getText", "Failed to resolve path \"..\" from \"r\"" },
        { "invalid kind", "Invalid type" },
        { "no factory", "Failed to obtain factory for type \"Gadget\"" },
        { "setNeuron by name", "Failed to find Neuron \"ghost\"" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisuseAndPromisedLookupsRaiseWithTheirTexts(string operation, string message)
    {
        // The arms only build delegates; the misuse itself runs inside Assert.Throws. An unknown
        // key raises ArgumentException here, before that, and so fails the test instead of passing
        // as a misuse.
        Action act = operation switch
        {
            "getChild(5)" => () => _r.getChild(5),
            "find" => () => _r.find("nope"),
            "add attached" => () => _r.add(_b),
            "add ancestor" => () => _b.add(_r),
            "json on leaf" => () => _r.addChild("Neuron", "l", null, true).add("{}", null),
            "makeLeaf" => () => _a.makeLeaf(),
            "getNumber" => () => _r.getNumber("a/nope"),
            "getText" => () => _r.getText(".."),
            "invalid kind" => () => { var v = new Value(_r, "x") { type = 9 }; v.getText(); },
            "no factory" => () => _r.addChild("Gadget", "g", null, false),
            "setNeuron by name" => () => _b.getValue()!.setNeuron("ghost"),
            _ => throw new ArgumentException(operation),
        };
        // Assert.Throws accepts exactly NeuronException, not a type derived from it.
        Assert.Equal(message, Assert.Throws<NeuronException>(act).Message);
    }

    /// <summary>
    /// A taken name gets an underscore and digits. The three x children are made back to back, so a
    /// suffix taken from the clock alone could repeat, which is why x2 and x3 are compared.
    /// </summary>
    [Fact]
    public void RepeatedNamesBecomeUniqueEvenWithinOneClockTick()
    {
        var x1 = _r.addChild("x");
        var x2 = _r.addChild("x");
        var x3 = _r.addChild("x");
        var first = new Neuron(_a, null);
        var second = new Neuron(_a, null);

        Assert.Equal("x", x1.getName());
        Assert.Matches(@"^x_\d+$", x2.getName());
        Assert.Matches(@"^x_\d+$", x3.getName());
        Assert.NotEqual(x2.getName(), x3.getName());
        // Without parameters the first neuron under a is named "untitled"; the next gets only the
        // underscore and digits, not "untitled" with a suffix.
        Assert.Equal("untitled", first.getName());
        Assert.Matches(@"^_\d+$", second.getName());
        // The name x is still held by x1. Since x3 is already x_<digits>, the refused rename
        // leaves it with a second suffix, as in x_12_13, rather than a fresh single one.
        x3.setName("x");
        Assert.Matches(@"^x_\d+_\d+$", x3.getName());
    }

    /// <summary>
    /// getFullName starts with the root's own name while getPath leaves it out, so the root itself
    /// has an empty path but the full name "r".
    /// </summary>
    [Fact]
    public void NamesAndPathsFromTheRoot()
    {
        Assert.Equal("r/a/b", _b.getFullName());
        Assert.Equal("a/b", _b.getPath());
        Assert.Equal("a/b", _b.getDynamicPath());
        Assert.Equal("", _r.getPath());
        Assert.Equal("r", _r.getFullName());
        Assert.Same(_r, _b.getRoot());
    }

    /// <summary>
    /// Two neurons are named k, and the one under "right", the child added later, must win. The
    /// search covers only what lies below the caller, so b, having no children, finds nothing.
    /// </summary>
    [Fact]
    public void SearchBelowIsDepthFirstFromTheLastChild()
    {
        var left = _r.addChild("left");
        left.addChild("k", "left");
        _r.addChild("right").addChild("k", "right");

        Assert.Equal("right", _r.tryFind("k")!.Text);
        Assert.Same(_b, _r.find("b"));
        Assert.Null(_b.tryFind("anything"));
    }

    /// <summary>
    /// kill takes b out of its parent's list and clears Alive, but b keeps its parent link and its
    /// child c. Dispose works downward: r loses its children and d loses e, while e can still reach
    /// d through its parent link.
    /// </summary>
    [Fact]
    public void KillDetachesButKeepsLinksAndDisposeEmptiesTheSubtree()
    {
        _b.addChild("c");
        _b.kill();

        Assert.False(_b.Alive);
        Assert.Same(_a, _b.getParent());
        Assert.Equal(0, _a.numChildren());
        Assert.Equal(1, _b.numChildren());

        var leaf = _r.addChild("d").addChild("e");
        _r.Dispose();
        Assert.Equal(0, _r.numChildren());
        Assert.Equal(0, leaf.getParent()!.numChildren());
    }

    [Fact]
    public void ReparentMovesANeuronAcrossTheTree()
    {
        var other = Neuron.create("Neuron", "other", null, false, null, null);
        // The argument is the neuron that moves: b leaves a and becomes a child of other.
        other.reparent(_b);

        Assert.Equal(0, _a.numChildren());
        Assert.Same(other, _b.getParent());
        Assert.Same(_b, other.getNeuron("b"));

        // Below itself is refused before anything moves.
        var c = _a.addChild("c");
        // Since c lies below a, taking a in would close a loop. The refusal must come before a is
        // detached, so r still has to list it afterwards.
        Assert.Throws<NeuronException>(() => c.reparent(_a));
        Assert.Same(_r, _a.getParent());
        Assert.True(_r.containsChild("a"));
    }

    /// <summary>
    /// Setting a mode must replace its earlier bit. The start value 9 is 1 + 8 and the end value is
    /// 4 + 16 = 20; had the old bits stayed, the result would be 29.
    /// </summary>
    [Fact]
    public void CreationModesDecideWhetherTheParentListsTheNeuron()
    {
        var parameters = new CreationParameters();
        Assert.Equal(9, parameters._params);
        parameters.setChangeMode(ChangeMode.NO_CHANGE);
        parameters.setCreationMode(CreationMode.NO_ADD);
        Assert.Equal((CreationMode.NO_ADD, ChangeMode.NO_CHANGE), (parameters.getCreationMode(), parameters.getChangeMode()));
        Assert.Equal((1 << 2) | (1 << 4), parameters._params);

        // With NO_ADD the link runs one way: the neuron knows its parent, but the parent's child
        // list does not contain it.
        var hidden = new Neuron(_r, parameters);
        Assert.Same(_r, hidden.getParent());
        Assert.False(_r.containsChild(hidden.getName()));
    }

    /// <summary>
    /// Only a and b exist at first, so each setValue makes its last segment under a. 2.5 has an
    /// exact binary form, which lets the float be compared with a double without a tolerance.
    /// </summary>
    [Fact]
    public void ValuesSetByPathMakeWhatIsMissingAndReadBack()
    {
        _r.setValue("a/score", 2.5f);
        _r.setValue("a/flag", true);
        _r.setValue("a/label", "hello");
        _r.setValue("a/ref", _b);

        Assert.Equal(2.5, _r.getNumber("a/score"));
        Assert.True(_r.getBoolean("a/flag"));
        Assert.Equal("hello", _r.getText("a/label"));
        Assert.Same(_b, _r.getNeuronRef("a/ref"));
        // A reference reads as text by giving the target's path without the root's name.
        Assert.Equal("a/b", _r.getText("a/ref"));
        Assert.Equal("", _r.getText("a"));
        // The second argument is the answer for a path that leads nowhere, in contrast to
        // getNumber and getText, which raise.
        Assert.True(_r.tryGetBoolean("nowhere", true));
        Assert.False(Neuron.tryGetBoolean(_a, false));
        Assert.Equal("leaf", _r.tryGetNeuron("a/b")!.Text);
        // The index lookup goes by child name: 0 finds the child "value_0", and 1 gives null
        // because there is no "value_1".
        _a.addChild("value_0", "v0");
        Assert.Equal("v0", _a.tryGetValue(0)!.getText());
        Assert.Null(_a.tryGetValue(1));
    }
}

[Collection(StaticsCollection.Name)]
public class NeuronValueTests
{
    public NeuronValueTests()
    {
        ProcessState.Reset();
        GameApplicationBinder.BindApplicationNeurons();
    }

    /// <summary>
    /// The value has no neuron holding it, which is enough for plain conversions between text and
    /// number.
    /// </summary>
    private static Value Text(string text) => new(null, text);

    /// <summary>
    /// Only "True" and "true" count as true, and as numbers both read 0, unlike a real boolean,
    /// which reads 1. Outer spaces and exponents are accepted. Text that is no number, a decimal
    /// comma, NaN and 1e60, which lies beyond the range of a float, all read as 0 instead of
    /// raising.
    /// </summary>
    [Theory]
    [InlineData("abc", 0f, false)]
    [InlineData("True", 0f, true)]
    [InlineData("true", 0f, true)]
    [InlineData("TRUE", 0f, false)]
    [InlineData("-1.5e1", -15f, false)]
    [InlineData(" 0.25 ", 0.25f, false)]
    [InlineData("1,5", 0f, false)]
    [InlineData("NaN", 0f, false)]
    [InlineData("1e60", 0f, false)]
    public void TextReadsAsNumberAndBoolean(string text, float number, bool boolean)
    {
        Assert.Equal(number, Text(text).getNumber());
        Assert.Equal(boolean, Text(text).getBoolean());
    }

    /// <summary>
    /// Seven significant digits are kept: 1234567890 is rounded to 1.234568 and switches to
    /// exponent form, and trailing zeros are dropped, so 3 has no decimal point.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(3f, "3")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1234567890f, "1.234568E+09")]
    public void NumbersReadAsTextWithUpToSevenDigits(float number, string text)
    {
        var value = Text("");
        value.setNumber(number);
        Assert.Equal(text, value.getText());
    }

    [Fact]
    public void BooleansAndReferencesConvert()
    {
        var root = Neuron.create("Neuron", "r", null, false, null, null);
        var target = root.addChild("a").addChild("b");
        var value = root.addChild("holder").getValue(true)!;

        value.setBoolean(true);
        Assert.Equal(("True", 1f, null as Neuron), (value.getText(), value.getNumber(), value.getNeuron()));
        // A set reference counts as 1 and true, and null as 0 and false, so a reference can be
        // tested like a flag.
        value.setNeuron(target);
        Assert.Equal(("a/b", 1f, true, "Neuron"), (value.getText(), value.getNumber(), value.getBoolean(), value.getType()));
        value.setNeuron((Neuron?)null);
        Assert.Equal(("", 0f, false), (value.getText(), value.getNumber(), value.getBoolean()));
        // Plain text is resolved as a path when a neuron is asked for, whereas setNeuron with a
        // name looks the neuron up and stores the reference.
        value.setText("a/b");
        Assert.Same(target, value.getNeuron());
        value.setNeuron("b");
        Assert.Same(target, value.NeuronRef);
        value.Int = 7;
        Assert.Equal(7, value.Int);
        // Conversion to Int cuts toward zero: -2.9 gives -2, where rounding down would give -3.
        value.Float = -2.9f;
        Assert.Equal(-2, value.Int);
    }

    [Fact]
    public void CopyConvertsToTheOwnKindAndCopyWithTypeTakesTheOther()
    {
        var number = Text("");
        number.setNumber(1);
        var text = Text("4.5");

        // copy keeps the receiver's kind and converts, so the text "4.5" arrives as the number
        // 4.5. copyWithType takes over the kind along with the content.
        number.copy(text);
        // The namespace is spelled out because ValueType alone could also mean System.ValueType.
        Assert.Equal((DiraRezizid.ValueType.NUMBER, 4.5f), (number.type, number.number));
        number.copyWithType(text);
        Assert.Equal((DiraRezizid.ValueType.TEXT, "4.5"), (number.type, number.text));
        var kinds = new List<string>();
        // The names are appended to the list passed in; nothing is returned.
        Value.getTypes(kinds);
        Assert.Equal(new[] { "Number", "Text", "Boolean", "Neuron" }, kinds);
    }

    [Fact]
    public void ObserversHearRealChangesOnly()
    {
        var holder = Neuron.create("Neuron", "score", null, false, null, null);
        var observer = new RecordingNeuron();
        var value = holder.getValue(true)!;
        value.addObserver(observer);

        // Nine calls give four entries. Repeating a value is silent, setTextInitial changes the
        // text without a notice, and setText("2") after the number 2 still counts because the kind
        // changes.
        value.setNumber(2);
        value.setNumber(2);
        value.setText("2");
        value.setText("2");
        value.setTextInitial("3");
        value.setBoolean(false);
        value.setBoolean(false);
        value.setNeuron(holder);
        value.setNeuron(holder);

        Assert.Equal(new[]
        {
            ChangeType.NEURON_NUMBER_CHANGED + ":score",
            ChangeType.NEURON_TEXT_CHANGED + ":score",
            ChangeType.NEURON_BOOLEAN_CHANGED + ":score",
            ChangeType.NEURON_NEURON_CHANGED + ":score",
        }, observer.Heard);
    }

    [Fact]
    public void DeadObserversAreDroppedAndRemovalTakesOneOccurrence()
    {
        var value = Neuron.create("Neuron", "v", null, false, null, null).getValue(true)!;
        var dead = new RecordingNeuron();
        var twice = new RecordingNeuron();
        value.addObserver(dead);
        value.addObserver(twice);
        value.addObserver(twice);
        dead.kill();

        // An observer added twice hears each change twice: "a" gives 2 entries, and after one
        // removal "b" and update give 1 each, 4 in all. update notifies although nothing changed.
        // The killed observer hears nothing and is gone from the list, though nobody removed it.
        value.setText("a");
        value.removeObserver(twice);
        value.setText("b");
        value.update();

        Assert.Empty(dead.Heard);
        Assert.Equal(4, twice.Heard.Count);
        Assert.Equal(new[] { twice }, value.observers);
    }

    /// <summary>
    /// The path is the child's name, a dot and the kind that was set. Setting true a second time
    /// adds no entry, so a parent too hears only real changes.
    /// </summary>
    [Fact]
    public void TheHolderPassesTheChangePathToItsParent()
    {
        var parent = new RecordingNeuron();
        var child = parent.addChild("started");

        child.Boolean = true;
        child.Boolean = true;
        child.Number = 1;

        Assert.Equal(new[] { "started.Boolean", "started.Number" }, parent.Heard);
    }
}
