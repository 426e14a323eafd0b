namespace Tramlo.Game.Achievements;

/// <summary>
/// One achievement: complete once its rule pairs over the statistics hold. The completion time is
/// kept as the decimal text of the packed date-time (<see cref="DateTime.ToBinary"/>), local time.
/// </summary>
[Serializable]
public class Achievement
{
    public const string _cInvalidString = "INVALID";

    public string achievementName = "";
    public StatisticRulePair?[]? rulePairs;
    public bool completed;
    public string completedTimeStamp = "";
    public string? category;
    public AchievementMetaData?[]? metadata;

    private Dictionary<string, string>? _metaDataLookup;

    public Achievement(string name) => achievementName = name;

    private Achievement() : this("") { }

    /// <summary>A statistic this achievement uses changed: the scene's system re-evaluates it.</summary>
    public void NotifyOfChange(string statName) => AchievementSystem.Instance?.OnAchievementChanged(achievementName, this, false);

    /// <summary>Completes the achievement once, stamps the time and announces it to the scene's system.</summary>
    public void MarkAsComplete()
    {
        if (completed) return;
        completed = true;
        completedTimeStamp = PackedDateTime.ToText(DateTime.Now);
        AchievementSystem.Instance?.OnAchievementCompleted(achievementName, this);
    }

    /// <summary>The completion time in local time; the minimum date-time when the stamp does not parse.</summary>
    public DateTime GetCompletedTimestamp() => PackedDateTime.FromText(completedTimeStamp);

    /// <summary>The data of a metadata key (a later entry of a key wins), or "INVALID".</summary>
    public string GetMetaString(string name)
    {
        if (_metaDataLookup == null)
        {
            _metaDataLookup = new Dictionary<string, string>(StringComparer.Ordinal);
            if (metadata != null)
                foreach (var entry in metadata)
                    if (entry?.key != null) _metaDataLookup[entry.key] = entry.data;
        }
        return name != null && _metaDataLookup.TryGetValue(name, out var data) ? data : _cInvalidString;
    }
}

/// <summary>A category name of the achievement system.</summary>
[Serializable]
public class AchievementCategory
{
    public string categoryName = "";

    public AchievementCategory(string name) => categoryName = name;

    private AchievementCategory() : this("") { }
}

/// <summary>A key and its data, attached to an achievement for game code to read.</summary>
[Serializable]
public class AchievementMetaData
{
    public string key = "";
    public string data = "";
}
