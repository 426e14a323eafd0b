/*
 * Checks the rules of a Currency balance: capping, refusal, change callbacks, storage in the
 * preferences, and the localised name. The constructor empties the stored preferences, Make
 * optionally seeds a balance and counts callbacks, and Stored reads back what was written. Tests
 * compare the balance in memory with the stored one, because not every change writes to storage.
 * ProcessState.Reset before and after each test keeps static state from leaking into the next.
 */
using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Game;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Core.CurrencyDefines;

namespace Tramlo.Tests.Game;

[Collection(StaticsCollection.Name)]
public sealed class CurrencyTests : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;
    private int _callbacks;

    public CurrencyTests()
    {
        // The reset comes before the files go, so that state already loaded does not outlive them.
        // Directory.Delete throws if the folder is missing, so it must exist at this point.
        ProcessState.Reset();
        Directory.Delete(AppFolders.Preferences, recursive: true);
    }

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _culture;
        ProcessState.Reset();
    }

    /// <summary>
    /// Looked up at each use, so a test that resets the process does not hold on to an earlier
    /// instance.
    /// </summary>
    private static PreferencesFacade Prefs => PreferencesFacade._pInstance;

    /// <summary>A currency of the kind starting from a stored balance, counting its callbacks.</summary>
    private Currency Make(CurrencyType type = CurrencyType.NORMAL_1, int? stored = null)
    {
        // The balance has to be stored before the constructor runs, as that is where it is read.
        if (stored != null) Prefs.SetInt(type.ToString(), stored.Value);
        var currency = new Currency(type);
        currency.onChangeCallback = () => _callbacks++;
        return currency;
    }

    /// <summary>
    /// Null means no key at all, which keeps an untouched kind apart from a stored zero.
    /// </summary>
    private static int? Stored(CurrencyType type = CurrencyType.NORMAL_1) =>
        Prefs.HasKey(type.ToString()) ? Prefs.GetInt(type.ToString()) : null;

    [Fact]
    public void AKindWithNothingStoredStartsAtZero()
    {
        var currency = Make();
        Assert.Equal(0, currency._pRealValue);
        Assert.False(currency._pIsMaxedOut);
        Assert.Null(Stored());
    }

    [Fact]
    public void AnAdditionIsCappedByTheMaximumCalledBackAndStored()
    {
        var currency = Make(stored: 95);
        currency.setLimit(100);

        currency.AddToCurrency(10);

        Assert.Equal(100, currency._pRealValue);
        Assert.True(currency._pIsMaxedOut);
        Assert.Equal(1, _callbacks);
        Assert.Equal(100, Stored());
    }

    /// <summary>
    /// Near int.MaxValue a plain sum would wrap to a negative number and slip under the limit. So
    /// 95 plus int.MaxValue first saturates and is then cut to 100.
    /// </summary>
    [Theory]
    [InlineData(0, int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(100, 95, int.MaxValue, 100)]
    [InlineData(0, int.MaxValue, 1, int.MaxValue)]
    public void AnAdditionSaturatesBeforeTheMaximumCapsIt(int limit, int start, int amount, int expected)
    {
        var currency = Make(stored: start);
        // Zero here means that no limit is set; calling setLimit(0) would empty the starting
        // balance.
        if (limit != 0) currency.setLimit(limit);
        currency.AddToCurrency(amount);
        Assert.Equal(expected, currency._pRealValue);
        Assert.Equal(expected, Stored());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void AnAmountOfZeroOrLessAddsNothing(int amount)
    {
        var currency = Make(stored: 7);
        // With the key removed, any write would bring it back, so a null afterwards proves that
        // nothing was stored.
        Prefs.DeleteKey("NORMAL_1");

        currency.AddToCurrency(amount);

        Assert.Equal((7, 0), (currency._pRealValue, _callbacks));
        Assert.Null(Stored());
    }

    [Fact]
    public void ASubtractionTheBalanceCannotCoverIsRefused()
    {
        var currency = Make(stored: 5);

        // The refusal is whole: 5 is not spent towards the 10. Spending exactly the balance is
        // allowed and stores 0.
        Assert.False(currency.SubtractFromCurrency(10));
        Assert.Equal((5, 0), (currency._pRealValue, _callbacks));

        Assert.True(currency.SubtractFromCurrency(5));
        Assert.Equal((0, 1), (currency._pRealValue, _callbacks));
        Assert.Equal(0, Stored());
    }

    [Fact]
    public void ANegativeSubtractionIsRefused()
    {
        var currency = Make(stored: 5);
        // If -10 were subtracted as it stands, the balance would rise to 15 and be cut to 6. The
        // limit sits above 5 so that such a rise would show.
        currency.setLimit(6);
        Prefs.DeleteKey("NORMAL_1");

        Assert.False(currency.SubtractFromCurrency(-10));

        Assert.Equal((5, 0), (currency._pRealValue, _callbacks));
        Assert.Null(Stored());
    }

    [Fact]
    public void ALimitCapsTheBalanceWithoutCallingOrStoring()
    {
        var currency = Make(stored: 80);

        currency.setLimit(50);

        Assert.Equal((50, 0), (currency._pRealValue, _callbacks));
        Assert.True(currency._pIsMaxedOut);
        // A second instance reads storage afresh and still finds 80, so the cap lived only in
        // memory.
        Assert.Equal(80, new Currency(CurrencyType.NORMAL_1)._pRealValue);
    }

    [Fact]
    public void ALimitOfZeroEmptiesTheBalanceAndCapsNothingAfterwards()
    {
        var currency = Make(stored: 80);

        // Zero cuts the balance like any other limit, but later additions take it as no maximum,
        // so 500 goes through and does not count as maxed out.
        currency.setLimit(0);
        Assert.Equal(0, currency._pRealValue);
        currency.AddToCurrency(500);

        Assert.Equal(500, currency._pRealValue);
        Assert.False(currency._pIsMaxedOut);
    }

    [Fact]
    public void EachKindIsStoredUnderItsOwnNameAndCanBeCleared()
    {
        var premium = Make(CurrencyType.PREMIUM);
        premium.AddToCurrency(3);
        Assert.Equal(3, Stored(CurrencyType.PREMIUM));
        Assert.Null(Stored(CurrencyType.CLICKS));

        premium.ClearPreferences();
        // Clearing again, with the key already gone, must be harmless. The balance in memory is
        // kept.
        premium.ClearPreferences();

        Assert.Null(Stored(CurrencyType.PREMIUM));
        Assert.Equal(3, premium._pRealValue);
    }

    [Fact]
    public void TheBalanceSurvivesARestart()
    {
        Make(CurrencyType.CLICKS).AddToCurrency(12);
        // Saving comes before the reset, which drops the state in memory; the shared table then
        // has to load 12 from storage.
        Prefs.Save();
        ProcessState.Reset();

        Assert.Equal(12, CurrencyDefines._currencies[CurrencyType.CLICKS]._pRealValue);
    }

    [Fact]
    public void AStoredValueThatIsNotAWholeNumberCountsAsNoneWithOneWarning()
    {
        Prefs.SetString("PREMIUM", "lots");
        using var log = new LogCapture();

        var currency = Make(CurrencyType.PREMIUM);

        Assert.Equal(0, currency._pRealValue);
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void AStoredMinimumIsAWholeNumber()
    {
        using var log = new LogCapture();
        // The lowest int is accepted as it is, without a warning, although its magnitude is one
        // more than int.MaxValue.
        Assert.Equal(int.MinValue, Make(stored: int.MinValue)._pRealValue);
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData(CurrencyType.PREMIUM, "Gems")]
    [InlineData(CurrencyType.NORMAL_2, "NORMAL_2")]   // an empty text
    [InlineData(CurrencyType.NORMAL_3, "NORMAL_3")]   // no text in any language the table falls back to
    [InlineData(CurrencyType.CLICKS, "CLICKS")]       // no entry
    public void TheLocalisedNameFallsBackToTheKindName(CurrencyType type, string expected)
    {
        // The table lists only EN, which en-GB resolves to, so the French text for NORMAL_3 is not
        // used.
        CultureInfo.CurrentUICulture = new CultureInfo("en-GB");
        LocalisationFacade.Make(JsonData.Parse(
            "{\"localisation\":{\"Languages\":{\"list\":\"EN\"},\"Currencies\":{" +
            "\"PREMIUM\":{\"EN\":\"Gems\"},\"NORMAL_2\":{\"EN\":\"\"},\"NORMAL_3\":{\"FR\":\"Pièces\"}}}}"));

        Assert.Equal(expected, Make(type)._pLocalisedName);
    }
}
