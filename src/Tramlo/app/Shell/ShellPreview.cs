using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>
/// The shell preview scene's helper: once the screens are made, moves to the location the setting
/// names and, while nobody is signed in, fills the profile with a sample learner, so
/// the shell's screens can be looked at (and photographed by the window tests) without a service.
/// </summary>
public class ShellPreview : Component
{
    public const string SETTING_LOCATION = "shellPreview.location";

    public ScreenLoader? _loader;
    public string _startLocation = "Profile";
    public string _name = "Sam Sample";
    public string _email = "sam.sample@acme.example";
    public int[] _stats = { 4, 2, 3 };

    private bool _moved;

    protected override void OnCreated()
    {
        if (BrandingFacade.Instance == null) Templates.Instantiate("Branding");
    }

    protected override void FrameTick()
    {
        // Once the screens are made, the location is entered again so that they show.
        if (!_moved && Facades<FlowFacade>.Instance is { CurrentLocation: not null } flow
            && (!_loader.IsAlive() || _loader!._pCurrentState == InitialisationState.FINISHED))
        {
            _moved = true;
            var location = Settings.GetString(SETTING_LOCATION, _startLocation);
            if (!flow.ManualChangeLocation(location, null, null))
                Log.Warning("ShellPreview: no location '" + location + "'");
        }
        if (TramloFacade._pCurrentUser != null) return;
        if (Facades<ScreenFacade>.Instance?.GetScreen(nameof(ScreenProfile)) is ScreenProfile { _pIsVisible: true } profile && profile._labelName?.Text == "")
        {
            profile._labelName.Text = _name;
            ProjectScreenBase.SetText(profile._labelEmail, _email);
            ProjectScreenBase.SetText(profile._labelStatComplete, _stats.Length > 0 ? _stats[0].ToString(CultureInfo.InvariantCulture) : "");
            ProjectScreenBase.SetText(profile._labelStatIncomplete, _stats.Length > 1 ? _stats[1].ToString(CultureInfo.InvariantCulture) : "");
            ProjectScreenBase.SetText(profile._labelStatNotAttempted, _stats.Length > 2 ? _stats[2].ToString(CultureInfo.InvariantCulture) : "");
        }
    }
}
