/*
 * Checks how the layer answers what a page sends it: marlet messages with a wvAct of close, error
 * or init, and the file and https links intercepted once a page has loaded. A test launches a
 * page, feeds an address through rig.Message and reads the recorded attempts, the page's state,
 * the log and what the operating system was asked to open. Closing a local page may record an
 * attempt, then posts and disposes at once; a page opened by address records nothing and stays for
 * 3 seconds. Links are sorted by target: PDFs of the activity go to the viewer, PDFs of the
 * service are downloaded, and other web links load in the view.
 */
using Tramlo.App;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.WebView;

/// <summary>
/// In the shared collection because the facade, the current service address and the persistent
/// folder are common to all the layer tests and must not be changed by two at once.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LayerWebViewMessageTests
{
    private const string CLOSE = "marlet://activity?wvAct=close";

    /// <summary>The attempts were handed to the service (before it is ready the facade says so).</summary>
    private static bool Posted(WebViewLayerRig rig) => rig.Logs.Contains(TramloFacade.NOT_READY);

    /// <summary>
    /// Also checks Visible, as the page must be off the screen as well as disposed and forgotten by
    /// the layer.
    /// </summary>
    private static void AssertClosed(WebViewLayerRig rig)
    {
        Assert.Null(rig.Layer._pWebView);
        Assert.False(rig.Layer._pViewShowing);
        Assert.True(rig.Page.Disposed, "the page is ended");
        Assert.False(rig.Page.Visible);
    }

    /// <summary>
    /// The third row holds the rule: a status only moves forward, so a plan already Completed keeps
    /// that when the page reports Incomplete, and the attempt is recorded with the kept status.
    /// </summary>
    [Theory]
    // plan status, reported status, status after
    [InlineData("Incomplete", "Completed", "Completed")]
    [InlineData("NotAttempted", "Incomplete", "Incomplete")]
    [InlineData("Completed", "Incomplete", "Completed")]
    public void A_close_with_the_pages_progress_records_the_attempt_posts_and_closes(string before, string reported, string after)
    {
        using var rig = new WebViewLayerRig(planStatus: before);
        rig.LaunchLocalAndLoad();
        Assert.Single(rig.IndexCopies());
        // The data is percent-encoded JSON, so its own punctuation cannot be mistaken for the
        // message's. The duration is in seconds: 12.5 becomes 0:0:12.500.
        rig.Message(CLOSE + "&wvLocation=exits&wvStatus=" + reported + "&wvData=%7B%22seen%22%3A%7B%22exits%22%3Atrue%7D%7D&wvDuration=12.5");

        var attempt = Assert.Single(rig.Attempts);
        Assert.Equal(("act-1", "exits", "{\"seen\":{\"exits\":true}}", "0:0:12.500", after),
            (attempt._planId, attempt._location, attempt._data, attempt._duration, attempt._status));
        Assert.Equal(after, rig.Plan._status);
        Assert.Equal("exits", rig.Plan._attemptLocation);
        // The launch copy seen before the message is removed once the attempt has been recorded.
        Assert.Empty(rig.IndexCopies());
        Assert.True(Posted(rig));
        AssertClosed(rig);
        Assert.True(rig.Page.CacheCleans >= 2, "the cache is cleaned at the close too");
        Assert.True(rig.Layer._background!.ActiveSelf, "the backdrop stays until the plan reply");
        // A normal close posts by itself, so the lists are not asked to; an error does set this
        // flag.
        Assert.False(rig.Layer._pDoReset);
    }

    [Fact]
    public void The_tracker_is_rewritten_at_the_close_with_the_values_stored_before_it()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // Overwritten so that the expected text below can come only from a rewrite at the close.
        File.WriteAllText(rig.Latest + "scripts/tracker.js", "changed by the page");
        rig.Message(CLOSE + "&wvLocation=exits&wvStatus=Completed&wvData=&wvDuration=1");
        // Still 'hazards' and 'Incomplete', not the reported 'exits' and 'Completed': the rewrite
        // uses the plan as it was before the message is applied. There is no setData line because
        // this test gives the plan no attempt data.
        Assert.Equal(WebViewLayerRig.TRACKER + "tracker.setLocation('hazards');\ntracker.setStatus('Incomplete');\n",
            File.ReadAllText(rig.Latest + "scripts/tracker.js"));
    }

    /// <summary>
    /// A single member is enough for an attempt to be recorded. Finished is not a known status, so
    /// the plan's Incomplete stays, and a duration that is missing, not a number or negative
    /// becomes 0:0:0.000.
    /// </summary>
    [Theory]
    [InlineData("&wvLocation=exits", "exits", "", "Incomplete", "0:0:0.000")]
    [InlineData("&wvLocation=exits&wvStatus=Finished&wvDuration=soon", "exits", "", "Incomplete", "0:0:0.000")]
    [InlineData("&wvStatus=Completed", "", "", "Completed", "0:0:0.000")]
    [InlineData("&wvLocation=&wvData=d&wvStatus=&wvDuration=-4", "", "d", "Incomplete", "0:0:0.000")]
    public void A_close_with_missing_or_unknown_members_still_records_the_attempt_with_them_empty(string members, string location, string data, string status, string duration)
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        rig.Message(CLOSE + members);
        var attempt = Assert.Single(rig.Attempts);
        Assert.Equal((location, data, status, duration), (attempt._location, attempt._data, attempt._status, attempt._duration));
        AssertClosed(rig);
    }

    [Fact]
    public void Values_are_percent_decoded_once_on_the_way_to_the_attempt()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // %2525 decodes once to %25; a second decoding would turn it into a plain % and fail the
        // check. %C3%A9 is the two-byte UTF-8 form of é, so the bytes must be decoded together.
        rig.Message(CLOSE + "&wvLocation=l%27%C3%A9cole&wvStatus=Completed&wvData=50%2525%20%26%20more%3D&wvDuration=2");
        var attempt = Assert.Single(rig.Attempts);
        Assert.Equal("l'école", attempt._location);
        Assert.Equal("50%25 & more=", attempt._data);
    }

    [Fact]
    public void A_close_without_members_posts_and_closes_but_records_nothing()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        rig.Message(CLOSE);
        Assert.Empty(rig.Attempts);
        Assert.True(Posted(rig));
        AssertClosed(rig);
        // With no attempt recorded, the launch copy stays where it is, unlike after a close that
        // reports progress.
        Assert.Single(rig.IndexCopies());
    }

    [Fact]
    public void A_page_opened_by_address_stays_3_seconds_after_its_close_then_goes_and_records_nothing()
    {
        using var rig = new WebViewLayerRig();
        rig.Layer.ShowWebURL("https://acme.demo.test/online/act-1");
        rig.Host.Step();
        rig.Page.FirePageFinished(200);
        rig.Host.Step();
        rig.Message(CLOSE + "&wvLocation=x&wvStatus=Completed&wvData=&wvDuration=3");
        // The members are complete, yet nothing is recorded: a page opened by address belongs to
        // no attempt.
        Assert.Empty(rig.Attempts);
        Assert.True(Posted(rig));
        Assert.True(rig.Page.Visible);
        // 170 frames of 1/60 s are about 2.83 s, just short of the delay; 20 more make about 3.17
        // s and pass it.
        rig.Host.Step(170, 1f / 60f);
        Assert.True(rig.Page.Visible, "still shown before 3 s");
        rig.Host.Step(20, 1f / 60f);
        AssertClosed(rig);
    }

    [Fact]
    public void A_second_close_of_a_page_opened_by_address_in_its_delay_posts_nothing_more()
    {
        using var rig = new WebViewLayerRig();
        rig.Layer.ShowWebURL("https://acme.demo.test/online/act-1");
        rig.Host.Step();
        rig.Page.FirePageFinished(200);
        rig.Host.Step();
        rig.Message(CLOSE);
        // Forgets what the first close did to the menu, so that only calls made from here on are
        // judged.
        rig.Menu.Calls.Clear();
        // Both ways to ask again are tried during the delay: the back key and a repeated message.
        rig.Host.PressKey(Key.Escape);
        rig.Message(CLOSE);
        Assert.DoesNotContain("Waiting True", rig.Menu.Calls);
        Assert.True(rig.Page.Visible);
        rig.Host.Step(190, 1f / 60f);
        AssertClosed(rig);

        // The next page opened by address closes as the first did.
        rig.Layer.ShowWebURL("https://acme.demo.test/online/act-2");
        rig.Host.Step();
        rig.Page.FirePageFinished(200);
        rig.Host.Step();
        rig.Message(CLOSE);
        // No such call was present at the check above, so this one was made later: the block on
        // repeated closes must not outlive the page it was for.
        Assert.Contains("Waiting True", rig.Menu.Calls);
    }

    [Fact]
    public void The_delayed_close_of_a_page_opened_by_address_leaves_an_activity_launched_after_it()
    {
        using var rig = new WebViewLayerRig();
        rig.Layer.ShowWebURL("https://acme.demo.test/online/act-1");
        rig.Host.Step();
        rig.Page.FirePageFinished(200);
        rig.Host.Step();
        rig.Message(CLOSE);
        // The posting leads back to the list, which takes the page; the learner opens an activity at once.
        rig.Layer.OnLocationChange();
        rig.Host.Step();
        rig.LaunchLocalAndLoad();
        // 200 frames are about 3.33 s, longer than the 3 s delay, so a close left over from the
        // first page would have fired by now and taken the new activity with it.
        rig.Host.Step(200, 1f / 60f);
        Assert.True(rig.Layer._pViewShowing);
        Assert.NotNull(rig.Layer._pWebView);
        Assert.True(rig.Page.Visible);
        Assert.False(rig.Page.Disposed);
    }

    [Fact]
    public void An_error_closes_the_page_records_nothing_and_asks_the_lists_to_post()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // The error text is percent-encoded in the message and must reach the log decoded.
        rig.Message("marlet://activity?wvAct=error&wvError=The%20quiz%20could%20not%20load");
        Assert.True(rig.Logs.Contains("TramloFacade: CONTENT ERROR: The quiz could not load"));
        Assert.Empty(rig.Attempts);
        // After an error the lists do the posting, so the flag stays set until OnActivityReset
        // takes it back.
        Assert.True(rig.Layer._pDoReset);
        Assert.Empty(rig.IndexCopies());
        AssertClosed(rig);
        rig.Layer.OnActivityReset();
        Assert.False(rig.Layer._pDoReset);
    }

    [Fact]
    public void Init_shows_the_page_at_once_even_before_it_has_loaded()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocal();
        Assert.False(rig.Page.Visible);
        rig.Message("marlet://activity?wvAct=init&wvRatio=2&wvWidth=360&wvHeight=640");
        Assert.True(rig.Page.Visible);
        // Showing the page and starting the attempt are separate: init does the first, a good load
        // the second.
        Assert.Null(rig.Plan._attemptStart);
    }

    /// <summary>
    /// The second row has a ratio that is no number, a negative width and a height beyond the range
    /// of a float. None of them may keep the page hidden or log a warning.
    /// </summary>
    [Theory]
    [InlineData("marlet://activity?wvAct=init")]
    [InlineData("marlet://activity?wvAct=init&wvRatio=abc&wvWidth=-1&wvHeight=1e99")]
    public void Init_with_missing_or_unreadable_sizes_still_shows_the_page(string url)
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocal();
        rig.Message(url);
        Assert.True(rig.Page.Visible);
        Assert.True(rig.Layer._pViewShowing);
        Assert.Empty(rig.Logs.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Without wvError the log entry ends after its prefix. In the second row %26 becomes an &amp;
    /// inside the text, so members must be split before they are decoded.
    /// </summary>
    [Theory]
    [InlineData("marlet://activity?wvAct=error", "TramloFacade: CONTENT ERROR: ")]
    [InlineData("marlet://activity?wvAct=error&wvError=50%25%20done%26stuck", "TramloFacade: CONTENT ERROR: 50% done&stuck")]
    public void An_error_without_its_text_or_with_encoded_text_closes_the_page_and_records_nothing(string url, string logged)
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        rig.Message(url);
        Assert.True(rig.Logs.Contains(logged));
        Assert.Empty(rig.Attempts);
        Assert.True(rig.Layer._pDoReset);
        AssertClosed(rig);
    }

    [Fact]
    public void Messages_after_the_page_has_closed_change_nothing()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // Kept so that the messages below can be fired at the closed page itself.
        var page = rig.Page;
        rig.Message(CLOSE);
        AssertClosed(rig);
        // Cleared so that the last check sees only what the late messages log.
        rig.Logs.Clear();
        foreach (var url in new[] { CLOSE + "&wvLocation=late&wvStatus=Completed&wvData=&wvDuration=1", "marlet://activity?wvAct=error&wvError=x", "marlet://activity?wvAct=init" })
            page.FireMessage(url);
        rig.Host.Step();
        Assert.Empty(rig.Attempts);
        Assert.False(rig.Layer._pDoReset);
        Assert.Null(rig.Layer._pWebView);
        Assert.False(rig.Logs.Contains("TramloFacade: CONTENT ERROR: x"));
    }

    /// <summary>
    /// The three rows are an unknown action, no action at all, and a known one in capitals: the
    /// action is matched with regard to case.
    /// </summary>
    [Theory]
    [InlineData("marlet://activity?wvAct=dance&wvLocation=x")]
    [InlineData("marlet://activity?wvLocation=x&wvStatus=Completed")]
    [InlineData("marlet://activity?wvAct=CLOSE")]
    public void A_message_of_an_unknown_kind_logs_one_warning_and_changes_nothing(string url)
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // The launch may have logged as well; after clearing, the single warning must come from
        // the message.
        rig.Logs.Clear();
        rig.Message(url);
        Assert.Single(rig.Logs.Texts(LogLevel.Warning));
        Assert.Empty(rig.Attempts);
        Assert.True(rig.Layer._pViewShowing);
        Assert.True(rig.Page.Visible);
        Assert.False(rig.Page.Disposed);
        Assert.False(Posted(rig));
    }

    [Fact]
    public void The_platforms_close_request_closes_the_layers_view()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        rig.Page.FireShouldClose();
        rig.Host.Step();
        AssertClosed(rig);
        Assert.Empty(rig.Attempts);
        // The layer answers false for a view other than its own, so such a request cannot close
        // anything of the layer's.
        Assert.False(rig.Layer.OnWebViewShouldClose(rig.Layer._container!.AddComponent<PlatformWebView>()), "another view is not the layer's to close");
    }

    [Fact]
    public void The_editor_substitute_ends_the_attempt_and_closes_the_page()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // Takes the four values directly as strings, without a message to parse. Unlike the
        // message close, it asks the lists to post and turns the backdrop off at once.
        rig.Layer.OnTempClose("exits", "Completed", "d", "4");
        var attempt = Assert.Single(rig.Attempts);
        Assert.Equal(("exits", "Completed"), (attempt._location, attempt._status));
        Assert.True(rig.Layer._pDoReset);
        Assert.False(rig.Layer._background!.ActiveSelf);
        AssertClosed(rig);
    }

    // ---- links inside a loaded page ----

    private static string WritePdf(string path)
    {
        // Links may point into folders the activity does not have yet; without this the write
        // would throw.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "%PDF-1.4\n%%EOF\n");
        return path;
    }

    [Fact]
    public void A_file_link_to_a_pdf_of_the_activity_opens_in_the_document_viewer()
    {
        using var rig = new WebViewLayerRig();
        // The load must have finished first, since file links are intercepted only after a good
        // one.
        rig.LaunchLocalAndLoad();
        var pdf = WritePdf(rig.Latest + "docs/guide.pdf");
        rig.Message("file://" + pdf);
        Assert.Equal(new[] { Path.GetFullPath(pdf) }, rig.Os.OpenedDocuments);
        Assert.True(rig.Page.Visible, "the page stays");
    }

    [Fact]
    public void A_file_link_outside_the_activity_or_to_a_missing_file_opens_nothing()
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // This file exists, so only its place outside the activity can be the reason for not
        // opening it.
        var outside = WritePdf(AppFolders.PersistentData + "/other.pdf");
        rig.Message("file://" + outside);
        // Starts with the activity's folder as text but climbs out of it through the .. segments,
        // so a test on the beginning of the unresolved path would let it pass.
        rig.Message("file://" + rig.Latest + "../" + WebViewLayerRig.STAMP + "/../../other.pdf");
        rig.Message("file://" + rig.Latest + "missing.pdf");
        Assert.Empty(rig.Os.OpenedDocuments);
    }

    [Theory]
    [InlineData("page2.html")]
    [InlineData("scripts/tracker.js")]
    [InlineData("docs/guide.pdf.html")]
    public void A_file_link_to_a_file_of_the_activity_that_is_not_a_pdf_opens_nothing(string name)
    {
        using var rig = new WebViewLayerRig();
        rig.LaunchLocalAndLoad();
        // Each file gets PDF content under another name, so the refusal rests on the name;
        // guide.pdf.html shows that .pdf must be its end, not just occur in it.
        var path = WritePdf(rig.Latest + name);
        rig.Message("file://" + path);
        Assert.Empty(rig.Os.OpenedDocuments);
        Assert.True(rig.Page.Visible, "the page stays");
    }

    [Fact]
    public void A_link_that_is_not_a_pdf_of_the_service_loads_in_the_view_and_later_links_navigate()
    {
        using var rig = new WebViewLayerRig();
        // Sets the service's host, against which links are compared; the link below is a PDF too,
        // but on another host.
        Tramlo.Core.GlobalDefines.SetCurrentURL("acme", "demo.test");
        rig.LaunchLocalAndLoad();
        rig.Message("https://elsewhere.example/guide.pdf");
        Assert.Equal("https://elsewhere.example/guide.pdf", rig.Page.Loads[^1]);
        // Interception of https is dropped with this load, so further links are followed by the
        // view itself.
        Assert.DoesNotContain("https", rig.Page.Schemes);
        Assert.Null(rig.Layer._pPdfDownload);
    }

    [Fact]
    public void A_pdf_link_to_the_service_is_downloaded_with_the_learners_credentials()
    {
        using var rig = new WebViewLayerRig();
        Tramlo.Core.GlobalDefines.SetCurrentURL("acme", "demo.test");
        rig.LaunchLocalAndLoad();
        rig.Message("https://acme.demo.test/documents/handbook.pdf");
        var request = rig.Layer._pPdfDownload;
        Assert.NotNull(request);
        // The download is made outside the page, so it needs the learner's authorization and the
        // application headers set on the request.
        Assert.Equal(BasicAuthorization.HeaderValue("ada", "acme-ada-1"), request!.formHeaders["Authorization"]);
        Assert.Equal(Tramlo.Core.GlobalDefines.API_KEY, request.formHeaders["X-Application-Key"]);
        Assert.True(request.formHeaders.ContainsKey("X-Application-Version"));
        // Only the launch's own load is there: the PDF is not opened in the view.
        Assert.Single(rig.Page.Loads);
    }

    [Fact]
    public void The_sign_on_reply_opens_the_pdf_in_the_system_browser_on_the_service_host_only()
    {
        using var rig = new WebViewLayerRig();
        Tramlo.Core.GlobalDefines.SetCurrentURL("acme", "demo.test");
        // The reply's path already has a query, so returnUrl is joined with &. The document path
        // is escaped as one value: / becomes %2F, the space %20 and its own & %26, which would
        // otherwise start a new parameter.
        rig.Layer.OpenSignOn("/documents/a b&c.pdf", Reply("{\"url\":\"/sso?ticket=1\"}"));
        // Put straight after the host, a text starting with @ would turn the host into the user
        // part of an address elsewhere, so nothing may open.
        rig.Layer.OpenSignOn("/x.pdf", Reply("{\"url\":\"@evil.example/x\"}"));
        // A reply with a Message counts as a refusal even though it also carries a url.
        rig.Layer.OpenSignOn("/x.pdf", Reply("{\"Message\":\"no\",\"url\":\"/sso\"}"));
        Assert.Equal(new[] { "https://acme.demo.test/sso?ticket=1&returnUrl=%2Fdocuments%2Fa%20b%26c.pdf" }, rig.Os.OpenedUrls);
    }

    /// <summary>
    /// Lets OpenSignOn be called with a parsed reply directly, without any request to the service.
    /// </summary>
    private static JsonData? Reply(string text) => JsonData.Parse(text);
}
