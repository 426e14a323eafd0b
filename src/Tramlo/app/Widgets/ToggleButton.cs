using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// A radio-group button: buttons sharing a set name form one group, and a click selects this one
/// and deselects the others. The widget on the same object shows the state in the colour of that
/// state, taken from the selected or the unselected colours.
/// </summary>
public class ToggleButton : Component, IUiInteractive
{
    public const string DEFAULT_SET = "defaultToggleSet";

    public enum State { Normal = 0, Hover = 1, Pressed = 2, Disabled = 3 }

    private static readonly Color _cGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public string setName = DEFAULT_SET;
    public bool selectedByDefault;
    public Color selectedNormal = Color.White;
    public Color selectedHover = _cGrey;
    public Color selectedPressed = _cGrey;
    public Color selectedDisabled = _cGrey;
    public Color unselectedNormal = _cGrey;
    public Color unselectedHover = _cGrey;
    public Color unselectedPressed = _cGrey;
    public Color unselectedDisabled = _cGrey;
    public List<EventBinding> onClick = new();

    /// <summary>Runs after a click has selected the button, beside <see cref="onClick"/>.</summary>
    public event Action<ToggleButton>? Clicked;

    private bool _initDone;
    private UiWidget? _widget;
    private State _currentState = State.Normal;
    private bool _isHovered, _isSelected;

    // Made on first use; a button joins its set's list when it is set up and never leaves it.
    private static Dictionary<string, List<ToggleButton>>? _toggleSets;

    static ToggleButton() => ProcessState.RegisterReset(() => _toggleSets = null);

    public State _pCurrentState => _currentState;
    public bool _pIsSelected => _isSelected;

    /// <summary>Enabled while the state is not Disabled; enabling goes back to Hover or Normal.</summary>
    public bool _pEnabled
    {
        get => _currentState != State.Disabled;
        set => SetState(value ? (_isHovered ? State.Hover : State.Normal) : State.Disabled);
    }

    /// <summary>The buttons of a set, in the order they were set up (none when the set is unknown).</summary>
    public static IReadOnlyList<ToggleButton> ButtonsOf(string set) =>
        _toggleSets != null && _toggleSets.TryGetValue(set, out var list) ? list : Array.Empty<ToggleButton>();

    protected override void OnCreated()
    {
        if (!_initDone) OnInit();
    }

    public virtual void OnInit()
    {
        _initDone = true;
        _widget = GetComponent<UiWidget>();
        _toggleSets ??= new Dictionary<string, List<ToggleButton>>();
        var set = string.IsNullOrEmpty(setName) ? DEFAULT_SET : setName;
        if (!_toggleSets.TryGetValue(set, out var list)) _toggleSets[set] = list = new List<ToggleButton>();
        list.Add(this);
        if (selectedByDefault)
        {
            _isSelected = true;
            ApplyColour();
        }
        SetState(State.Normal);
    }

    /// <summary>The toolkit's hover event; hovering also enables a disabled button again.</summary>
    public virtual void OnHover(bool isOver)
    {
        _isHovered = isOver;
        SetState(isOver ? State.Hover : State.Normal);
    }

    /// <summary>The toolkit's click: selects this button alone in its set and runs the callbacks; nothing while disabled.</summary>
    public virtual void OnClick()
    {
        if (_currentState == State.Disabled) return;
        foreach (var button in ButtonsOf(string.IsNullOrEmpty(setName) ? DEFAULT_SET : setName).ToArray())
        {
            button._isSelected = false;
            button.ApplyColour();
        }
        _isSelected = true;
        ApplyColour();
        EventBinding.InvokeAll(onClick, SceneObject);
        Clicked?.Invoke(this);
    }

    public void SetState(State state)
    {
        _currentState = state;
        ApplyColour();
    }

    /// <summary>Marks the button selected without callbacks and without touching the others.</summary>
    public void Select()
    {
        _isSelected = true;
        ApplyColour();
    }

    public void Deselect()
    {
        _isSelected = false;
        ApplyColour();
    }

    /// <summary>Clicks the button as the toolkit would, when it exists.</summary>
    public static void SelectButton(ToggleButton? button)
    {
        if (button.IsAlive()) button!.OnClick();
    }

    /// <summary>The colour of a state in the selected or unselected set.</summary>
    public Color ColourOf(State state, bool selected) => (state, selected) switch
    {
        (State.Hover, true) => selectedHover,
        (State.Pressed, true) => selectedPressed,
        (State.Disabled, true) => selectedDisabled,
        (_, true) => selectedNormal,
        (State.Hover, false) => unselectedHover,
        (State.Pressed, false) => unselectedPressed,
        (State.Disabled, false) => unselectedDisabled,
        _ => unselectedNormal,
    };

    private void ApplyColour()
    {
        _widget ??= SceneObject != null ? GetComponent<UiWidget>() : null;
        if (_widget != null) _widget.Color = ColourOf(_currentState, _isSelected);
    }
}
