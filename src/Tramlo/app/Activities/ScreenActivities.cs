using Tramlo.Platform;

namespace Tramlo.App;

/// <summary>The activity list screen (its body follows with the screen base).</summary>
public class ScreenActivities : Component
{
    private static ScreenActivities? _instance;

    static ScreenActivities() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>The screen made last.</summary>
    public static ScreenActivities? _pInstance => _instance;

    protected override void OnCreated() => _instance = this;

    /// <summary>Saves the filters and the scroll position before a programme opens.</summary>
    public void SavePreviousSetup(PanelActivity currentActivity) { }
}
