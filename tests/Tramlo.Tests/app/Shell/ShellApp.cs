using System.Numerics;
using Tramlo.App;
using Tramlo.DemoService;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.App.Widgets;
using Tramlo.Tests.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Shell;

/// <summary>
/// The app shell in a headless run against a demo service: the service facade, the shipped brand,
/// the screen manager with the shipped flow chart, and the shell's screens made from their shipped
/// templates (as the screen loader makes them). The web-view layer is a recorder.
/// </summary>
internal sealed class ShellApp : IDisposable
{
    public static readonly string[] SCREENS =
        ["LayerMenu", "LayerHeader", "LayerBackground", "ScreenProfile", "ScreenSettings", "ScreenKillSwitch", "ScreenNoInternet", "ScreenMainMenu", "ScreenWaiting"];

    public readonly ServiceApp App;
    public readonly ScreenFacade Manager;
    public readonly FlowFacade Flow;
    public readonly RecordingWebLayer WebView = new();
    public readonly RecordingOsServices Os;

    public ShellApp(string root, DemoServiceHost? service)
    {
        App = new ServiceApp(root, service, debugLog: false);
        Os = RecordingOsServices.Install();
        ShellWebView._pLayer = WebView;
        Templates.Instantiate("Branding");
        var managerObject = new SceneObject("Screens");
        Manager = managerObject.AddComponent<ScreenFacade>();
        foreach (var name in SCREENS)
        {
            var copy = Templates.Instantiate("screens/" + name)!;
            copy.Name = name;
            copy.SetParent(managerObject, keepWorld: false);
            var screen = copy.GetComponent<ScreenBase>()!;
            Manager.RegisterScreen(screen);
            copy.SetActive(false);
        }
        var flowObject = new SceneObject("FlowFacade");
        Flow = flowObject.AddComponent<FlowFacade>();
        Step(3);
    }

    public HeadlessHost Host => App.Host;
    public TramloFacade Facade => App.Facade;
    public LayerMenu Menu => LayerMenu.Instance!;
    public string? Location => Flow.CurrentLocation;

    public T Screen<T>() where T : ScreenBase => (T)Manager.GetScreen(typeof(T).Name)!;

    public bool IsShown(string screen) => Manager.getNamesOfCurrentlyActiveScreens().Contains(screen);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) App.RunFrame();
    }

    /// <summary>Signs in on the access-code and login roads; the plan's reply then moves the menu to the activity list.</summary>
    public void SignIn(string code = "acme", string user = "ada", string password = "acme-ada-1")
    {
        Assert.Equal(ScreenRoads.SIGNED_IN, ScreenRoads.AccessAndLogin(App, code, user, password).Link);
        Assert.True(App.RunUntil(() => Location == "Activities" && IsShown("LayerMenu")), "the plan did not move the menu to the activity list; at " + Location);
        App.Settle();
        Step(2);
    }

    /// <summary>A tap at a point of the 720 by 1280 canvas (origin at its centre).</summary>
    public void Tap(float x, float y)
    {
        Host.Click(UiCanvas.ToPointer(new Vector2(x, y)));
        Step(2);
    }

    public void TapFooter(int index) => Tap(-288 + 144 * index, -575);

    public void Dispose() => App.Dispose();
}
