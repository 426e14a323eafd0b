/*
 * Tests how achievement progress is written out and read back, at two levels. GetSaveString and
 * Load on the system turn statistics and completed achievements into JSON text and back, while
 * AchievementProgressStore keeps that text in the preferences under PREFERENCE_KEY. Each test
 * starts with the preferences folder deleted, and Restart replaces the host to check what survives
 * on disk. LogCapture is opened just before the step under test, so the asserted log lines come
 * from that step and not from the setup.
 */
using Tramlo.Core;
using Tramlo.Game.Achievements;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Game.Achievements.StatisticRulePair;

namespace Tramlo.Tests.Game.Achievements;

[Collection(StaticsCollection.Name)]
public sealed class AchievementSaveTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart swaps in a new host; Dispose then closes whichever one is
    /// current.
    /// </summary>
    private HeadlessHost _host;

    public AchievementSaveTests()
    {
        _host = new HeadlessHost();
        // Progress left by an earlier test would otherwise be loaded here. Delete throws if the
        // folder is missing, so it runs once the host is up. Restart must not repeat this step,
        // since it checks that stored progress survives.
        Directory.Delete(AppFolders.Preferences, recursive: true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>One statistic of each kind (and a constant), and "ten" over "count".</summary>
    private static AchievementSystem Game(Achievement? extra = null)
    {
        var stats = new Statistics
        {
            booleans = new[] { Fx.Bool("won") },
            integers = new[] { Fx.Int("count"), Fx.ConstInt("target", 10) },
            floats = new[] { Fx.Float("best") },
            strings = new[] { Fx.Text("title") },
        };
        var achievements = new List<Achievement> { Fx.Achi("ten", Fx.IntPair("count", RULE.GREATER_THAN_EQUALTO, "target")) };
        if (extra != null) achievements.Add(extra);
        return Fx.System(stats, achievements.ToArray());
    }

    [Fact]
    public void TheSaveHoldsTheNonConstantStatisticsByKindAndTheCompletedAchievements()
    {
        // The system is initialised before the statistics change, so setting "count" to 12, above
        // the target of 10, completes "ten" and puts it in the save.
        var system = Game();
        system.Initialise();
        system.stats.SetStatBoolean("won", true);
        system.stats.SetStatInteger("count", 12);
        system.stats.SetStatFloat("best", 3f);
        system.stats.SetStatString("title", "Ace");

        // Parsing the text and writing it again drops its layout, so the expected string can be
        // compact. The raw text is checked for line breaks separately below.
        var save = JsonData.Parse(system.GetSaveString())!;

        // Statistics come in the order booleans, integers, floats, strings. The constant "target"
        // is absent, and the float 3 is written as 3.0, which matters because loading tells the
        // two number forms apart.
        Assert.Equal(
            "{\"stats\":[{\"name\":\"won\",\"value\":true},{\"name\":\"count\",\"value\":12},{\"name\":\"best\",\"value\":3.0},{\"name\":\"title\",\"value\":\"Ace\"}],"
            + "\"achievements\":[{\"name\":\"ten\",\"value\":\"" + system.GetAchievement("ten").completedTimeStamp + "\"}]}",
            save.ToJson());
        Assert.Contains("\n", system.GetSaveString());
    }

    [Fact]
    public void OnlyConstantsAndNothingCompletedGiveAnEmptyText()
    {
        // "never" has no rule pairs, so initialising cannot complete it, and the constant is not
        // saved; nothing is left to write.
        var system = Fx.System(new Statistics { integers = new[] { Fx.ConstInt("target", 10) } }, new Achievement("never"));
        system.Initialise();
        Assert.Equal("", system.GetSaveString());
    }

    [Fact]
    public void AFloatJsonCannotHoldIsLeftOutOfTheSave()
    {
        var system = Fx.System(new Statistics { floats = new[] { Fx.Float("f", float.PositiveInfinity), Fx.Float("g", 0.5f) } });
        using var log = new LogCapture();

        // Only the infinite value is dropped, with one warning; "g" is still saved. With nothing
        // completed, the save has no "achievements" member at all.
        Assert.Equal("{\"stats\":[{\"name\":\"g\",\"value\":0.5}]}", JsonData.Parse(system.GetSaveString())!.ToJson());
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void LoadingRestoresTheSaveWithoutAnnouncingOrReEvaluating()
    {
        var saved = Game();
        // The count is already past the target when Initialise runs, so "ten" is completed there
        // and the save carries its stamp.
        saved.stats.SetStatInteger("count", 11);
        saved.stats.SetStatFloat("best", 3f);
        saved.Initialise();
        var text = saved.GetSaveString();
        var stamp = saved.GetAchievement("ten").completedTimeStamp;

        var system = Game();
        var listener = new RecordingListener();
        system.RegisterForNotifications(listener);
        // This value must give way to the saved one. Setting it notifies the listener, so Heard is
        // cleared to leave only what Load might announce.
        system.stats.SetStatString("title", "stale");
        listener.Heard.Clear();
        using var log = new LogCapture();

        system.Load(JsonData.Parse(text));

        Assert.Equal(11, system.stats.GetStatInteger("count"));
        Assert.Equal(3f, system.stats.GetStatFloat("best"));
        Assert.Equal("", system.stats.GetStatString("title"));
        // The system was never initialised by the test, yet the achievement can be looked up and
        // is complete once Load has run.
        Assert.True(system.HasAchievementCompleted("ten"));
        Assert.Equal(stamp, system.GetAchievement("ten").completedTimeStamp);
        Assert.Empty(listener.Heard);
        Assert.Equal(new[] { "Loading 1 achievements...", "AchievementSystem Loading Complete" }, log.Texts(LogLevel.Info));
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void AValueOfTheWrongJsonKindOrAnUnknownNameIsReportedAndSkipped()
    {
        var system = Game();
        using var log = new LogCapture();

        // Number kinds are strict both ways: 3 is an Int and refused for the float "best", while
        // 3.0 is a Double and refused for the integer "count". The constant "target" is skipped
        // without a warning and keeps its 10, so six warnings come from seven entries.
        system.Load(JsonData.Parse("""
            {"stats": [{"name": "best", "value": 3}, {"name": "count", "value": 3.0}, {"name": "won", "value": "yes"},
                       {"name": "title", "value": null}, {"name": "gone", "value": 1}, {"name": "target", "value": 4}],
             "achievements": [{"name": "gone", "value": "1"}]}
            """));

        Assert.Equal(new[]
        {
            "[best] load failed, expecting FLOAT, found Int",
            "[count] load failed, expecting INTEGER, found Double",
            "[won] load failed, expecting BOOLEAN, found String",
            "[title] load failed, expecting STRING, found null",
            "Stat 'gone' does not exist in the achievement system, did not load this save data stat",
            "Achievement 'gone' does not exist in the achievement system, did not load save data for this achievement",
        }, log.Texts(LogLevel.Warning));
        Assert.Equal((0f, 0, false, 10), (system.stats.GetStatFloat("best"), system.stats.GetStatInteger("count"),
            system.stats.GetStatBoolean("won"), system.stats.GetStatInteger("target")));
    }

    [Fact]
    public void LoadingNothingResetsToTheDefaults()
    {
        var system = Game();
        // Counting to 12 before Initialise completes "ten", so there is both a value and a
        // completion for the null load to undo.
        system.stats.SetStatInteger("count", 12);
        system.Initialise();
        using var log = new LogCapture();

        system.Load(null);

        Assert.Equal(0, system.stats.GetStatInteger("count"));
        Assert.False(system.GetAchievement("ten").completed);
        Assert.Contains("Resetting Achievement System", log.Texts(LogLevel.Info));
    }

    /// <summary>What the preference store holds is on disk, and the process starts again.</summary>
    private void Restart()
    {
        // Save has to come before the host is disposed, so that the new host can read the values
        // back from disk.
        PreferencesFacade._pInstance.Save();
        _host.Dispose();
        _host = new HeadlessHost();
    }

    [Fact]
    public void AnUnlockedAchievementSurvivesARestartAndIsNotUnlockedAgain()
    {
        var system = Game();
        system.Initialise();
        system.stats.IncrementStatInteger("count", 10);
        var stamp = system.GetAchievement("ten").completedTimeStamp;
        AchievementProgressStore.Save(system);
        Restart();

        var again = Game();
        var listener = new RecordingListener();
        again.RegisterForNotifications(listener);
        AchievementProgressStore.Load(again);
        // The count goes from the restored 10 to 11 and the rule still holds, so a lost completion
        // would show up as a second "completed ten" and perhaps a new stamp. The listener may hear
        // only the statistic.
        again.stats.IncrementStatInteger("count", 1);

        Assert.True(again.HasAchievementCompleted("ten"));
        Assert.Equal(stamp, again.GetAchievement("ten").completedTimeStamp);
        Assert.Equal(11, again.stats.GetStatInteger("count"));
        Assert.Equal(new[] { "stat count" }, listener.Heard);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("7")]
    public void StoredProgressThatIsNotASaveCountsAsNoneWithOneWarning(string stored)
    {
        // The first text is not JSON; the other two are valid JSON but not objects. Each must lead
        // to the same reset, seen in the count of 4 going back to 0.
        PreferencesFacade._pInstance.SetString(AchievementProgressStore.PREFERENCE_KEY, stored);
        var system = Game();
        system.stats.SetStatInteger("count", 4);
        using var log = new LogCapture();

        AchievementProgressStore.Load(system);

        Assert.Equal(0, system.stats.GetStatInteger("count"));
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void StoredProgressOfAnotherKindCountsAsNoneWithOneWarning()
    {
        // The key holds an integer preference here instead of text, so the value is of the wrong
        // kind before any parsing could start.
        PreferencesFacade._pInstance.SetInt(AchievementProgressStore.PREFERENCE_KEY, 3);
        using var log = new LogCapture();
        AchievementProgressStore.Load(Game());
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void NoStoredProgressIsNoWarning()
    {
        // With only a constant there is no progress to write. The two loads cover a key saved
        // without progress and "elsewhere", under which this test stores nothing; neither may
        // warn.
        var system = Fx.System(new Statistics { integers = new[] { Fx.ConstInt("target", 10) } });
        AchievementProgressStore.Save(system);
        using var log = new LogCapture();

        AchievementProgressStore.Load(system);
        AchievementProgressStore.Load(system, "elsewhere");

        Assert.Empty(log.Texts(LogLevel.Warning));
        // The fallback "x" would come back if Save had not written the key, so this shows that it
        // is written even without progress.
        Assert.Equal("", PreferencesFacade._pInstance.GetString(AchievementProgressStore.PREFERENCE_KEY, "x"));
    }
}
