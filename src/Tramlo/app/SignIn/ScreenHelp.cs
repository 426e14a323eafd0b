using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>
/// The login screen's help pop-up: a dimmed background and a panel that slides in with a localised
/// help text. Opening and closing are a pair of tweens; the pop-up is part of the login location.
/// </summary>
public sealed class ScreenHelp : ProjectScreenBase
{
    public const string LOCAL_PATH = "HelpScreen.";
    public const float BG_ALPHA_SHOWN = 0.75f;
    public const float BG_FADE_SECONDS = 0.5f;
    public const float SHOW_SECONDS = 0.75f;
    public const float HIDE_SECONDS = 0.55f;

    private static ScreenHelp? _instance;

    static ScreenHelp() => ProcessState.RegisterReset(() => _instance = null);

    public UiLabel? _labelBody;
    public UiLabel? _labelTitle;
    public SceneObject? _tweenBg;
    public SceneObject? _tweenPopup;
    public SceneObject? _tweenPopupStart;
    public SceneObject? _tweenPopupEnd;

    public static ScreenHelp? Instance => _instance.IsAlive() ? _instance : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        _instance = this;
        OnHide();
    }

    protected override void OnTeardown()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        base.OnTeardown();
    }

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        OnHide();
    }

    /// <summary>Opens the pop-up with the localised text at "HelpScreen." + help.</summary>
    public void OnShow(string help)
    {
        SetText(_labelBody, SignInTexts.Localised(LOCAL_PATH + help));
        if (_tweenBg.IsAlive()) UiTweenAlpha.Begin(_tweenBg!, BG_FADE_SECONDS, BG_ALPHA_SHOWN);
        if (_tweenPopup.IsAlive() && _tweenPopupEnd.IsAlive())
            UiTweenPosition.Begin(_tweenPopup!, SHOW_SECONDS, _tweenPopupEnd!.Transform.LocalPosition, EUiEase.EaseInOut);
    }

    /// <summary>The pop-up's close button.</summary>
    public void OnClose() => OnHide();

    public void OnHide()
    {
        if (_tweenBg.IsAlive()) UiTweenAlpha.Begin(_tweenBg!, BG_FADE_SECONDS, 0f);
        if (_tweenPopup.IsAlive() && _tweenPopupStart.IsAlive())
            UiTweenPosition.Begin(_tweenPopup!, HIDE_SECONDS, _tweenPopupStart!.Transform.LocalPosition, EUiEase.EaseInOut);
    }
}
