using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Browser;
using Duende.IdentityModel.OidcClient.Results;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The identity sign-in of organisations whose configuration says "IsIdentity": the authorisation
/// code flow (PKCE, state and nonce checked by the client) in the sign-in browser, the redirect
/// received on 127.0.0.1, renewal from the refresh token, and the end of the session at the
/// provider. The access and identity tokens are kept in memory only; the refresh token in
/// protected storage ("saveToken"). No token is ever logged.
///
/// Renewal: a <see cref="GetToken"/> made when less than five minutes of the access token remain
/// (an expired one included) starts one refresh; while a refresh runs no other starts, since the
/// provider spends a refresh token on its first use.
/// </summary>
public sealed class OidcAuthClient : IIdentityClient
{
    public const string SETTING_CLIENT_ID = "identity.clientId";
    public const string SETTING_API_SCOPE = "identity.apiScope";
    public const string SETTING_REDIRECT_URI = "identity.redirectUri";
    public const string SETTING_BROWSER = "identity.browser";
    public const string BROWSER_TEST = "test";
    public const string DEFAULT_CLIENT_ID = "tramlo-app";
    public const string DEFAULT_API_SCOPE = "tramlo.api";
    public const string DEFAULT_REDIRECT_URI = "http://127.0.0.1/callback";
    private static readonly TimeSpan _cRenewBefore = TimeSpan.FromMinutes(5);

    private OidcClient? _client;
    private LoginResult? _result;
    private RefreshTokenResult? _refreshResult;
    private bool _isRefreshing;
    private string? _accessToken;
    private string? _idToken;
    /// <summary>When the access token in hand expires (from the latest login or refresh).</summary>
    private DateTimeOffset _accessTokenExpiry;
    private Task<bool>? _refreshTask;
    /// <summary>Counts resets, so a refresh or login that ends after one does not bring its tokens back.</summary>
    private int _generation;
    private readonly object _gate = new();

    public OidcAuthClient(MobileBrowser? browser = null, Func<string>? authority = null)
    {
        Browser = browser ?? (Settings.GetString(SETTING_BROWSER, "") == BROWSER_TEST ? new TestBrowser() : new SystemBrowser());
        _authority = authority ?? (() => TramloFacade.Instance?._urlIdentity ?? "");
    }

    private readonly Func<string> _authority;

    /// <summary>The sign-in browser.</summary>
    public MobileBrowser Browser { get; }

    /// <summary>The clock of the expiry rule (tests move it).</summary>
    internal Func<DateTimeOffset> _pNow { get; set; } = () => DateTimeOffset.UtcNow;

    public bool _pIsRefreshing => _isRefreshing;

    /// <summary>When the access token in hand expires (tests set the clock against it).</summary>
    internal DateTimeOffset _pAccessTokenExpiry => _accessTokenExpiry;

    public string _pRefreshToken =>
        PreferencesFacade._pInstance.HasKey(GlobalDefines.SAVE_TOKEN) ? PreferencesFacade._pInstance.GetString(GlobalDefines.SAVE_TOKEN) : "";

    // ---- sign-in and sign-out ----

    /// <summary>Signs in through the browser; true when the provider gave tokens.</summary>
    public async Task<bool> LoginAsync()
    {
        var generation = _generation;
        var redirect = Settings.GetString(SETTING_REDIRECT_URI, DEFAULT_REDIRECT_URI);
        using var listener = LoopbackRedirectListener.Start(redirect);
        if (listener != null)
        {
            redirect = listener._pRedirectUri;
            listener._pOnRedirect = url => MainThread.Post(() => Browser.OnAuthReply(url));
        }
        else if (LoopbackRedirectListener.IsLoopback(redirect))
        {
            return false; // logged by the listener
        }
        _client = CreateAuthClient(redirect);
        LoginResult? result = null;
        try
        {
            result = await _client.LoginAsync(new LoginRequest());
        }
        catch (Exception e)
        {
            Log.Info("OidcAuthClient::Exception during login: " + e.Message);
        }
        Log.Info("OidcAuthClient::Dismissing sign-in browser.");
        Browser.Dismiss();
        if (result == null) return false;
        // A logout during the sign-in wins: its result is not kept, so no token comes back.
        if (generation != _generation) return false;
        _result = result;
        if (result.IsError)
        {
            Log.Info("OidcAuthClient::Error authenticating: " + result.Error);
            return false;
        }
        _accessToken = result.AccessToken;
        _idToken = result.IdentityToken;
        _accessTokenExpiry = result.AccessTokenExpiration;
        StoreRefreshToken(result.RefreshToken);
        Log.Info("OidcAuthClient::Signed in.");
        return true;
    }

    /// <summary>Ends the session at the provider (no window); the tokens stay until the facade's logout forgets them.</summary>
    public async Task<bool> LogoutAsync()
    {
        var client = _client ??= CreateAuthClient(Settings.GetString(SETTING_REDIRECT_URI, DEFAULT_REDIRECT_URI));
        bool answer;
        try
        {
            var result = await client.LogoutAsync(new LogoutRequest { BrowserDisplayMode = DisplayMode.Hidden, IdTokenHint = _idToken });
            if (result.IsError) throw new InvalidOperationException(result.Error);
            Log.Info("OidcAuthClient::Signed out successfully.");
            answer = true;
        }
        catch (Exception e)
        {
            Log.Info("OidcAuthClient::Failed to sign out: " + e.Message);
            answer = false;
        }
        Log.Info("OidcAuthClient::Dismissing sign-out browser.");
        Browser.Dismiss();
        _client = null;
        return answer;
    }

    // ---- tokens ----

    public string GetToken()
    {
        var has = _result != null || _refreshResult != null;
        if (has && !_isRefreshing && _accessTokenExpiry - _pNow() < _cRenewBefore) _ = RefreshToken();
        return has ? _accessToken ?? "" : "";
    }

    /// <summary>Renews the tokens; a call while a refresh runs joins it instead of spending the refresh token twice.</summary>
    public Task<bool> RefreshToken()
    {
        lock (_gate)
        {
            if (_refreshTask is { IsCompleted: false } running) return running;
            _isRefreshing = true;
            _refreshTask = RunRefresh();
            return _refreshTask;
        }
    }

    private async Task<bool> RunRefresh()
    {
        try { return await RefreshTokenAsync(); }
        finally { _isRefreshing = false; }
    }

    /// <summary>New tokens from the stored refresh token; false (without asking the provider) when none is stored.</summary>
    public async Task<bool> RefreshTokenAsync()
    {
        var generation = _generation;
        var refreshToken = _pRefreshToken;
        if (refreshToken.Length == 0 || _authority().Length == 0)
        {
            Log.Info("OidcAuthClient::Failed to refresh: no stored sign-in");
            return false;
        }
        try
        {
            var client = _client ??= CreateAuthClient(Settings.GetString(SETTING_REDIRECT_URI, DEFAULT_REDIRECT_URI));
            var result = await client.RefreshTokenAsync(refreshToken);
            if (generation != _generation) return false;
            _refreshResult = result;
            if (result.IsError)
            {
                Log.Info("OidcAuthClient::Failed to refresh: " + result.Error);
                return false;
            }
            _accessToken = result.AccessToken;
            if (result.IdentityToken != null) _idToken = result.IdentityToken;
            _accessTokenExpiry = result.AccessTokenExpiration;
            StoreRefreshToken(result.RefreshToken);
            return true;
        }
        catch (Exception e)
        {
            Log.Info("OidcAuthClient::Failed to refresh: " + e.Message);
            return false;
        }
    }

    public void ResetToken()
    {
        _generation++;
        _result = null;
        _refreshResult = null;
        _accessToken = null;
        _idToken = null;
        NoIdentityClient.ForgetStoredRefreshToken();
    }

    /// <summary>The name of the signed-in identity, "" before a login.</summary>
    public string GetUserName() => _result?.User?.Identity?.Name ?? "";

    private static void StoreRefreshToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return; // the provider kept the old one
        var prefs = PreferencesFacade._pInstance;
        prefs.SetString(GlobalDefines.SAVE_TOKEN, token);
        prefs.Save();
    }

    private OidcClient CreateAuthClient(string redirect) => new(new OidcClientOptions
    {
        Authority = _authority(),
        ClientId = Settings.GetString(SETTING_CLIENT_ID, DEFAULT_CLIENT_ID),
        Scope = "openid email policy " + Settings.GetString(SETTING_API_SCOPE, DEFAULT_API_SCOPE) + " offline_access",
        RedirectUri = redirect,
        PostLogoutRedirectUri = redirect,
        Browser = Browser,
        BackchannelHandler = new TransportHandler(),
        RefreshTokenInnerHttpHandler = new TransportHandler(),
    });
}
