using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// The debug menu's one manager: the screen layout (title, button and information areas, the button
/// grid, text styles, scroll-bar width), the stack of open pages and the list of root pages that any
/// subsystem registers. Nothing in the system opens the menu: a developer tool calls
/// <see cref="OnShow"/> and draws <see cref="_pCurrentMenu"/> in its GUI pass.
/// </summary>
public sealed class KovrinDebugMenuManager : KovrinBehaviourSingleton<KovrinDebugMenuManager>
{
    public const string DEBUG_MENU_VERSION = "1.0";
    public const float HOLD_TIME_TO_SHOW_MENU = 3.0f;
    /// <summary>Inset of the text area, and the margin kept beside a scroll bar, in pixels.</summary>
    public const float TEXT_AREA_PADDING = 5.0f;
    public const string MAIN_MENU_NAME = "MAIN DEBUG MENU";
    /// <summary>Font sizes and the scroll bar are given for a screen of this height and scaled to the real one.</summary>
    private const float _cReferenceScreenHeight = 768f;

    private static readonly List<KovrinDebugMenu> _rootMenus = new();

    // Editor values: areas as fractions of the screen until initialisation makes them pixels.
    public Rect _titleArea = new(0.02f, 0.005f, 0.96f, 0.05f);
    public Rect _infoDisplayArea = new(0.02f, 0.36f, 0.96f, 0.63f);
    public Rect _buttonArea = new(0.02f, 0.055f, 0.96f, 0.30f);
    public int _buttonColoumns = 6;
    public int _buttonRows = 4;
    public float _buttonSpacing = 5f;
    public float _scrollBarWidth = 20f;
    public GuiStyle _titleTextStyle = new() { FontSize = 22, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.3f) };
    public GuiStyle _infoTextStyle = new() { FontSize = 14, WordWrap = true, Padding = RectOffset.All(2f) };
    public GuiStyle _buttonTextStyle = new() { FontSize = 12, WordWrap = true, Alignment = TextAnchor.MiddleCenter, Padding = RectOffset.All(2f) };
    public GuiSkin _debugMenuSkin = MakeSkin();

    public Rect _infoTextDisplayArea;
    public float _buttonWidth;
    public float _buttonHeight;
    public float _menuTimer;
    public readonly List<KovrinDebugMenu> _navigationStack = new();
    public Texture? _blackPixel;

    static KovrinDebugMenuManager() => ProcessState.RegisterReset(_rootMenus.Clear);

    /// <summary>The root pages in registration order.</summary>
    public static IReadOnlyList<KovrinDebugMenu> _pRootMenus => _rootMenus;

    /// <summary>The page on show (the top of the stack); none while the menu is closed.</summary>
    public KovrinDebugMenu? _pCurrentMenu => _navigationStack.Count > 0 ? _navigationStack[^1] : null;

    /// <summary>The style of the grid's buttons: the skin's.</summary>
    public GuiStyle ButtonStyle => _debugMenuSkin.Button;

    /// <summary>Lists the page as a root page unless this very page is listed; needs no manager.</summary>
    public static void RegisterRootDebugMenu(KovrinDebugMenu newRootMenu)
    {
        if (newRootMenu == null || _rootMenus.Contains(newRootMenu)) return;
        _rootMenus.Add(newRootMenu);
    }

    /// <summary>The action of every page's "..." button: back one page, when a manager exists.</summary>
    public static void NavigateBack()
    {
        if (_pExists) _pInstance?.NavigateToPrevious();
    }

    /// <summary>Opens a fresh main page with one button per root page, on top of whatever is open.</summary>
    public void OnShow()
    {
        var main = new KovrinDebugMenu(MAIN_MENU_NAME);
        main.AddInfoTextFunction(() => "KOVRIN DEBUG MENU v" + DEBUG_MENU_VERSION, false);
        for (var i = 0; i < _rootMenus.Count; i++) main.AddButton(new KovrinDebugMenuButton(_rootMenus[i]));
        NavigateTo(main);
    }

    /// <summary>Pushes the page and shows it; the page below stays as it is.</summary>
    public void NavigateTo(KovrinDebugMenu newDebugMenu)
    {
        if (newDebugMenu == null) return;
        _navigationStack.Add(newDebugMenu);
        // A page built before this manager existed has never been laid out.
        newDebugMenu.RefreshButtonRect();
        newDebugMenu.OnShow();
    }

    /// <summary>Hides and removes the top page, and shows the page below again when there is one.</summary>
    public void NavigateToPrevious()
    {
        if (_navigationStack.Count == 0)
        {
            // Two presses of "..." in one frame can get here; there is nothing left to close.
            Log.Warning("[KovrinDebugMenuManager] No debug page is open to go back from");
            return;
        }
        var top = _navigationStack[^1];
        top.OnHide();
        _navigationStack.RemoveAt(_navigationStack.Count - 1);
        if (_navigationStack.Count > 0) _navigationStack[^1].OnShow();
    }

    /// <summary>The rectangle of grid cell <paramref name="position"/>: rows fill left to right, then downwards.</summary>
    public Rect GetButtonPosition(int position)
    {
        var columns = Math.Max(1, _buttonColoumns);
        return new Rect(
            _buttonArea.X + _buttonSpacing + (_buttonSpacing + _buttonWidth) * (position % columns),
            _buttonArea.Y + _buttonSpacing + (_buttonSpacing + _buttonHeight) * (position / columns),
            _buttonWidth,
            _buttonHeight);
    }

    /// <summary>A rectangle in fractions of the screen, in pixels.</summary>
    public Rect DecimaltoScreenRect(Rect decimalRect)
    {
        var screen = UiCanvas.ScreenSize;
        return new Rect(decimalRect.X * screen.X, decimalRect.Y * screen.Y, decimalRect.Width * screen.X, decimalRect.Height * screen.Y);
    }

    /// <summary>Lays out the menu for the screen, registers the built-in pages and scales the text and scroll bars.</summary>
    protected override void OnInitialise()
    {
        _titleArea = DecimaltoScreenRect(_titleArea);
        _infoDisplayArea = DecimaltoScreenRect(_infoDisplayArea);
        _buttonArea = DecimaltoScreenRect(_buttonArea);
        _infoTextDisplayArea = new Rect(
            _infoDisplayArea.X + TEXT_AREA_PADDING, _infoDisplayArea.Y + TEXT_AREA_PADDING,
            _infoDisplayArea.Width - 2f * TEXT_AREA_PADDING, _infoDisplayArea.Height - 2f * TEXT_AREA_PADDING);
        _blackPixel = Texture.Solid("DebugMenuBlackPixel", 1, 1, Color.Black);
        var columns = Math.Max(1, _buttonColoumns);
        var rows = Math.Max(1, _buttonRows);
        _buttonWidth = (_buttonArea.Width - _buttonSpacing * (columns + 1)) / columns;
        _buttonHeight = (_buttonArea.Height - _buttonSpacing * (rows + 1)) / rows;

        RegisterRootDebugMenu(new KovrinDebugMenu_SystemInfo("SYSTEM INFO"));
        RegisterRootDebugMenu(new KovrinDebugMenu_BuildInfo("BUILD INFO"));
        RegisterRootDebugMenu(new KovrinDebugMenu_SceneHierarchy("SCENE HIERARCHY"));

        var scale = UiCanvas.ScreenSize.Y / _cReferenceScreenHeight;
        foreach (var style in new[] { _infoTextStyle, _buttonTextStyle, _titleTextStyle })
            style.FontSize = (int)MathF.Floor(scale * style.FontSize);
        var w = _scrollBarWidth;
        _scrollBarWidth = MathF.Floor(scale * w);
        _debugMenuSkin.VerticalScrollbar.FixedWidth = MathF.Floor(_scrollBarWidth);
        _debugMenuSkin.VerticalScrollbarThumb.FixedWidth = MathF.Floor(_scrollBarWidth);
        _debugMenuSkin.VerticalSlider.FixedWidth = MathF.Floor(scale * (w - 2f));
        _debugMenuSkin.VerticalSliderThumb.FixedWidth = MathF.Floor(scale * (w - 2f));
    }

    /// <summary>A text's content area in a view: the view less the scroll bar and its margin, as tall as the info style needs.</summary>
    internal Rect TextContentRect(Rect view, string text)
    {
        var width = view.Width - (_scrollBarWidth + TEXT_AREA_PADDING);
        return view with { Width = width, Height = _infoTextStyle.CalcHeight(text, width) };
    }

    private static GuiSkin MakeSkin()
    {
        var skin = new GuiSkin();
        skin.Button.Normal = new Color(0.22f, 0.24f, 0.3f, 0.95f);
        skin.Button.Hover = new Color(0.3f, 0.33f, 0.42f, 1f);
        skin.Button.Active = new Color(0.12f, 0.13f, 0.17f, 1f);
        return skin;
    }
}
