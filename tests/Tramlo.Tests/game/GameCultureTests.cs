/*
 * Runs the listed test classes again through CultureRunner under German, which writes a decimal
 * comma, and Turkish, which cases the letter i differently, so that text depending on the current
 * culture fails. New classes must be added to GameCases by hand.
 */
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game;

/// <summary>The statistics, saves and currencies write numbers and dates the same whatever the culture.</summary>
[Collection(StaticsCollection.Name)]
public class GameCultureTests
{
    private static readonly Type[] GameCases =
    {
        typeof(Achievements.StatisticsTests), typeof(Achievements.AchievementSystemTests), typeof(Achievements.AchievementSaveTests),
        typeof(Achievements.AchievementTriggerTests), typeof(CurrencyTests),
        typeof(PlayerStats.StatisticsFacadeTests), typeof(PlayerStats.StatNeuronTests),
    };

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void TheGameCasesPassUnderCommaAndTurkishCultures(string culture) => CultureRunner.RunAll(culture, GameCases);
}
