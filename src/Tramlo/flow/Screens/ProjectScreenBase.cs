using Tramlo.DevTools;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// The app-level base of every screen and layer: applies the current brand to the branding
/// components below the screen each time it is shown, and offers the small operations the app's
/// screens share (interface sounds, null-safe setters, enabling all buttons or inputs).
/// </summary>
public class ProjectScreenBase : ScreenBase
{
    public const string TRIGGER_PRESS = "GUIPress";
    public const string TRIGGER_RELEASE = "GUIRelease";
    public const string TRIGGER_BACK = "GUIBack";

    // The source of the last interface sound, held only while it is set to ignore the listener's pause.
    private static AudioSource? _dummySource;

    static ProjectScreenBase() => ProcessState.RegisterReset(() => _dummySource = null);

    public override void OnShowScreen()
    {
        base.OnShowScreen();
        ScreenBranding();
    }

    /// <summary>Paints every branding component on the screen and below it, inactive ones included, then switches their atlases.</summary>
    public void ScreenBranding()
    {
        foreach (var branding in SceneObject.GetComponentsInChildren<ComponentBranding>(includeInactive: true))
            branding.setBrandingColor();
        foreach (var atlas in SceneObject.GetComponentsInChildren<ComponentBrandingAtlas>(includeInactive: true))
            atlas.setBrandingAtlas();
    }

    // ---- interface sounds ----

    public static void SoundGUIPress() => FireInterfaceSound(TRIGGER_PRESS);
    public static void SoundGUIRelease() => FireInterfaceSound(TRIGGER_RELEASE);
    public static void SoundGUIBack() => FireInterfaceSound(TRIGGER_BACK);

    /// <summary>Hovering plays nothing.</summary>
    public static void SoundGUIHover() { }

    // An interface sound keeps playing while the game is paused, as the menus do.
    private static void FireInterfaceSound(string trigger)
    {
        var manager = SFXTriggerManager.Instance;
        if (manager == null) return;
        var source = manager.Fire(trigger, null);
        if (source == null) return;
        _dummySource = source;
        _dummySource.IgnoreListenerPause = true;
        _dummySource = null;
    }

    // ---- null-safe setters ----

    /// <summary>Sets the localised text at <paramref name="path"/> on the label, when there is one.</summary>
    public static void SetLocalText(UiLabel? obj, string path)
    {
        var text = LocalisationFacade.Instance.GetString(path);
        if (obj.IsAlive()) obj!.Text = text ?? "";
    }

    public static void SetText(UiLabel? obj, string? text)
    {
        if (obj.IsAlive()) obj!.Text = text ?? "";
    }

    public static void SetSprite(UiSprite? obj, string? image)
    {
        if (obj.IsAlive()) obj!.SpriteName = image ?? "";
    }

    /// <summary>Sets the button's normal, hover and pressed sprites; its disabled sprite stays.</summary>
    public static void SetButtonSprite(UiButton? obj, string? image)
    {
        if (!obj.IsAlive()) return;
        obj!.NormalSprite = image ?? "";
        obj.HoverSprite = image ?? "";
        obj.PressedSprite = image ?? "";
    }

    public static void SetObjActive(SceneObject? obj, bool active)
    {
        if (obj.IsAlive()) obj!.SetActive(active);
    }

    /// <summary>Toggles the mute: the music mute flips and the effects follow it.</summary>
    public void OnMutePressed()
    {
        PersonalLogs.LirraLog("Mute Pressed", this);
        var audio = AudioManager.Instance;
        if (audio == null) return;
        audio.MusicMuted = !audio.MusicMuted;
        audio.EffectsMuted = audio.MusicMuted;
    }

    // Kept so that the busy blocks, which several screens run each frame, allocate nothing.
    private readonly List<UiButton> _blockButtons = new();
    private readonly List<UiInput> _blockInputs = new();

    /// <summary>
    /// Enables or disables every button below the screen that is active now; inactive ones are left
    /// alone. Only buttons not already in that state are written, so calling it each frame is cheap.
    /// </summary>
    public void EnableScreenButtons(bool enable)
    {
        _blockButtons.Clear();
        SceneObject.GetComponentsInChildren(_blockButtons);
        for (var i = 0; i < _blockButtons.Count; i++)
            if (_blockButtons[i].IsEnabled != enable) _blockButtons[i].IsEnabled = enable;
    }

    /// <summary>Activates or deactivates the object of every text input below the screen, inactive ones included.</summary>
    public void EnableScreenInputs(bool enable)
    {
        _blockInputs.Clear();
        SceneObject.GetComponentsInChildren(_blockInputs, includeInactive: true);
        for (var i = 0; i < _blockInputs.Count; i++)
            _blockInputs[i].SceneObject.SetActive(enable);
    }

    // The (busy, online) state the block was last applied for; -1 until the first frame.
    private int _blockKey = -1;

    /// <summary>
    /// The busy block of a screen whose cards manage their own buttons: buttons and inputs follow
    /// <paramref name="busy"/> each frame while busy (so what appears meanwhile is held too), and
    /// once whenever busy or online changes; otherwise the cards' own states are left alone.
    /// </summary>
    protected void BlockWhileBusy(bool busy, bool online)
    {
        var key = (busy ? 1 : 0) | (online ? 2 : 0);
        if (key == _blockKey && !busy) return;
        _blockKey = key;
        EnableScreenButtons(!busy);
        EnableScreenInputs(!busy);
    }
}
