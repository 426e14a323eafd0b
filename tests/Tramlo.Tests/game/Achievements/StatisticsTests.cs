/*
 * Pins down how Statistics stores, compares and reports values of four kinds: boolean, integer,
 * float and string. Values sit in one array per kind and are reached by name, while a rule pair
 * compares two of them, by kind when the kinds agree and as text when they differ. Changes reach
 * listeners through the achievement system, so the notification tests build one with Fx.System and
 * register a listener before writing. Tests that expect warnings, or none, open a LogCapture
 * before the calls they judge.
 */
using Tramlo.Game.Achievements;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Game.Achievements.StatisticRulePair;
using static Tramlo.Game.Achievements.Statistics;

namespace Tramlo.Tests.Game.Achievements;

[Collection(StaticsCollection.Name)]
public sealed class StatisticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds one statistic to the array of its kind. The boolean and integer cases unbox, so the
    /// theory row must hold exactly a bool or an int; the float case converts and takes other
    /// numeric types too. A null value belongs to the string case.
    /// </summary>
    private static void Put(Statistics stats, STAT_TYPE kind, string name, object? value)
    {
        switch (kind)
        {
            case STAT_TYPE.BOOLEAN: stats.booleans = Append(stats.booleans, Fx.Bool(name, (bool)value!)); break;
            case STAT_TYPE.INTEGER: stats.integers = Append(stats.integers, Fx.Int(name, (int)value!)); break;
            case STAT_TYPE.FLOAT: stats.floats = Append(stats.floats, Fx.Float(name, Convert.ToSingle(value))); break;
            default: stats.strings = Append(stats.strings, Fx.Text(name, (string?)value)); break;
        }
    }

    /// <summary>
    /// Arrays cannot grow, so a longer copy is returned and the caller has to store it back. A kind
    /// not used so far has a null array, which counts as empty.
    /// </summary>
    private static T?[] Append<T>(T?[]? list, T item) => (list ?? Array.Empty<T?>()).Append(item).ToArray();

    /// <summary>
    /// Columns are A's kind and value, the rule, B's kind and value, and whether the rule is met.
    /// Booleans answer to equality and inequality alone, so even false &lt;= false is not met. NaN
    /// differs from itself, as in IEEE arithmetic. In the mixed rows 1f and 1 both become "1", and
    /// a third becomes "0.3333333", seven digits rather than the shortest text that reads back as
    /// the same float.
    /// </summary>
    public static TheoryData<STAT_TYPE, object?, RULE, STAT_TYPE, object?, bool> RulePairs => new()
    {
        // One kind: compared as that kind.
        { STAT_TYPE.INTEGER, 5, RULE.GREATER_THAN_EQUALTO, STAT_TYPE.INTEGER, 5, true },
        { STAT_TYPE.INTEGER, 5, RULE.GREATER_THAN, STAT_TYPE.INTEGER, 5, false },
        { STAT_TYPE.INTEGER, 4, RULE.LESS_THAN, STAT_TYPE.INTEGER, 5, true },
        { STAT_TYPE.INTEGER, 4, RULE.NOTEQUAL, STAT_TYPE.INTEGER, 5, true },
        { STAT_TYPE.BOOLEAN, true, RULE.GREATER_THAN, STAT_TYPE.BOOLEAN, false, false },
        { STAT_TYPE.BOOLEAN, true, RULE.EQUAL, STAT_TYPE.BOOLEAN, true, true },
        { STAT_TYPE.BOOLEAN, true, RULE.NOTEQUAL, STAT_TYPE.BOOLEAN, false, true },
        { STAT_TYPE.BOOLEAN, false, RULE.LESS_THAN_EQUALTO, STAT_TYPE.BOOLEAN, false, false },
        { STAT_TYPE.FLOAT, 2.5f, RULE.LESS_THAN, STAT_TYPE.FLOAT, 3f, true },
        { STAT_TYPE.FLOAT, 3f, RULE.LESS_THAN_EQUALTO, STAT_TYPE.FLOAT, 3f, true },
        { STAT_TYPE.FLOAT, float.NaN, RULE.EQUAL, STAT_TYPE.FLOAT, float.NaN, false },
        { STAT_TYPE.FLOAT, float.NaN, RULE.NOTEQUAL, STAT_TYPE.FLOAT, float.NaN, true },
        { STAT_TYPE.FLOAT, float.NaN, RULE.GREATER_THAN_EQUALTO, STAT_TYPE.FLOAT, 1f, false },
        { STAT_TYPE.STRING, "b", RULE.GREATER_THAN, STAT_TYPE.STRING, "a", true },
        { STAT_TYPE.STRING, "a", RULE.LESS_THAN_EQUALTO, STAT_TYPE.STRING, "a", true },
        { STAT_TYPE.STRING, "a", RULE.EQUAL, STAT_TYPE.STRING, "a", true },
        { STAT_TYPE.STRING, null, RULE.LESS_THAN, STAT_TYPE.STRING, "", true },
        // Two kinds: compared as invariant texts.
        { STAT_TYPE.INTEGER, 10, RULE.EQUAL, STAT_TYPE.STRING, "10", true },
        { STAT_TYPE.FLOAT, 1f, RULE.EQUAL, STAT_TYPE.INTEGER, 1, true },
        { STAT_TYPE.BOOLEAN, true, RULE.EQUAL, STAT_TYPE.STRING, "true", false },
        { STAT_TYPE.BOOLEAN, true, RULE.EQUAL, STAT_TYPE.STRING, "True", true },
        { STAT_TYPE.FLOAT, 1.5f, RULE.EQUAL, STAT_TYPE.STRING, "1.5", true },
        { STAT_TYPE.FLOAT, 1f / 3f, RULE.EQUAL, STAT_TYPE.STRING, "0.3333333", true },
        { STAT_TYPE.INTEGER, 2, RULE.LESS_THAN, STAT_TYPE.FLOAT, 10f, false }, // "2" sorts after "10"
        { STAT_TYPE.INTEGER, 3, RULE.NOTEQUAL, STAT_TYPE.BOOLEAN, false, true },
        // A sum is never met by one pair.
        { STAT_TYPE.INTEGER, 9, RULE.SUM_GREATER_EQUALTO, STAT_TYPE.INTEGER, 1, false },
        { STAT_TYPE.INTEGER, 9, RULE.SUM_GREATER_EQUALTO, STAT_TYPE.STRING, "1", false },
    };

    [Theory]
    [MemberData(nameof(RulePairs))]
    public void ARulePairComparesAWithB(STAT_TYPE aType, object? a, RULE rule, STAT_TYPE bType, object? b, bool met)
    {
        var stats = new Statistics();
        // Two different names are needed because both values may land in the same array.
        Put(stats, aType, "a", a);
        Put(stats, bType, "b", b);
        using var log = new LogCapture();

        Assert.Equal(met, stats.HasStatRuleBeenMet(Fx.Pair(aType, "a", rule, bType, "b")));
        // An unmet rule must come from the comparison: a name that was not found would have logged
        // a warning.
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void SettingTheCurrentValueReportsOnlyRealChanges()
    {
        var stats = new Statistics { integers = new[] { Fx.Int("n") }, floats = new[] { Fx.Float("f") } };
        var system = Fx.System(stats);
        var listener = new RecordingListener();
        // Registration comes before the first write, since the listener records notifications as
        // they arrive.
        system.RegisterForNotifications(listener);

        stats.SetStatInteger("n", 5);
        // Writing 5 over 5 is no change and stays silent, so three integer writes give two
        // reports.
        stats.SetStatInteger("n", 5);
        stats.SetStatInteger("n", 6);
        stats.SetStatFloat("f", float.NaN);
        // NaN never equals itself, so writing it again counts as a change and is reported again.
        stats.SetStatFloat("f", float.NaN);

        Assert.Equal(new[] { "stat n", "stat n", "stat f", "stat f" }, listener.Heard);
        Assert.Equal(6, stats.GetStatInteger("n"));
    }

    [Fact]
    public void AConstantFallsBackToItsDefaultSilently()
    {
        var constant = Fx.ConstInt("c", 10);
        // Written straight to the field so that the current value (3), the attempted value (7) and
        // the default (10) all differ; reading 10 can then come from the default alone.
        constant.statValue = 3;
        var stats = new Statistics { integers = new[] { constant } };
        var listener = new RecordingListener();
        Fx.System(stats).RegisterForNotifications(listener);

        stats.SetStatInteger("c", 7);

        Assert.Equal(10, stats.GetStatInteger("c"));
        Assert.Empty(listener.Heard);
    }

    [Fact]
    public void ANameTheContainerCannotServeIsWarnedAboutAndChangesNothing()
    {
        // The name "shared" stands in two arrays but resolves to one kind, the integer. The null
        // string entry checks that an empty slot does no harm when names are looked up.
        var stats = new Statistics
        {
            booleans = new[] { Fx.Bool("shared", true) },
            integers = new[] { Fx.Int("shared", 4), Fx.Int("n", 1) },
            strings = new AchievementStatisticString?[] { null },
        };
        using var log = new LogCapture();

        stats.IncrementStatInteger("missing", 3);
        Assert.False(stats.GetStatBoolean("shared")); // the later kind (integer) holds the name
        Assert.Equal(4, stats.GetStatInteger("shared"));
        stats.SetStatFloat("n", 2f);                  // of another kind
        Assert.Null(stats.GetStatString("n"));
        // A failed read gives the empty value of the kind asked for: false, null or 0.
        Assert.Equal(0f, stats.GetStatFloat("n"));

        // One warning for each failed call, in call order: the increment, the boolean read, then
        // the three uses of "n" as another kind. Reading "shared" as an integer succeeds and adds
        // none.
        Assert.Equal(
            new[] { "Could not find Statistic: missing", "Could not find Statistic: shared", "Could not find Statistic: n",
                "Could not find Statistic: n", "Could not find Statistic: n" },
            log.Texts(LogLevel.Warning));
        Assert.Equal(1, stats.GetStatInteger("n"));
        Assert.True(stats.HasStat("shared"));
        Assert.Equal(STAT_TYPE.INTEGER, stats.GetStatType("shared"));
        Assert.False(stats.HasStat("missing"));
    }

    [Fact]
    public void IncrementAddsAndTheSumValueReadsEachKindAsANumber()
    {
        var stats = new Statistics
        {
            booleans = new[] { Fx.Bool("b", true) },
            integers = new[] { Fx.Int("i", 2) },
            floats = new[] { Fx.Float("f", 0.5f) },
            strings = new[] { Fx.Text("s", "7") },
        };

        stats.IncrementStatInteger("i", 3);

        Assert.Equal(5, stats.GetStatInteger("i"));
        // Each pair names the same statistic on both sides, and 5 rather than 10 shows that one
        // side alone is counted. True counts as 1, and a string counts as 0 even when its text is
        // a number, as "7" is.
        Assert.Equal(new[] { 1f, 5f, 0.5f, 0f }, new[]
        {
            stats.GetSumValue(Fx.Pair(STAT_TYPE.BOOLEAN, "b", RULE.EQUAL, STAT_TYPE.BOOLEAN, "b")),
            stats.GetSumValue(Fx.IntPair("i", RULE.EQUAL, "i")),
            stats.GetSumValue(Fx.Pair(STAT_TYPE.FLOAT, "f", RULE.EQUAL, STAT_TYPE.FLOAT, "f")),
            stats.GetSumValue(Fx.Pair(STAT_TYPE.STRING, "s", RULE.EQUAL, STAT_TYPE.STRING, "s")),
        });
    }

    [Fact]
    public void WithoutAnAchievementSystemChangesAreNotReported()
    {
        var stats = new Statistics { integers = new[] { Fx.Int("n") } };
        stats.SetStatInteger("n", 3);
        // Holds only when no earlier test left its system in the static, which is why the host is
        // disposed after each test.
        Assert.Null(AchievementSystem.Instance);
        Assert.Equal(3, stats.GetStatInteger("n"));
    }
}
