using System.Numerics;

namespace Tramlo.Platform;

public enum EUiMovement { Horizontal, Vertical, Unrestricted }

/// <summary>
/// A clipping panel that shows part of a larger content (its first child unless scene data names
/// another object) and moves it by drags, the wheel or code. The scroll values run from 0 (content
/// at its start: left edge, or top edge, at the view's) to 1 (its end at the view's end); content
/// smaller than the view stays at its start. Children pass their drags on with <see cref="UiDragScrollView"/>.
/// With <see cref="_inertia"/> a flick keeps the content moving after the release, slowing down on
/// the real-time clock.
/// </summary>
public class UiScrollView : UiPanel, IUiInteractive
{
    public EUiMovement _movement = EUiMovement.Horizontal;
    public SceneObject? _content;
    public UiScrollBar? _horizontalScrollBar;
    public UiScrollBar? _verticalScrollBar;
    public float _scrollWheelFactor = 60f;
    public bool _inertia = true;
    /// <summary>How fast a flick slows down: the share of its speed lost per second is 1 - e^-damping.</summary>
    public float _damping = 4f;

    private const float _cStopSpeed = 20f;
    private Vector2 _velocity;
    private int _lastDragFrame = -10;
    private bool _coasting;

    public UiScrollView() => _clipping = true;

    public SceneObject? Content => _content ??= SceneObject.Children.Count > 0 ? SceneObject.Children[0] : null;

    public EUiMovement Movement
    {
        get => _movement;
        set => _movement = value;
    }

    private bool MovesX => _movement != EUiMovement.Vertical;
    private bool MovesY => _movement != EUiMovement.Horizontal;

    /// <summary>The canvas rectangle of every active widget in the content; none when it holds none.</summary>
    public Rect? ContentBounds
    {
        get
        {
            if (Content is not { ActiveInHierarchy: true } content) return null;
            Rect? bounds = null;
            foreach (var w in content.GetComponentsInChildren<UiWidget>())
            {
                if (!w.IsActiveAndEnabled) continue;
                var r = w.CanvasRect;
                bounds = bounds is { } b ? b.Union(r) : r;
            }
            return bounds;
        }
    }

    /// <summary>How far the content has scrolled horizontally, 0 to 1.</summary>
    public float HorizontalValue => Value(horizontal: true);

    /// <summary>How far the content has scrolled vertically, 0 (top) to 1 (bottom).</summary>
    public float VerticalValue => Value(horizontal: false);

    /// <summary>Back to the start: both scroll values 0.</summary>
    public void ResetPosition() => SetDragAmount(0f, 0f);

    /// <summary>Places the content at scroll values <paramref name="x"/> and <paramref name="y"/> (each clamped to 0..1) on the axes the view moves.</summary>
    public void SetDragAmount(float x, float y)
    {
        if (ContentBounds is not { } content) return;
        var view = CanvasRect;
        var shift = Vector2.Zero;
        if (MovesX)
        {
            var travel = Math.Max(0f, content.Width - view.Width);
            shift.X = view.X - Math.Clamp(x, 0f, 1f) * travel - content.X;
        }
        if (MovesY)
        {
            var travel = Math.Max(0f, content.Height - view.Height);
            shift.Y = view.YMax + Math.Clamp(y, 0f, 1f) * travel - content.YMax;
        }
        Shift(shift);
        UpdateScrollbars();
    }

    /// <summary>Moves the content by a canvas delta on the axes the view moves, kept within its range.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (!MovesX) delta.X = 0f;
        if (!MovesY) delta.Y = 0f;
        if (delta == Vector2.Zero) return;
        Shift(delta);
        RestrictWithinBounds();
        UpdateScrollbars();
    }

    /// <summary>Pulls content that went past its start or end back into range.</summary>
    public void RestrictWithinBounds()
    {
        if (ContentBounds is null) return;
        SetDragAmount(Math.Clamp(HorizontalValue, 0f, 1f), Math.Clamp(VerticalValue, 0f, 1f));
    }

    /// <summary>Brings the scroll bars in line with the content's place.</summary>
    public void UpdateScrollbars()
    {
        if (_horizontalScrollBar != null) _horizontalScrollBar.Value = HorizontalValue;
        if (_verticalScrollBar != null) _verticalScrollBar.Value = VerticalValue;
    }

    /// <summary>After the content changed (a new layout): keep it in range and the bars in line.</summary>
    public void UpdatePosition()
    {
        RestrictWithinBounds();
        UpdateScrollbars();
    }

    internal void LateLayout()
    {
        if (_coasting) Coast();
        UpdateScrollbars();
    }

    /// <summary>Stops a flick where it is.</summary>
    public void StopMoving()
    {
        _coasting = false;
        _velocity = Vector2.Zero;
    }

    internal void Press(bool isDown)
    {
        if (isDown)
        {
            StopMoving();
            return;
        }
        // A pointer that rested before the release flicks nothing.
        _coasting = _inertia && Clock.FrameCount - _lastDragFrame <= 1 && _velocity.Length() > _cStopSpeed;
        if (!_coasting) _velocity = Vector2.Zero;
        RestrictWithinBounds();
    }

    internal void Drag(Vector2 delta)
    {
        var dt = Clock.UnscaledDeltaTime;
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, delta / dt, 0.5f);
        _lastDragFrame = Clock.FrameCount;
        MoveBy(delta);
    }

    private void Coast()
    {
        var dt = Clock.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var before = Position();
        MoveBy(_velocity * dt);
        _velocity *= MathF.Exp(-_damping * dt);
        // It stops when slow enough, or when it ran into an end.
        if (_velocity.Length() < _cStopSpeed || Position() == before) StopMoving();
    }

    private Vector2 Position() => Content is { } content ? new Vector2(content.Transform.Position.X, content.Transform.Position.Y) : Vector2.Zero;

    internal void Scroll(float delta)
    {
        StopMoving();
        // The wheel away from the user shows what lies above or to the left.
        MoveBy(_movement == EUiMovement.Horizontal ? new Vector2(delta * _scrollWheelFactor, 0f) : new Vector2(0f, -delta * _scrollWheelFactor));
    }

    private void OnPress(bool isDown) => Press(isDown);
    private void OnDrag(Vector2 delta) => Drag(delta);
    private void OnScroll(float delta) => Scroll(delta);

    private float Value(bool horizontal)
    {
        if (ContentBounds is not { } content) return 0f;
        var view = CanvasRect;
        if (horizontal)
        {
            var travel = content.Width - view.Width;
            return travel <= 0f ? 0f : (view.X - content.X) / travel;
        }
        var vTravel = content.Height - view.Height;
        return vTravel <= 0f ? 0f : (content.YMax - view.YMax) / vTravel;
    }

    private void Shift(Vector2 canvasDelta)
    {
        if (Content is not { } content || canvasDelta == Vector2.Zero) return;
        var t = content.Transform;
        t.Position += new Vector3(canvasDelta, 0f);
    }
}

/// <summary>Passes presses, drags and the wheel on an object to a scroll view (the nearest above it unless set).</summary>
public class UiDragScrollView : Component, IUiInteractive
{
    public UiScrollView? _scrollView;

    public UiScrollView? ScrollView
    {
        get => _scrollView ??= SceneObject.GetComponentInParent<UiScrollView>();
        set => _scrollView = value;
    }

    private void OnPress(bool isDown) => ScrollView?.Press(isDown);
    private void OnDrag(Vector2 delta) => ScrollView?.Drag(delta);
    private void OnScroll(float delta) => ScrollView?.Scroll(delta);
}
