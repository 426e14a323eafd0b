using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// The menu's highlight: it slides to the selected button over <see cref="_transitionTime"/> seconds
/// of real time (it moves while the game clock is paused), following a target that moves, and jumps
/// when it was hidden or the time is 0.
/// </summary>
public class PanelMenu : Component
{
    public UiSprite? _image;
    public float _transitionTime = 0.25f;
    public Easing.EaseType _easeType = Easing.EaseType.EaseInOut;

    private UiWidget? _targetposition;
    private bool isTransitioning;
    private float _currentTransitionTime;
    private Vector3 _startPosition;

    public bool _pIsTransitioning => isTransitioning;

    /// <summary>Bound to the menu buttons: the highlight goes to the widget.</summary>
    public void moveTo(UiWidget? newPositionWidget)
    {
        if (!newPositionWidget.IsAlive() || !_image.IsAlive()) return;
        var highlight = _image!.SceneObject;
        var wasActive = highlight.ActiveInHierarchy;
        if (!wasActive) highlight.SetActive(true);
        if (_transitionTime <= 0f || !wasActive)
        {
            _image.Transform.Position = newPositionWidget!.Transform.Position;
            isTransitioning = false;
            return;
        }
        _targetposition = newPositionWidget;
        _currentTransitionTime = 0f;
        isTransitioning = true;
        _startPosition = _image.Transform.Position;
    }

    public void hide()
    {
        if (_image.IsAlive() && _image!.SceneObject.ActiveSelf) _image.SceneObject.SetActive(false);
    }

    protected override void FrameTick()
    {
        if (!isTransitioning) return;
        if (!_image.IsAlive() || !_targetposition.IsAlive())
        {
            isTransitioning = false;
            return;
        }
        _currentTransitionTime += Clock.UnscaledDeltaTime;
        var t = Math.Clamp(_currentTransitionTime / _transitionTime, 0f, 1f);
        var e = Easing.Ease(_easeType, t, 1f, 0f, 1f);
        _image!.Transform.Position = Vector3.Lerp(_startPosition, _targetposition!.Transform.Position, e);
        if (e == 1f) isTransitioning = false;
    }
}

/// <summary>
/// Put on a menu button: a click on it (while the button is enabled) moves the menu's highlight to it.
/// <see cref="_locations"/> names the flow locations (comma-separated) at which this button is the
/// selected one, so the highlight also follows moves made without a tap (back key, the service).
/// </summary>
public class PanelMenuTarget : Component
{
    public PanelMenu? _panel;
    public string _locations = "";

    /// <summary>Whether this button stands for the location.</summary>
    public bool Marks(string? location)
    {
        if (string.IsNullOrEmpty(location) || string.IsNullOrEmpty(_locations)) return false;
        foreach (var name in _locations.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (string.Equals(name, location, StringComparison.Ordinal)) return true;
        return false;
    }

    public void OnClick()
    {
        if (GetComponent<UiButton>() is { IsEnabled: false }) return;
        if (_panel.IsAlive()) _panel!.moveTo(GetComponent<UiWidget>());
    }
}
