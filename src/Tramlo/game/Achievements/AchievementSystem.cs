using Tramlo.Platform;

namespace Tramlo.Game.Achievements;

/// <summary>
/// The scene's achievement system: achievements, the statistics they are judged by, and listeners.
/// Each real change of a statistic re-evaluates only the achievements whose rule pairs name it; a newly
/// completed achievement is stamped and announced. Progress (non-constant statistic values and the
/// completed achievements) goes to and from a JSON text; game code decides where the text is kept
/// (<see cref="AchievementProgressStore"/> keeps it in the preferences).
/// </summary>
public class AchievementSystem : Component
{
    /// <summary>What a listener hears; one without a scene object is skipped.</summary>
    public interface IAchievementListener
    {
        bool HasSceneObject();
        void OnStatChanged(string statName);
        void OnAchievementChanged(string achievementName, Achievement achi);
        void OnAchievementCompleted(string achievementName, Achievement achi);
    }

    private static AchievementSystem? _instance;

    static AchievementSystem() => ProcessState.RegisterReset(() => _instance = null);

    /// <summary>The achievement system of the running scene: the one created last, until it is torn down.</summary>
    public static AchievementSystem? Instance => _instance;

    public AchievementCategory?[]? categories;
    public Achievement?[]? achievements;
    public Statistics stats = new();

    private Dictionary<string, int>? _achievementLookup;
    private Dictionary<string, List<int>>? _achievementStatUsageLookup;
    private Dictionary<string, List<int>>? _achievementCategoryLookup;
    private bool _isInitialising;
    private bool _hasInitialised;
    private readonly List<IAchievementListener?> _listeners = new();

    public bool _pHasInitialised => _hasInitialised;

    /// <summary>Becomes the scene's system; it initialises on demand, not here.</summary>
    protected override void OnCreated() => _instance = this;

    /// <summary>A system that is gone no longer receives the statistics' reports.</summary>
    protected override void OnTeardown()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// Builds the statistics' and the achievements' lookups, then (while the game runs) silently
    /// completes every achievement whose rules already hold.
    /// </summary>
    public void Initialise()
    {
        _isInitialising = true;
        stats.Initialise();
        _achievementLookup = new Dictionary<string, int>(StringComparer.Ordinal);
        _achievementStatUsageLookup = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        _achievementCategoryLookup = new Dictionary<string, List<int>>(StringComparer.Ordinal);

        var all = achievements ?? Array.Empty<Achievement?>();
        var usedNames = new List<string>();
        for (var index = 0; index < all.Length; index++)
        {
            var achi = all[index];
            if (achi == null) continue;
            if (achi.achievementName != null) _achievementLookup[achi.achievementName] = index;

            // Each statistic once per achievement, in the order the pairs name them.
            usedNames.Clear();
            if (achi.rulePairs != null)
                foreach (var pair in achi.rulePairs)
                {
                    if (pair == null) continue;
                    AddOnce(usedNames, pair.valAName);
                    AddOnce(usedNames, pair.valBName);
                }
            foreach (var statName in usedNames) ListFor(_achievementStatUsageLookup, statName).Add(index);

            if (achi.category != null) ListFor(_achievementCategoryLookup, achi.category).Add(index);
        }

        if (Runtime.IsPlaying)
            foreach (var achi in all)
                if (achi != null && !achi.completed && EvaluateAchievement(achi.achievementName)) achi.MarkAsComplete();

        _isInitialising = false;
        _hasInitialised = true;
    }

    private static void AddOnce(List<string> names, string? name)
    {
        if (name != null && !names.Contains(name)) names.Add(name);
    }

    private static List<int> ListFor(Dictionary<string, List<int>> lookup, string key)
    {
        if (!lookup.TryGetValue(key, out var list)) lookup[key] = list = new List<int>();
        return list;
    }

    /// <summary>
    /// Whether the named achievement holds: a completed one does; one without pairs does not. With a
    /// sum pair, the A values of the other pairs must add up to at least the (last) sum pair's B;
    /// otherwise every pair must hold.
    /// </summary>
    public bool EvaluateAchievement(string name)
    {
        if (_achievementLookup == null) Initialise();
        if (name == null || !_achievementLookup!.TryGetValue(name, out var index) || achievements![index] is not { } achi)
        {
            Log.Warning("Tried to evaluate Achievement: " + name + " but no such achievement exists");
            return false;
        }
        if (achi.completed) return true;
        var pairs = achi.rulePairs;
        if (pairs == null || pairs.Length == 0) return false;

        var hasSum = false;
        var target = 0f;
        foreach (var pair in pairs)
        {
            if (pair == null || pair.rule != StatisticRulePair.RULE.SUM_GREATER_EQUALTO) continue;
            hasSum = true;
            // A text B leaves the target as it was.
            target = stats.AsNumber(pair.valBType, pair.valBName, target);
        }

        if (!hasSum)
        {
            foreach (var pair in pairs)
                if (pair == null || !stats.HasStatRuleBeenMet(pair)) return false;
            return true;
        }

        var sum = 0f;
        foreach (var pair in pairs)
            if (pair != null && pair.rule != StatisticRulePair.RULE.SUM_GREATER_EQUALTO) sum += stats.GetSumValue(pair);
        return sum >= target;
    }

    /// <summary>A statistic really changed: the achievements that use it are re-evaluated, then the listeners hear it.</summary>
    public void OnStatChanged(string statName)
    {
        if (stats._pLoadingStats) return;
        if (_achievementStatUsageLookup != null && statName != null && _achievementStatUsageLookup.TryGetValue(statName, out var users))
        {
            // A copy: a completion may lead game code to change the achievements.
            foreach (var index in users.ToArray())
                if (achievements != null && (uint)index < (uint)achievements.Length) achievements[index]?.NotifyOfChange(statName);
        }
        foreach (var listener in ListenersToNotify()) listener.OnStatChanged(statName!);
    }

    /// <summary>Completes the achievement when it now holds (or when forced), then tells the listeners.</summary>
    public void OnAchievementChanged(string achievementName, Achievement achi, bool force)
    {
        if (_isInitialising || stats._pLoadingStats || !Runtime.IsPlaying || achi == null || achi.completed) return;
        if (!force && !EvaluateAchievement(achievementName)) return;
        achi.MarkAsComplete();
        foreach (var listener in ListenersToNotify()) listener.OnAchievementChanged(achievementName, achi);
    }

    public void OnAchievementCompleted(string achievementName, Achievement achi)
    {
        if (_isInitialising || stats._pLoadingStats) return;
        Log.Info("Achievement completed: " + achievementName);
        foreach (var listener in ListenersToNotify()) listener.OnAchievementCompleted(achievementName, achi);
    }

    /// <summary>
    /// The listeners to tell, as a copy: one that registers or unregisters while being told takes
    /// part from the next notification on. Absent entries are dropped; those without a scene object
    /// are skipped.
    /// </summary>
    private IAchievementListener[] ListenersToNotify()
    {
        _listeners.RemoveAll(l => l == null);
        if (_listeners.Count == 0) return Array.Empty<IAchievementListener>();
        var copy = new List<IAchievementListener>(_listeners.Count);
        foreach (var listener in _listeners)
            if (listener!.HasSceneObject()) copy.Add(listener);
        return copy.ToArray();
    }

    public bool HasAchievement(string name) =>
        _hasInitialised && name != null && _achievementLookup!.ContainsKey(name);

    /// <summary>The achievement of a name the system holds; ask <see cref="HasAchievement"/> first.</summary>
    public Achievement GetAchievement(string name)
    {
        if (_achievementLookup == null) throw new InvalidOperationException("AchievementSystem: not initialised");
        return achievements![_achievementLookup[name]]!;
    }

    public bool HasAchievementCompleted(string name)
    {
        if (_achievementLookup == null) Initialise();
        if (name == null || !_achievementLookup!.TryGetValue(name, out var index) || achievements![index] is not { } achi)
        {
            Log.Warning("Achievement: " + name + " does not exist, cannot check if it has been completed.");
            return false;
        }
        return achi.completed;
    }

    public bool HasCategory(string name) => _achievementCategoryLookup != null && name != null && _achievementCategoryLookup.ContainsKey(name);

    /// <summary>A copy of the category's achievement indexes (ascending); none before initialising or for an unknown category.</summary>
    public int[]? GetAchievementIndexesInCategory(string name) =>
        _achievementCategoryLookup != null && name != null && _achievementCategoryLookup.TryGetValue(name, out var list) ? list.ToArray() : null;

    public void RegisterForNotifications(IAchievementListener otherObject)
    {
        if (otherObject != null && !_listeners.Contains(otherObject)) _listeners.Add(otherObject);
    }

    public void UnregisterForNotifications(IAchievementListener otherObject) => _listeners.Remove(otherObject);

    /// <summary>Every statistic back to its default (constants keep theirs) and every achievement incomplete.</summary>
    public void SetToDefaults()
    {
        ResetAll(stats.booleans);
        ResetAll(stats.floats);
        ResetAll(stats.integers);
        ResetAll(stats.strings);
        if (achievements == null) return;
        foreach (var achi in achievements)
        {
            if (achi == null) continue;
            achi.completed = false;
            achi.completedTimeStamp = "";
        }
    }

    private static void ResetAll<T>(AchievementStatistic<T>?[]? list)
    {
        if (list == null) return;
        foreach (var stat in list) stat?.SetCurrentStatValue(stat.defaultStatValue);
    }

    /// <summary>The progress as indented JSON: non-constant statistics and completed achievements; "" when there is neither.</summary>
    public string GetSaveString() => AchievementSaveText.Write(this);

    /// <summary>
    /// Restores saved progress over the defaults, announcing nothing and re-evaluating nothing;
    /// absent data just resets. The lookups are built first, so that saved achievements are known.
    /// </summary>
    public void Load(JsonData? data)
    {
        if (_achievementLookup == null) Initialise();
        AchievementSaveText.Read(this, data);
    }
}
