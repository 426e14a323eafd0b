/*
 * Sends PDF links through the web-view layer to a running demo service and checks what reaches the
 * OS services. Each test builds a rig whose page has already loaded, posts a link as a page
 * message, then steps the host until the layer reacts or time runs out. The service settings, the
 * transport and the current URL are static, so the class joins the shared collection, whose tests
 * do not run in parallel.
 */
using System.Diagnostics;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.WebView;

/// <summary>PDF links of a page to the service, downloaded from the demo service with the learner's credentials.</summary>
[Collection(StaticsCollection.Name)]
public sealed class LayerWebViewPdfTests : IClassFixture<DemoServiceFixture>
{
    private readonly DemoServiceFixture _service;

    public LayerWebViewPdfTests(DemoServiceFixture service) => _service = service;

    private WebViewLayerRig Rig()
    {
        // The rig comes first because its constructor installs the fakes and a new app folder. The
        // launch comes last, so the page has loaded before a test sends its first message.
        var rig = new WebViewLayerRig();
        ServiceApp.PointAt(_service.Host._pPort, _service.Host._pAuthorityPemPath);
        // A transport made after the settings point it at the service.
        Tramlo.Platform.Http.Transport = new SocketsHttpTransport();
        GlobalDefines.SetCurrentURL("acme", "demo.test");
        rig.LaunchLocalAndLoad();
        return rig;
    }

    /// <summary>
    /// Checks the condition before the clock, so one that already holds returns without a step. The
    /// sleep gives the real download time to progress, since a step only moves the game clock by
    /// 0.02 s.
    /// </summary>
    private static bool RunUntil(WebViewLayerRig rig, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
            rig.Host.Step(1, 0.02f);
        }
        return true;
    }

    [Fact]
    public void A_pdf_of_the_learners_plan_is_downloaded_and_opened()
    {
        using var rig = Rig();
        rig.Message("https://acme.demo.test/content/documents/act-handbook.pdf");
        Assert.True(RunUntil(rig, () => rig.Os.OpenedDocuments.Count > 0), "the document was not opened: " + rig.Layer._pPdfDownload?._pErrorString);
        var opened = Assert.Single(rig.Os.OpenedDocuments);
        Assert.StartsWith("%PDF-", File.ReadAllText(opened));
        Assert.True(rig.Page.Visible, "the page stays");
    }

    [Fact]
    public void A_pdf_that_cannot_be_downloaded_asks_for_the_sign_on_address_and_leaves_no_overlay()
    {
        using var rig = Rig();
        // The overlay is raised by hand so that the wait below has something to see removed. With
        // it off, that wait could succeed before the download had failed.
        rig.Menu.ShowHideWaiting(true);
        rig.Message("https://acme.demo.test/content/documents/not-in-the-plan.pdf");
        Assert.True(RunUntil(rig, () => !rig.Menu._pIsWaitingActive), "the busy overlay stayed");
        Assert.True(rig.Logs.Contains("TramloFacade: Error gettting SSO"), "the sign-on address was not asked for");
        Assert.Empty(rig.Os.OpenedDocuments);
        Assert.Empty(rig.Os.OpenedUrls);
    }
}
