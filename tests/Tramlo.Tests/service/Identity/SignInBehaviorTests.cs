/*
 * Presses the identity screen's sign-in button inside a whole ServiceApp and checks its caption,
 * status line and listeners along with the calls made to the provider. Start brings up the app and
 * its client, then Screen builds the button and labels and runs one frame. Time passes only as the
 * tests step the host, so the ten-second wait for the redirect is measured without really waiting.
 * A HoldingBrowser keeps the redirect back until a test delivers it through OnAuthReply, while the
 * plain test browser sends it to the loopback listener.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Identity;

/// <summary>
/// The identity screen's button against the demo provider: a sign-in page that the app leaves and
/// comes back from (the host's pause and resume), the wait for the redirect on the host's clock,
/// sign-out, and the renewal rule of the client.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SignInBehaviorTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly DemoServiceFixture _service;
    private readonly string _root = Path.Combine(TestEnvironment.Root, "signin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaced by each Start, which disposes the app before it; the last one is disposed with the
    /// test.
    /// </summary>
    private ServiceApp? _app;

    public SignInBehaviorTests(DemoServiceFixture service) => _service = service;

    public void Dispose()
    {
        _app?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Brings up an app in the test's folder, signed out of nothing: a second call in the same test
    /// finds the refresh token that the first app stored. The browser argument swaps in one of the
    /// test's own; null keeps the one chosen by the settings.
    /// </summary>
    private (ServiceApp App, OidcAuthClient Client) Start(Func<MobileBrowser>? browser = null)
    {
        _app?.Dispose();
        OidcAuthClient? client = null;
        // Runs before the facade exists, since the facade creates its client from these settings
        // and this factory.
        _app = new ServiceApp(_root, _service.Host, beforeFacade: () =>
        {
            Settings.Set(OidcAuthClient.SETTING_BROWSER, OidcAuthClient.BROWSER_TEST);
            Settings.Set(TestBrowser.SETTING_TEST_USER, "nina");
            Settings.Set(TestBrowser.SETTING_TEST_PASSWORD, "northwind-nina-1");
            if (browser != null) IdentityClients.Factory = () => client = new OidcAuthClient(browser());
        });
        // Already set if the factory above made it; otherwise the facade's own client is taken and
        // its type checked.
        client ??= Assert.IsType<OidcAuthClient>(_app.Facade._pAuthClient);
        Assert.Equal(EProbeResult.Found, ScreenRoads.Probe(_app, "northwind", false).Result);
        return (_app, client);
    }

    /// <summary>The screen's button, caption and status line, started.</summary>
    private static (SignInBehavior Sign, UiLabel Caption, UiLabel Status, UiButton Button) Screen(ServiceApp app)
    {
        var screen = new SceneObject("IdentityScreen");
        var buttonObject = new SceneObject("SignInButton");
        buttonObject.SetParent(screen);
        var button = buttonObject.AddComponent<UiButton>();
        var caption = new SceneObject("Caption").AddComponent<UiLabel>();
        var status = new SceneObject("Status").AddComponent<UiLabel>();
        var sign = screen.AddComponent<SignInBehavior>();
        // The parts are connected before the first frame, because the caption is expected to be
        // right as soon as that frame has run.
        sign.SignInButton = buttonObject;
        sign.SignInButtonText = caption;
        sign.StatusText = status;
        app.RunFrame();
        return (sign, caption, status, button);
    }

    /// <summary>
    /// Falls back to the key if there is no localised text, so the comparisons hold without
    /// depending on a language.
    /// </summary>
    private static string Text(string key)
    {
        var text = LocalisationFacade.Instance.GetString(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>
    /// Reads the grant type from the form body. Renewals and sign-ins share one address, and the
    /// count covers only the given app.
    /// </summary>
    private static int TokenCalls(ServiceApp app, string grant) =>
        app.Transport.To("/connect/token").Count(r => r.Body.Contains("grant_type=" + grant, StringComparison.Ordinal));

    [Fact]
    public void Coming_back_without_the_redirect_abandons_the_sign_in_after_ten_seconds_and_a_late_redirect_is_ignored()
    {
        var held = new HoldingBrowser();
        var (app, client) = Start(() => held);
        var (sign, caption, status, button) = Screen(app);
        Assert.Equal(Text(SignInBehavior.SignInText), caption.Text);

        // Runs up to its first real wait before returning, so the caption and the disabled button
        // can be checked without a frame in between.
        var clicked = sign.OnSignInClicked();
        Assert.Equal(Text(SignInBehavior.PleaseWaitText), caption.Text);
        Assert.False(button.IsEnabled);
        Assert.True(app.RunUntil(() => held._pRedirect != null), "the sign-in page did not open");
        Assert.True(sign._pIsAuthInProgress);

        app.Host.Pause();
        app.Host.Step(3, 20f); // time in the browser does not count
        app.Host.Resume();
        // Only time after Resume counts, so the 60 seconds stepped while paused are left out. This
        // makes 9.9 of the ten seconds, and the next step brings it to 10.1, where the sign-in is
        // abandoned.
        app.Host.Step(1, 9.9f);
        Assert.False(clicked.IsCompleted);
        app.Host.Step(1, 0.2f);
        Assert.True(app.RunUntil(() => clicked.IsCompleted));

        Assert.Equal(Text(SignInBehavior.SignInErrorText), status.Text);
        Assert.Equal(Text(SignInBehavior.SignInText), caption.Text);
        Assert.True(button.IsEnabled);
        Assert.False(sign._pIsSignedIn || sign._pIsAuthInProgress);

        // The redirect that comes after that changes nothing.
        sign.OnAuthReply(held._pRedirect);
        app.Host.Step(3);
        Assert.Equal(0, TokenCalls(app, "authorization_code"));
        Assert.Equal("", client.GetToken());
        Assert.Equal(Text(SignInBehavior.SignInErrorText), status.Text);
    }

    [Fact]
    public void Coming_back_with_the_redirect_within_ten_seconds_signs_in_and_the_next_click_signs_out()
    {
        var held = new HoldingBrowser();
        var (app, client) = Start(() => held);
        var (sign, caption, status, _) = Screen(app);
        app.Facade.LogoutUser(); // an empty current user, as the screens leave it
        APIRequest? loggedIn = null;
        var loggedOut = 0;
        sign.SetListners(r => loggedIn = r, () => loggedOut++);

        var clicked = sign.OnSignInClicked();
        Assert.True(app.RunUntil(() => held._pRedirect != null));
        app.Host.Pause();
        app.Host.Resume();
        // Nine seconds, still inside the wait.
        app.Host.Step(1, 9f);
        sign.OnAuthReply(held._pRedirect);
        // Waits for the click and for the listener, since the service sign-in that calls the
        // listener may end after the click does.
        Assert.True(app.RunUntil(() => clicked.IsCompleted && loggedIn != null, 30));
        Assert.True(sign._pIsSignedIn);
        Assert.False(sign._pIsSignInProgress);
        Assert.Equal("", status.Text);
        Assert.Equal("Bearer " + client.GetToken(), app.Transport.To("/api/person/info").Single().Header("Authorization"));
        app.Host.Step(1, 30f); // the wait ended with the redirect: no abandon later
        Assert.True(sign._pIsSignedIn);
        Assert.Equal(Text(SignInBehavior.SignOutText), caption.Text);

        // The same handler as before: what a click does depends on whether the screen counts as
        // signed in.
        var signOut = sign.OnSignInClicked();
        Assert.True(app.RunUntil(() => signOut.IsCompleted, 30));
        Assert.Single(app.Transport.To("/connect/endsession"));
        Assert.False(sign._pIsSignedIn);
        Assert.Equal(1, loggedOut);
        Assert.Equal("", client.GetToken());
        Assert.Equal(Text(SignInBehavior.SignInText), caption.Text);
    }

    [Fact]
    public void A_redirect_that_the_loopback_listener_receives_before_the_app_comes_back_is_not_abandoned()
    {
        var (app, client) = Start();
        var (sign, caption, _, _) = Screen(app);
        // Paused before the click, so the redirect reaches the listener while the app is still
        // away.
        app.Host.Pause();
        var clicked = sign.OnSignInClicked();
        Assert.True(app.RunUntil(() => client.Browser._pReplies == 1, 30));
        app.Host.Resume();
        // Longer than the ten seconds, so a wait that ignored the redirect already received would
        // abandon the sign-in here.
        app.Host.Step(1, 11f);
        Assert.True(app.RunUntil(() => clicked.IsCompleted && !sign._pIsSignInProgress, 30));
        Assert.True(sign._pIsSignedIn);
        Assert.Equal(Text(SignInBehavior.SignOutText), caption.Text);
    }

    [Fact]
    public void A_sign_in_renewed_at_start_counts_as_signed_in_for_the_caption_and_the_click()
    {
        var (app, _) = Start();
        // Stands for a renewal at start. It has to be set before Screen, whose first frame chooses
        // the caption.
        app.Facade._isRefreshed = true;
        var (sign, caption, _, _) = Screen(app);
        Assert.Equal(Text(SignInBehavior.SignOutText), caption.Text);
        var loggedOut = 0;
        // No listener for the sign-in: null is allowed, and only the sign-out is expected to
        // report.
        sign.SetListners(null, () => loggedOut++);
        var clicked = sign.OnSignInClicked();
        Assert.True(app.RunUntil(() => clicked.IsCompleted, 30));
        Assert.Single(app.Transport.To("/connect/endsession"));
        Assert.Empty(app.Transport.To("/connect/authorize"));
        // Cleared by the sign-out; otherwise the next click would sign out again instead of in.
        Assert.False(app.Facade._isRefreshed);
        Assert.Equal(1, loggedOut);
        Assert.Equal(Text(SignInBehavior.SignInText), caption.Text);
    }

    /// <summary>
    /// The renewal rule against the expiry of the token in hand, from a sign-in or from a renewal at
    /// start: under five minutes left starts one renewal, an expired token however long ago too.
    /// </summary>
    [Theory]
    [InlineData(false, -299, true)]
    [InlineData(false, -300, false)]
    [InlineData(false, 600, true)]
    [InlineData(false, 7200, true)]
    [InlineData(true, -240, true)]
    [InlineData(true, -360, false)]
    [InlineData(true, 7200, true)]
    public void A_token_is_renewed_when_under_five_minutes_of_it_remain(bool renewedAtStart, int secondsPastExpiry, bool renews)
    {
        var (app, client) = Start();
        var login = client.LoginAsync();
        Assert.True(app.RunUntil(() => login.IsCompleted, 30) && login.Result);
        // The second app has no access token from a sign-in, so the expiry tested below comes from
        // the renewal.
        if (renewedAtStart)
        {
            (app, client) = Start();
            var renewal = client.RefreshToken();
            Assert.True(app.RunUntil(() => renewal.IsCompleted, 30) && renewal.Result);
        }
        // The renewal at start has already made one such call, so the check at the end compares
        // against this count and not against zero.
        var before = TokenCalls(app, "refresh_token");
        var token = client.GetToken();
        Assert.False(client._pIsRefreshing);

        // Copied out first, because a renewal changes the property and a clock that read it live
        // would jump along with it.
        var expiry = client._pAccessTokenExpiry;
        // At -299 there are 299 seconds left, under the 300 limit, so a renewal starts; at -300
        // exactly five minutes remain and none does. Positive values lie after the expiry.
        client._pNow = () => expiry.AddSeconds(secondsPastExpiry);
        // The call does not wait for the renewal: it answers the old token, even an expired one,
        // and the flag shows at once whether a renewal began.
        Assert.Equal(token, client.GetToken());
        Assert.Equal(renews, client._pIsRefreshing);
        app.Settle();
        Assert.True(app.RunUntil(() => !client._pIsRefreshing, 30));
        Assert.Equal(before + (renews ? 1 : 0), TokenCalls(app, "refresh_token"));
    }

    /// <summary>Opens nothing: keeps the start address and the redirect the demo provider would send, for the test to deliver.</summary>
    private sealed class HoldingBrowser : TestBrowser
    {
        /// <summary>
        /// Volatile because the test polls it while HandOver may run on another thread.
        /// </summary>
        public volatile string? _pRedirect;

        /// <summary>
        /// Leaves out the base call, so the loopback listener receives nothing and the sign-in
        /// stays open until the test passes the redirect on.
        /// </summary>
        protected override Task HandOver(string redirect)
        {
            _pRedirect = redirect;
            return Task.CompletedTask;
        }
    }
}
