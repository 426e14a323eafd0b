/*
 * Runs the identity client inside a whole ServiceApp against the demo provider and checks which
 * tokens it holds, stores, renews and forgets. Start brings up an app probed to northwind, and
 * Await keeps that app running until an identity task ends. Calling Start again within a test
 * stands for the next launch: the app is new, but the folder and the refresh token stored in it
 * remain. What went over the wire is read from the app's transport record, which begins empty with
 * each app.
 */
using System.Text;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Identity;

/// <summary>The identity sign-in against the demo provider, with the test browser and the loopback listener.</summary>
[Collection(StaticsCollection.Name)]
public sealed class OidcAuthClientTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly DemoServiceFixture _service;
    private readonly string _root = Path.Combine(TestEnvironment.Root, "oidc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The one app alive at a time: Start disposes the previous one before making the next.
    /// </summary>
    private ServiceApp? _app;

    public OidcAuthClientTests(DemoServiceFixture service) => _service = service;

    public void Dispose()
    {
        // The app goes first, so that it is no longer working in the folder when that is deleted.
        _app?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up on each use rather than kept, because Start replaces the app within a test.
    /// </summary>
    private static PreferencesFacade Prefs => PreferencesFacade._pInstance;

    /// <summary>A fresh start of the app in this test's folder, with the test browser signing in as nina, probed to northwind.</summary>
    private (ServiceApp App, OidcAuthClient Client) Start(Func<MobileBrowser>? browser = null)
    {
        _app?.Dispose();
        OidcAuthClient? client = null;
        // The settings and the factory have to be in place before the facade creates its identity
        // client, hence the callback.
        _app = new ServiceApp(_root, _service.Host, beforeFacade: () =>
        {
            Settings.Set(OidcAuthClient.SETTING_BROWSER, OidcAuthClient.BROWSER_TEST);
            Settings.Set(TestBrowser.SETTING_TEST_USER, "nina");
            Settings.Set(TestBrowser.SETTING_TEST_PASSWORD, "northwind-nina-1");
            // With a browser of the test's own, the client is caught here as the facade asks for
            // it; otherwise it is taken from the facade below.
            if (browser != null) IdentityClients.Factory = () => client = new OidcAuthClient(browser());
        });
        client ??= Assert.IsType<OidcAuthClient>(_app.Facade._pAuthClient);
        Assert.Equal(EProbeResult.Found, ScreenRoads.Probe(_app, "northwind", false).Result);
        return (_app, client);
    }

    /// <summary>
    /// The identity calls need the app to keep running, so the wait goes through RunUntil instead
    /// of blocking on the task. Result is read only after completion, and a faulted task throws
    /// there.
    /// </summary>
    private static T Await<T>(ServiceApp app, Task<T> task)
    {
        Assert.True(app.RunUntil(() => task.IsCompleted, 30), "the identity call did not end");
        return task.Result;
    }

    /// <summary>
    /// Counts the renewals sent by this app alone; a sign-in uses another grant type and is not
    /// counted.
    /// </summary>
    private static int Refreshes(ServiceApp app) =>
        app.Transport.To("/connect/token").Count(r => r.Body.Contains("grant_type=refresh_token", StringComparison.Ordinal));

    [Fact]
    public void Signing_in_keeps_the_refresh_token_protected_and_the_next_start_signs_in_with_it()
    {
        var (app, client) = Start();
        Assert.IsType<TestBrowser>(client.Browser);
        Assert.True(Await(app, client.LoginAsync()));
        var access = client.GetToken();
        Assert.NotEqual("", access);
        var refresh = client._pRefreshToken;
        Assert.NotEqual("", refresh);
        Assert.True(ProtectedStore.HasKey(GlobalDefines.SAVE_TOKEN) && !PreferenceStore.HasKey(GlobalDefines.SAVE_TOKEN));
        // Written out first, so that the search below sees the current preferences on disk.
        PreferenceStore.Save();
        Assert.DoesNotContain(refresh, File.ReadAllText(PreferenceStore.FilePath));
        // The file need not be text. Latin1 maps each byte to one character, so an ASCII token
        // could be found anywhere in it.
        Assert.DoesNotContain(refresh, File.ReadAllText(ProtectedStore.DataFilePath, Encoding.Latin1));
        // The code went to the provider with its verifier, and the redirect came back to 127.0.0.1.
        var exchange = app.Transport.To("/connect/token").Single();
        Assert.Contains("code_verifier=", exchange.Body);
        // The body is percent-encoded, with %3A for the colon and %2F for the slash. The match
        // stops before the port, so any port passes.
        Assert.Contains("redirect_uri=http%3A%2F%2F127.0.0.1%3A", exchange.Body);

        // The service signs in with the access token.
        APIRequest? profile = null;
        app.Facade.GetIdentityLogin(r => profile = r, key => Assert.Fail(key));
        Assert.True(app.RunUntil(() => profile != null));
        Assert.Equal("Bearer " + access, app.Transport.To("/api/person/info").Single().Header("Authorization"));

        // Next start: no browser, a renewal from the stored refresh token, which the provider rotates.
        (app, client) = Start();
        APIRequest? again = null;
        string? failed = null;
        // The task is dropped because the outcome arrives through one of the two callbacks.
        // Waiting for either lets a failure show at once with its key instead of as a timeout.
        _ = app.Facade.AutoIdentityLogin(r => again = r, key => failed = key);
        Assert.True(app.RunUntil(() => again != null || failed != null, 30));
        Assert.Null(failed);
        Assert.True(app.Facade._isRefreshed);
        Assert.Equal("nina", ServiceReply.Parse(again).TryGetString("Username", ""));
        Assert.NotEqual(refresh, client._pRefreshToken);
        Assert.Empty(app.Transport.To("/connect/authorize"));
        Assert.Equal("Bearer " + client.GetToken(), app.Transport.To("/api/person/info").Single().Header("Authorization"));
    }

    [Fact]
    public void An_expiring_access_token_is_renewed_once_under_concurrent_calls_and_replaced_for_later_calls()
    {
        var (app, client) = Start();
        Assert.True(Await(app, client.LoginAsync()));
        var first = client.GetToken();
        Assert.Equal(0, Refreshes(app));

        // More than five minutes left: no renewal.
        client._pNow = () => DateTimeOffset.UtcNow.AddMinutes(54);
        Assert.Equal(first, client.GetToken());
        Assert.False(client._pIsRefreshing);

        // Expired (long ago, too): many calls at once answer the token in hand and start one renewal.
        client._pNow = () => DateTimeOffset.UtcNow.AddHours(3);
        // ToList makes the eight calls happen now; without it they would run lazily, only when the
        // answers are checked.
        var answers = Enumerable.Range(0, 8).Select(_ => client.GetToken()).ToList();
        // Asked for while the renewal is open, this joins it instead of sending a second one, as
        // the count of 1 below shows.
        var joined = client.RefreshToken();
        Assert.All(answers, a => Assert.Equal(first, a));
        Assert.True(Await(app, joined));
        app.Settle();
        Assert.Equal(1, Refreshes(app));
        // Back to real time, so that the new token is judged by its true age and reading it starts
        // no further renewal.
        client._pNow = () => DateTimeOffset.UtcNow;
        var second = client.GetToken();
        Assert.NotEqual(first, second);
        Assert.Equal(1, Refreshes(app));
    }

    [Fact]
    public void A_spent_refresh_token_fails_the_next_start_with_login_error()
    {
        var (app, client) = Start();
        Assert.True(Await(app, client.LoginAsync()));
        // Someone else spends the stored refresh token first.
        (app, client) = Start();
        Assert.True(Await(app, client.RefreshToken()));
        // Still unspent here. The sign-in gave token A, and the renewal above traded A for B,
        // which is this one.
        var spentAgain = client._pRefreshToken;
        (app, client) = Start();
        Prefs.SetString(GlobalDefines.SAVE_TOKEN, spentAgain);
        // Trades B for a newer token, which makes B a spent one.
        Assert.True(Await(app, client.RefreshToken()));
        // Overwrites the newer token with the spent one, so the start below has only that to
        // offer.
        Prefs.SetString(GlobalDefines.SAVE_TOKEN, spentAgain); // reused: refused, and its family revoked

        string? failed = null;
        _ = app.Facade.AutoIdentityLogin(_ => Assert.Fail("a spent token must not sign in"), key => failed = key);
        Assert.True(app.RunUntil(() => failed != null, 30));
        Assert.Equal("Login.Error", failed);
        Assert.False(app.Facade._isRefreshed);
    }

    [Fact]
    public void Signing_out_ends_the_session_at_the_provider_and_the_logout_forgets_every_token()
    {
        var (app, client) = Start();
        Assert.True(Await(app, client.LoginAsync()));
        // Kept now, because the logout forgets it and the last check needs it.
        var refresh = client._pRefreshToken;
        Assert.True(Await(app, client.LogoutAsync()));
        var end = app.Transport.To("/connect/endsession").Single();
        Assert.Contains("id_token_hint=", end.Url.Query);
        // LogoutAsync ends the session at the provider; this call is the one after which the app's
        // own tokens must be gone.
        app.Facade.LogoutUser();
        Assert.Equal("", client.GetToken());
        Assert.False(Prefs.HasKey(GlobalDefines.SAVE_TOKEN));
        // With nothing stored, a renewal answers false instead of throwing.
        Assert.False(Await(app, client.RefreshToken()));

        // The provider revoked what the sign-in gave the app.
        Prefs.SetString(GlobalDefines.SAVE_TOKEN, refresh);
        // The token is back in the store, so this refusal comes from the provider and not from a
        // missing token as above.
        Assert.False(Await(app, client.RefreshToken()));
    }

    [Fact]
    public void A_logout_during_a_refresh_is_not_undone_by_the_refresh_ending()
    {
        var (app, client) = Start();
        Assert.True(Await(app, client.LoginAsync()));
        var running = client.RefreshToken();
        // Nothing runs the app between the two calls, so the logout meets a renewal that has not
        // been completed.
        app.Facade.LogoutUser();
        Assert.False(Await(app, running));
        // A renewal that stored its result without checking for the logout would leave a token
        // here.
        Assert.Equal("", client.GetToken());
        Assert.False(Prefs.HasKey(GlobalDefines.SAVE_TOKEN));
    }

    [Fact]
    public void A_logout_during_the_sign_in_keeps_nothing_of_it()
    {
        var (app, client) = Start();
        var login = client.LoginAsync();
        app.Facade.LogoutUser();
        Assert.False(Await(app, login));
        Assert.Equal(("", ""), (client.GetToken(), client.GetUserName()));
        Assert.False(client._pIsRefreshing);
        // The abandoned sign-in must not turn into a renewal either.
        Assert.Equal(0, Refreshes(app));
        Assert.False(Prefs.HasKey(GlobalDefines.SAVE_TOKEN));
    }

    [Fact]
    public void A_redirect_with_another_state_is_refused()
    {
        var (app, client) = Start(() => new TamperingBrowser());
        Assert.False(Await(app, client.LoginAsync()));
        Assert.Equal("", client.GetToken());
        Assert.Equal("", client._pRefreshToken);
        // The state is checked before the code is exchanged, so the provider's token address was
        // never called.
        Assert.Empty(app.Transport.To("/connect/token"));
    }

    /// <summary>Hands the listener a redirect whose state is not the one the sign-in sent.</summary>
    private sealed class TamperingBrowser : TestBrowser
    {
        /// <summary>
        /// Only the value up to the next "&amp;" changes. The code and the rest of the redirect
        /// stay intact, which leaves the state as the one reason for a refusal.
        /// </summary>
        protected override Task HandOver(string redirect) =>
            base.HandOver(System.Text.RegularExpressions.Regex.Replace(redirect, "state=[^&]*", "state=forged"));
    }
}
