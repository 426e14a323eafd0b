using System.Globalization;
using Tramlo.Platform;

namespace Tramlo.Game.Achievements;

/// <summary>
/// The achievement system's statistics, found by name: four arrays of typed statistics set in the
/// editor, and the evaluation of one rule pair over them. The name lookups are built on first use
/// (or by <see cref="Initialise"/>); later changes to the arrays need a new <see cref="Initialise"/>.
/// </summary>
[Serializable]
public class Statistics
{
    public enum STAT_TYPE { BOOLEAN = 0, INTEGER = 1, FLOAT = 2, STRING = 3 }

    private const string NOT_FOUND = "Could not find Statistic: ";

    public AchievementStatisticBoolean?[]? booleans;
    public AchievementStatisticFloat?[]? floats;
    public AchievementStatisticInteger?[]? integers;
    public AchievementStatisticString?[]? strings;

    private Dictionary<string, int>? _indexLookup;
    private Dictionary<string, STAT_TYPE>? _statTypeLookup;
    private bool _loadingData;

    /// <summary>True while the achievement system loads saved data; value changes are then not reported.</summary>
    public bool _pLoadingStats
    {
        get => _loadingData;
        set => _loadingData = value;
    }

    /// <summary>
    /// Builds both lookups anew, kind by kind and first entry to last; a name met again (in any kind)
    /// replaces the earlier entry, so the later kind wins.
    /// </summary>
    public void Initialise()
    {
        _indexLookup = new Dictionary<string, int>(StringComparer.Ordinal);
        _statTypeLookup = new Dictionary<string, STAT_TYPE>(StringComparer.Ordinal);
        AddToLookups(booleans, STAT_TYPE.BOOLEAN);
        AddToLookups(floats, STAT_TYPE.FLOAT);
        AddToLookups(integers, STAT_TYPE.INTEGER);
        AddToLookups(strings, STAT_TYPE.STRING);
    }

    private void AddToLookups(AchievementStatistic?[]? stats, STAT_TYPE kind)
    {
        if (stats == null) return;
        for (var i = 0; i < stats.Length; i++)
        {
            // An empty slot or a nameless entry has nothing to be found by.
            var name = stats[i]?.statisticName;
            if (name == null) continue;
            _indexLookup![name] = i;
            _statTypeLookup![name] = kind;
        }
    }

    private void EnsureLookups()
    {
        if (_indexLookup == null || _statTypeLookup == null) Initialise();
    }

    public bool HasStat(string name)
    {
        EnsureLookups();
        return name != null && _statTypeLookup!.ContainsKey(name);
    }

    /// <summary>The kind of a name the container holds; ask <see cref="HasStat"/> first.</summary>
    public STAT_TYPE GetStatType(string name)
    {
        if (_statTypeLookup == null) throw new InvalidOperationException("Statistics: the lookups were never built");
        return _statTypeLookup[name];
    }

    public bool GetStatBoolean(string name) => Find(booleans, name, STAT_TYPE.BOOLEAN)?.statValue ?? false;
    public int GetStatInteger(string name) => Find(integers, name, STAT_TYPE.INTEGER)?.statValue ?? 0;
    public float GetStatFloat(string name) => Find(floats, name, STAT_TYPE.FLOAT)?.statValue ?? 0f;
    public string? GetStatString(string name) => Find(strings, name, STAT_TYPE.STRING)?.statValue;

    public void SetStatBoolean(string name, bool newValue) => Find(booleans, name, STAT_TYPE.BOOLEAN)?.SetCurrentStatValue(newValue);
    public void SetStatInteger(string name, int newValue) => Find(integers, name, STAT_TYPE.INTEGER)?.SetCurrentStatValue(newValue);
    public void SetStatFloat(string name, float newValue) => Find(floats, name, STAT_TYPE.FLOAT)?.SetCurrentStatValue(newValue);
    public void SetStatString(string name, string? newValue) => Find(strings, name, STAT_TYPE.STRING)?.SetCurrentStatValue(newValue);

    public void IncrementStatInteger(string name, int amount)
    {
        var stat = Find(integers, name, STAT_TYPE.INTEGER);
        stat?.SetCurrentStatValue(stat.statValue + amount);
    }

    /// <summary>
    /// The statistic of that name and kind, or none with the warning: the name must be known, of this
    /// kind, and its position must hold an entry.
    /// </summary>
    private T? Find<T>(T?[]? stats, string name, STAT_TYPE kind) where T : AchievementStatistic
    {
        EnsureLookups();
        if (name != null
            && _statTypeLookup!.TryGetValue(name, out var foundKind) && foundKind == kind
            && _indexLookup!.TryGetValue(name, out var index)
            && stats != null && (uint)index < (uint)stats.Length && stats[index] is { } stat)
            return stat;
        Log.Warning(NOT_FOUND + name);
        return null;
    }

    /// <summary>Statistic A of the pair as a number: a boolean is 1 or 0, a text 0.</summary>
    public float GetSumValue(StatisticRulePair pair) => AsNumber(pair.valAType, pair.valAName, 0f);

    /// <summary>The named statistic as a number; a text (or an unknown kind) gives <paramref name="textValue"/>.</summary>
    internal float AsNumber(STAT_TYPE kind, string name, float textValue) => kind switch
    {
        STAT_TYPE.BOOLEAN => GetStatBoolean(name) ? 1f : 0f,
        STAT_TYPE.INTEGER => GetStatInteger(name),
        STAT_TYPE.FLOAT => GetStatFloat(name),
        _ => textValue,
    };

    /// <summary>
    /// Whether one pair holds. Statistics of one kind compare as that kind; of two kinds, as texts.
    /// A sum rule never holds for a single pair.
    /// </summary>
    public bool HasStatRuleBeenMet(StatisticRulePair pair)
    {
        if (pair.valAType == pair.valBType)
        {
            return pair.valAType switch
            {
                STAT_TYPE.BOOLEAN => EvaluateBool(GetStatBoolean(pair.valAName), GetStatBoolean(pair.valBName), pair.rule),
                STAT_TYPE.INTEGER => EvaluateInt(GetStatInteger(pair.valAName), GetStatInteger(pair.valBName), pair.rule),
                STAT_TYPE.FLOAT => EvaluateFloat(GetStatFloat(pair.valAName), GetStatFloat(pair.valBName), pair.rule),
                STAT_TYPE.STRING => EvaluateString(GetStatString(pair.valAName), GetStatString(pair.valBName), pair.rule),
                _ => false,
            };
        }
        return EvaluateString(AsText(pair.valAType, pair.valAName), AsText(pair.valBType, pair.valBName), pair.rule);
    }

    /// <summary>The named statistic as text, always in the invariant culture ("True", "10", "1.5").</summary>
    private string? AsText(STAT_TYPE kind, string name) => kind switch
    {
        STAT_TYPE.BOOLEAN => GetStatBoolean(name) ? "True" : "False",
        STAT_TYPE.INTEGER => GetStatInteger(name).ToString(CultureInfo.InvariantCulture),
        STAT_TYPE.FLOAT => GetStatFloat(name).ToString("G7", CultureInfo.InvariantCulture),
        STAT_TYPE.STRING => GetStatString(name),
        _ => "",
    };

    /// <summary>Booleans are only equal or not; they have no order.</summary>
    public bool EvaluateBool(bool A, bool B, StatisticRulePair.RULE rule) => rule switch
    {
        StatisticRulePair.RULE.EQUAL => A == B,
        StatisticRulePair.RULE.NOTEQUAL => A != B,
        _ => false,
    };

    public bool EvaluateInt(int A, int B, StatisticRulePair.RULE rule) => rule switch
    {
        StatisticRulePair.RULE.EQUAL => A == B,
        StatisticRulePair.RULE.NOTEQUAL => A != B,
        StatisticRulePair.RULE.GREATER_THAN => A > B,
        StatisticRulePair.RULE.LESS_THAN => A < B,
        StatisticRulePair.RULE.GREATER_THAN_EQUALTO => A >= B,
        StatisticRulePair.RULE.LESS_THAN_EQUALTO => A <= B,
        _ => false,
    };

    /// <summary>IEEE comparisons: with a NaN operand only NOTEQUAL holds.</summary>
    public bool EvaluateFloat(float A, float B, StatisticRulePair.RULE rule) => rule switch
    {
        StatisticRulePair.RULE.EQUAL => A == B,
        StatisticRulePair.RULE.NOTEQUAL => A != B,
        StatisticRulePair.RULE.GREATER_THAN => A > B,
        StatisticRulePair.RULE.LESS_THAN => A < B,
        StatisticRulePair.RULE.GREATER_THAN_EQUALTO => A >= B,
        StatisticRulePair.RULE.LESS_THAN_EQUALTO => A <= B,
        _ => false,
    };

    /// <summary>
    /// Equality is character by character; order is the current culture's, an absent text sorting
    /// before every text.
    /// </summary>
    public bool EvaluateString(string? A, string? B, StatisticRulePair.RULE rule) => rule switch
    {
        StatisticRulePair.RULE.EQUAL => string.Equals(A, B, StringComparison.Ordinal),
        StatisticRulePair.RULE.NOTEQUAL => !string.Equals(A, B, StringComparison.Ordinal),
        StatisticRulePair.RULE.GREATER_THAN => string.Compare(A, B, StringComparison.CurrentCulture) > 0,
        StatisticRulePair.RULE.LESS_THAN => string.Compare(A, B, StringComparison.CurrentCulture) < 0,
        StatisticRulePair.RULE.GREATER_THAN_EQUALTO => string.Compare(A, B, StringComparison.CurrentCulture) >= 0,
        StatisticRulePair.RULE.LESS_THAN_EQUALTO => string.Compare(A, B, StringComparison.CurrentCulture) <= 0,
        _ => false,
    };
}
