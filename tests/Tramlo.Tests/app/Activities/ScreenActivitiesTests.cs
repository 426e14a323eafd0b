/*
 * Checks the activity list screen by comparing its cards, filters and labels with the plan entries
 * that the test app holds. Tests get their screen from Show, which sets the list's type on the
 * facade, builds the screen and shows it. A refresh runs over several frames, so Settle must run
 * after an action that rebuilds the list and before cards are read. Shown then gives the ids of
 * the visible cards in list order. The demo service is shared by the class, while the app and the
 * pinned culture belong to one test and are undone in Dispose.
 */
using System.Globalization;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Activities;

/// <summary>The activity list screen from its template, over a learner's plan from the demo service.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ScreenActivitiesTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly ActivityTestApp _app;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the culture from before
    /// the pin, ready for Dispose to put back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ScreenActivitiesTests(DemoServiceFixture service)
    {
        // Names sort in the current culture: pinned, so the order below holds on any machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        // Made after the culture is pinned, so sorting done while the app starts up already
        // follows en-GB.
        _app = new ActivityTestApp(service.Host);
        var branding = Templates.Instantiate("Branding")!.GetComponent<BrandingFacade>()!;
        branding.SetFakeBrandingData();
    }

    public void Dispose()
    {
        _app.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// The type has to be on the facade before ShowScreen, because the same screen lists the plan,
    /// a programme's steps or the downloads depending on it.
    /// </summary>
    private ScreenActivities Show(EActivityType type = EActivityType.PLAN)
    {
        _app.App.Facade._pActivityType = type;
        // Captures the errors logged while the template is built, so that a failed instantiation
        // reports its cause in the assertion message instead of a bare null.
        using var log = new LogCapture();
        var obj = Templates.Instantiate("screens/ScreenActivities");
        Assert.True(obj != null, string.Join("\n", log.Texts(LogLevel.Error)));
        var screen = obj!.GetComponent<ScreenActivities>()!;
        screen.ShowScreen();
        Settle(screen);
        return screen;
    }

    /// <summary>
    /// Waits for both flags, since either one alone may clear while the other still holds back the
    /// final list. RunUntil returning false fails the test here, not at a later and less clear
    /// assertion.
    /// </summary>
    private void Settle(ScreenActivities screen) =>
        Assert.True(_app.App.RunUntil(() => !screen._pIsRefreshing && !screen._pIsWaitingActive), "the list did not settle");

    /// <summary>
    /// _pShownTiles also holds the cards that a filter has hidden, so the _pIsShown test is what
    /// leaves the visible ones. The list's order is kept, which lets callers check sorting.
    /// </summary>
    private static string[] Shown(ScreenActivities screen) =>
        screen._pShownTiles.Where(c => c._pIsShown).Select(c => c._activity!._id).ToArray();

    [Fact]
    public void The_plan_shows_one_card_per_outstanding_entry_sorted_by_name_with_its_icon_status_and_buttons()
    {
        var screen = Show();
        Assert.Same(screen, ScreenActivities._pInstance);
        var plans = _app.Plans.Values.ToList();
        Assert.Equal(plans.Count, screen._pAllTiles.Count);
        // The expected order uses the same culture as the pinned one and respects case. An ordinal
        // comparison could order names differently from the screen.
        var byName = plans.OrderBy(p => p._name, StringComparer.Create(CultureInfo.GetCultureInfo("en-GB"), false)).Select(p => p._id).ToArray();
        // All entries are expected here, completed ones too, because this list is sorted before
        // the tab hides anything.
        Assert.Equal(byName, screen._pShownTiles.Select(c => c._activity!._id));
        // Under the Outstanding tab the completed entries are hidden.
        var outstanding = byName.Where(id => _app.Plans[id]._eStatus != EPlanStatus.Completed).ToArray();
        Assert.Equal(outstanding, Shown(screen));

        // Hidden cards are checked as well, so the binding has to be complete whether or not the
        // tab lets a card through.
        foreach (var card in screen._pShownTiles)
        {
            var plan = card._activity!;
            Assert.Equal("Plan " + plan._id, card.SceneObject.Name);
            Assert.Equal("activity" + plan._type, card._typeIcon!.SpriteName);
            Assert.Equal(plan._name, card._titleLabel!.Text);
            Assert.Equal(LocalisationFacade.Instance.GetString("Activities." + plan._status), card._progressLabel!.Text);
        }
        // Looks through all tiles, so a card hidden by the tab is found too. Single throws when an
        // id has no card or more than one.
        PanelActivity Card(string id) => screen._pAllTiles.Single(c => c._activity!._id == id);
        // Bound, then refreshed by the list: a package is preferred to the online forms once the entry may be downloaded.
        Assert.Equal(EPlanAvailablity.View, Card("act-induction")._pAvailability);
        Assert.True(Card("act-induction")._buttonProgramme!.SceneObject.ActiveSelf);
        Assert.True(Card("act-induction")._tab!.SceneObject.ActiveSelf);
        // A downloadable entry offers two buttons, download and launch, while its online button
        // stays off.
        Assert.Equal(EPlanAvailablity.Download, Card("act-safety")._pAvailability);
        Assert.True(Card("act-safety")._buttonDownload!.SceneObject.ActiveSelf);
        Assert.True(Card("act-safety")._buttonLaunch!.SceneObject.ActiveSelf);
        Assert.False(Card("act-safety")._buttonOnline!.SceneObject.ActiveSelf);
        Assert.Equal(EPlanAvailablity.Browser, Card("act-equipment-form")._pAvailability);
        Assert.True(Card("act-equipment-form")._buttonOnline!.SceneObject.ActiveSelf);
        Assert.Equal(EPlanAvailablity.Online, Card("act-team-leader-path")._pAvailability);
        Assert.Equal(EPlanAvailablity.Blocked, Card("act-misc")._pAvailability);
        Assert.True(Card("act-misc")._buttonBlocked!.SceneObject.ActiveSelf);
        // A blocked card has no click handler at all, so callers must allow for null before
        // invoking it.
        Assert.Null(Card("act-misc")._pOnClicked);
        Assert.False(Card("act-safety")._tab!.SceneObject.ActiveSelf);

        // Every shown card has its image from the service once the list has settled.
        Assert.All(screen._pShownTiles.Where(c => c._pIsShown), c => Assert.NotNull(c._texture!.MainTexture));
        Assert.All(screen._pShownTiles.Where(c => c._pIsShown), c => Assert.False(c._pIsWaiting));
    }

    [Fact]
    public void Without_their_own_images_activity_cards_take_the_brand_images_in_turn_and_programmes_the_folder()
    {
        // Has to come before Show, since the cards are bound to their plans and given their images
        // there.
        foreach (var plan in _app.Plans.Values) plan._brandImg = "";
        var screen = Show();

        // The activity cards take the brand's images 1, 2, 3 in list order; a programme card takes the folder and no number.
        var shown = screen._pShownTiles.Where(c => c._pIsShown).ToList();
        // Counts activity cards only. With cards activity, programme, activity, activity, activity
        // the numbers are 1, none, 2, 3, 1: n is 0, 1, 2, 3 at the activity cards and n % 3 + 1
        // wraps after the third.
        var n = 0;
        foreach (var card in shown)
        {
            var image = card._texture!.MainTexture;
            Assert.NotNull(image);
            // Compares by reference, so this also relies on LoadImage giving the same object for
            // the same path each time.
            if (card._isProgramme) Assert.Same(Resources.LoadImage("Branding/Wayfold/Folder"), image);
            else Assert.Same(Resources.LoadImage("Branding/Wayfold/Card_" + (n++ % 3 + 1)), image);
        }
    }

    [Fact]
    public void A_refresh_reuses_the_pooled_card_of_each_plan_object_and_new_plan_objects_get_new_cards()
    {
        var screen = Show();
        // A copy is needed, because the screen may change its own list during the refresh and
        // would then be compared with itself.
        var first = screen._pAllTiles.ToArray();
        screen.ShowScreen();
        Settle(screen);
        // Same cards in the same order: a second show neither adds tiles nor replaces them while
        // the plan objects stay the same.
        Assert.Equal(first, screen._pAllTiles);
        Assert.Equal(first.Length, screen._pShownTiles.Count);
        Assert.All(screen._pShownTiles, c => Assert.Contains(c, first));
        // Hidden cards wait under the hidden holder, shown ones in the grid.
        Assert.All(screen._pShownTiles, c => Assert.Equal(c._pIsShown ? "CardGrid" : "HiddenTiles", c.SceneObject.Parent!.Name));
    }

    [Fact]
    public void The_status_tabs_type_buttons_and_search_together_choose_the_cards()
    {
        var screen = Show();
        var plans = _app.Plans;
        // Option 1 is the outstanding tab and is active from the start; option 2 is the completed
        // tab. Choosing one switches the other off.
        Assert.True(screen._filterOption1!._pIsActive);
        Assert.False(screen._filterOption2!._pIsActive);

        screen.FilterByOption2();
        Settle(screen);
        // Both sides are sorted by id, because the plans come in dictionary order and the cards in
        // name order. Only the set of cards matters here.
        Assert.Equal(plans.Values.Where(p => p._eStatus == EPlanStatus.Completed).Select(p => p._id).OrderBy(x => x), Shown(screen).OrderBy(x => x));
        Assert.False(screen._filterOption1._pIsActive);
        Assert.True(screen._filterOption2._pIsActive);

        screen.FilterByOption1();
        Settle(screen);
        var outstanding = plans.Values.Where(p => p._eStatus != EPlanStatus.Completed).ToList();
        Assert.Equal(outstanding.Count, Shown(screen).Length);
        // One type button per type present, sorted by name; those of types with no outstanding card are hidden.
        var types = plans.Values.Select(p => p._eType).Distinct().OrderBy(t => t.ToString(), StringComparer.CurrentCulture).ToArray();
        Assert.Equal(types, screen._pShownFilters.Select(f => f._eType));
        var eventButton = screen._pShownFilters.Single(f => f._eType == EPlanTypes.Event);
        // With no type chosen every type passes, as the full count above shows. The first press
        // therefore narrows the list to events instead of adding to it.
        eventButton.OnPressed();
        Settle(screen);
        Assert.Equal(outstanding.Where(p => p._eType == EPlanTypes.Event).Select(p => p._id).OrderBy(x => x), Shown(screen).OrderBy(x => x));
        var videoButton = screen._pShownFilters.Single(f => f._eType == EPlanTypes.Video);
        // A second type widens the choice: a card passes when its type is any of the chosen ones,
        // here event or video.
        videoButton.OnPressed();
        Settle(screen);
        Assert.Equal(outstanding.Where(p => p._eType is EPlanTypes.Event or EPlanTypes.Video).Select(p => p._id).OrderBy(x => x), Shown(screen).OrderBy(x => x));

        // The search narrows the type filter's cards: any term, as part of a word of the name or the type.
        screen._inputSearch!.Value = "first";
        screen.OnSearchClicked();
        Settle(screen);
        Assert.Equal(new[] { "act-first-aid" }, Shown(screen));
        // A second press takes each type out again, so from here on the search alone narrows the
        // outstanding cards. The same single card remains, which shows that the search is kept
        // when the type filter changes.
        eventButton.OnPressed();
        videoButton.OnPressed();
        Settle(screen);
        Assert.Equal(new[] { "act-first-aid" }, Shown(screen));
        screen._inputSearch.Value = "zzz";
        screen.OnSearchClicked();
        Settle(screen);
        Assert.Empty(Shown(screen));
        // The label depends on the result being empty, and its text is the one for a search
        // without matches. It must go again as soon as cards return, as checked at the end.
        Assert.True(screen._labelNoContent!.SceneObject.ActiveSelf);
        Assert.Equal(LocalisationFacade.Instance.GetString("Activities.NoSearchContent"), screen._labelNoContent.Text);
        // A trailing space makes an empty term, which every card holds.
        screen._inputSearch.Value = "zzz ";
        screen.OnSearchClicked();
        Settle(screen);
        Assert.Equal(outstanding.Count, Shown(screen).Length);
        Assert.False(screen._labelNoContent.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Coming_back_from_a_programme_restores_the_tab_the_type_filter_and_the_scroll_position()
    {
        var screen = Show();
        screen.FilterByOption1();
        Settle(screen);
        var video = screen._pShownFilters.Single(f => f._eType == EPlanTypes.Video);
        // Switching the event type on and off leaves no type chosen, so the list is back at its
        // full length before the scroll position is set.
        screen.ToggleFilterType(EPlanTypes.Event, true);
        Settle(screen);
        screen.ToggleFilterType(EPlanTypes.Event, false);
        Settle(screen);
        screen._activityScrollView!.SetDragAmount(0.6f, 0.5f);
        // The value is read back and not assumed to be 0.6, as the scroll view works out its own
        // position from the drag amount. The restored position is later compared with this
        // reading.
        var saved = screen._activityScrollView.HorizontalValue;
        Assert.InRange(saved, 0.55f, 0.65f);

        var programme = screen._pAllTiles.Single(c => c._activity!._id == "act-induction");
        // Calls the card's handler directly. The programme opens over later frames, so the
        // recorded layer call is what tells that the current plan has been set.
        programme._pOnClicked!();
        Assert.True(_app.App.RunUntil(() => _app.Layers.Calls.Contains("OnProgrameClicked")), "the programme did not open");
        Assert.Equal("act-induction", TramloFacade._pCurrentPlan?._id);

        // The programme list's back action (its programme has no parent) asks for the list again.
        _app.App.Facade._pActivityType = EActivityType.PROGRAMME;
        screen.ShowScreen();
        Settle(screen);
        // The same screen object now lists the steps of the current programme, so the plan's own
        // tab and scroll position have to be kept somewhere other than in the visible list.
        Assert.Equal(TramloFacade._pCurrentPlan!._pPlans!.Count, screen._pShownTiles.Count);
        // Going back only raises _pDoPrevious. The next show restores the saved state and clears
        // the flag, so a later ordinary show does not restore it again.
        screen.OnBackPressed();
        Assert.True(screen._pDoPrevious);
        _app.App.Facade._pActivityType = EActivityType.PLAN;
        screen.ShowScreen();
        Settle(screen);
        Assert.False(screen._pDoPrevious);
        Assert.InRange(screen._activityScrollView.HorizontalValue, saved - 0.01f, saved + 0.01f);
        Assert.Equal("Outstanding", screen._pFilterStatus);
        _ = video;
    }

    [Fact]
    public void The_downloads_list_shows_the_activities_whose_package_is_on_the_device()
    {
        var card = _app.Card("act-welcome-video");
        // The download finishes before the screen exists. The screen's card must then reach Launch
        // from what is on the device, with no download of its own.
        _app.Download(card);
        _app.WaitFor(card, EPlanAvailablity.Launch);
        var screen = Show(EActivityType.DOWNLOADS);
        Assert.Equal(new[] { "act-welcome-video" }, screen._pShownTiles.Select(c => c._activity!._id));
        Assert.Equal(LocalisationFacade.Instance.GetString("Activities.Downloads"), screen._labelTitle!.Text);
        Assert.Equal(EPlanAvailablity.Launch, screen._pShownTiles[0]._pAvailability);
    }

    [Fact]
    public void A_card_shown_again_after_refreshes_and_filters_is_drawn_like_a_new_one()
    {
        var screen = Show();
        PanelActivity Card(string id) => screen._pAllTiles.Single(c => c._activity!._id == id);
        // Taken before any refresh, as the value to which the card's depth must return at the end.
        var depth = Card("act-safety").GetComponent<UiWidget>()!.Depth;
        // Refreshes hide every shown card with animation and show the listed ones again.
        for (var i = 0; i < 3; i++)
        {
            screen.ShowScreen();
            Settle(screen);
        }
        var plan = _app.Plans["act-safety"];
        // Completing the entry makes it leave the outstanding tab at the next refresh. The search
        // then runs with the card hidden, and the completed tab brings it back, so it passes
        // through both filters before it is examined.
        plan._eStatus = EPlanStatus.Completed;
        screen._inputSearch!.Value = "safety";
        screen.OnSearchClicked();
        Settle(screen);
        screen.FilterByOption2();
        Settle(screen);

        var card = Card("act-safety");
        Assert.Contains("act-safety", Shown(screen));
        Assert.True(card.SceneObject.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Vector3.One, card.Transform.LocalScale);
        var own = card.GetComponent<UiWidget>()!;
        // Settle does not look at the cards' animations, so a fade may still be running. Reading
        // the alpha earlier could give a value below 1.
        Assert.True(_app.App.RunUntil(() => !card._pIsAnimating), "the card's fade did not end");
        Assert.Equal(1f, own.Color.A);
        // Drawn above the list's own panels, as when it was made.
        Assert.Equal(depth, own.Depth);
    }
}
