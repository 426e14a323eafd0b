using System.Numerics;
using Tramlo.Platform;

namespace Tramlo.DevTools;

/// <summary>A page with two information texts side by side, each in its own scroll view.</summary>
public class KovrinDebugMenu_TwoInfoColumns : KovrinDebugMenu
{
    public Func<string?>? _secondColoumTextFunction;
    public string _secondColumnDebugInfo = "";
    public bool _hasDefinedSecondColoumn;
    public Rect _leftSide;
    public Rect _rightSide;
    public Vector2 _leftScrollPosition;
    public Rect _leftTextContentRect;
    public Vector2 _rightScrollPosition;
    public Rect _rightTextContentRect;

    public KovrinDebugMenu_TwoInfoColumns(string menuName) : base(menuName)
    {
    }

    /// <summary>Sets both text functions; with <paramref name="addTextRefreshButton"/> adds a "Refresh Info" button.</summary>
    public void AddInfoTextFunction(Func<string?> textAreaFunction, Func<string?> secondTextAreaFunction, bool addTextRefreshButton)
    {
        _refreshTextAreaFunction = textAreaFunction;
        _secondColoumTextFunction = secondTextAreaFunction;
        if (addTextRefreshButton) AddButton(new KovrinDebugMenuButton(REFRESH_BUTTON_LABEL, RefreshText));
    }

    /// <summary>Splits the information area in two halves and fills both texts (the page's own show steps are not run).</summary>
    public override void OnShow()
    {
        if (Manager is { } manager)
        {
            var area = manager._infoTextDisplayArea;
            var half = area.Width * 0.5f;
            _leftSide = area with { Width = half };
            _rightSide = area with { X = area.X + half, Width = half };
        }
        RefreshText();
    }

    public override void RefreshText()
    {
        if (_secondColoumTextFunction != null)
        {
            _secondColumnDebugInfo = _secondColoumTextFunction() ?? "";
            _hasDefinedSecondColoumn = true;
        }
        base.RefreshText();
        if (Manager is not { } manager) return;
        // Both from the left side, so both texts sit at the same offset inside their views.
        _leftTextContentRect = manager.TextContentRect(_leftSide, _debugText);
        _rightTextContentRect = manager.TextContentRect(_leftSide, _secondColumnDebugInfo);
    }

    public override void DrawInfoText()
    {
        if (!_hasTextDefined || Manager is not { } manager) return;
        _leftScrollPosition = Gui.BeginScrollView(_leftSide, _leftScrollPosition, _leftTextContentRect);
        Gui.Label(_leftTextContentRect, _debugText, manager._infoTextStyle);
        Gui.EndScrollView();
        if (!_hasDefinedSecondColoumn) return;
        _rightScrollPosition = Gui.BeginScrollView(_rightSide, _rightScrollPosition, _rightTextContentRect);
        Gui.Label(_rightTextContentRect, _secondColumnDebugInfo, manager._infoTextStyle);
        Gui.EndScrollView();
    }
}
