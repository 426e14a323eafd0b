/*
 * Exercises the Neuron helpers in Extensions: creating nodes, default properties, guarded writes,
 * packed dates, indexed string lists, JSON insertion and timeline start and stop. Neuron creation
 * goes through process-wide factories, so the constructor resets and rebinds them before each test
 * and Dispose clears them afterwards. Most tests then build a small tree from Root and inspect its
 * children by name.
 */
using DiraRezizid;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with others in it, which would
/// overwrite the same static factories.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class NeuronExtensionsTests : IDisposable
{
    public NeuronExtensionsTests()
    {
        ProcessState.Reset();
        GameApplicationBinder.BindApplicationNeurons();
        // Making a timeline takes two registrations: this delegate constructs the class and hands
        // every other type on to the binder's factory, while the store entry below maps the type
        // text to the class. It is set after binding so that it is the delegate in force.
        NeuronFactoryStore.applicationFactory = (t, parent, parameters) =>
            t == typeof(TimelineNeuron) ? new TimelineNeuron(parent, parameters) : GameApplicationBinder.ApplicationFactory(t, parent, parameters);
        NeuronFactoryStore.add<TimelineNeuron>(TimelineNeuron.TIMELINE_TYPE);
    }

    public void Dispose() => ProcessState.Reset();

    private static Neuron Root() => Extensions.CreateNode("root", "node", null, "");

    [Fact]
    public void NodesAreMadeUnderTheParentOrAlone()
    {
        var root = Root();
        Assert.Null(root.getParent());
        var child = Extensions.CreateNode("a", "Neuron", root, "1");
        Assert.Same(root, child.getParent());
        Assert.Equal(("a", "Neuron", "1", false), (child.getName(), child.getType(), child.Text, child.leaf));
        Extensions.CreateNode("b", "node", root, "");
        Extensions.CreateNode("c", "node", root, "");
        // "a" comes first but has type Neuron, so it is passed over; of the two nodes, the earlier
        // one wins.
        Assert.Equal("b", root.FirstChildOfType("node")!.getName());
        Assert.Null(root.FirstChildOfType("Timeline"));
        // An extension method can be called on a null receiver, and this one answers null instead
        // of throwing.
        Assert.Null(((Neuron?)null).FirstChildOfType("node"));
    }

    [Fact]
    public void VerifyPropertyMakesTheChildWithItsDefaultOnceAndThenKeepsIt()
    {
        var n = Root();
        var score = n.VerifyProperty("score", 0f);
        Assert.Equal(0f, score.Number);
        score.Number = 7;
        // The second call finds the existing child and ignores the default, so the 7 survives.
        Assert.Same(score, n.VerifyProperty("score", 0f));
        Assert.Equal(7f, score.Number);

        Assert.True(n.VerifyProperty("on", true).Boolean);
        Assert.Equal("x", n.VerifyProperty("name", "x").Text);
        // A neuron given as the default is held as a reference, so the same instance comes back.
        // The link is still a child of its own, which makes four with score, on and name.
        Assert.Same(score, n.VerifyProperty("link", score).NeuronRef);
        Assert.Equal(4, n.numChildren());
    }

    [Fact]
    public void ASetOnAReferenceIsRefused()
    {
        using var log = new LogCapture();
        var n = Root();
        var target = n.addChild("target");
        var link = n.addChild("link");
        link.NeuronRef = target;
        // Writing through the link would replace the reference to target, so each call logs an
        // error and leaves it alone: two calls, two errors.
        link.SetRefValue(5f);
        link.SetRefValue("text");
        Assert.Same(target, link.NeuronRef);
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t == "Cannot set value link because it is a referenced property"));

        var plain = n.addChild("plain", "old");
        var told = 0;
        // The observer is attached once, to the value. It has to be told of both writes, even
        // though the first turns the text into a number and the second turns it back.
        plain.getValue()!.addObserver(new ObserverNeuron(() => told++));
        plain.SetRefValue(3f);
        Assert.Equal(3f, plain.Number);
        plain.SetRefValue("new");
        Assert.Equal("new", plain.Text);
        Assert.Equal(2, told);
    }

    /// <summary>
    /// Observers are themselves neurons, so a callback has to be wrapped in a subclass that
    /// overrides onChange.
    /// </summary>
    private sealed class ObserverNeuron(Action onChanged) : Neuron(null, null)
    {
        public override void onChange(int type, Neuron? neuron) => onChanged();
    }

    [Fact]
    public void DatesArePackedWithTheirKind()
    {
        // Unspecified kind is 0 and the first date has 0 ticks, so the packed number is 0.
        Assert.Equal("0", Extensions.DateTimeToString(new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)));
        var utc = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        var packed = long.Parse(Extensions.DateTimeToString(utc), System.Globalization.CultureInfo.InvariantCulture);
        // The kind sits in the top two bits and the ticks in the lower 62, which the mask on the
        // next line isolates.
        Assert.Equal(1L, (long)((ulong)packed >> 62));
        Assert.Equal(utc.Ticks, packed & 0x3FFFFFFFFFFFFFFF);
        Assert.Equal(utc, Extensions.DateTimeFromString(Extensions.DateTimeToString(utc)));
        Assert.Equal(DateTimeKind.Utc, Extensions.DateTimeFromString(Extensions.DateTimeToString(utc)).Kind);

        var local = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Local);
        packed = long.Parse(Extensions.DateTimeToString(local), System.Globalization.CultureInfo.InvariantCulture);
        // Local is kind 2, which sets the sign bit and makes the packed number negative. The ulong
        // cast makes the shift fill with zeros; a signed shift would give -2.
        Assert.Equal(2L, (long)((ulong)packed >> 62));
        // Local times are stored as UTC ticks and converted back on reading, so the text names the
        // same instant under another time zone.
        Assert.Equal(local.ToUniversalTime().Ticks, packed & 0x3FFFFFFFFFFFFFFF);
        var back = Extensions.DateTimeFromString(Extensions.DateTimeToString(local));
        Assert.Equal((local, DateTimeKind.Local), (back, back.Kind));
    }

    /// <summary>
    /// Bad input falls back to MinValue without throwing. The last number is 2^62 - 1: kind 0 with
    /// every tick bit set, which parses as a long but exceeds what DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("1.5")]
    [InlineData("4611686018427387903")] // ticks past the last date
    public void TextThatIsNoPackedDateGivesTheMinimum(string? text) => Assert.Equal(DateTime.MinValue, Extensions.DateTimeFromString(text));

    [Fact]
    public void ANeuronKeepsADateAsItsText()
    {
        var n = Root().addChild("when");
        var date = new DateTime(2020, 2, 29, 12, 0, 0, DateTimeKind.Utc);
        n.SetDateTime(date);
        Assert.Equal(Extensions.DateTimeToString(date), n.Text);
        Assert.Equal(date, n.GetDateTime());
    }

    [Fact]
    public void AMessageIsAParentlessNodeWithAnOptionalDirection()
    {
        var plain = Extensions.CreateMessage("hello", null);
        Assert.Equal(("hello", "node", 0), (plain.getName(), plain.getType(), plain.numChildren()));
        // The direction becomes a child named by PROPAGATE_STRING; with null no child is added,
        // hence the count of 0 above.
        var down = Extensions.CreateMessage("hello", Neuron.DOWN_STRING);
        Assert.Equal("down", down.getText(Neuron.PROPAGATE_STRING));
    }

    [Fact]
    public void StringValuesAreReadUpToTheFirstGapAndWrittenWithoutRemovingExtras()
    {
        var node = Root();
        node.SetStringValues(new[] { "x", "y", "z" });
        // Two values overwrite value_0 and value_1, while value_2 keeps its "z". A shorter list
        // therefore does not shorten what is read back.
        node.SetStringValues(new[] { "a", "b" });
        Assert.Equal(new[] { "a", "b", "z" }, node.GetStringValues());
        Assert.True(node.getChild("value_0")!.leaf);

        var gappy = Root();
        gappy.setValue("value_0", "first");
        // With value_1 missing, reading stops after value_0 and never reaches this entry.
        gappy.setValue("value_2", "third");
        Assert.Equal(new[] { "first" }, gappy.GetStringValues());
        var list = new List<string> { "before" };
        gappy.AddStringValuesToList(list);
        Assert.Equal(new[] { "before", "first" }, list);
    }

    [Fact]
    public void JsonIsAddedUnderANewRoot()
    {
        var node = Root();
        // The object in the JSON becomes a child of a new "data" neuron, which itself carries no
        // value.
        node.addJsonWithRoot("data", "{\"node\":{\"name\":\"item\",\"value\":\"5\"}}");
        var data = node.getChild("data")!;
        Assert.Null(data.getValue());
        Assert.Equal(1, data.numChildren());
    }

    [Fact]
    public void StartingAndStoppingATimelineFollowsItsExit()
    {
        var root = Root();
        var first = (TimelineNeuron)Extensions.CreateNode("first", TimelineNeuron.TIMELINE_TYPE, root, null);
        var next = (TimelineNeuron)Extensions.CreateNode("next", TimelineNeuron.TIMELINE_TYPE, root, null);
        // The exit is a reference to another timeline, which Stop follows.
        first.setValue("exit", next);
        Assert.False(Extensions.Start(null));
        Extensions.Stop(null);

        Assert.True(Extensions.Start(first));
        Assert.Equal(0.0, first.getNumber("startTime"));
        // A startTime of 0 marks a started timeline and -1 a stopped one. Stopping first sets it
        // to -1 and then starts its exit, so next moves to 0.
        Extensions.Stop(first);
        Assert.Equal(-1.0, first.getNumber("startTime"));
        Assert.Equal(0.0, next.getNumber("startTime"));

        first.setValue("exit", first); // an exit to itself does not start it again
        Extensions.Stop(first);
        Assert.Equal(-1.0, first.getNumber("startTime"));
    }
}
