using Tramlo.Core;
using Tramlo.DevTools;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Desktop;

/// <summary>
/// The developer switch "--debug-menu": turns the editor switches on (as "--editor") and opens the
/// debug menu over the first scene; "--debug-menu=TITLE" opens it at the root page of that title.
/// Nothing in the system opens the menu; only this switch does.
/// </summary>
internal static class DebugMenuSwitch
{
    public const string SWITCH = "--debug-menu";

    /// <summary>Whether the switch was given; the root page to open, when one was named.</summary>
    [field: OutlivesReset("the program's command line, read once at start")]
    public static bool IsAsked { get; private set; }

    [field: OutlivesReset("the program's command line, read once at start")]
    public static string? Page { get; private set; }

    /// <summary>Takes the switch out of the command line; answers the rest, with "--editor" when the switch was given.</summary>
    public static string[] Take(string[] args)
    {
        var rest = new List<string>();
        foreach (var arg in args)
        {
            if (arg == SWITCH) IsAsked = true;
            else if (arg.StartsWith(SWITCH + "=", StringComparison.Ordinal))
            {
                IsAsked = true;
                Page = arg[(SWITCH.Length + 1)..];
            }
            else rest.Add(arg);
        }
        if (IsAsked) rest.Add("--editor");
        return rest.ToArray();
    }

    /// <summary>
    /// Before the first scene (the backends installed): registers the framework's pages that wait
    /// for the menu and puts up the presenter, which opens the menu in the first frame and draws it.
    /// </summary>
    public static void OpenIfAsked()
    {
        if (!IsAsked) return;
        _ = PreferencesFacade._pInstance; // registers "PREFERENCES FACADE" as it initialises
        LocalisationFacade.AddDebugMenu();
        var presenter = new SceneObject("DebugMenuPresenter");
        presenter.KeepAcrossLoads();
        presenter.AddComponent<DebugMenuPresenter>()._page = Page;
    }
}

/// <summary>Draws the debug page on show over a dark backdrop, in the menu's own skin; nothing once the menu is closed.</summary>
internal sealed class DebugMenuPresenter : Component
{
    [OutlivesReset("a fixed style that nothing writes")]
    private static readonly GuiStyle _backdrop = new() { Normal = new Color(0.04f, 0.05f, 0.08f, 0.94f), Padding = default };

    /// <summary>The root page to open at; none opens the main page.</summary>
    public string? _page;

    /// <summary>In the first frame, once the first scene is up: the main page, and the root page asked for.</summary>
    protected override void OnStarted()
    {
        var manager = KovrinDebugMenuManager._pInstance;
        if (manager == null) return;
        manager.OnShow();
        if (string.IsNullOrEmpty(_page)) return;
        var page = KovrinDebugMenuManager._pRootMenus.FirstOrDefault(p => p._debugMenuName == _page);
        if (page != null) manager.NavigateTo(page);
        else Log.Warning("[Desktop] No debug page is titled '" + _page + "'");
    }

    protected override void GuiPass()
    {
        if (!KovrinDebugMenuManager._pExists || KovrinDebugMenuManager._pInstance is not { } manager) return;
        var page = manager._pCurrentMenu;
        if (page == null) return;
        var skin = Gui.Skin;
        Gui.Skin = manager._debugMenuSkin;
        Gui.Box(new Rect(0f, 0f, Gui.ScreenSize.X, Gui.ScreenSize.Y), "", _backdrop);
        page.GuiPass();
        Gui.Skin = skin;
    }
}
