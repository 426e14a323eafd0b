using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// A list of text items of which one is selected, shown on its label. A click opens the list
/// below the widget, on top of everything and taking every click; a click on an item selects it
/// (the change bindings and <see cref="Changed"/> run when the selection differs) and closes the
/// list, as does a click anywhere else.
/// </summary>
public class UiPopupList : Component, IUiInteractive
{
    public const int POPUP_DEPTH = 10000;

    public List<string> _items = new();
    public string _value = "";
    public UiLabel? _label;
    public int _itemHeight = 56;
    public int _fontSize = 24;
    public Color _backgroundColor = new(0.15f, 0.15f, 0.15f, 0.95f);
    public Color _textColor = Color.White;
    public List<EventBinding> _onChange = new();

    private SceneObject? _popup;

    public event Action<string>? Changed;

    public IList<string> Items => _items;
    public bool IsOpen => _popup.IsAlive();

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            var changed = value != _value;
            _value = value;
            if (_label != null) _label.Text = value;
            if (!changed) return;
            EventBinding.InvokeAll(_onChange, SceneObject, value);
            Changed?.Invoke(value);
        }
    }

    public void Open()
    {
        if (IsOpen || GetComponent<UiWidget>() is not { } widget) return;
        _popup = new SceneObject("Popup");
        _popup.SetParent(SceneObject, keepWorld: false);
        var count = Math.Max(1, _items.Count);
        var background = _popup.AddComponent<UiPanel>();
        background._isOverlay = true;
        background.Depth = POPUP_DEPTH;
        background.Pivot = EUiPivot.Top;
        background.Width = widget.Width;
        background.Height = _itemHeight * count;
        _popup.Transform.LocalPosition = new Vector3(0f, -widget.Height * 0.5f, 0f);
        var fill = new SceneObject("Background");
        fill.SetParent(_popup, keepWorld: false);
        var solid = fill.AddComponent<UiSolid>();
        solid.Color = _backgroundColor;
        solid.Pivot = EUiPivot.Top;
        solid.Width = background.Width;
        solid.Height = background.Height;
        solid.Depth = POPUP_DEPTH + 1;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = new SceneObject("Item " + i);
            item.SetParent(_popup, keepWorld: false);
            item.Transform.LocalPosition = new Vector3(0f, -_itemHeight * (i + 0.5f), 0f);
            var label = item.AddComponent<UiLabel>();
            label.Text = _items[i];
            label.FontSize = _fontSize;
            label.Color = _textColor;
            label.Width = widget.Width;
            label.Height = _itemHeight;
            label.Depth = POPUP_DEPTH + 2;
            label.Collider = true;
            item.AddComponent<UiPopupItem>()._list = this;
        }
    }

    public void Close()
    {
        if (_popup.IsAlive()) HostObject.Destroy(_popup);
        _popup = null;
    }

    internal void Choose(string item)
    {
        Close();
        Value = item;
    }

    /// <summary>A press that is not on one of the open list's items closes it (the list swallows that press).</summary>
    internal void PressedElsewhere(SceneObject? hit)
    {
        if (!IsOpen || hit != null && hit.IsDescendantOf(_popup!)) return;
        Close();
    }

    protected override void OnCreated()
    {
        if (_label != null && !string.IsNullOrEmpty(_value)) _label.Text = _value;
    }

    protected override void OnDisabled() => Close();

    private void OnClick()
    {
        if (IsOpen) Close(); else Open();
    }
}

/// <summary>One item of an open popup list.</summary>
internal sealed class UiPopupItem : Component, IUiInteractive
{
    internal UiPopupList? _list;

    private void OnClick()
    {
        if (_list.IsAlive() && GetComponent<UiLabel>() is { } label) _list!.Choose(label.Text);
    }
}
