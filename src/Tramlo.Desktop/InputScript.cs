using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Tramlo.Platform;

namespace Tramlo.Desktop;

/// <summary>
/// The developer switch "--input-script FILE": drives the program from a JSON list of steps, as a
/// user at the window would, so a test can walk the app under a virtual display. The steps run one
/// after another, each in the frames it needs; what they inject reaches the runtime after the
/// window's own input of that frame.
///
///   {"wait": "NAME"}              until an active scene object of that name (or path) exists, visible when it is a widget
///   {"gone": "NAME"}              until no active object of that name exists
///   {"click": "NAME"}             presses and releases the pointer at the centre of that widget
///   {"type": "TEXT"}              types the text
///   {"key": "Escape"}             presses and releases a key
///   {"log": "TEXT"}               until a log line containing the text is written (each line is matched once)
///   {"page": "SCRIPT"}            runs the script in the page of the web view that shows
///   {"frame": true}               logs where the web view that shows draws its page ("web view frame: X Y W H", window pixels)
///   {"sleep": SECONDS}            waits in real time
///   {"shot": "FILE"}              saves the window as a PNG file (relative to the script's folder)
///   {"quit": true}                asks the app to quit, as the window's close button does
///
/// Every waiting step takes "timeout" (seconds, 30 by default). A step that times out logs which,
/// saves "failed.png" beside the script and stops the program with exit code 4; the end of the
/// list stops it with 0 unless the last step was a quit.
/// </summary>
internal sealed class InputScript : IHostInput
{
    public const string SWITCH = "--input-script";
    public const int EXIT_STEP_FAILED = 4;
    private const string _cTag = "[InputScript] ";
    private const double _cDefaultTimeout = 30;

    private readonly IHostInput _inner;
    private readonly IReadOnlyList<JsonElement> _steps;
    private readonly string _folder;
    private readonly RaylibWindow _window;
    private readonly Host _host;
    private readonly LogLines _log = new();
    private int _index = -1;
    private Stopwatch _stepClock = new();
    private int _phase;
    private bool _waitingForShot;
    private bool _waitingForPage;
    private bool _done;
    private Vector2 _clickAt;

    private InputScript(IHostInput inner, IReadOnlyList<JsonElement> steps, string folder, RaylibWindow window, Host host)
    {
        _inner = inner;
        _steps = steps;
        _folder = folder;
        _window = window;
        _host = host;
        Log.AddSink(_log);
    }

    /// <summary>Takes "--input-script FILE" off the arguments.</summary>
    public static (string[] Others, string? Script) Take(string[] args)
    {
        var rest = new List<string>();
        string? script = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == SWITCH && i + 1 < args.Length) script = args[++i];
            else rest.Add(args[i]);
        }
        return (rest.ToArray(), script);
    }

    /// <summary>The input of a scripted run, or none (one error logged) when the script does not read.</summary>
    public static InputScript? Load(string path, IHostInput inner, RaylibWindow window, Host host)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error(_cTag + path + ": the script is not a list of steps");
                return null;
            }
            var steps = document.RootElement.EnumerateArray().Select(s => s.Clone()).ToList();
            return new InputScript(inner, steps, Path.GetDirectoryName(Path.GetFullPath(path))!, window, host);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error(_cTag + path + ": " + e.Message);
            return null;
        }
    }

    public void Poll()
    {
        _inner.Poll();
        if (_done) return;
        if (_index < 0) Next();
        while (!_done && RunStep()) Next();
    }

    private JsonElement Step => _steps[_index];

    private void Next()
    {
        _index++;
        _phase = 0;
        _stepClock = Stopwatch.StartNew();
        if (_index >= _steps.Count)
        {
            Finish(0, "the script ended");
            return;
        }
        Log.Info(_cTag + "step " + (_index + 1) + ": " + Step.GetRawText());
    }

    /// <summary>Runs the current step for this frame; true when it is done.</summary>
    private bool RunStep()
    {
        var step = Step;
        if (step.TryGetProperty("wait", out var wait)) return Until(Visible(wait.GetString()) != null, "object " + wait.GetString());
        if (step.TryGetProperty("gone", out var gone)) return Until(Visible(gone.GetString()) == null, "no object " + gone.GetString());
        if (step.TryGetProperty("click", out var click)) return Click(click.GetString());
        if (step.TryGetProperty("type", out var type))
        {
            Input.InjectText(type.GetString() ?? "");
            return true;
        }
        if (step.TryGetProperty("key", out var key)) return PressKey(key.GetString());
        if (step.TryGetProperty("log", out var log)) return Until(_log.Take(log.GetString() ?? ""), "log line " + log.GetString());
        if (step.TryGetProperty("page", out var page)) return RunPageScript(page.GetString() ?? "");
        if (step.TryGetProperty("frame", out _)) return LogFrame();
        if (step.TryGetProperty("sleep", out var sleep)) return _stepClock.Elapsed.TotalSeconds >= sleep.GetDouble();
        if (step.TryGetProperty("shot", out var shot)) return Shot(shot.GetString() ?? "shot.png");
        if (step.TryGetProperty("quit", out _))
        {
            _done = true;
            _host.RequestQuit();
            return false;
        }
        Fail("unknown step");
        return false;
    }

    private bool Until(bool condition, string what)
    {
        if (condition) return true;
        var timeout = Step.TryGetProperty("timeout", out var t) ? t.GetDouble() : _cDefaultTimeout;
        if (_stepClock.Elapsed.TotalSeconds > timeout) Fail("waited " + timeout + " s for " + what);
        return false;
    }

    /// <summary>An active object of the name whose widget, when it has one, is visible; none otherwise.</summary>
    private static SceneObject? Visible(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var obj = SceneObject.Find(name);
        if (obj == null || !obj.ActiveInHierarchy) return null;
        var widget = obj.GetComponent<UiWidget>();
        return widget == null || widget.IsVisible ? obj : null;
    }

    private bool Click(string? name)
    {
        switch (_phase)
        {
            case 0:
                var obj = Visible(name);
                if (obj == null) return Until(false, "object " + name);
                var widget = obj.GetComponent<UiWidget>();
                var rect = widget?.CanvasRect ?? default;
                var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
                _clickAt = UiCanvas.ToPointer(centre);
                Input.InjectPointer(_clickAt);
                _phase = 1;
                return false;
            case 1:
                // The window reports its own pointer every frame; the scripted one goes after it.
                Input.InjectPointer(_clickAt);
                Input.InjectButton(0, true);
                _phase = 2;
                return false;
            default:
                Input.InjectPointer(_clickAt);
                Input.InjectButton(0, false);
                return true;
        }
    }

    private bool PressKey(string? name)
    {
        if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || key == Key.None)
        {
            Fail("unknown key " + name);
            return false;
        }
        if (_phase == 0)
        {
            Input.InjectKey(key, true);
            _phase = 1;
            return false;
        }
        Input.InjectKey(key, false);
        return true;
    }

    private bool RunPageScript(string script)
    {
        if (_waitingForPage) return false;
        if (_phase == 1) return true;
        var view = SceneObject.FindObjectsOfType<PlatformWebView>().FirstOrDefault(v => !v.IsDestroyed && v.IsShowing);
        if (view == null) return Until(false, "a web view that shows");
        _waitingForPage = true;
        view.EvaluateJavaScript(script, result =>
        {
            _waitingForPage = false;
            _phase = 1;
            if (!result.Succeeded) Log.Warning(_cTag + "the page script failed: " + result.Error);
        });
        return false;
    }

    private bool LogFrame()
    {
        var view = SceneObject.FindObjectsOfType<PlatformWebView>().FirstOrDefault(v => !v.IsDestroyed && v.IsShowing);
        if (view == null) return Until(false, "a web view that shows");
        var f = view.Frame;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_cTag}web view frame: {f.X} {f.Y} {f.Width} {f.Height}"));
        return true;
    }

    private bool Shot(string file)
    {
        if (_waitingForShot) return false;
        if (_phase == 1) return true;
        _waitingForShot = true;
        _window.TakeScreenshot(Path.Combine(_folder, file), 0, saved =>
        {
            _waitingForShot = false;
            _phase = 1;
            if (!saved) Fail("the screenshot " + file + " was not saved");
        });
        return false;
    }

    private void Fail(string why)
    {
        if (_done) return;
        Log.Error(_cTag + "step " + (_index + 1) + " failed: " + why);
        _done = true;
        _window.TakeScreenshot(Path.Combine(_folder, "failed.png"), 0, _ => _host.Stop(EXIT_STEP_FAILED));
    }

    private void Finish(int exitCode, string why)
    {
        Log.Info(_cTag + why);
        _done = true;
        _host.Stop(exitCode);
    }

    /// <summary>Every log line since the script started, matched in order: a line is used by one step only.</summary>
    private sealed class LogLines : ILogSink
    {
        private readonly List<string> _lines = new();
        private int _next;

        public void Write(in LogEntry entry)
        {
            // The script's own lines quote the texts it waits for.
            if (entry.Text.StartsWith(_cTag, StringComparison.Ordinal)) return;
            lock (_lines) _lines.Add(entry.Text);
        }

        public bool Take(string fragment)
        {
            lock (_lines)
            {
                for (var i = _next; i < _lines.Count; i++)
                {
                    if (!_lines[i].Contains(fragment, StringComparison.Ordinal)) continue;
                    _next = i + 1;
                    return true;
                }
            }
            return false;
        }
    }
}
