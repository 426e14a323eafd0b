using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Drives the runtime without a window (tests, tools): the one <see cref="Host"/> with a display and a
/// clock that the caller sets, over a fresh process state. Frames run with an exact delta; input is
/// injected between them. Disposing it returns the process to a fresh state again.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DEFAULT_DELTA = 1f / 60f;

    private readonly Host _host;
    private readonly HeadlessDisplay _display = new();
    private readonly StepClock _clock = new();

    /// <param name="contentFolder">
    /// Where scenes, templates and resources come from until the host is disposed, instead of the
    /// packaged content (settings still come from the packaged content); a test's own folder leaves
    /// the shared one untouched for tests running beside it.
    /// </param>
    public HeadlessHost(string? contentFolder = null)
    {
        ProcessState.Reset();
        if (contentFolder != null) ContentPaths.Root = contentFolder;
        _host = Host.Start(new HostOptions { WriteLog = false });
        _host.Install(new HostBackends(NoInput.Instance, _display, _clock));
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds of real time each (none once the app has quit).</summary>
    public void Step(int frames = 1, float dt = DEFAULT_DELTA)
    {
        _clock.Delta = dt;
        for (var i = 0; i < frames; i++)
            if (!_host.RunFrame()) return;
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; answers whether it holds.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = DEFAULT_DELTA)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, dt);
        }
        return condition();
    }

    /// <summary>The screen the headless run pretends to show on, reported at once and at each frame.</summary>
    public void SetDisplay(int width, int height, float dpi = 0)
    {
        _display.Screen = new ScreenReport(width, height, dpi);
        _host.ReportDisplay();
    }

    // ---- input ----

    /// <summary>Moves the pointer (origin bottom left, y up).</summary>
    public void MovePointer(Vector2 position) => Input.InjectPointer(position);
    public void PointerDown(int button = 0) => Input.InjectButton(button, true);
    public void PointerUp(int button = 0) => Input.InjectButton(button, false);

    /// <summary>Presses and releases the primary button at a position over two frames.</summary>
    public void Click(Vector2 position)
    {
        MovePointer(position);
        PointerDown();
        Step();
        PointerUp();
        Step();
    }

    public void KeyDown(Key key) => Input.InjectKey(key, true);
    public void KeyUp(Key key) => Input.InjectKey(key, false);

    /// <summary>Presses a key for one frame, then releases it in the next.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>An analogue axis stands at this value from the next frame on.</summary>
    public void SetAxis(string name, float value) => Input.InjectAxis(name, value);

    /// <summary>Text typed before the next frame.</summary>
    public void TypeText(string text) => Input.InjectText(text);

    public void Scroll(float delta) => Input.InjectScroll(delta);

    // ---- app events ----

    public bool RequestQuit() => _host.RequestQuit();

    /// <summary>The app goes to the background (as a minimised window): OnAppPause(true) runs now, and it stays paused.</summary>
    public void Pause() => SetMinimised(true);

    public void Resume() => SetMinimised(false);

    private void SetMinimised(bool minimised)
    {
        _display.IsMinimised = minimised;
        _host.RefreshPause();
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.Reset();
    }

    /// <summary>The tests inject their input straight into <see cref="Input"/>; there is no device to poll.</summary>
    private sealed class NoInput : IHostInput
    {
        public static readonly NoInput Instance = new();
        public void Poll() { }
    }

    /// <summary>The screen a test sets; nothing to present.</summary>
    private sealed class HeadlessDisplay : IHostDisplay
    {
        public ScreenReport? Screen;
        public bool IsMinimised { get; set; }
        public bool CloseRequested => false;
        public ScreenReport? Measure() => Screen;
        public void SetFrameRate(int framesPerSecond) { }
        public void Present() { }
    }

    /// <summary>The delta of the step under way.</summary>
    private sealed class StepClock : IHostClock
    {
        public float Delta = DEFAULT_DELTA;
        public float FrameDelta() => Delta;
    }
}
