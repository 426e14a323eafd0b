/*
 * Pairs each definition with its categories once, at construction, and binds every resulting
 * Statistic to a neuron at player, category, definition name; definitions added later need a new
 * instance.
 */
using DiraRezizid;

namespace Tramlo.Game.PlayerStats;

/// <summary>One player's statistics: one per definition and category, their values under the player's node.</summary>
public class PlayerStatistics
{
    public string playerName;
    public List<Statistic> playerStatistics = new();
    public Neuron playerStatsRootNuron;

    public PlayerStatistics(Neuron playerStatsRootNuron, List<Neuron> allStatisticsDefinitions)
    {
        this.playerStatsRootNuron = playerStatsRootNuron;
        playerName = playerStatsRootNuron.getName();
        foreach (var definition in allStatisticsDefinitions)
        {
            var categories = definition.tryGetChild(StatisticsFacade.CATEGORY_NODE_NAME);
            // A definition without this child gives no statistic, so lookups by its name return
            // null.
            if (categories == null) continue;
            foreach (var categoryNode in categories)
            {
                var category = categoryNode.getName();
                var statistic = new Statistic(definition, playerName, category);
                // Existing nodes are reused, so values already in the tree survive a rebuild, and
                // definitions in the same category share one category node.
                var categoryRoot = StatisticsFacade.ChildOrNew(playerStatsRootNuron, category);
                statistic.valueNueron = StatisticsFacade.ChildOrNew(categoryRoot, definition.getName());
                playerStatistics.Add(statistic);
            }
        }
    }
}
