/*
 * The frame tick starts the sign-in when the facade reports ready, and the callbacks carry it on
 * through authentication, profile and plan, checking each reply before the next request. The
 * requests go out with empty credentials; the saved name and password are read only when the user
 * record is made. Failed or refused authentication follows the login link, a failed or unreadable
 * profile or plan the no-internet link, and only an accepted plan leads to the activities.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// A set-up screen that signs in from what the device kept: once the service is ready it
/// authenticates with cached replies where they exist, loads profile and plan and moves to the
/// activity list; when that sign-in fails it moves to the login screen. A screen the flow chart
/// may place; nothing else calls it. The set-up runs once per screen object.
/// </summary>
public sealed class ScreenSetup : ProjectScreenBase
{
    public const string LINK_LOGIN = "Login";
    public const string LINK_NOINTERNET = "NoInternet";
    public const string LINK_ACTIVITIES = "Activities";

    public UiWidget? _waitingPanel;
    public bool initApi;

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        ShowHideWaiting(true);
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        var facade = TramloFacade.Instance;
        if (initApi || facade == null || !facade._pIsReady) return;
        ShowHideWaiting(false);
        // Set before the request, so neither a later tick nor a callback that runs at once can
        // start a second sign-in.
        initApi = true;
        facade.GetAuthentication("", "", OnSignIn, OnSigninFailed, false);
    }

    public void ShowHideWaiting(bool isWaiting)
    {
        if (_waitingPanel.IsAlive()) SetObjActive(_waitingPanel!.SceneObject, isWaiting);
    }

    public void OnSignIn(APIRequest? request)
    {
        // A reply without the auth member counts as refused through the false default.
        if (!ServiceReply.Parse(request).TryGetBool(GlobalDefines.RESPONSE_AUTH, false))
        {
            FailedSignIn();
            return;
        }
        TramloFacade.Log("OFFLINE SIGNED IN");
        TramloFacade.Instance?.GetProfile("", "", OnProfile, OnRequestFailed, false);
    }

    public void FailedSignIn()
    {
        TramloFacade.Log("INVALID SIGNED IN");
        ShowHideWaiting(false);
        Navigate(LINK_LOGIN, false);
    }

    public void OnSigninFailed(APIRequest? request)
    {
        TramloFacade.Log("No local session");
        ShowHideWaiting(false);
        Navigate(LINK_LOGIN, false);
    }

    public void OnProfile(APIRequest? request)
    {
        if (ServiceReply.Parse(request) is not { IsObject: true } reply)
        {
            OnRequestFailed(request);
            return;
        }
        TramloFacade.Log("OnProfile: " + ServiceReply.Message(reply));
        if (ServiceReply.IsRefusal(reply))
        {
            TramloFacade.Log("INVALID SIGNED IN");
            ShowHideWaiting(false);
            return;
        }
        // The requests carried no credentials, so the saved pair is written into the reply before
        // CreateNewUser takes it, replacing members of the same names.
        var prefs = PreferencesFacade._pInstance;
        reply[GlobalDefines.KEY_USERNAME] = prefs.GetString(TramloFacade.KEY_USERNAME);
        reply[GlobalDefines.KEY_PASSWORD] = prefs.GetString(TramloFacade.KEY_PASSWORD);
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        facade.CreateNewUser(reply);
        // The plan is requested here with this screen's own callback, so OnPlan decides when the
        // move to the activities happens.
        facade.GetPlan(OnPlan, OnRequestFailed, false);
    }

    public void OnPlan(APIRequest? request)
    {
        if (ServiceReply.Parse(request) is not { } reply)
        {
            OnRequestFailed(request);
            return;
        }
        if (ServiceReply.IsRefusal(reply))
        {
            TramloFacade.Log("INVALID SIGNED IN");
            ShowHideWaiting(false);
            return;
        }
        // The plans are handed to the facade before the link is followed, so the move does not
        // start without them.
        TramloFacade.Instance?.CreateUserPlans(reply);
        ShowHideWaiting(false);
        Navigate(LINK_ACTIVITIES, false);
    }

    /// <summary>
    /// Serves the profile and plan steps alike. The link is the same whatever the cause, so an
    /// unreadable reply also leads to the no-internet link.
    /// </summary>
    public void OnRequestFailed(APIRequest? request)
    {
        TramloFacade.Log("SIGNED IN FAILED!!!!!!!!!!!!!!! ");
        ShowHideWaiting(false);
        Navigate(LINK_NOINTERNET, false);
    }
}
