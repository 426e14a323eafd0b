using System.Collections;

namespace Tramlo.Platform;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls only the callbacks a type overrides (found
/// once per type), so an empty callback costs nothing. Callbacks run on the main thread; an exception
/// thrown from one is logged and the frame goes on.
/// </summary>
public abstract class Component : HostObject
{
    private bool _enabled = true;

    internal SceneObject? _rtOwner;
    internal long _rtOrder;           // creation order: the order within every phase
    internal bool _rtCreated;         // OnCreated has run
    internal bool _rtStarted;         // OnStarted has run
    internal int _rtCreatedFrame;     // starts no earlier than the frame after this one
    internal bool _rtEnabledCalled;   // OnEnabled ran without a matching OnDisabled
    internal int _rtRoutineCount;
    internal CallbackSet _rtCallbacks = null!;

    public SceneObject SceneObject => _rtOwner!;
    public Transform Transform => _rtOwner!.Transform;
    public string Name => _rtOwner?.Name ?? "";

    /// <summary>A disabled component gets no per-frame callbacks; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_rtDestroyed || _rtOwner == null || !_rtOwner.ActiveInHierarchy || !_rtCreated) return;
            if (value) Runtime.CallEnabled(this); else Runtime.CallDisabled(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !_rtDestroyed && _rtOwner is { ActiveInHierarchy: true };

    // ---- callbacks ----
    protected virtual void OnCreated() { }
    protected virtual void OnStarted() { }
    protected virtual void FrameTick() { }
    protected virtual void FixedStep() { }
    protected virtual void LateFrameTick() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnTeardown() { }
    protected virtual void GuiPass() { }
    protected virtual void OnAppPause(bool paused) { }
    /// <summary>The app is asked to quit; call <see cref="Runtime.CancelQuit"/> to keep it running.</summary>
    protected virtual void OnAppQuit() { }
    protected virtual void OnZoneEnter(Collider other) { }
    protected virtual void OnZoneExit(Collider other) { }
    protected virtual void OnZoneStay(Collider other) { }
    protected virtual void DrawGuides() { }
    protected virtual void DrawGuidesSelected() { }

    // The runtime's entry points into the protected callbacks.
    internal void RunOnCreated() => OnCreated();
    internal void RunOnStarted() => OnStarted();
    internal void RunFrameTick() => FrameTick();
    internal void RunFixedStep() => FixedStep();
    internal void RunLateFrameTick() => LateFrameTick();
    internal void RunOnEnabled() => OnEnabled();
    internal void RunOnDisabled() => OnDisabled();
    internal void RunOnTeardown() => OnTeardown();
    internal void RunGuiPass() => GuiPass();
    internal void RunOnAppPause(bool paused) => OnAppPause(paused);
    internal void RunOnAppQuit() => OnAppQuit();
    internal void RunOnZoneEnter(Collider other) => OnZoneEnter(other);
    internal void RunOnZoneExit(Collider other) => OnZoneExit(other);
    internal void RunOnZoneStay(Collider other) => OnZoneStay(other);
    internal void RunDrawGuides() => DrawGuides();
    internal void RunDrawGuidesSelected() => DrawGuidesSelected();

    // ---- conveniences on the own object ----
    public T? GetComponent<T>() where T : class => _rtOwner?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- routines ----
    /// <summary>
    /// Runs the routine up to its first yield now, then resumes it as its waits allow. Refused (error
    /// logged, null) on an object that is inactive or destroyed. The routine ends with its object's
    /// deactivation or destruction, or its component's destruction.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    public override string ToString() => GetType().Name + " on " + (_rtOwner?.Name ?? "(none)");
}
