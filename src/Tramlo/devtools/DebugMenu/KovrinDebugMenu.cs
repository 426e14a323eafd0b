using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// One page of the debug menu: a title, a grid of buttons (the first always "...", back to the page
/// before) and a scrolling block of information text from a text function. Pages lay themselves out
/// on the manager's areas; a page built before any manager exists is laid out when it is first shown.
/// </summary>
public class KovrinDebugMenu
{
    /// <summary>The line end pages put after every line of information text: line feed, then carriage return.</summary>
    public const string NEW_LINE = "\n\r";

    public const string BACK_BUTTON_LABEL = "...";
    public const string REFRESH_BUTTON_LABEL = "Refresh Info";

    public string _debugMenuName;
    public readonly List<KovrinDebugMenuButton> _debugMenuButtons = new();
    public Func<string?>? _refreshTextAreaFunction;
    public string _debugText = "";
    /// <summary>False until the text function has run once; no text is drawn before.</summary>
    public bool _hasTextDefined;
    public Vector2 _infoScrollPosition;
    public Vector2 _buttonScrollPosition;
    /// <summary>The content area of the information text inside its scroll view.</summary>
    public Rect _textContentRect;
    /// <summary>The content area of the button grid inside its scroll view.</summary>
    public Rect _buttonRect;
    public bool _isShowing;

    public KovrinDebugMenu(string menuName)
    {
        _debugMenuName = menuName ?? "";
        // Straight onto the list: the page is laid out when a button is added or it is shown.
        _debugMenuButtons.Add(new KovrinDebugMenuButton(BACK_BUTTON_LABEL, KovrinDebugMenuManager.NavigateBack));
    }

    /// <summary>The manager whose areas and styles pages use; none until one exists (asking never makes one).</summary>
    protected static KovrinDebugMenuManager? Manager => KovrinDebugMenuManager._pExists ? KovrinDebugMenuManager._pInstance : null;

    /// <summary>Appends the button unless this very button is on the page already, and lays the grid out again.</summary>
    public void AddButton(KovrinDebugMenuButton newButton)
    {
        if (newButton == null || _debugMenuButtons.Contains(newButton)) return;
        _debugMenuButtons.Add(newButton);
        RefreshButtonRect();
        if (_isShowing) newButton.OnShow();
    }

    public void RemoveButton(KovrinDebugMenuButton button)
    {
        if (!_debugMenuButtons.Remove(button)) return;
        RefreshButtonRect();
    }

    /// <summary>Sets the function of the information text; with <paramref name="addTextRefreshButton"/> adds a "Refresh Info" button that runs it again.</summary>
    public void AddInfoTextFunction(Func<string?> textAreaFunction, bool addTextRefreshButton)
    {
        _refreshTextAreaFunction = textAreaFunction;
        if (addTextRefreshButton) AddButton(new KovrinDebugMenuButton(REFRESH_BUTTON_LABEL, RefreshText));
    }

    public virtual void OnShow()
    {
        RefreshText();
        // A button's show hook may change the list (a label function is outside code), so walk by index.
        for (var i = 0; i < _debugMenuButtons.Count; i++) _debugMenuButtons[i].OnShow();
        _isShowing = true;
    }

    public virtual void OnHide() => _isShowing = false;

    public virtual void GuiPass()
    {
        var manager = Manager;
        if (manager == null) return;
        Gui.Label(manager._titleArea, _debugMenuName, manager._titleTextStyle);
        DrawButtons();
        DrawInfoText();
    }

    public virtual void RefreshText()
    {
        if (_refreshTextAreaFunction == null) return;
        _debugText = _refreshTextAreaFunction() ?? "";
        _hasTextDefined = true;
        if (Manager is { } manager) _textContentRect = manager.TextContentRect(manager._infoTextDisplayArea, _debugText);
    }

    /// <summary>The grid's content area: the button area widened to every cell in use, less the scroll bar and its margin.</summary>
    public void RefreshButtonRect()
    {
        if (Manager is not { } manager) return;
        var rect = manager._buttonArea;
        for (var i = 0; i < _debugMenuButtons.Count; i++) rect = rect.Union(manager.GetButtonPosition(i));
        _buttonRect = rect with { Width = rect.Width - (manager._scrollBarWidth + KovrinDebugMenuManager.TEXT_AREA_PADDING) };
    }

    public virtual void DrawButtons()
    {
        if (Manager is not { } manager) return;
        _buttonScrollPosition = Gui.BeginScrollView(manager._buttonArea, _buttonScrollPosition, _buttonRect);
        Gui.Enabled = true;
        // A press may add or remove buttons (a page that lists objects rebuilds its buttons), so walk by index.
        for (var i = 0; i < _debugMenuButtons.Count; i++) _debugMenuButtons[i].GuiPass(i);

        // Greyed placeholders fill the rest of the visible grid.
        Gui.Enabled = false;
        var colour = Gui.Color;
        Gui.Color = colour with { A = 0.5f };
        var cells = manager._buttonColoumns * manager._buttonRows;
        for (var cell = _debugMenuButtons.Count; cell < cells; cell++) Gui.Button(manager.GetButtonPosition(cell), "", manager.ButtonStyle);
        Gui.Color = colour;
        Gui.Enabled = true;
        Gui.EndScrollView();
    }

    public virtual void DrawInfoText()
    {
        if (!_hasTextDefined || Manager is not { } manager) return;
        _infoScrollPosition = Gui.BeginScrollView(manager._infoTextDisplayArea, _infoScrollPosition, _textContentRect);
        Gui.Label(_textContentRect, _debugText, manager._infoTextStyle);
        Gui.EndScrollView();
    }

    public override string ToString() => _debugMenuName;
}
