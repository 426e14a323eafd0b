/*
 * Checks how a StatNeuron combines a given value with its stored one, for the number, text, bool,
 * datetime and csv kinds, under the rules of EStatisticsRule. The constructor binds the
 * application neurons and makes a root; the Stat helper then hangs a statistic under it and sets
 * kind, text and rule. List and Entries write and read the value_0, value_1 children that hold a
 * list, and Packed gives the text form of a date. Many tests also compare captured log lines word
 * for word, so the wording of those messages is part of what is held here.
 */
using System.Globalization;
using DiraRezizid;
using Tramlo.Core;
using Tramlo.Game.PlayerStats;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Game.PlayerStats.EStatisticsRule;

namespace Tramlo.Tests.Game.PlayerStats;

/// <summary>
/// Classes that share an xUnit collection do not run in parallel with each other, and the neuron
/// binding below is a static call.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class StatNeuronTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// neurons are bound.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Neuron _root;

    public StatNeuronTests()
    {
        GameApplicationBinder.BindApplicationNeurons();
        _root = Neuron.create("Neuron", "stats", null, false, null, null);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A statistic of the kind holding the text, with its own rule (none: override).</summary>
    private StatNeuron Stat(string type, string? text = null, string? ruleKey = null)
    {
        // The constructor attaches the statistic to the root by itself, so no addChild is needed.
        var stat = new StatNeuron(_root, null);
        stat.setName("stat");
        // A new statistic already has a type child reading "number", so only the other kinds
        // rewrite it.
        if (type != StatNeuron.TYPE_NUMBER) stat.getChild(StatNeuron.TYPE_NODE_NAME)!.Text = type;
        if (text != null) stat.Text = text;
        // Initialise comes after the text is set: the dirty test expects Reset to bring back the
        // text given here. A null rule child leaves the statistic on OVERRIDE_ALWAYS.
        stat.Initialise(ruleKey == null ? null : stat.addChild(StatNeuron.RULE_NODE_NAME, ruleKey));
        return stat;
    }

    private Neuron Node(string? text = null) => Neuron.create("Neuron", "given", text, false, null, null);

    private Neuron List(params string[] texts)
    {
        var node = Node();
        for (var i = 0; i < texts.Length; i++) node.addChild("value_" + i, texts[i]);
        return node;
    }

    private static string[] Entries(Neuron node)
    {
        // Reading stops at the first missing index, so an entry behind a gap would not be seen.
        var texts = new List<string>();
        for (var i = 0; node.tryGetChild("value_" + i) is { } entry; i++) texts.Add(entry.Text);
        return texts.ToArray();
    }

    /// <summary>
    /// ToBinary packs the Kind together with the ticks, so UTC and local dates give different
    /// texts. The invariant culture keeps the digits the same on every machine.
    /// </summary>
    private static string Packed(DateTime value) => value.ToBinary().ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void ANewStatisticIsANumberWithTheOverrideRule()
    {
        var stat = new StatNeuron(_root, null);
        Assert.Equal("number", stat.getChild("type")!.Text);
        // The type node is the sole child: the override rule is a default held in _pRule, not a
        // node in the tree.
        Assert.Equal(new[] { "type" }, stat.Select(c => c.getName()));
        Assert.Equal(OVERRIDE_ALWAYS, stat._pRule);
        Assert.Same(stat, _root.getChild(0));
    }

    [Theory]
    [InlineData("Increment", INCREMENT)]
    [InlineData("KeepHigher", KEEP_HIGHEST)]
    [InlineData("KeepLower", KEEP_LOWEST)]
    [InlineData("Multiply", MULTIPLY)]
    [InlineData("Dirty", KEEP_IF_DIRTY)]
    [InlineData("Override", OVERRIDE_ALWAYS)]
    [InlineData("sometimes", OVERRIDE_ALWAYS)]
    public void TheRuleKeyGivesTheRule(string key, EStatisticsRule rule)
    {
        // An unknown key such as "sometimes" falls back to OVERRIDE_ALWAYS. The next two lines
        // show that a rule passed to ChooseRule wins over the statistic's own, which is used just
        // for NO_RULE.
        Assert.Equal(rule, Stat("number", ruleKey: key)._pRule);
        Assert.Equal(KEEP_LOWEST, Stat("number", ruleKey: key).ChooseRule(KEEP_LOWEST));
        Assert.Equal(rule, Stat("number", ruleKey: key).ChooseRule(NO_RULE));
    }

    [Theory]
    [InlineData(OVERRIDE_ALWAYS, 4f, 4f)]
    [InlineData(INCREMENT, 4f, 6f)]
    [InlineData(KEEP_HIGHEST, 4f, 4f)]
    [InlineData(KEEP_HIGHEST, 1f, 2f)]
    [InlineData(KEEP_LOWEST, 1f, 1f)]
    [InlineData(KEEP_LOWEST, 4f, 2f)]
    [InlineData(MULTIPLY, 4f, 8f)]
    [InlineData(KEEP_IF_DIRTY, 4f, 4f)]
    public void ANumberCombinesByTheRule(EStatisticsRule rule, float given, float after)
    {
        // The stored value is 2 in each row. Given 4, INCREMENT makes 6 and MULTIPLY makes 8;
        // given 1, KEEP_HIGHEST stays at 2. KEEP_IF_DIRTY takes the 4 because the statistic is
        // still clean.
        var stat = Stat("number", "2");
        stat.ModifyStat(given, rule);
        Assert.Equal(after, stat.GetSafeFloat());
    }

    [Fact]
    public void NoRuleUsesTheStatisticsOwnRule()
    {
        // The three possible mistakes would show: 2 × 3 is 6, while adding gives 5 and overriding
        // gives 3.
        var stat = Stat("number", "2", "Multiply");
        stat.ModifyStat(3f, NO_RULE);
        Assert.Equal(6, stat.GetSafeInt());
    }

    [Fact]
    public void KeepIfDirtyPreservesAnOverriddenValueUntilReset()
    {
        var stat = Stat("number", "1");
        using var log = new LogCapture();

        // OverrideStat marks the value dirty, so the 9 that follows is dropped and 5 stays.
        stat.OverrideStat(5f);
        stat.ModifyStat(9f, KEEP_IF_DIRTY);
        Assert.Equal((5f, true), (stat.GetSafeFloat(), stat._pDirty));

        // Reset restores the initial text "1" and clears the dirty flag, which opens the value to
        // KEEP_IF_DIRTY again. That write itself leaves the flag clear.
        stat.Reset();
        Assert.Equal(("1", false), (stat.Text, stat._pDirty));
        stat.ModifyStat(9.5f, KEEP_IF_DIRTY);

        Assert.Equal((9.5f, false), (stat.GetSafeFloat(), stat._pDirty));
        Assert.Equal(new[] { "Value is dirty, preserving", "Value is clean, setting to 9.5" }, log.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData(OVERRIDE_ALWAYS, "a", "a")]
    [InlineData(INCREMENT, "a", "ba")]
    [InlineData(KEEP_HIGHEST, "a", "b")]
    [InlineData(KEEP_HIGHEST, "c", "c")]
    [InlineData(KEEP_LOWEST, "a", "a")]
    [InlineData(KEEP_LOWEST, "c", "b")]
    [InlineData(MULTIPLY, "c", "b")]
    [InlineData(KEEP_IF_DIRTY, "c", "c")]
    public void ATextCombinesByTheRule(EStatisticsRule rule, string given, string after)
    {
        // With "b" stored, INCREMENT appends the given text after it ("b" and "a" give "ba"), and
        // the keep rules compare by text order. MULTIPLY leaves the text alone and, unlike for a
        // bool or a date, logs nothing.
        var stat = Stat("text", "b");
        using var log = new LogCapture();
        stat.ModifyStat(given, rule);
        Assert.Equal(after, stat.GetSafeString());
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(OVERRIDE_ALWAYS, true)]
    [InlineData(KEEP_IF_DIRTY, true)]
    [InlineData(INCREMENT, false)]
    [InlineData(KEEP_HIGHEST, false)]
    [InlineData(KEEP_LOWEST, false)]
    [InlineData(MULTIPLY, false)]
    public void ABooleanOnlyTakesOverridingRules(EStatisticsRule rule, bool taken)
    {
        // No text is set, so the statistic reads false at first, and a refused true is visible as
        // a value that stayed false.
        var stat = Stat("bool");
        using var log = new LogCapture();

        stat.ModifyStat(true, rule);

        Assert.Equal(taken, stat.GetSafeBool());
        if (!taken) Assert.Equal(new[] { "Cannot modify boolean value of stat 'stat' with rule '" + rule + "'" }, log.Texts(LogLevel.Warning));
        else Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ADateTimeKeepsTheLaterOrEarlierDateAndRefusesArithmetic()
    {
        var early = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var late = early.AddDays(3);
        var stat = Stat("datetime", Packed(early));
        using var log = new LogCapture();

        stat.ModifyDateTimeStat(Node(Packed(late)), KEEP_HIGHEST);
        Assert.Equal(late, stat.GetDateTimeValue());
        stat.ModifyDateTimeStat(Node(Packed(early)), KEEP_HIGHEST);
        Assert.Equal(late, stat.GetDateTimeValue());
        stat.ModifyDateTimeStat(Node(Packed(early)), KEEP_LOWEST);
        Assert.Equal(early, stat.GetDateTimeValue());
        // The stored date is the early one by now, so giving the late one to both refused rules
        // would show up if either were applied.
        stat.ModifyDateTimeStat(Node(Packed(late)), INCREMENT);
        stat.ModifyDateTimeStat(Node(Packed(late)), MULTIPLY);

        Assert.Equal(early, stat.GetDateTimeValue());
        Assert.Equal(new[]
        {
            "Cannot modify date time value of stat 'stat' with rule 'INCREMENT'",
            "Cannot modify date time value of stat 'stat' with rule 'MULTIPLY'",
        }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ADateTimeIsStoredPackedAndBadTextReadsAsTheMinimum()
    {
        var local = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        var stat = Stat("datetime");

        stat.SetDateTimeValue(local);
        // DateTime equality compares ticks and ignores the Kind, so it is this text comparison
        // that also holds the local Kind.
        Assert.Equal(Packed(local), stat.Text);
        Assert.Equal(local, stat.GetDateTimeValue());

        // Text that is not a packed date is not stored as it stands: it becomes DateTime.MinValue,
        // whose packed form is "0".
        stat.ModifyDateTimeStat(Node("yesterday"), OVERRIDE_ALWAYS);
        Assert.Equal(DateTime.MinValue, stat.GetDateTimeValue());
        Assert.Equal("0", stat.Text);
    }

    [Fact]
    public void AListIncrementIsTheSortedUnionWithoutRepeats()
    {
        var stat = Stat("csv");
        stat.SetCSVValue(List("b", "a"));
        using var log = new LogCapture();

        // The union of b, a and c, a is written back sorted, with the shared a once.
        stat.ModifyCSVStat(List("c", "a"), INCREMENT);

        Assert.Equal(new[] { "a", "b", "c" }, Entries(stat));
        Assert.Equal("Modifying CSV stat stat with INCREMENT", log.Texts(LogLevel.Info).First());
        Assert.Equal(new[] { "index = 3", "index = 2", "index = 1" }, log.Texts(LogLevel.Info).Skip(1));
        Assert.True(stat.getChild("value_0")!.leaf);
    }

    [Fact]
    public void AListUnionReplacesTheEntriesWhileACopyLeavesThoseBeyondIt()
    {
        var stat = Stat("csv");
        stat.SetCSVValue(List("x", "x", "x"));

        // Even an empty list triggers the union: the three stored x entries shrink to one, and
        // value_1 and value_2 are gone.
        stat.ModifyCSVStat(List(), INCREMENT);
        Assert.Equal(new[] { "x" }, Entries(stat));

        stat.SetCSVValue(List("p", "q", "r"));
        // An override writes by index, so only value_0 becomes s, and q and r remain from the
        // longer list.
        stat.OverrideCSVStat(List("s"));
        Assert.Equal(new[] { "s", "q", "r" }, Entries(stat));
        Assert.True(stat._pDirty);
    }

    [Theory]
    [InlineData(KEEP_HIGHEST)]
    [InlineData(KEEP_LOWEST)]
    [InlineData(MULTIPLY)]
    public void AListRefusesOrderAndArithmetic(EStatisticsRule rule)
    {
        var stat = Stat("csv");
        stat.SetCSVValue(List("a"));
        using var log = new LogCapture();

        stat.ModifyCSVStat(List("b"), rule);

        Assert.Equal(new[] { "a" }, Entries(stat));
        Assert.Equal(new[] { "Cannot modify string value of stat 'stat' with rule '" + rule + "'" }, log.Texts(LogLevel.Warning));
    }

    public static TheoryData<string, string, string> Overrides => new()
    {
        { "number", "7", "7" },
        { "bool", "True", "True" },
        { "text", "hello", "hello" },
        { "whatever", "3.5", "3.5" },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void OverrideTakesTheNodesValueInTheStatisticsKindAndLeavesItClean(string type, string given, string text)
    {
        var stat = Stat(type, "1");
        // The statistic is made dirty first, so the false in the final check shows that Override
        // clears the flag where OverrideStat sets it.
        stat.OverrideStat("dirty now");

        stat.Override(Node(given));

        Assert.Equal((text, false), (stat.GetSafeString(), stat._pDirty));
    }

    [Fact]
    public void OverrideCopiesAListAndADate()
    {
        var list = Stat("csv");
        list.Override(List("k", "l"));
        Assert.Equal(new[] { "k", "l" }, Entries(list));

        var date = Stat("datetime");
        var when = new DateTime(2001, 2, 3, 0, 0, 0, DateTimeKind.Utc);
        date.Override(Node(Packed(when)));
        Assert.Equal(when, date.GetDateTimeValue());
    }

    [Fact]
    public void TheSafeReadsConvert()
    {
        var stat = Stat("number", "-2.75");
        // The integer read cuts toward zero: -2.75 gives -2, not -3.
        Assert.Equal((-2.75f, -2, "-2.75"), (stat.GetSafeFloat(), stat.GetSafeInt(), stat.GetSafeString()));
        stat.SetValue(true);
        // A stored true also reads as the number 1.
        Assert.Equal((true, 1f), (stat.GetSafeBool(), stat.GetSafeFloat()));
        stat.SetValue(3);
        Assert.Equal("3", stat.GetSafeString());
    }
}
