/*
 * Drives a host frame by frame against scripted backends and checks what it asks of them and what
 * the app's components are told. The backends and a probe component write to one shared journal,
 * so the order of calls across both can be compared. Each test gets a started host from the
 * constructor and installs the backends before it runs a frame, since frames are refused without
 * them. Tests that call Run stop it from the present callback, because Run keeps control until the
 * host is stopped or quits.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

/// <summary>Journals the frame, pause and quit callbacks the host drives; refuses to quit when told.</summary>
internal sealed class HostProbe : Component
{
    /// <summary>
    /// Replaced by the test's own list in HostTests.Probe, which puts these lines in sequence with
    /// those of the backends.
    /// </summary>
    public List<string> Journal = new();
    public bool RefusesToQuit;

    /// <summary>
    /// The invariant culture keeps the delta written as 0.25 on a machine that uses a decimal
    /// comma.
    /// </summary>
    protected override void FrameTick() => Journal.Add("tick " + Clock.FrameCount + " " + Clock.UnscaledDeltaTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
    protected override void OnAppPause(bool paused) => Journal.Add("pause " + paused);

    protected override void OnAppQuit()
    {
        Journal.Add("quit?");
        // The refusal has to come from within the callback, while the quit is still being decided.
        if (RefusesToQuit) Runtime.CancelQuit();
    }
}

/// <summary>Backends that journal what the host asks of them, with a screen, a minimised state and a close button the test sets.</summary>
internal sealed class ScriptedBackends : IHostInput, IHostDisplay, IHostClock
{
    public readonly List<string> Journal;
    /// <summary>
    /// The tests change this between frames; the host sees the new value the next time it measures.
    /// </summary>
    public ScreenReport? Screen = new(400, 700, 96f);
    public bool IsMinimised { get; set; }
    public bool CloseRequested { get; set; }
    public float Delta = 0.25f;
    /// <summary>
    /// Holds one entry for each call the host makes, so a rate set again without need would show up
    /// as an extra entry.
    /// </summary>
    public readonly List<int> FrameRates = new();
    public Action? OnPresent;

    public ScriptedBackends(List<string> journal) => Journal = journal;

    public void Poll() => Journal.Add("poll");

    public ScreenReport? Measure()
    {
        Journal.Add("measure");
        return Screen;
    }

    public void SetFrameRate(int framesPerSecond) => FrameRates.Add(framesPerSecond);
    public float FrameDelta() => Delta;

    public void Present()
    {
        Journal.Add("present");
        // Runs inside the host's frame, after the present is journalled. It is the place from
        // which a test can act while Run holds the thread.
        OnPresent?.Invoke();
    }

    /// <summary>
    /// One object plays the input, the display and the clock, so a single journal covers all three.
    /// </summary>
    public HostBackends AsBackends(IClipboard? clipboard = null) => new(this, this, this) { Clipboard = clipboard };
}

[Collection(StaticsCollection.Name)]
public sealed class HostTests : IDisposable
{
    private readonly List<string> _journal = new();
    private readonly ScriptedBackends _backends;
    private readonly Host _host;

    public HostTests()
    {
        ProcessState.Reset();
        _backends = new ScriptedBackends(_journal);
        // No backends are installed yet. That is left to each test, because some check what
        // happens before or during Install.
        _host = Host.Start(new HostOptions { WriteLog = false }).Host!;
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.Reset();
    }

    private HostProbe Probe(bool refusesToQuit = false)
    {
        // The component is created before its fields are set, which is harmless because nothing is
        // journalled until a frame, a pause or a quit.
        var probe = new SceneObject("Probe").AddComponent<HostProbe>();
        probe.Journal = _journal;
        probe.RefusesToQuit = refusesToQuit;
        return probe;
    }

    [Fact]
    public void A_frame_polls_the_input_reports_the_display_runs_the_clocks_delta_and_presents()
    {
        _host.Install(_backends.AsBackends());
        // Install has measured the display already, before any frame has run. The journal is
        // cleared below so that this does not count as part of the frame.
        Assert.Equal((400, 700, 96f), (Display.Width, Display.Height, Display.Dpi));
        Probe();
        _journal.Clear();
        _backends.Screen = new ScreenReport(300, 500, 0f);

        Assert.True(_host.RunFrame());

        Assert.Equal(new[] { "poll", "measure", "tick 1 0.25", "present" }, _journal);
        Assert.Equal((300, 500), (Display.Width, Display.Height));
    }

    [Fact]
    public void The_app_is_paused_while_the_display_is_minimised()
    {
        _host.Install(_backends.AsBackends());
        Probe();
        _host.RunFrame();
        _backends.IsMinimised = true;
        _host.RunFrame();
        _host.RunFrame();
        _backends.IsMinimised = false;
        _host.RunFrame();

        // The pause comes before the tick of the frame that notices it, and once for the two
        // minimised frames. Frames go on ticking meanwhile.
        Assert.Equal(new[] { "tick 1", "pause True", "tick 2", "tick 3", "pause False", "tick 4" },
            _journal.Where(l => l.StartsWith("tick") || l.StartsWith("pause")).Select(l => l.StartsWith("tick") ? l[..6] : l));
        Assert.False(Runtime.IsPaused);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Closing_asks_the_app_whether_it_may_quit(bool refuses, bool keepsRunning)
    {
        _host.Install(_backends.AsBackends());
        Probe(refuses);
        _host.RunFrame();
        _backends.CloseRequested = true;

        // RunFrame returns whether the host goes on: a refused close gives true and the app runs
        // on, an accepted one gives false.
        Assert.Equal(keepsRunning, _host.RunFrame());
        Assert.Equal(!keepsRunning, Runtime.HasQuit);
        Assert.Contains("quit?", _journal);
    }

    [Fact]
    public void Run_loads_the_first_scene_and_a_stop_closes_after_its_frame_even_when_the_app_refuses_to_quit()
    {
        using var content = new TempContent();
        content.Scene("First", """[ { "name": "Greeter" } ]""");
        // Has to be set before Run, which reads the name of the scene to load.
        Settings.Set(Host.SETTING_FIRST_SCENE, "First");
        _host.Install(_backends.AsBackends());
        var probe = Probe(refusesToQuit: true);
        probe.SceneObject.KeepAcrossLoads(); // the first scene is loaded single
        var presented = 0;
        _backends.OnPresent = () =>
        {
            // Called while the third frame is being presented, so that frame is completed and no
            // fourth one starts.
            if (++presented == 3) _host.Stop(7);
        };

        Assert.Equal(7, _host.Run());

        Assert.Equal(3, presented);
        Assert.Equal("First", Scenes.LastLoadedName);
        Assert.NotNull(SceneObject.Find("Greeter"));
        // The app is asked even though a stop does not wait for its consent.
        Assert.Contains("quit?", probe.Journal);
        Assert.False(_host.RunFrame());
    }

    /// <summary>The first scene of a case: none, or a file with the text given.</summary>
    [Theory]
    [InlineData(null, "scene 'First' not found")]
    [InlineData("{ \"objects\": [ ", "not valid JSON")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchType\" } ] } ] }", "NoSuchType")]
    public void A_first_scene_that_does_not_load_is_shown_in_the_window_and_the_run_ends_with_its_exit_code(string? file, string reason)
    {
        using var content = new TempContent();
        // With no file written the scene is not found; the other two rows give a file that breaks
        // off and one that names an unknown component type.
        if (file != null) content.Write("scenes/First.scene.json", file);
        Settings.Set(Host.SETTING_FIRST_SCENE, "First");
        _host.Install(_backends.AsBackends());
        var presented = 0;
        _backends.OnPresent = () =>
        {
            // Two frames are let through so that the error view, made when the load fails, has
            // been drawn by the time the run ends.
            if (++presented == 2) _host.Stop(0); // as a screenshot run stops once it has saved its picture
        };
        using var log = new LogCapture();

        // The stop gave 0, but the failed load decides the exit code, so a script that starts the
        // program can tell.
        Assert.Equal(Host.EXIT_FIRST_SCENE_FAILED, _host.Run());

        Assert.StartsWith("The first scene 'First' did not load:\n", _host.FirstSceneError);
        Assert.Contains(reason, _host.FirstSceneError);
        Assert.Contains("[Host] The first scene 'First' did not load", log.Texts(LogLevel.Error));
        Assert.NotNull(SceneObject.Find(HostErrorView.OBJECT_NAME));
        // Drawn in the last frame, across the screen, with the reason.
        Assert.Equal(Clock.FrameCount, Gui.CommandFrame);
        // The first filled rectangle is the view's background, which must cover the 400 by 700
        // screen the backends report.
        var box = Gui.Commands.Commands.First(c => c.Kind == DrawKind.FillRect);
        Assert.Equal(new Rect(0, 0, 400, 700), box.Rect);
        // The text may be broken into several runs to fit the width, so the runs are joined and
        // spaces dropped on both sides of the comparison.
        var shown = string.Concat(Gui.Commands.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Run.Text)).Replace(" ", "");
        Assert.Contains("Thefirstscene'First'didnotload:", shown);
        Assert.Contains(reason.Replace(" ", ""), shown);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_first_scene_that_loads_leaves_the_exit_code_to_the_program(int stoppedWith, int exitCode)
    {
        using var content = new TempContent();
        content.Scene("First", "[]");
        Settings.Set(Host.SETTING_FIRST_SCENE, "First");
        _host.Install(_backends.AsBackends());
        // Stops in the first frame. With no load error, the code given to Stop comes back from Run
        // unchanged.
        _backends.OnPresent = () => _host.Stop(stoppedWith);

        Assert.Equal(exitCode, _host.Run());
        Assert.Null(_host.FirstSceneError);
        Assert.Null(SceneObject.Find(HostErrorView.OBJECT_NAME));
    }

    [Fact]
    public void The_display_is_paced_at_the_frame_rate_the_system_asks_for_and_the_default_otherwise()
    {
        _host.Install(_backends.AsBackends());
        _host.RunFrame();
        Display.TargetFrameRate = 30;
        _host.RunFrame();
        _host.RunFrame();
        Display.TargetFrameRate = -1;
        _host.RunFrame();

        // Four frames but three entries: the third frame repeats 30 and passes nothing on. A
        // target of -1 stands for no wish and brings back the default.
        Assert.Equal(new[] { Host.DEFAULT_FRAME_RATE, 30, Host.DEFAULT_FRAME_RATE }, _backends.FrameRates);
        Assert.Equal(Host.DEFAULT_FRAME_RATE, _host.FrameRate);
    }

    [Fact]
    public void Install_puts_an_HTTP_backend_in_place_and_a_reset_returns_to_the_default()
    {
        var transport = new SocketsHttpTransport();
        _host.Install(_backends.AsBackends() with { Http = transport });

        Assert.Same(transport, Tramlo.Platform.Http.Transport);
        ProcessState.Reset();
        Assert.NotSame(transport, Tramlo.Platform.Http.Transport);
        // The test made this transport, so it disposes of it, after the reset has taken it out of
        // use.
        transport.Dispose();
    }

    [Fact]
    public void Install_puts_the_OS_services_in_place_and_a_reset_returns_to_the_stand_in()
    {
        var os = new RecordingOsServices();
        _host.Install(_backends.AsBackends() with { Os = os });

        Assert.Same(os, OsServices.Current);
        Assert.True(OsServices.OpenUrl("https://acme.demo.test/"));
        ProcessState.Reset();
        Assert.NotSame(os, OsServices.Current);
        Assert.False(OsServices.OpenUrl("https://acme.demo.test/"));
        // The second OpenUrl returned false and must not have reached the recorder, so one address
        // is all it holds.
        Assert.Single(os.OpenedUrls);
    }

    [Fact]
    public void Install_puts_the_clipboard_in_place_and_an_await_before_the_first_frame_continues_in_it()
    {
        // Taken before Install, which puts the host's own context on this thread; disposing the
        // host has to bring this one back.
        var contextBefore = SynchronizationContext.Current;
        var clipboard = new MemoryClipboard();
        _host.Install(_backends.AsBackends(clipboard));
        Assert.Same(clipboard, Input.Clipboard);

        var gate = new TaskCompletionSource();
        int? continuedInFrame = null;
        async void Work()
        {
            // The await captures the context current at this moment, the host's, and that is where
            // the rest of the method is sent.
            await gate.Task;
            continuedInFrame = Clock.FrameCount;
        }
        Work(); // as a callback of the first scene would, before the first frame
        // Completed from another thread because on this one, with the captured context current,
        // the continuation could run at once inside SetResult. The Join makes sure it has been
        // posted.
        var other = new Thread(() => gate.SetResult());
        other.Start();
        other.Join();
        Assert.Null(continuedInFrame);

        _host.RunFrame();
        // The frame count has already moved to 1 when the posted work runs, so the continuation
        // belongs to the first frame and not to the time before it.
        Assert.Equal(1, continuedInFrame);

        // The class's Dispose will dispose the host again, so a second disposal must do no harm.
        _host.Dispose();
        Assert.Same(contextBefore, SynchronizationContext.Current);
    }

    [Fact]
    public void Unknown_arguments_are_reported_and_ignored()
    {
        using var log = new LogCapture();
        // The value of --set is the argument after it, so the unknown --what must be skipped
        // without taking its neighbour along.
        using var host = Host.Start(new HostOptions { Args = new[] { "--what", "--set", "x=1" }, WriteLog = false }).Host!;

        Assert.True(log.Contains("unknown argument ignored: --what", LogLevel.Warning));
        Assert.Equal("1", Settings.Get("x"));
    }

    [Fact]
    public void Frames_need_the_backends_installed_first()
    {
        Assert.Throws<InvalidOperationException>(() => _host.RunFrame());
        _host.Install(_backends.AsBackends());
        // A second Install is refused, so backends cannot be exchanged while a host is in use.
        Assert.Throws<InvalidOperationException>(() => _host.Install(_backends.AsBackends()));
    }

    [Fact]
    public void A_headless_host_is_the_same_host_a_test_steps_and_hands_the_thread_back_when_disposed()
    {
        var contextBefore = SynchronizationContext.Current;
        var gate = new TaskCompletionSource();
        int? continuedInFrame = null;
        async void Work()
        {
            await gate.Task;
            continuedInFrame = Clock.FrameCount;
        }
        using (var headless = new HeadlessHost())
        {
            // Called inside the block so that its await captures the headless host's context.
            Work();
            var other = new Thread(() => gate.SetResult());
            other.Start();
            other.Join();
            headless.SetDisplay(320, 480);
            headless.Pause();
            headless.Step(2);
            Assert.True(Runtime.IsPaused);
            // The pause does not hold up stepping: both frames count, and the posted continuation
            // runs in the first of them.
            Assert.Equal((1, 2, 320), (continuedInFrame, Clock.FrameCount, Display.Width));
        }
        Assert.Same(contextBefore, SynchronizationContext.Current);
        // Disposal also clears the static state, so no display size or pause carries over to the
        // next test.
        Assert.Equal((0, false), (Display.Width, Runtime.IsPaused));
    }
}
