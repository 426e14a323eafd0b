using System.Numerics;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;

namespace Tramlo.Tests.Flow.Screens;

/// <summary>A screen that writes each hook it reaches into the rig's journal as "Name.Hook".</summary>
public class JournalScreen : ScreenBase
{
    internal List<string>? _journal;
    internal int _polls;

    private void Note(string hook) => _journal?.Add(GetType().Name + "." + hook);

    public override void OnInitialise() => Note("Initialise");
    public override void OnShowScreen() => Note("Show");
    public override void OnExitScreen() => Note("Exit");
    public override void OnScreenShowComplete() => Note("ShowComplete");

    public override void OnScreenExitComplete()
    {
        Note("ExitComplete");
        base.OnScreenExitComplete();
    }

    public override void PollUpdate() => _polls++;
}

public sealed class ScreenAlpha : JournalScreen { }
public sealed class ScreenBeta : JournalScreen { }
public sealed class ScreenGamma : JournalScreen { }
public sealed class ScreenDelta : JournalScreen { }

/// <summary>
/// A headless host with a flow chart of the test's own, a screen manager and screens made in code,
/// each on an object named after its class, with transition widgets of given timings below it.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    // After the host, which clears any test content folder it finds.
    public readonly TempContent Content = new();
    public readonly List<string> Journal = new();
    public readonly ScreenFacade Manager;
    public FlowFacade? Flow;

    public ScreenRig()
    {
        var managerObject = new SceneObject("Screens");
        Manager = managerObject.AddComponent<ScreenFacade>();
    }

    public void Dispose()
    {
        Host.Dispose();
        Content.Dispose();
    }

    /// <summary>Builds the chart from the document and steps until the start move is made.</summary>
    public FlowFacade StartFlow(string document)
    {
        Content.Write("flow/test.json", document);
        var flowObject = new SceneObject("FlowFacade");
        flowObject.SetActive(false);
        Flow = flowObject.AddComponent<FlowFacade>();
        Flow._flowSourceData = "test";
        flowObject.SetActive(true);
        Host.Step();
        return Flow;
    }

    /// <summary>A registered, inactive screen of type T with one transition widget per property set.</summary>
    public T AddScreen<T>(params ScreenObjectTransitionWidgetProperties[] widgets) where T : JournalScreen, new()
    {
        var screenObject = new SceneObject(typeof(T).Name);
        screenObject.SetActive(false);
        screenObject.SetParent(Manager.SceneObject, keepWorld: false);
        var screen = screenObject.AddComponent<T>();
        screen._journal = Journal;
        for (var i = 0; i < widgets.Length; i++) AddWidget(screenObject, "Widget" + i, widgets[i]);
        Manager.RegisterScreen(screen);
        return screen;
    }

    public static ScreenObjectTransitionWidget AddWidget(SceneObject parent, string name, params ScreenObjectTransitionWidgetProperties[] sets)
    {
        var element = new SceneObject(name);
        element.SetActive(false);
        element.SetParent(parent, keepWorld: false);
        element.AddComponent<UiSolid>();
        var widget = element.AddComponent<ScreenObjectTransitionWidget>();
        widget.propertySets = sets;
        element.SetActive(true);
        return widget;
    }

    /// <summary>A set that fades in and out over the given seconds (0: that direction does nothing).</summary>
    public static ScreenObjectTransitionWidgetProperties Fade(float inSeconds, float outSeconds) => new()
    {
        adjustsColorIn = inSeconds > 0f,
        colorInDuration = inSeconds,
        adjustsColorOut = outSeconds > 0f,
        colorOutDuration = outSeconds,
    };

    public string[] Active() => Manager.getNamesOfCurrentlyActiveScreens();

    /// <summary>Steps frames of <paramref name="dt"/> until the seconds have passed.</summary>
    public void Wait(float seconds, float dt = HeadlessHost.DEFAULT_DELTA)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Host.Step(frames, dt);
    }
}
