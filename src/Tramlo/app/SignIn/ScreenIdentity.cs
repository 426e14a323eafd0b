using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The sign-in screen of organisations with their own identity provider. The sign-in component
/// runs the browser sign-in and sign-out and then signs into the service with the identity token;
/// the screen shows a spinner meanwhile, makes the service's profile reply the current user, and
/// goes back to the access-code screen when the user signs out or backs out.
/// </summary>
public sealed class ScreenIdentity : ProjectScreenBase
{
    public const string LINK_ACCESS = "AccessScreen";

    public SignInBehavior? _identityBehaviour;
    public SceneObject? _loadingSpinner;
    public UiLabel? _warningMessage;

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        var behaviour = _identityBehaviour;
        if (!behaviour.IsAlive()) return;
        behaviour!.SetListners(OnLogin, OnLogOut);
        var facade = TramloFacade.Instance;
        var refreshed = facade?._isRefreshed == true;
        if (!behaviour._pIsSignedIn && !refreshed)
        {
            // The sign-in component hands its reply on only while there is a user object; on the
            // first sign-in of a run there is none yet, so an empty one is made. Not by a logout: that
            // deletes the files of the data folder, the theme's logo and background still arriving among them.
            if (facade != null && TramloFacade._pCurrentUser == null) facade.CreateNewUser(JsonData.NewObject());
            behaviour.EnableSignInButton(true);
            return;
        }
        if (facade?._isLoggingOff == true || TramloFacade._pCurrentUser == null)
        {
            _ = behaviour.OnSignInClicked();
            return;
        }
        behaviour.EnableSignInButton(true);
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        var behaviour = _identityBehaviour;
        var busy = behaviour.IsAlive() && (behaviour!._pIsAuthInProgress || behaviour._pIsSignInProgress);
        ShowHideSpinner(busy);
    }

    /// <summary>The sign-in component's log-in callback.</summary>
    public void OnLogin(APIRequest? request) => OnSignIn(request);

    /// <summary>The service's person-information reply to the identity sign-in.</summary>
    public void OnSignIn(APIRequest? request)
    {
        var reply = ServiceReply.Parse(request);
        TramloFacade.Log("VALID SIGNED IN");
        TramloFacade.Log("OnProfile: " + ServiceReply.Message(reply));
        if (reply is not { IsObject: true } || ServiceReply.IsRefusal(reply))
        {
            TramloFacade.Log("INVALID SIGNED IN");
            ShowHideSpinner(false);
            return;
        }
        var facade = TramloFacade.Instance;
        if (facade == null) return;
        facade.CreateNewUser(reply);
        facade.PostAttempts();
    }

    /// <summary>The sign-in component's log-out callback (after a sign-out, or its cancel).</summary>
    public void OnLogOut()
    {
        BrandingFacade.Instance?.SetFakeBrandingData();
        Navigate(LINK_ACCESS, false);
    }

    /// <summary>The back button: the sign-in is dropped, the user logged out, and the access-code screen shown.</summary>
    public void OnBackClicked()
    {
        PersonalLogs.LirraLog("Identity back");
        BrandingFacade.Instance?.SetFakeBrandingData();
        if (_identityBehaviour.IsAlive()) _identityBehaviour!.OnAuthCancelled(null);
        SetText(_warningMessage, "");
        Navigate(LINK_ACCESS, false);
    }

    public void ShowHideSpinner(bool state)
    {
        if (!_loadingSpinner.IsAlive() || _loadingSpinner!.ActiveSelf == state) return;
        _loadingSpinner.SetActive(state);
    }
}
