/*
 * Takes the whole app through its sign-in roads and checks where the flow ends, what the screens
 * show, which requests went out and what the preferences keep. Start makes the app, ConfirmCode
 * passes the access-code screen and SignIn fills in the login; both return straight after the
 * click, so the test then runs frames until the outcome shows. The service is shared by the class,
 * while the folder belongs to one test, so a second Start there is the next start of the same
 * installation. Preferences, user and brand are static, so assertions on them concern the app
 * started last.
 */
using System.Net;
using System.Net.Sockets;
using Tramlo.App;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.App.SignIn;

/// <summary>
/// A learner's walks through the sign-in screens of the shipped main scene, clicking and typing,
/// against the demo service: the first start, the next start, a wrong password, the kill-switch
/// organisation, the identity organisation, and the bad input of the access-code and login screens.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SignInWalkTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly DemoServiceFixture _service;
    private readonly string _root = Path.Combine(TestEnvironment.Root, "signin-" + Guid.NewGuid().ToString("N"));
    private SignInApp? _app;

    public SignInWalkTests(DemoServiceFixture service) => _service = service;

    /// <summary>
    /// Ends the app before it, if there is one, since both would work on the same static state and
    /// folder. The folder itself is kept, which is how remembered credentials reach the next start.
    /// beforeScene runs before the main scene loads.
    /// </summary>
    private SignInApp Start(int? port = null, Action? beforeScene = null)
    {
        _app?.Dispose();
        return _app = new SignInApp(_root, _service.Host, port, beforeScene);
    }

    public void Dispose()
    {
        _app?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Localised(string key) => SignInTexts.Localised(key);

    /// <summary>
    /// Looks at the whole chain of parents: a widget that is active under a hidden screen does not
    /// count as shown, and neither does a missing one.
    /// </summary>
    private static bool Shown(UiWidget? widget) => widget != null && widget.SceneObject.ActiveInHierarchy;

    /// <summary>The access-code screen reached on a first start, with a code typed and confirmed.</summary>
    private ScreenAccessCode ConfirmCode(SignInApp app, string code)
    {
        var access = app.WaitFor<ScreenAccessCode>("Access");
        if (code.Length > 0) app.Type(access._inputAccUrl, code);
        app.ClickButton(access, "Continue");
        return access;
    }

    /// <summary>
    /// Waits for the login to finish its show transition before typing. Empty arguments leave their
    /// input untouched, and the outcome of the click is left to the caller.
    /// </summary>
    private ScreenLogin SignIn(SignInApp app, string username, string password)
    {
        var login = app.WaitFor<ScreenLogin>("Login");
        if (username.Length > 0) app.Type(login._inputUsername, username);
        if (password.Length > 0) app.Type(login._inputPassword, password);
        app.ClickButton(login, "SignIn");
        return login;
    }

    [Fact]
    public void A_first_start_goes_through_the_access_code_and_the_login_to_the_plan_and_the_next_start_goes_straight_there()
    {
        var app = Start();
        var start = app.Screen<ScreenInitialLoad>();
        Assert.True(app.RunUntil(() => app.Location == "Start" && start.SceneObject.ActiveInHierarchy), "the app did not open on the start-up screen");

        var access = ConfirmCode(app, "acme");
        // Looked at right after the click, with no further wait, as the overlay lasts only while
        // the code is being probed.
        Assert.True(Shown(access._waitingPanel), "no busy overlay while the code is probed");
        var login = app.WaitFor<ScreenLogin>("Login");
        // The code is remembered once the probe has succeeded, before anybody has signed in.
        Assert.Equal("acme", PreferencesFacade._pInstance.GetString(GlobalDefines.KEY_ACC_PREV));
        Assert.Equal("acme", BrandingFacade.Instance!._pBrand!._id);
        Assert.Equal("acme", login._selectedLabel!.Text);
        Assert.Equal("", login._inputUsername!.Value);
        Assert.Equal(EUiInputType.Password, login._inputPassword!.InputType);

        app.Type(login._inputUsername, "ada");
        app.Type(login._inputPassword, "acme-ada-1");
        // The label shows one mask character for each typed one, ten here, while the value keeps
        // the text.
        Assert.Equal(new string(UiInput.PASSWORD_CHAR, "acme-ada-1".Length), login._inputPassword.Label!.Text);
        app.ClickButton(login, "SignIn");
        Assert.True(Shown(login._waitingPanel));
        Assert.True(app.RunUntil(() => app.Location == "Activities"), "the plan never moved the app to the activity list (at " + app.Location + ")");
        Assert.Equal("ada", TramloFacade._pCurrentUser!._username);
        Assert.NotNull(TramloFacade._pCurrentUser._pPlans);
        // The main scene's menu layer takes the service client's calls (and made that move).
        Assert.IsType<LayerMenu>(AppLayers._pMenu);
        // The password the screens put into the profile reply is in no file of the data folder.
        foreach (var file in Directory.EnumerateFiles(AppFolders.PersistentData, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("acme-ada-1", File.ReadAllText(file));
        // Leaving the screen forgets what was typed.
        Assert.Equal(("", ""), (login._inputUsername.Value, login._inputPassword.Value));

        // The next start signs in with the remembered credentials, without the access code or the login.
        app = Start();
        var sent = app.Transport;
        Assert.True(app.RunUntil(() => app.Location == "Activities"), "the next start did not sign in by itself (at " + app.Location + ")");
        Assert.Equal("ada", TramloFacade._pCurrentUser!._username);
        Assert.False(app.Screen<ScreenAccessCode>()._pIsVisible);
        Assert.False(app.Screen<ScreenLogin>()._pIsVisible);
        // The remembered code still leads to a configuration request, and the first one goes to
        // the organisation's address on the first domain.
        Assert.Equal("acme.demo.test", sent.To("/api/config").First().Url.Host);
    }

    [Fact]
    public void A_wrong_password_shows_login_invalid_keeps_the_user_name_and_releases_the_screen()
    {
        var app = Start();
        ConfirmCode(app, "acme");
        var login = SignIn(app, "ada", "not-her-password");
        Assert.True(app.RunUntil(() => login._pHasError), "no error after a wrong password");
        Assert.Equal(Localised("Login.Invalid"), login._errorMessage!.Text);
        Assert.False(login._pIsWaiting);
        Assert.False(Shown(login._waitingPanel));
        Assert.Equal("ada", login._inputUsername!.Value);
        Assert.Equal("Login", app.Location);
        // A rejected password must not be remembered, or the next start would try it by itself.
        Assert.False(PreferencesFacade._pInstance.HasKey(TramloFacade.KEY_PASSWORD));

        // The error closes, and the next try goes through.
        app.ClickButton(login, "Error/Close");
        Assert.False(Shown(login._errorPanel));
        // Empties the input, so that the second try holds the right password alone.
        login._inputPassword!.Value = "";
        app.Type(login._inputPassword, "acme-ada-1");
        app.ClickButton(login, "SignIn");
        Assert.True(app.RunUntil(() => app.Location == "Activities"));
    }

    [Fact]
    public void While_a_request_runs_the_controls_are_blocked_and_the_buttons_hover_in_their_brand_colour()
    {
        var app = Start();
        var access = ConfirmCode(app, "acme");
        // One frame lets the controls take up the busy state that the click has set.
        app.RunFrame();
        Assert.True(access._pIsWaiting);
        // The two controls are blocked in different ways: the input is switched off altogether,
        // while the button stays visible and is only disabled.
        Assert.False(access._inputAccUrl!.SceneObject.ActiveSelf, "the code input stays while busy");
        Assert.False(access.SceneObject.FindChild("Continue")!.GetComponent<UiButton>()!.IsEnabled, "the confirm button stays enabled while busy");

        // The screens are copies of their templates: a copied button's hover colour still follows its brand colour.
        var login = app.WaitFor<ScreenLogin>("Login");
        var signIn = login.SceneObject.FindChild("SignIn")!.GetComponent<UiButton>()!;
        // Rules out plain white buttons, for which the comparison below would hold without any
        // brand colour applied.
        Assert.NotEqual(Color.White, signIn.DefaultColor);
        // The argument includes inactive buttons, so those in closed panels are checked too.
        foreach (var button in login.SceneObject.GetComponentsInChildren<UiButton>(true))
            Assert.Equal(button.DefaultColor, button.HoverColor);
        Assert.True(login._inputUsername!.SceneObject.ActiveSelf);
        Assert.True(signIn.IsEnabled);
    }

    [Fact]
    public void The_user_name_is_sent_as_typed_with_its_spaces()
    {
        var app = Start();
        ConfirmCode(app, "acme");
        var login = SignIn(app, " ada ", "acme-ada-1");
        // Both halves are needed: the screen is also not waiting before the request goes out, so
        // the request has to be seen first.
        Assert.True(app.RunUntil(() => app.Transport.To("/api/authentication").Any() && !login._pIsWaiting), "the sign-in did not end");
        // Single proves that one sign-in was sent. The body is form-encoded, so parsing it brings
        // the spaces back for the comparison.
        var form = System.Web.HttpUtility.ParseQueryString(app.Transport.To("/api/authentication").Single().Body);
        Assert.Equal(" ada ", form["Username"]);
        Assert.Equal("acme-ada-1", form["Password"]);
    }

    [Fact]
    public void The_set_up_screen_waits_for_the_service_and_without_a_kept_session_moves_to_the_login()
    {
        var app = Start();
        // Waits until the app rests on the access code, where no organisation has been chosen and
        // the service is not ready.
        app.WaitFor<ScreenAccessCode>("Access");
        var manager = Facades<ScreenFacade>.Instance!;
        // Brings the set-up screen in by hand: it is copied under the screen manager, registered,
        // activated and made the current screen before it is shown, so that its later move starts
        // from it.
        var copy = SceneObject.Instantiate(Templates.Load("screens/ScreenSetup")!, manager.SceneObject);
        var setup = copy.GetComponent<ScreenSetup>()!;
        manager.RegisterScreen(setup);
        copy.SetActive(true);
        manager.SetCurrentlyActiveScreen(setup);
        setup.ShowScreen();
        // Runs on for a while to show that the screen really waits and sends no authentication
        // request of its own accord.
        app.RunFor(0.3);
        Assert.True(Shown(setup._waitingPanel), "the set-up screen does not show that it waits");
        Assert.False(setup.initApi);
        Assert.Empty(app.Transport.To("/api/authentication"));

        // The moment the service is ready the set-up starts; the service knows no session without credentials.
        app.Facade().SetCurrentDomain("acme", GlobalDefines.API_DOMAIN_1, true);
        app.Facade().OnApiReady(true);
        Assert.True(app.RunUntil(() => app.Location == "Login"), "the set-up did not move to the login (at " + app.Location + ")");
        Assert.True(setup.initApi);
        Assert.False(Shown(setup._waitingPanel));
    }

    [Fact]
    public void The_kill_switch_organisation_moves_to_the_kill_switch_and_remembers_nothing()
    {
        var app = Start();
        var access = ConfirmCode(app, "oldco");
        Assert.True(app.RunUntil(() => app.Location == "KillSwitch"), "at " + app.Location);
        // The code is not remembered, so the next start does not lead to this organisation again.
        Assert.False(PreferencesFacade._pInstance.HasKey(GlobalDefines.KEY_ACC_PREV));
        Assert.False(access._pHasError);
        // The road ends at the configuration: no theme is asked for.
        Assert.Empty(app.Transport.To("/api/theme"));
    }

    [Fact]
    public void The_identity_organisation_signs_in_through_the_test_browser_and_backing_out_returns_to_the_access_code()
    {
        // The test browser and its user are set before the scene loads, so that the sign-in can
        // run without a person at a real browser.
        var app = Start(beforeScene: () =>
        {
            Settings.Set(OidcAuthClient.SETTING_BROWSER, OidcAuthClient.BROWSER_TEST);
            Settings.Set(TestBrowser.SETTING_TEST_USER, "nina");
            Settings.Set(TestBrowser.SETTING_TEST_PASSWORD, "northwind-nina-1");
        });
        ConfirmCode(app, "northwind");
        var identity = app.WaitFor<ScreenIdentity>("Identity");
        var behaviour = identity._identityBehaviour!;
        Assert.Equal(Localised("Identity.SignIn"), behaviour.SignInButtonText!.Text);
        // Making the screen ready to sign in keeps the organisation's theme images that are still arriving.
        Assert.True(app.RunUntil(() => BrandingFacade.Instance!._pBrand!._pLogo != null && BrandingFacade.Instance._pBrand._pBg != null),
            "the organisation's logo and background never arrived");
        // Gives an unwanted automatic sign-in time to begin; it must wait for the button.
        app.RunFor(0.3);
        Assert.False(behaviour._pIsAuthInProgress, "the sign-in started by itself");

        app.Click(behaviour.SignInButton);
        Assert.True(app.RunUntil(() => identity._loadingSpinner!.ActiveSelf), "no spinner while the sign-in runs");
        Assert.True(app.RunUntil(() => app.Location == "Activities", 30), "the identity sign-in did not reach the plan (at " + app.Location + ", status '" + behaviour.StatusText!.Text + "')");
        Assert.Equal("nina", TramloFacade._pCurrentUser!._username);
        Assert.Equal("", TramloFacade._pCurrentUser._password);

        // The menu's logout of an identity user comes back here and signs out by itself.
        app.Facade()._isLoggingOff = true;
        Facades<ScreenFacade>.Instance!.ExitCurrentScreenWithFlowChange("Identity", false);
        Assert.True(app.RunUntil(() => app.Location == "Access", 30), "the identity sign-out did not return to the access code (at " + app.Location + ", status '" + behaviour.StatusText!.Text + "')");
        Assert.False(behaviour._pIsSignedIn);
        Assert.False(app.Facade()._isLoggingOff);
        // Leaving the organisation also takes its brand away and puts the fallback brand back.
        Assert.Equal(BrandingFacade.ID_WAYFOLD, BrandingFacade.Instance!._pBrand!._id);
    }

    [Fact]
    public void Backing_out_of_the_identity_screen_logs_out_and_returns_to_the_access_code()
    {
        var app = Start();
        ConfirmCode(app, "northwind");
        var identity = app.WaitFor<ScreenIdentity>("Identity");
        // Goes back before any sign-in, so the road out must work without a session.
        app.ClickButton(identity, "Back");
        app.WaitFor<ScreenAccessCode>("Access");
        Assert.Equal(BrandingFacade.ID_WAYFOLD, BrandingFacade.Instance!._pBrand!._id);
        Assert.Equal("", identity._warningMessage!.Text);
    }

    [Fact]
    public void The_login_back_button_logs_out_and_returns_to_the_access_code_with_the_code_remembered()
    {
        var app = Start();
        ConfirmCode(app, "acme");
        var login = app.WaitFor<ScreenLogin>("Login");
        // The name is typed but never submitted, so there is something to be forgotten by the time
        // the login is shown again.
        app.Type(login._inputUsername, "ada");
        app.ClickButton(login, "Back");
        var access = app.WaitFor<ScreenAccessCode>("Access");
        // Going back keeps the code in the input but drops the organisation's brand.
        Assert.Equal("acme", access._inputAccUrl!.Value);
        Assert.Equal(BrandingFacade.ID_WAYFOLD, BrandingFacade.Instance!._pBrand!._id);

        // Showing the login again starts with empty inputs.
        app.ClickButton(access, "Continue");
        login = app.WaitFor<ScreenLogin>("Login");
        Assert.Equal("", login._inputUsername!.Value);
    }

    [Fact]
    public void The_help_button_slides_in_the_localised_help_and_its_close_slides_it_out()
    {
        var app = Start();
        ConfirmCode(app, "acme");
        var login = app.WaitFor<ScreenLogin>("Login");
        var help = app.Screen<ScreenHelp>();
        app.ClickButton(login, "Help");
        // A second of real time lets the slide and the fade end. The positions are then compared
        // exactly, so the movement has to land on its end point.
        app.RunFor(1);
        Assert.Equal(Localised("HelpScreen.LoginUrl"), help._labelBody!.Text);
        Assert.Equal(help._tweenPopupEnd!.Transform.LocalPosition, help._tweenPopup!.Transform.LocalPosition);
        Assert.Equal(0.75f, help._tweenBg!.GetComponent<UiWidget>()!.Alpha, 3);
        app.ClickButton(help, "Popup/Close");
        app.RunFor(1);
        Assert.Equal(help._tweenPopupStart!.Transform.LocalPosition, help._tweenPopup.Transform.LocalPosition);
        Assert.Equal(0f, help._tweenBg.GetComponent<UiWidget>()!.Alpha, 3);
    }

    /// <summary>
    /// The two acme rows differ only in what is remembered: rejected credentials lead to the login,
    /// while none at all lead back to the access code.
    /// </summary>
    public static TheoryData<string, string, string, string> StartRoads => new()
    {
        // remembered code, remembered user name and password ("" for none), where the start-up screen leads
        { "nosuchorg", "", "", "Access" },
        { "acme", "ada", "an-old-password", "Login" },
        { "acme", "", "", "Access" },
        { "oldco", "olga", "oldco-olga-1", "KillSwitch" },
        { "globex", "gus", "globex-gus-1", "Activities" },
    };

    [Theory]
    [MemberData(nameof(StartRoads))]
    public void The_start_up_screen_takes_the_road_that_the_remembered_organisation_and_credentials_decide(string code, string user, string password, string location)
    {
        // The preferences are written before the scene loads, since the start-up screen decides
        // its road from them.
        var app = Start(beforeScene: () => Remember(code, user, password));
        Assert.True(app.RunUntil(() => app.Location == location), "the start-up road ended at " + app.Location + ", not " + location);
        // Checks the location again a little later, to tell a road that ends here from one that
        // only passes through.
        app.RunFor(0.3);
        Assert.Equal(location, app.Location);
        var prefs = PreferencesFacade._pInstance;
        // The hosts are compared in the order the requests went out, which shows the order in
        // which the domains are tried.
        var configs = app.Transport.To("/api/config").Select(r => r.Url.Host).ToList();
        switch (location)
        {
            // Two rows end at Access for different reasons. The guard picks out the unknown
            // organisation and must stand before the plain case.
            case "Access" when code == "nosuchorg":
                // Asked on the three domains in turn, then logged out.
                Assert.Equal(new[] { "nosuchorg.demo.test", "nosuchorg.eu.demo.test", "nosuchorg.us.demo.test" }, configs);
                Assert.False(prefs.HasKey(TramloFacade.KEY_USERNAME));
                break;
            case "Access":
                // Nothing to sign in with: the fallback brand replaces the theme just fetched.
                Assert.Single(app.Transport.To("/api/theme"));
                Assert.Equal(BrandingFacade.ID_WAYFOLD, BrandingFacade.Instance!._pBrand!._id);
                break;
            case "Login":
                // The rejected credentials are dropped, but the organisation was found, so its
                // brand stays on the login.
                Assert.False(prefs.HasKey(TramloFacade.KEY_USERNAME));
                Assert.Equal("acme", BrandingFacade.Instance!._pBrand!._id);
                break;
            case "KillSwitch":
                Assert.Empty(app.Transport.To("/api/theme"));
                Assert.Empty(app.Transport.To("/api/authentication"));
                // The kill switch stops the road before any sign-in, and the stored user is left
                // as it was.
                Assert.True(prefs.HasKey(TramloFacade.KEY_USERNAME), "the kill switch logged the user out");
                break;
            case "Activities":
                // Domain 1 does not know globex, domain 2 answers, domain 3 is never asked.
                Assert.Equal(new[] { "globex.demo.test", "globex.eu.demo.test" }, configs);
                Assert.Equal("globex.eu.demo.test", GlobalDefines._pCurrentApiUrl);
                Assert.Equal("gus", TramloFacade._pCurrentUser!._username);
                break;
        }
    }

    /// <summary>What an earlier start left in the preferences: the access code and the credentials.</summary>
    private static void Remember(string code, string user, string password)
    {
        // The credentials are written together or not at all: with an empty user name the password
        // is ignored and only the code is stored.
        var prefs = PreferencesFacade._pInstance;
        prefs.SetString(GlobalDefines.KEY_ACC_PREV, code);
        if (user.Length > 0)
        {
            prefs.SetString(TramloFacade.KEY_USERNAME, user);
            prefs.SetString(TramloFacade.KEY_PASSWORD, password);
        }
        prefs.Save();
    }

    /// <summary>
    /// Only a code that could be an organisation's name is looked up. Empty, blank or malformed
    /// ones are turned down on the device, and the empty one has an error text of its own.
    /// </summary>
    public static TheoryData<string, string, bool> BadCodes => new()
    {
        // code typed, error key shown, whether any configuration request may go out
        { "", "Login.MissingInfo", false },
        { "nosuchorg", "Login.Error", true },
        { "bad code!", "Login.Error", false },
        { "../etc", "Login.Error", false },
        { "   ", "Login.Error", false },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_access_code_shows_its_error_and_releases_the_screen(string code, string error, bool requests)
    {
        var app = Start();
        var access = ConfirmCode(app, code);
        Assert.True(app.RunUntil(() => access._pHasError), "no error for '" + code + "'");
        // Runs on after the error, so that a late request would still be counted below.
        app.RunFor(0.2);
        Assert.Equal(Localised(error), access._errorMessage!.Text);
        Assert.False(access._pIsWaiting);
        Assert.False(Shown(access._waitingPanel));
        Assert.Equal("Access", app.Location);
        // A well-formed but unknown code is asked for once on each of the three domains; the other
        // rows send nothing.
        Assert.Equal(requests ? 3 : 0, app.Transport.To("/api/config").Count());
        // A code that led nowhere must not be there at the next start.
        Assert.False(PreferencesFacade._pInstance.HasKey(GlobalDefines.KEY_ACC_PREV));
    }

    /// <summary>
    /// One row for each way to leave something out: the name, the password or both.
    /// </summary>
    public static TheoryData<string, string> BadLogins => new()
    {
        { "", "acme-ada-1" },
        { "ada", "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void An_empty_user_name_or_password_shows_missing_info_without_a_request(string username, string password)
    {
        var app = Start();
        ConfirmCode(app, "acme");
        var login = SignIn(app, username, password);
        // Gives a request time to go out, so that the empty list below means something.
        app.RunFor(0.2);
        Assert.True(login._pHasError);
        Assert.Equal(Localised("Login.MissingInfo"), login._errorMessage!.Text);
        Assert.False(login._pIsWaiting);
        Assert.Empty(app.Transport.To("/api/authentication"));
    }

    /// <summary>
    /// Online, the row without a password would report missing information. Offline, the missing
    /// connection takes precedence, so both rows expect the same text.
    /// </summary>
    [Theory]
    [InlineData("ada", "")]
    [InlineData("ada", "not-her-password")]
    public void Offline_every_login_error_reads_no_internet_and_releases_the_screen(string username, string password)
    {
        var app = Start();
        ConfirmCode(app, "acme");
        app.WaitFor<ScreenLogin>("Login");
        // Goes offline only once the login is showing, because the access code before it needs the
        // service to answer.
        Settings.Set(Connectivity.SETTING_MODE, "offline");
        var login = SignIn(app, username, password);
        Assert.True(app.RunUntil(() => login._pHasError), "no error while offline");
        app.RunFor(0.2);
        Assert.Equal(Localised("Login.NoInternet"), login._errorMessage!.Text);
        Assert.False(Shown(login._waitingPanel));
        Assert.Equal("Login", app.Location);
    }

    [Fact]
    public void Without_a_network_the_access_code_shows_no_internet()
    {
        // A port where nobody listens: every request fails to connect.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The listener is stopped as soon as the number
        // has been read, so that connections to it are refused.
        listener.Start();
        var deadPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var app = Start(port: deadPort);
        var access = ConfirmCode(app, "acme");
        // The error has to wait for the connections to fail, so it gets 30 seconds instead of the
        // default 20.
        Assert.True(app.RunUntil(() => access._pHasError, 30), "no error without a network");
        Assert.Equal(Localised("Login.NoInternet"), access._errorMessage!.Text);
        Assert.False(Shown(access._waitingPanel));
    }
}
