namespace Tramlo.Game.PlayerStats;

/// <summary>How a statistic combines a new value with the one it holds.</summary>
public enum EStatisticsRule
{
    OVERRIDE_ALWAYS = 0,
    INCREMENT = 1,
    KEEP_HIGHEST = 2,
    KEEP_LOWEST = 3,
    MULTIPLY = 4,
    KEEP_IF_DIRTY = 5,
    /// <summary>Use the statistic's own rule.</summary>
    NO_RULE = 6,
}
