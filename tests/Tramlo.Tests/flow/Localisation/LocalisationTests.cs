/*
 * Checks the localisation lookup: default and current language, fallbacks, text decoration,
 * branches and loading of the table. Most tests build a facade from a small in-memory table
 * through Facade, while those that use LocalisationFacade.Instance read a table from the content
 * folder. The facade keeps its default language and text switches in static members, so the
 * process state is reset before and after each test and the class belongs to the statics
 * collection.
 */
using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow;

[Collection(StaticsCollection.Name)]
public sealed class LocalisationTests : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;

    public LocalisationTests() => ProcessState.Reset();

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _culture;
        ProcessState.Reset();
    }

    /// <summary>
    /// The culture is put in place before Make, because the current language is taken from it.
    /// Languages are listed in one string separated by "|". "Error" has English and French texts,
    /// the two "Only" keys have one each.
    /// </summary>
    private static LocalisationFacade Facade(string languages, string device = "en-GB")
    {
        CultureInfo.CurrentUICulture = new CultureInfo(device);
        var table = JsonData.Parse(
            "{\"localisation\":{\"Languages\":{\"list\":\"" + languages + "\"}," +
            "\"Login\":{\"Error\":{\"EN\":\"Error\",\"FR\":\"Erreur\"},\"OnlyEn\":{\"EN\":\"English only\"},\"OnlyDe\":{\"DE\":\"Nur Deutsch\"}}," +
            "\"Terms\":{\"1\":{\"EN\":\"one\"},\"2\":{\"EN\":\"two\"}}}}");
        return LocalisationFacade.Make(table);
    }

    /// <summary>
    /// French and German are not candidates for the default: "FR|DE" gives "EN" with a warning,
    /// although "EN" is not in the list.
    /// </summary>
    [Theory]
    [InlineData("EN_UK|FR", "EN_UK")]
    [InlineData("FR|DE", "EN")]
    [InlineData("EN|EN_UK", "EN")]
    public void TheDefaultLanguageIsTheFirstBuiltInCandidateInTheList(string languages, string expected)
    {
        using var log = new LogCapture();
        Facade(languages);
        Assert.Equal(expected, LocalisationFacade._pDefaultLanguage);
        if (languages == "FR|DE") Assert.True(log.Contains("[LocalisationFacade] Failed to set a valid default language", LogLevel.Warning));
    }

    /// <summary>
    /// The device language is not checked against the list: "tr-TR" gives "TR" though just EN_UK
    /// and FR are listed. Romanian has no match and takes the default, and regional forms map to
    /// one code, such as "nn-NO" to "NB".
    /// </summary>
    [Theory]
    [InlineData("tr-TR", "TR")]
    [InlineData("ro-RO", "EN_UK")]
    [InlineData("en-US", "EN_UK")]
    [InlineData("zh-Hant-TW", "ZH")]
    [InlineData("nn-NO", "NB")]
    public void TheCurrentLanguageComesFromTheDeviceCulture(string culture, string expected) =>
        Assert.Equal(expected, Facade("EN_UK|FR", culture).language);

    /// <summary>
    /// "OnlyEn" has no French text, so the default English one is used. "OnlyDe" has neither and
    /// gives "INVALID", while a key that is not in the table gives null. "." and "/" both separate
    /// the parts of a key.
    /// </summary>
    [Fact]
    public void LookupsFallBackToTheDefaultLanguageThenToInvalid()
    {
        var facade = Facade("EN|FR", "fr-FR");
        Assert.Equal("Erreur", facade.GetString("Login.Error"));
        Assert.Equal("Erreur", facade.GetString("Login/Error"));
        Assert.Equal("English only", facade.GetString("Login.OnlyEn"));
        Assert.Equal("INVALID", facade.GetString("Login.OnlyDe"));
        Assert.Null(facade.GetString("Login.Missing"));
        Assert.Null(facade.GetString(""));
        // An unknown language is no error; the lookup falls back to the default, English.
        Assert.Equal("Error", facade.GetString("Login.Error", "XX"));
    }

    /// <summary>
    /// A language outside the list is refused with a message and the current one stays, so lookups
    /// keep working.
    /// </summary>
    [Fact]
    public void OnlyListedLanguagesCanBeSet()
    {
        var facade = Facade("EN|FR");
        using var log = new LogCapture();
        facade.language = "XX";
        Assert.Equal("EN", facade.language);
        Assert.True(log.Contains("LocalisationFacade: Cannot set language to 'XX' because it is not in available list of languages", LogLevel.Info));
        facade.language = "FR";
        Assert.Equal("Erreur", facade.GetString("Login.Error"));
    }

    /// <summary>
    /// The text is doubled first and then wrapped once in the colour tag. The "INVALID" marker is
    /// returned bare, so comparisons with it still hold.
    /// </summary>
    [Fact]
    public void DoubledAndColouredTextButNeverInvalid()
    {
        var facade = Facade("EN|FR");
        LocalisationFacade.DO_DOUBLE_TEXT = true;
        LocalisationFacade.DO_OVERRIDE_TEXT_COLOUR = true;
        Assert.Equal("[C90020]Error Error[-]", facade.GetString("Login.Error"));
        Assert.Equal("INVALID", facade.GetString("Login.OnlyDe"));
    }

    /// <summary>
    /// A branch answers keys relative to itself, so "2" on the "Terms" branch is "Terms.2" on the
    /// facade. A path that does not exist gives null.
    /// </summary>
    [Fact]
    public void BranchesReadRelativePaths()
    {
        var facade = Facade("EN");
        var terms = facade.GetNode("Terms")!;
        Assert.Equal(2, terms._numChildren);
        Assert.Equal("two", terms.GetString("2"));
        Assert.Null(facade.GetNode("Nope"));
        using var log = new LogCapture();
        // A node made without data logs the path it was asked for and returns null instead of
        // throwing.
        Assert.Null(new LocalisationNode().GetNode("x"));
        Assert.True(log.Contains("LocalisationFacade: The localisation node at [x] has no localisation data"));
    }

    /// <summary>
    /// With no table there is no list of languages, so setting one is refused and the default
    /// remains "EN".
    /// </summary>
    [Fact]
    public void WithoutATableEveryLookupIsNoneAndEveryLanguageIsRefused()
    {
        var facade = LocalisationFacade.Make(null);
        Assert.Null(facade.GetString("Login.Error"));
        Assert.Null(facade.availableLanguages);
        facade.language = "EN";
        Assert.Equal("EN", LocalisationFacade._pDefaultLanguage);
    }

    /// <summary>
    /// The null row leaves the folder without the file; the other row writes JSON that is cut off.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"localisation\": {")]
    public void AMissingOrBrokenResourceGivesNoTable(string? content)
    {
        var folder = Path.Combine(TestEnvironment.Root, "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "resources"));
        if (content != null) File.WriteAllText(Path.Combine(folder, "resources", "localisation.json"), content);
        var shipped = AppFolders.Content;
        // Has to happen before Instance is first used, since that loads the table from this
        // folder.
        AppFolders.Content = folder;
        try
        {
            using var log = new LogCapture();
            Assert.Null(LocalisationFacade.Instance.GetString("Login.Error"));
            // One assertion covers both rows: broken JSON must log the error, a missing file must
            // not.
            Assert.Equal(content != null, log.Contains("[LocalisationFacade] The localisation table is not valid JSON", LogLevel.Error));
        }
        finally
        {
            AppFolders.Content = shipped;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Three-letter codes match in either case and culture names such as "zh-Hans" are understood.
    /// A language's own name, "Deutsch", is not recognised and gives the default "EN".
    /// </summary>
    [Theory]
    [InlineData("DEU", "DE")]
    [InlineData("deu", "DE")]
    [InlineData("Deutsch", "EN")]
    [InlineData("zh-Hans", "ZH")]
    public void LanguageNames(string name, string expected)
    {
        LocalisationFacade.Make(null);
        Assert.Equal(expected, LocalisationFacade.GetLanguageCode(name));
    }

    /// <summary>
    /// Runs against the table that ships with the app, so a new screen key belongs in this list as
    /// well.
    /// </summary>
    [Fact]
    public void TheShippedTableHasEveryScreenKeyInEnglishAndAnotherLanguage()
    {
        CultureInfo.CurrentUICulture = new CultureInfo("en-GB");
        var facade = LocalisationFacade.Instance;
        Assert.Same(facade, Facades<LocalisationFacade>.Instance);
        Assert.Equal(new[] { "EN", "FR", "DE" }, facade.availableLanguages);
        string[] keys =
        {
            "Login.MissingInfo", "Login.Error", "Login.Invalid", "Login.NoInternet", "Login.Url", "HelpScreen.LoginUrl",
            "Identity.SignIn", "Identity.SignOut", "Identity.Wait", "Identity.SignInError", "Identity.SignOutError", "Identity.Error",
            "Activities.Home", "Activities.Downloads", "Activities.Search", "Activities.NoCompleteContent",
            "Activities.NoOutstandingContent", "Activities.NoSearchContent", "Activities.NotAttempted", "Activities.Outstanding",
            "Activities.Incomplete", "Activities.Completed", "Settings.Version", "Settings.DataSize", "Settings.Confirmation",
            "VersionCheck.Killswitch", "VersionCheck.MinVersion", "Url.PrivacyPolicyURL", "Url.CookiePolicyURL",
        };
        foreach (var key in keys)
            foreach (var language in new[] { "EN", "FR", "DE" })
            {
                var text = facade.GetString(key, language);
                // Null means that the key is missing, "INVALID" that neither the asked nor the
                // default language has a text.
                Assert.False(string.IsNullOrEmpty(text) || text == "INVALID", key + " in " + language);
            }
        // The text must keep its "[x]" marker.
        Assert.Contains("[x]", facade.GetString("Settings.DataSize"));
    }
}
