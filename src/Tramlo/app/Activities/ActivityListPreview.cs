using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// A developer's view of the activity list without walking the sign-in screens: signs a learner in
/// (access code and user name from its fields, the password from the setting
/// "activitiesPreview.password", never from scene data), fetches the theme and the plan, and shows
/// the list screen over the brand's background. The window tests photograph it; the app never uses it.
/// </summary>
public sealed class ActivityListPreview : Component
{
    public const string SETTING_PASSWORD = "activitiesPreview.password";

    public string _accessCode = "acme";
    public string _username = "";
    public SceneObject? _screenTemplate;

    private TramloFacade? _facade;
    private bool _started;
    private string _password = "";

    protected override void FrameTick()
    {
        if (_started) return;
        _facade = TramloFacade.Instance;
        if (_facade == null || !_facade._pIsInit) return;
        _started = true;
        _password = Settings.GetString(SETTING_PASSWORD, "");
        _facade.GetVersion(_accessCode, GlobalDefines.API_DOMAIN_1, OnVersion, Failed, true);
    }

    private void OnVersion(APIRequest? request)
    {
        _facade!.OnApiReady(true);
        _facade.GetTheme(r =>
        {
            BrandingFacade.Instance?.SetNewBrandingData(ServiceReply.Parse(r));
            _facade.GetProfile(_username, _password, OnProfile, Failed, true);
        }, Failed, true);
    }

    private void OnProfile(APIRequest? request)
    {
        var profile = ServiceReply.Parse(request);
        if (profile == null || ServiceReply.IsRefusal(profile))
        {
            Failed(request);
            return;
        }
        profile[GlobalDefines.KEY_USERNAME] = new JsonData(_username);
        profile[GlobalDefines.KEY_PASSWORD] = new JsonData(_password);
        _facade!.CreateNewUser(profile);
        _facade.GetPlan(OnPlan, Failed, true);
    }

    private void OnPlan(APIRequest? request)
    {
        _facade!.CreateUserPlans(ServiceReply.Parse(request));
        _facade._pActivityType = EActivityType.PLAN;
        if (_screenTemplate == null) return;
        var screen = SceneObject.Instantiate(_screenTemplate).GetComponent<ScreenActivities>();
        screen?.ShowScreen();
    }

    private void Failed(APIRequest? request) => Log.Warning("[ActivityListPreview] the preview could not sign in or fetch the plan");
}
