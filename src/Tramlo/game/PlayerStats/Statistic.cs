using DiraRezizid;

namespace Tramlo.Game.PlayerStats;

/// <summary>
/// One player's value of one statistic definition in one category: a number neuron under the
/// player's node, combined with new values by the definition's rule.
/// </summary>
public class Statistic
{
    public Neuron? valueNueron;
    public EStatisticsRule statRule;
    /// <summary>The category first, then the definition's tags in order.</summary>
    public List<string> tags = new();
    public string name;
    public string playerName;
    public string category;
    /// <summary>Set by every write of <see cref="StatValue"/>; cleared by <see cref="reset"/> and the keep-if-dirty write.</summary>
    public bool dirty;

    public Statistic(Neuron definitionRootNode, string playerName, string category)
    {
        name = definitionRootNode.getName();
        this.playerName = playerName;
        this.category = category;
        tags.Add(category);
        var tagRoot = definitionRootNode.tryGetChild(StatisticsFacade.TAGS_NODE_NAME);
        if (tagRoot != null)
            foreach (var tag in tagRoot) tags.Add(tag.getName());
        statRule = RuleOf(definitionRootNode.tryGetChild(StatisticsFacade.STAT_RULE_NODE_NAME)?.Text);
    }

    /// <summary>The definition's rule key; any other text (the override key too) increments.</summary>
    private static EStatisticsRule RuleOf(string? key) => key switch
    {
        StatisticsFacade.STAT_RULE_KEEP_HIGHER_KEY => EStatisticsRule.KEEP_HIGHEST,
        StatisticsFacade.STAT_RULE_KEEP_LOWER_KEY => EStatisticsRule.KEEP_LOWEST,
        StatisticsFacade.STAT_RULE_KEEP_MULTIPLY_KEY => EStatisticsRule.MULTIPLY,
        StatisticsFacade.STAT_RULE_KEEP_IF_DIRTY_KEY => EStatisticsRule.KEEP_IF_DIRTY,
        _ => EStatisticsRule.INCREMENT,
    };

    /// <summary>The value neuron's number; a write marks the statistic dirty.</summary>
    public float StatValue
    {
        get => valueNueron?.Number ?? 0f;
        set
        {
            dirty = true;
            if (valueNueron != null) valueNueron.Number = value;
        }
    }

    public void reset()
    {
        if (valueNueron != null) valueNueron.Number = 0f;
        dirty = false;
    }

    /// <summary>Combines a new value by the statistic's rule.</summary>
    public void modifyStat(float valueToUse)
    {
        var current = StatValue;
        switch (statRule)
        {
            case EStatisticsRule.INCREMENT:
                StatValue = current + valueToUse;
                break;
            case EStatisticsRule.KEEP_HIGHEST:
                StatValue = Math.Max(current, valueToUse);
                break;
            case EStatisticsRule.KEEP_LOWEST:
                // 0 means nothing was recorded yet.
                StatValue = current == 0f ? valueToUse : Math.Min(current, valueToUse);
                break;
            case EStatisticsRule.MULTIPLY:
                StatValue = current == 0f ? valueToUse : current * valueToUse;
                break;
            case EStatisticsRule.KEEP_IF_DIRTY:
                if (dirty) return;
                StatValue = valueToUse;
                dirty = false;
                break;
        }
    }
}
