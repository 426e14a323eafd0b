using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// What the service client needs of the OpenID Connect identity client: the access token for the
/// Bearer authorisation, the renewal from the stored refresh token at start, and forgetting every
/// token at logout or when the service refuses the identity login. Tokens are kept only in memory
/// and, for the refresh token, in protected storage ("saveToken"); nothing here logs them.
/// </summary>
public interface IIdentityClient
{
    /// <summary>The current access token, "" when nobody signed in through the identity provider; may start a renewal first.</summary>
    string GetToken();

    /// <summary>Renews the tokens from the stored refresh token; true when new tokens arrived.</summary>
    Task<bool> RefreshToken();

    /// <summary>Forgets every token and deletes the stored refresh token.</summary>
    void ResetToken();

    /// <summary>The stored refresh token, "" when there is none.</summary>
    string _pRefreshToken { get; }
}

/// <summary>
/// Where the facade gets its identity client: the OpenID Connect client (<see cref="OidcAuthClient"/>)
/// unless <see cref="Factory"/> installs another (tests do).
/// </summary>
public static class IdentityClients
{
    /// <summary>Makes the identity client of each new facade; none gives <see cref="OidcAuthClient"/>.</summary>
    public static Func<IIdentityClient>? Factory;

    static IdentityClients() => ProcessState.RegisterReset(() => Factory = null);

    public static IIdentityClient Create() => Factory?.Invoke() ?? new OidcAuthClient();
}

/// <summary>An identity client without a provider: no token, no renewal; forgetting still deletes a stored refresh token.</summary>
public sealed class NoIdentityClient : IIdentityClient
{
    public string GetToken() => "";

    public Task<bool> RefreshToken() => Task.FromResult(false);

    public void ResetToken() => ForgetStoredRefreshToken();

    public string _pRefreshToken =>
        PreferencesFacade._pInstance.HasKey(GlobalDefines.SAVE_TOKEN) ? PreferencesFacade._pInstance.GetString(GlobalDefines.SAVE_TOKEN) : "";

    /// <summary>"saveToken" emptied, then deleted, then the store saved.</summary>
    public static void ForgetStoredRefreshToken()
    {
        var prefs = PreferencesFacade._pInstance;
        prefs.SetString(GlobalDefines.SAVE_TOKEN, "");
        prefs.DeleteKey(GlobalDefines.SAVE_TOKEN);
        prefs.Save();
    }
}
