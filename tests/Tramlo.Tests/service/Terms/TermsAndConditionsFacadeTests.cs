/*
 * Checks the terms page against localisation tables built from JSON text: which text it picks, how
 * it lays itself out, what it draws and when it closes. A test normally makes a table first, then
 * the page component, then calls showPage; the page is never handed the table, so making one is
 * enough for it to be found. Text and showing state can be asserted straight after showPage, while
 * layout, drawing and the count of page objects are looked at after a host step has run a GUI
 * pass.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Terms;

/// <summary>
/// The tests share process-wide state (the registered facades, the scene's objects, the GUI's
/// command list), so the class belongs to the collection whose tests xUnit does not run in parallel
/// with each other.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class TermsAndConditionsFacadeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts at 720 by 1280; the pixel
    /// numbers and click positions below rest on that size unless the test sets another.
    /// </summary>
    public TermsAndConditionsFacadeTests() => _host.SetDisplay(720, 1280);

    public void Dispose() => _host.Dispose();

    /// <summary>A table whose terms branch holds the given members (JSON text), in English and French.</summary>
    private static LocalisationFacade Table(string branch, string extra = "")
    {
        // An empty branch leaves the TermsAndConditions member out altogether, which is not the
        // same as an empty object. The extra text lands beside that member, inside "localisation",
        // and must therefore bring its own leading comma.
        var facade = LocalisationFacade.Make(JsonData.Parse(
            "{\"localisation\":{\"Languages\":{\"list\":\"EN|FR\"}" + (branch.Length > 0 ? ",\"TermsAndConditions\":{" + branch + "}" : "") + extra + "}}"));
        facade.language = "EN";
        return facade;
    }

    /// <summary>
    /// The texts are pasted into the JSON unescaped, so they must hold no quotes or backslashes.
    /// Without a French text the FR member is absent, not empty.
    /// </summary>
    private static string Entry(string name, string en, string? fr = null) =>
        "\"" + name + "\":{\"EN\":\"" + en + "\"" + (fr != null ? ",\"FR\":\"" + fr + "\"" : "") + "}";

    private static readonly string _cBack = Entry("Back", "Back", "Retour");

    private static TermsAndConditionsFacade Facade() => new SceneObject("Terms").AddComponent<TermsAndConditionsFacade>();

    /// <summary>
    /// Counts the page objects instead of asking whether one exists, so that a second page left
    /// behind by a repeated showPage is noticed.
    /// </summary>
    private static int PageObjects() => SceneObject.FindObjectsOfType<ImmediateGuiForwarder>().Count(f => f.Name == TermsAndConditionsFacade.PAGE_OBJECT_NAME);

    [Fact]
    public void The_facade_registers_itself_when_created()
    {
        var facade = Facade();

        Assert.Same(facade, Facades<TermsAndConditionsFacade>.Instance);
        Assert.False(facade._pIsShowing);
        // The rectangle a page has before setRects has run for the first time.
        Assert.Equal(new Rect(1f, 1f, 1f, 1f), facade.buttonRect);
    }

    /// <summary>
    /// Entries are numbered from 01 with two digits and joined by a space and two line feeds, with
    /// nothing after the last. A gap ends the text: with 01 and 03 only "One" is shown. The last
    /// two rows have no Back entry, and the page still shows.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        // the branch's members, the language, the text shown
        { Entry("TermsOfUse_01", "One") + "," + Entry("TermsOfUse_02", "Two") + "," + Entry("TermsOfUse_03", "Three") + "," + _cBack, "EN", "One \n\nTwo \n\nThree" },
        { Entry("TermsOfUse_01", "One", "Un") + "," + Entry("TermsOfUse_02", "Two", "Deux") + "," + _cBack, "FR", "Un \n\nDeux" },
        { Entry("TermsOfUse_01", "One") + "," + Entry("TermsOfUse_03", "Three") + "," + _cBack, "EN", "One" },
        { Entry("TermsOfUse_01", "One") + "," + Entry("TermsOfUse_02", "") + "," + Entry("TermsOfUse_03", "Three"), "EN", "One" },
        { Entry("TermsOfUse_1", "Unpadded") + "," + Entry("TermsOfUse_01", "Padded"), "EN", "Padded" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_is_the_numbered_entries_in_the_current_language_up_to_the_first_missing_or_empty_one(string branch, string language, string shown)
    {
        Table(branch).language = language;
        var facade = Facade();

        facade.showPage();

        Assert.Equal(shown, facade.localisedTextToDisplay);
        Assert.True(facade._pIsShowing);
    }

    /// <summary>
    /// With Back as the only member, the text comes from TermsAndConditionsTermsOfUse, which stands
    /// beside the branch. The warning test below uses the same branch without that entry and gets
    /// no page.
    /// </summary>
    [Fact]
    public void A_branch_of_one_member_shows_the_tables_single_terms_text_and_its_back_label()
    {
        Table(_cBack, "," + Entry("TermsAndConditionsTermsOfUse", "All the terms"));
        var facade = Facade();

        facade.showPage();

        Assert.Equal("All the terms", facade.localisedTextToDisplay);
        Assert.Equal("Back", facade.localisedBackButtonText);
    }

    /// <summary>
    /// The cases are no branch at all, a branch with only the back label, and numbering that starts
    /// at 02, which counts as no text because 01 is missing.
    /// </summary>
    [Theory]
    [InlineData("", TermsAndConditionsFacade.NO_BRANCH_WARNING)]
    [InlineData("\"Back\":{\"EN\":\"Back\"}", TermsAndConditionsFacade.NO_TEXT_WARNING)]
    [InlineData("\"TermsOfUse_02\":{\"EN\":\"Two\"},\"Back\":{\"EN\":\"Back\"}", TermsAndConditionsFacade.NO_TEXT_WARNING)]
    public void Without_a_branch_or_a_text_a_warning_is_logged_and_the_page_shown_before_closes(string branch, string warning)
    {
        Table(Entry("TermsOfUse_01", "One") + "," + _cBack);
        var facade = Facade();
        facade.showPage();
        _host.Step();
        Table(branch);
        // Opened only after the first, successful showPage, so the list compared below holds the
        // warnings of the second call alone.
        using var log = new LogCapture();

        facade.showPage();
        _host.Step();

        Assert.Equal(new[] { warning }, log.Texts(LogLevel.Warning));
        Assert.False(facade._pIsShowing);
        Assert.Equal(0, PageObjects());
    }

    /// <summary>
    /// Calls setRects directly, so neither a table nor a GUI pass is needed. At 720 by 1280 the
    /// button is at (288, 1088) and measures 144 by 128.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 13)]
    [InlineData(1920, 1080, 34)]
    public void The_layout_is_fractions_of_the_screen_size(int w, int h, int fontSize)
    {
        _host.SetDisplay(w, h);
        var facade = Facade();

        facade.setRects();

        Assert.Equal(new Rect(0f, 0f, w, h), facade.backgroundRect);
        Assert.Equal(new Rect(0.4f * w, 0.85f * h, 0.2f * w, 0.1f * h), Round(facade.buttonRect));
        Assert.Equal(new Rect(0.05f * w, 0.05f * h, 0.9f * w, 0.75f * h), Round(facade.scrollAreaRect));
        Assert.Equal((fontSize, fontSize), (facade.displayStyle.FontSize, facade.buttonStyle.FontSize));
        Assert.True(facade.displayStyle.WordWrap);
        Assert.Equal((Color.White, Color.White), (facade.displayStyle.TextColor, facade.buttonStyle.TextColor));
        Assert.Equal(TextAnchor.MiddleCenter, facade.buttonStyle.Alignment);
        Assert.Equal(((float)w, (float)h), (facade.screenWidth, facade.screenHeight));
    }

    [Fact]
    public void A_new_screen_size_lays_the_page_out_again_at_the_next_GUI_pass_with_a_scroll_bar_of_its_width()
    {
        // Long enough to overflow the scroll area, since the test needs a scroll bar to be drawn.
        Table(Entry("TermsOfUse_01", string.Join(" ", Enumerable.Repeat("Terms of use.", 800))) + "," + _cBack);
        var facade = Facade();
        facade.showPage();
        // showPage does no layout itself: the width is still -1, which matches no real screen, so
        // the first GUI pass lays the page out.
        Assert.Equal(-1f, facade.screenWidth);

        _host.Step();
        Assert.Equal(new Rect(36f, 64f, 648f, 960f), Round(facade.scrollAreaRect));
        // The bar is 0.05 of the screen width, here 36, and ends at the scroll area's right edge:
        // 36 + 648 = 684, so it starts at 648.
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.FillRect && Near(c.Rect.Width, 36f) && Near(c.Rect.X, 684f - 36f));

        _host.SetDisplay(1280, 720);
        _host.Step();
        Assert.Equal(new Rect(64f, 36f, 1152f, 540f), Round(facade.scrollAreaRect));
        Assert.Contains(Gui.Commands.Commands, c => c.Kind == DrawKind.FillRect && Near(c.Rect.Width, 64f) && Near(c.Rect.X, 1216f - 64f));
        // The page's skin is its own: the other GUI users keep their scroll bars.
        Assert.Equal(16f, Gui.Skin.VerticalScrollbar.FixedWidth);
    }

    [Fact]
    public void The_page_draws_the_black_background_the_text_and_the_back_label()
    {
        Table(Entry("TermsOfUse_01", "[FF0000]The terms") + "," + _cBack);
        var facade = Facade();
        facade.showPage();

        _host.Step();

        var commands = Gui.Commands.Commands;
        var background = commands.First(c => c.Kind == DrawKind.Texture);
        Assert.Equal(new Rect(0f, 0f, 720f, 1280f), background.Rect);
        Assert.Same(facade.blackTexture, background.Texture);
        var texts = commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Run.Text).ToList();
        // The bracketed colour code is drawn as ordinary text, neither stripped nor interpreted.
        Assert.Contains("[FF0000]The terms", texts);
        Assert.Contains("Back", texts);
    }

    [Fact]
    public void Showing_twice_leaves_one_page_and_the_back_button_closes_it()
    {
        Table(Entry("TermsOfUse_01", "One") + "," + _cBack);
        var facade = Facade();
        facade.showPage();
        facade.showPage();
        _host.Step();
        Assert.Equal(1, PageObjects());

        // The Back button's middle, in pointer coordinates (origin bottom left).
        _host.Click(new Vector2(360f, 1280f - 0.9f * 1280f));
        _host.Step();

        Assert.False(facade._pIsShowing);
        Assert.Equal(0, PageObjects());
    }

    [Fact]
    public void A_press_outside_the_back_button_keeps_the_page()
    {
        Table(Entry("TermsOfUse_01", "One") + "," + _cBack);
        var facade = Facade();
        facade.showPage();
        _host.Step();

        // The middle of the screen lies inside the scroll area; the button begins only at 1088
        // from the top.
        _host.Click(new Vector2(360f, 640f));
        _host.Step();

        Assert.True(facade._pIsShowing);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    /// <summary>
    /// Rounds to three decimals, because products such as 0.9f * 720 need not be exact in single
    /// precision and Rect equality would fail on the difference.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
