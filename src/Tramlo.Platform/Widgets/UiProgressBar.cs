using System.Numerics;

namespace Tramlo.Platform;

public enum EUiFillDirection { LeftToRight, BottomToTop }

/// <summary>
/// A bar whose value (0 to 1) sizes its foreground widget: the foreground fills that fraction of
/// the bar's own rectangle from its left (or bottom) edge.
/// </summary>
public class UiProgressBar : UiWidget
{
    public UiWidget? _foreground;
    public float _value = 1f;
    public EUiFillDirection _fillDirection = EUiFillDirection.LeftToRight;
    public List<EventBinding> _onChange = new();

    public event Action<float>? Changed;

    public float Value
    {
        get => _value;
        set
        {
            value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            var changed = Math.Abs(value - _value) > 1e-6f;
            _value = value;
            ForceUpdate();
            if (!changed) return;
            EventBinding.InvokeAll(_onChange, SceneObject, value);
            Changed?.Invoke(value);
        }
    }

    /// <summary>Places and sizes the foreground for the current value.</summary>
    public virtual void ForceUpdate()
    {
        if (_foreground == null || SceneObject == null) return;
        Place(_foreground, 0f, _value);
    }

    /// <summary>Puts a widget over the part of the bar from fraction <paramref name="from"/> to <paramref name="to"/>.</summary>
    protected void Place(UiWidget widget, float from, float to)
    {
        var bar = CanvasRect;
        var scale = widget.Transform.LossyScale;
        Rect part = _fillDirection == EUiFillDirection.LeftToRight
            ? new Rect(bar.X + bar.Width * from, bar.Y, bar.Width * (to - from), bar.Height)
            : new Rect(bar.X, bar.Y + bar.Height * from, bar.Width, bar.Height * (to - from));
        if (scale.X != 0f) widget.Width = (int)MathF.Round(part.Width / scale.X);
        if (scale.Y != 0f) widget.Height = (int)MathF.Round(part.Height / scale.Y);
        var pivot = widget.PivotOffset;
        var z = widget.Transform.Position.Z;
        widget.Transform.Position = new Vector3(part.X + part.Width * pivot.X, part.Y + part.Height * pivot.Y, z);
    }

    protected override void OnStarted() => ForceUpdate();
}

/// <summary>A progress bar used as a scroll bar: the foreground is a thumb of <see cref="_barSize"/> of the length, placed by the value.</summary>
public class UiScrollBar : UiProgressBar
{
    public float _barSize = 0.25f;

    public UiScrollBar() => _value = 0f;

    public float BarSize
    {
        get => _barSize;
        set
        {
            _barSize = Math.Clamp(value, 0f, 1f);
            ForceUpdate();
        }
    }

    public override void ForceUpdate()
    {
        if (_foreground == null || SceneObject == null) return;
        var start = (1f - _barSize) * _value;
        Place(_foreground, start, start + _barSize);
    }
}
