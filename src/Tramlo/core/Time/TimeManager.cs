using System.Globalization;
using System.Text;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.Core;

/// <summary>One timed event: when it started and when it ends, in date-time ticks of the local clock.</summary>
public sealed class TimeEvent
{
    public long eventTime;
    public long eventStartTime;
    public string eventId = "";
}

/// <summary>
/// A start-up step and scene singleton that keeps a trusted current time and a stored list of timed
/// events. At start-up it fetches the date and time as text from <see cref="_timeCheckUrl"/>; when
/// that fails it falls back to the device clock, and the step finishes either way. From then on the
/// time advances with the real-time clock once per whole second, and each event whose end has passed
/// fires once through <see cref="OnTimeEvent"/>, in end order. Events live in the preference store
/// under numbered keys.
/// </summary>
public sealed class TimeManager : InitialisationObject
{
    public const string LOG_PREFIX = "TimeManager: ";
    public const string SAVE_KEY = "TimeEvent_";
    public const string ID_KEY = "_Id";
    public const string START_KEY = "_StartTime";
    public const string TIME_KEY = "_Time";

    /// <summary>Indices below this are always cleared before a save, gap or not.</summary>
    private const int _cAlwaysClearedIndices = 10;
    private static readonly CultureInfo _timeCulture = CultureInfo.GetCultureInfo("en-GB");

    public static bool DO_DEBUG = true;
    private static TimeManager? _instance;

    static TimeManager() => ProcessState.RegisterReset(() =>
    {
        DO_DEBUG = true;
        _instance = null;
    });

    /// <summary>Called with the id of each event that ends.</summary>
    public event Action<string>? OnTimeEvent;

    /// <summary>The address that answers the current date and time as text (scene data).</summary>
    public string _timeCheckUrl = "";

    /// <summary>A failed time check still counts as validated.</summary>
    public bool _doAllowFaliedTimeCheckToProceed;

    /// <summary>Skip the download and behave as if it failed.</summary>
    public bool _doAutoFail;

    private long _gameStartTime;
    private float _startTimeMod;
    private DownloadRequest? _fetchCurrentTimeRequest;
    private readonly List<TimeEvent> _timeEvents = new();
    private bool _hasValidatedTime;
    private bool _doUpdateEvents;
    private DateTime _currentTime;
    private int _lastUpdate = -1;

    public static TimeManager? Instance => _instance;

    public bool _pHasValidatedTime => _hasValidatedTime;

    public IReadOnlyList<TimeEvent> _pTimeEvents => _timeEvents;

    public DateTime GetCurrentTime() => _hasValidatedTime ? _currentTime : DateTime.Now;

    public bool HasTimeEvent(string id) => Find(id) != null;

    public bool HasTimeEventEndingWith(string id) => _timeEvents.Exists(e => e.eventId.EndsWith(id, StringComparison.Ordinal));

    /// <summary>The share of the event's span that has passed, 0 to 1; -1 for an unknown id. A span of no length is 0 before its end and 1 from then on.</summary>
    public float GetDecimalProgress(string id)
    {
        if (Find(id) is not { } e) return -1f;
        var remaining = (e.eventTime - _currentTime.Ticks) / (double)TimeSpan.TicksPerSecond;
        var span = (e.eventTime - e.eventStartTime) / (double)TimeSpan.TicksPerSecond;
        if (span <= 0) return remaining <= 0 ? 1f : 0f;
        return (float)(1 - Math.Clamp(remaining / span, 0, 1));
    }

    /// <summary>Seconds until the event ends (negative once passed); -1 for an unknown id.</summary>
    public float GetSecondsRemaining(string id) =>
        Find(id) is { } e ? (float)((e.eventTime - _currentTime.Ticks) / (double)TimeSpan.TicksPerSecond) : -1f;

    /// <summary>Places the event by its end (among equal ends the newest first) and saves.</summary>
    public void AddTimeEvent(TimeEvent? newEvent)
    {
        if (newEvent == null)
        {
            Debug("New event was null.");
            return;
        }
        if (_timeEvents.Count == 0 || newEvent.eventTime > _timeEvents[^1].eventTime)
        {
            _timeEvents.Add(newEvent);
            Debug("New event [" + newEvent.eventId + "]. Added at index [" + (_timeEvents.Count - 1) + "].");
        }
        else
        {
            var index = _timeEvents.FindIndex(e => e.eventTime >= newEvent.eventTime);
            var before = _timeEvents.Count;
            _timeEvents.Insert(index, newEvent);
            Debug("New event [" + newEvent.eventId + "]. Inserted at index [" + index + "/" + (before - 1) + "].");
        }
        saveState();
    }

    public void removeTimeEvent(string id)
    {
        if (Find(id) is not { } e) return;
        _timeEvents.Remove(e);
        saveState();
    }

    public void delayTimeEvent(string id, int secondsDelay)
    {
        if (Find(id) is not { } e) return;
        _timeEvents.Remove(e);
        var shift = secondsDelay * TimeSpan.TicksPerSecond;
        e.eventStartTime += shift;
        e.eventTime += shift;
        AddTimeEvent(e);
    }

    /// <summary>Empties the list; the stored events stay until the next save.</summary>
    public void CancelAllEvents() => _timeEvents.Clear();

    /// <summary>Days, hours, minutes and seconds joined by ":" (see the parameters); parts below their unit are left out.</summary>
    public static string FormatTime(int seconds, bool doConcatenate, bool doForceTwoDecimalPlaces, bool doUseTimeChars)
    {
        var span = TimeSpan.FromSeconds(seconds);
        var text = new StringBuilder();
        Part(span.TotalDays >= 1, span.Days, "d", false);
        Part(span.TotalHours >= 1, span.Hours, "h", doConcatenate);
        Part(span.TotalMinutes >= 1, span.Minutes, "m", doConcatenate);
        Part(span.TotalSeconds >= 1, span.Seconds, "s", doConcatenate);
        return text.ToString();

        void Part(bool present, int value, string unit, bool skipZero)
        {
            if (!present || (skipZero && value == 0)) return;
            if (text.Length > 0) text.Append(':');
            text.Append(value.ToString(doForceTwoDecimalPlaces ? "00" : "0", CultureInfo.InvariantCulture));
            if (doUseTimeChars) text.Append(unit);
        }
    }

    // ---- the step ----

    protected override void OnCreated()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            HostObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads();
        base.OnCreated();
    }

    protected override void startInitialising()
    {
        Debug("Init started.");
        _currentState = InitialisationState.INITIALISING;
        startNewCurrentTimeRequest();
        loadState();
    }

    protected override void OnTeardown()
    {
        if (_instance == this) _instance = null;
        _fetchCurrentTimeRequest?.ClearDownload();
        base.OnTeardown();
    }

    protected override void FrameTick()
    {
        if (_currentState != InitialisationState.FINISHED) return;
        updateCurrentSession();
        updateTimeEvents();
    }

    private void startNewCurrentTimeRequest()
    {
        if (string.IsNullOrEmpty(_timeCheckUrl))
        {
            Debug("Time check url was NULL or empty!");
            OnFetchTimeFail(null);
            return;
        }
        Debug("Starting new time check.");
        _hasValidatedTime = false;
        var request = new DownloadRequest { doLocalDownload = false, doDebug = true };
        request.requestUrl = _timeCheckUrl;
        request.onSuccessCallBack += OnFetchTimeSuccess;
        request.onFailCallback += OnFetchTimeFail;
        _fetchCurrentTimeRequest = request;
        if (_doAutoFail) OnFetchTimeFail(request);
        else request.download();
    }

    private void OnFetchTimeSuccess(DownloadRequest request)
    {
        var text = request._pResponseString;
        if (string.IsNullOrEmpty(text))
        {
            Debug("Time check failed! Empty or missing response text.");
            OnFetchTimeFail(request);
            return;
        }
        if (!DateTime.TryParse(text, _timeCulture, DateTimeStyles.None, out var time))
        {
            Debug("Time check failed! Unable to parse [" + text + "].");
            OnFetchTimeFail(request);
            return;
        }
        Debug("Current time [" + time.ToString(CultureInfo.InvariantCulture) + "]. Month [" + time.Month + "].");
        _gameStartTime = time.Ticks;
        _startTimeMod = Clock.RealTime;
        _hasValidatedTime = true;
        Debug("Time check succeded!");
        OnFetchComplete();
    }

    private void OnFetchTimeFail(DownloadRequest? request)
    {
        if (!string.IsNullOrEmpty(request?._pErrorString)) Debug("Time check failed! Error [" + request._pErrorString + "].");
        var now = DateTime.Now;
        Debug("Using the device clock [" + now.ToString(CultureInfo.InvariantCulture) + "]. Month [" + now.Month + "].");
        _gameStartTime = now.Ticks;
        _startTimeMod = Clock.RealTime;
        _hasValidatedTime = _doAllowFaliedTimeCheckToProceed;
        OnFetchComplete();
    }

    private void OnFetchComplete()
    {
        _fetchCurrentTimeRequest = null;
        Debug("Init finished.");
        _currentState = InitialisationState.FINISHED;
    }

    private void updateCurrentSession()
    {
        var seconds = (int)Math.Floor(Clock.RealTime - _startTimeMod);
        if (seconds == _lastUpdate) return;
        _lastUpdate = seconds;
        _doUpdateEvents = true;
        _currentTime = new DateTime(_gameStartTime).AddSeconds(seconds);
    }

    private void updateTimeEvents()
    {
        if (_timeEvents.Count == 0 || !_doUpdateEvents) return;
        _doUpdateEvents = false;
        var removed = false;
        while (_timeEvents.Count > 0 && _timeEvents[0].eventTime <= _currentTime.Ticks)
        {
            var due = _timeEvents[0];
            Debug("Time event complete [" + due.eventId + "].");
            _timeEvents.RemoveAt(0);
            removed = true;
            OnTimeEvent?.Invoke(due.eventId);
        }
        if (removed) saveState();
    }

    // ---- the stored form ----

    private static PreferencesFacade Prefs => PreferencesFacade._pInstance;

    private void loadState()
    {
        Debug("Loading events.");
        _timeEvents.Clear();
        for (var n = 0; Prefs.HasKey(Key(n, ID_KEY)); n++)
        {
            var e = new TimeEvent
            {
                eventId = Prefs.GetString(Key(n, ID_KEY)),
                eventStartTime = Prefs.GetLong(Key(n, START_KEY)),
                eventTime = Prefs.GetLong(Key(n, TIME_KEY)),
            };
            _timeEvents.Add(e);
            Debug("Loaded event in progress [" + e.eventId + "].");
        }
    }

    private void saveState()
    {
        if (_currentState != InitialisationState.FINISHED) return;
        clearPreferences();
        for (var n = 0; n < _timeEvents.Count; n++)
        {
            Prefs.SetString(Key(n, ID_KEY), _timeEvents[n].eventId);
            Prefs.SetLong(Key(n, START_KEY), _timeEvents[n].eventStartTime);
            Prefs.SetLong(Key(n, TIME_KEY), _timeEvents[n].eventTime);
        }
    }

    private void clearPreferences()
    {
        if (_currentState != InitialisationState.FINISHED) return;
        for (var n = 0; n < _cAlwaysClearedIndices || Prefs.HasKey(Key(n, ID_KEY)); n++)
        {
            ClearPref(Key(n, ID_KEY));
            ClearPref(Key(n, START_KEY));
            ClearPref(Key(n, TIME_KEY));
        }
    }

    private static void ClearPref(string key)
    {
        if (Prefs.HasKey(key)) Prefs.DeleteKey(key);
    }

    private static string Key(int index, string part) => SAVE_KEY + index.ToString(CultureInfo.InvariantCulture) + part;

    private TimeEvent? Find(string id) => _timeEvents.Find(e => e.eventId == id);

    private static void Debug(string message)
    {
        if (DO_DEBUG) Log.Info(LOG_PREFIX + message);
    }
}
