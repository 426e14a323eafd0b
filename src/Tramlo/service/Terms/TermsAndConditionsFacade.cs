using System.Globalization;
using System.Numerics;
using System.Text;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The app's terms and conditions as a full-screen page drawn with the immediate-mode GUI: a black
/// background, the localised terms in a word-wrapped scrolling box, and a localised Back button that
/// closes the page. The text is the numbered entries of the localisation branch "TermsAndConditions"
/// ("TermsOfUse_01", "TermsOfUse_02", ... up to the first missing or empty one) or, for a branch of one
/// member, the table's "TermsAndConditionsTermsOfUse". The page is laid out in fractions of the
/// screen (the reported display size) and again whenever that size changes. The facade registers
/// itself when created; nothing in the app opens the page by itself.
/// </summary>
public sealed class TermsAndConditionsFacade : Component
{
    public const string _cTermsNode = "TermsAndConditions";
    public const string _cEntryBody = "TermsOfUse";
    public const string SINGLE_TEXT_KEY = "TermsAndConditionsTermsOfUse";
    public const string BACK_KEY = "Back";
    public const string PAGE_OBJECT_NAME = "TermsAndConditionsPage";
    public const string ENTRY_SEPARATOR = " \n\n";
    public const float BUTTON_HEIGHT_DECIMAL = 0.1f;
    public const float BUTTON_WIDTH_DECIMAL = 0.2f;
    public const float GAP_DECIMAL = 0.05f;
    /// <summary>The text size as a fraction of the screen width (18 pixels on a screen 1024 wide).</summary>
    public const float FONT_SIZE_DECIMAL = 0.017578125f;

    public const string NO_BRANCH_WARNING = "TermsAndConditionsFacade: Unable to find localisation target neuron or target path was blank. Cannot display T&C's page.";
    public const string NO_TEXT_WARNING = "TermsAndConditionsFacade: Unable to find localised text neuron or there was no text. Cannot display T&C's page.";

    public SceneObject? onGUIForwarderObject;
    public GuiStyle buttonStyle = new() { RichText = false };
    public GuiStyle displayStyle = new() { RichText = false };
    public Texture blackTexture = Texture.Solid("TermsAndConditionsBlack", 1, 1, Color.Black);
    public string localisedTextToDisplay = "";
    public string localisedBackButtonText = "";
    public Rect buttonRect = new(1f, 1f, 1f, 1f);
    public Rect scrollAreaRect = new(1f, 1f, 1f, 1f);
    public Rect backgroundRect = new(1f, 1f, 1f, 1f);
    public Vector2 scrollPosition;
    public float screenWidth;
    public float screenHeight;

    // The page's own skin (the scroll bar's width follows the screen), put in place only while the page
    // draws, so the other GUI users keep theirs; and the height of the text at the box's width.
    private GuiSkin _pageSkin = new();
    private Vector2 _contentSize;

    public bool _pIsShowing => onGUIForwarderObject.IsAlive();

    protected override void OnCreated() => Facades<TermsAndConditionsFacade>.Register(this);

    /// <summary>Builds the text and shows a fresh page (closing one shown before); a missing branch or text logs a warning and shows nothing.</summary>
    public void showPage()
    {
        hidePage();
        var node = LocalisationFacade.Instance.GetNode(_cTermsNode);
        if (node == null)
        {
            Log.Warning(NO_BRANCH_WARNING, this);
            return;
        }
        var text = node._numChildren > 1 ? JoinEntries(node) : getLocalisedText(SINGLE_TEXT_KEY);
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning(NO_TEXT_WARNING, this);
            return;
        }
        localisedTextToDisplay = text;
        localisedBackButtonText = node.GetString(BACK_KEY) ?? "";
        screenWidth = -1f;
        onGUIForwarderObject = new SceneObject(PAGE_OBJECT_NAME);
        onGUIForwarderObject.AddComponent<ImmediateGuiForwarder>().guiFunctionToForwardTo = onGUI;
    }

    public void hidePage()
    {
        if (onGUIForwarderObject.IsAlive()) HostObject.Destroy(onGUIForwarderObject);
        onGUIForwarderObject = null;
    }

    public string? getLocalisedText(string localisationTarget) => LocalisationFacade.Instance.GetString(localisationTarget);

    /// <summary>Lays the page out for the screen in fractions of its width W and height H.</summary>
    public void setRects()
    {
        var screen = UiCanvas.ScreenSize;
        float w = screen.X, h = screen.Y;
        backgroundRect = new Rect(0f, 0f, w, h);
        buttonRect = new Rect((w - BUTTON_WIDTH_DECIMAL * w) / 2f, h - GAP_DECIMAL * h - BUTTON_HEIGHT_DECIMAL * h,
            BUTTON_WIDTH_DECIMAL * w, BUTTON_HEIGHT_DECIMAL * h);
        scrollAreaRect = new Rect(GAP_DECIMAL * w, GAP_DECIMAL * h, w - 2f * GAP_DECIMAL * w,
            h - (BUTTON_HEIGHT_DECIMAL * h + 3f * GAP_DECIMAL * h));

        var skin = Gui.Skin;
        _pageSkin = skin.Clone();
        _pageSkin.VerticalScrollbar = skin.VerticalScrollbar.Clone();
        _pageSkin.VerticalScrollbar.FixedWidth = GAP_DECIMAL * w;
        _pageSkin.VerticalScrollbarThumb = skin.VerticalScrollbarThumb.Clone();
        _pageSkin.VerticalScrollbarThumb.FixedWidth = GAP_DECIMAL * w;
        // Halves round to even, as the engine's rounding to a whole number does.
        var fontSize = (int)MathF.Round(w * FONT_SIZE_DECIMAL);
        buttonStyle.FontSize = fontSize;
        displayStyle.FontSize = fontSize;
        displayStyle.WordWrap = true;
        displayStyle.TextColor = Color.White;
        buttonStyle.TextColor = Color.White;
        buttonStyle.Alignment = TextAnchor.MiddleCenter;
        screenWidth = w;
        screenHeight = h;
        _contentSize = MeasureContent();
    }

    /// <summary>Draws the page; the forwarder calls it in every GUI pass while the page is shown.</summary>
    public void onGUI()
    {
        var screen = UiCanvas.ScreenSize;
        if (screen.X != screenWidth || screen.Y != screenHeight) setRects();
        var skin = Gui.Skin;
        Gui.Skin = _pageSkin;
        try
        {
            Gui.DrawTexture(backgroundRect, blackTexture);
            var content = new Rect(0f, 0f, _contentSize.X, _contentSize.Y);
            scrollPosition = Gui.BeginScrollView(scrollAreaRect, scrollPosition, content);
            Gui.Box(content, localisedTextToDisplay, displayStyle);
            Gui.EndScrollView();
            if (Gui.Button(buttonRect, "")) hidePage();
            Gui.Label(buttonRect, localisedBackButtonText, buttonStyle);
        }
        finally
        {
            Gui.Skin = skin;
        }
    }

    protected override void OnTeardown() => hidePage();

    /// <summary>The entries "TermsOfUse_01", "_02", ... of the branch in the current language, up to the first missing or empty one.</summary>
    private static string JoinEntries(LocalisationNode node)
    {
        var text = new StringBuilder();
        for (var n = 1; ; n++)
        {
            var entry = node.GetString(_cEntryBody + "_" + n.ToString("D2", CultureInfo.InvariantCulture));
            if (string.IsNullOrEmpty(entry)) break;
            if (text.Length > 0) text.Append(ENTRY_SEPARATOR);
            text.Append(entry);
        }
        return text.ToString();
    }

    /// <summary>The text box's size: the scroll area's width (less the scroll bar when the text is taller than the area) and the wrapped text's height.</summary>
    private Vector2 MeasureContent()
    {
        var width = scrollAreaRect.Width;
        var height = displayStyle.CalcHeight(localisedTextToDisplay, width);
        if (height > scrollAreaRect.Height)
        {
            width = Math.Max(1f, width - _pageSkin.VerticalScrollbar.FixedWidth);
            height = displayStyle.CalcHeight(localisedTextToDisplay, width);
        }
        return new Vector2(width, height);
    }
}
