using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.DemoService;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Activities;

/// <summary>The menu and web-view layers as the cards and lists call them, each call written down.</summary>
internal sealed class RecordingActivityLayers : IActivityMenu, IActivityViewer
{
    public readonly List<string> Calls = new();
    public bool Waiting;
    public bool DoReset;
    public PanelActivity? LaunchedPanel;
    public string? LaunchedPath;
    public string? ShownUrl;

    public static RecordingActivityLayers Install()
    {
        var layers = new RecordingActivityLayers();
        ActivityLayers._pMenu = layers;
        ActivityLayers._pViewer = layers;
        return layers;
    }

    public bool _pIsWaitingActive => Waiting;
    public void ShowHideWaiting(bool isWaiting) { Waiting = isWaiting; Calls.Add("ShowHideWaiting(" + isWaiting + ")"); }
    public void ShowHideError(bool isError) => Calls.Add("ShowHideError(" + isError + ")");
    public void ShowHideSync(bool isSync) => Calls.Add("ShowHideSync(" + isSync + ")");
    public void LoseInternet() => Calls.Add("LoseInternet");
    public void OnProgrameClicked() => Calls.Add("OnProgrameClicked");
    public bool _pDoReset => DoReset;
    public void OnActivityReset() { DoReset = false; Calls.Add("OnActivityReset"); }

    public void ShowWebView(PanelActivity activityPanel, string activityPath)
    {
        LaunchedPanel = activityPanel;
        LaunchedPath = activityPath;
        Calls.Add("ShowWebView");
    }

    public void ShowWebURL(string url)
    {
        ShownUrl = url;
        Calls.Add("ShowWebURL");
    }
}

/// <summary>
/// The app's transport with the package replies open to change: a test queues what the next reply
/// of a package address carries instead (other bytes, another content type). The request still goes
/// to the demo service, so its checks of the credentials and application key still apply.
/// </summary>
internal sealed class TamperingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly Queue<(byte[]? Body, string? ContentType)> _next = new();
    public int PackageRequests;

    public void ReplaceNextPackage(byte[]? body, string? contentType = null)
    {
        lock (_next) _next.Enqueue((body, contentType));
    }

    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, bool followRedirects, CancellationToken cancel)
    {
        var response = await inner.SendAsync(request, followRedirects, cancel).ConfigureAwait(false);
        if (!request.RequestUri!.AbsolutePath.Contains("/packages/", StringComparison.Ordinal)) return response;
        Interlocked.Increment(ref PackageRequests);
        (byte[]? Body, string? ContentType) change;
        lock (_next)
            if (!_next.TryDequeue(out change)) return response;
        var body = change.Body ?? await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        var type = change.ContentType ?? response.Content.Headers.ContentType?.ToString() ?? "application/octet-stream";
        var replaced = new HttpResponseMessage(response.StatusCode) { Content = new ByteArrayContent(body), RequestMessage = request };
        replaced.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        response.Dispose();
        return replaced;
    }
}

/// <summary>A signed-in learner of "acme" against a demo service, with recording layers and a transport a test can tamper with.</summary>
internal sealed class ActivityTestApp : IDisposable
{
    public readonly ServiceApp App;
    public readonly RecordingActivityLayers Layers;
    public readonly TamperingTransport Transport;
    public readonly string Root = Path.Combine(TestEnvironment.Root, "activities-app-" + Guid.NewGuid().ToString("N"));

    public ActivityTestApp(DemoServiceHost service, string username = "ada", string password = "acme-ada-1")
    {
        App = new ServiceApp(Root, service);
        Transport = new TamperingTransport(App.Transport);
        Tramlo.Platform.Http.Transport = Transport;
        RecordingLayers.Install();
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(App, "acme", username, password));
        App.Settle();
        Layers = RecordingActivityLayers.Install();
    }

    public Dictionary<string, TramloPlan> Plans => TramloFacade._pCurrentUser!._pPlans!;

    /// <summary>A bare card (no template: its widgets are all missing) bound to the plan and shown, so it runs each frame.</summary>
    public PanelActivity Card(string planId) => Card(Plans[planId]);

    public PanelActivity Card(TramloPlan plan)
    {
        var card = new SceneObject("Plan " + plan._id).AddComponent<PanelActivity>();
        card.SetActivity(plan);
        card.Show(0, false);
        return card;
    }

    public static string ActivityFolder(string id) => Path.Combine(AppFolders.PersistentData, id);

    public void WaitFor(PanelActivity card, EPlanAvailablity availability) =>
        Assert.True(App.RunUntil(() => card._pAvailability == availability && !card._pIsLoadingLocal), "the card did not become " + availability + " (it is " + card._pAvailability + ")");

    /// <summary>Presses download and waits until the overlay is down again.</summary>
    public void Download(PanelActivity card)
    {
        Layers.Calls.Clear();
        card.OnDownloadPressed();
        Assert.Contains("ShowHideWaiting(True)", Layers.Calls);
        Assert.True(App.RunUntil(() => !Layers.Waiting && !card._pIsLoadingLocal), "the download did not end");
    }

    /// <summary>An archive of the entries given (name, text).</summary>
    public static byte[] Zip(params (string Name, string Text)[] entries) => Zip(CompressionLevel.Optimal, entries);

    public static byte[] Zip(CompressionLevel level, params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var stream = archive.CreateEntry(name, level).Open();
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        return buffer.ToArray();
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
