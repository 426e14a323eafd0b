namespace Tramlo.Platform;

/// <summary>Reads the devices between frames and hands what changed to <see cref="Input"/> through its Inject methods.</summary>
public interface IHostInput
{
    void Poll();
}

/// <summary>The screen's size in pixels and its dots per inch (0 when unknown).</summary>
public readonly record struct ScreenReport(int Width, int Height, float Dpi);

/// <summary>The screen the host shows the system on: a window on the desktop, nothing in a headless run.</summary>
public interface IHostDisplay
{
    /// <summary>The screen as it stands; none while there is nothing to report (a headless run before its test sets one).</summary>
    ScreenReport? Measure();

    /// <summary>Whether the app is in the background (the window minimised); the host pauses the app meanwhile.</summary>
    bool IsMinimised { get; }

    /// <summary>Whether the user asked to close; the host then asks the app whether it may quit.</summary>
    bool CloseRequested { get; }

    /// <summary>Paces the frames at this rate.</summary>
    void SetFrameRate(int framesPerSecond);

    /// <summary>Shows what the frame drew.</summary>
    void Present();
}

/// <summary>The real time that passes between frames.</summary>
public interface IHostClock
{
    /// <summary>Seconds of real time since the frame before; for the first frame, the time it stands for.</summary>
    float FrameDelta();
}

/// <summary>
/// What a program plugs into the host: the input, display and clock it drives the frames with, and the
/// services it gives the system. The services of later subsystems (audio, HTTP, the web view, the
/// operating system's) take their slots here as their interfaces land; <see cref="Host.Install"/>
/// puts every slot in place before the first scene.
/// </summary>
public sealed record HostBackends(IHostInput Input, IHostDisplay Display, IHostClock Clock)
{
    /// <summary>The system clipboard; none keeps the one in memory.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>The HTTP backend; none keeps the default one (<see cref="SocketsHttpTransport"/>).</summary>
    public IHttpTransport? Http { get; init; }
    /// <summary>The renderer of immediate-mode geometry (debug quads and sectors); none draws nothing of it.</summary>
    public IImmediateGeometry? ImmediateGeometry { get; init; }

    /// <summary>The sound device; none keeps the null backend (silence).</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>The operating system's services (browser, documents, keep-awake); none keeps the one that opens nothing.</summary>
    public IOsServices? Os { get; init; }

    /// <summary>The browser engine of the embedded web views; none leaves the views without pages (they report it as a failure).</summary>
    public IWebViewBackend? WebView { get; init; }
}
