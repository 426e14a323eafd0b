using System.Diagnostics;
using System.Numerics;
using Tramlo.Core;
using Tramlo.DemoService;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Service;

namespace Tramlo.Tests.App.SignIn;

/// <summary>
/// One start of the whole app as the desktop program makes it: the shipped main scene in a headless
/// host over the app's own folder (a later start in the same folder is the next start of the same
/// installation), the HTTP layer pointed at a demo service. Frames advance by the real time that
/// passed, so requests and time-outs behave as in the app. Input goes in as a user's would: clicks
/// on a widget's middle and typed text.
/// </summary>
internal sealed class SignInApp : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingTransport Transport = new();
    public readonly FollowingMenu Menu;
    private long _lastFrame = Stopwatch.GetTimestamp();

    /// <param name="port">Where the service domains lead; the service's own port unless a test wants no service there.</param>
    /// <param name="beforeScene">Runs on the fresh process state before the main scene loads (settings, an identity client).</param>
    public SignInApp(string root, DemoServiceHost service, int? port = null, Action? beforeScene = null, string? content = null)
    {
        Host = new HeadlessHost(content);
        Host.SetDisplay(720, 1280);
        AppFolders.Root = root;
        ServiceApp.PointAt(port ?? service._pPort, service._pAuthorityPemPath);
        Tramlo.Platform.Http.Transport = Transport;
        TramloFacade.DO_DEBUG = true;
        beforeScene?.Invoke();
        Menu = FollowingMenu.Install();
        Assert.True(Scenes.Load("Main"), "the main scene did not load");
    }

    public TramloFacade Facade() => TramloFacade.Instance!;

    public string? Location => Facades<FlowFacade>.Instance?.CurrentLocation;

    /// <summary>The screen of that class, once the screen loader has made it.</summary>
    public T Screen<T>() where T : ScreenBase
    {
        T? found = null;
        Assert.True(RunUntil(() => (found = Facades<ScreenFacade>.Instance?.GetScreen(typeof(T).Name) as T) != null), typeof(T).Name + " was never made");
        return found!;
    }

    /// <summary>Runs until the location is reached and its screen shows with its show transition over.</summary>
    public T WaitFor<T>(string location, double seconds = 20) where T : ScreenBase
    {
        var screen = Screen<T>();
        Assert.True(RunUntil(() => Location == location && screen.SceneObject.ActiveInHierarchy && screen._pCurrentTweenType == ScreenBase.ScreenTweenType.Idle, seconds),
            "never reached " + location + " with " + typeof(T).Name + " (at " + Location + ")");
        return screen;
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline) return false;
            Thread.Sleep(1);
            RunFrame();
        }
        return true;
    }

    /// <summary>Runs frames for a while of real time (to show that nothing more happens).</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void RunFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var delta = (float)((now - _lastFrame) / (double)Stopwatch.Frequency);
        _lastFrame = now;
        Host.Step(1, Math.Clamp(delta, 1e-4f, 0.1f));
    }

    /// <summary>A click on the middle of the object's widget, as the user would make it.</summary>
    public void Click(SceneObject? target)
    {
        Assert.NotNull(target);
        var widget = target!.GetComponent<UiWidget>();
        Assert.NotNull(widget);
        var rect = widget!.CanvasRect;
        Host.Click(UiCanvas.ToPointer(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f)));
    }

    /// <summary>Clicks the button under the screen that carries that name.</summary>
    public void ClickButton(ScreenBase screen, string path) => Click(screen.SceneObject.FindChild(path));

    /// <summary>Clicks into the input and types the text.</summary>
    public void Type(UiInput? input, string text)
    {
        Assert.NotNull(input);
        Click(input!.SceneObject);
        Assert.True(input.IsSelected, input.Name + " did not take the keyboard");
        Host.TypeText(text);
        Host.Step();
        Host.PressKey(Key.Enter);
    }

    public void Dispose()
    {
        Host.Dispose();
        Transport.Dispose();
    }
}

/// <summary>
/// The menu layer as the service client calls it, for walks that stop at the sign-in: each call is
/// written down, and the move to the activity list is made through the screen manager as the
/// layer makes it.
/// </summary>
internal sealed class FollowingMenu : ILayerMenu
{
    public readonly List<string> Calls = new();

    public static FollowingMenu Install()
    {
        var menu = new FollowingMenu();
        AppLayers._pMenu = menu;
        return menu;
    }

    public void OnFilterClicked()
    {
        Calls.Add(nameof(OnFilterClicked));
        TramloFacade.Instance?.ResetCurrentPlan();
        Facades<ScreenFacade>.Instance?.ExitCurrentScreenWithFlowChange("Activities", false);
    }

    public void OnProgrameClicked() => Calls.Add(nameof(OnProgrameClicked));
    public void ShowHideWaiting(bool isWaiting) => Calls.Add(nameof(ShowHideWaiting) + "(" + isWaiting + ")");
    public void LoseInternet() => Calls.Add(nameof(LoseInternet));
}
