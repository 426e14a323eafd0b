/*
 * Replays the sign-in screens' decisions against the facade and reports each outcome as a RoadEnd.
 * A road begins with a domain probe, unless no address is remembered, and goes on through
 * credentials or a stored token to the profile. The roads that get that far meet in ProfileReply,
 * which makes the user and then posts the attempts. Waiting is done by running the app's frames
 * until a callback has set a local variable.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.Tests.Service;

/// <summary>Where a road of the sign-in screens ended: the link it would follow and what it would show.</summary>
internal sealed record RoadEnd(string Link, string Shown = "");

/// <summary>
/// The sign-in screens' roads through the facade, as the access-code, login and start-up screens
/// take them, for tests that drive the service client without the screens.
/// </summary>
internal static class ScreenRoads
{
    public const string SIGNED_IN = "Activities";

    public static ProbeOutcome Probe(ServiceApp app, string code, bool inTurn)
    {
        ProbeOutcome? outcome = null;
        // The outcome arrives through the callback while RunUntil steps frames; null means the
        // probe is still running, and the assertion fails if it stays null until the time limit.
        DomainProbe.Start(app.Facade, code, inTurn, o => outcome = o);
        Assert.True(app.RunUntil(() => outcome != null), "the probe did not end");
        return outcome!;
    }

    /// <summary>The access-code screen and the login screen: probe, remember the code, sign in, make the profile the user, post the attempts.</summary>
    public static RoadEnd AccessAndLogin(ServiceApp app, string code, string username, string password)
    {
        var probe = Probe(app, code, inTurn: false);
        // Only the results listed here end the road; another one falls through to the sign-in. A
        // refusal shows the service's own message, the other failures a fixed text key.
        switch (probe.Result)
        {
            case EProbeResult.KillSwitch: return new RoadEnd("KillSwitch");
            case EProbeResult.NotFound:
            case EProbeResult.NotJson: return new RoadEnd("Access", "Login.Error");
            case EProbeResult.Refused: return new RoadEnd("Access", probe.Message);
        }
        // The code is remembered only after the probe let it pass, so a mistyped one does not
        // replace the previous code.
        PreferencesFacade._pInstance.SetString(GlobalDefines.KEY_ACC_PREV, code);
        app.Facade.OnApiReady(true);
        return Login(app, username, password);
    }

    /// <summary>The login screen's confirm.</summary>
    public static RoadEnd Login(ServiceApp app, string username, string password)
    {
        var facade = app.Facade;
        var (ok, reply) = app.Call((s, f) => facade.GetAuthentication(username, password, s, f, true));
        if (!ok) return new RoadEnd("Login", "Login.Error");
        var auth = ServiceReply.Parse(reply);
        // A missing flag counts as not authenticated. A refusal shows the service's message, and a
        // plain no shows Login.Invalid; Login.Error above is for a call that failed.
        if (!auth.TryGetBool(GlobalDefines.RESPONSE_AUTH, false))
            return new RoadEnd("Login", ServiceReply.IsRefusal(auth) ? ServiceReply.Message(auth) : "Login.Invalid");
        // The downloads are not waited for, so this request can still be open when the road ends.
        facade.GetDownloads(username, _ => { });
        return Profile(app, username, password, "Login");
    }

    /// <summary>The start-up screen: the remembered address probed on the domains in turn, then the remembered credentials or refresh token.</summary>
    public static RoadEnd StartUp(ServiceApp app)
    {
        var facade = app.Facade;
        var address = GlobalDefines._pCurrentApiUrl;
        if (string.IsNullOrEmpty(address)) return new RoadEnd("Access");
        var probe = Probe(app, address, inTurn: true);
        // An address that is not found logs the user out, whereas a reply that is not JSON ends at
        // the same screen without a logout.
        if (probe.Result == EProbeResult.NotFound)
        {
            facade.LogoutUser();
            return new RoadEnd("Access");
        }
        if (probe.Result == EProbeResult.NotJson) return new RoadEnd("Access");
        if (probe.Result == EProbeResult.KillSwitch) return new RoadEnd("KillSwitch");
        facade.OnApiReady(true);
        var prefs = PreferencesFacade._pInstance;
        var username = prefs.GetString(TramloFacade.KEY_USERNAME);
        var password = prefs.GetString(TramloFacade.KEY_PASSWORD);
        // Both texts are needed for this road; if either is empty, the saved token is tried
        // instead.
        if (username.Length > 0 && password.Length > 0)
        {
            var (ok, reply) = app.Call((s, f) => facade.GetAuthentication(username, password, s, f, true));
            if (!ok || !ServiceReply.Parse(reply).TryGetBool(GlobalDefines.RESPONSE_AUTH, false))
            {
                facade.LogoutUser();
                return new RoadEnd("Login");
            }
            return Profile(app, username, password, "Access");
        }
        if (prefs.GetString(GlobalDefines.SAVE_TOKEN).Length == 0)
        {
            facade.LogoutUser();
            return new RoadEnd("Access");
        }
        APIRequest? profile = null;
        bool? succeeded = null;
        // The profile is set before the flag, so the wait cannot end successfully without it; the
        // returned task is dropped because the callbacks report the end.
        _ = facade.AutoIdentityLogin(r => { profile = r; succeeded = true; }, _ => succeeded = false);
        Assert.True(app.RunUntil(() => succeeded != null), "the identity sign-in did not end");
        if (succeeded != true)
        {
            facade.LogoutUser();
            return new RoadEnd("Access");
        }
        return ProfileReply(app, profile, username, "", "Access");
    }

    /// <summary>
    /// The onFailure link also decides about the logout: "Access", passed by the start-up road,
    /// logs the user out when the call fails, and "Login" does not.
    /// </summary>
    private static RoadEnd Profile(ServiceApp app, string username, string password, string onFailure)
    {
        var (ok, reply) = app.Call((s, f) => app.Facade.GetProfile(username, password, s, f, true));
        if (!ok)
        {
            if (onFailure == "Access") app.Facade.LogoutUser();
            return new RoadEnd(onFailure, "Login.Error");
        }
        return ProfileReply(app, reply, username, password, onFailure);
    }

    private static RoadEnd ProfileReply(ServiceApp app, APIRequest? reply, string username, string password, string onFailure)
    {
        var profile = ServiceReply.Parse(reply);
        if (profile == null || ServiceReply.IsRefusal(profile)) return new RoadEnd("Login", ServiceReply.Message(profile));
        // The user is made from this profile, so the credentials must be in it before
        // CreateNewUser, and the user must exist before its attempts are posted.
        profile[GlobalDefines.KEY_USERNAME] = username;
        profile[GlobalDefines.KEY_PASSWORD] = password;
        app.Facade.CreateNewUser(profile);
        app.Facade.PostAttempts();
        return new RoadEnd(SIGNED_IN);
    }
}
