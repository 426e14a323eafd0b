/*
 * Runs the time manager in a headless host against a local test server that supplies the time
 * text. Start builds a manager, waits for its start-up step to finish and collects the ids of
 * fired events in _fired; the tests then advance the host by chosen seconds and compare clock,
 * events and stored preferences. Stored events have to be written before Start, because the
 * manager picks them up while starting.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core.Time;

/// <summary>
/// The manager's Instance and the preferences are static, so these tests share a collection, which
/// xunit does not run in parallel within itself.
/// </summary>
[Collection(StaticsCollection.Name)]
public class TimeManagerTests(TestHttpsServer server) : HttpTestBase(server), IClassFixture<TestHttpsServer>
{
    private static readonly DateTime _cServerTime = new(2030, 12, 25, 10, 0, 0);
    private readonly List<string> _fired = new();

    /// <summary>
    /// Settings and the event handler are put in place before any frame runs, so events fired
    /// during start-up are recorded too. A null address becomes empty text, and one extra frame
    /// follows the finished state.
    /// </summary>
    private TimeManager Start(string? url, bool autoFail = false, bool allowFailed = false)
    {
        var manager = new SceneObject("TimeManager").AddComponent<TimeManager>();
        manager._timeCheckUrl = url ?? "";
        manager._doAutoFail = autoFail;
        manager._doAllowFaliedTimeCheckToProceed = allowFailed;
        manager.OnTimeEvent += id => _fired.Add(id);
        Assert.True(RunUntil(() => manager._pCurrentState == InitialisationState.FINISHED), "the step did not finish");
        RunFrame();
        return manager;
    }

    private string TimeUrl(string text) => _server.Url("/say?t=" + Uri.EscapeDataString(text));

    [Fact]
    public void FetchedTimeIsUsedAndAdvancesWithRealTime()
    {
        using var log = new LogCapture();
        var manager = Start(TimeUrl("25/12/2030 10:00:00"));

        Assert.True(manager._pHasValidatedTime);
        Assert.Equal(_cServerTime, manager.GetCurrentTime());
        Assert.True(log.Contains("TimeManager: Time check succeded!"));
        // The reply is read day first while the log prints month first, so 25/12 in the reply
        // appears as 12/25 here.
        Assert.True(log.Contains("TimeManager: Current time [12/25/2030 10:00:00]. Month [12]."));
        // A step of 2.2 seconds moves the reported time by two whole seconds; the fraction does
        // not show.
        _host.Step(1, 2.2f);
        Assert.Equal(_cServerTime.AddSeconds(2), manager.GetCurrentTime());
    }

    [Theory]
    [InlineData("not a date", false, false)]
    [InlineData("not a date", true, true)]
    [InlineData("", false, false)]
    public void FailedCheckFallsBackToTheDeviceClockAndStillFinishes(string reply, bool allowFailed, bool validated)
    {
        var manager = Start(TimeUrl(reply), allowFailed: allowFailed);

        Assert.Equal(validated, manager._pHasValidatedTime);
        Assert.InRange(manager.GetCurrentTime(), DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    [Fact]
    public void MissingAddressFailsWithoutARequest()
    {
        using var log = new LogCapture();
        var manager = Start(null);

        Assert.False(manager._pHasValidatedTime);
        Assert.True(log.Contains("TimeManager: Time check url was NULL or empty!"));
        Assert.Empty(Connections);
    }

    [Fact]
    public void EventsFireInEndOrderOnceEachWithOneSave()
    {
        var manager = Start(TimeUrl("25/12/2030 10:00:00"));
        long At(int seconds) => _cServerTime.AddSeconds(seconds).Ticks;
        manager.AddTimeEvent(new TimeEvent { eventId = "late", eventStartTime = At(0), eventTime = At(3) });
        manager.AddTimeEvent(new TimeEvent { eventId = "first", eventStartTime = At(0), eventTime = At(2) });
        manager.AddTimeEvent(new TimeEvent { eventId = "second", eventStartTime = At(0), eventTime = At(2) });

        // Events are ordered by end time, and of two with the same end the one added later comes
        // first.
        Assert.Equal(new[] { "second", "first", "late" }, manager._pTimeEvents.Select(e => e.eventId));
        _host.Step(1, 1.0f);
        Assert.Empty(_fired);
        _host.Step(1, 1.0f);
        Assert.Equal(new[] { "second", "first" }, _fired);
        // Once the two events have fired, the remaining one is stored again from index 0 and the
        // key of index 1 is gone.
        Assert.Equal("late", PreferencesFacade._pInstance.GetString("TimeEvent_0_Id"));
        Assert.False(PreferencesFacade._pInstance.HasKey("TimeEvent_1_Id"));
        _host.Step(5, 1.0f);
        Assert.Equal(new[] { "second", "first", "late" }, _fired);
    }

    [Fact]
    public void StoredEventThatEndedWhileClosedFiresInTheFirstSecond()
    {
        var prefs = PreferencesFacade._pInstance;
        // Stored events are numbered from 0. The first ended an hour ago; the second ends in an
        // hour and has no stored start.
        prefs.SetString("TimeEvent_0_Id", "chest");
        prefs.SetLong("TimeEvent_0_StartTime", DateTime.Now.AddHours(-2).Ticks);
        prefs.SetLong("TimeEvent_0_Time", DateTime.Now.AddHours(-1).Ticks);
        prefs.SetString("TimeEvent_1_Id", "later");
        prefs.SetLong("TimeEvent_1_Time", DateTime.Now.AddHours(1).Ticks);

        // Without an address the device clock is used, which matches the DateTime.Now values
        // stored above.
        var manager = Start(null, allowFailed: true);

        Assert.Equal(new[] { "chest" }, _fired);
        Assert.Equal(new[] { "later" }, manager._pTimeEvents.Select(e => e.eventId));
        Assert.Equal("later", prefs.GetString("TimeEvent_0_Id"));
    }

    [Fact]
    public void ProgressOfAnEventOfNoLengthIsNeverNaN()
    {
        var manager = Start(TimeUrl("25/12/2030 10:00:00"));
        // Start and end are the same moment, so the length is zero and cannot serve as a divisor;
        // the expected progress is 0.
        manager.AddTimeEvent(new TimeEvent { eventId = "now", eventStartTime = _cServerTime.AddSeconds(5).Ticks, eventTime = _cServerTime.AddSeconds(5).Ticks });
        // Ten of twenty seconds have passed, giving 0.5 with 10 seconds left; the delay below
        // moves the end to make that 20.
        manager.AddTimeEvent(new TimeEvent { eventId = "half", eventStartTime = _cServerTime.AddSeconds(-10).Ticks, eventTime = _cServerTime.AddSeconds(10).Ticks });

        Assert.Equal(0f, manager.GetDecimalProgress("now"));
        Assert.Equal(0.5f, manager.GetDecimalProgress("half"), 3);
        Assert.Equal(10f, manager.GetSecondsRemaining("half"), 3);
        Assert.Equal(-1f, manager.GetDecimalProgress("unknown"));
        manager.delayTimeEvent("half", 10);
        Assert.Equal(20f, manager.GetSecondsRemaining("half"), 3);
    }

    [Fact]
    public void SecondTimeManagerRemovesItself()
    {
        var first = Start(null);
        var second = new SceneObject("Another").AddComponent<TimeManager>();
        RunFrame();

        Assert.Same(first, TimeManager.Instance);
        Assert.False(second.SceneObject.IsAlive());
    }

    [Theory]
    [InlineData(3661, false, false, false, "1:1:1")]
    [InlineData(3661, false, true, false, "01:01:01")]
    [InlineData(3661, false, false, true, "1h:1m:1s")]
    [InlineData(3600, false, false, false, "1:0:0")]
    [InlineData(3600, true, false, false, "1")]
    [InlineData(90061, true, false, true, "1d:1h:1m:1s")]
    [InlineData(0, false, false, false, "")]
    public void DurationsAreFormattedByTheirParts(int seconds, bool concatenate, bool twoDigits, bool letters, string expected) =>
        Assert.Equal(expected, TimeManager.FormatTime(seconds, concatenate, twoDigits, letters));
}
