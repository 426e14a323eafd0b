using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Runs the widgets each frame: turns the pointer and keys into widget events, applies anchors and
/// layouts late in the frame, and records the draw list the window draws. Events are messages to
/// the hit widget's object (dispatch by method name), so any component there can react:
/// "OnHover" (bool), "OnPress" (bool), "OnClick", "OnDragStart", "OnDrag" (Vector2, canvas pixels),
/// "OnDragEnd", "OnScroll" (float) and "OnSelect" (bool). The system lives on a scene object of its
/// own, made when the first widget is enabled and kept across scene loads.
/// </summary>
public static class UiSystem
{
    /// <summary>Canvas pixels the pointer must move while pressed before a press becomes a drag.</summary>
    public const float DRAG_THRESHOLD = 10f;

    private static readonly List<UiWidget> _widgets = new();
    private static readonly List<UiWidget> _drawOrder = new();
    private static readonly List<UiGrid> _grids = new();
    private static readonly List<UiPopupList> _popups = new();
    private static readonly DrawList _drawList = new();
    private static SceneObject? _object;
    private static SceneObject? _hovered, _pressed;
    private static Vector2 _pressPoint, _lastPointer;
    private static bool _dragging;
    private static UiInput? _selected;
    private static readonly Comparison<UiWidget> _byDepth = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a._hierarchyIndex.CompareTo(b._hierarchyIndex);

    static UiSystem() => ProcessState.RegisterReset(Reset);

    /// <summary>What the widgets drew in the last frame (canvas pixels, top-left origin).</summary>
    public static DrawList DrawList => _drawList;

    /// <summary>The object under the pointer.</summary>
    public static SceneObject? Hovered => _hovered.IsAlive() ? _hovered : null;

    /// <summary>The text input that has the keyboard.</summary>
    public static UiInput? Selected
    {
        get => _selected.IsAlive() ? _selected : null;
        set
        {
            if (_selected == value) return;
            var old = _selected;
            _selected = value;
            if (old.IsAlive()) old!.SceneObject.SendMessage("OnSelect", false, EMessageMode.DontRequireReceiver);
            if (value.IsAlive()) value!.SceneObject.SendMessage("OnSelect", true, EMessageMode.DontRequireReceiver);
        }
    }

    /// <summary>The top-most active overlay panel, if any.</summary>
    public static UiPanel? TopOverlay
    {
        get
        {
            UiPanel? top = null;
            foreach (var w in _drawOrder)
                if (w is UiPanel { _isOverlay: true } p && p.IsActiveAndEnabled && p.IsVisible) top = p;
            return top;
        }
    }

    /// <summary>Makes sure the system's object exists.</summary>
    public static void Ensure()
    {
        if (_object.IsAlive()) return;
        _object = new SceneObject("UiSystem");
        _object.KeepAcrossLoads();
        _object.AddComponent<UiSystemBehaviour>();
    }

    /// <summary>Collects the active widgets, applies anchors and layouts, and records the draw list now.</summary>
    public static void Refresh()
    {
        Collect();
        foreach (var w in _widgets)
            if (w.IsAnchored && (w.AnchorUpdate == EUiAnchorUpdate.OnUpdate || !w._anchoredOnce)) w.UpdateAnchors();
        foreach (var grid in _grids) grid.LateLayout();
        foreach (var w in _widgets)
            if (w is UiScrollView view && view.IsActiveAndEnabled) view.LateLayout();
        Collect();
        _drawList.Clear();
        foreach (var w in _drawOrder)
        {
            _drawList.Clip = w.ClipRect();
            w.Draw(_drawList);
        }
        _drawList.Clip = null;
    }

    /// <summary>
    /// The object whose widget takes the pointer at a canvas point: the hit widget of highest depth,
    /// or the top overlay when it covers that widget. Widgets faded out entirely take nothing, so a
    /// dimmer or pop-up tweened to alpha 0 does not block what it no longer hides.
    /// </summary>
    public static SceneObject? Raycast(Vector2 canvasPoint)
    {
        Collect();
        return RaycastCollected(canvasPoint);
    }

    private static SceneObject? RaycastCollected(Vector2 canvasPoint)
    {
        var overlay = TopOverlay;
        for (var i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var w = _drawOrder[i];
            if (!w.IsActiveAndEnabled || !w.ReceivesInput || !w.IsVisible || !w.HitTest(canvasPoint)) continue;
            if (overlay != null && !Within(w, overlay) && w.Depth <= overlay.Depth) return overlay.SceneObject;
            return w.SceneObject;
        }
        return overlay?.SceneObject;
    }

    /// <summary>Whether key input may reach this object: no overlay, or it lies within or above the top overlay.</summary>
    public static bool AcceptsKeys(UiWidget widget)
    {
        var overlay = TopOverlay;
        return overlay == null || Within(widget, overlay) || widget.Depth > overlay.Depth;
    }

    private static bool Within(UiWidget w, UiWidget ancestor) =>
        w.SceneObject == ancestor.SceneObject || w.SceneObject.IsDescendantOf(ancestor.SceneObject);

    internal static void ProcessInput()
    {
        Collect();
        var pointer = UiCanvas.FromPointer(Input.PointerPosition);
        var screen = UiCanvas.ScreenSize;
        // What the immediate-mode GUI drew last frame lies over the widgets and keeps the pointer.
        var window = new Vector2(Input.PointerPosition.X, screen.Y - Input.PointerPosition.Y);
        var overGui = Gui.Covers(window);
        // A showing web page lies over the widgets too and takes the pointer within its rectangle.
        var hit = overGui || WebViews.Covers(window) ? null : RaycastCollected(pointer);

        if (hit != _hovered)
        {
            if (_hovered.IsAlive() && _pressed == null) Send(_hovered!, "OnHover", false);
            _hovered = hit;
            if (hit != null && _pressed == null) Send(hit, "OnHover", true);
        }

        if (Input.GetButtonDown(0))
        {
            _pressed = hit;
            _pressPoint = _lastPointer = pointer;
            _dragging = false;
            foreach (var popup in _popups) popup.PressedElsewhere(hit);
            var input = hit?.GetComponent<UiInput>();
            if (input == null || !input.IsActiveAndEnabled) Selected = null;
            if (hit != null) Send(hit, "OnPress", true);
        }
        else if (_pressed.IsAlive() && Input.GetButton(0))
        {
            if (!_dragging && Vector2.Distance(pointer, _pressPoint) > DRAG_THRESHOLD)
            {
                _dragging = true;
                Send(_pressed!, "OnDragStart", null);
            }
            var delta = pointer - _lastPointer;
            if (_dragging && delta != Vector2.Zero) Send(_pressed!, "OnDrag", delta);
        }
        _lastPointer = pointer;

        if (Input.GetButtonUp(0) && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed.IsAlive())
            {
                Send(pressed, "OnPress", false);
                if (_dragging) Send(pressed, "OnDragEnd", null);
                else if (hit == pressed) Send(pressed, "OnClick", null);
            }
            _dragging = false;
            // Hover changes wait while a press lasts; the release settles them.
            if (pressed != hit && pressed.IsAlive()) Send(pressed, "OnHover", false);
            if (hit != null && hit.IsAlive()) Send(hit, "OnHover", true);
        }

        if (Input.ScrollDelta != 0f && hit != null) Send(hit, "OnScroll", Input.ScrollDelta);

        if (Selected is { } selected)
        {
            if (!selected.IsActiveAndEnabled) Selected = null;
            else if (!Gui.HasKeyboardFocus && !WebViews.AnyShowing && selected.Widget is { } widget && AcceptsKeys(widget)) selected.ProcessKeys(Input.TextTyped, Input.ReadEditKeys());
        }
    }

    private static void Send(SceneObject target, string message, object? argument)
    {
        if (!target.IsAlive()) return;
        if (argument == null) target.SendMessage(message, EMessageMode.DontRequireReceiver);
        else target.SendMessage(message, argument, EMessageMode.DontRequireReceiver);
    }

    /// <summary>Gathers the active widgets in hierarchy order and sorts the draw order by depth (stable).</summary>
    private static void Collect()
    {
        _widgets.Clear();
        _grids.Clear();
        _popups.Clear();
        foreach (var root in Scenes.AllRoots()) Walk(root);
        _drawOrder.Clear();
        for (var i = 0; i < _widgets.Count; i++)
        {
            _widgets[i]._hierarchyIndex = i;
            _drawOrder.Add(_widgets[i]);
        }
        _drawOrder.Sort(_byDepth);
    }

    private static void Walk(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        // Index loops: the lists are read through interfaces, whose enumerators would allocate.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiWidget w) _widgets.Add(w);
            else if (c is UiGrid g) _grids.Add(g);
            else if (c is UiPopupList p) _popups.Add(p);
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }

    public static void Reset()
    {
        _widgets.Clear();
        _drawOrder.Clear();
        _grids.Clear();
        _popups.Clear();
        _drawList.Clear();
        _object = null;
        _hovered = _pressed = null;
        _selected = null;
        _dragging = false;
        _pressPoint = _lastPointer = Vector2.Zero;
    }
}

/// <summary>The system's component: input early in the frame, layout and drawing late.</summary>
internal sealed class UiSystemBehaviour : Component
{
    protected override void FrameTick() => UiSystem.ProcessInput();
    protected override void LateFrameTick() => UiSystem.Refresh();
}
