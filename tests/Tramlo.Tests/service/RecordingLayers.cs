using System.Globalization;
using Tramlo.Service;

namespace Tramlo.Tests.Service;

/// <summary>The app's menu and web-view layers as the service client calls them, each call written down.</summary>
internal sealed class RecordingLayers : ILayerMenu, ILayerWebView
{
    public readonly List<string> Calls = new();

    /// <summary>Installs a new recorder as both layers.</summary>
    public static RecordingLayers Install()
    {
        var layers = new RecordingLayers();
        AppLayers._pMenu = layers;
        AppLayers._pWebView = layers;
        return layers;
    }

    public void OnFilterClicked()
    {
        Calls.Add(nameof(OnFilterClicked));
        TramloFacade.Instance?.ResetCurrentPlan(); // as the menu layer does before it moves to the activity list
    }

    public void OnProgrameClicked() => Calls.Add(nameof(OnProgrameClicked));
    public void ShowHideWaiting(bool isWaiting) => Calls.Add(nameof(ShowHideWaiting) + "(" + isWaiting + ")");
    public void LoseInternet() => Calls.Add(nameof(LoseInternet));
    public void HideWebBg() => Calls.Add(nameof(HideWebBg));
}

/// <summary>Runs a test body under a culture ("" is the invariant one), so the plan suite also runs where the decimal mark is a comma.</summary>
internal static class InCulture
{
    public static void Run(string culture, Action body)
    {
        var (current, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        var chosen = culture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = chosen;
        try { body(); }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (current, ui); }
    }
}
