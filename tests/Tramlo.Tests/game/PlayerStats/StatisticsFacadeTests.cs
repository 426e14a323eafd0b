/*
 * Exercises StatisticsFacade: how definitions become statistics per player and category, how
 * modifyStat combines values by rule, and how tag lookups, rankings and merges behave. The content
 * folder and the host rooted in it come first, because the facade's constructor reads its
 * definitions from there. The Facade helper adds definition nodes by hand and calls
 * LoadDefinitionsXMLFromResources again to turn them into statistics; Score and Players build on
 * it. Values live in the neuron tree and statistics are views on them, which is why a value
 * outlasts a reload.
 */
using DiraRezizid;
using Tramlo.Core;
using Tramlo.Game.PlayerStats;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Game.PlayerStats;

[Collection(StaticsCollection.Name)]
public sealed class StatisticsFacadeTests : IDisposable
{
    private readonly TempContent _content = new();
    /// <summary>
    /// Made in the constructor and not in an initialiser, because it needs the root of the content
    /// folder.
    /// </summary>
    private readonly HeadlessHost _host;

    public StatisticsFacadeTests()
    {
        _host = new HeadlessHost(_content.Root);
        GameApplicationBinder.BindApplicationNeurons();
    }

    public void Dispose()
    {
        // The host goes before the folder it was rooted in.
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// A null Rule adds no rule node and an empty Categories adds no category node, so the tests
    /// can cover definitions that lack either.
    /// </summary>
    private sealed record Definition(string Name, string? Rule, string[] Categories, params string[] Tags);

    /// <summary>
    /// A facade over hand-built definitions: the shipped resource adds none, so the definition neurons
    /// are made under the facade and the definitions read again.
    /// </summary>
    private StatisticsFacade Facade(params Definition[] definitions)
    {
        // The file must exist before the constructor runs: without it the facade logs an error and
        // has no current player.
        _content.Write("resources/Statistics.xml", "<statistics/>");
        var facade = new StatisticsFacade(null, null);
        var root = facade.addChild(StatisticsFacade.STATISTICS_DEFINITION_NODE_NAME);
        foreach (var definition in definitions)
        {
            var node = root.addChild(definition.Name);
            if (definition.Rule != null) node.addChild(StatisticsFacade.STAT_RULE_NODE_NAME, definition.Rule);
            // The tags node is added even when there are no tags, while the category node below is
            // left out when it would be empty.
            var tags = node.addChild("tags");
            foreach (var tag in definition.Tags) tags.addChild(tag);
            if (definition.Categories.Length == 0) continue;
            var categories = node.addChild(StatisticsFacade.CATEGORY_NODE_NAME);
            foreach (var category in definition.Categories) categories.addChild(category);
        }
        // The constructor has already read the empty resource, so this second read is what turns
        // the nodes above into statistics for the current player.
        facade.LoadDefinitionsXMLFromResources();
        return facade;
    }

    private static Definition Score(string? rule) => new("score", rule, new[] { "level1" }, "arcade");

    [Fact]
    public void WithoutTheDefinitionResourceTheFacadeHasNoPlayersAndEveryLookupFindsNothing()
    {
        using var log = new LogCapture();
        // No Statistics.xml was written for this test, so the constructor finds no resource. It
        // still registers itself as the shared instance.
        var facade = new StatisticsFacade(null, null);

        Assert.Same(facade, Facades<StatisticsFacade>.Instance);
        Assert.Contains("StatisticsFacade: Could not find Statistics XML asset.", log.Texts(LogLevel.Error));
        Assert.Empty(facade.playersStatistics);
        Assert.Null(facade.getStatisticForCurrentPlayer("level1", "score"));
        Assert.Empty(facade.getStatisticsWithTag("arcade"));
        // Changing a statistic that does not exist warns and returns, and asking for its position
        // gives 0 with a warning of its own. A caller cannot tell that 0 from first place.
        facade.modifyStat("level1", "score", 3);
        Assert.Equal(0, facade.getCurrentPlayerPositionForStat("level1", "score"));
        Assert.Equal("", facade.getCurrentPlayerStatisticsAsString());
        Assert.Equal(new[]
        {
            "StatisticsFacade: Unable to find [score] in category [level1]. Cannot modify!",
            "StatisticsFacade: Unable to find [score] in category [level1]. Cannot get position!",
        }, log.Texts(LogLevel.Warning));

        // The table exists even so: players can still be added.
        facade.addNewPlayerStats("<player/>", "rival");
        Assert.Equal(new[] { "rival" }, facade.playersStatistics.Keys);
    }

    [Fact]
    public void TheDefinitionTextAddsNothingToTheTree()
    {
        // A complete definition document is found but not merged into the tree, which is why the
        // Facade helper builds the nodes by hand.
        _content.Write("resources/Statistics.xml", "<statistics><statisticDefinitions><score/></statisticDefinitions></statistics>");
        using var log = new LogCapture();

        var facade = new StatisticsFacade(null, null);

        Assert.Contains("This merge functionality is deprecated", log.Texts(LogLevel.Error));
        Assert.Empty(facade.allStatisticsDefinitions);
        // Unlike with a missing resource, the current player is created here, though without
        // statistics.
        Assert.Equal(new[] { "currentPlayer" }, facade.playersStatistics.Keys);
        Assert.Empty(facade.playersStatistics["currentPlayer"].playerStatistics);
    }

    [Fact]
    public void EachDefinitionGivesTheCurrentPlayerOneStatisticPerCategoryWithItsValueNeuron()
    {
        // Two categories make two statistics called "time", while a definition without categories
        // makes none.
        var facade = Facade(new Definition("time", "KeepLower", new[] { "level1", "level2" }, "race", "daily"),
            new Definition("uncounted", null, Array.Empty<string>()));

        var player = facade.playersStatistics["currentPlayer"];
        Assert.Equal("currentPlayer", player.playerName);
        Assert.Equal(new[] { "level1", "level2" }, player.playerStatistics.Select(s => s.category));
        var time = facade.getStatisticForCurrentPlayer("level2", "time")!;
        Assert.Equal(("time", "currentPlayer", EStatisticsRule.KEEP_LOWEST), (time.name, time.playerName, time.statRule));
        // The category is itself a tag and comes before the definition's own tags.
        Assert.Equal(new[] { "level2", "race", "daily" }, time.tags);
        // The value neuron sits at player/category/name in the tree.
        Assert.Same(facade.getNeuron("currentPlayer/level2/time"), time.valueNueron);
        // The neuron starts as empty text, which StatValue reads as 0.
        Assert.Equal(("", DiraRezizid.ValueType.TEXT), (time.valueNueron!.Text, time.valueNueron.getValue()!.type));
        Assert.Equal(0f, time.StatValue);
        Assert.Null(facade.getStatisticForCurrentPlayer("level1", "uncounted"));
        Assert.Null(facade.getStatisticForPlayer("level1", "time", "nobody"));
    }

    /// <summary>
    /// Keys are matched by exact case, so "keephigher" is unknown. Unknown and missing keys, and
    /// "Override" too, fall back to INCREMENT here, whereas a StatNeuron falls back to
    /// OVERRIDE_ALWAYS.
    /// </summary>
    [Theory]
    [InlineData("KeepHigher", EStatisticsRule.KEEP_HIGHEST)]
    [InlineData("KeepLower", EStatisticsRule.KEEP_LOWEST)]
    [InlineData("Multiply", EStatisticsRule.MULTIPLY)]
    [InlineData("Dirty", EStatisticsRule.KEEP_IF_DIRTY)]
    [InlineData("Increment", EStatisticsRule.INCREMENT)]
    [InlineData("Override", EStatisticsRule.INCREMENT)]
    [InlineData("keephigher", EStatisticsRule.INCREMENT)]
    [InlineData(null, EStatisticsRule.INCREMENT)]
    public void TheDefinitionsRuleKeyGivesTheRule(string? key, EStatisticsRule rule) =>
        Assert.Equal(rule, Facade(Score(key)).getStatisticForCurrentPlayer("level1", "score")!.statRule);

    [Theory]
    [InlineData("Increment", new[] { 2f, 3f, -1f }, new[] { 2f, 5f, 4f })]
    [InlineData("KeepHigher", new[] { -2f, 4f, 3f }, new[] { 0f, 4f, 4f })]
    [InlineData("KeepLower", new[] { 7f, 9f, 3f }, new[] { 7f, 7f, 3f })]
    [InlineData("Multiply", new[] { 4f, 2f, 0.5f }, new[] { 4f, 8f, 4f })]
    public void ModifyingCombinesByTheRule(string key, float[] given, float[] after)
    {
        var facade = Facade(Score(key));
        var seen = new List<float>();
        foreach (var value in given)
        {
            facade.modifyStat("level1", "score", value);
            seen.Add(facade.getStatisticForCurrentPlayer("level1", "score")!.StatValue);
        }
        Assert.Equal(after, seen);
    }

    [Fact]
    public void AKeepIfDirtyStatisticKeepsAWrittenValueUntilReset()
    {
        var facade = Facade(Score("Dirty"));
        var score = facade.getStatisticForCurrentPlayer("level1", "score")!;

        // A direct write through StatValue marks the statistic dirty, so the 9 from modifyStat is
        // ignored until reset brings it back to 0 and clean.
        score.StatValue = 5;
        facade.modifyStat("level1", "score", 9);
        Assert.Equal((5f, true), (score.StatValue, score.dirty));

        score.reset();
        Assert.Equal((0f, false), (score.StatValue, score.dirty));
        facade.modifyStat("level1", "score", 9);
        Assert.Equal((9f, false), (score.StatValue, score.dirty));
        // Its own write leaves it clean: only a direct write protects the value.
        facade.modifyStat("level1", "score", 4);
        Assert.Equal((4f, false), (score.StatValue, score.dirty));
    }

    [Fact]
    public void StatisticsAreFoundAndResetByTag()
    {
        var facade = Facade(new Definition("score", null, new[] { "level1" }, "arcade"),
            new Definition("time", null, new[] { "level1", "level2" }, "race"),
            new Definition("coins", null, new[] { "level2" }, "arcade", "race"));
        // Nonzero values everywhere let the last check tell which statistics the reset reached.
        foreach (var statistic in facade.playersStatistics["currentPlayer"].playerStatistics) statistic.StatValue = 1;

        Assert.Equal(new[] { "score/level1", "coins/level2" }, facade.getStatisticsWithTag("arcade").Select(s => s.name + "/" + s.category));
        // One matching tag is enough: time/level1 has just "race" of the three. coins/level2
        // matches all three and is still listed once.
        Assert.Equal(new[] { "time/level1", "time/level2", "coins/level2" },
            facade.getStatisticsWithTags(new[] { "race", "arcade", "level2" }).Where(s => s.name != "score").Select(s => s.name + "/" + s.category));
        // Looking up a category name works because the category is among the tags.
        Assert.Equal(new[] { "time/level2", "coins/level2" }, facade.getStatisticsWithTag("level2").Select(s => s.name + "/" + s.category));

        facade.resetAllStatsWithTag("race");

        // The order is by definition and then by category: score/level1 keeps its 1, and both time
        // statistics and coins/level2 are reset.
        Assert.Equal(new[] { 1f, 0f, 0f, 0f }, facade.playersStatistics["currentPlayer"].playerStatistics.Select(s => s.StatValue));
    }

    /// <summary>The current player first, then the others, each with their value of "score".</summary>
    private StatisticsFacade Players(string? rule, params float[] values)
    {
        var facade = Facade(Score(rule));
        for (var i = 1; i < values.Length; i++) facade.addNewPlayerStats("<player/>", "p" + i);
        // Relies on the keys coming in the order the players were added, with the current player
        // first, so that values[0] is theirs.
        var names = facade.playersStatistics.Keys.ToArray();
        for (var i = 0; i < values.Length; i++) facade.getStatisticForPlayer("level1", "score", names[i])!.StatValue = values[i];
        return facade;
    }

    [Theory]
    [InlineData(null, new[] { 0f, 5f, 3f }, new[] { 5f, 3f, 0f })]
    [InlineData("KeepLower", new[] { 5f, 0f, 3f }, new[] { 5f, 0f, 3f })]  // a 0 never moves ahead
    [InlineData("KeepLower", new[] { 5f, 3f, 4f }, new[] { 3f, 4f, 5f })]
    [InlineData("KeepHigher", new[] { 2f, 2f, 7f, 2f }, new[] { 7f, 2f, 2f, 2f })]
    public void PlayersAreRankedBestFirst(string? rule, float[] values, float[] ranked) =>
        Assert.Equal(ranked, Players(rule, values).getSortedStatisticListForPlayers("level1", "score").Select(s => s.StatValue));

    [Fact]
    public void EqualValuesKeepThePlayersOrder()
    {
        // p1 moves to the front with 7, and the two players tied at 2 stay in the order they were
        // added.
        var sorted = Players(null, 2f, 7f, 2f).getSortedStatisticListForPlayers("level1", "score");
        Assert.Equal(new[] { "p1", "currentPlayer", "p2" }, sorted.Select(s => s.playerName));
    }

    [Fact]
    public void TheCurrentPlayersPositionIsItsPlaceInTheRanking()
    {
        // Positions count from 0: with 3 against 5 and 1 the current player is second, so the
        // result is 1.
        Assert.Equal(1, Players(null, 3f, 5f, 1f).getCurrentPlayerPositionForStat("level1", "score"));

        var alone = Players(null, 3f);
        using var log = new LogCapture();
        Assert.Equal(0, alone.getCurrentPlayerPositionForStat("level1", "score"));
        Assert.Equal(new[] { "StatisticsFacade: There is only one player. Get position will always return 0!" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ANewPlayerGetsItsNodeAndStatisticsAndANameTakenKeepsItsOwn()
    {
        var facade = Facade(Score(null));
        facade.addNewPlayerStats("<player/>", "rival");
        var rival = facade.playersStatistics["rival"];
        // The 4 marks this player's data, so a second add that replaced or cleared it would be
        // noticed.
        rival.playerStatistics[0].StatValue = 4;
        using var log = new LogCapture();

        facade.addNewPlayerStats("<player/>", "rival");

        // A name already in the table keeps its object, node and value, and the second add only
        // logs one warning.
        Assert.Same(rival, facade.playersStatistics["rival"]);
        Assert.Same(facade.getNeuron("rival"), rival.playerStatsRootNuron);
        Assert.Equal(4f, facade.getStatisticForPlayer("level1", "score", "rival")!.StatValue);
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"currentPlayer\":{}}")]
    public void AChangeLogThatIsNotADocumentIsRefused(string? text)
    {
        var facade = Facade(Score(null));
        using var log = new LogCapture();

        // Null, empty text and JSON are refused alike, with a null root and no exception.
        Assert.Null(facade.GetChangeLogRoot(text!));
        facade.mergeCurrentPlayerStatistics(text!, overwrite: false);

        // The warning appears twice because the merge looks for its root in the same way and fails
        // too, adding an error of its own.
        Assert.Equal(new[] { "StatisticsFacade: No valid save data: cannot generate change log", "StatisticsFacade: No valid save data: cannot generate change log" },
            log.Texts(LogLevel.Warning));
        Assert.Contains("Statistics Facade: Merge failed. Unable to find root.", log.Texts(LogLevel.Error));
    }

    [Fact]
    public void ADocumentTheTreeCannotReadFindsNoRootAndLeavesTheParserAsItWas()
    {
        var facade = Facade(Score(null));
        using var log = new LogCapture();

        facade.mergeCurrentPlayerStatistics("<currentPlayer><level1><score>5</score></level1></currentPlayer>", overwrite: true);

        // The flag is static, so a value left changed by the failed merge would carry over to
        // later parsing.
        Assert.False(Neuron.cheapMode);
        Assert.Contains("Statistics Facade: Merge failed. Unable to find root.", log.Texts(LogLevel.Error));
        // The 5 in the document must not reach the statistic, even with overwrite set.
        Assert.Equal(0f, facade.getStatisticForCurrentPlayer("level1", "score")!.StatValue);
    }

    [Fact]
    public void TheCurrentPlayerIsWrittenThroughTheTreesWriter()
    {
        var facade = Facade(Score(null));
        using var log = new LogCapture();
        // There is a current player with a statistic here, yet the tree's writer gives empty text
        // and a warning, so an empty result does not mean that there is nothing to save.
        Assert.Equal("", facade.getCurrentPlayerStatisticsAsString());
        Assert.Contains("Neuron serialize is not yet refactored for JSON", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ReadingTheDefinitionsAgainStartsTheTableOverWithTheCurrentPlayer()
    {
        var facade = Facade(Score(null));
        facade.addNewPlayerStats("<player/>", "rival");
        facade.modifyStat("level1", "score", 6);

        // The player table is rebuilt from nothing, so "rival" is dropped and has to be added
        // again after a reload.
        facade.LoadDefinitionsXMLFromResources();

        Assert.Equal(new[] { "currentPlayer" }, facade.playersStatistics.Keys);
        // The value lives in the tree, so the rebuilt statistic still reads it.
        Assert.Equal(6f, facade.getStatisticForCurrentPlayer("level1", "score")!.StatValue);
    }
}
