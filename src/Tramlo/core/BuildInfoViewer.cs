/*
 * Reveals a label of build values once enough taps have landed in a hidden area. Start-up fixes
 * the text and both pixel rectangles once, so later changes to the fractions or to the screen size
 * have no effect. Each frame first refreshes whether the flow is at a listed location and then
 * counts taps, since the counting reads that flag. The GUI pass only draws, following the flag the
 * counting leaves behind.
 */
using System.Numerics;
using System.Text;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Shows chosen build values in a screen corner, at chosen flow locations, after a number of taps
/// inside a chosen area. Rectangles are fractions of the screen; the display rectangle's y counts
/// from the bottom, as pointer positions do, and is flipped for the GUI, whose origin is top left.
/// </summary>
public sealed class BuildInfoViewer : Component
{
    public const string NEW_LINE = "\r\n";

    public string[] _validFlowLocationsToShow = Array.Empty<string>();
    public Rect _decimalScreenRectToDisplayIn = new(0f, 0f, 0.5f, 0.2f);
    public Rect _decimalScreenRectToClickIn = new(0f, 0f, 0.2f, 0.1f);
    public int _numClicksRequired = 5;
    public GuiStyle? _textStyle;
    public bool _showBuildDate = true;
    public bool _showBambooVersion = true;
    public bool _showProject;
    public bool _showProjectCode;
    public bool _showBuildId = true;
    public bool _showTitle;
    public bool _showPlatform = true;
    public string _textToShow = "";

    private int _numClicksInArea;
    private int _lastTouch = -1;
    private bool _isAtValidLocation;
    private bool _doShow;
    private Rect _displayRect;
    private Rect _clickRect;

    public bool _pIsShowing => _doShow;

    protected override void OnStarted()
    {
        SceneObject.KeepAcrossLoads();
        // Text already set in the template wins, and the show flags then play no part.
        if (string.IsNullOrEmpty(_textToShow)) _textToShow = BuildText();
        var screen = UiCanvas.ScreenSize;
        var display = ToPixels(_decimalScreenRectToDisplayIn, screen);
        // On a screen 1000 high the default rectangle has y 0 and height 200, so its GUI y is 1000
        // - 0 - 200 = 800. The click rectangle stays unflipped because it is compared with pointer
        // positions.
        _displayRect = display with { Y = screen.Y - display.Y - display.Height };
        _clickRect = ToPixels(_decimalScreenRectToClickIn, screen);
    }

    protected override void FrameTick()
    {
        UpdateLocation();
        UpdateTaps();
    }

    protected override void GuiPass()
    {
        if (_doShow) Gui.Label(_displayRect, _textToShow, _textStyle);
    }

    private string BuildText()
    {
        var text = new StringBuilder();
        void Line(bool show, string label, string value)
        {
            if (show) text.Append(label).Append(value).Append(NEW_LINE);
        }
        Line(_showBuildDate, "DATE: ", TolvekBuildInfo._pBuildDate);
        Line(_showBambooVersion, "BUILD NUMBER: ", TolvekBuildInfo._pBambooVersion);
        Line(_showProject, "PROJECT: ", TolvekBuildInfo._pProject);
        Line(_showProjectCode, "PROJECT CODE: ", TolvekBuildInfo._pProjectCode);
        Line(_showBuildId, "BUILD ID: ", TolvekBuildInfo._pBuildId);
        Line(_showTitle, "TITLE: ", TolvekBuildInfo._pTitle);
        Line(_showPlatform, "PLATFORM: ", TolvekBuildInfo._pPlatform);
        return text.ToString();
    }

    private void UpdateLocation()
    {
        var flow = Facades<FlowFacade>.Instance;
        // Without a flow facade the last answer stands, which is false until one has been seen.
        if (flow == null) return;
        // The match is exact and case-sensitive; with an empty list the label never shows.
        _isAtValidLocation = Array.IndexOf(_validFlowLocationsToShow, flow.CurrentLocation) >= 0;
    }

    private void UpdateTaps()
    {
        if (!_isAtValidLocation)
        {
            // Leaving a listed location discards the taps so far, so the full number is needed
            // again on return.
            _numClicksInArea = 0;
            _doShow = false;
            return;
        }
        if (!Input.GetButtonUp(0) && Input.TouchCount == 0)
        {
            _lastTouch = -1;
            return;
        }
        Vector2 position;
        if (Input.TouchCount == 0) position = Input.PointerPosition;
        else
        {
            var touch = Input.GetTouch(0);
            // A finger held down for 30 frames counts once, as its id is remembered until a frame
            // with neither touch nor release.
            if (touch.FingerId == _lastTouch) return;
            _lastTouch = touch.FingerId;
            position = touch.Position;
        }
        if (_clickRect.Contains(position)) _numClicksInArea++;
        // Taps outside the area neither add nor reset, so the label, once shown, stays until the
        // location changes.
        _doShow = _numClicksInArea >= _numClicksRequired;
    }

    private static Rect ToPixels(Rect fraction, Vector2 screen) =>
        new(fraction.X * screen.X, fraction.Y * screen.Y, fraction.Width * screen.X, fraction.Height * screen.Y);
}
