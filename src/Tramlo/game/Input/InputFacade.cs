using System.Numerics;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// The state of the six simple controls: which are held, and in which frame each went down or up.
/// A control counts as gone down (or up) only in the frame recorded. While locked every query
/// answers "not pressed". The base keeps the state as set through <see cref="SetControlDown"/> and
/// <see cref="SetControlUp"/>; a kind may read it from a device instead.
/// </summary>
public abstract class InputFacade
{
    [OutlivesReset("constant table: every value of the enumeration, the same each time it is filled")]
    private static SimpleInputControl[]? _controls;

    protected internal readonly Dictionary<SimpleInputControl, int> _controlsDown = new();
    protected internal readonly Dictionary<SimpleInputControl, int> _controlsUp = new();
    protected internal bool _locked;

    /// <summary>The six controls in enumeration order.</summary>
    public static SimpleInputControl[] controls => _controls ??= Enum.GetValues<SimpleInputControl>();

    public virtual bool locked
    {
        get => _locked;
        set => _locked = value;
    }

    public virtual bool GetControl(SimpleInputControl control) => !locked && _controlsDown.ContainsKey(control);

    public virtual bool GetControlDown(SimpleInputControl control) =>
        !locked && _controlsDown.TryGetValue(control, out var frame) && frame == Clock.FrameCount;

    public virtual bool GetControlUp(SimpleInputControl control) =>
        !locked && _controlsUp.TryGetValue(control, out var frame) && frame == Clock.FrameCount;

    /// <summary>Held from this frame on, unless already held (the first frame is kept); its release is forgotten.</summary>
    public virtual void SetControlDown(SimpleInputControl control)
    {
        _controlsDown.TryAdd(control, Clock.FrameCount);
        _controlsUp.Remove(control);
    }

    /// <summary>Released in this frame, unless already released; that it was held is forgotten.</summary>
    public virtual void SetControlUp(SimpleInputControl control)
    {
        _controlsUp.TryAdd(control, Clock.FrameCount);
        _controlsDown.Remove(control);
    }

    /// <summary>
    /// The direction the held controls point on the ground plane, normalised: left -x, right +x, up +z,
    /// down -z; zero when nothing is held or the presses cancel out.
    /// </summary>
    public Vector3 directionPressed
    {
        get
        {
            var sum = Vector3.Zero;
            if (GetControl(SimpleInputControl.Left)) sum += new Vector3(-1f, 0f, 0f);
            if (GetControl(SimpleInputControl.Right)) sum += new Vector3(1f, 0f, 0f);
            if (GetControl(SimpleInputControl.Up)) sum += new Vector3(0f, 0f, 1f);
            if (GetControl(SimpleInputControl.Down)) sum += new Vector3(0f, 0f, -1f);
            return VectorMath.SafeNormalize(sum);
        }
    }

    public bool isPressingDirection => directionPressed != Vector3.Zero;
}
