using Tramlo.Platform;

namespace Tramlo.Game.Achievements;

/// <summary>A scene component that game code (or another component) can trigger.</summary>
public class AchievementTriggerableBase : Component
{
    public virtual void Trigger() { }
}

/// <summary>
/// Applies its entries to the scene's achievement statistics when triggered. The editor switch
/// <see cref="test"/> triggers it once in the next frame.
/// </summary>
public class AchievementTrigger : AchievementTriggerableBase
{
    [Serializable]
    public class AchievementTriggerData
    {
        public enum TRIGGER_RULE { SET = 0, INCREMENT = 1, DECREMENT = 2 }

        public string statisticName = "";
        public bool boolVal;
        public float floatVal;
        public int intVal;
        public string stringVal = "";
        public TRIGGER_RULE rule;
        public Statistics.STAT_TYPE statType;
    }

    public AchievementTriggerData?[]? triggerData;
    public bool test;

    protected override void FrameTick()
    {
        if (!test) return;
        test = false;
        Trigger();
    }

    /// <summary>Each entry in order, by its statistic's kind; without an achievement system there is nothing to act on.</summary>
    public override void Trigger()
    {
        var stats = AchievementSystem.Instance?.stats;
        if (stats == null || triggerData == null) return;
        foreach (var entry in triggerData)
            if (entry != null) Apply(stats, entry);
    }

    private static void Apply(Statistics stats, AchievementTriggerData entry)
    {
        var name = entry.statisticName;
        var rule = entry.rule;
        switch (entry.statType)
        {
            case Statistics.STAT_TYPE.BOOLEAN:
                // Increment sets only a false value, decrement only a true one.
                if (rule == AchievementTriggerData.TRIGGER_RULE.SET
                    || (rule == AchievementTriggerData.TRIGGER_RULE.INCREMENT && !stats.GetStatBoolean(name))
                    || (rule == AchievementTriggerData.TRIGGER_RULE.DECREMENT && stats.GetStatBoolean(name)))
                    stats.SetStatBoolean(name, entry.boolVal);
                break;
            case Statistics.STAT_TYPE.INTEGER:
                if (rule == AchievementTriggerData.TRIGGER_RULE.INCREMENT) stats.IncrementStatInteger(name, entry.intVal);
                else if (rule == AchievementTriggerData.TRIGGER_RULE.DECREMENT) stats.SetStatInteger(name, stats.GetStatInteger(name) - entry.intVal);
                else stats.SetStatInteger(name, entry.intVal);
                break;
            case Statistics.STAT_TYPE.FLOAT:
                if (rule == AchievementTriggerData.TRIGGER_RULE.INCREMENT) stats.SetStatFloat(name, stats.GetStatFloat(name) + entry.floatVal);
                else if (rule == AchievementTriggerData.TRIGGER_RULE.DECREMENT) stats.SetStatFloat(name, stats.GetStatFloat(name) - entry.floatVal);
                else stats.SetStatFloat(name, entry.floatVal);
                break;
            case Statistics.STAT_TYPE.STRING:
                // Decrement has no meaning for a text: it sets, like SET.
                if (rule == AchievementTriggerData.TRIGGER_RULE.INCREMENT) stats.SetStatString(name, stats.GetStatString(name) + entry.stringVal);
                else stats.SetStatString(name, entry.stringVal);
                break;
        }
    }
}
