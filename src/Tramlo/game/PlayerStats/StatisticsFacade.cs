using DiraRezizid;
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Game.PlayerStats;

/// <summary>
/// Per-player numeric statistics kept in the neuron tree. The facade's child "statisticDefinitions"
/// holds one definition per statistic (its "tags", its "statRule" key and the "categories" it is held
/// in); each player has a child of the facade (the current one is "currentPlayer") with one child per
/// category and, below it, one number neuron per statistic. Definitions come from the text resource
/// "Statistics"; the tree's merge of such texts is retired, so they add nothing, and a game that uses
/// the facade builds the definition neurons itself and calls <see cref="LoadDefinitionsXMLFromResources"/> again.
/// </summary>
public class StatisticsFacade : Neuron
{
    public const string STAT_RULE_NODE_NAME = "statRule";
    public const string STAT_RULE_INCREMENT_KEY = "Increment";
    public const string STAT_RULE_KEEP_HIGHER_KEY = "KeepHigher";
    public const string STAT_RULE_KEEP_LOWER_KEY = "KeepLower";
    public const string STAT_RULE_KEEP_MULTIPLY_KEY = "Multiply";
    public const string STAT_RULE_KEEP_IF_DIRTY_KEY = "Dirty";
    public const string STAT_RULE_OVERRIDE_KEY = "Override";
    public const string CATEGORY_NODE_NAME = "categories";
    public const string STATISTICS_XML_NAME = "Statistics";
    public const string STATISTICS_DEFINITION_NODE_NAME = "statisticDefinitions";
    public const string CURRENT_PLAYER_NAME = "currentPlayer";
    internal const string TAGS_NODE_NAME = "tags";

    /// <summary>Player name to that player's statistics, in the order the players were added.</summary>
    public OrderedDictionary<string, PlayerStatistics> playersStatistics = new(StringComparer.Ordinal);
    public List<Neuron> allStatisticsDefinitions = new();

    public StatisticsFacade(Neuron? parent, CreationParameters? parameters) : base(parent, parameters)
    {
        Facades<StatisticsFacade>.Register(this);
        LoadDefinitionsXMLFromResources();
    }

    /// <summary>The named child, made with an empty text when it is missing.</summary>
    internal static Neuron ChildOrNew(Neuron parent, string name) => parent.tryGetChild(name) ?? parent.addChild(name, "");

    /// <summary>
    /// Reads the definition resource into the tree, then rebuilds the player table from the
    /// definitions with the current player alone. Without the resource nothing changes.
    /// </summary>
    public void LoadDefinitionsXMLFromResources()
    {
        var text = Resources.LoadText(STATISTICS_XML_NAME);
        if (text == null)
        {
            Log.Error("StatisticsFacade: Could not find Statistics XML asset.");
            return;
        }
        merge(text);

        playersStatistics = new OrderedDictionary<string, PlayerStatistics>(StringComparer.Ordinal);
        allStatisticsDefinitions = new List<Neuron>();
        var definitions = tryGetChild(STATISTICS_DEFINITION_NODE_NAME);
        if (definitions != null)
            foreach (var definition in definitions) allStatisticsDefinitions.Add(definition);

        var currentPlayer = ChildOrNew(this, CURRENT_PLAYER_NAME);
        playersStatistics.Add(CURRENT_PLAYER_NAME, new PlayerStatistics(currentPlayer, allStatisticsDefinitions));
    }

    public Statistic? getStatisticForPlayer(string category, string statName, string playerName)
    {
        if (playerName == null || !playersStatistics.TryGetValue(playerName, out var player)) return null;
        foreach (var statistic in player.playerStatistics)
            if (statistic.category == category && statistic.name == statName) return statistic;
        return null;
    }

    public Statistic? getStatisticForCurrentPlayer(string category, string statName) =>
        getStatisticForPlayer(category, statName, CURRENT_PLAYER_NAME);

    public void modifyStat(string category, string statName, float modifyValue)
    {
        var statistic = getStatisticForCurrentPlayer(category, statName);
        if (statistic == null)
        {
            Log.Warning("StatisticsFacade: Unable to find [" + statName + "] in category [" + category + "]. Cannot modify!");
            return;
        }
        statistic.modifyStat(modifyValue);
    }

    public List<Statistic> getStatisticsWithTag(string tag) => getStatisticsWithTags(new[] { tag });

    /// <summary>The current player's statistics, in order, that carry at least one of the tags.</summary>
    public List<Statistic> getStatisticsWithTags(string[] tags)
    {
        var found = new List<Statistic>();
        if (tags == null || !playersStatistics.TryGetValue(CURRENT_PLAYER_NAME, out var player)) return found;
        foreach (var statistic in player.playerStatistics)
            foreach (var tag in tags)
                if (statistic.tags.Contains(tag))
                {
                    found.Add(statistic);
                    break;
                }
        return found;
    }

    public void resetAllStatsWithTag(string tag) => resetAllStatsWithTags(new[] { tag });

    public void resetAllStatsWithTags(string[] tags)
    {
        foreach (var statistic in getStatisticsWithTags(tags)) statistic.reset();
    }

    /// <summary>
    /// Every player's statistic of that category and name, best first: highest first, lowest first
    /// for a keep-lowest statistic. A 0 (nothing recorded) never moves ahead, and equal values keep
    /// the players' order.
    /// </summary>
    public List<Statistic> getSortedStatisticListForPlayers(string category, string statKey)
    {
        var sorted = new List<Statistic>();
        foreach (var playerName in playersStatistics.Keys)
            if (getStatisticForPlayer(category, statKey, playerName) is { } statistic) sorted.Add(statistic);
        if (sorted.Count < 2) return sorted;

        bool swapped;
        do
        {
            swapped = false;
            for (var i = 0; i < sorted.Count - 1; i++)
            {
                var ahead = sorted[i];
                var next = sorted[i + 1];
                var value = next.StatValue;
                var better = next.statRule == EStatisticsRule.KEEP_LOWEST ? value < ahead.StatValue : value > ahead.StatValue;
                if (value == 0f || !better) continue;
                sorted[i] = next;
                sorted[i + 1] = ahead;
                swapped = true;
            }
        } while (swapped);
        return sorted;
    }

    public int getCurrentPlayerPositionForStat(string category, string statKey)
    {
        var mine = getStatisticForCurrentPlayer(category, statKey);
        if (mine == null)
        {
            Log.Warning("StatisticsFacade: Unable to find [" + statKey + "] in category [" + category + "]. Cannot get position!");
            return 0;
        }
        if (playersStatistics.Count < 2)
        {
            Log.Warning("StatisticsFacade: There is only one player. Get position will always return 0!");
            return 0;
        }
        return Math.Max(0, getSortedStatisticListForPlayers(category, statKey).IndexOf(mine));
    }

    /// <summary>
    /// Adds a player: the facade's child of that name becomes the player's node, the text is merged
    /// into it, and the player's statistics are built from the definitions. A name already in the
    /// table keeps its statistics.
    /// </summary>
    public void addNewPlayerStats(string xmlString, string newPlayerName)
    {
        if (newPlayerName == null || playersStatistics.ContainsKey(newPlayerName))
        {
            Log.Warning("StatisticsFacade: Player [" + newPlayerName + "] already has statistics. Cannot add!");
            return;
        }
        var playerNode = ChildOrNew(this, newPlayerName);
        playerNode.merge(xmlString);
        playersStatistics.Add(newPlayerName, new PlayerStatistics(playerNode, allStatisticsDefinitions));
    }

    /// <summary>
    /// The current player's node of a saved change log: the parsed root when it is "currentPlayer",
    /// else its child of that name. Text that is absent, empty, not a document or unreadable gives none.
    /// </summary>
    public Neuron? GetChangeLogRoot(string xmlString)
    {
        if (string.IsNullOrEmpty(xmlString) || !xmlString.StartsWith('<'))
        {
            Log.Warning("StatisticsFacade: No valid save data: cannot generate change log");
            return null;
        }
        Neuron? root;
        cheapMode = true;
        try { root = generate(xmlString, null); }
        catch (Exception e) when (e is NeuronException or JsonParseException or InvalidOperationException or FormatException)
        {
            // The tree's parser reads JSON; anything it cannot read is no change log.
            root = null;
        }
        finally
        {
            cheapMode = false;
        }
        if (root == null) return null;
        return root.getName() == CURRENT_PLAYER_NAME ? root : root.tryGetChild(CURRENT_PLAYER_NAME);
    }

    /// <summary>Combines a saved change log into the current player's statistics (or, with overwrite, replaces them).</summary>
    public void mergeCurrentPlayerStatistics(string xmlString, bool overwrite)
    {
        var root = GetChangeLogRoot(xmlString);
        if (root == null)
        {
            Log.Error("Statistics Facade: Merge failed. Unable to find root.");
            return;
        }
        foreach (var categoryNode in root)
            foreach (var statNode in categoryNode)
            {
                var statistic = getStatisticForCurrentPlayer(categoryNode.getName(), statNode.getName());
                if (statistic == null) continue;
                if (overwrite) statistic.StatValue = statNode.Number;
                else statistic.modifyStat(statNode.Number);
            }
        Log.Info("Statistics Facade: Merge complete");
    }

    /// <summary>The tree writer's text of the current player's node (the writer is not yet available for the tree and gives "").</summary>
    public string getCurrentPlayerStatisticsAsString() =>
        playersStatistics.TryGetValue(CURRENT_PLAYER_NAME, out var player) ? player.playerStatsRootNuron.serialize() : "";
}
