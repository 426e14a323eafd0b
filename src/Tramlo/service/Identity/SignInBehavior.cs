using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The identity sign-in screen's one button: signs in through the provider's page (then to the
/// service with the access token), or signs out when signed in (also when the sign-in was renewed
/// at start). The sign-in page runs outside the app, so when the app comes back to the front
/// without the provider's redirect, the sign-in counts as abandoned after
/// <see cref="MaxSecondsToWaitForAuthReply"/> seconds of real time and the page's wait ends.
/// A redirect that arrives after that is ignored. Main thread only.
/// </summary>
public sealed class SignInBehavior : Component
{
    public const string SignInText = "Identity.SignIn";
    public const string SignOutText = "Identity.SignOut";
    public const string PleaseWaitText = "Identity.Wait";
    public const string SignInErrorText = "Identity.SignInError";
    public const string SignOutErrorText = "Identity.SignOutError";
    public const string ErrorText = "Identity.Error";
    public const double MaxSecondsToWaitForAuthReply = 10;

    /// <summary>Set in the scene; not used.</summary>
    public SceneObject? SignInButtonIcon;
    /// <summary>The button's caption.</summary>
    public UiLabel? SignInButtonText;
    /// <summary>Carries the sign-in button (its click component).</summary>
    public SceneObject? SignInButton;
    /// <summary>The status or error line under the button.</summary>
    public UiLabel? StatusText;

    private Action<APIRequest?>? _onLogIn;
    private Action? _onLogOut;
    private bool _replyReceived;
    private bool _authOperationInProgress;
    private bool _signinOperationInProgress;
    private bool _signinCancelled;
    /// <summary>When the wait for the redirect began, on the host's real-time clock (not paused with the game).</summary>
    private double _watchForReplyStartTime;
    private bool _watchForReply;
    private bool _signedIn;
    /// <summary>The browser's redirect count when the current operation began.</summary>
    private int _repliesAtStart;

    /// <summary>The identity client; the facade's unless a test sets another.</summary>
    internal OidcAuthClient? _pClient { get => _client ?? TramloFacade.Instance?._pAuthClient as OidcAuthClient; set => _client = value; }
    private OidcAuthClient? _client;

    public bool _pIsAuthInProgress => _authOperationInProgress;
    public bool _pIsSignInProgress => _signinOperationInProgress;
    public bool _pIsSignedIn => _signedIn;

    private static bool IsRefreshed => TramloFacade.Instance?._isRefreshed == true;

    protected override void OnStarted()
    {
        TramloFacade.Log("SignInBehavior::Start");
        EnableSignInButton(true);
    }

    /// <summary>The screen's callbacks: after the service accepted the identity login, and after a sign-out or cancel.</summary>
    public void SetListners(Action<APIRequest?>? onLogIn, Action? onLogOut)
    {
        _onLogIn = onLogIn;
        _onLogOut = onLogOut;
    }

    /// <summary>The caption ("Identity.Wait" while disabled) and the button's click component.</summary>
    public void EnableSignInButton(bool enabled)
    {
        var key = !enabled ? PleaseWaitText : _signedIn || IsRefreshed ? SignOutText : SignInText;
        if (SignInButtonText.IsAlive()) SignInButtonText!.Text = Localise(key);
        var button = SignInButton.IsAlive() ? SignInButton!.GetComponent<UiButton>() : null;
        if (button != null) button.IsEnabled = enabled;
    }

    public async Task OnSignInClicked()
    {
        EnableSignInButton(false);
        _replyReceived = false;
        _authOperationInProgress = true;
        _signinCancelled = false;
        _watchForReply = false;
        _repliesAtStart = _pClient?.Browser._pReplies ?? 0;
        if (_signedIn || IsRefreshed) await SignOut();
        else await SignIn();
    }

    public async Task SignIn()
    {
        TramloFacade.Log("SignInBehavior::Signing in...");
        var client = _pClient;
        var answer = client != null && await client.LoginAsync();
        _authOperationInProgress = false;
        _signedIn = _signinOperationInProgress = answer;
        _watchForReply = false;
        if (answer)
        {
            SetStatus("");
            var facade = TramloFacade.Instance;
            if (facade != null) facade.GetIdentityLogin(OnLoginSuccess, key => _ = OnLoginFailed(key));
            else _ = OnLoginFailed(TramloFacade.LOGIN_ERROR);
            return;
        }
        if (_signinCancelled)
        {
            TramloFacade.Log("SignInBehavior::Sign-in was cancelled by the user.");
            SetStatus(Localise(SignInErrorText));
        }
        else
        {
            TramloFacade.Log("SignInBehavior::Failed to perform sign-in.");
            SetStatus(Localise(ErrorText));
        }
        EnableSignInButton(true);
    }

    public async Task SignOut()
    {
        TramloFacade.Log("SignInBehavior::Signing out...");
        var client = _pClient;
        var answer = client != null && await client.LogoutAsync();
        _authOperationInProgress = _signinOperationInProgress = false;
        _signedIn = !answer;
        _watchForReply = false;
        if (answer)
        {
            SetStatus("");
            TramloFacade.Instance?.LogoutUser();
            _onLogOut?.Invoke();
            // Signed out: the button offers the sign-in again (it stayed at "Identity.Wait" otherwise).
            EnableSignInButton(true);
            return;
        }
        if (_signinCancelled)
        {
            TramloFacade.Log("SignInBehavior::Sign-out was cancelled by the user.");
            SetStatus(Localise(SignOutErrorText));
        }
        else
        {
            TramloFacade.Log("SignInBehavior::Failed to perform sign-out.");
            SetStatus(Localise(ErrorText));
        }
        EnableSignInButton(true);
    }

    protected override void OnAppPause(bool paused)
    {
        TramloFacade.Log("SignInBehavior::OnPause: " + (paused ? "True" : "False"));
        if (paused) return;
        TramloFacade.Log("SignInBehavior::App was resumed.");
        if (!_authOperationInProgress)
        {
            EnableSignInButton(true);
            return;
        }
        if (_replyReceived || RedirectArrived()) return;
        TramloFacade.Log("SignInBehavior::Watching for auth reply.");
        _watchForReply = true;
        _watchForReplyStartTime = Clock.RealTimeAsDouble;
    }

    protected override void FrameTick()
    {
        if (!_watchForReply) return;
        if (RedirectArrived())
        {
            // The loopback listener delivered it straight to the browser.
            _watchForReply = false;
            _replyReceived = true;
            return;
        }
        if (Clock.RealTimeAsDouble - _watchForReplyStartTime <= MaxSecondsToWaitForAuthReply) return;
        TramloFacade.Log("SignInBehavior::No auth reply received, assuming the user cancelled or was unable to complete the sign-in.");
        _watchForReply = false;
        _signinCancelled = true;
        _pClient?.Browser.OnAuthReply(null);
    }

    /// <summary>The provider's redirect (the full address as text), delivered as a message; never logged.</summary>
    public void OnAuthReply(object? value)
    {
        if (_signinCancelled) return;
        _watchForReply = false;
        _replyReceived = true;
        TramloFacade.Log("SignInBehavior::OnAuthReply: ");
        _pClient?.Browser.OnAuthReply(value as string);
    }

    /// <summary>The screen's back button: the sign-in is dropped and the user logged out.</summary>
    public void OnAuthCancelled(object? value)
    {
        TramloFacade.Log("SignInBehavior:: assuming the user cancelled or signed out");
        _watchForReply = _signedIn = _authOperationInProgress = _signinOperationInProgress = false;
        _signinCancelled = true;
        SetStatus("");
        TramloFacade.Instance?.LogoutUser();
        _onLogOut?.Invoke();
    }

    public void OnLoginSuccess(APIRequest? request)
    {
        if (TramloFacade._pCurrentUser != null) _onLogIn?.Invoke(request);
        _signinOperationInProgress = false;
        // Signed in: the button offers the sign-out (it stayed at "Identity.Wait" otherwise).
        EnableSignInButton(true);
    }

    /// <summary>The service refused the identity login: its text shows, and the provider's session ends too.</summary>
    public async Task OnLoginFailed(string messageId)
    {
        _signinOperationInProgress = false;
        Log.Error("LOGIN ERROR: " + messageId);
        TramloFacade.Log("SignInBehavior::Sign-in was cancelled by the user.");
        SetStatus(Localise(string.IsNullOrEmpty(messageId) ? "Login.Invalid" : messageId));
        var client = _pClient;
        if (_signedIn && client != null) _signedIn = !await client.LogoutAsync();
        EnableSignInButton(true);
    }

    /// <summary>A redirect reached the browser since the operation began (from the loopback listener, not as a message).</summary>
    private bool RedirectArrived() => _pClient is { } client && client.Browser._pReplies != _repliesAtStart;

    private void SetStatus(string text)
    {
        if (StatusText.IsAlive()) StatusText!.Text = text;
    }

    private static string Localise(string key)
    {
        var text = LocalisationFacade.Instance.GetString(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }
}
