/*
 * Checks that a LabelLocalize component writes the text for its key into the UiLabel on the same
 * scene object. The constructor sets a German device culture before any label is made, and Dispose
 * restores the previous one.
 */
using System.Globalization;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow;

[Collection(StaticsCollection.Name)]
public sealed class LabelLocalizeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;

    public LabelLocalizeTests() => CultureInfo.CurrentUICulture = new CultureInfo("de-DE");

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _culture;
        _host.Dispose();
    }

    /// <summary>
    /// Builds the pair on an inactive object, so that the key is already set when activation fills
    /// the label.
    /// </summary>
    private static (UiLabel label, LabelLocalize localize) Label(string key)
    {
        var obj = new SceneObject("Label");
        obj.SetActive(false);
        var label = obj.AddComponent<UiLabel>();
        var localize = obj.AddComponent<LabelLocalize>();
        localize.key = key;
        obj.SetActive(true);
        return (label, localize);
    }

    [Fact]
    public void EnablingFillsTheLabelInTheDeviceLanguage()
    {
        var (label, _) = Label("Login.MissingInfo");
        Assert.Equal("Bitte füllen Sie alle Felder aus.", label.Text);
    }

    [Fact]
    public void AMissingKeyShowsTheKey()
    {
        var (label, localize) = Label("Nowhere.ToBeFound");
        Assert.Equal("Nowhere.ToBeFound", label.Text);
        // Changing the language and the key does not refresh the label here; the test calls
        // AssignTextFromKey to do it.
        LocalisationFacade.Instance.language = "EN";
        localize.key = "Login.Error";
        localize.AssignTextFromKey();
        Assert.Equal("Something went wrong. Please try again.", label.Text);
    }
}
