/*
 * Checks the programme screen over the induction programme, for a user who has completed only its
 * first step. Open reaches the screen as the app does, by clicking the programme's card first, and
 * then shows it. Settle has to follow each change of filter or search, because Shown reads which
 * card objects are active and a card that is still being hidden would be counted.
 */
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Activities;

/// <summary>The programme screen from its template over the sequenced programme of the demo service.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ScreenProgrammeTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly ActivityTestApp _app;

    // bram has completed the first step of the induction only.
    public ScreenProgrammeTests(DemoServiceFixture service) => _app = new ActivityTestApp(service.Host, "bram", "acme-bram-1");

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The click must come first: it makes the induction the current programme, whose steps the
    /// screen lists. The recorded layer call marks the end of that work, and only then is the type
    /// set and the screen shown.
    /// </summary>
    private ScreenProgramme Open()
    {
        var card = _app.Card("act-induction");
        card._pOnClicked!();
        Assert.True(_app.App.RunUntil(() => _app.Layers.Calls.Contains("OnProgrameClicked")), "the programme did not open");
        _app.App.Facade._pActivityType = EActivityType.PROGRAMME;
        var screen = Templates.Instantiate("screens/ScreenProgramme")!.GetComponent<ScreenProgramme>()!;
        screen.ShowScreen();
        Settle(screen);
        return screen;
    }

    /// <summary>
    /// A card counts as settled when it has no animation, or when it is shown, active and
    /// practically at full scale. The second case lets a shown card finish its animation later,
    /// while a card being hidden must end its animation first.
    /// </summary>
    private void Settle(ScreenProgramme screen) => Assert.True(_app.App.RunUntil(() => !screen._pIsRefreshing && screen._pAllTiles.All(c => !c._pIsAnimating || c._pIsShown && c.SceneObject.ActiveSelf && c.Transform.LocalScale.X > 0.999f)), "the programme did not settle");

    private static string[] Shown(ScreenProgramme screen) =>
        screen._pAllTiles.Where(c => c.SceneObject.ActiveSelf).Select(c => c._activity!._id).ToArray();

    [Fact]
    public void A_sequenced_programme_shows_its_steps_in_order_and_a_blocked_step_cannot_be_opened()
    {
        var screen = Open();
        Assert.Equal("New starter induction", screen._labelTitle!.Text);
        // The order is that of the programme's steps, not of their names, and includes the
        // completed step.
        Assert.Equal(new[] { "act-ind-welcome", "act-ind-quiz", "act-ind-feedback", "act-ind-team" }, screen._pAllTiles.Select(c => c._activity!._id));
        // The completed first step waits under the Completed tab.
        Assert.Equal(new[] { "act-ind-quiz", "act-ind-feedback", "act-ind-team" }, Shown(screen));

        var team = screen._pAllTiles.Single(c => c._activity!._id == "act-ind-team");
        Assert.Equal(EPlanAvailablity.Blocked, team._pAvailability);
        Assert.True(team._buttonBlocked!.SceneObject.ActiveSelf);
        Assert.Null(team._pOnClicked);
        // Opening the programme has already recorded a call, so the record is emptied before the
        // blocked card is clicked.
        _app.Layers.Calls.Clear();
        var sent = _app.App.Transport.Sent.Count;
        team.OnClicked();
        // A few frames pass so that work started by the click but put off to a later frame would
        // also be caught.
        _app.App.Host.Step(3, 0.02f);
        Assert.Empty(_app.Layers.Calls);
        Assert.Equal(sent, _app.App.Transport.Sent.Count);

        var quiz = screen._pAllTiles.Single(c => c._activity!._id == "act-ind-quiz");
        Assert.Equal(EPlanAvailablity.Download, quiz._pAvailability);
        Assert.Equal(EPlanAvailablity.Browser, screen._pAllTiles.Single(c => c._activity!._id == "act-ind-feedback")._pAvailability);

        screen.FilterByOption2();
        Settle(screen);
        Assert.Equal(new[] { "act-ind-welcome" }, Shown(screen));
    }

    [Fact]
    public void Every_type_starts_in_the_filter_and_a_type_button_shows_and_hides_its_cards_on_its_second_and_third_press()
    {
        var screen = Open();
        Assert.Equal(new[] { EPlanTypes.Course, EPlanTypes.ExamSitting, EPlanTypes.Survey, EPlanTypes.Webinar }, screen._pTypeFilters.Select(f => f._eType));
        // Unlike an empty choice, the filter starts with all four types in it. The presses below
        // give shown, hidden, shown: the first one leaves the survey visible and only the second
        // hides it.
        Assert.Equal(screen._pTypeFilters.Select(f => f._eType), screen._pFilterTypes);
        var survey = screen._pTypeFilters.Single(f => f._eType == EPlanTypes.Survey);
        survey.OnPressed();
        Settle(screen);
        Assert.Contains("act-ind-feedback", Shown(screen));
        survey.OnPressed();
        Settle(screen);
        Assert.DoesNotContain("act-ind-feedback", Shown(screen));
        survey.OnPressed();
        Settle(screen);
        Assert.Contains("act-ind-feedback", Shown(screen));

        // The screen's own search text survives another show.
        screen._inputSearch!.Value = "quiz";
        screen.OnSearchClicked();
        Settle(screen);
        Assert.Equal(new[] { "act-ind-quiz" }, Shown(screen));
        // A second show must keep the search and must not add the type buttons again, hence the
        // count of four at the end.
        screen.ShowScreen();
        Settle(screen);
        Assert.Equal("quiz", screen._pFilterSearch);
        Assert.Equal(new[] { "act-ind-quiz" }, Shown(screen));
        Assert.Equal(4, screen._pTypeFilters.Count);
    }
}
