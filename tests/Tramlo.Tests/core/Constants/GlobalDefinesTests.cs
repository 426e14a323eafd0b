/*
 * Checks GlobalDefines and CurrencyDefines: how an access code and a domain form the API address,
 * which text is refused, how settings override built-in values, how sizes and titles are
 * formatted, and which texts fall back to localised ones. The state behind them is static and
 * partly stored in preferences. Both classes therefore reset it before and after each test, and
 * they share a collection so that they do not run side by side. The second class also fixes the UI
 * culture, because its expected texts come from localisation.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class GlobalDefinesTests : IDisposable
{
    public GlobalDefinesTests()
    {
        ProcessState.Reset();
        // Stored domains and balances would otherwise carry over into the next test. The folder
        // has to exist at this point, since Directory.Delete throws when it is missing.
        Directory.Delete(AppFolders.Preferences, recursive: true);
    }

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void AnAccessCodeJoinsTheDomainAndTheDomainIsRemembered()
    {
        Assert.True(GlobalDefines.SetCurrentURL("acme", "demo.test"));
        Assert.Equal("acme.demo.test", GlobalDefines._pCurrentApiUrl);
        Assert.Equal("acme", GlobalDefines._pCurrentSubDomain);
        // Only the domain is remembered, demo.test, not the joined address.
        Assert.Equal("demo.test", PreferencesFacade._pInstance.GetString(GlobalDefines.API_DOMAIN));
    }

    [Fact]
    public void ADottedValueIsTheWholeDomain()
    {
        // The dots mark the value as a complete host, so the second argument is not appended and
        // there is no subdomain. That argument is still the one stored.
        Assert.True(GlobalDefines.SetCurrentURL("learn.acme.com", "demo.test"));
        Assert.Equal("learn.acme.com", GlobalDefines._pCurrentApiUrl);
        Assert.Equal("", GlobalDefines._pCurrentSubDomain);
        // Reading by the literal key holds the key text itself in place; values already stored
        // under it would be lost if it changed.
        Assert.Equal("demo.test", PreferencesFacade._pInstance.GetString("domain"));
    }

    [Theory]
    [InlineData("evil.com/x?")]
    [InlineData("user@evil.com")]
    [InlineData("acme:8080")]
    [InlineData("ac me")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("a..b")]
    public void TextThatIsNoHostNameIsRefusedAndLoggedWithoutItsValue(string? code)
    {
        // A valid address is set first so that the refusal can be seen to leave it untouched.
        GlobalDefines.SetCurrentURL("acme", "demo.test");
        using var log = new LogCapture();
        Assert.False(GlobalDefines.SetCurrentURL(code!, "demo.test"));
        Assert.Equal("acme.demo.test", GlobalDefines._pCurrentApiUrl);
        Assert.True(log.Contains("refused", LogLevel.Warning));
        // The guard is needed because every string contains the empty string, and Contains throws
        // on null.
        if (!string.IsNullOrEmpty(code)) Assert.DoesNotContain(log.Lines, l => l.Text.Contains(code));
    }

    [Fact]
    public void TheKeyAndDomainsAreSettings()
    {
        // This is the built-in value, read before a setting exists. The later reads show that a
        // setting takes effect even after the value has been read once.
        Assert.Equal("vatrocembulnix", GlobalDefines.API_KEY);
        Settings.Set(GlobalDefines.SETTING_API_KEY, "other");
        Settings.Set(GlobalDefines.SETTING_API_DOMAIN_2, "two.example");
        Assert.Equal("other", GlobalDefines.API_KEY);
        Assert.Equal("two.example", GlobalDefines.API_DOMAIN_2);
    }

    /// <summary>
    /// Values are cut down to whole units, not rounded: 1536 bytes are 1.5 KB and print as 1 KB,
    /// and 1048575, one short of a megabyte, prints as 1023 KB. Negative counts are not scaled.
    /// </summary>
    [Theory]
    [InlineData(512L, "512 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1025L, "1 KB")]
    [InlineData(1536L, "1 KB")]
    [InlineData(1048575L, "1023 KB")]
    [InlineData(-5000L, "-5000 B")]
    [InlineData(long.MaxValue, "7 EB")]
    public void BytesToString(long count, string expected) => Assert.Equal(expected, GlobalDefines.BytesToString(count));

    /// <summary>
    /// A space is put in without looking at what is already there, so two words ends up with two
    /// spaces between them.
    /// </summary>
    [Theory]
    [InlineData("PersonalOfflineActivity", "Personal Offline Activity")]
    [InlineData("two words", "two  words")]
    [InlineData("step2", "step 2")]
    public void ToTitleCase(string text, string expected) => Assert.Equal(expected, GlobalDefines.ToTitleCase(text));

    /// <summary>
    /// Each word is followed by a space, the last one included, and empty words between underscores
    /// are dropped, so _A__B_ gives A and B only.
    /// </summary>
    [Theory]
    [InlineData("NORMAL_ONE", "Normal One ")]
    [InlineData("_A__B_", "A B ")]
    [InlineData("", "")]
    public void ToTitleCaseFromUpper(string text, string expected) => Assert.Equal(expected, GlobalDefines.ToTitleCaseFromUpper(text));

    /// <summary>
    /// What is removed is the whole sequence /!/g, which turns a/!/gb into ab. A comma or
    /// exclamation mark on its own stays.
    /// </summary>
    [Theory]
    [InlineData("Hello, world!", "Hello, world!")]
    [InlineData("a/!/gb", "ab")]
    public void RemovePunctuationKeepsTheLiteralPattern(string text, string expected) => Assert.Equal(expected, GlobalDefines.RemovePunctuation(text));

    [Fact]
    public void ValidityChecksAndParseEnum()
    {
        // Only the marker value counts as invalid, so null passes.
        Assert.True(GlobalDefines.IsValidString(null));
        Assert.False(GlobalDefines.IsValidString("INVALID"));
        Assert.False(GlobalDefines.IsValidInt(9898989));
        Assert.False(GlobalDefines.IsValidFloat(98989896f));
        Assert.Equal(EPlanStatus.Completed, GlobalDefines.ParseEnum<EPlanStatus>("completed"));
        using var log = new LogCapture();
        Assert.ThrowsAny<ArgumentException>(() => GlobalDefines.ParseEnum<EPlanStatus>("Done"));
        // The failure is logged before the exception reaches the caller, and the message is
        // compared letter for letter, spelling included.
        Assert.True(log.Contains("GlobalDefines::ParseEnum - value passed is not a valid enum type. Value: Done, Enum: EPlanStatus, Exeption: ", LogLevel.Error));
    }

    [Fact]
    public void CurrenciesLoadTheirStoredBalance()
    {
        // The balance is stored under the name of the currency type; a type with nothing stored
        // starts at 0.
        PreferencesFacade._pInstance.SetInt("PREMIUM", 42);
        Assert.Equal(42, CurrencyDefines._currencies[CurrencyDefines.CurrencyType.PREMIUM]._pRealValue);
        Assert.Equal(0, CurrencyDefines._currencies[CurrencyDefines.CurrencyType.CLICKS]._pRealValue);
        Assert.Equal(CurrencyDefines._allTypes, CurrencyDefines._currencies.Keys);
    }
}

[Collection(StaticsCollection.Name)]
public sealed class GlobalDefinesTextTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so this holds the culture from before the
    /// change and Dispose can restore it.
    /// </summary>
    private readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentUICulture;

    public GlobalDefinesTextTests()
    {
        ProcessState.Reset();
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("en-GB");
    }

    public void Dispose()
    {
        System.Globalization.CultureInfo.CurrentUICulture = _culture;
        ProcessState.Reset();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("INVALID")]
    public void WithoutAStoredMessageTheExitMessageIsTheLocalisedMinimumVersionText(string? stored)
    {
        GlobalDefines._pExitAppMessage = stored;
        // Null, empty text and the marker INVALID all count as no message, so the getter falls
        // back to localisation.
        Assert.Equal(Tramlo.Flow.LocalisationFacade.Instance.GetString("VersionCheck.MinVersion"), GlobalDefines._pExitAppMessage);
        // Raising the flag only changes which fallback is used; a message set explicitly wins even
        // while the flag is up.
        GlobalDefines._killSwitchRaised = true;
        Assert.Equal(Tramlo.Flow.LocalisationFacade.Instance.GetString("VersionCheck.Killswitch"), GlobalDefines._pExitAppMessage);
        GlobalDefines._pExitAppMessage = "Closed for maintenance";
        Assert.Equal("Closed for maintenance", GlobalDefines._pExitAppMessage);
    }

    [Fact]
    public void PolicyAddressesFallBackToTheLocalisedOnes()
    {
        // The fallback has to be read first, since an assigned address replaces it.
        Assert.StartsWith("https://", GlobalDefines._pUrlPrivacy);
        GlobalDefines._pUrlCookies = "https://example.org/c";
        Assert.Equal("https://example.org/c", GlobalDefines._pUrlCookies);
    }
}
