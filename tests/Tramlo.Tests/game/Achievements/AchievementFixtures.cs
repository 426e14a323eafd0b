/*
 * Builds the statistics, rule pairs and achievement systems that the achievement tests work on,
 * and supplies a listener that records notifications. A system comes back with its data assigned
 * but not initialised, so a test can change statistics or register listeners first and choose when
 * to call Initialise.
 */
using Tramlo.Game.Achievements;
using Tramlo.Platform;

namespace Tramlo.Tests.Game.Achievements;

/// <summary>Small builders for statistics, pairs and achievements.</summary>
internal static class Fx
{
    /// <summary>
    /// These builders set the current value only, not the default. A statistic made with
    /// Int("count", 10) therefore goes back to 0, not 10, when the system is set to defaults.
    /// </summary>
    public static AchievementStatisticBoolean Bool(string name, bool value = false) => new(name) { statValue = value };
    public static AchievementStatisticInteger Int(string name, int value = 0) => new(name) { statValue = value };
    public static AchievementStatisticFloat Float(string name, float value = 0f) => new(name) { statValue = value };
    public static AchievementStatisticString Text(string name, string? value = "") => new(name) { statValue = value };

    /// <summary>
    /// The value is also given as the default, so a target of 10 is still 10 after a reset.
    /// </summary>
    public static AchievementStatisticInteger ConstInt(string name, int value) =>
        new(name) { statValue = value, defaultStatValue = value, isConst = true };

    public static StatisticRulePair Pair(Statistics.STAT_TYPE aType, string a, StatisticRulePair.RULE rule, Statistics.STAT_TYPE bType, string b) =>
        new() { valAType = aType, valAName = a, rule = rule, valBType = bType, valBName = b };

    public static StatisticRulePair IntPair(string a, StatisticRulePair.RULE rule, string b) =>
        Pair(Statistics.STAT_TYPE.INTEGER, a, rule, Statistics.STAT_TYPE.INTEGER, b);

    /// <summary>
    /// Called without pairs, this assigns an empty array, which differs from a new Achievement
    /// whose rulePairs is never assigned.
    /// </summary>
    public static Achievement Achi(string name, params StatisticRulePair[] pairs) => new(name) { rulePairs = pairs };

    /// <summary>A system on its own scene object (so it is the scene's instance), not yet initialised.</summary>
    public static AchievementSystem System(Statistics stats, params Achievement[] achievements)
    {
        var system = new SceneObject("Achievements").AddComponent<AchievementSystem>();
        system.stats = stats;
        system.achievements = achievements;
        return system;
    }
}

/// <summary>A listener that writes down what it hears, in order.</summary>
internal sealed class RecordingListener : AchievementSystem.IAchievementListener
{
    public readonly List<string> Heard = new();
    /// <summary>
    /// Set to false, it makes the listener one that the system passes over when notifying.
    /// </summary>
    public bool HasObject = true;
    public Action? OnHear;

    public bool HasSceneObject() => HasObject;

    public void OnStatChanged(string statName) => Hear("stat " + statName);
    public void OnAchievementChanged(string achievementName, Achievement achi) => Hear("changed " + achievementName);
    public void OnAchievementCompleted(string achievementName, Achievement achi) => Hear("completed " + achievementName);

    private void Hear(string what)
    {
        // The entry is written before the callback runs, so the order in Heard holds even if
        // OnHear sets off further notifications.
        Heard.Add(what);
        OnHear?.Invoke();
    }
}
