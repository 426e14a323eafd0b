/*
 * Exercises achievement triggers end to end: an entry names a statistic, a kind and a rule, and
 * firing the trigger changes that statistic in the achievement system. Tests install starting
 * values with Fx.System or load a scene from JSON, then fire by calling Trigger() or by setting
 * the test switch and stepping the host. The result is read back by name. xUnit makes a new
 * instance for each test, so the constructor and Dispose bracket each one, and the shared
 * collection keeps tests that touch the same statics from running in parallel.
 */
using Tramlo.Game.Achievements;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Game.Achievements.AchievementTrigger.AchievementTriggerData;
using static Tramlo.Game.Achievements.Statistics;

namespace Tramlo.Tests.Game.Achievements;

[Collection(StaticsCollection.Name)]
public sealed class AchievementTriggerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the content root already exists when
    /// the host is given it.
    /// </summary>
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public AchievementTriggerTests() => _host = new HeadlessHost(_content.Root);

    public void Dispose()
    {
        // The host goes first, while the content folder it was given still exists.
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Builds new arrays on each call, so one row's change cannot leak into the next. The expected
    /// column of Entries depends on these starting values.
    /// </summary>
    private static Statistics Stats() => new()
    {
        booleans = new[] { Fx.Bool("off"), Fx.Bool("on", true) },
        integers = new[] { Fx.Int("n", 5) },
        floats = new[] { Fx.Float("f", 1.5f) },
        strings = new[] { Fx.Text("s", "ab") },
    };

    /// <summary>
    /// The bool column matters to the boolean rows alone; the other kinds use the fixed operands 2,
    /// 0.25 and "c" set in the test. From the starting values, 5 + 2 gives 7, 1.5 - 0.25 gives
    /// 1.25, and "ab" becomes "abc". Decrementing a string has the same result as setting it.
    /// </summary>
    public static TheoryData<STAT_TYPE, TRIGGER_RULE, string, bool, string> Entries => new()
    {
        { STAT_TYPE.BOOLEAN, TRIGGER_RULE.SET, "off", true, "True" },
        { STAT_TYPE.BOOLEAN, TRIGGER_RULE.SET, "on", false, "False" },
        { STAT_TYPE.BOOLEAN, TRIGGER_RULE.INCREMENT, "off", true, "True" },   // a false value is set
        { STAT_TYPE.BOOLEAN, TRIGGER_RULE.INCREMENT, "on", false, "True" },   // a true one is not
        { STAT_TYPE.BOOLEAN, TRIGGER_RULE.DECREMENT, "on", false, "False" },  // a true value is set
        { STAT_TYPE.BOOLEAN, TRIGGER_RULE.DECREMENT, "off", true, "False" },  // a false one is not
        { STAT_TYPE.INTEGER, TRIGGER_RULE.SET, "n", false, "2" },
        { STAT_TYPE.INTEGER, TRIGGER_RULE.INCREMENT, "n", false, "7" },
        { STAT_TYPE.INTEGER, TRIGGER_RULE.DECREMENT, "n", false, "3" },
        { STAT_TYPE.FLOAT, TRIGGER_RULE.SET, "f", false, "0.25" },
        { STAT_TYPE.FLOAT, TRIGGER_RULE.INCREMENT, "f", false, "1.75" },
        { STAT_TYPE.FLOAT, TRIGGER_RULE.DECREMENT, "f", false, "1.25" },
        { STAT_TYPE.STRING, TRIGGER_RULE.SET, "s", false, "c" },
        { STAT_TYPE.STRING, TRIGGER_RULE.INCREMENT, "s", false, "abc" },
        { STAT_TYPE.STRING, TRIGGER_RULE.DECREMENT, "s", false, "c" },
    };

    /// <summary>
    /// Turns each kind into text so that one expected column serves them all. The invariant culture
    /// keeps the decimal point, or "1.75" would fail on a machine that writes a comma.
    /// </summary>
    private static string Read(Statistics stats, STAT_TYPE kind, string name) => kind switch
    {
        STAT_TYPE.BOOLEAN => stats.GetStatBoolean(name).ToString(),
        STAT_TYPE.INTEGER => stats.GetStatInteger(name).ToString(System.Globalization.CultureInfo.InvariantCulture),
        STAT_TYPE.FLOAT => stats.GetStatFloat(name).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => stats.GetStatString(name)!,
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void AnEntryChangesItsStatisticByKindAndRule(STAT_TYPE kind, TRIGGER_RULE rule, string name, bool boolVal, string expected)
    {
        var system = Fx.System(Stats());
        var trigger = new SceneObject("trigger").AddComponent<AchievementTrigger>();
        trigger.triggerData = new AchievementTrigger.AchievementTriggerData?[]
        {
            new() { statisticName = name, statType = kind, rule = rule, boolVal = boolVal, intVal = 2, floatVal = 0.25f, stringVal = "c" },
        };

        trigger.Trigger();

        Assert.Equal(expected, Read(system.stats, kind, name));
    }

    [Fact]
    public void TheTestSwitchTriggersOnceInTheNextFrame()
    {
        var system = Fx.System(Stats());
        var trigger = new SceneObject("trigger").AddComponent<AchievementTrigger>();
        trigger.triggerData = new AchievementTrigger.AchievementTriggerData?[]
        {
            new() { statisticName = "n", statType = STAT_TYPE.INTEGER, rule = TRIGGER_RULE.INCREMENT, intVal = 1 },
        };
        trigger.test = true;

        // More frames than needed: a switch that stayed on would add 1 again in a later frame and
        // pass 6.
        _host.Step(3);

        Assert.False(trigger.test);
        Assert.Equal(6, system.stats.GetStatInteger("n"));
    }

    [Fact]
    public void WithoutAnAchievementSystemATriggerDoesNothing()
    {
        var trigger = new SceneObject("trigger").AddComponent<AchievementTrigger>();
        trigger.triggerData = new AchievementTrigger.AchievementTriggerData?[] { new() { statisticName = "n" } };
        using var log = new LogCapture();
        trigger.Trigger();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AScenePlacesAnAchievementSystemWithItsEditorData()
    {
        // The trigger sets count to 10 and target is a constant 10, so the pair 10 >= 10 holds
        // exactly at its limit. Enum values are given by name, as text.
        _content.Scene("Game", """
            [{ "name": "Achievements", "components": [{ "type": "AchievementSystem", "fields": {
                "categories": [{ "categoryName": "skill" }],
                "achievements": [{ "achievementName": "ten", "category": "skill",
                    "rulePairs": [{ "valAType": "INTEGER", "valAName": "count", "rule": "GREATER_THAN_EQUALTO", "valBType": "INTEGER", "valBName": "target" }],
                    "metadata": [{ "key": "icon", "data": "star" }] }],
                "stats": { "integers": [{ "statisticName": "count" },
                                        { "statisticName": "target", "isConst": true, "statValue": 10, "defaultStatValue": 10 }] } } }] },
             { "name": "Trigger", "components": [{ "type": "AchievementTrigger", "fields": {
                "test": true, "triggerData": [{ "statisticName": "count", "statType": "INTEGER", "rule": "SET", "intVal": 10 }] } }] }]
            """);
        Scenes.Load("Game");
        // Nothing calls Trigger() here; the switch set in the scene has to fire it during these
        // frames.
        _host.Step(3);

        var system = AchievementSystem.Instance!;
        Assert.True(system.HasAchievementCompleted("ten"));
        Assert.Equal("star", system.GetAchievement("ten").GetMetaString("icon"));
        // The category answers with positions in the achievements array, and the one achievement
        // stands at 0.
        Assert.Equal(new[] { 0 }, system.GetAchievementIndexesInCategory("skill"));
    }
}
