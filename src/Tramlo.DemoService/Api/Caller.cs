using System.Text;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using OpenIddict.Abstractions;
using OpenIddict.Validation.AspNetCore;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Api;

/// <summary>Who made a request, or why nobody could be told.</summary>
public readonly record struct CallerResult(DemoUser? User, string Problem)
{
    public bool _pIsKnown => User != null;
    public static CallerResult Known(DemoUser user) => new(user, "");
    public static CallerResult Unknown(string problem) => new(null, problem);
}

/// <summary>
/// Tells who calls the API from the "Authorization" header: "Basic" with the user name and
/// password (UTF-8) of an organisation that signs in with passwords, or "Bearer" with an access
/// token of the identity provider for a user of this organisation. Anything else, a header that
/// does not read, or credentials that do not check out, leave the caller unknown (401).
/// </summary>
public static class Caller
{
    public const string HEADER_SUBSCRIPTION = "ApplicationSubscriptionId";

    public static async Task<CallerResult> Identify(HttpContext context, DemoOrganisation org, DemoServiceState state)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (header.Length == 0) return CallerResult.Unknown("Authorization is missing.");
        var space = header.IndexOf(' ');
        var scheme = space > 0 ? header[..space] : header;
        var value = space > 0 ? header[(space + 1)..].Trim() : "";
        if (scheme.Equals("Basic", StringComparison.OrdinalIgnoreCase)) return Basic(value, org, state);
        if (scheme.Equals("Bearer", StringComparison.OrdinalIgnoreCase)) return await Bearer(context, org, state);
        return CallerResult.Unknown("Authorization must be Basic or Bearer.");
    }

    /// <summary>A session of the service's web pages (cookie), else the Authorization header.</summary>
    public static async Task<CallerResult> IdentifyWeb(HttpContext context, DemoOrganisation org, DemoServiceState state)
    {
        if (state._pSessions.Find(context.Request.Cookies[WebPages.SESSION_COOKIE]) is { } session && session.User.OrgKey == org.Key)
            return CallerResult.Known(session.User);
        return await Identify(context, org, state);
    }

    /// <summary>True when the request carries the application key of the service.</summary>
    public static bool HasApplicationKey(HttpContext context, DemoServiceState state)
    {
        var given = context.Request.Headers["X-Application-Key"].ToString();
        return given.Length > 0 && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(state._pApplicationKey));
    }

    /// <summary>A subscription id the request names that is not this organisation's; "" when it names none or the right one.</summary>
    public static bool NamesOtherSubscription(HttpContext context, DemoOrganisation org)
    {
        if (!context.Request.Headers.TryGetValue(HEADER_SUBSCRIPTION, out var given)) return false;
        return !string.Equals(given.ToString(), org._pSubscription, StringComparison.Ordinal);
    }

    private static CallerResult Basic(string value, DemoOrganisation org, DemoServiceState state)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(Convert.FromBase64String(value));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            return CallerResult.Unknown("Basic credentials do not read.");
        }
        var colon = text.IndexOf(':');
        if (colon <= 0) return CallerResult.Unknown("Basic credentials need a user name and a password.");
        if (org.SignIn != EDemoSignIn.Password) return CallerResult.Unknown("This organisation signs in through its identity provider.");
        var user = state.CheckPassword(org.Key, text[..colon], text[(colon + 1)..]);
        return user != null ? CallerResult.Known(user) : CallerResult.Unknown("The user name or password is not right.");
    }

    private static async Task<CallerResult> Bearer(HttpContext context, DemoOrganisation org, DemoServiceState state)
    {
        var result = await context.AuthenticateAsync(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme);
        var subject = result.Succeeded ? result.Principal?.GetClaim(OpenIddictConstants.Claims.Subject) : null;
        var user = subject == null ? null : state._pCatalogue.FindBySubject(subject);
        if (user == null) return CallerResult.Unknown("The access token is not valid.");
        return user.OrgKey == org.Key ? CallerResult.Known(user) : CallerResult.Unknown("The access token belongs to another organisation.");
    }
}
