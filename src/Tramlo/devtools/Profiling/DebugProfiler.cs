using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// Times named sections of code within a frame. A section begun while another is open becomes its
/// child, and a section of the same label under the same parent is reused, so repeated work adds up
/// in one node. Each section keeps its last duration, its accumulated duration and run count since
/// it was handed out, and named integer counters of its last run. Sections come from a fixed pool:
/// once the pool is made, profiling allocates nothing.
/// </summary>
public sealed class DebugProfiler
{
    /// <summary>One timed section, pooled; its children form a singly linked list in creation order.</summary>
    public sealed class Section
    {
        public string _label = "";
        /// <summary>Real time at the last begin, seconds.</summary>
        public double _startTime;
        /// <summary>Length of the last run, seconds.</summary>
        public double _duration;
        /// <summary>Sum of every run since the section was handed out, seconds.</summary>
        public double _durationAcc;
        public int _numIters;
        public Section? _parent;
        public Section? _firstChild;
        public Section? _nextSibling;

        // The counters in the order they were first set since the last begin.
        private readonly List<string> _intNames = new(4);
        private readonly List<int> _intValues = new(4);

        public int _pNumInts => _intNames.Count;
        public string IntName(int index) => _intNames[index];
        public int IntValue(int index) => _intValues[index];

        /// <summary>The counter's value, or null when it was not set since the last begin.</summary>
        public int? GetInt(string data)
        {
            var i = IndexOf(data);
            return i < 0 ? null : _intValues[i];
        }

        public void Init(string label, Section? parent)
        {
            _label = label ?? "";
            _startTime = _duration = _durationAcc = 0;
            _numIters = 0;
            _intNames.Clear();
            _intValues.Clear();
            _firstChild = _nextSibling = null;
            _parent = null;
            if (parent != null) parent.AddChild(this);
        }

        public void OnBegin(double now)
        {
            _startTime = now;
            _duration = 0;
            _intNames.Clear();
            _intValues.Clear();
        }

        public void OnEnd(double now)
        {
            _duration = now - _startTime;
            _durationAcc += _duration;
            _numIters++;
        }

        public void SetInt(string data, int value)
        {
            var i = IndexOf(data);
            if (i >= 0) _intValues[i] = value;
            else
            {
                _intNames.Add(data);
                _intValues.Add(value);
            }
        }

        public void Increment(string data)
        {
            var i = IndexOf(data);
            if (i >= 0) _intValues[i]++;
            else
            {
                _intNames.Add(data);
                _intValues.Add(1);
            }
        }

        /// <summary>Resets the child's links, makes this its parent and appends it to the child list.</summary>
        public void AddChild(Section newChild)
        {
            newChild._parent = this;
            newChild._nextSibling = null;
            if (_firstChild == null)
            {
                _firstChild = newChild;
                return;
            }
            var last = _firstChild;
            while (last._nextSibling != null) last = last._nextSibling;
            last._nextSibling = newChild;
        }

        /// <summary>Setting it appends a child, as <see cref="AddChild"/> does.</summary>
        public Section _nextChild
        {
            set => AddChild(value);
        }

        /// <summary>The labels from the root section down to this one, joined with "/".</summary>
        public string _fullLabel => _parent == null ? _label : _parent._fullLabel + "/" + _label;

        private int IndexOf(string data)
        {
            for (var i = 0; i < _intNames.Count; i++)
                if (string.Equals(_intNames[i], data, StringComparison.Ordinal)) return i;
            return -1;
        }
    }

    public const string ROOT_LABEL = "root";
    public const string FINALIZE_ERROR = "[DebugProfiler] Finalize error";

    /// <summary>The start of the process's precise clock; the sections' times count from it.</summary>
    private static readonly long _cClockStart = Stopwatch.GetTimestamp();
    private static readonly double _cSecondsPerTick = 1.0 / Stopwatch.Frequency;

    private static GuiStyle _defaultGuiStyle = MakeDefaultStyle();

    /// <summary>The injected clock; none reads the precise clock directly (no call through a delegate per section).</summary>
    private readonly Func<double>? _realTimeSeconds;
    private readonly ObjectPool<Section> _sectionPool;
    private readonly StringBuilder _outputString = new();
    private Section? _rootSection;
    private Section? _currSection;
    /// <summary>Begins refused because the pool was spent, not yet matched by an end: their work counts in the section around them.</summary>
    private int _refusedDepth;

    static DebugProfiler() => ProcessState.RegisterReset(() => _defaultGuiStyle = MakeDefaultStyle());

    /// <summary>A profiler of <paramref name="maxSections"/> pooled sections on the precise real-time clock.</summary>
    public DebugProfiler(int maxSections)
    {
        _sectionPool = new ObjectPool<Section>(Math.Max(0, maxSections), static () => new Section());
    }

    /// <summary>A profiler on the given real-time clock (seconds), for tests and tools.</summary>
    public DebugProfiler(int maxSections, Func<double> realTimeSeconds) : this(maxSections)
    {
        _realTimeSeconds = realTimeSeconds ?? throw new ArgumentNullException(nameof(realTimeSeconds));
    }

    /// <summary>Seconds since the process started, from the high-resolution clock.</summary>
    public static double PreciseRealTime() => (Stopwatch.GetTimestamp() - _cClockStart) * _cSecondsPerTick;

    private double Now() => _realTimeSeconds != null ? _realTimeSeconds() : PreciseRealTime();

    /// <summary>The style of <see cref="RenderGui"/> when none is given: white text, markup shown as it is.</summary>
    public static GuiStyle _pDefaultGuiStyle => _defaultGuiStyle;

    /// <summary>The report shows accumulated durations instead of last durations.</summary>
    public bool IsShowAccumulated { get; set; }

    public Section? _pRootSection => _rootSection;
    public Section? _pCurrentSection => _currSection;

    /// <summary>Returns every section to the pool and opens "root".</summary>
    public void Reset()
    {
        _sectionPool.FreeAll();
        _rootSection = null;
        _currSection = null;
        _refusedDepth = 0;
        BeginSection(ROOT_LABEL);
    }

    /// <summary>Opens a section under the current one, reusing a child of the same label; nothing opens when the pool is spent.</summary>
    public void BeginSection(string label)
    {
        if (_refusedDepth > 0)
        {
            // Inside a section that could not be opened: the work counts in the section around it.
            _refusedDepth++;
            return;
        }
        Section? section = null;
        for (var child = _currSection?._firstChild; child != null; child = child._nextSibling)
            if (string.Equals(child._label, label, StringComparison.Ordinal)) { section = child; break; }
        if (section == null)
        {
            section = _sectionPool.Allocate();
            if (section == null)
            {
                _refusedDepth = 1;
                return;
            }
            section.Init(label, _currSection);
            _rootSection ??= section;
        }
        section.OnBegin(Now());
        _currSection = section;
    }

    /// <summary>Closes the current section; with <paramref name="isDumpToConsole"/> logs its report.</summary>
    public void EndSection(bool isDumpToConsole)
    {
        if (_refusedDepth > 0)
        {
            _refusedDepth--;
            return;
        }
        var section = _currSection;
        if (section == null) return;
        section.OnEnd(Now());
        if (isDumpToConsole) LogReport(section);
        _currSection = section._parent;
    }

    /// <summary>Closes "root" at the end of a frame; warns when a section was left open.</summary>
    public void FinalizeFrame()
    {
        if (_currSection == null && _refusedDepth == 0) return;
        if (_refusedDepth == 0 && ReferenceEquals(_currSection, _rootSection)) EndSection(false);
        else Log.Warning(FINALIZE_ERROR);
    }

    public void SetInt(string data, int value) => _currSection?.SetInt(data, value);

    public void Increment(string data) => _currSection?.Increment(data);

    /// <summary>The report of the whole tree from the root; empty without one.</summary>
    public string Dump()
    {
        _outputString.Clear();
        if (_rootSection != null) AppendReport(_outputString, _rootSection, 0);
        return _outputString.ToString();
    }

    /// <summary>A GUI box at <paramref name="rect"/> holding the report.</summary>
    public void RenderGui(Rect rect, GuiStyle? style = null) => Gui.Box(rect, Dump(), style ?? _defaultGuiStyle);

    private void AppendReport(StringBuilder text, Section section, int depth)
    {
        text.Append('\t', depth).Append(section._label).Append(':');
        text.Append(CultureInfo.InvariantCulture, $"{(IsShowAccumulated ? section._durationAcc : section._duration) * 1000.0:F2}").Append("ms\n");
        for (var i = 0; i < section._pNumInts; i++)
        {
            text.Append('\t', depth + 1).Append(section.IntName(i)).Append(':');
            text.Append(CultureInfo.InvariantCulture, $"{section.IntValue(i)}").Append('\n');
        }
        for (var child = section._firstChild; child != null; child = child._nextSibling) AppendReport(text, child, depth + 1);
    }

    /// <summary>The section's report in the host log, one line per call.</summary>
    private void LogReport(Section section)
    {
        var text = new StringBuilder();
        AppendReport(text, section, 0);
        foreach (var line in text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Log.Info(line);
    }

    private static GuiStyle MakeDefaultStyle() => new()
    {
        TextColor = Color.White,
        RichText = false,
        Normal = new Color(0f, 0f, 0f, 0.6f),
        Alignment = TextAnchor.UpperLeft,
    };
}
