using System.Globalization;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// A small bar chart of frames per second on the real-time clock: one bar per second for the last
/// 15 seconds, green at the full rate through yellow to red, with a legend (maximum, half, zero),
/// the current rate and a line at the average. One per run, made on demand, kept across loads.
/// </summary>
public sealed class FrameRateMonitor : Component
{
    /// <summary>One bar: the rate as a fraction of <see cref="MAX_FPS"/>, its colour and when it was made.</summary>
    public sealed class BarChartBar
    {
        public float decimalHeight = 1f;
        public Color barColour = Color.Green;
        public float creationTime;
    }

    public const string OBJECT_NAME = "FrameRateMonitor";
    public const bool ALWAYS_ON = true;
    public const float DEFAULT_MAX_FPS = 60f;

    [OutlivesReset("a fixed gradient that nothing writes")]
    public static readonly Color[] barGradient = { Color.Green, Color.Green, Color.Yellow, Color.Red, Color.Red };

    /// <summary>The full rate; lowered to the target frame rate when one is set.</summary>
    public static float MAX_FPS = DEFAULT_MAX_FPS;

    private static FrameRateMonitor? _instance;

    /// <summary>The chart area: fractions of the screen until creation makes them pixels.</summary>
    public Rect _barChartPosition = new(0f, 0f, 0.15f, 0.15f);
    public int _numBars = 15;
    public float _secondsPerBar = 1f;
    public readonly List<BarChartBar> _barChart = new();
    public float frameCount;
    public float frameTime;

    private Texture? _blackTexture;
    private Texture? _whiteTexture;
    private float _barWidth;
    private float _legendWidth;
    private float _barMaxHeight;
    public GuiStyle? _maxLegendStyle;
    public GuiStyle? _midLegendStyle;
    public GuiStyle? _zeroLegendStyle;
    public Rect _maxRect;
    public Rect _midRect;
    public Rect _zeroRect;
    public Rect _currentRect;
    private bool _doneInit;
    // The legend's texts, made again only when their numbers change.
    private readonly NumberText _maxText = new(), _midText = new(), _currentText = new();

    static FrameRateMonitor() => ProcessState.RegisterReset(() =>
    {
        MAX_FPS = DEFAULT_MAX_FPS;
        _instance = null;
    });

    /// <summary>The registered monitor; one is made when there is none.</summary>
    public static FrameRateMonitor Instance =>
        _instance.IsAlive() ? _instance! : new SceneObject(OBJECT_NAME).AddComponent<FrameRateMonitor>();

    /// <summary>The newest bar's rate in whole frames per second; 0 without bars.</summary>
    public int CurrentFrameRate => _barChart.Count == 0 ? 0 : (int)MathF.Floor(_barChart[^1].decimalHeight * MAX_FPS);

    public float _pBarWidth => _barWidth;
    public float _pLegendWidth => _legendWidth;

    protected override void OnCreated()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        if (_doneInit) return;
        _instance = this;
        // A target of 0 or less asks for no rate and would make every bar a division by zero.
        if (Display.TargetFrameRate > 0) MAX_FPS = Math.Min(MAX_FPS, Display.TargetFrameRate);

        var screen = UiCanvas.ScreenSize;
        _barChartPosition = new Rect(_barChartPosition.X * screen.X, _barChartPosition.Y * screen.Y,
            _barChartPosition.Width * screen.X, _barChartPosition.Height * screen.Y);
        _blackTexture = Texture.Solid("FrameRateMonitorBlack", 1, 1, Color.Black);
        _whiteTexture = Texture.Solid("FrameRateMonitorWhite", 1, 1, Color.White);
        var chart = _barChartPosition;
        _legendWidth = chart.Width / 15f;
        _barWidth = (chart.Width - 2f * _legendWidth) / Math.Max(1, _numBars);
        _barMaxHeight = chart.Height;

        var fontSize = (int)MathF.Round(screen.X * 0.0087890625f, MidpointRounding.ToEven);
        _maxLegendStyle = LegendStyle(fontSize, TextAnchor.UpperLeft);
        _midLegendStyle = LegendStyle(fontSize, TextAnchor.MiddleLeft);
        _zeroLegendStyle = LegendStyle(fontSize, TextAnchor.LowerLeft);

        var third = _barMaxHeight / 3f;
        _maxRect = new Rect(chart.X, chart.Y, _legendWidth, third);
        _midRect = new Rect(chart.X, chart.Y + third, _legendWidth, third);
        _zeroRect = new Rect(chart.X, chart.Y + 2f * third, _legendWidth, third);
        _currentRect = new Rect(chart.X + chart.Width - _legendWidth, chart.Y + third, _legendWidth, third);
        SceneObject.KeepAcrossLoads();
        _doneInit = true;
    }

    protected override void OnTeardown()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>After every frame tick: counts the frame and adds a bar once a bar's time has passed.</summary>
    protected override void LateFrameTick()
    {
        frameCount += 1f;
        frameTime = Clock.RealTime;
        var due = _barChart.Count == 0 ? frameTime > _secondsPerBar : frameTime - _barChart[^1].creationTime > _secondsPerBar;
        if (due)
        {
            var height = Math.Clamp(frameCount / _secondsPerBar / MAX_FPS, 0f, 1f);
            if (float.IsNaN(height)) height = 0f;
            _barChart.Add(new BarChartBar
            {
                creationTime = frameTime,
                decimalHeight = height,
                barColour = ScreenBase.getColourFromArray(barGradient, (1f - height) * 0.75f),
            });
            frameCount = 0f;
        }
        while (_barChart.Count > _numBars) _barChart.RemoveAt(0);
    }

    protected override void GuiPass()
    {
        if (_blackTexture == null || _whiteTexture == null || _barChart.Count == 0) return;
        var chart = _barChartPosition;
        Gui.DrawTexture(chart, _blackTexture);
        Gui.Box(_maxRect, _maxText.For(MAX_FPS), _maxLegendStyle);
        Gui.Box(_midRect, _midText.For((int)MathF.Floor(MAX_FPS * 0.5f)), _midLegendStyle);
        Gui.Box(_zeroRect, "0", _zeroLegendStyle);
        Gui.Box(_currentRect, _currentText.For(CurrentFrameRate), _midLegendStyle);

        var colour = Gui.Color;
        var sum = 0f;
        for (var t = 0; t < _barChart.Count; t++)
        {
            var bar = _barChart[t];
            sum += bar.decimalHeight;
            Gui.Color = bar.barColour;
            var height = _barMaxHeight * bar.decimalHeight;
            Gui.DrawTexture(new Rect(chart.X + _legendWidth + _barWidth * t, chart.Y + _barMaxHeight - height, _barWidth - 1f, height), _whiteTexture);
        }
        Gui.Color = Color.White;
        var average = sum / _barChart.Count;
        Gui.DrawTexture(new Rect(chart.X + _legendWidth, chart.Y + _barMaxHeight - _barMaxHeight * average, chart.Width - 2f * _legendWidth, 1f), _whiteTexture);
        Gui.Color = colour;
    }

    private static GuiStyle LegendStyle(int fontSize, TextAnchor alignment) => new()
    {
        FontSize = fontSize,
        WordWrap = false,
        TextColor = Color.White,
        Alignment = alignment,
        Padding = default,
    };

    /// <summary>A number's text, kept while the number stays the same.</summary>
    private sealed class NumberText
    {
        private float _value = float.NaN;
        private string _text = "";

        public string For(float value)
        {
            if (value.Equals(_value)) return _text;
            _value = value;
            return _text = value.ToString("G7", CultureInfo.InvariantCulture);
        }

        public string For(int value) => For((float)value);
    }
}
