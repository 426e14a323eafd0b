/*
 * Covers turning JSON text into a tree of neurons, the path lookups on that tree, and the factory
 * store that decides which class a JSON key makes. A key naming a registered type opens a new
 * neuron, while plain members set its name, value or leaf children. Parsing reports problems to
 * the log and returns what it had built, whereas a class the application factory cannot make
 * raises NeuronException. Factories are process-wide state, so they are reset and bound again
 * before each test.
 */
using DiraRezizid;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>
/// A neuron with no behaviour of its own, used to show that a registered account facade is made as
/// its own class.
/// </summary>
internal sealed class SampleAccountFacade : Neuron
{
    public SampleAccountFacade(Neuron? parent, CreationParameters parameters) : base(parent, parameters) { }
}

[Collection(StaticsCollection.Name)]
public class NeuronJsonTests
{
    /// <summary>
    /// Reset has to come before binding, so that store entries and their order left by an earlier
    /// test do not carry over.
    /// </summary>
    public NeuronJsonTests()
    {
        ProcessState.Reset();
        GameApplicationBinder.BindApplicationNeurons();
    }

    /// <summary>
    /// Enumerating a neuron yields its direct children in their stored order.
    /// </summary>
    private static string[] Names(Neuron n) => n.Select(c => c.getName()).ToArray();

    [Fact]
    public void PlainMembersNameTheNeuronAndAddLeafChildren()
    {
        // Only "x" ends up as a child: "name" and "value" go into the neuron itself, and the
        // number, the boolean and "merge" add none.
        var a = Neuron.generate("{\"Neuron\":{\"name\":\"a\",\"value\":\"1\",\"x\":\"2\",\"count\":5,\"on\":true,\"merge\":\"m\"}}", null)!;

        Assert.Equal(("a", "Neuron", "1", DiraRezizid.ValueType.TEXT), (a.getName(), a.getType(), a.Text, a.getValue()!.type));
        Assert.Equal(new[] { "x" }, Names(a));
        Assert.True(a.getChild(0).leaf);
        Assert.Equal("2", a.getText("x"));
        Assert.Null(a.getParent());

        // A null "value" still makes a TEXT value, holding no text.
        var blank = Neuron.generate("{\"Neuron\":{\"value\":null}}", null)!;
        Assert.Equal((DiraRezizid.ValueType.TEXT, null, ""), (blank.getValue()!.type, blank.getValue()!.text, blank.Text));
    }

    [Fact]
    public void ValuesSplitIntoIndexedLeaves()
    {
        // The comma-separated text becomes value_0, value_1 and so on, the same naming that
        // GetStringValues reads.
        var n = Neuron.generate("{\"node\":{\"values\":\"p,q\"}}", null)!;

        Assert.Equal(new[] { "value_0", "value_1" }, Names(n));
        Assert.Equal(("p", "q"), (n.getText("value_0"), n.getText("value_1")));
        Assert.All(n, c => Assert.True(c.leaf));
    }

    [Fact]
    public void AnArrayGivesSiblingsUnderAParentAndSeparateRootsWithout()
    {
        const string json = "{\"Neuron\":[{\"name\":\"a\"},{\"name\":\"b\"}]}";
        var parent = Neuron.create("Neuron", "p", null, false, null, null);

        // Both elements become children of parent, but the call returns the first one made.
        var underParent = Neuron.generate(parent, json, null)!;
        Assert.Equal("a", underParent.getName());
        Assert.Equal(new[] { "a", "b" }, Names(parent));

        using var log = new LogCapture();
        // Without a parent the second element has nowhere to attach, so "a" comes back alone, with
        // no child and nothing logged.
        var alone = Neuron.generate(json, null)!;
        Assert.Equal("a", alone.getName());
        Assert.Null(alone.getParent());
        Assert.Equal(0, alone.numChildren());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ElementsOfAnArrayKeepTheirTypeAfterAnArrayInsideThem()
    {
        // The type key appears once for a whole array. After the inner "node" array closes, the
        // parser has to return to "Neuron" for g1, and the later "node" member has to land on the
        // root.
        var world = Neuron.generate("{\"root\":{\"name\":\"w\",\"Neuron\":[{\"name\":\"g0\",\"node\":[{\"name\":\"n0\"},{\"name\":\"n1\"}]},"
            + "{\"name\":\"g1\",\"node\":[{\"name\":\"m0\"}]}],\"node\":{\"name\":\"after\"}}}", null)!;

        Assert.Equal(new[] { "g0:Neuron", "g1:Neuron", "after:node" }, world.Select(c => c.getName() + ":" + c.getType()));
        Assert.Equal(new[] { "n0", "n1" }, Names(world.getNeuron("g0")!));
        Assert.Equal(new[] { "m0" }, Names(world.getNeuron("g1")!));
        Assert.Null(world.getParent());
    }

    [Fact]
    public void AnEmptyArrayMakesNoNeuron()
    {
        var parent = Neuron.create("Neuron", "p", null, false, null, null);

        // Repeated keys are taken in order. The empty array makes nothing and does not end the
        // parse, so the first neuron returned is "a".
        var first = Neuron.generate(parent, "{\"Neuron\":[],\"Neuron\":{\"name\":\"a\",\"node\":[],\"node\":{\"name\":\"b\"}}}", null);

        Assert.Equal("a", first!.getName());
        Assert.Equal(new[] { "a" }, Names(parent));
        Assert.Equal(new[] { "b" }, Names(first));
    }

    [Fact]
    public void NestedTypesBuildATreeWhosePathsResolve()
    {
        const string json = "{\"root\":{\"name\":\"r\",\"Neuron\":{\"name\":\"a\",\"node\":[{\"name\":\"b\",\"value\":\"7\"},{\"name\":\"c\"}]},"
            + "\"Neuron\":{\"name\":\"d\",\"target\":\"a/b\"}}}";

        var r = Neuron.generate(json, "caller")!;

        Assert.IsType<DiraRezizidRoot>(r);
        // Making the "root" type also publishes the instance through Facades.
        Assert.Same(r, Facades<DiraRezizidRoot>.Instance);
        Assert.Equal(new[] { "a", "d" }, Names(r));
        // A path may begin with the neuron's own name, so "a/b" and "r/a/b" reach the same child
        // from r.
        Assert.Equal(("node", 7.0), (r.getNeuron("a/b")!.getType(), r.getNumber("r/a/b")));
        // The target member holds the text "a/b"; getNeuronRef reads that as a path and returns
        // the neuron it leads to.
        Assert.Same(r.getNeuron("a/b"), r.getNeuronRef("d/target"));
        // The "--r" prefix lets d, which has no child "a", resolve the path from r instead.
        Assert.Same(r.getNeuron("a/c"), r.getNeuron("d")!.getNeuron("--r/a/c"));
    }

    [Fact]
    public void ABuiltTreeTakesValuesWrittenBackByPath()
    {
        var r = Neuron.generate("{\"Neuron\":{\"name\":\"r\",\"Neuron\":{\"name\":\"settings\",\"volume\":\"0.5\"}}}", null)!;

        r.setValue("settings/volume", 0.75f);
        r.setValue("r/settings/muted", true);
        // Neither "profile" nor "name" exists yet; setValue creates the missing steps on its way
        // down.
        r.setValue("settings/profile/name", "Ada");
        var more = r.getNeuron("settings")!.add("{\"Neuron\":{\"name\":\"extra\",\"value\":\"x\"}}", null);

        Assert.Equal(0.75, r.getNumber("settings/volume"));
        Assert.Equal("0.75", r.getText("settings/volume"));
        Assert.True(r.getBoolean("settings/muted"));
        Assert.Equal("Ada", r.getText("settings/profile/name"));
        Assert.Equal("r/settings/extra", more!.getFullName());
        // Sorted before comparing, so the test does not depend on the order in which the children
        // were added.
        Assert.Equal(new[] { "extra", "muted", "profile", "volume" }, Names(r.getNeuron("settings")!).Order());
    }

    [Fact]
    public void ATypeWithoutFactoryEndsTheParseKeepingWhatWasMade()
    {
        using var log = new LogCapture();

        // Once a nested neuron has been made, a string member is no longer taken as a leaf but as
        // a type name. "late" has no factory, so parsing stops there and "never" is not reached,
        // while "b" stays.
        var a = Neuron.generate("{\"Neuron\":{\"name\":\"a\",\"Neuron\":{\"name\":\"b\"},\"late\":\"text\",\"Neuron\":{\"name\":\"never\"}}}", null)!;

        Assert.Equal("a", a.getName());
        Assert.Equal(new[] { "b" }, Names(a));
        Assert.Equal(new[] { "Failed to obtain factory for type \"late\"" }, log.Texts(LogLevel.Error));
    }

    [Fact]
    public void MalformedJsonIsLoggedAndGivesWhatWasMade()
    {
        using var log = new LogCapture();

        // The text breaks off after a comma. The neuron and its "x" were already made and are
        // returned, with one error logged.
        var a = Neuron.generate("{\"Neuron\":{\"name\":\"a\",\"x\":\"1\",", null);

        Assert.Equal("a", a!.getName());
        Assert.Equal("1", a.getText("x"));
        Assert.Single(log.Texts(LogLevel.Error));
        // Having no JSON at all gives null rather than an exception.
        Assert.Null(Neuron.generate((string)null!, null));
        Assert.Null(Neuron.parse(new CreationParameters(), null));
    }

    [Fact]
    public void ARepeatedPlainMemberSetsTheChildItNamed()
    {
        // The second "x" finds the child made by the first and overwrites its value, so no
        // duplicate appears.
        var n = Neuron.generate("{\"Neuron\":{\"x\":\"1\",\"x\":\"2\"}}", null)!;

        Assert.Equal(new[] { "x" }, Names(n));
        Assert.Equal("2", n.getText("x"));
    }

    [Fact]
    public void TheStoreListsNamesInOrderAndMovesHitsTowardTheHead()
    {
        var names = new List<string>();
        NeuronFactoryStore.getNames(names);
        Assert.Equal(new[] { "node", "Neuron", "root" }, names.Take(3));

        // A lookup reorders the store: two hits carry "root" from third place to first, and the
        // other two keep their relative order.
        NeuronFactoryStore.get("root");
        NeuronFactoryStore.get("root");
        names.Clear();
        NeuronFactoryStore.getNames(names);
        Assert.Equal(new[] { "root", "node", "Neuron" }, names.Take(3));
    }

    [Fact]
    public void AFactoryForAClassTheAppCannotMakeRaises()
    {
        // The store entry alone is not enough, because the application factory must also know the
        // class. The message names the class, TimelineNeuron, not the type text "Timeline".
        NeuronFactoryStore.add<TimelineNeuron>("Timeline");

        var error = Assert.Throws<NeuronException>(() => Neuron.create("Timeline", "t", null, false, null, null));
        Assert.Equal("Type not registered with factory: TimelineNeuron", error.Message);

        // Resetting without binding leaves no application factory able to make even a plain
        // Neuron.
        ProcessState.Reset();
        NeuronFactoryStore.add<Neuron>("Neuron");
        error = Assert.Throws<NeuronException>(() => Neuron.create("Neuron", "n", null, false, null, null));
        Assert.Equal("Type not registered with factory: Neuron", error.Message);
    }

    [Fact]
    public void AccountFacadesJoinTheBindingAfterTheFrameworkTypes()
    {
        // The constructor has already bound the types, so the facade joins only when binding runs
        // again. Its registration has to survive the Reset in between.
        GameApplicationBinder.RegisterAccountFacade("SampleAccountFacade", (p, c) => new SampleAccountFacade(p, c));
        ProcessState.Reset();
        GameApplicationBinder.BindApplicationNeurons();

        var names = new List<string>();
        NeuronFactoryStore.getNames(names);
        var facade = Neuron.generate("{\"SampleAccountFacade\":{\"name\":\"accounts\"}}", null);

        // The facade must come after these three, so the order of the framework types at the head
        // is unchanged.
        Assert.Equal(new[] { "node", "Neuron", "root" }, names.Take(3));
        Assert.Contains("SampleAccountFacade", names.Skip(3));
        Assert.IsType<SampleAccountFacade>(facade);
        Assert.Equal("SampleAccountFacade", facade!.getType());
    }
}
