using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Core;

namespace Tramlo.DemoService.Identity;

/// <summary>
/// The identity provider's application manager, which also accepts a registered loopback redirect
/// address on any port (RFC 8252, 7.3): the app listens on a free port of 127.0.0.1 that it cannot
/// know when it is registered. Scheme, address and path must still match exactly, and only the
/// loopback literals 127.0.0.1 and [::1] get this leeway ("localhost" does not).
/// </summary>
public sealed class LoopbackApplicationManager<TApplication> : OpenIddictApplicationManager<TApplication> where TApplication : class
{
    public LoopbackApplicationManager(IOpenIddictApplicationCache<TApplication> cache, ILogger<OpenIddictApplicationManager<TApplication>> logger,
        IOptionsMonitor<OpenIddictCoreOptions> options, IOpenIddictApplicationStore<TApplication> store)
        : base(cache, logger, options, store)
    {
    }

    public override async ValueTask<bool> ValidateRedirectUriAsync(TApplication application, string uri, CancellationToken cancellationToken = default)
    {
        if (await base.ValidateRedirectUriAsync(application, uri, cancellationToken)) return true;
        return MatchesIgnoringLoopbackPort(uri, await GetRedirectUrisAsync(application, cancellationToken));
    }

    public override async ValueTask<bool> ValidatePostLogoutRedirectUriAsync(TApplication application, string uri, CancellationToken cancellationToken = default)
    {
        if (await base.ValidatePostLogoutRedirectUriAsync(application, uri, cancellationToken)) return true;
        return MatchesIgnoringLoopbackPort(uri, await GetPostLogoutRedirectUrisAsync(application, cancellationToken));
    }

    /// <summary>Whether the asked address is a loopback address that equals a registered one but for the port.</summary>
    public static bool MatchesIgnoringLoopbackPort(string asked, IEnumerable<string> registered)
    {
        if (!Uri.TryCreate(asked, UriKind.Absolute, out var wanted) || !IsLoopback(wanted)) return false;
        foreach (var text in registered)
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var known) || !IsLoopback(known)) continue;
            if (string.Equals(Strip(wanted), Strip(known), StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttp && uri.UserInfo.Length == 0 && uri.Fragment.Length == 0
        && (uri.Host == "127.0.0.1" || uri.Host == "[::1]");

    private static string Strip(Uri uri) => uri.Scheme + "://" + uri.Host + uri.PathAndQuery;
}
