namespace Tramlo.Game.Achievements;

/// <summary>One condition of an achievement: statistic A compared with statistic B (A on the left).</summary>
[Serializable]
public class StatisticRulePair
{
    public enum RULE
    {
        EQUAL = 0,
        NOTEQUAL = 1,
        GREATER_THAN = 2,
        LESS_THAN = 3,
        GREATER_THAN_EQUALTO = 4,
        LESS_THAN_EQUALTO = 5,
        /// <summary>Met by a whole achievement: the A values of its other pairs add up to at least this pair's B.</summary>
        SUM_GREATER_EQUALTO = 6,
    }

    public Statistics.STAT_TYPE valAType;
    public string valAName = "";
    public RULE rule;
    public Statistics.STAT_TYPE valBType;
    public string valBName = "";
}
