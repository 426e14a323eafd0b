using Tramlo.App;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.WebView;

/// <summary>
/// The web-view layer from its template over the fake web-view engine: a headless host, the service
/// facade with a shipped tracker, a signed-in learner, recording menu and OS services, and an
/// activity card with an unpacked package in the data folder.
/// </summary>
internal sealed class WebViewLayerRig : IDisposable
{
    public const string TRACKER = "var tracker = {};\n";
    public const string PLAN_ID = "act-1";
    public const string STAMP = "20250106090000";

    public readonly HeadlessHost Host = new();
    public readonly FakeWebView Engine;
    public readonly RecordingOsServices Os;
    public readonly RecordingMenu Menu = new();
    public readonly LogCapture Logs = new();
    public readonly TramloFacade Facade;
    public readonly LayerWebView Layer;
    public readonly TramloPlan Plan;
    public readonly PanelActivity Card;
    /// <summary>The card's activity folder (P/act-1/) and its one unpacking.</summary>
    public readonly string ActivityPath;
    public readonly string Latest;

    public WebViewLayerRig(bool withTracker = true, string planStatus = "Incomplete")
    {
        // A folder of its own, so the stored attempt queue and the data folder start empty.
        AppFolders.Root = Path.Combine(TestEnvironment.Root, "weblayer-" + Guid.NewGuid().ToString("N"));
        Engine = FakeWebView.Install();
        Os = RecordingOsServices.Install();
        TramloFacade.DO_DEBUG = true;
        Facade = new SceneObject("TramloFacade").AddComponent<TramloFacade>();
        if (withTracker) Facade._trackerJS = new TextAsset("tracker", System.Text.Encoding.UTF8.GetBytes(TRACKER));
        Facade.CreateNewUser(JsonData.Parse("{\"FirstName\":\"Ada\",\"Username\":\"ada\",\"Password\":\"acme-ada-1\"}"));
        ActivityLayers._pMenu = Menu;

        var layer = Templates.Instantiate("screens/LayerWebView");
        Assert.NotNull(layer);
        layer!.SetActive(true);
        Layer = layer.GetComponent<LayerWebView>()!;
        Assert.Same(Layer, LayerWebView.Instance);

        Plan = new TramloPlan(JsonData.Parse("{\"Id\":\"" + PLAN_ID + "\",\"Type\":\"Elearning\",\"CompletionStatus\":\"" + planStatus
            + "\",\"AttemptLocation\":\"hazards\",\"LaunchOptions\":\"Offline\"}"), null, 0);
        ActivityPath = AppFolders.PersistentData + "/" + PLAN_ID + "/";
        Latest = ActivityPath + STAMP + "/";
        Directory.CreateDirectory(Latest + "scripts");
        File.WriteAllText(Latest + "index.html", "<html><script src=\"scripts/tracker.js\"></script></html>");
        File.WriteAllText(Latest + "scripts/tracker.js", "// the package's own tracker\n");
        var cardObject = new SceneObject("Card");
        Card = cardObject.AddComponent<PanelActivity>();
        Card._activity = Plan;
        Card._activityPath = ActivityPath;
        Host.Step();
    }

    public FakeWebViewPage Page => Engine.Page;

    /// <summary>The card's launch, as its button does it: a fresh copy of the index page handed to the layer.</summary>
    public void LaunchLocal()
    {
        Card.OnLaunchPressed();
        Host.Step();
    }

    /// <summary>A local launch whose page has loaded with a good status.</summary>
    public void LaunchLocalAndLoad()
    {
        LaunchLocal();
        Page.FirePageFinished(200);
        Host.Step();
    }

    public void Message(string url)
    {
        Page.FireMessage(url);
        Host.Step();
    }

    /// <summary>The copies of the index page the launches left in the unpacking.</summary>
    public string[] IndexCopies() => Directory.GetFiles(Latest, "index*.html").Where(f => !f.EndsWith("/index.html", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<TramloAttempt> Attempts => TramloFacade._pCurrentUser!._pUserAttempts;

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }
}

/// <summary>The menu layer as the cards and the web-view layer reach it, every call written down.</summary>
internal sealed class RecordingMenu : IActivityMenu
{
    public readonly List<string> Calls = new();
    public bool _pIsWaitingActive { get; private set; }

    public void ShowHideWaiting(bool isWaiting)
    {
        _pIsWaitingActive = isWaiting;
        Calls.Add("Waiting " + isWaiting);
    }

    public void ShowHideError(bool isError) => Calls.Add("Error " + isError);
    public void ShowHideSync(bool isSync) => Calls.Add("Sync " + isSync);
    public void LoseInternet() => Calls.Add("LoseInternet");
    public void OnProgrameClicked() => Calls.Add("Programme");
}
