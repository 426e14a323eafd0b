using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>
/// A button of a debug-menu page: a fixed label or one computed by a text function (each time its
/// page is shown and after each press), and either an action or a page to open.
/// </summary>
public class KovrinDebugMenuButton
{
    public string? _buttonText;
    public Func<string?>? _getButtonText;
    public Action? _onPress;
    public KovrinDebugMenu? _navigateToOnPress;

    public KovrinDebugMenuButton(string buttonText, Action? onPress)
    {
        _buttonText = buttonText;
        _onPress = onPress;
    }

    /// <summary>A button whose label is computed; it has none until its page is shown or it is pressed.</summary>
    public KovrinDebugMenuButton(Func<string?> getButtonText, Action? onPress)
    {
        _getButtonText = getButtonText;
        _onPress = onPress;
    }

    /// <summary>A button that opens the page, labelled with the page's title as it is now.</summary>
    public KovrinDebugMenuButton(KovrinDebugMenu navigateToOnPress)
    {
        _navigateToOnPress = navigateToOnPress;
        _buttonText = navigateToOnPress?._debugMenuName;
    }

    public virtual void OnShow() => RefreshButtonText();

    public void RefreshButtonText()
    {
        if (_getButtonText != null) _buttonText = _getButtonText();
    }

    /// <summary>Draws and handles the button in grid cell <paramref name="buttonIndex"/>.</summary>
    public void GuiPass(int buttonIndex)
    {
        if (!KovrinDebugMenuManager._pExists || KovrinDebugMenuManager._pInstance is not { } manager) return;
        var rect = manager.GetButtonPosition(buttonIndex);
        // The button's background first and the label over it, so the label stays legible.
        var pressed = Gui.Button(rect, "", manager.ButtonStyle);
        Gui.Label(rect, _buttonText, manager._buttonTextStyle);
        if (!pressed) return;
        if (_onPress != null) _onPress();
        else if (_navigateToOnPress != null) manager.NavigateTo(_navigateToOnPress);
        RefreshButtonText();
    }

    public override string ToString() => _buttonText ?? "";
}
