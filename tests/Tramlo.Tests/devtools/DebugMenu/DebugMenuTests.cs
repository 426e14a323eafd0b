/*
 * Tests the menu framework: root page registration, the stack of open pages, the button grid,
 * computed labels, info text, and the pages that the localisation and preferences facades add.
 * Root pages are kept statically and may be registered before a manager exists; the first read of
 * the manager creates it and appends the built-in pages. Most tests navigate through the manager
 * and call button actions directly, while two use MenuDrawer to draw the current page in real GUI
 * passes. A HeadlessHost with a fixed display size surrounds each test, because the grid is
 * measured from the screen.
 */
using System.Numerics;
using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.DevTools.DebugMenu;

/// <summary>Draws the page on show in the GUI pass, as a developer tool that opens the menu does.</summary>
internal sealed class MenuDrawer : Component
{
    protected override void GuiPass()
    {
        // _pExists is asked first because reading _pInstance would create a manager as a side
        // effect of drawing. With no page open, nothing is drawn.
        if (KovrinDebugMenuManager._pExists) KovrinDebugMenuManager._pInstance?._pCurrentMenu?.GuiPass();
    }
}

[Collection(StaticsCollection.Name)]
public sealed class DebugMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DebugMenuTests() => _host.SetDisplay(1024, 768);

    public void Dispose() => _host.Dispose();

    private static KovrinDebugMenuManager Manager => KovrinDebugMenuManager._pInstance!;

    private static string[] Labels(KovrinDebugMenu page) => page._debugMenuButtons.Select(b => b._buttonText ?? "<none>").ToArray();

    /// <summary>
    /// Stricter than a search for the first match: two buttons with the same label make it throw,
    /// so it suits pages with unique labels.
    /// </summary>
    private static KovrinDebugMenuButton Button(KovrinDebugMenu page, string label) => page._debugMenuButtons.Single(b => b._buttonText == label);

    private static void Press(KovrinDebugMenu page, string label) => Button(page, label)._onPress!();

    [Fact]
    public void A_page_is_registered_once_and_pages_of_the_same_title_both()
    {
        var page = new KovrinDebugMenu("MINE");
        KovrinDebugMenuManager.RegisterRootDebugMenu(page);
        // The same object again is ignored, while the next call adds another page with an equal
        // title. Pages are told apart by identity, not by name.
        KovrinDebugMenuManager.RegisterRootDebugMenu(page);
        KovrinDebugMenuManager.RegisterRootDebugMenu(new KovrinDebugMenu("MINE"));

        Assert.Equal(new[] { "MINE", "MINE" }, KovrinDebugMenuManager._pRootMenus.Select(p => p._debugMenuName));
        // Registering must not bring the manager to life; otherwise the built-in pages would take
        // their places first.
        Assert.False(KovrinDebugMenuManager._pExists);
    }

    [Fact]
    public void Pages_registered_before_the_manager_keep_their_places_ahead_of_the_built_in_ones()
    {
        // The first read of the instance registers its page as a side effect. The repeated calls
        // here and below check that a page is not added twice.
        _ = PreferencesFacade._pInstance;
        _ = PreferencesFacade._pInstance;
        LocalisationFacade.AddDebugMenu();
        LocalisationFacade.AddDebugMenu();
        _ = Manager;

        Assert.Equal(new[] { "PREFERENCES FACADE", "LOCALISATION FACADE", "SYSTEM INFO", "BUILD INFO", "SCENE HIERARCHY" },
            KovrinDebugMenuManager._pRootMenus.Select(p => p._debugMenuName));
    }

    [Fact]
    public void Opening_lists_the_root_pages_and_back_returns_page_by_page()
    {
        var first = Manager;
        first.OnShow();
        var firstMain = first._pCurrentMenu!;
        // Opening the menu again puts a new main page on top of the first, so two steps back are
        // needed to close it.
        first.OnShow();
        var secondMain = first._pCurrentMenu!;

        Assert.NotSame(firstMain, secondMain);
        Assert.Equal(new[] { "...", "SYSTEM INFO", "BUILD INFO", "SCENE HIERARCHY" }, Labels(secondMain));
        Assert.Equal("KOVRIN DEBUG MENU v1.0", secondMain._debugText);

        Press(secondMain, "...");
        Assert.Same(firstMain, first._pCurrentMenu);
        Assert.False(secondMain._isShowing);
        Assert.True(firstMain._isShowing);

        Press(firstMain, "...");
        Assert.Null(first._pCurrentMenu);
        using var log = new LogCapture();
        // The stack is already empty here, so going back must warn and leave things as they are
        // instead of throwing.
        KovrinDebugMenuManager.NavigateBack();
        Assert.True(log.Contains("No debug page is open", LogLevel.Warning));
    }

    [Fact]
    public void A_click_on_a_root_button_opens_its_page_through_the_gui()
    {
        // A click reaches a button just when the page is drawn in a GUI pass, so a component has
        // to draw it.
        new SceneObject("drawer").AddComponent<MenuDrawer>();
        Manager.OnShow();
        _host.Step();
        var main = Manager._pCurrentMenu!;
        // Index 0 is the back button and index 1 is SYSTEM INFO, which puts BUILD INFO at index 2.
        var cell = Manager.GetButtonPosition(2); // "BUILD INFO"
        var centre = cell.Center;

        // GUI rectangles count y downwards from the top, the pointer counts it upwards from the
        // bottom. On this display of height 768 a cell centred at y 100 is clicked at 668.
        _host.Click(new Vector2(centre.X, Display.Height - centre.Y));

        var shown = Manager._pCurrentMenu!;
        Assert.Equal("BUILD INFO", shown._debugMenuName);
        Assert.Contains("AppName: ", shown._debugText);
        // The page below stays marked as showing while another lies on top of it.
        Assert.True(main._isShowing);
    }

    [Fact]
    public void The_grid_places_cells_by_row_and_scales_with_the_screen()
    {
        // Set before the manager is first read, so that it measures this screen and not the 1024
        // by 768 of the constructor. The fixed sizes below belong to this display.
        _host.SetDisplay(1000, 1536);
        var m = Manager;
        Assert.Equal(40f, m._scrollBarWidth);
        Assert.Equal(40f, m._debugMenuSkin.VerticalScrollbar.FixedWidth);
        Assert.Equal(36f, m._debugMenuSkin.VerticalSlider.FixedWidth);
        Assert.Equal(28, m._infoTextStyle.FontSize);

        var zero = m.GetButtonPosition(0);
        // With six cells to a row, index 7 is the second cell of the second row, so it lies one
        // cell and one gap further along both axes.
        var seventh = m.GetButtonPosition(7);
        Assert.Equal(m._buttonArea.X + m._buttonSpacing, zero.X, 3);
        Assert.Equal(m._buttonArea.Y + m._buttonSpacing, zero.Y, 3);
        Assert.Equal(zero.X + m._buttonSpacing + m._buttonWidth, seventh.X, 3);
        Assert.Equal(zero.Y + m._buttonSpacing + m._buttonHeight, seventh.Y, 3);
        // Six columns have seven gaps, counting both edges. An area 670 wide with gaps of 10 would
        // give cells of (670 - 70) / 6 = 100.
        Assert.Equal((m._buttonArea.Width - m._buttonSpacing * 7f) / 6f, m._buttonWidth, 3);
    }

    [Fact]
    public void A_page_lays_its_grid_out_only_when_buttons_change_and_grows_it_past_the_visible_rows()
    {
        var m = Manager;
        var page = new KovrinDebugMenu("GRID");
        Assert.Equal(Rect.Zero, page._buttonRect);

        // With the back button at index 0 this makes 30 buttons, the last at index 29, which fills
        // five rows of six.
        for (var i = 0; i < 29; i++) page.AddButton(new KovrinDebugMenuButton("b" + i, null));

        var lastCell = m.GetButtonPosition(29);
        Assert.Equal(lastCell.YMax, page._buttonRect.YMax, 3);
        Assert.True(page._buttonRect.YMax > m._buttonArea.YMax);
        // The grid is narrower than its area by the scroll bar and 5 units, so the last column is
        // not covered by the bar.
        Assert.Equal(m._buttonArea.Width - (m._scrollBarWidth + 5f), page._buttonRect.Width, 3);
    }

    [Fact]
    public void A_page_with_only_its_back_button_draws_greyed_placeholders_in_the_other_cells()
    {
        new SceneObject("drawer").AddComponent<MenuDrawer>();
        var page = new KovrinDebugMenu("EMPTY");
        Manager.NavigateTo(page);
        _host.Step();

        // Counts the fills that are exactly one cell wide. 24 of them make four full rows of six,
        // which is the visible part of the grid on this display.
        var fills = Gui.Commands.Commands.Count(c => c.Kind == DrawKind.FillRect && c.Rect.Width == Manager._buttonWidth);
        Assert.Equal(24, fills);
        Assert.Single(Gui.Commands.Commands, c => c.Kind == DrawKind.Text && c.Run.Text == "...");
    }

    [Fact]
    public void Two_refresh_requests_add_two_buttons_and_the_second_function_wins()
    {
        var page = new KovrinDebugMenu("TEXT");
        page.AddInfoTextFunction(() => "one", true);
        page.AddInfoTextFunction(() => "two", true);
        // Both requests add a button, but a page keeps one text function, so the later one
        // replaces the earlier.
        Manager.NavigateTo(page);

        Assert.Equal(new[] { "...", "Refresh Info", "Refresh Info" }, Labels(page));
        Assert.Equal("two", page._debugText);
        Assert.True(page._textContentRect.Height > 0f);
    }

    [Fact]
    public void A_computed_label_appears_when_the_page_is_shown_and_follows_each_press()
    {
        var page = new KovrinDebugMenu("SWITCH");
        var on = false;
        var button = new KovrinDebugMenuButton(() => on ? "ON" : "OFF", () => on = !on);
        page.AddButton(button);
        // The label function does not run when the button is built or added to a hidden page, so
        // the text is still null.
        Assert.Null(button._buttonText);

        Manager.NavigateTo(page);
        Assert.Equal("OFF", button._buttonText);

        var late = new KovrinDebugMenuButton(() => "LATE", null);
        // This page is already on show, so the label has to be worked out at once instead of
        // waiting for the next showing.
        page.AddButton(late);
        Assert.Equal("LATE", late._buttonText);
    }

    [Fact]
    public void The_refresh_button_runs_the_text_function_again()
    {
        var calls = 0;
        var page = new KovrinDebugMenu("COUNT");
        page.AddInfoTextFunction(() => (++calls).ToString(), true);
        Manager.NavigateTo(page);
        Press(page, "Refresh Info");
        // One run when the page is shown and one for the press. A further run on adding the
        // function would make it 3.
        Assert.Equal("2", page._debugText);
    }

    [Fact]
    public void The_localisation_page_switches_its_two_flags_and_relabels_itself()
    {
        LocalisationFacade.AddDebugMenu();
        var page = KovrinDebugMenuManager._pRootMenus.Single(p => p._debugMenuName == "LOCALISATION FACADE");
        Manager.NavigateTo(page);
        Assert.Equal(new[] { "...", "SHOW LOCALISATION NODES", "OVERRIDE TEXT COLOUR" }, Labels(page));

        var nodes = page._debugMenuButtons[1];
        nodes._onPress!();
        // The bare action changes the flag; the label is asked for again here. It then names what
        // the next press will do, not the present state.
        nodes.RefreshButtonText();
        Assert.True(LocalisationFacade.SHOW_LOCALISATION_NODES);
        Assert.Equal("SHOW LOCALISED TEXT", nodes._buttonText);
    }

    [Fact]
    public void The_preferences_page_shows_the_store_with_the_remembered_user_name_masked()
    {
        var prefs = PreferencesFacade._pInstance;
        prefs.SetString("ZELTA_Username", "lirra");
        prefs.SetString("ZELTA_Password", "hunter2");
        // The attempts key ends in the user name, so the name has to be masked inside keys as well
        // as in the value stored above.
        prefs.SetString("ZELTA_Attempts" + "acme" + "lirra", "[]");
        prefs.SetInt("volume", 7);
        var page = KovrinDebugMenuManager._pRootMenus.Single(p => p._debugMenuName == "PREFERENCES FACADE");

        Manager.NavigateTo(page);

        Assert.Equal(new[] { "...", "Refresh Info" }, Labels(page));
        Assert.Contains("\"volume\": 7", page._debugText);
        Assert.Contains("ZELTA_Attemptsacme***", page._debugText);
        Assert.DoesNotContain("hunter2", page._debugText);
        // Covers the whole text, so the name must be gone from the value of its own entry as well
        // as from the longer key.
        Assert.DoesNotContain("lirra", page._debugText);
    }
}
