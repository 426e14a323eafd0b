/*
 * Answers the requests made to one organisation's host, choosing the handler by the first path
 * segment: "api" for calls, "content" for files, and the web pages for the rest. Calls are matched
 * by segment count and name, then checked for their HTTP method, and a learner's call goes through
 * ForLearner, which settles who is asking before the handler runs. Plan, training plan and
 * downloads replies are built for each request from the catalogue and the learner's stored
 * progress, which posted attempts update. Files take their own route, where packages and documents
 * check the caller in LearnerFile and images and content assets do not. Nothing about a request is
 * kept in the instance; what lasts lives in the shared service state.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tramlo.DemoService.Content;
using Tramlo.DemoService.Data;

namespace Tramlo.DemoService.Api;

/// <summary>
/// The learning service's API on an organisation's host ("https://" + code + "." + domain):
/// configuration, sign-in, person info, plan, programmes, training plan, theme, single sign-on,
/// downloads, attempts and the downloadable-content query, plus the files those replies point at.
/// Every "/api/" call needs the application key; the calls of a learner also need their
/// Authorization (401 without). A refusal is 200 with "Message".
/// </summary>
public sealed class LearningApi
{
    private readonly DemoServiceState _state;
    private readonly WebPages _pages;

    public LearningApi(DemoServiceState state)
    {
        _state = state;
        _pages = new WebPages(state);
    }

    public async Task Handle(HttpContext context, DemoOrganisation org)
    {
        var path = context.Request.Path.Value ?? "/";
        // Splitting always yields at least one segment, so segments[0] exists even for "/", where
        // it is empty. Outer slashes are dropped: "/api/person/plan/" gives three segments, the
        // same as without the last slash. A doubled slash inside the path leaves an empty segment,
        // which counts towards the length.
        var segments = path.Trim('/').Split('/');
        var first = segments[0].ToLowerInvariant();
        if (first == "api")
        {
            // The key is checked before the call is looked up, so an unknown "/api/" path without
            // the key gets 401 and not 404. The one call let through here does its own key check
            // in ContentQuery.
            if (!Caller.HasApplicationKey(context, _state))
            {
                // The content query is a content server's, not the learning API's: it carries a game key instead.
                if (!(segments.Length == 3 && Is(segments[1], "dlc") && Is(segments[2], "query")))
                {
                    await Replies.Failure(context, StatusCodes.Status401Unauthorized, "The application key is missing or wrong.");
                    return;
                }
            }
            await Api(context, org, segments);
            return;
        }
        if (first == "content")
        {
            await ContentFile(context, org, segments);
            return;
        }
        await _pages.Handle(context, org, segments);
    }

    private async Task Api(HttpContext context, DemoOrganisation org, string[] s)
    {
        var method = context.Request.Method;
        // The count includes "api" itself, so "/api/config" has length 2. Each matching case
        // returns even when Only has already answered 405; falling out of the switch instead would
        // write a second reply, the 404 below.
        switch (s.Length)
        {
            case 2 when Is(s[1], "config"):
                if (await Only(context, method, HttpMethods.Get)) await Config(context, org);
                return;
            case 2 when Is(s[1], "authentication"):
                if (await Only(context, method, HttpMethods.Post)) await Authentication(context, org);
                return;
            case 3 when Is(s[1], "theme") && Is(s[2], "lmsapp"):
                if (await Only(context, method, HttpMethods.Get)) await Theme(context, org);
                return;
            case 3 when Is(s[1], "dlc") && Is(s[2], "query"):
                if (await Only(context, method, HttpMethods.Post)) await ContentQuery(context, org);
                return;
            case 3 when Is(s[1], "person") && Is(s[2], "info"):
                if (await Only(context, method, HttpMethods.Get)) await ForLearner(context, org, user => PersonInfo(context, user));
                return;
            case 3 when Is(s[1], "person") && Is(s[2], "plan"):
                if (await Only(context, method, HttpMethods.Get)) await ForLearner(context, org, user => Plan(context, org, user, null));
                return;
            // The fourth segment is the programme id and is passed on as it was sent; the
            // three-segment form above passes null, which asks for the whole plan.
            case 4 when Is(s[1], "person") && Is(s[2], "plan"):
                if (await Only(context, method, HttpMethods.Get)) await ForLearner(context, org, user => Plan(context, org, user, s[3]));
                return;
            case 3 when Is(s[1], "person") && Is(s[2], "trainingplan"):
                if (await Only(context, method, HttpMethods.Get))
                    await ForLearner(context, org, user => Replies.Json(context, PlanFor(org, user).TrainingPlan()));
                return;
            case 3 when Is(s[1], "person") && Is(s[2], "ssourl"):
                if (await Only(context, method, HttpMethods.Get)) await ForLearner(context, org, user => Sso(context, user));
                return;
            case 3 when Is(s[1], "person") && Is(s[2], "attempts"):
                if (await Only(context, method, HttpMethods.Post)) await ForLearner(context, org, user => Attempts(context, org, user));
                return;
            case 3 when Is(s[1], "downloads"):
                if (await Only(context, method, HttpMethods.Get)) await ForLearner(context, org, user => Downloads(context, org, user, s[2]));
                return;
        }
        await Replies.Failure(context, StatusCodes.Status404NotFound, "No such call.");
    }

    /// <summary>
    /// Ordinal comparison keeps route matching independent of the server's culture, so
    /// "/API/Person/Info" finds the same call everywhere.
    /// </summary>
    private static bool Is(string segment, string name) => segment.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Answers whether the call may go on. On false the 405 reply is already written, with the
    /// Allow header set before it, so the caller must write nothing more. HEAD passes where GET is
    /// wanted, but a HEAD to a POST call is turned away.
    /// </summary>
    private static async Task<bool> Only(HttpContext context, string method, string wanted)
    {
        if (method == wanted || (wanted == HttpMethods.Get && method == HttpMethods.Head)) return true;
        context.Response.Headers.Allow = wanted;
        await Replies.Failure(context, StatusCodes.Status405MethodNotAllowed, "This call takes " + wanted + ".");
        return false;
    }

    /// <summary>Runs a learner's call: unknown callers get 401, a subscription id of another organisation a refusal.</summary>
    private async Task ForLearner(HttpContext context, DemoOrganisation org, Func<DemoUser, Task> call)
    {
        var caller = await Caller.Identify(context, org, _state);
        if (!caller._pIsKnown)
        {
            await Replies.Failure(context, StatusCodes.Status401Unauthorized, caller.Problem);
            return;
        }
        // Comes after the 401 check, so an unknown caller learns nothing about the subscription. A
        // request that leaves the header out passes; only a value that differs from the
        // organisation's is refused.
        if (Caller.NamesOtherSubscription(context, org))
        {
            await Replies.Refusal(context, "The application subscription is not this organisation's.");
            return;
        }
        // User is not null here, because _pIsKnown is exactly that test.
        await call(caller.User!);
    }

    /// <summary>
    /// Reads the learner's progress anew for each request, so a plan asked for after an attempts
    /// post is built from what that post stored.
    /// </summary>
    private PlanReplies PlanFor(DemoOrganisation org, DemoUser user) =>
        new(_state._pCatalogue, org, _state._pDatabase.ReadProgress(org.Key, user.Username));

    private static Task Config(HttpContext context, DemoOrganisation org)
    {
        // Decides both members below: an organisation with another kind of sign-in still gets
        // IdentityLink, as an empty string and not as a missing member.
        var identity = org.SignIn == EDemoSignIn.Identity;
        return Replies.Json(context, new JsonObject
        {
            ["TmAppMin"] = org.MinVersion,
            ["IsIdentity"] = identity,
            ["IdentityLink"] = identity ? DemoDomains.IDENTITY_AUTHORITY : "",
            ["ApplicationSubscriptionId"] = org.SubscriptionId,
        });
    }

    /// <summary>
    /// Only tells whether the credentials are right; it issues no token or session, and learner
    /// calls identify themselves again through their Authorization header. Wrong credentials give
    /// Authenticated false without a Message, while an unreadable form or an organisation without
    /// password sign-in also gets a Message saying why.
    /// </summary>
    private async Task Authentication(HttpContext context, DemoOrganisation org)
    {
        var form = await FormReader.Read(context);
        if (form == null)
        {
            await Replies.Json(context, new JsonObject { ["Authenticated"] = false, ["Message"] = "The sign-in must be a form with Username and Password." });
            return;
        }
        if (org.SignIn != EDemoSignIn.Password)
        {
            await Replies.Json(context, new JsonObject { ["Authenticated"] = false, ["Message"] = "This organisation signs in through its identity provider." });
            return;
        }
        var username = form["Username"].ToString();
        var password = form["Password"].ToString();
        // A missing form field reads as an empty string, so an absent name or password ends here
        // as not authenticated, without a call to CheckPassword.
        var user = username.Length > 0 && password.Length > 0 ? _state.CheckPassword(org.Key, username, password) : null;
        await Replies.Json(context, new JsonObject { ["Authenticated"] = user != null });
    }

    private static Task PersonInfo(HttpContext context, DemoUser user) => Replies.Json(context, new JsonObject
    {
        ["FirstName"] = user.FirstName,
        ["LastName"] = user.LastName,
        ["Email"] = user.Email,
        ["Username"] = user.Username,
    });

    private Task Plan(HttpContext context, DemoOrganisation org, DemoUser user, string? programmeId)
    {
        var statuses = PlanReplies.ReadStatusFilter(context.Request.Query["status"].ToString());
        var replies = PlanFor(org, user);
        if (programmeId == null) return Replies.Json(context, replies.Plan(statuses));
        // Null means that this learner's plan has no such programme, and it becomes a refusal with
        // a Message, not a 404.
        var programme = replies.Programme(programmeId, statuses);
        return programme != null ? Replies.Json(context, programme) : Replies.Refusal(context, "There is no programme with that id in your plan.");
    }

    private Task Downloads(HttpContext context, DemoOrganisation org, DemoUser user, string username)
    {
        // The name in the path is only compared with the caller, ignoring case. The reply is built
        // from the identified user, so the path never selects whose data is read.
        if (!username.Equals(user.Username, StringComparison.OrdinalIgnoreCase))
            return Replies.Refusal(context, "The downloads of another learner are not yours to see.");
        return Replies.Json(context, PlanFor(org, user).Downloads());
    }

    private Task Sso(HttpContext context, DemoUser user)
    {
        var ticket = _state._pSsoTickets.Issue(new WebSession(user));
        // The app appends "&returnUrl=...", so the address already holds a query.
        return Replies.Json(context, new JsonObject { ["url"] = WebPages.SSO_PATH + "?t=" + ticket });
    }

    private static Task Theme(HttpContext context, DemoOrganisation org)
    {
        // The stored theme must be a JSON object; other JSON makes AsObject throw, and the request
        // fails.
        var theme = JsonNode.Parse(org.ThemeJson)!.AsObject();
        // Nodes are cloned because a JsonNode can have only one parent, and adding one that still
        // belongs to the parsed theme would throw. A theme without "Id" or "style" yields null for
        // that member.
        var reply = new JsonObject
        {
            ["Id"] = theme["Id"]?.DeepClone(),
            ["style"] = theme["style"]?.DeepClone(),
            ["loginBg"] = WebPages.THEME_BACKGROUND,
            ["logo"] = WebPages.THEME_LOGO,
        };
        // Runs after the defaults are set, so a theme with its own "logo" or "loginBg" replaces
        // the service's. "Id" and "style" are skipped as they were copied above.
        foreach (var (name, value) in theme)
            if (name is not ("Id" or "style")) reply[name] = value?.DeepClone();
        return Replies.Json(context, reply);
    }

    private async Task Attempts(HttpContext context, DemoOrganisation org, DemoUser user)
    {
        // Null stands for a body over the limit, 256 * 1024 = 262,144 bytes, and is answered
        // before any parsing.
        var body = await BodyReader.ReadBounded(context, AttemptIntake.MAX_BODY_BYTES);
        if (body == null)
        {
            await Replies.Refusal(context, "The attempts are larger than the service takes.");
            return;
        }
        // Reading is all or nothing: if the third of five records is bad, records is null and none
        // of the five reaches the database. An empty array is valid and gives an empty list.
        var (records, problem) = AttemptIntake.Read(body);
        if (records == null)
        {
            await Replies.Refusal(context, problem);
            return;
        }
        // The count applied is kept apart from the count received, and it goes only to the log;
        // the app is not told of a difference.
        var applied = _state._pDatabase.ApplyAttempts(org, user.Username, records, _state._pCatalogue, _state._pClock.GetUtcNow());
        _state._pLog("Received " + records.Count + " attempt(s) for " + org.Key + ", applied " + applied + ".");
        // An empty object has no "Message", which is what marks a refusal, so the app can take it
        // as accepted.
        await Replies.Json(context, new JsonObject());
    }

    /// <summary>
    /// The downloadable-content query: a form of the app's build and device values, answered by
    /// the list of assets. The address of each holds the app's placeholders, so a language or
    /// fidelity the service lacks fails and the app falls back to the defaults.
    /// </summary>
    private async Task ContentQuery(HttpContext context, DemoOrganisation org)
    {
        var form = await FormReader.Read(context);
        if (form == null)
        {
            await Replies.Refusal(context, "The query must be a form.");
            return;
        }
        var key = form["GameKey"].ToString();
        // Compares in a time that does not depend on where two keys of equal length differ. A form
        // without GameKey gives an empty string, which goes through the same comparison.
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(key), System.Text.Encoding.UTF8.GetBytes(_state._pSeed.GameKey)))
        {
            await Replies.Failure(context, StatusCodes.Status401Unauthorized, "The game key is missing or wrong.");
            return;
        }
        // The organisation's key is used as the host name, so the assets are fetched from the
        // organisation's own address and come back through ContentFile.
        var host = "https://" + org.Key;
        // Serves only for the size in the list, which is therefore that of the EN text whichever
        // language the app then asks for.
        var welcome = DemoContent.WelcomeText(org, "EN");
        // The list is no learner's data: the app may keep it a day, so an offline start still knows it.
        await Replies.Json(context, new JsonArray
        {
            new JsonObject
            {
                // These are plain strings, not interpolated ones, so "{language}" leaves the
                // service with its braces for the app to fill in.
                ["name"] = "welcome", ["downloadURL"] = host + DemoContent.DLC_PATH + "welcome_{language}.txt",
                ["type"] = "TEXT", ["tags"] = "welcome,text", ["size"] = welcome.Length,
            },
            new JsonObject
            {
                ["name"] = "banner", ["downloadURL"] = host + DemoContent.DLC_PATH + "banner_{fidelity}.png",
                ["type"] = "IMAGE", ["tags"] = "banner,image", ["size"] = _state._pImages.Banner(org).Length,
            },
            new JsonObject
            {
                ["name"] = DemoContent.WELCOME_LEVEL, ["downloadURL"] = host + DemoContent.DLC_PATH + DemoContent.WELCOME_LEVEL + "_{platform}.assetbundle",
                ["type"] = "LEVEL_BUNDLE", ["tags"] = "level,welcome", ["size"] = DemoContent.WelcomeLevelBundle(org).Length,
            },
        }, cacheControl: "max-age=86400");
    }

    /// <summary>The files the replies point at: packages and documents (for the learner), images and content assets (for anyone).</summary>
    private async Task ContentFile(HttpContext context, DemoOrganisation org, string[] s)
    {
        if (context.Request.Method != HttpMethods.Get && context.Request.Method != HttpMethods.Head)
        {
            // Called only for its 405 reply. The method is neither GET nor HEAD here, so the
            // result is always false and can be ignored.
            await Only(context, context.Request.Method, HttpMethods.Get);
            return;
        }
        var name = s.Length > 0 ? s[^1] : "";
        if (s.Length == 3 && Is(s[1], "packages") && name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            // Cutting the four characters of the extension leaves the plan entry's id: "intro.zip"
            // asks for entry "intro". An entry without a package makes the lambda return null,
            // which LearnerFile answers with 404.
            await LearnerFile(context, org, name[..^4], e => e.Package != null ? _state._pPackages.Zip(e.Package) : null, "application/octet-stream", false);
            return;
        }
        if (s.Length == 3 && Is(s[1], "documents") && name.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase))
        {
            await LearnerFile(context, org, name[..^4], e => e.Document != null ? _state._pPackages.Document(e.Document) : null, "application/pdf", true);
            return;
        }
        byte[]? bytes = null;
        if (s.Length == 4 && Is(s[1], "images") && Is(s[2], "cards") && name.EndsWith(".png", StringComparison.Ordinal))
            bytes = _state._pImages.Card(org, name[..^4]);
        else if (s.Length == 3 && Is(s[1], "theme") && name == "logo.png") bytes = _state._pImages.Logo(org);
        else if (s.Length == 3 && Is(s[1], "theme") && name == "background.png") bytes = _state._pImages.Background(org);
        else if (s.Length == 3 && Is(s[1], "dlc")) bytes = DemoContent.Asset(org, name, _state._pImages);
        // Null covers both a path that matched no branch and a name the chosen source does not
        // have.
        if (bytes == null) await Replies.Failure(context, StatusCodes.Status404NotFound, "No such file.");
        else await Replies.Bytes(context, ActivityPackages.ContentType(name), bytes);
    }

    /// <summary>
    /// A package or document of an entry in the learner's plan: the app downloads it with its
    /// credentials and application key; a document also opens in the browser from a web session.
    /// </summary>
    private async Task LearnerFile(HttpContext context, DemoOrganisation org, string entryId, Func<SeedEntry, byte[]?> pick, string contentType, bool webSessionToo)
    {
        var caller = webSessionToo ? await Caller.IdentifyWeb(context, org, _state) : await Caller.Identify(context, org, _state);
        // With no Authorization header, Identify cannot name anyone, so a known caller must have
        // come from the session cookie. A browser opening a document that way sends no application
        // key, and none is asked of it. Once an Authorization header is present the key is
        // required, even if a valid cookie came along; packages always require it.
        var viaSession = webSessionToo && context.Request.Headers.Authorization.Count == 0;
        if (!caller._pIsKnown || (!viaSession && !Caller.HasApplicationKey(context, _state)))
        {
            await Replies.Failure(context, StatusCodes.Status401Unauthorized, caller._pIsKnown ? "The application key is missing or wrong." : caller.Problem);
            return;
        }
        // Searches only the organisation's plan, so an id from outside it gets the same 404 as an
        // entry that has no such file.
        var entry = _state._pCatalogue.FindEntry(org.Plan, entryId);
        var bytes = entry == null ? null : pick(entry);
        if (bytes == null) await Replies.Failure(context, StatusCodes.Status404NotFound, "No such file.");
        else await Replies.Bytes(context, contentType, bytes);
    }
}
