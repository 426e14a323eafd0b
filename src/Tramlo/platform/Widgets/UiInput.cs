namespace Tramlo.Platform;

public enum EUiInputType { Standard, Password }

/// <summary>
/// A one-line text input. A press on it gives it the keyboard (it becomes selected); typing, the
/// editing keys and clipboard paste change its value; Enter submits (the bindings in scene data and
/// <see cref="Submitted"/>) and lets the keyboard go, as does Escape or a press elsewhere. Its label
/// shows the value, masked for passwords, or the placeholder while empty and not selected.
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
        else
        {
            label.Text = _inputType == EUiInputType.Password ? new string(PASSWORD_CHAR, _value.Length) : _value;
            label._supportMarkup = false;
            label.Color = _activeTextColor with { A = label.Alpha };
        }
        label._caret = selected ? _edit.Caret : -1;
        label._selectionStart = selected ? _edit.SelectionStart : 0;
        label._selectionLength = selected ? _edit.SelectionLength : 0;
        label._caretColor = _activeTextColor;
    }

    /// <summary>One frame of typing while selected (the widget system calls it).</summary>
    internal void ProcessKeys(string typed, EditKeys keys)
    {
        if (string.IsNullOrEmpty(typed) && keys is EditKeys.None or EditKeys.Shift) return;
        var before = _value;
        var text = _edit.Apply(_value, typed, keys & ~(EditKeys.Enter | EditKeys.Escape), _characterLimit, out _);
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
