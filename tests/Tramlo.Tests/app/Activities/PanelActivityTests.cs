/*
 * Taps cards that need no package and checks where each tap leads: the web view, the system
 * browser or an opened programme. ActivityTestApp signs in and installs recording layers, so a
 * test clicks a card, runs frames until the demo service's answer shows in those records, then
 * reads the overlay state and the calls. Each test has its own app, while the class shares one
 * demo service.
 */
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Activities;

/// <summary>The card's taps against the demo service: online and browser launches, programmes, failures.</summary>
[Collection(StaticsCollection.Name)]
public sealed class PanelActivityTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly ActivityTestApp _app;

    public PanelActivityTests(DemoServiceFixture service) => _app = new ActivityTestApp(service.Host);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void An_online_card_opens_the_single_sign_on_address_of_the_service_in_the_web_view()
    {
        var card = _app.Card("act-team-leader-path"); // "Online"
        Assert.Equal(EPlanAvailablity.Online, card._pAvailability);
        card.OnClicked();
        // The overlay goes up within the tap, before any frame has run or an address has arrived.
        Assert.True(_app.Layers.Waiting);
        Assert.True(_app.App.RunUntil(() => _app.Layers.ShownUrl != null), "nothing was shown");
        Assert.StartsWith("https://acme.demo.test/", _app.Layers.ShownUrl);
        // The leading "&" shows that the return address follows other query values; "inline" marks
        // the web-view launch.
        Assert.EndsWith("&returnUrl=/launch/act-team-leader-path/inline", _app.Layers.ShownUrl);
    }

    [Fact]
    public void A_browser_card_opens_the_address_in_the_system_browser_and_invites_a_refresh()
    {
        // Installed before the tap, so the address is written down and no real browser opens.
        var os = RecordingOsServices.Install();
        var card = _app.Card("act-equipment-form"); // "Browser"
        Assert.Equal(EPlanAvailablity.Browser, card._pAvailability);
        card.OnClicked();
        Assert.True(_app.App.RunUntil(() => os.OpenedUrls.Count == 1), "the browser was not opened");
        Assert.StartsWith("https://acme.demo.test/", os.OpenedUrls[0]);
        Assert.False(_app.Layers.Waiting);
        Assert.Contains("ShowHideSync(True)", _app.Layers.Calls);
        Assert.Null(_app.Layers.ShownUrl);
    }

    [Fact]
    public void A_launch_or_programme_request_that_fails_releases_the_overlay_and_reports_the_lost_connection()
    {
        var online = _app.Card("act-team-leader-path");
        var programme = _app.Card("act-induction");
        // Both cards are bound first, while the service still counts as ready. From here the taps
        // fail without a frame being stepped, so the checks can follow each click directly.
        _app.App.Facade.OnApiReady(false);
        online.OnClicked();
        Assert.False(_app.Layers.Waiting);
        Assert.Contains("LoseInternet", _app.Layers.Calls);
        _app.Layers.Calls.Clear();
        programme.OnClicked();
        Assert.False(_app.Layers.Waiting);
        // The order matters: the overlay is released before the lost connection is reported.
        Assert.Equal(new[] { "ShowHideWaiting(True)", "ShowHideWaiting(False)", "LoseInternet" }, _app.Layers.Calls);
    }

    [Fact]
    public void A_programme_card_opens_its_programme_and_its_search_terms_are_its_type_and_words()
    {
        var card = _app.Card("act-induction");
        Assert.Equal(new[] { "programme", "new", "starter", "induction" }, card._pSearchTerms);
        // A term matches anywhere within a word: "gram" is found in "programme".
        Assert.True(card.MatchesSearch(new[] { "gram" }));
        // One matching term is enough, and an empty term matches; "zzz" alone, checked next, does
        // not.
        Assert.True(card.MatchesSearch(new[] { "zzz", "" }));
        Assert.False(card.MatchesSearch(new[] { "zzz" }));
        // Given the same argument, a programme card returns 0 where the other card returns 1.
        Assert.Equal(0, card.SetCardStyle(1));
        Assert.Equal(1, _app.Card("act-safety").SetCardStyle(1));

        card.OnClicked();
        Assert.True(_app.App.RunUntil(() => _app.Layers.Calls.Contains("OnProgrameClicked")), "the programme did not open");
        Assert.False(_app.Layers.Waiting);
        Assert.Equal("act-induction", TramloFacade._pCurrentPlan!._id);
        // Opening a programme makes it the current plan, with its own entries loaded into it.
        Assert.Equal(4, TramloFacade._pCurrentPlan._pPlans!.Count);
    }
}
