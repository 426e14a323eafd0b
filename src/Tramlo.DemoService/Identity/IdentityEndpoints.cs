/*
 * Answers the identity provider's requests: Handle picks a step by path, and each step writes a
 * page or JSON itself or hands a principal or an error to OpenIddict, which writes the protocol
 * answer. A sign-in takes three requests to the authorisation path: one shows the password form,
 * the next checks the password and issues a ticket, the last brings the ticket back with the
 * user's choice. Between them the pending sign-in waits in the shared state, while the
 * authorisation request travels in hidden fields. Token and UserInfo later find the user again by
 * the subject claim.
 */
using System.Collections.Frozen;
using System.Security.Claims;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using Tramlo.DemoService.Api;
using Tramlo.DemoService.Data;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Tramlo.DemoService.Identity;

/// <summary>
/// The identity provider's own steps of each request, after the OpenID Connect machinery has
/// checked it (client, redirect address, PKCE, code, refresh token). Authorisation shows a plain
/// sign-in page (one form: "username", "password"), then a consent page (one form, its "consent"
/// button "accept" or "deny"); both forms carry the request's parameters along as hidden fields.
/// </summary>
public sealed class IdentityEndpoints
{
    public const string FIELD_USERNAME = "username";
    public const string FIELD_PASSWORD = "password";
    public const string FIELD_TICKET = "signin_ticket";
    public const string FIELD_CONSENT = "consent";
    public const string CONSENT_ACCEPT = "accept";
    public const string CONSENT_DENY = "deny";
    /// <summary>
    /// Fields of the two forms themselves. A posted form's fields also count as request parameters,
    /// so HiddenParameters must skip these, or the typed password would be written into the consent
    /// page.
    /// </summary>
    private static readonly FrozenSet<string> _cOwnFields = new[] { FIELD_USERNAME, FIELD_PASSWORD, FIELD_TICKET, FIELD_CONSENT }.ToFrozenSet(StringComparer.Ordinal);

    private readonly DemoServiceState _state;

    public IdentityEndpoints(DemoServiceState state) => _state = state;

    /// <summary>
    /// Relies on the authentication middleware having run first for this host: that is where
    /// OpenIddict checks the request and attaches what GetOpenIddictServerRequest reads in the
    /// steps below.
    /// </summary>
    public async Task Handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (path.Equals(IdentityProvider.AUTHORIZE_PATH, StringComparison.OrdinalIgnoreCase)) await Authorize(context);
        else if (path.Equals(IdentityProvider.TOKEN_PATH, StringComparison.OrdinalIgnoreCase)) await Token(context);
        else if (path.Equals(IdentityProvider.USERINFO_PATH, StringComparison.OrdinalIgnoreCase)) await UserInfo(context);
        else if (path.Equals(IdentityProvider.END_SESSION_PATH, StringComparison.OrdinalIgnoreCase)) await EndSession(context);
        else if (path is "" or "/") await Replies.Html(context, Replies.Page("Demo identity provider", "<h1>Demo identity provider</h1>"));
        else await Replies.Failure(context, StatusCodes.Status404NotFound, "No such address.");
    }

    private async Task Authorize(HttpContext context)
    {
        var request = context.GetOpenIddictServerRequest();
        if (request == null)
        {
            await Replies.Failure(context, StatusCodes.Status400BadRequest, "Not an authorisation request.");
            return;
        }
        // A first visit by GET has no form, and a client may also post its authorisation request
        // without any of our fields; both fall through to the empty sign-in page at the end.
        var form = context.Request.HasFormContentType ? await FormReader.Read(context) : null;
        // Tested before the user name, so a post that holds both fields is treated as a consent
        // and must show a valid ticket.
        if (form != null && form.ContainsKey(FIELD_CONSENT))
        {
            await Consent(context, request, form);
            return;
        }
        if (form != null && form.ContainsKey(FIELD_USERNAME))
        {
            // A missing field reads as an empty string, which CheckIdentityPassword refuses, so a
            // post without a password ends in the error page and not in an exception.
            var user = CheckIdentityPassword(form[FIELD_USERNAME].ToString(), form[FIELD_PASSWORD].ToString());
            if (user == null)
            {
                await Replies.Html(context, SignInPage(request, "The user name or password is not right."));
                return;
            }
            // The user stays on the server under the ticket. The consent form therefore sends back
            // neither a user name nor a password, only this ticket.
            var ticket = _state._pPendingSignIns.Issue(new PendingSignIn(user, Binding(request)));
            await Replies.Html(context, ConsentPage(request, user, ticket));
            return;
        }
        await Replies.Html(context, SignInPage(request, null));
    }

    private async Task Consent(HttpContext context, OpenIddictRequest request, IFormCollection form)
    {
        // Checked before the choice is read, so a denial needs a valid ticket too. A ticket from
        // another request, for example one with a different state or nonce, gets the same answer
        // as an expired one.
        var pending = _state._pPendingSignIns.Take(form[FIELD_TICKET].ToString());
        if (pending == null || pending.Binding != Binding(request))
        {
            await Replies.Html(context, SignInPage(request, "The sign-in has expired. Please sign in again."));
            return;
        }
        // Anything but exactly "accept" is a refusal: an empty value, "Accept", or the field sent
        // twice, which reads as "accept,accept".
        if (form[FIELD_CONSENT].ToString() != CONSENT_ACCEPT)
        {
            await Forbid(context, Errors.AccessDenied, "The user did not allow the app to sign them in.");
            return;
        }
        // The scopes are read from this last post, but they equal those of the password step,
        // because the scope is part of the binding compared above.
        var identity = Identity(pending.User, request.GetScopes());
        // OpenIddict turns this principal into the authorisation response for the app. No sign-in
        // cookie is written here, so the next authorisation request asks for the password again.
        await context.SignInAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
    }

    private async Task Token(HttpContext context)
    {
        var request = context.GetOpenIddictServerRequest();
        if (request == null || !(request.IsAuthorizationCodeGrantType() || request.IsRefreshTokenGrantType()))
        {
            await Forbid(context, Errors.UnsupportedGrantType, "Only the authorisation code and refresh token grants are served.");
            return;
        }
        // On this path the result is the principal held in the authorisation code or refresh token
        // that the app sent.
        var result = await context.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        var subject = result.Principal?.GetClaim(Claims.Subject);
        // Looked up afresh, so the new tokens carry the catalogue's present name and e-mail, and a
        // subject it does not hold gets no tokens.
        var user = subject == null ? null : _state._pCatalogue.FindBySubject(subject);
        if (user == null)
        {
            await Forbid(context, Errors.InvalidGrant, "The user is no longer known.");
            return;
        }
        // The scopes come from the code or refresh token, not from this request, so a token
        // request cannot add any. The principal cannot be null here, since a user was found
        // through its subject.
        var identity = Identity(user, result.Principal!.GetScopes());
        await context.SignInAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
    }

    private async Task UserInfo(HttpContext context)
    {
        var result = await context.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        var subject = result.Principal?.GetClaim(Claims.Subject);
        var user = subject == null ? null : _state._pCatalogue.FindBySubject(subject);
        if (user == null)
        {
            // For this scheme a challenge is an error answer that names the invalid token, not a
            // redirect to a sign-in page.
            await context.ChallengeAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, ErrorProperties(Errors.InvalidToken, "The access token is not valid."));
            return;
        }
        await Replies.Json(context, new JsonObject
        {
            [Claims.Subject] = user._pSubject,
            [Claims.Name] = user.FirstName + " " + user.LastName,
            [Claims.PreferredUsername] = user.Username,
            [Claims.Email] = user.Email,
        });
    }

    /// <summary>Ends the session: the authorisations the user gave the app are revoked, then the browser goes back to the app.</summary>
    private async Task EndSession(HttpContext context)
    {
        // Here the principal comes from the identity token the app may send as a hint. Without one
        // there is no subject, so nothing is revoked, yet the sign-out still completes.
        var result = await context.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        var subject = result.Principal?.GetClaim(Claims.Subject);
        var request = context.GetOpenIddictServerRequest();
        if (subject != null)
        {
            var applications = context.RequestServices.GetRequiredService<IOpenIddictApplicationManager>();
            var authorizations = context.RequestServices.GetRequiredService<IOpenIddictAuthorizationManager>();
            var client = await applications.FindByClientIdAsync(_state._pSeed.Identity.ClientId, context.RequestAborted);
            // The authorisation store refers to an application by its own internal id, not by the
            // public client id, hence the two lookups. The two nulls passed to RevokeAsync leave
            // status and type unfiltered.
            var clientId = client == null ? null : await applications.GetIdAsync(client, context.RequestAborted);
            if (clientId != null)
                await authorizations.RevokeAsync(subject, clientId, null, null, context.RequestAborted);
        }
        if (request?.PostLogoutRedirectUri == null)
        {
            await Replies.Html(context, Replies.Page("Signed out", "<h1>You are signed out</h1>"));
            return;
        }
        // OpenIddict redirects to the request's post-logout address, which is known to be set at
        // this point; "/" would serve only if there were none.
        await context.SignOutAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, new AuthenticationProperties { RedirectUri = "/" });
    }

    /// <summary>
    /// The sign-in page does not ask for an organisation, so the user is first found by name alone,
    /// and that user's OrgKey then tells CheckPassword where to check the password.
    /// </summary>
    private DemoUser? CheckIdentityPassword(string username, string password)
    {
        if (username.Length == 0 || password.Length == 0) return null;
        var user = _state._pCatalogue.FindIdentityUser(username);
        return user == null ? null : _state.CheckPassword(user.OrgKey, username, password);
    }

    /// <summary>The user's claims: the subject always; name and e-mail also in the identity token when the scopes ask.</summary>
    private ClaimsIdentity Identity(DemoUser user, IEnumerable<string> scopes)
    {
        // The authentication type must be given: without one the identity counts as
        // unauthenticated, and OpenIddict refuses to sign it in.
        var identity = new ClaimsIdentity(TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, user._pSubject)
            .SetClaim(Claims.Name, user.FirstName + " " + user.LastName)
            .SetClaim(Claims.PreferredUsername, user.Username)
            .SetClaim(Claims.Email, user.Email);
        var granted = scopes.ToHashSet(StringComparer.Ordinal);
        identity.SetScopes(granted);
        // Must follow the SetClaim calls, as it marks the claims already present. With the scopes
        // "openid email", the e-mail goes into both tokens, but the name fails its condition and
        // falls to the last case, the access token only. The subject falls there too, yet
        // OpenIddict puts it into the identity token regardless.
        identity.SetDestinations(claim => claim.Type switch
        {
            Claims.Name or Claims.PreferredUsername when granted.Contains(Scopes.Profile) => [Destinations.AccessToken, Destinations.IdentityToken],
            Claims.Email when granted.Contains(Scopes.Email) => [Destinations.AccessToken, Destinations.IdentityToken],
            _ => [Destinations.AccessToken],
        });
        return identity;
    }

    /// <summary>What a pending sign-in is bound to, so its ticket works only for the request it came from.</summary>
    private static string Binding(OpenIddictRequest request) =>
        string.Join("\n", request.ClientId, request.RedirectUri, request.CodeChallenge, request.Nonce, request.State, request.Scope);

    /// <summary>
    /// OpenIddict answers in the form the endpoint calls for: a refused consent goes back to the
    /// app's redirect address, a refused token request gets a JSON error.
    /// </summary>
    private static Task Forbid(HttpContext context, string error, string description) =>
        context.ForbidAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, ErrorProperties(error, description));

    private static AuthenticationProperties ErrorProperties(string error, string description) => new(new Dictionary<string, string?>
    {
        [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
        [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
    });

    private static string SignInPage(OpenIddictRequest request, string? error)
    {
        var body = new StringBuilder("<h1>Sign in</h1><p>Sign in to let the app use your account.</p>");
        if (error != null) body.Append("<p class=\"error\">").Append(Replies.Escape(error)).Append("</p>");
        body.Append("<form method=\"post\" action=\"").Append(IdentityProvider.AUTHORIZE_PATH).Append("\">");
        // The form's action is the bare path without a query, so the request's parameters survive
        // only as these fields. If one such as the state were lost, the binding compared in
        // Consent would no longer match.
        HiddenParameters(body, request);
        body.Append("<label>User name <input name=\"").Append(FIELD_USERNAME).Append("\" autocomplete=\"username\" required></label>")
            .Append("<label>Password <input type=\"password\" name=\"").Append(FIELD_PASSWORD).Append("\" autocomplete=\"current-password\" required></label>")
            .Append("<button type=\"submit\">Sign in</button></form>");
        return Replies.Page("Sign in", body.ToString());
    }

    private static string ConsentPage(OpenIddictRequest request, DemoUser user, string ticket)
    {
        var body = new StringBuilder("<h1>Allow the app?</h1><p>")
            .Append(Replies.Escape(user.FirstName + " " + user.LastName))
            .Append(", the app asks to sign you in and use your training plan.</p><form method=\"post\" action=\"")
            .Append(IdentityProvider.AUTHORIZE_PATH).Append("\">");
        HiddenParameters(body, request);
        Hidden(body, FIELD_TICKET, ticket);
        // Both buttons share one name, and a browser sends only the pressed button's value, so the
        // post holds a single choice.
        body.Append("<button type=\"submit\" name=\"").Append(FIELD_CONSENT).Append("\" value=\"").Append(CONSENT_ACCEPT).Append("\">Allow</button> ")
            .Append("<button type=\"submit\" name=\"").Append(FIELD_CONSENT).Append("\" value=\"").Append(CONSENT_DENY).Append("\">Deny</button></form>");
        return Replies.Page("Allow the app?", body.ToString());
    }

    private static void HiddenParameters(StringBuilder body, OpenIddictRequest request)
    {
        foreach (var (name, value) in request.GetParameters())
        {
            if (_cOwnFields.Contains(name)) continue;
            var text = (string?)value;
            if (text != null) Hidden(body, name, text);
        }
    }

    /// <summary>
    /// Parameter names come from the request just as their values do, so both are escaped before
    /// they stand inside quoted attributes.
    /// </summary>
    private static void Hidden(StringBuilder body, string name, string value) =>
        body.Append("<input type=\"hidden\" name=\"").Append(Replies.Escape(name)).Append("\" value=\"").Append(Replies.Escape(value)).Append("\">");
}
