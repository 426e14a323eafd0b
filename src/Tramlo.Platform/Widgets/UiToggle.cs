namespace Tramlo.Platform;

/// <summary>
/// A check box: a click flips its value, shown by its check mark's alpha. Toggles that share a
/// group number above 0 act as radio buttons: switching one on switches the others off, and a
/// click on the one that is on keeps it on.
/// </summary>
public class UiToggle : Component, IUiInteractive
{
    private static readonly List<UiToggle> _live = new();

    public bool _value;
    public int _group;
    public UiWidget? _checkmark;
    public List<EventBinding> _onChange = new();

    static UiToggle() => ProcessState.RegisterReset(() => _live.Clear());

    public event Action<bool>? Changed;

    public bool Value
    {
        get => _value;
        set
        {
            if (value == _value) return;
            _value = value;
            if (value && _group > 0)
                foreach (var other in _live.ToArray())
                    if (other != this && other._group == _group && other._value) other.Value = false;
            Apply();
            EventBinding.InvokeAll(_onChange, SceneObject, value);
            Changed?.Invoke(value);
        }
    }

    protected override void OnCreated() => Apply();
    protected override void OnEnabled() { if (!_live.Contains(this)) _live.Add(this); }
    protected override void OnDisabled() => _live.Remove(this);

    private void OnClick()
    {
        if (_group > 0 && _value) return;
        Value = !_value;
    }

    private void Apply()
    {
        if (_checkmark != null) _checkmark.Alpha = _value ? 1f : 0f;
    }
}
