using System.Numerics;

namespace Tramlo.Platform;

/// <summary>Which point of a widget its position names.</summary>
public enum EUiPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>What a side of a widget is anchored to.</summary>
public enum EUiAnchorTarget { None, Screen, Parent }

/// <summary>When anchors are applied: every frame, or once when the widget starts (and on <see cref="UiWidget.UpdateAnchors"/>).</summary>
public enum EUiAnchorUpdate { OnUpdate, OnStart }

/// <summary>
/// One side's anchor: a point of the target's span (<see cref="_relative"/> 0 at its left or
/// bottom edge, 1 at its right or top edge) plus an offset in canvas pixels.
/// </summary>
public struct UiAnchor
{
    public EUiAnchorTarget _target;
    public float _relative;
    public float _absolute;

    public UiAnchor(EUiAnchorTarget target, float relative, float absolute)
    {
        _target = target;
        _relative = relative;
        _absolute = absolute;
    }

    public readonly bool IsSet => _target != EUiAnchorTarget.None;
}

/// <summary>
/// The base of every widget: a rectangle of <see cref="Width"/> by <see cref="Height"/> canvas
/// pixels around the object's position (at its pivot), scaled by the object's scale, with a colour,
/// an alpha that multiplies into every widget below it, a drawing depth (higher draws on top and
/// is hit first) and optional anchors to the screen's or the parent's sides. A plain widget draws
/// nothing: it groups and fades what is below it. With <see cref="_collider"/> set (and on every
/// object carrying an interactive component) it receives pointer events.
/// </summary>
public class UiWidget : Component
{
    // Scene files set these by their field names; code goes through the properties, which keep
    // the size from going negative.
    [SceneField] private Color _color = Color.White;
    [SceneField] private int _width = 100;
    [SceneField] private int _height = 100;
    [SceneField] private int _depth;
    [SceneField] private EUiPivot _pivot = EUiPivot.Center;
    [SceneField] private bool _collider;
    [SceneField] private UiAnchor _leftAnchor, _rightAnchor, _bottomAnchor, _topAnchor;
    [SceneField] private EUiAnchorUpdate _anchorUpdate = EUiAnchorUpdate.OnUpdate;

    /// <summary>The alpha at or below which a widget counts as faded out: it takes no pointer events.</summary>
    public const float VISIBLE_ALPHA = 0.001f;

    internal bool _anchoredOnce;
    internal int _hierarchyIndex;
    private int _interactiveVersion = -1;
    private bool _interactive;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.A;
        set => _color = _color with { A = value };
    }

    public int Width
    {
        get => _width;
        set => _width = Math.Max(0, value);
    }

    public int Height
    {
        get => _height;
        set => _height = Math.Max(0, value);
    }

    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public EUiPivot Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Whether the widget receives pointer events even without an interactive component.</summary>
    public bool Collider
    {
        get => _collider;
        set => _collider = value;
    }

    public UiAnchor LeftAnchor
    {
        get => _leftAnchor;
        set => _leftAnchor = value;
    }

    public UiAnchor RightAnchor
    {
        get => _rightAnchor;
        set => _rightAnchor = value;
    }

    public UiAnchor BottomAnchor
    {
        get => _bottomAnchor;
        set => _bottomAnchor = value;
    }

    public UiAnchor TopAnchor
    {
        get => _topAnchor;
        set => _topAnchor = value;
    }

    public EUiAnchorUpdate AnchorUpdate
    {
        get => _anchorUpdate;
        set => _anchorUpdate = value;
    }

    /// <summary>The widget's own alpha times that of every widget above it.</summary>
    public float FinalAlpha
    {
        get
        {
            var alpha = _color.A;
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
                if (o.GetComponent<UiWidget>() is { } w) { alpha *= w.Alpha; }
            return alpha;
        }
    }

    /// <summary>Whether anything of the widget shows: its alpha with its parents' is above 0.001.</summary>
    public bool IsVisible => FinalAlpha > VISIBLE_ALPHA;

    /// <summary>The colour the widget draws with: its own colour with the inherited alpha.</summary>
    public Color FinalColor => _color with { A = FinalAlpha };

    /// <summary>The pivot as fractions of the size from the bottom-left corner.</summary>
    public Vector2 PivotOffset => _pivot switch
    {
        EUiPivot.TopLeft => new(0f, 1f), EUiPivot.Top => new(0.5f, 1f), EUiPivot.TopRight => new(1f, 1f),
        EUiPivot.Left => new(0f, 0.5f), EUiPivot.Center => new(0.5f, 0.5f), EUiPivot.Right => new(1f, 0.5f),
        EUiPivot.BottomLeft => new(0f, 0f), EUiPivot.Bottom => new(0.5f, 0f), _ => new(1f, 0f),
    };

    /// <summary>The widget's rectangle on the canvas (x: left edge, y: bottom edge, y up).</summary>
    public Rect CanvasRect
    {
        get
        {
            var position = Transform.Position;
            var scale = Transform.LossyScale;
            var w = _width * scale.X;
            var h = _height * scale.Y;
            var pivot = PivotOffset;
            return new Rect(position.X - pivot.X * w, position.Y - pivot.Y * h, w, h);
        }
    }

    /// <summary>The widget's rectangle in draw-list space (canvas pixels, top-left origin).</summary>
    public Rect DrawRect => UiCanvas.ToDrawSpace(CanvasRect);

    /// <summary>Whether any side is anchored.</summary>
    public bool IsAnchored => _leftAnchor.IsSet || _rightAnchor.IsSet || _bottomAnchor.IsSet || _topAnchor.IsSet;

    /// <summary>Receives pointer events: a collider, or an interactive component on the same object.</summary>
    public bool ReceivesInput
    {
        get
        {
            if (_collider) return true;
            var version = SceneObject.Components.Count;
            if (version != _interactiveVersion)
            {
                _interactiveVersion = version;
                _interactive = SceneObject.GetComponent<IUiInteractive>() != null;
            }
            return _interactive;
        }
    }

    /// <summary>Anchors all four sides to the screen's sides, each offset added to its side (positive: right or up).</summary>
    public void SetAnchorsToScreen(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) =>
        SetAnchors(EUiAnchorTarget.Screen, left, bottom, right, top);

    /// <summary>Anchors all four sides to the target's matching sides, each offset (canvas pixels) added to its side.</summary>
    public void SetAnchors(EUiAnchorTarget target, float left, float bottom, float right, float top)
    {
        _leftAnchor = new UiAnchor(target, 0f, left);
        _bottomAnchor = new UiAnchor(target, 0f, bottom);
        _rightAnchor = new UiAnchor(target, 1f, right);
        _topAnchor = new UiAnchor(target, 1f, top);
        _anchoredOnce = false;
    }

    /// <summary>Frees every side; the widget keeps its current place and size.</summary>
    public void RemoveAnchors()
    {
        _leftAnchor = _rightAnchor = _bottomAnchor = _topAnchor = default;
    }

    /// <summary>Applies the anchors now.</summary>
    public void UpdateAnchors()
    {
        if (!IsAnchored) return;
        _anchoredOnce = true;
        var rect = CanvasRect;
        float left = rect.X, right = rect.XMax, bottom = rect.Y, top = rect.YMax;
        if (_leftAnchor.IsSet) left = Edge(_leftAnchor, horizontal: true);
        if (_rightAnchor.IsSet) right = Edge(_rightAnchor, horizontal: true);
        if (_bottomAnchor.IsSet) bottom = Edge(_bottomAnchor, horizontal: false);
        if (_topAnchor.IsSet) top = Edge(_topAnchor, horizontal: false);
        // A side anchored alone moves the widget; two opposite sides size it.
        if (_leftAnchor.IsSet && !_rightAnchor.IsSet) right = left + rect.Width;
        else if (!_leftAnchor.IsSet && _rightAnchor.IsSet) left = right - rect.Width;
        if (_bottomAnchor.IsSet && !_topAnchor.IsSet) top = bottom + rect.Height;
        else if (!_bottomAnchor.IsSet && _topAnchor.IsSet) bottom = top - rect.Height;

        var scale = Transform.LossyScale;
        if (scale.X != 0f) Width = (int)MathF.Round(Math.Max(0f, right - left) / scale.X);
        if (scale.Y != 0f) Height = (int)MathF.Round(Math.Max(0f, top - bottom) / scale.Y);
        var pivot = PivotOffset;
        var position = Transform.Position;
        Transform.Position = new Vector3(left + (right - left) * pivot.X, bottom + (top - bottom) * pivot.Y, position.Z);
        OnResized();
    }

    /// <summary>Sizes the widget to its content's natural pixel size (sprites and textures); plain widgets keep theirs.</summary>
    public virtual void MakePixelPerfect() { }

    /// <summary>Whether a canvas point lies on the widget (and inside the clipping panels above it).</summary>
    public bool HitTest(Vector2 canvasPoint)
    {
        if (!CanvasRect.Contains(canvasPoint)) return false;
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<UiPanel>() is { _clipping: true } panel && panel.IsActiveAndEnabled && !panel.CanvasRect.Contains(canvasPoint))
                return false;
        return true;
    }

    /// <summary>The clip rectangle from the clipping panels above the widget (draw space), or none.</summary>
    internal Rect? ClipRect()
    {
        Rect? clip = null;
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<UiPanel>() is { _clipping: true } panel && panel.IsActiveAndEnabled)
                clip = clip is { } c ? c.Intersect(panel.DrawRect) : panel.DrawRect;
        return clip;
    }

    /// <summary>Records the widget's drawing; a plain widget draws nothing.</summary>
    internal virtual void Draw(DrawList list) { }

    /// <summary>Called after anchors changed the size.</summary>
    protected virtual void OnResized() { }

    protected override void OnEnabled() => UiSystem.Ensure();

    private float Edge(in UiAnchor anchor, bool horizontal)
    {
        var target = anchor._target == EUiAnchorTarget.Parent && ParentWidget() is { } parent ? parent.CanvasRect : UiCanvas.Bounds;
        return horizontal
            ? target.X + target.Width * anchor._relative + anchor._absolute
            : target.Y + target.Height * anchor._relative + anchor._absolute;
    }

    /// <summary>The nearest widget above this one.</summary>
    public UiWidget? ParentWidget()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<UiWidget>() is { } w) return w;
        return null;
    }
}

/// <summary>Marks components that make their object's widget receive pointer events.</summary>
public interface IUiInteractive { }
