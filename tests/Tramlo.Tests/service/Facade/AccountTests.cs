/*
 * Checks how an account is opened, remembered and closed, by driving TramloFacade and the start-up
 * screens against the demo service. Start builds an app over the test's own folder; calling it
 * again stands for the next launch, with the stored preferences and files still there. ScreenRoads
 * walks the access, login and start-up screens and returns where they end, while the app's
 * transport records the requests sent. Identity tests install a token client before the facade
 * exists, so that no browser is needed.
 */
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Service.Api;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Facade;

/// <summary>Sign-in, the remembered sign-in of the next start, the identity login and logout, against the demo service.</summary>
[Collection(StaticsCollection.Name)]
public sealed class AccountTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly DemoServiceFixture _service;
    /// <summary>
    /// One folder per test instance, as xUnit creates a new instance for each test. It keeps
    /// remembered sign-ins from leaking between tests while surviving a restart within one.
    /// </summary>
    private readonly string _root = Path.Combine(TestEnvironment.Root, "account-" + Guid.NewGuid().ToString("N"));
    private ServiceApp? _app;

    public AccountTests(DemoServiceFixture service) => _service = service;

    /// <summary>
    /// The old app is disposed before the new one opens the same folder. The callback is handed to
    /// ServiceApp for set-up that must be in place before the facade is made, such as the identity
    /// client factory.
    /// </summary>
    private ServiceApp Start(Action? beforeFacade = null)
    {
        _app?.Dispose();
        return _app = new ServiceApp(_root, _service.Host, beforeFacade: beforeFacade);
    }

    public void Dispose()
    {
        _app?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static PreferencesFacade Prefs => PreferencesFacade._pInstance;

    /// <summary>
    /// Saves first, because the file is read directly and would otherwise lack values still held in
    /// memory.
    /// </summary>
    private string PlainPreferences() { PreferenceStore.Save(); return File.ReadAllText(PreferenceStore.FilePath); }

    [Fact]
    public void Signing_in_makes_the_profile_the_current_user_and_remembers_the_credentials_in_protected_storage_only()
    {
        var app = Start();
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(app, "acme", "ada", "acme-ada-1"));
        var user = TramloFacade._pCurrentUser!;
        Assert.Equal(("Ada", "ada", "acme-ada-1"), (user._firstname, user._username, user._password));
        Assert.Null(TramloFacade._pCurrentPlan);
        Assert.Equal("ada", Prefs.GetString(TramloFacade.KEY_USERNAME));
        Assert.Equal("acme-ada-1", Prefs.GetString(TramloFacade.KEY_PASSWORD));
        // The stored value is the Base64 of "ada:acme-ada-1", the user name and password joined by
        // a colon as in HTTP Basic authentication.
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("ada:acme-ada-1")), Prefs.GetString(TramloFacade.KEY_AUTH));
        // Prefs finds a key in whichever store holds it, so the two stores are asked directly:
        // each credential must be in the protected one and absent from the plain one.
        foreach (var key in new[] { TramloFacade.KEY_USERNAME, TramloFacade.KEY_PASSWORD, TramloFacade.KEY_AUTH })
            Assert.True(ProtectedStore.HasKey(key) && !PreferenceStore.HasKey(key), key);
        Assert.DoesNotContain("acme-ada-1", PlainPreferences());
        // Latin-1 maps each byte to one character, so a binary file can be searched as text
        // without a decoding error hiding a password stored in the open.
        Assert.DoesNotContain("acme-ada-1", File.ReadAllText(ProtectedStore.DataFilePath, Encoding.Latin1));

        // After the sign-in the facade posts the (empty) queue and brings the plan in.
        Assert.True(app.RunUntil(() => user._pPlans != null));
        Assert.Contains("act-safety", user._pPlans!.Keys);
    }

    [Fact]
    public void A_wrong_password_is_refused_and_nothing_is_remembered()
    {
        var app = Start();
        Assert.Equal(new RoadEnd("Login", "Login.Invalid"), ScreenRoads.AccessAndLogin(app, "acme", "ada", "acme-ada-2"));
        Assert.Null(TramloFacade._pCurrentUser);
        Assert.False(Prefs.HasKey(TramloFacade.KEY_PASSWORD));
        // The refusal comes at the authentication step, so the profile must not have been
        // requested at all.
        Assert.Empty(app.Transport.To("/api/person/info"));
    }

    [Fact]
    public void A_refused_sign_in_carries_the_services_message()
    {
        var app = Start();
        // Here the login screen ends with the text sent by the service, whereas a wrong password
        // ends with the key "Login.Invalid".
        Assert.Equal(new RoadEnd("Login", "This organisation signs in through its identity provider."),
            ScreenRoads.AccessAndLogin(app, "northwind", "nina", "northwind-nina-1"));
        Assert.Null(TramloFacade._pCurrentUser);
    }

    [Fact]
    public void A_refused_profile_carries_the_services_message()
    {
        var app = Start();
        Assert.Equal(EProbeResult.Found, ScreenRoads.Probe(app, "acme", false).Result);
        app.Facade.OnApiReady(true);
        // Replaces the subscription id the probe brought in, so that the credentials are right and
        // only the subscription is wrong.
        app.Facade._appSubscriptionId = "not-acme";
        var (ok, reply) = app.Call((s, f) => app.Facade.GetProfile("ada", "acme-ada-1", s, f, true));
        // The call reports success even though the profile is refused: the flag covers the
        // exchange, and the refusal has to be read from the reply body.
        Assert.True(ok);
        Assert.Equal("The application subscription is not this organisation's.", ServiceReply.Message(ServiceReply.Parse(reply)));
    }

    [Fact]
    public void The_next_start_signs_in_again_with_the_remembered_credentials()
    {
        var app = Start();
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.AccessAndLogin(app, "globex", "hana", "globex-hana-1"));
        // Lets the requests that follow a sign-in finish before the app is replaced, so that none
        // is cut off by the restart.
        app.Settle();

        app = Start();
        Assert.Null(TramloFacade._pCurrentUser);
        Assert.Equal("globex.demo.test", GlobalDefines._pCurrentApiUrl); // "accPrevious" on the first domain
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.StartUp(app));
        // Only the organisation's name carries over, placed on the first domain. Start-up probes
        // again and moves from globex.demo.test to the address that answers, globex.eu.demo.test.
        Assert.Equal("globex.eu.demo.test", GlobalDefines._pCurrentApiUrl);
        Assert.Equal("hana", TramloFacade._pCurrentUser!._pUsername);
        // The new app has its own record of requests, so Single proves that the start-up
        // authenticated once and did not count the earlier sign-in.
        var authentication = app.Transport.To("/api/Authentication").Single();
        Assert.Equal("Username=hana&Password=globex-hana-1", authentication.Body);
    }

    [Fact]
    public void The_next_start_with_credentials_the_service_now_refuses_logs_out_and_goes_to_login()
    {
        var app = Start();
        ScreenRoads.AccessAndLogin(app, "acme", "ada", "acme-ada-1");
        app.Settle();
        // Changing the stored password has the same effect as the service changing its own: the
        // remembered pair no longer matches.
        Prefs.SetString(TramloFacade.KEY_PASSWORD, "changed-since");

        app = Start();
        Assert.Equal(new RoadEnd("Login"), ScreenRoads.StartUp(app));
        Assert.False(Prefs.HasKey(TramloFacade.KEY_USERNAME));
        // After the logout the current user is an empty one, not null, so code that tests for a
        // signed-in user has to look at the name.
        Assert.Equal("", TramloFacade._pCurrentUser!._pUsername);
    }

    [Fact]
    public void Logout_clears_the_user_the_credentials_the_tokens_and_the_files_of_the_data_folder_and_keeps_the_rest()
    {
        var cookiesCleared = 0;
        var app = Start(() => TramloFacade.ClearWebViewCookies = () => cookiesCleared++);
        ScreenRoads.AccessAndLogin(app, "acme", "ada", "acme-ada-1");
        app.Settle();
        TramloFacade._pCurrentUser!.AddAttempt(new TramloAttempt("act-safety", "p3", "Incomplete", "d", "0:0:1.000", "2025-03-01T10:00:00.000000+00:00"));
        Prefs.SetString(GlobalDefines.SAVE_TOKEN, "refresh-me");
        var data = AppFolders.PersistentData;
        // Sets up both sides of the rule for the data folder: files lying directly in it are
        // deleted, while subfolders and their contents, such as a downloaded package, are kept.
        Directory.CreateDirectory(Path.Combine(data, "act-safety", "20250301100000"));
        File.WriteAllText(Path.Combine(data, "act-safety", "package.zip"), "zip");
        File.WriteAllText(Path.Combine(data, "https_acme_demo_test_logo.png"), "png");
        Assert.True(File.Exists(Path.Combine(data, "UserPlan.json")));
        // Read before the logout, since the current user is an empty one afterwards and would no
        // longer give ada's key.
        var attemptsKey = TramloFacade._pCurrentUser._pSaveKey;
        // Both flags are raised by hand so that the check below shows the logout lowering them,
        // not merely that they were never set.
        app.Facade._isRefreshed = true;
        app.Facade._isLoggingOff = true;

        app.Facade.LogoutUser();

        Assert.Equal(1, cookiesCleared);
        Assert.Equal(("", ""), (TramloFacade._pCurrentUser!._pUsername, TramloFacade._pCurrentUser._pPassword));
        Assert.Null(TramloFacade._pCurrentPlan);
        Assert.Empty(app.Facade._pDownloads);
        Assert.False(app.Facade._isRefreshed || app.Facade._isLoggingOff);
        Assert.False(Prefs.HasKey(TramloFacade.KEY_USERNAME));
        Assert.False(Prefs.HasKey(TramloFacade.KEY_PASSWORD));
        Assert.Equal("Og==", Prefs.GetString(TramloFacade.KEY_AUTH)); // the encoding of a lone ":"
        Assert.False(Prefs.HasKey(GlobalDefines.SAVE_TOKEN));
        Assert.Empty(Directory.GetFiles(data));
        Assert.True(File.Exists(Path.Combine(data, "act-safety", "package.zip")));
        Assert.True(Directory.Exists(Path.Combine(data, "act-safety", "20250301100000")));
        Assert.NotEqual("", Prefs.GetString(attemptsKey)); // the queue waits for the same user's next sign-in
        Assert.Equal("acme", Prefs.GetString(GlobalDefines.KEY_ACC_PREV));

        // The next start finds nothing to sign in with.
        app = Start();
        // The organisation is still remembered, but without credentials or a token the start-up
        // stops at the access screen.
        Assert.Equal(new RoadEnd("Access"), ScreenRoads.StartUp(app));
    }

    [Fact]
    public void The_identity_login_signs_in_with_the_access_token()
    {
        // Fetches a token the demo provider really issued, because the service checks it and
        // refuses an invented one, as the next test shows.
        var (access, _) = DemoTokens.For(_service, "nina", "northwind-nina-1");
        var client = new FixedTokenClient(access);
        // The factory returns this same object each time, so the test can count its resets
        // afterwards.
        var app = Start(() => IdentityClients.Factory = () => client);
        Assert.Equal(EProbeResult.Found, ScreenRoads.Probe(app, "northwind", false).Result);
        APIRequest? profile = null;
        var failed = "";
        app.Facade.GetIdentityLogin(r => profile = r, key => failed = key);
        // Waits for either callback, so a refusal ends the wait at once and shows its key in the
        // next assertion instead of a timeout.
        Assert.True(app.RunUntil(() => profile != null || failed != ""));
        Assert.Equal("", failed);
        Assert.Equal("nina", ServiceReply.Parse(profile).TryGetString("Username", ""));
        var sent = app.Transport.To("/api/person/info").Single();
        Assert.Equal("Bearer " + access, sent.Header("Authorization"));
        Assert.Equal("nw-subscription-7781", sent.Header("ApplicationSubscriptionId"));
        app.Facade.CreateNewUser(ServiceReply.Parse(profile));
        // An identity sign-in has no password to keep, so the name is stored with an empty one.
        Assert.Equal(("nina", ""), (Prefs.GetString(TramloFacade.KEY_USERNAME), Prefs.GetString(TramloFacade.KEY_PASSWORD)));
        Assert.Equal(0, client.Resets);
    }

    [Fact]
    public void A_refused_identity_login_forgets_the_tokens_and_reports_login_error()
    {
        // The client hands this over like any other token, so the refusal comes from the service.
        // It must then cause one reset of the client and remove the stored refresh token as well.
        var client = new FixedTokenClient("not-a-token-of-the-provider");
        var app = Start(() => IdentityClients.Factory = () => client);
        Prefs.SetString(GlobalDefines.SAVE_TOKEN, "stored");
        ScreenRoads.Probe(app, "northwind", false);
        string? failed = null;
        app.Facade.GetIdentityLogin(_ => Assert.Fail("the service must refuse the token"), key => failed = key);
        Assert.True(app.RunUntil(() => failed != null));
        Assert.Equal("Login.Error", failed);
        Assert.Equal(1, client.Resets);
        Assert.False(Prefs.HasKey(GlobalDefines.SAVE_TOKEN));
    }

    [Fact]
    public void The_automatic_identity_login_without_a_renewal_reports_login_error()
    {
        var app = Start();
        ScreenRoads.Probe(app, "northwind", false);
        string? failed = null;
        // The task is discarded because the result arrives through the callbacks, which need
        // frames to run; waiting on the task here would stop the frames.
        _ = app.Facade.AutoIdentityLogin(_ => Assert.Fail("nothing to renew"), key => failed = key);
        Assert.True(app.RunUntil(() => failed != null));
        Assert.Equal("Login.Error", failed);
        Assert.False(app.Facade._isRefreshed);
        // The only traffic is the configuration request of the probe: with nothing to renew, no
        // profile is asked for.
        Assert.DoesNotContain(app.Transport.Sent, r => r.Url.AbsolutePath != "/api/config/");
    }

    [Fact]
    public void The_automatic_identity_login_stands_on_the_renewal_until_the_service_refuses_it()
    {
        var (access, _) = DemoTokens.For(_service, "omar", "northwind-omar-1");
        // With refreshes on, the client can renew without a browser, which together with the
        // stored token and user name lets start-up end signed in.
        var client = new FixedTokenClient(access, refreshes: true);
        var app = Start(() => IdentityClients.Factory = () => client);
        Prefs.SetString(GlobalDefines.SAVE_TOKEN, "stored");
        Prefs.SetString(TramloFacade.KEY_USERNAME, "omar");
        ScreenRoads.Probe(app, "northwind", false);
        Assert.Equal(new RoadEnd(ScreenRoads.SIGNED_IN), ScreenRoads.StartUp(app));
        Assert.True(app.Facade._isRefreshed);
        Assert.Equal("omar", TramloFacade._pCurrentUser!._pUsername);

        // The facade holds this same client, so its next renewal yields a token the service
        // refuses. That must lower _isRefreshed again, or the earlier success would still seem to
        // stand.
        client.Token = "revoked";
        string? failed = null;
        _ = app.Facade.AutoIdentityLogin(_ => { }, key => failed = key);
        Assert.True(app.RunUntil(() => failed != null));
        Assert.False(app.Facade._isRefreshed);
    }
}
