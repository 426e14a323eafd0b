using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// Follows one finger, or the mouse, dragged inside a rectangle of the screen, and answers the drag's
/// direction from where it started (or, when asked, its movement this frame). Its owner calls
/// <see cref="Update"/> once per frame. The mouse is followed only in the editor or on a desktop
/// device; elsewhere the mouse reaches it as finger 0. Stored positions are pixels from the top-left
/// corner (y = screen height - the platform's y).
/// </summary>
public class PlanarTracker
{
    public Action? _onInputEndedCallback;
    public Action? _onInputStartedCallback;
    public bool _doRequireMouseDown;
    public bool _doReturnFrameRelativeValue;
    public bool _doNormaliseValues;
    public bool _doStopTrackingOnDragLeftArea = true;

    protected internal Rect _viewportTrackingRect;
    protected internal Rect _screenTrackingRect;
    protected internal bool _isMouseDown;
    protected internal bool _wasTracking;
    protected internal Vector2 _touchLastPos, _touchStartPos, _touchDelta;
    protected internal Vector2 _mouseLastPos, _mouseStartPos, _mouseDelta;
    protected internal float _fingerTouchStartTime, _mousePressStartTime;
    protected internal int _touchTracked = -1;
    protected internal int _lastScreenWidth, _lastScreenHeight;

    public bool _pIsTracking => _touchTracked != -1 || _isMouseDown;
    public bool _pWasTracking => _wasTracking;

    /// <summary>0 during a mouse drag, else the followed finger's id (-1 for none).</summary>
    public int _pInputID => _isMouseDown ? 0 : _touchTracked;

    /// <summary>The tracked area as fractions of the screen (x, y from the bottom-left corner); setting it recomputes the pixel rectangle.</summary>
    public Rect _pViewportTrackingRect
    {
        get => _viewportTrackingRect;
        set
        {
            _viewportTrackingRect = value;
            RefreshScreenRect();
        }
    }

    public Rect _pScreenTrackingRect => _screenTrackingRect;

    public Vector2 _pDeltaPos => _isMouseDown ? _mouseDelta : _touchTracked != -1 ? _touchDelta : Vector2.Zero;
    public Vector2 _pStartPos => _isMouseDown ? _mouseStartPos : _touchTracked != -1 ? _touchStartPos : Vector2.Zero;
    public Vector2 _pCurrentPos => _isMouseDown ? _mouseLastPos : _touchTracked != -1 ? _touchLastPos : Vector2.Zero;

    /// <summary>Start position minus current position of the drag in progress.</summary>
    public Vector2 _pCurrentDiff =>
        _isMouseDown ? _mouseStartPos - _mouseLastPos : _touchTracked != -1 ? _touchStartPos - _touchLastPos : Vector2.Zero;

    /// <summary>One frame of tracking; answers the drag's direction (or movement), zero while nothing is dragged.</summary>
    public Vector2 Update()
    {
        _wasTracking = _pIsTracking;
        if (Display.Width != _lastScreenWidth || Display.Height != _lastScreenHeight) RefreshScreenRect();
        var result = Vector2.Zero;
        if (!_isMouseDown) result = TrackTouches(_screenTrackingRect);
        if ((HostFlags.IsEditor || GlobalDefines._isDesktop) && _touchTracked == -1) result = TrackMouse(_screenTrackingRect);
        return result;
    }

    /// <summary>The finger step for a given pixel rectangle (platform coordinates).</summary>
    public Vector2 TrackTouches(Rect screenRectToTrackIn)
    {
        var count = Input.TouchCount;
        if (_touchTracked != -1)
        {
            var stillDown = false;
            for (var i = 0; i < count && !stillDown; i++)
            {
                var t = Input.GetTouch(i);
                stillDown = t.FingerId == _touchTracked && t.Phase != ETouchPhase.Ended;
            }
            if (!stillDown)
            {
                _touchTracked = -1;
                _touchDelta = Vector2.Zero;
                InputFinished();
                return Vector2.Zero;
            }
        }

        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            var match = _touchTracked != -1 ? touch.FingerId == _touchTracked : screenRectToTrackIn.Contains(touch.Position);
            if (!match) continue;

            var current = FromTop(touch.Position);
            _touchDelta = current - _touchLastPos;
            _touchLastPos = current;
            if (_touchTracked != -1)
            {
                if (_doReturnFrameRelativeValue) return _doNormaliseValues ? VectorMath.SafeNormalize(_touchDelta) : _touchDelta;
                return VectorMath.SafeNormalize(current - _touchStartPos);
            }

            _touchStartPos = current;
            _touchDelta = Vector2.Zero;
            _fingerTouchStartTime = Clock.RealTime;
            _touchTracked = touch.FingerId;
            _isMouseDown = false;
            InputStarted();
            return Vector2.Zero;
        }
        return Vector2.Zero;
    }

    /// <summary>The mouse step for a given pixel rectangle (platform coordinates).</summary>
    public Vector2 TrackMouse(Rect screenRectToTrackIn)
    {
        var pointer = Input.PointerPosition;
        var outside = !screenRectToTrackIn.Contains(pointer);
        if ((_doRequireMouseDown && !Input.GetButton(0)) || (outside && (_doStopTrackingOnDragLeftArea || !_isMouseDown)))
        {
            if (_isMouseDown)
            {
                _isMouseDown = false;
                InputFinished();
            }
            return Vector2.Zero;
        }

        var current = FromTop(pointer);
        _mouseDelta = current - _mouseLastPos;
        _mouseLastPos = current;
        if (_isMouseDown)
        {
            if (_doReturnFrameRelativeValue) return new Vector2(Input.GetAxis(Input.MOUSE_X), -Input.GetAxis(Input.MOUSE_Y));
            return VectorMath.SafeNormalize(current - _mouseStartPos);
        }

        _isMouseDown = true;
        _touchTracked = -1;
        _mousePressStartTime = Clock.RealTime;
        _mouseStartPos = current;
        _mouseDelta = Vector2.Zero;
        InputStarted();
        return Vector2.Zero;
    }

    /// <summary>Forgets the finger and the mouse drag, without callbacks.</summary>
    public void StopTracking()
    {
        _touchTracked = -1;
        _isMouseDown = false;
    }

    public void InputStarted() => _onInputStartedCallback?.Invoke();

    public void InputFinished() => _onInputEndedCallback?.Invoke();

    /// <summary>The pixel rectangle from the viewport rectangle and the screen size, which is recorded.</summary>
    public void RefreshScreenRect()
    {
        float w = Display.Width, h = Display.Height;
        var v = _viewportTrackingRect;
        _screenTrackingRect = new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        _lastScreenWidth = Display.Width;
        _lastScreenHeight = Display.Height;
    }

    private static Vector2 FromTop(Vector2 platform) => new(platform.X, Display.Height - platform.Y);
}
