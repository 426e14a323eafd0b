/*
 * Tests how AchievementSystem evaluates rules, completes achievements and notifies listeners. A
 * change to a statistic reaches the system, which re-evaluates achievements and tells the
 * registered listeners; RecordingListener keeps the order for the asserts. Achievements are found
 * by name and category only after Initialise, which also completes those whose rules already hold,
 * without announcing them. Many tests start from CountToTen, which leaves the call to Initialise
 * to the test because what happens before and after it differs.
 */
using Tramlo.Game.Achievements;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Game.Achievements.StatisticRulePair;

namespace Tramlo.Tests.Game.Achievements;

/// <summary>
/// The tests touch static state, such as AchievementSystem.Instance and Runtime.IsPlaying; xUnit
/// does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class AchievementSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>"ten" holds once "count" reaches the constant "target" of 10.</summary>
    private static (AchievementSystem System, RecordingListener Listener) CountToTen(int start = 9)
    {
        // The usual start of 9 is one step short of the target, so a single increment completes
        // "ten"; a start of 10 makes the rule hold from the outset.
        var stats = new Statistics { integers = new[] { Fx.Int("count", start), Fx.ConstInt("target", 10) } };
        var system = Fx.System(stats, Fx.Achi("ten", Fx.IntPair("count", RULE.GREATER_THAN_EQUALTO, "target")));
        var listener = new RecordingListener();
        system.RegisterForNotifications(listener);
        return (system, listener);
    }

    [Fact]
    public void TheSystemMadeLastIsTheInstanceUntilItIsTornDown()
    {
        var first = Fx.System(new Statistics());
        var second = Fx.System(new Statistics());
        Assert.Same(second, AchievementSystem.Instance);

        // Tearing down the newest system leaves no instance; the first one does not take its place
        // again.
        HostObject.DestroyImmediate(second.SceneObject);
        Assert.Null(AchievementSystem.Instance);
        Assert.False(first._pHasInitialised);
    }

    [Fact]
    public void AChangeThatMeetsTheRulesCompletesOnceAndIsAnnouncedCompletedThenChanged()
    {
        var (system, listener) = CountToTen();
        system.Initialise();
        using var log = new LogCapture();

        // The first increment takes the count from 9 to 10 and completes "ten", whose two notices
        // come before that change's own "stat count". The second takes it to 11, where the rule
        // still holds, and gives only "stat count".
        system.stats.IncrementStatInteger("count", 1);
        system.stats.IncrementStatInteger("count", 1);

        var achi = system.GetAchievement("ten");
        Assert.True(achi.completed);
        Assert.True(system.HasAchievementCompleted("ten"));
        Assert.Equal(new[] { "completed ten", "changed ten", "stat count", "stat count" }, listener.Heard);
        Assert.Single(log.Texts(LogLevel.Info), "Achievement completed: ten");
        // The stamp is the packed local time, so its top bits make it negative.
        Assert.StartsWith("-", achi.completedTimeStamp);
        // The stamp is compared with a window of a minute on either side, since the exact moment
        // of completion is not known.
        var stamp = achi.GetCompletedTimestamp();
        Assert.Equal(DateTimeKind.Local, stamp.Kind);
        Assert.InRange(stamp, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void ASumPairAddsTheAValuesOfTheOtherPairs(int target, bool complete)
    {
        var stats = new Statistics
        {
            integers = new[] { Fx.Int("three", 3), Fx.Int("four", 4), Fx.Int("huge", 1000), Fx.Int("target", target), Fx.Int("zero") },
        };
        // The other pairs' rules and B statistics play no part, nor does the sum pair's own A.
        var system = Fx.System(stats, Fx.Achi("sum",
            Fx.IntPair("three", RULE.LESS_THAN, "zero"),
            Fx.IntPair("huge", RULE.SUM_GREATER_EQUALTO, "target"),
            Fx.IntPair("four", RULE.EQUAL, "huge")));

        // The sum is 3 + 4 = 7, so a target of 7 is met and one of 8 is not. Counting the sum
        // pair's own 1000 would make both rows true. No Initialise is needed to evaluate.
        Assert.Equal(complete, system.EvaluateAchievement("sum"));
    }

    [Fact]
    public void ChangesBeforeInitialisingCompleteNothingAndInitialisingCompletesSilently()
    {
        var (system, listener) = CountToTen();
        // The count becomes 14, well past the target, but achievements are not yet known by name,
        // so only the statistic's change is announced.
        system.stats.IncrementStatInteger("count", 5);
        Assert.False(system.HasAchievement("ten"));
        using var log = new LogCapture();

        system.Initialise();

        Assert.True(system._pHasInitialised);
        Assert.True(system.GetAchievement("ten").completed);
        // Initialise completes "ten" without adding to this list; the single entry comes from the
        // increment before it.
        Assert.Equal(new[] { "stat count" }, listener.Heard);
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("Achievement completed", StringComparison.Ordinal));
    }

    [Fact]
    public void OutsideAPlayingGameNothingCompletes()
    {
        var (system, _) = CountToTen(start: 10);
        // The flag is static, so the finally block must set it back or later tests would run as if
        // no game were playing.
        Runtime.IsPlaying = false;
        try
        {
            system.Initialise();
            system.stats.IncrementStatInteger("count", 1);
            Assert.False(system.GetAchievement("ten").completed);
            // Evaluation does not depend on the flag: the rule holds at 11, and only the
            // completion is held back.
            Assert.True(system.EvaluateAchievement("ten"));
        }
        finally { Runtime.IsPlaying = true; }
    }

    [Fact]
    public void ACompletedAchievementIsNotAnnouncedAgain()
    {
        var (system, listener) = CountToTen(start: 10);
        system.Initialise();
        var achi = system.GetAchievement("ten");
        var stamp = achi.completedTimeStamp;

        // Three ways to complete it again are tried: a statistic change with the rule still met, a
        // forced change, and a direct MarkAsComplete. None may alter the stamp or announce the
        // completion.
        system.stats.IncrementStatInteger("count", 1);
        system.OnAchievementChanged("ten", achi, force: true);
        achi.MarkAsComplete();

        Assert.Equal(stamp, achi.completedTimeStamp);
        Assert.Equal(new[] { "stat count" }, listener.Heard);
    }

    [Fact]
    public void AForcedChangeCompletesWhateverTheRules()
    {
        var (system, listener) = CountToTen(start: 0);
        system.Initialise();

        // The count is 0 against a target of 10, so the rule fails and only force can bring about
        // the completion.
        system.OnAchievementChanged("ten", system.GetAchievement("ten"), force: true);

        Assert.True(system.GetAchievement("ten").completed);
        Assert.Equal(new[] { "completed ten", "changed ten" }, listener.Heard);
    }

    [Fact]
    public void UnknownNamesAreWarnedAbout()
    {
        var (system, _) = CountToTen();
        using var log = new LogCapture();

        Assert.False(system.EvaluateAchievement("nine"));
        Assert.False(system.HasAchievementCompleted("nine"));
        // HasAchievement is a plain question and logs nothing, so three calls with an unknown name
        // give two warnings.
        Assert.False(system.HasAchievement("nine"));

        Assert.Equal(new[]
        {
            "Tried to evaluate Achievement: nine but no such achievement exists",
            "Achievement: nine does not exist, cannot check if it has been completed.",
        }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void AnAchievementWithoutPairsNeverHolds()
    {
        // "none" has no pairs assigned and "empty" has an empty array; neither may count as having
        // all its rules met.
        var system = Fx.System(new Statistics(), new Achievement("none"), Fx.Achi("empty"));
        Assert.False(system.EvaluateAchievement("none"));
        Assert.False(system.EvaluateAchievement("empty"));
    }

    [Fact]
    public void CategoriesListTheirAchievementsInOrder()
    {
        var system = Fx.System(new Statistics(),
            new Achievement("a") { category = "speed" }, new Achievement("b"), new Achievement("c") { category = "speed" },
            new Achievement("d") { category = "" });
        // Categories are collected by Initialise, so before it even a used category is unknown.
        Assert.False(system.HasCategory("speed"));
        Assert.Null(system.GetAchievementIndexesInCategory("speed"));

        system.Initialise();

        Assert.True(system.HasCategory("speed"));
        Assert.True(system.HasCategory(""));
        var indexes = system.GetAchievementIndexesInCategory("speed")!;
        // The indexes are positions in the achievements array: "a" is at 0 and "c" at 2. "d" puts
        // the empty name among the categories too.
        Assert.Equal(new[] { 0, 2 }, indexes);
        // Writing to the returned array must not reach the system's own list, so the next call
        // still gives 0 and 2.
        indexes[0] = 9;
        Assert.Equal(new[] { 0, 2 }, system.GetAchievementIndexesInCategory("speed"));
        Assert.Null(system.GetAchievementIndexesInCategory("luck"));
    }

    [Fact]
    public void ListenersRegisterOnceAndThoseWithoutASceneObjectAreSkipped()
    {
        var (system, listener) = CountToTen();
        var orphan = new RecordingListener { HasObject = false };
        // CountToTen has already registered this listener; if the second registration counted,
        // "stat x" would be heard twice.
        system.RegisterForNotifications(listener);
        system.RegisterForNotifications(orphan);

        system.OnStatChanged("x");
        system.UnregisterForNotifications(listener);
        system.OnStatChanged("y");

        Assert.Equal(new[] { "stat x" }, listener.Heard);
        Assert.Empty(orphan.Heard);
    }

    [Fact]
    public void AListenerThatRegistersOrUnregistersWhileBeingToldTakesPartFromTheNextNotification()
    {
        var (system, first) = CountToTen();
        var late = new RecordingListener();
        var leaving = new RecordingListener();
        system.RegisterForNotifications(leaving);
        // During "x" the first listener adds "late" and removes "leaving", yet "leaving" still
        // hears "x" and "late" does not. The change shows at "y". The callback runs again then,
        // but repeating both calls alters nothing.
        first.OnHear = () =>
        {
            system.RegisterForNotifications(late);
            system.UnregisterForNotifications(leaving);
        };

        system.OnStatChanged("x");
        system.OnStatChanged("y");

        Assert.Equal(new[] { "stat x", "stat y" }, first.Heard);
        Assert.Equal(new[] { "stat x" }, leaving.Heard);
        Assert.Equal(new[] { "stat y" }, late.Heard);
    }

    [Fact]
    public void MetadataIsReadByKeyAndAMissingKeyIsInvalid()
    {
        // The same key appears twice on purpose: the later entry, "moon", wins.
        var achi = new Achievement("a")
        {
            metadata = new[] { new AchievementMetaData { key = "icon", data = "star" }, new AchievementMetaData { key = "icon", data = "moon" } },
        };
        Assert.Equal("moon", achi.GetMetaString("icon"));
        Assert.Equal("INVALID", achi.GetMetaString("sound"));
        Assert.Equal("INVALID", new Achievement("b").GetMetaString("icon"));
    }

    /// <summary>
    /// The last stamp is all digits but has twenty of them, more than a 64-bit integer can hold, so
    /// it fails by overflow and not by its characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("99999999999999999999")]
    public void AStampThatDoesNotParseGivesTheMinimumDate(string stamp) =>
        Assert.Equal(DateTime.MinValue, new Achievement("a") { completedTimeStamp = stamp }.GetCompletedTimestamp());

    [Fact]
    public void SettingToDefaultsResetsStatisticsAndAchievements()
    {
        var (system, listener) = CountToTen(start: 10);
        system.Initialise();
        listener.Heard.Clear();

        system.SetToDefaults();

        // The count returns to 0 and not to its start of 10, because Fx.Int sets no default, while
        // the constant was built with 10 as its default.
        Assert.Equal(0, system.stats.GetStatInteger("count"));
        Assert.Equal(10, system.stats.GetStatInteger("target"));
        var achi = system.GetAchievement("ten");
        Assert.Equal((false, ""), (achi.completed, achi.completedTimeStamp));
        // Only the count's change is announced; the constant and the cleared achievement give no
        // notice.
        Assert.Equal(new[] { "stat count" }, listener.Heard);
    }
}
