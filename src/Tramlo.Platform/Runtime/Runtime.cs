namespace Tramlo.Platform;

/// <summary>
/// The host runtime's core: it owns every scene object and component and runs the frame. The
/// <see cref="Host"/> (behind the desktop window or <see cref="HeadlessHost"/>) injects input, calls
/// <see cref="RunFrame"/> with the real time that passed, and asks <see cref="RequestQuit"/> before it closes.
///
/// Frame order: audio playback moved on by the real time that passed, starts due, fixed steps (with
/// zone checks), FrameTick, continuations posted to the main thread, routines waiting for a frame or
/// time, LateFrameTick, the sound device brought in line with the sources, pending scene loads, the
/// host's scene render, GuiPass, editor guides, end-of-frame routines, deferred destruction. Within a phase components run in creation order.
/// </summary>
public static class Runtime
{
    private static readonly List<Component> _pendingStart = new();
    private static readonly List<Component> _fixedStep = new();
    private static readonly List<Component> _frameTick = new();
    private static readonly List<Component> _lateFrameTick = new();
    private static readonly List<Component> _guiPass = new();
    private static readonly List<Component> _guides = new();
    private static readonly List<Component> _appEvents = new();
    private static readonly List<HostObject> _destroyQueue = new();
    private static long _nextOrder;
    private static bool _listsDirty;
    private static bool _quitRequested, _inQuitCallbacks, _quitCancelled;

    static Runtime() => ProcessState.RegisterReset(Reset);

    /// <summary>True once a quit went through; the host closes.</summary>
    public static bool HasQuit { get; private set; }

    public static bool IsPaused { get; private set; }

    /// <summary>
    /// True while the system runs in a host, which is always the case in this program; an editing
    /// tool that builds scenes without running them would clear it.
    /// </summary>
    public static bool IsPlaying { get; set; } = true;

    /// <summary>True while a frame runs.</summary>
    public static bool IsInFrame { get; private set; }

    /// <summary>Drawn by the host between LateFrameTick and GuiPass (the widget layer's pass).</summary>
    public static Action? SceneRender { get; set; }

    /// <summary>The object whose DrawGuidesSelected runs in the editor.</summary>
    public static SceneObject? Selection { get; set; }

    // ---- the host-facing seam ----

    /// <summary>Runs one frame in which <paramref name="realDelta"/> seconds of real time passed.</summary>
    public static void RunFrame(float realDelta)
    {
        if (IsInFrame) throw new InvalidOperationException("a frame is already running");
        IsInFrame = true;
        var previousContext = SynchronizationContext.Current;
        if (previousContext != MainThread.Context) SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        MainThread.Enter();
        try
        {
            Clock.BeginFrame(realDelta);
            Input.BeginFrame();
            AudioSystem.Advance(Clock.UnscaledDeltaTime);
            RunStarts();
            var steps = 0;
            while (Clock.NextFixedStep(ref steps))
            {
                Clock._inFixedStep = true;
                try
                {
                    Run(_fixedStep, ECallback.FixedStep);
                    Zones.Step();
                }
                finally { Clock._inFixedStep = false; }
            }
            Run(_frameTick, ECallback.FrameTick);
            MainThread.RunPosted();
            Routines.RunFramePhase();
            Run(_lateFrameTick, ECallback.LateFrameTick);
            AudioSystem.Sync();
            Scenes.RunPendingLoads();
            Invoke(SceneRender, "scene render");
            Run(_guiPass, ECallback.GuiPass);
            if (HostFlags.IsEditor) RunGuides();
            Routines.RunEndOfFramePhase();
            FlushDestroyQueue();
            if (_listsDirty) Compact();
        }
        finally
        {
            IsInFrame = false;
            if (previousContext != MainThread.Context) SynchronizationContext.SetSynchronizationContext(previousContext);
        }

        if (_quitRequested)
        {
            _quitRequested = false;
            RequestQuit();
        }
    }

    /// <summary>
    /// Asks every component's OnAppQuit whether the app may quit; one of them may cancel through
    /// <see cref="CancelQuit"/>. Answers whether the quit proceeds (then <see cref="HasQuit"/> is set).
    /// </summary>
    public static bool RequestQuit()
    {
        if (HasQuit) return true;
        _quitCancelled = false;
        _inQuitCallbacks = true;
        try { RunAppEvent(ECallback.OnAppQuit, false); }
        finally { _inQuitCallbacks = false; }
        if (_quitCancelled) return false;
        HasQuit = true;
        return true;
    }

    /// <summary>Cancels the quit under way; only meaningful inside OnAppQuit.</summary>
    public static void CancelQuit()
    {
        if (_inQuitCallbacks) _quitCancelled = true;
        else Log.Warning("[Runtime] CancelQuit outside a quit callback is ignored");
    }

    /// <summary>The system asks to quit; the request runs at the end of the current frame.</summary>
    public static void Quit()
    {
        if (IsInFrame) _quitRequested = true;
        else RequestQuit();
    }

    /// <summary>The host went to the background (true) or came back (false); runs OnAppPause on a change.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        RunAppEvent(ECallback.OnAppPause, paused);
    }

    /// <summary>
    /// Forgets every object without callbacks; the references held elsewhere test as absent. Part of
    /// the process reset, which it runs with the scenes, routines and zones in this order (the scenes'
    /// objects are marked destroyed before the scenes are forgotten); the clocks, input and display
    /// reset themselves.
    /// </summary>
    public static void Reset()
    {
        foreach (var root in Scenes.AllRoots()) MarkDestroyed(root);
        foreach (var c in _pendingStart) c._rtDestroyed = true;
        Scenes.Reset();
        Routines.Reset();
        Zones.Reset();
        _pendingStart.Clear(); _fixedStep.Clear(); _frameTick.Clear(); _lateFrameTick.Clear();
        _guiPass.Clear(); _guides.Clear(); _appEvents.Clear(); _destroyQueue.Clear();
        _listsDirty = false;
        _nextOrder = 0;
        _quitRequested = _inQuitCallbacks = _quitCancelled = false;
        HasQuit = false;
        IsPaused = false;
        IsInFrame = false;
        SceneRender = null;
        IsPlaying = true;
        Selection = null;
    }

    // ---- components ----

    internal static Component Attach(SceneObject obj, Component component)
    {
        if (obj._rtDestroyed) throw new InvalidOperationException("cannot add a component to destroyed '" + obj.Name + "'");
        if (component._rtOwner != null) throw new InvalidOperationException("the component belongs to '" + component._rtOwner.Name + "' already");
        component._rtOwner = obj;
        component._rtCallbacks = CallbackSet.For(component.GetType());
        obj._components.Add(component);
        if (obj.IsAttached) Schedule(component);
        if (obj._activeInHierarchy) Wake(component);
        return component;
    }

    /// <summary>Schedules the components of a tree that has just joined a scene (detached trees are never scheduled).</summary>
    internal static void ScheduleTree(SceneObject obj)
    {
        foreach (var c in obj._components)
            if (c._rtOrder == 0 && !c._rtDestroyed) Schedule(c);
        foreach (var child in obj._children) ScheduleTree(child);
    }

    private static void Schedule(Component c)
    {
        c._rtOrder = ++_nextOrder;
        if (c is Collider collider) Zones.Add(collider);
        var cb = c._rtCallbacks;
        _pendingStart.Add(c);
        if (cb.Has(ECallback.FixedStep)) _fixedStep.Add(c);
        if (cb.Has(ECallback.FrameTick)) _frameTick.Add(c);
        if (cb.Has(ECallback.LateFrameTick)) _lateFrameTick.Add(c);
        if (cb.Has(ECallback.GuiPass)) _guiPass.Add(c);
        if (cb.Has(ECallback.DrawGuides) || cb.Has(ECallback.DrawGuidesSelected)) _guides.Add(c);
        if (cb.Has(ECallback.OnAppPause) || cb.Has(ECallback.OnAppQuit)) _appEvents.Add(c);
    }

    /// <summary>OnCreated once, then OnEnabled, for a component of an object active in the hierarchy.</summary>
    private static void Wake(Component c)
    {
        if (!c._rtCreated)
        {
            c._rtCreated = true;
            c._rtCreatedFrame = Clock.FrameCount;
            Call(c, static x => x.RunOnCreated(), "OnCreated");
        }
        if (c.Enabled && !c._rtEnabledCalled && !c._rtDestroyed && c._rtOwner!._activeInHierarchy) CallEnabled(c);
    }

    internal static void CallEnabled(Component c)
    {
        if (c._rtEnabledCalled) return;
        c._rtEnabledCalled = true;
        Call(c, static x => x.RunOnEnabled(), "OnEnabled");
    }

    internal static void CallDisabled(Component c)
    {
        if (!c._rtEnabledCalled) return;
        c._rtEnabledCalled = false;
        Call(c, static x => x.RunOnDisabled(), "OnDisabled");
    }

    // ---- activation ----

    /// <summary>Brings the subtree's active-in-hierarchy in line with the flags and runs the callbacks of each change.</summary>
    internal static void RefreshActive(SceneObject obj)
    {
        var shouldBe = obj.ActiveSelf && obj.IsAttached && (obj._parent == null || obj._parent._activeInHierarchy);
        if (shouldBe == obj._activeInHierarchy) return;
        if (shouldBe) Activate(obj); else Deactivate(obj);
    }

    /// <summary>Activates a whole tree: every flag first (so all of it is findable), then the callbacks in tree order.</summary>
    internal static void Activate(SceneObject root)
    {
        SetActiveFlags(root, true);
        WakeTree(root);
    }

    /// <summary>Activates several freshly attached trees together (a scene load or a template copy).</summary>
    internal static void Activate(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots) if (root.ActiveSelf && root.IsAttached) SetActiveFlags(root, true);
        for (var i = 0; i < roots.Count; i++) WakeTree(roots[i]);
    }

    private static void SetActiveFlags(SceneObject obj, bool active)
    {
        obj._activeInHierarchy = active;
        foreach (var child in obj._children)
            if (!active || child.ActiveSelf) SetActiveFlags(child, active);
    }

    private static void WakeTree(SceneObject obj)
    {
        if (obj._rtDestroyed || !obj._activeInHierarchy) return;
        var components = obj._components;
        for (var i = 0; i < components.Count;)
        {
            var c = components[i];
            if (c._rtDestroyed) { i++; continue; }
            Wake(c);
            if (obj._rtDestroyed || !obj._activeInHierarchy) return;
            i = ListWalk.Next(components, i, c);
        }
        ListWalk.Each(obj._children, WakeTree);
    }

    private static void Deactivate(SceneObject obj)
    {
        SetActiveFlags(obj, false);
        SleepTree(obj);
    }

    private static void SleepTree(SceneObject obj)
    {
        ListWalk.Each(obj._components, static c =>
        {
            Routines.StopAll(c);
            if (!c._rtDestroyed) CallDisabled(c);
        });
        ListWalk.Each(obj._children, SleepTree);
    }

    // ---- destruction ----

    internal static void QueueDestroy(HostObject? target)
    {
        if (!target.IsAlive() || target!._rtDestroyQueued) return;
        target._rtDestroyQueued = true;
        _destroyQueue.Add(target);
    }

    internal static void DestroyNow(HostObject? target)
    {
        if (target == null || target._rtDestroyed || target._rtDying) return;
        switch (target)
        {
            case SceneObject obj: DestroyObject(obj); break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    private static void DestroyObject(SceneObject obj)
    {
        obj._rtDying = true;
        if (obj._activeInHierarchy) Deactivate(obj);
        TeardownTree(obj);
        if (obj._rtDestroyed) return;
        if (obj._parent is { } parent) parent._children.Remove(obj);
        else
        {
            obj._scene?.RemoveRoot(obj);
            obj._scene = null;
        }
        if (Selection == obj) Selection = null;
        MarkDestroyed(obj);
    }

    private static void TeardownTree(SceneObject obj)
    {
        obj._rtDying = true;
        ListWalk.Each(obj._components, static c => { if (!c._rtDestroyed) Teardown(c); });
        ListWalk.Each(obj._children, TeardownTree);
    }

    private static void Teardown(Component c)
    {
        if (c._rtDying) return;
        c._rtDying = true;
        Routines.StopAll(c);
        CallDisabled(c);
        if (c._rtCreated) Call(c, static x => x.RunOnTeardown(), "OnTeardown");
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        Teardown(c);
        if (c._rtDestroyed) return; // destroyed from its own teardown's callees
        c._rtDestroyed = true;
        _listsDirty = true;
        if (c is Collider collider) Zones.Remove(collider);
        if (detach) c._rtOwner?._components.Remove(c);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj._rtDestroyed = true;
        obj._activeInHierarchy = false;
        foreach (var c in obj._components)
        {
            if (c._rtDestroyed) continue;
            c._rtDestroyed = true;
            Routines.StopAll(c);
            if (c is Collider collider) Zones.Remove(collider);
        }
        _listsDirty = true;
        foreach (var child in obj._children) MarkDestroyed(child);
    }

    private static void FlushDestroyQueue()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var target = _destroyQueue[i];
            target._rtDestroyQueued = false;
            DestroyNow(target);
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys every object of a scene now (a single load replacing it).</summary>
    internal static void DestroyScene(Scene scene)
    {
        while (scene._roots.Count > 0)
        {
            var root = scene._roots[^1];
            DestroyObject(root);
            if (scene._roots.Count > 0 && scene._roots[^1] == root) scene._roots.RemoveAt(scene._roots.Count - 1);
        }
    }

    // ---- phases ----

    private static bool IsLive(Component c) => c._rtStarted && c.Enabled && !c._rtDestroyed && c._rtOwner!._activeInHierarchy;

    private static void RunStarts()
    {
        var list = _pendingStart;
        var frame = Clock.FrameCount;
        var count = list.Count;
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var c = list[read];
            if (c._rtDestroyed || c._rtStarted) continue;
            if (c._rtCreated && c._rtCreatedFrame < frame && c.Enabled && c._rtOwner!._activeInHierarchy)
            {
                c._rtStarted = true;
                if (c._rtCallbacks.Has(ECallback.OnStarted)) Call(c, static x => x.RunOnStarted(), "OnStarted");
                continue;
            }
            list[write++] = c;
        }
        for (var read = count; read < list.Count; read++) list[write++] = list[read];
        list.RemoveRange(write, list.Count - write);
    }

    private static void Run(List<Component> list, ECallback which)
    {
        var count = list.Count; // components added during the phase have not started yet
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!IsLive(c)) continue;
            try
            {
                switch (which)
                {
                    case ECallback.FrameTick: c.RunFrameTick(); break;
                    case ECallback.FixedStep: c.RunFixedStep(); break;
                    case ECallback.LateFrameTick: c.RunLateFrameTick(); break;
                    case ECallback.GuiPass: c.RunGuiPass(); break;
                }
            }
            catch (Exception e) { LogFailure(c, which.ToString(), e); }
        }
    }

    private static void RunGuides()
    {
        var count = _guides.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _guides[i];
            if (!IsLive(c)) continue;
            try
            {
                if (c._rtCallbacks.Has(ECallback.DrawGuides)) c.RunDrawGuides();
                if (Selection != null && c._rtOwner == Selection && c._rtCallbacks.Has(ECallback.DrawGuidesSelected)) c.RunDrawGuidesSelected();
            }
            catch (Exception e) { LogFailure(c, "DrawGuides", e); }
        }
    }

    private static void RunAppEvent(ECallback which, bool paused)
    {
        var count = _appEvents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _appEvents[i];
            if (c._rtDestroyed || !c._rtCreated || !c._rtCallbacks.Has(which)) continue;
            try
            {
                if (which == ECallback.OnAppQuit) c.RunOnAppQuit(); else c.RunOnAppPause(paused);
            }
            catch (Exception e) { LogFailure(c, which.ToString(), e); }
        }
    }

    private static void Compact()
    {
        _listsDirty = false;
        RemoveDestroyed(_pendingStart);
        RemoveDestroyed(_fixedStep);
        RemoveDestroyed(_frameTick);
        RemoveDestroyed(_lateFrameTick);
        RemoveDestroyed(_guiPass);
        RemoveDestroyed(_guides);
        RemoveDestroyed(_appEvents);
    }

    private static void RemoveDestroyed(List<Component> list)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
            if (!list[read]._rtDestroyed) list[write++] = list[read];
        list.RemoveRange(write, list.Count - write);
    }

    internal static void Call(Component c, Action<Component> callback, string name)
    {
        try { callback(c); }
        catch (Exception e) { LogFailure(c, name, e); }
    }

    private static void Invoke(Action? action, string name)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error("[Runtime] " + name + " failed: " + e); }
    }

    private static void LogFailure(Component c, string callback, Exception e) =>
        Log.Error("[Runtime] " + callback + " of " + c + " failed: " + e, c);
}
