namespace Tramlo.Platform;

public enum EUiInputType { Standard, Password }

/// <summary>
/// A one-line text input. A press on it gives it the keyboard (it becomes selected); typing, the
/// editing keys and clipboard paste change its value; Enter submits (the bindings in scene data and
/// <see cref="Submitted"/>) and lets the keyboard go, as does Escape or a press elsewhere. Its label
/// shows the value on one line, masked for passwords (a value too long for it shows its end), or
/// the placeholder while empty and not selected.
/// </summary>
public class UiInput : Component, IUiInteractive
{
    public const char PASSWORD_CHAR = '*';

    public UiLabel? _label;
    public string _value = "";
    public string _defaultText = "";
    public Color _activeTextColor = Color.White;
    public Color _placeholderColor = new(0.6f, 0.6f, 0.6f, 1f);
    public EUiInputType _inputType = EUiInputType.Standard;
    public int _characterLimit;
    public List<EventBinding> _onSubmit = new();
    public List<EventBinding> _onChange = new();

    private readonly TextEditState _edit = new();

    public event Action<string>? Submitted;
    public event Action<string>? Changed;

    public UiLabel? Label => _label ??= SceneObject.GetComponentInChildren<UiLabel>(true);

    /// <summary>The widget that takes the presses (the own object's).</summary>
    public UiWidget? Widget => GetComponent<UiWidget>();

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
            if (value == _value) { UpdateLabel(); return; }
            _value = value;
            _edit.MoveTo(value.Length);
            UpdateLabel();
            EventBinding.InvokeAll(_onChange, SceneObject);
            Changed?.Invoke(value);
        }
    }

    /// <summary>The placeholder shown while the value is empty.</summary>
    public string DefaultText
    {
        get => _defaultText;
        set
        {
            _defaultText = value ?? "";
            UpdateLabel();
        }
    }

    public Color ActiveTextColor
    {
        get => _activeTextColor;
        set
        {
            _activeTextColor = value;
            UpdateLabel();
        }
    }

    public EUiInputType InputType
    {
        get => _inputType;
        set
        {
            _inputType = value;
            UpdateLabel();
        }
    }

    public TextEditState Edit => _edit;

    /// <summary>Whether the input has the keyboard.</summary>
    public bool IsSelected => UiSystem.Selected == this;

    /// <summary>Gives the input the keyboard (when it is active).</summary>
    public void Activate()
    {
        if (IsActiveAndEnabled) UiSystem.Selected = this;
    }

    /// <summary>Lets the keyboard go.</summary>
    public void Deactivate()
    {
        if (IsSelected) UiSystem.Selected = null;
    }

    /// <summary>Submits the current value.</summary>
    public void Submit()
    {
        EventBinding.InvokeAll(_onSubmit, SceneObject);
        Submitted?.Invoke(_value);
    }

    /// <summary>Shows the value (or the placeholder) on the label again.</summary>
    public void UpdateLabel()
    {
        if (SceneObject == null || Label is not { } label) return;
        var selected = IsSelected;
        if (_value.Length == 0 && !selected)
        {
            label.Text = _defaultText;
            label._supportMarkup = true;
            label.Color = _placeholderColor with { A = label.Alpha };
        }
        var shown = _inputType == EUiInputType.Password ? new string(PASSWORD_CHAR, _value.Length) : _value;
        // One line: a value wider than the label shows its end, where typing happens.
        var hidden = 0;
        if (!(_value.Length == 0 && !selected))
        {
            var font = label.Font;
            while (hidden < shown.Length && font.MeasureWidth(shown.AsSpan(hidden), label.FontSize) > label.Width) hidden++;
            if (hidden < shown.Length && char.IsLowSurrogate(shown[hidden])) hidden++;
            label.Text = shown[hidden..];
            label._supportMarkup = false;
            label.Color = _activeTextColor with { A = label.Alpha };
        }
        label._caret = selected ? Math.Max(0, _edit.Caret - hidden) : -1;
        label._selectionStart = selected ? Math.Max(0, _edit.SelectionStart - hidden) : 0;
        label._selectionLength = selected ? Math.Max(0, _edit.SelectionStart + _edit.SelectionLength - hidden) - Math.Max(0, _edit.SelectionStart - hidden) : 0;
        label._caretColor = _activeTextColor;
    }

    /// <summary>One frame of typing while selected (the widget system calls it).</summary>
    internal void ProcessKeys(string typed, EditKeys keys)
    {
        if (string.IsNullOrEmpty(typed) && keys is EditKeys.None or EditKeys.Shift) return;
        var before = _value;
        var editing = keys & ~(EditKeys.Enter | EditKeys.Escape);
        // A password never leaves its field through the clipboard.
        if (_inputType == EUiInputType.Password) editing &= ~(EditKeys.Copy | EditKeys.Cut);
        var text = _edit.Apply(_value, typed, editing, _characterLimit, out _);
        if (text != before)
        {
            _value = text;
            EventBinding.InvokeAll(_onChange, SceneObject);
            Changed?.Invoke(text);
        }
        UpdateLabel();
        if ((keys & EditKeys.Enter) != 0)
        {
            Deactivate();
            Submit();
        }
        else if ((keys & EditKeys.Escape) != 0) Deactivate();
    }

    protected override void OnCreated()
    {
        if (Label is { } label) label._wrap = false;
        _edit.MoveTo(_value.Length);
        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        if (IsSelected) UiSystem.Selected = null;
        UpdateLabel();
    }

    private void OnPress(bool isDown)
    {
        if (isDown && IsActiveAndEnabled && (Widget is not { } w || UiSystem.AcceptsKeys(w))) Activate();
    }

    private void OnSelect(bool selected)
    {
        if (selected) _edit.MoveTo(_value.Length);
        UpdateLabel();
    }
}
