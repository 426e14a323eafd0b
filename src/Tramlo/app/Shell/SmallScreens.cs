using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>Tells the user the app must be updated; its one button quits, there is no other way off it.</summary>
public class ScreenKillSwitch : ProjectScreenBase
{
    public UiLabel? _titleLabel;
    public string _currentLocation = "";

    // Shown in its template's own colours: the show does not apply the brand.
    public override void OnShowScreen()
    {
        SetText(_titleLabel, GlobalDefines._pExitAppMessage ?? "");
    }

    public void OnYesPressed()
    {
        Log.Info("ScreenKillSwitch: quitting");
        Runtime.Quit();
    }
}

/// <summary>Shown when the service cannot be reached; its close button goes back where the user came from.</summary>
public class ScreenNoInternet : ProjectScreenBase
{
    // Shown in its template's own colours: the show does not apply the brand.
    public override void OnShowScreen() { }

    public void OnCloseClicked() => Navigate("Back", false);
}

/// <summary>A minimal main menu with a login button.</summary>
public class ScreenMainMenu : ProjectScreenBase
{
    // Shown in its template's own colours: the show does not apply the brand.
    public override void OnShowScreen() { }

    public void OnLoginPressed() => Navigate(LayerMenu.LINK_LOGIN, false);
}

/// <summary>A waiting screen in the brand's colours.</summary>
public class ScreenWaiting : ProjectScreenBase { }

/// <summary>The persistent header above the signed-in screens; it keeps its template's colours.</summary>
public class LayerHeader : ProjectScreenBase
{
    // Shown in its template's own colours: the show does not apply the brand.
    public override void OnShowScreen() { }
}

/// <summary>The persistent background behind the signed-in screens; it keeps its template's colours.</summary>
public class LayerBackground : ProjectScreenBase
{
    private static LayerBackground? _instance;

    static LayerBackground() => ProcessState.RegisterReset(() => _instance = null);

    public UiTexture? _texture;

    public static LayerBackground? Instance => _instance.IsAlive() ? _instance : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        _instance = this;
    }

    // Shown in its template's own colours: the show does not apply the brand.
    public override void OnShowScreen() { }

    /// <summary>The background stays as its template draws it.</summary>
    public void SetBackground() { }
}
