namespace Tramlo.Platform;

public enum EUiButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A button: it colours its target widget (its own object's widget unless set) by state, normal,
/// hover, pressed and disabled, and can swap the target sprite's name per state too. A hover or
/// pressed colour left clear follows the normal colour (pressed a shade darker), so a button given
/// only its brand colour stays in that colour. A click while enabled runs the bindings (method
/// names in scene data) and <see cref="Clicked"/>.
/// </summary>
public class UiButton : Component, IUiInteractive
{
    public bool _isEnabled = true;
    public UiWidget? _tweenTarget;
    public Color _hoverColor = Color.Clear;
    public Color _pressedColor = Color.Clear;
    public Color _disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    public string _normalSprite = "", _hoverSprite = "", _pressedSprite = "", _disabledSprite = "";
    public List<EventBinding> _onClick = new();

    private Color _defaultColor = Color.White;
    private bool _defaultCaptured;
    private bool _hovered, _pressed;

    public event Action? Clicked;

    public EUiButtonState State { get; private set; } = EUiButtonState.Normal;

    /// <summary>The widget that shows the state; the own object's widget unless scene data names another.</summary>
    public UiWidget? Target => _tweenTarget ??= GetComponent<UiWidget>();

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            UpdateState();
        }
    }

    /// <summary>The normal colour (taken from the target when the button starts, unless set before).</summary>
    public Color DefaultColor
    {
        get
        {
            Capture();
            return _defaultColor;
        }
        set
        {
            _defaultCaptured = true;
            _defaultColor = value;
            UpdateState();
        }
    }

    /// <summary>The hover colour; the normal colour when none is set.</summary>
    [DerivedValue]
    public Color HoverColor { get => _hoverColor.A > 0f ? _hoverColor : DefaultColor; set { _hoverColor = value; UpdateState(); } }

    /// <summary>The pressed colour; the normal colour a shade darker when none is set.</summary>
    [DerivedValue]
    public Color PressedColor
    {
        get => _pressedColor.A > 0f ? _pressedColor : DefaultColor * new Color(0.8f, 0.8f, 0.8f, 1f);
        set { _pressedColor = value; UpdateState(); }
    }
    public Color DisabledColor { get => _disabledColor; set { _disabledColor = value; UpdateState(); } }

    public string NormalSprite { get => _normalSprite; set { _normalSprite = value ?? ""; UpdateState(); } }
    public string HoverSprite { get => _hoverSprite; set { _hoverSprite = value ?? ""; UpdateState(); } }
    public string PressedSprite { get => _pressedSprite; set { _pressedSprite = value ?? ""; UpdateState(); } }
    public string DisabledSprite { get => _disabledSprite; set { _disabledSprite = value ?? ""; UpdateState(); } }

    protected override void OnCreated()
    {
        Capture();
        if (string.IsNullOrEmpty(_normalSprite) && Target is UiSprite sprite) _normalSprite = sprite.SpriteName;
        UpdateState();
    }

    protected override void OnDisabled()
    {
        _hovered = _pressed = false;
        UpdateState();
    }

    /// <summary>Runs the click as if the button had been tapped (when enabled).</summary>
    public void Click()
    {
        if (!_isEnabled || !IsActiveAndEnabled) return;
        EventBinding.InvokeAll(_onClick, SceneObject);
        Clicked?.Invoke();
    }

    private void OnHover(bool isOver)
    {
        _hovered = isOver;
        UpdateState();
    }

    private void OnPress(bool isDown)
    {
        _pressed = isDown;
        UpdateState();
    }

    private void OnClick() => Click();

    private void Capture()
    {
        if (_defaultCaptured) return;
        _defaultCaptured = true;
        if (Target is { } target) _defaultColor = target.Color;
    }

    private void UpdateState()
    {
        State = !_isEnabled ? EUiButtonState.Disabled : _pressed ? EUiButtonState.Pressed : _hovered ? EUiButtonState.Hover : EUiButtonState.Normal;
        if (SceneObject == null || Target is not { } target) return;
        Capture();
        var alpha = target.Alpha;
        target.Color = (State switch
        {
            EUiButtonState.Hover => HoverColor,
            EUiButtonState.Pressed => PressedColor,
            EUiButtonState.Disabled => _disabledColor,
            _ => _defaultColor,
        }) with { A = alpha };
        if (target is UiSprite sprite)
        {
            var name = State switch
            {
                EUiButtonState.Hover => _hoverSprite,
                EUiButtonState.Pressed => _pressedSprite,
                EUiButtonState.Disabled => _disabledSprite,
                _ => _normalSprite,
            };
            if (string.IsNullOrEmpty(name)) name = _normalSprite;
            if (!string.IsNullOrEmpty(name)) sprite.SpriteName = name;
        }
    }
}
