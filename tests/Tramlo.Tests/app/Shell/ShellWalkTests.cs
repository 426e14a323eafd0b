/*
 * Drives a signed-in shell by footer taps, taps at fixed positions, key presses and direct calls
 * on the menu, then checks the flow location, the visible screens, the overlay, the highlight and
 * the files on disk. SignedIn starts the shell against the demo service that the class shares;
 * SignedInThenStopped gives a test its own service and stops it after the sign-in, so that later
 * requests fail. Each test has its own folder, and Dispose ends the shell before deleting it. The
 * current user, the settings and the location event are static, so the tests run in a collection
 * that keeps them from running side by side.
 */
using Tramlo.App;
using Tramlo.Core;
using Tramlo.DemoService;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Service;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.Shell;

/// <summary>Walks through the shell against the demo service, by taps on the shipped templates.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ShellWalkTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the new Guid gives every test an empty
    /// installation.
    /// </summary>
    private readonly string _root = Path.Combine(TestEnvironment.Root, "shell-" + Guid.NewGuid().ToString("N"));
    private readonly DemoServiceFixture _service;
    private ShellApp? _shell;

    public ShellWalkTests(DemoServiceFixture service) => _service = service;

    public void Dispose()
    {
        // The shell ends first, so that its folder is not removed under a running app. An
        // IOException, which a folder that does not exist also raises, is swallowed so that
        // cleaning up cannot fail a test.
        _shell?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Without a service argument the shell talks to the class's shared host. The shell is kept in
    /// _shell for Dispose, which knows only the last one, so call this once per test.
    /// </summary>
    private ShellApp SignedIn(string code = "acme", string user = "ada", string password = "acme-ada-1", DemoServiceHost? service = null)
    {
        _shell = new ShellApp(_root, service ?? _service.Host);
        _shell.SignIn(code, user, password);
        return _shell;
    }

    /// <summary>Signed in on a service of the test's own, which is then stopped.</summary>
    private ShellApp SignedInThenStopped()
    {
        // The service's folder lies beside _root, not in it, so Dispose does not reach it and it
        // is deleted below.
        var folder = Path.Combine(_root + "-service");
        var service = Task.Run(() => DemoServiceFixture.Start(folder, 0)).GetAwaiter().GetResult();
        // The sign-in needs the service alive: it comes after the start and before the stop, which
        // leaves a shell with its user and plans loaded and nobody answering.
        var shell = SignedIn(service: service);
        // Off the app's main-thread context, which only runs in frames: waiting on it here would never end.
        Task.Run(async () => await service.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return shell;
    }

    private static string DataFile(string name) => Path.Combine(AppFolders.PersistentData, name);

    /// <summary>
    /// Writes one zero-filled file per size into a single subfolder of the activity: ("act-1",
    /// 1000, 36) gives file0.bin with 1000 bytes and file1.bin with 36. The path is read from
    /// AppFolders at the call, so the shell must be up first.
    /// </summary>
    private static void WriteActivity(string id, params int[] sizes)
    {
        for (var i = 0; i < sizes.Length; i++)
        {
            var path = Path.Combine(AppFolders.PersistentData, id, "20260101120000", "file" + i + ".bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[sizes[i]]);
        }
    }

    [Fact]
    public void The_footer_moves_between_the_list_downloads_programme_profile_and_settings_and_back()
    {
        var shell = SignedIn();
        Assert.True(shell.IsShown("LayerHeader") && shell.IsShown("LayerBackground"));
        var highlight = shell.Menu._footer!.GetComponent<PanelMenu>()!._image!;
        // Drops what the sign-in recorded, so that the "hide" counts below start from zero.
        shell.WebView.Calls.Clear();

        shell.TapFooter(1);
        Assert.Equal("Downloads", shell.Location);
        Assert.True(shell.IsShown("LayerMenu"));
        Assert.Equal(1, shell.WebView.Calls.Count(c => c == "hide"));

        shell.Menu.OnProgrameClicked();
        shell.Step();
        Assert.Equal("Programme", shell.Location);

        shell.TapFooter(3);
        Assert.Equal("Profile", shell.Location);
        Assert.True(shell.IsShown("ScreenProfile"));
        shell.Host.Step(30);
        // Button 0 sits at -288 and the buttons are 144 apart, so button 3 is at -288 + 432 = 144.
        // The 30 frames before this let the slide finish, and half a unit is allowed for.
        Assert.Equal(-288 + 144 * 3, highlight.Transform.Position.X, 0.5f);

        // The back key follows "Back", to where the profile was opened from.
        shell.Host.KeyDown(Key.Escape);
        shell.Step(3);
        shell.Host.KeyUp(Key.Escape);
        shell.Step();
        Assert.Equal("Programme", shell.Location);
        Assert.False(shell.IsShown("ScreenProfile"));

        shell.TapFooter(4);
        Assert.Equal("Settings", shell.Location);
        Assert.True(shell.IsShown("ScreenSettings"));
        // Hits a control of the settings screen by its position, so moving that control in the
        // template breaks this step.
        shell.Tap(-270, 465);
        Assert.Equal("Activities", shell.Location);

        shell.TapFooter(0);
        Assert.Equal("Activities", shell.Location);
        // Going back to the list must also let go of the current plan.
        Assert.Null(TramloFacade._pCurrentPlan);
        // Five is the four footer taps plus the OnProgrameClicked call, which leaves none for the
        // back key or for the settings screen's own control.
        Assert.Equal(5, shell.WebView.Calls.Count(c => c == "hide"));
    }

    [Fact]
    public void The_highlight_marks_the_footer_button_of_the_location_shown_after_moves_made_without_a_tap()
    {
        var shell = SignedIn();
        var highlight = shell.Menu._footer!.GetComponent<PanelMenu>()!._image!;
        Assert.Equal("Activities", shell.Location);
        Assert.True(highlight.SceneObject.ActiveSelf);
        Assert.Equal(-288, highlight.Transform.Position.X, 0.5f);

        // Calls the handler directly, so the highlight can only move because the location changed.
        shell.Menu.OnProfileClicked();
        shell.Host.Step(30);
        Assert.Equal("Profile", shell.Location);
        Assert.Equal(-288 + 144 * 3, highlight.Transform.Position.X, 0.5f);

        // The back key moves without a tap: the highlight slides back to the list's button.
        shell.Host.KeyDown(Key.Escape);
        shell.Step(3);
        shell.Host.KeyUp(Key.Escape);
        shell.Host.Step(30);
        Assert.Equal("Activities", shell.Location);
        Assert.Equal(-288, highlight.Transform.Position.X, 0.5f);

        shell.Menu.OnProgrameClicked();
        shell.Host.Step(30);
        Assert.Equal("Programme", shell.Location);
        // Programme has no place of its own in the footer: the highlight stays at -288, on the
        // list's button.
        Assert.Equal(-288, highlight.Transform.Position.X, 0.5f);

        // For a location outside the footer the highlight is switched off, not left on the last
        // button.
        shell.Menu.MarkLocation("Login");
        Assert.False(highlight.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_held_back_key_moves_back_one_screen_and_the_next_press_moves_on()
    {
        var shell = SignedIn();
        // Settings is opened before the profile, so that going back from the profile has the
        // settings screen as its target.
        shell.TapFooter(4);
        shell.TapFooter(3);
        Assert.Equal("Profile", shell.Location);

        // A press lasts several frames: the settings screen it returns to does not take it as its own.
        shell.Host.KeyDown(Key.Escape);
        // Eight frames outlast the move back. If the settings screen took the same press, the
        // location would already be Activities here.
        shell.Step(8);
        shell.Host.KeyUp(Key.Escape);
        shell.Step();
        Assert.Equal("Settings", shell.Location);

        // Only after the release does a new press count, and this one leaves the settings.
        shell.Host.KeyDown(Key.Escape);
        shell.Step(2);
        shell.Host.KeyUp(Key.Escape);
        shell.Step();
        Assert.Equal("Activities", shell.Location);
    }

    [Fact]
    public void Refresh_holds_the_busy_overlay_until_the_plan_has_moved_the_menu_and_the_move_clears_it()
    {
        var shell = SignedIn();
        var states = new List<bool>();
        // Samples the waiting flag at the moment the move is announced; reading it after the run
        // could not tell whether the move itself had cleared it.
        void OnMoved() => states.Add(LayerMenu.IsWaiting);
        // The event is static, so the handler is removed in the finally block even when an
        // assertion throws; otherwise it would go on firing in later tests.
        ScreenFacade._onLocationChangeComplete += OnMoved;
        try
        {
            // Forgets the requests of the sign-in, so that a plan request found at the end must
            // come from the refresh.
            shell.App.Transport.Clear();
            // As the header's refresh button does; checked before any frame lets the reply in.
            shell.Menu.OnRefreshClicked();
            Assert.True(shell.Menu._pIsWaitingActive);
            Assert.True(shell.Menu._waitingPanel!.SceneObject.ActiveSelf);
            // The header's refresh follows the connection alone; the overlay lies over it.
            Assert.All(shell.Menu.SceneObject.GetComponentsInChildren<UiButton>().Where(b => b != shell.Menu._headerSyncButton), b => Assert.False(b.IsEnabled));

            Assert.True(shell.App.RunUntil(() => states.Count > 0), "the refresh did not move the menu");
            // A single false entry proves two things: there was one move, and the flag was already
            // down when it was announced.
            Assert.Equal(new[] { false }, states);
            shell.Step(2);
            Assert.False(shell.Menu._pIsWaitingActive);
            Assert.False(shell.Menu._waitingPanel.SceneObject.ActiveSelf);
            Assert.True(shell.Menu._footer!.SceneObject.GetComponentInChildren<UiButton>()!.IsEnabled);
            Assert.NotEmpty(shell.App.Transport.To("/api/person/plan"));
        }
        finally { ScreenFacade._onLocationChangeComplete -= OnMoved; }
    }

    [Fact]
    public void Logout_follows_login_with_the_data_folder_emptied_and_the_activity_folders_kept()
    {
        var shell = SignedIn();
        // Shows that there is something to delete, without which the empty check after the logout
        // would prove nothing.
        Assert.NotEmpty(Directory.GetFiles(AppFolders.PersistentData));
        WriteActivity("act-1", 10);
        shell.Tap(-255, 580);
        Assert.Equal("Login", shell.Location);
        Assert.False(shell.IsShown("LayerMenu"));
        // GetFiles does not look into subfolders, so this covers only the files directly in the
        // data folder; the activity's file is checked on the next line.
        Assert.Empty(Directory.GetFiles(AppFolders.PersistentData));
        Assert.True(File.Exists(Path.Combine(AppFolders.PersistentData, "act-1", "20260101120000", "file0.bin")));
        Assert.Equal("", PreferencesFacade._pInstance.GetString(TramloFacade.KEY_USERNAME));
        Assert.False(shell.Facade._isLoggingOff);
        Assert.Equal("", TramloFacade._pCurrentUser?._username ?? "");
    }

    [Fact]
    public void Logout_from_the_profile_of_an_identity_organisation_moves_to_identity_without_logging_out_there()
    {
        var shell = SignedIn();
        shell.TapFooter(3);
        // Set by hand: the user signed in with a password, but the logout now takes the road of an
        // identity user.
        shell.Facade._hasIdentity = true;
        shell.Tap(0, -300);
        Assert.Equal("Identity", shell.Location);
        // The flag stays up and the user stays loaded, because this logout only moves to the
        // identity screen and leaves the signing out to it.
        Assert.True(shell.Facade._isLoggingOff);
        Assert.Equal("ada", TramloFacade._pCurrentUser!._username);
    }

    [Fact]
    public void The_profile_shows_the_user_the_statistics_and_the_content_size_and_deletes_every_activity_folder()
    {
        var shell = SignedIn();
        WriteActivity("act-1", 1000, 36);
        WriteActivity("act-2", 500);
        // Puts an entry in the download list, so that the empty list at the end is an effect of
        // the deletion.
        shell.Facade.AddDownload(TramloFacade._pCurrentUser!._plans!.Values.First());
        shell.TapFooter(3);
        // The label holds a dash until the statistics reply has come in, so the test waits for the
        // dash to go before it compares figures.
        Assert.True(shell.App.RunUntil(() => shell.Screen<ScreenProfile>()._labelStatComplete?.Text != "–"), "the statistics did not arrive");
        var profile = shell.Screen<ScreenProfile>();
        var user = TramloFacade._pCurrentUser!;
        Assert.Equal(user._firstname + " " + user._lastname, profile._labelName!.Text);
        Assert.Equal("Ada", user._firstname);
        Assert.Contains("@", profile._labelEmail!.Text);
        Assert.Equal(TramloFacade._pCurrentUser!._pStatComplete.ToString(), profile._labelStatComplete!.Text);
        // The files add up to 1000 + 36 + 500 = 1536 bytes, one and a half KB. The label cuts the
        // fraction off, as rounding would give 2.
        Assert.Equal("Downloaded content: 1 KB", profile._filesizeLabel!.Text);
        Assert.StartsWith("Version ", profile._versionlabel!.Text);
        Assert.True(profile._deleteButton!.IsEnabled);

        // While the overlay is on, the screen's buttons are off (the delete button follows the count alone).
        var back = profile.SceneObject.GetComponentsInChildren<UiButton>().Single(b => b.Name == "Back");
        shell.Menu.ShowHideWaiting(true);
        // The buttons take up the overlay's state in a frame, so each change needs a step before
        // it is checked.
        shell.Step();
        Assert.False(back.IsEnabled);
        shell.Menu.ShowHideWaiting(false);
        shell.Step();
        Assert.True(back.IsEnabled);

        shell.Tap(0, -185);
        Assert.Empty(Directory.GetDirectories(AppFolders.PersistentData));
        // Files directly in the data folder survive, since the deletion takes only the activity
        // folders.
        Assert.NotEmpty(Directory.GetFiles(AppFolders.PersistentData));
        Assert.Equal("Downloaded content deleted.", profile._filesizeLabel.Text);
        Assert.False(profile._deleteButton.IsEnabled);
        Assert.False(shell.Menu._pIsWaitingActive);
        Assert.True(GlobalDefines.CLEAR_CACHE);
        // Deleting from the profile also empties the download list; deleting from the settings
        // keeps it.
        Assert.Empty(shell.Facade._pDownloads);
    }

    [Fact]
    public void Settings_counts_nothing_downloaded_as_0_B_with_the_delete_disabled_and_keeps_the_downloads_list()
    {
        var shell = SignedIn();
        // Lists a download without writing a file for it: the figure comes from the disk, so it
        // still reads 0 B.
        shell.Facade.AddDownload(TramloFacade._pCurrentUser!._plans!.Values.First());
        shell.TapFooter(4);
        var settings = shell.Screen<ScreenSettings>();
        Assert.Equal("Downloaded content: 0 B", settings._filesizeLabel!.Text);
        Assert.False(settings._deleteButton!.IsEnabled);

        WriteActivity("act-1", 2048);
        // The size is worked out when the screen is shown, so the test leaves and returns to have
        // the new 2048 bytes counted. The same screen object is used again, which is why the
        // variable stays valid.
        shell.TapFooter(0);
        shell.TapFooter(4);
        Assert.Equal("Downloaded content: 2 KB", settings._filesizeLabel.Text);
        shell.Tap(0, 70);
        Assert.Empty(Directory.GetDirectories(AppFolders.PersistentData));
        Assert.Equal("Downloaded content deleted.", settings._filesizeLabel.Text);
        // The folders are gone but the entry is still listed, unlike after a deletion from the
        // profile.
        Assert.Single(shell.Facade._pDownloads);

        // The back key goes to the activity list from the settings.
        shell.Host.KeyDown(Key.Escape);
        shell.Step(2);
        shell.Host.KeyUp(Key.Escape);
        shell.Step();
        Assert.Equal("Activities", shell.Location);
    }

    [Fact]
    public void Find_learning_opens_the_sign_on_address_in_the_web_view_layer_and_an_identity_user_goes_straight_to_the_page()
    {
        var shell = SignedIn();
        shell.TapFooter(2);
        Assert.True(shell.Menu._pIsWaitingActive);
        Assert.True(shell.App.RunUntil(() => shell.WebView.Calls.Any(c => c.StartsWith("show "))), "no page opened");
        // Single also proves that one page alone was opened; the range cuts the "show " prefix off
        // and leaves the address.
        var shown = shell.WebView.Calls.Single(c => c.StartsWith("show "))["show ".Length..];
        Assert.StartsWith("https://acme.demo.test/", shown);
        // Only the start and the end of the address are compared; what lies between them is left
        // open.
        Assert.EndsWith("&returnUrl=/findlearning/", shown);
        // Showing the page does not take the overlay down, so the test does that itself before the
        // second half.
        Assert.True(shell.Menu._pIsWaitingActive);
        Assert.Empty(shell.Os.OpenedUrls);

        shell.Menu.ShowHideWaiting(false);
        shell.WebView.Calls.Clear();
        shell.Facade._hasIdentity = true;
        shell.TapFooter(2);
        // The exact list shows that an identity user's page opens directly, without the sign-on
        // address of the first half, and that the web view is hidden before it is shown.
        Assert.Equal(new[] { "hide", "show https://acme.demo.test/findlearning/" }, shell.WebView.Calls);
        Assert.False(shell.Menu._pIsWaitingActive);
    }

    [Fact]
    public void A_failed_find_learning_request_drops_the_overlay_and_the_highlight_goes_back_to_the_list()
    {
        var shell = SignedInThenStopped();
        var highlight = shell.Menu._footer!.GetComponent<PanelMenu>()!._image!;
        shell.TapFooter(2);
        // The failed request itself has to clear the overlay, since no page opens and no screen
        // changes here.
        Assert.True(shell.App.RunUntil(() => !shell.Menu._pIsWaitingActive), "the overlay stayed");
        shell.Host.Step(30);
        Assert.Equal("Activities", shell.Location);
        Assert.DoesNotContain(shell.WebView.Calls, c => c.StartsWith("show "));
        // The tap had sent the highlight towards button 2, at -288 + 288 = 0. As the location
        // never left Activities, it must return to -288.
        Assert.Equal(-288, highlight.Transform.Position.X, 0.5f);
    }

    [Fact]
    public void A_failed_request_leaves_no_overlay_and_the_error_panel_closes_with_its_button()
    {
        var shell = SignedInThenStopped();
        shell.TapFooter(2);
        Assert.True(shell.App.RunUntil(() => !shell.Menu._pIsWaitingActive), "the failed sign-on request left the overlay on");
        Assert.DoesNotContain(shell.WebView.Calls, c => c.StartsWith("show "));

        // An activity card whose package download fails shows the error panel, and drops the overlay.
        // (The connection counts as up, so the card tries the download rather than reporting no internet.)
        Settings.Set(Connectivity.SETTING_MODE, Connectivity.MODE_VERIFIED);
        // The key must be among the signed-in user's plans; the indexer throws if the demo data
        // lacks it.
        var plan = TramloFacade._pCurrentUser!._plans!["act-safety"];
        // The card is built by hand instead of taken from the list, so the plan and its folder
        // path have to be set before the download is pressed.
        var card = new SceneObject("Card").AddComponent<PanelActivity>();
        card._activity = plan;
        card._activityPath = AppFolders.PersistentData + "/" + plan._id + "/";
        card.OnDownloadPressed();
        Assert.True(shell.Menu._pIsWaitingActive);
        Assert.True(shell.App.RunUntil(() => shell.Menu._errorPanel!.SceneObject.ActiveSelf), "the failed download did not show the error panel");
        Assert.False(shell.Menu._pIsWaitingActive);
        Assert.True(shell.Menu._errorPanel!.SceneObject.ActiveSelf);
        // With the error panel open a footer tap must do nothing, so the location stays at
        // Activities.
        shell.TapFooter(3);
        Assert.Equal("Activities", shell.Location);
        shell.Tap(0, -110);
        Assert.False(shell.Menu._errorPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_the_service_stopped_the_refresh_is_disabled_and_losing_the_internet_shows_the_screen_whose_close_goes_back()
    {
        var shell = SignedInThenStopped();
        Assert.True(shell.Menu._headerSyncButton!.IsEnabled);
        // The sign-in reached the service moments ago; the failures below come later than the connection's memory of it.
        Connectivity._now = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency + Connectivity.WINDOW_SECONDS + 1;
        shell.Tap(300, 580);
        Assert.True(shell.App.RunUntil(() => !shell.Menu._pIsWaitingActive), "the failed refresh left the overlay on");
        shell.App.Settle();
        // Gives the header button frames in which to take up the lost connection.
        shell.Step(2);
        Assert.False(InternetCheckFacade._pIsOnline);
        Assert.False(shell.Menu._headerSyncButton.IsEnabled);
        // Moves off the list first, so that closing the no-internet screen has to return to the
        // profile and cannot pass by falling back to the list.
        shell.TapFooter(3);
        Assert.Equal("Profile", shell.Location);

        shell.Menu.LoseInternet();
        shell.Step();
        Assert.Equal("NoInternet", shell.Location);
        Assert.True(shell.IsShown("ScreenNoInternet"));
        Assert.False(shell.IsShown("LayerMenu"));
        shell.Tap(0, -150);
        Assert.Equal("Profile", shell.Location);
        Assert.True(shell.IsShown("ScreenProfile"));
    }
}
