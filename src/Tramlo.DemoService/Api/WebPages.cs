/*
 * Answers an organisation host's web addresses by dispatching on the path segments handed to
 * Handle. Sign-on by ticket and sign-in by token both end in OpenSession, which issues a session
 * and sets its cookie, and then send the client on to a path vetted by LocalPath. The learning
 * list and the launch pages instead ask Caller.IdentifyWeb who is calling, and answer a 401 page
 * when nobody is recognised. Tickets, sessions, catalogue and packages live in the shared
 * DemoServiceState; the class itself keeps nothing between requests.
 */
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tramlo.DemoService.Content;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Api;

/// <summary>
/// The pages the app opens on an organisation's host in its web view or the system browser: the
/// single sign-on address (a one-time ticket that opens a web session), the online launch of an
/// activity, the find-learning page, and the identity users' sign-in page that turns the app's
/// Bearer token into a web session. Pages need a web session or an Authorization header.
/// </summary>
public sealed class WebPages
{
    public const string SSO_PATH = "/sso";
    public const string SESSION_COOKIE = "demo_session";
    public const string THEME_LOGO = "/content/theme/logo.png";
    public const string THEME_BACKGROUND = "/content/theme/background.png";
    /// <summary>
    /// Also the landing path when a sign-on or sign-in names no path that LocalPath accepts, so
    /// Handle must keep a route for it.
    /// </summary>
    public const string FIND_LEARNING = "/findlearning/";
    private readonly DemoServiceState _state;

    public WebPages(DemoServiceState state) => _state = state;

    /// <summary>
    /// Needs at least one segment, because s[0] is read unchecked; an empty first segment gives the
    /// welcome page. Segment counts are part of the match: "/launch/A1" has two, so it falls
    /// through to the 404 page.
    /// </summary>
    public async Task Handle(HttpContext context, DemoOrganisation org, string[] s)
    {
        var first = s[0].ToLowerInvariant();
        if (first == "sso" && s.Length == 1) await SingleSignOn(context, org);
        else if (first == "identity" && s.Length == 2 && s[1].Equals("WayfoldLogin", StringComparison.OrdinalIgnoreCase)) await IdentityLogin(context, org);
        else if (first == "findlearning" && s.Length == 1) await FindLearning(context, org);
        else if (first == "launch" && s.Length >= 3) await Launch(context, org, s);
        else if (first.Length == 0) await Replies.Html(context, Replies.Page(org.Name, "<h1>" + Replies.Escape(org.Name) + "</h1><p>The demo learning service.</p>"));
        else await Replies.Html(context, Replies.Page("Not found", "<h1>Not found</h1>"), StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// "/sso?t=TICKET&amp;returnUrl=PATH": uses the ticket up, opens a web session and goes on to the
    /// path. A POST (the online launch call) with the form "returnedUrl" answers JSON instead.
    /// </summary>
    private async Task SingleSignOn(HttpContext context, DemoOrganisation org)
    {
        // Taking the ticket comes before the organisation check, so a ticket presented on another
        // organisation's host is used up too.
        var grant = _state._pSsoTickets.Take(context.Request.Query["t"].ToString());
        if (grant == null || grant.User.OrgKey != org.Key)
        {
            await Replies.Html(context, Replies.Page("Sign-on expired", "<h1>This sign-on address has expired</h1><p>Open it again from the app.</p>"), StatusCodes.Status401Unauthorized);
            return;
        }
        // The cookie travels in the response headers, so it must be set before either branch below
        // starts its answer.
        OpenSession(context, grant.User);
        if (context.Request.Method == HttpMethods.Post)
        {
            var form = await FormReader.Read(context);
            // When the form cannot be read, the null-conditional chain passes null to LocalPath
            // and the default path is answered. The form field is "returnedUrl", while the query
            // parameter used below is "returnUrl".
            var returned = LocalPath(form?["returnedUrl"].ToString()) ?? FIND_LEARNING;
            await Replies.Json(context, new JsonObject { ["url"] = returned });
            return;
        }
        Redirect(context, LocalPath(context.Request.Query["returnUrl"].ToString()) ?? FIND_LEARNING);
    }

    /// <summary>"/Identity/WayfoldLogin?version=V&amp;redirectUrl=PATH" with the identity user's Bearer token.</summary>
    private async Task IdentityLogin(HttpContext context, DemoOrganisation org)
    {
        var caller = await Caller.Identify(context, org, _state);
        if (!caller._pIsKnown)
        {
            await Replies.Html(context, Replies.Page("Sign in", "<h1>Please sign in from the app</h1>"), StatusCodes.Status401Unauthorized);
            return;
        }
        // The "!" relies on a known caller having a user.
        OpenSession(context, caller.User!);
        Redirect(context, LocalPath(context.Request.Query["redirectUrl"].ToString()) ?? FIND_LEARNING);
    }

    private async Task FindLearning(HttpContext context, DemoOrganisation org)
    {
        var caller = await Caller.IdentifyWeb(context, org, _state);
        if (!caller._pIsKnown)
        {
            await Replies.Html(context, Replies.Page("Sign in", "<h1>Please sign in from the app</h1>"), StatusCodes.Status401Unauthorized);
            return;
        }
        var list = new StringBuilder("<h1>Find learning</h1><ul>");
        // Children of programmes are left out. The id is percent-encoded because it forms a path
        // segment, whereas name and type are HTML-escaped as text.
        foreach (var e in _state._pCatalogue.Entries(org.Plan))
            if (e.ParentId == null)
                list.Append("<li><a href=\"/launch/").Append(Uri.EscapeDataString(e.Id)).Append("/inline\">")
                    .Append(Replies.Escape(e.Name)).Append("</a> (").Append(Replies.Escape(e.Type)).Append(")</li>");
        list.Append("</ul>");
        await Replies.Html(context, Replies.Page("Find learning", list.ToString()));
    }

    /// <summary>"/launch/ID/inline" (or "authorisedInline") shows the activity; other paths under "/launch/ID/" are its files.</summary>
    private async Task Launch(HttpContext context, DemoOrganisation org, string[] s)
    {
        var caller = await Caller.IdentifyWeb(context, org, _state);
        if (!caller._pIsKnown)
        {
            await Replies.Html(context, Replies.Page("Sign in", "<h1>Please sign in from the app</h1>"), StatusCodes.Status401Unauthorized);
            return;
        }
        // The lookup goes through this organisation's plan, so a package is reachable only by the
        // id of an entry in it.
        var entry = _state._pCatalogue.FindEntry(org.Plan, s[1]);
        if (entry == null)
        {
            await Replies.Html(context, Replies.Page("Not found", "<h1>No such activity</h1>"), StatusCodes.Status404NotFound);
            return;
        }
        // Rebuilds the package-relative name: launch, A1, scripts, tracker.js gives
        // "scripts/tracker.js". Handle guarantees the third segment.
        var rest = string.Join('/', s[2..]);
        var isPage = s.Length == 3 && (s[2].Equals("inline", StringComparison.OrdinalIgnoreCase) || s[2].Equals("authorisedInline", StringComparison.OrdinalIgnoreCase));
        if (isPage)
        {
            // The index page is sent unchanged; its relative links resolve under "/launch/ID/" and
            // so come back to this method as file requests. Without a package, or without an index
            // page in it, the filled-in online page is shown.
            if (entry.Package != null && _state._pPackages.File(entry.Package, ActivityPackages.INDEX_PAGE) is { } index)
                await Replies.Write(context, StatusCodes.Status200OK, Replies.HTML, index);
            else
                await Replies.Html(context, _state._pPackages._pOnlinePage.Replace("{{TITLE}}", Replies.Escape(entry.Name))
                    .Replace("{{TEXT}}", Replies.Escape(entry.Type + " of " + org.Name + ", opened online.")));
            return;
        }
        // The tracker is matched before the package, so entries without one can load it as well.
        // Names compare case-sensitively here, unlike "inline" above.
        var file = rest == ActivityPackages.TRACKER_PATH ? _state._pPackages._pTracker
            : entry.Package != null ? _state._pPackages.File(entry.Package, rest) : null;
        if (file == null) await Replies.Html(context, Replies.Page("Not found", "<h1>Not found</h1>"), StatusCodes.Status404NotFound);
        else await Replies.Write(context, StatusCodes.Status200OK, ActivityPackages.ContentType(rest), file);
    }

    /// <summary>
    /// The cookie carries only the issued id; the user stays in the server's session store. With no
    /// expiry set, it lasts as long as the browser's own session. Lax still lets it go along when a
    /// link from another site opens a page here.
    /// </summary>
    private void OpenSession(HttpContext context, DemoUser user)
    {
        var id = _state._pSessions.Issue(new WebSession(user));
        context.Response.Cookies.Append(SESSION_COOKIE, id, new CookieOptions
        {
            HttpOnly = true,
            Secure = true,
            SameSite = SameSiteMode.Lax,
            Path = "/",
        });
    }

    /// <summary>
    /// Writes the path as given, so callers pass only a LocalPath result or a constant. "no-store"
    /// keeps an answer that also carries a session cookie out of caches.
    /// </summary>
    private static void Redirect(HttpContext context, string path)
    {
        context.Response.StatusCode = StatusCodes.Status302Found;
        context.Response.Headers.Location = path;
        context.Response.Headers.CacheControl = "no-store";
    }

    /// <summary>A path on this host ("/..."), never another host ("//host", "/\host" or an absolute address); none otherwise.</summary>
    public static string? LocalPath(string? text)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '/') return null;
        // Browsers read a backslash here as a slash, so both forms would name a host. The length
        // test lets "/" alone through.
        if (text.Length > 1 && (text[1] == '/' || text[1] == '\\')) return null;
        // Browsers drop tabs and line breaks from addresses, so a slash, a tab and "/host" would
        // turn into "//host" after passing the check above.
        foreach (var c in text)
            if (char.IsControl(c)) return null;
        return text;
    }
}
