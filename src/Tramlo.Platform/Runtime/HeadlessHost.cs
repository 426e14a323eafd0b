using System.Numerics;

namespace Tramlo.Platform;

/// <summary>
/// Drives the runtime without a window (tests, tools): a fresh process state, frames of an exact
/// delta, and injected input. Disposing it forgets every object again.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DEFAULT_DELTA = 1f / 60f;

    private readonly bool _ownContent;

    /// <param name="contentFolder">
    /// Where scenes, templates and resources come from until the host is disposed, instead of the
    /// packaged content (settings still come from the packaged content); a test's own folder leaves
    /// the shared one untouched for tests running beside it.
    /// </param>
    public HeadlessHost(string? contentFolder = null)
    {
        ProcessState.Reset();
        Runtime.Reset();
        if (contentFolder == null) return;
        ContentPaths.Root = contentFolder;
        _ownContent = true;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds of real time each (none once the app has quit).</summary>
    public void Step(int frames = 1, float dt = DEFAULT_DELTA)
    {
        for (var i = 0; i < frames && !Runtime.HasQuit; i++) Runtime.RunFrame(dt);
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

    /// <summary>The screen the headless run pretends to show on.</summary>
    public void SetDisplay(int width, int height, float dpi = 0) => Display.Report(width, height, dpi);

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

    public bool RequestQuit() => Runtime.RequestQuit();
    public void Pause() => Runtime.SetPaused(true);
    public void Resume() => Runtime.SetPaused(false);

    public void Dispose()
    {
        Runtime.Reset();
        if (_ownContent) ContentPaths.UsePackaged();
    }
}
