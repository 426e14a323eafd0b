/*
 * Turns an achievement system's progress into JSON text and applies parsed JSON back onto a
 * system. Write walks the four statistic arrays and the completed achievements, and hands each to
 * Entry, so both sections share one element shape. Read resets the system first, then ReadStat and
 * ReadAchievement apply the elements one at a time, warning about an unusable one and going on
 * with the rest. Names are resolved through the system's lookups, so the system must be
 * initialised before Read; AchievementSystem.Load sees to that.
 */
using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.Game.Achievements;

/// <summary>
/// The achievement save text: {"stats": [{"name", "value"}...], "achievements": [{"name", "value"}...]}.
/// Statistic values keep their JSON kind (a float always with a decimal point, so it reads back as a
/// float); an achievement's value is its completion stamp.
/// </summary>
internal static class AchievementSaveText
{
    private const string STATS = "stats";
    private const string ACHIEVEMENTS = "achievements";
    private const string NAME = "name";
    private const string VALUE = "value";

    public static string Write(AchievementSystem system)
    {
        var root = JsonData.NewObject();
        var statList = JsonData.NewArray();
        var stats = system.stats;
        AddStats(statList, stats.booleans, static v => new JsonData(v));
        AddStats(statList, stats.integers, static v => new JsonData(v));
        // Widening to double is exact, so the narrowing cast in ReadStat gives back the same
        // float: 0.1f becomes about 0.100000001 and returns as 0.1f.
        AddStats(statList, stats.floats, static v => new JsonData((double)v));
        AddStats(statList, stats.strings, static v => v);
        // An empty section is left out, so a root without members means no progress and yields the
        // empty text below.
        if (statList.Count > 0) root[STATS] = statList;

        var done = JsonData.NewArray();
        if (system.achievements != null)
            foreach (var achi in system.achievements)
                if (achi is { completed: true }) done.Add(Entry(achi.achievementName, achi.completedTimeStamp));
        if (done.Count > 0) root[ACHIEVEMENTS] = done;

        return root.Count == 0 ? "" : root.ToJson(true);
    }

    private static void AddStats<T>(JsonData list, AchievementStatistic<T>?[]? stats, Func<T, JsonData?> toJson)
    {
        if (stats == null) return;
        foreach (var stat in stats)
        {
            if (stat == null || stat.isConst) continue;
            // JSON has no form for NaN or the infinities: such a value is not saved, and loads as the default.
            if (stat.statValue is float f && !float.IsFinite(f))
            {
                Log.Warning("[" + stat.statisticName + "] save skipped, the value " + f.ToString(CultureInfo.InvariantCulture) + " cannot be written as JSON");
                continue;
            }
            list.Add(Entry(stat.statisticName, toJson(stat.statValue)));
        }
    }

    private static JsonData Entry(string name, JsonData? value)
    {
        var entry = JsonData.NewObject();
        entry[NAME] = name;
        entry[VALUE] = value;
        return entry;
    }

    public static void Read(AchievementSystem system, JsonData? data)
    {
        var stats = system.stats;
        // Must be set before the defaults go in: SetToDefaults and the setters report each real
        // change, and OnStatChanged ignores them only while this flag is up.
        stats._pLoadingStats = true;
        try
        {
            // Whatever the save doesn't mention, or mentions with an unusable value, stays at the
            // default set here.
            system.SetToDefaults();
            if (data == null)
            {
                Log.Info("Resetting Achievement System");
                return;
            }
            if (data.IsObject && data[STATS] is { IsArray: true } statList)
                foreach (var element in statList.Values) ReadStat(stats, element);

            if (data.IsObject && data[ACHIEVEMENTS] is { IsArray: true } done)
            {
                Log.Info("Loading " + done.Count + " achievements...");
                foreach (var element in done.Values) ReadAchievement(system, element);
            }
            Log.Info("AchievementSystem Loading Complete");
        }
        finally
        {
            // Runs after the early return and after an exception too; a flag left up would silence
            // later statistic changes and completions.
            stats._pLoadingStats = false;
        }
    }

    private static void ReadStat(Statistics stats, JsonData? element)
    {
        var name = Text(element, NAME);
        if (name == null || !stats.HasStat(name))
        {
            Log.Warning("Stat '" + name + "' does not exist in the achievement system, did not load this save data stat");
            return;
        }
        // A non-null name proves that the element is a JSON object, hence the null-forgiving
        // access.
        var value = element![VALUE];
        var kind = stats.GetStatType(name);
        // The JSON kind must match the statistic's present kind, with no conversion: an integer 3
        // saved for a statistic that is now FLOAT is refused with a warning.
        switch (kind)
        {
            case Statistics.STAT_TYPE.BOOLEAN when value is { IsBoolean: true }: stats.SetStatBoolean(name, value.GetBool()); break;
            case Statistics.STAT_TYPE.INTEGER when value is { IsInt: true }: stats.SetStatInteger(name, value.GetInt()); break;
            case Statistics.STAT_TYPE.FLOAT when value is { IsDouble: true }: stats.SetStatFloat(name, (float)value.GetDouble()); break;
            case Statistics.STAT_TYPE.STRING when value is { IsString: true }: stats.SetStatString(name, value.GetString()); break;
            default:
                Log.Warning("[" + name + "] load failed, expecting " + kind + ", found " + (value == null ? "null" : value.Type.ToString()));
                break;
        }
    }

    private static void ReadAchievement(AchievementSystem system, JsonData? element)
    {
        var name = Text(element, NAME);
        if (name == null || !system.HasAchievement(name))
        {
            Log.Warning("Achievement '" + name + "' does not exist in the achievement system, did not load save data for this achievement");
            return;
        }
        var achi = system.GetAchievement(name);
        // Written straight to the fields, so the rules aren't evaluated and the saved stamp is
        // kept. A missing or non-text stamp still leaves the achievement completed, with an empty
        // stamp.
        achi.completed = true;
        achi.completedTimeStamp = Text(element, VALUE) ?? "";
    }

    private static string? Text(JsonData? element, string member) =>
        element != null && element.IsObject && element[member] is { IsString: true } text ? text.GetString() : null;
}
