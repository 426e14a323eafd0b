using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

/// <summary>
/// A move between two screens of 200 transition widgets each (a solid that fades, moves and scales
/// in and out), against still frames of the same screens. A frame during the transition should cost
/// within twice a still frame; the "Allocated" column of the still frame must read "-".
/// The transitions are made long enough that every measured frame falls inside one.
/// </summary>
[MemoryDiagnoser]
public class ScreenTransitionBench
{
    private const int WIDGETS = 200;
    private const float LONG = 1e7f;

    private HeadlessHost _host = null!;
    private ScreenFacade _manager = null!;

    private const string FLOW = """
    {
      "StartLocation": "First",
      "Global": { "links": [ { "link": "First", "location": "First" }, { "link": "Second", "location": "Second" } ] },
      "First": { "screen": "BenchScreenFirst", "links": [] },
      "Second": { "screen": "BenchScreenSecond", "links": [] }
    }
    """;

    private string _content = "";

    private void Build(float inSeconds, float outSeconds)
    {
        _host = new HeadlessHost();
        _content = Path.Combine(Path.GetTempPath(), "tramlo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_content, "flow"));
        File.WriteAllText(Path.Combine(_content, "flow", "bench.json"), FLOW);
        ContentPaths.Root = _content;

        _manager = new SceneObject("Screens").AddComponent<ScreenFacade>();
        Screen<BenchScreenFirst>(inSeconds, outSeconds);
        Screen<BenchScreenSecond>(inSeconds, outSeconds);
        var flowObject = new SceneObject("Flow");
        flowObject.SetActive(false);
        flowObject.AddComponent<FlowFacade>()._flowSourceData = "bench";
        flowObject.SetActive(true);
        _host.Step(3);
    }

    private void Screen<T>(float inSeconds, float outSeconds) where T : ScreenBase, new()
    {
        var screenObject = new SceneObject(typeof(T).Name);
        screenObject.SetActive(false);
        screenObject.SetParent(_manager.SceneObject, keepWorld: false);
        var screen = screenObject.AddComponent<T>();
        for (var i = 0; i < WIDGETS; i++)
        {
            var element = new SceneObject("Element " + i);
            element.SetParent(screenObject, keepWorld: false);
            element.Transform.LocalPosition = new Vector3(i % 10 * 70f - 315f, i / 10 * 60f - 570f, 0f);
            var solid = element.AddComponent<UiSolid>();
            solid.Width = 60;
            solid.Height = 50;
            var widget = element.AddComponent<ScreenObjectTransitionWidget>();
            var at = element.Transform.LocalPosition;
            widget.propertySets = new[]
            {
                new ScreenObjectTransitionWidgetProperties
                {
                    adjustsColorIn = true, colorInDuration = inSeconds, adjustsColorOut = true, colorOutDuration = outSeconds,
                    adjustsPositionIn = true, onScreenLocalPosStart = at - new Vector3(0f, 100f, 0f), onScreenLocalPosEnd = at, positionInDuration = inSeconds,
                    adjustsPositionOut = true, offScreenLocalPosStart = at, offScreenLocalPosEnd = at + new Vector3(0f, 100f, 0f), positionOutDuration = outSeconds,
                    onPositionEasing = Easing.EaseType.EaseOutBack, offPositionEasing = Easing.EaseType.EaseInOutSine,
                    adjustsScaleIn = true, onScreenLocalScaleStart = new Vector3(0.5f), onScreenLocalScaleEnd = Vector3.One, scaleInDuration = inSeconds,
                    adjustsScaleOut = true, offScreenLocalScaleStart = Vector3.One, offScreenLocalScaleEnd = new Vector3(0.5f), scaleOutDuration = outSeconds,
                },
            };
        }
        _manager.RegisterScreen(screen);
    }

    [GlobalSetup(Target = nameof(StillFrame))]
    public void SetupStill()
    {
        Build(0.1f, 0.1f);
        _host.Step(30); // the first screen's show has ended
        Expect<BenchScreenFirst>(ScreenBase.ScreenTweenType.Idle, ScreenObjectTransitionWidget.TweenType.IDLE);
    }

    [GlobalSetup(Target = nameof(ExitFrame))]
    public void SetupExit()
    {
        Build(0.1f, LONG);
        _host.Step(30);
        Facades<FlowFacade>.Instance!.FollowLink("Second");
        _host.Step(2);
        Expect<BenchScreenFirst>(ScreenBase.ScreenTweenType.TweenOut, ScreenObjectTransitionWidget.TweenType.TWEEN_OUT);
    }

    [GlobalSetup(Target = nameof(ShowFrame))]
    public void SetupShow()
    {
        Build(LONG, 0.1f);
        // The start move shows the first screen over the long show; moving on at once exits it
        // quickly, and the second screen's long show is what the frames measure.
        Facades<FlowFacade>.Instance!.FollowLink("Second");
        _host.Step(30);
        Expect<BenchScreenSecond>(ScreenBase.ScreenTweenType.TweenIn, ScreenObjectTransitionWidget.TweenType.TWEEN_IN);
    }

    // The measured frames must be the ones described: a setup that goes wrong fails loudly.
    private void Expect<T>(ScreenBase.ScreenTweenType screenState, ScreenObjectTransitionWidget.TweenType widgetState) where T : ScreenBase
    {
        var screen = (T)_manager.GetScreen(typeof(T).Name)!;
        var widgets = screen.SceneObject.GetComponentsInChildren<ScreenObjectTransitionWidget>();
        if (screen._pCurrentTweenType != screenState || widgets.Count != WIDGETS || widgets.Any(w => w._pTweenType != widgetState)
            || _manager.getNamesOfCurrentlyActiveScreens().Length != 1)
            throw new InvalidOperationException("the benchmark's screens are not in the state it measures");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        ContentPaths.UsePackaged();
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    /// <summary>The first screen on show, nothing moving.</summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => Tramlo.Platform.Runtime.RunFrame(1f / 60f);

    /// <summary>The first screen's 200 widgets fading, moving and scaling out.</summary>
    [Benchmark]
    public void ExitFrame() => Tramlo.Platform.Runtime.RunFrame(1f / 60f);

    /// <summary>The second screen's 200 widgets fading, moving and scaling in.</summary>
    [Benchmark]
    public void ShowFrame() => Tramlo.Platform.Runtime.RunFrame(1f / 60f);

    public sealed class BenchScreenFirst : ScreenBase { }
    public sealed class BenchScreenSecond : ScreenBase { }
}
