using System.Globalization;
using DiraRezizid;
using Tramlo.Platform;

namespace Tramlo.Game.PlayerStats;

/// <summary>
/// A neuron holding one typed statistic, combined with new values by a rule. The child "type" says
/// the kind: "number", "bool", "text", "datetime" (the packed date-time as text) or "csv" (a list of
/// texts in the leaf children "value_0", "value_1", ...). The optional child "rule" gives the rule
/// used when a modification asks for <see cref="EStatisticsRule.NO_RULE"/>.
/// </summary>
public class StatNeuron : Neuron
{
    public const string TYPE_NODE_NAME = "type";
    public const string RULE_NODE_NAME = "rule";
    public const string TYPE_NUMBER = "number";
    public const string TYPE_BOOL = "bool";
    public const string TYPE_TEXT = "text";
    public const string TYPE_CSV = "csv";
    public const string TYPE_DATETIME = "datetime";
    private const string LIST_ENTRY_PREFIX = "value_";

    protected EStatisticsRule _rule = EStatisticsRule.OVERRIDE_ALWAYS;
    protected bool _dirty;
    protected string _initialValue = "";
    protected Neuron _type = null!;

    public StatNeuron(Neuron? parent, CreationParameters? parameters) : base(parent, parameters) =>
        Initialise(tryGetChild(RULE_NODE_NAME));

    public EStatisticsRule _pRule => _rule;
    public bool _pDirty => _dirty;

    /// <summary>Remembers the current text for <see cref="Reset"/>, makes sure of the "type" child and takes the rule's key.</summary>
    public void Initialise(Neuron? rule)
    {
        _initialValue = Text;
        _type = tryGetChild(TYPE_NODE_NAME) ?? addChild(TYPE_NODE_NAME, TYPE_NUMBER);
        if (rule == null) return;
        _rule = rule.Text switch
        {
            StatisticsFacade.STAT_RULE_INCREMENT_KEY => EStatisticsRule.INCREMENT,
            StatisticsFacade.STAT_RULE_KEEP_HIGHER_KEY => EStatisticsRule.KEEP_HIGHEST,
            StatisticsFacade.STAT_RULE_KEEP_LOWER_KEY => EStatisticsRule.KEEP_LOWEST,
            StatisticsFacade.STAT_RULE_KEEP_MULTIPLY_KEY => EStatisticsRule.MULTIPLY,
            StatisticsFacade.STAT_RULE_KEEP_IF_DIRTY_KEY => EStatisticsRule.KEEP_IF_DIRTY,
            _ => EStatisticsRule.OVERRIDE_ALWAYS,
        };
    }

    public void Reset()
    {
        Text = _initialValue;
        _dirty = false;
    }

    // ---- plain reads and writes ----

    public virtual void SetValue(float value) => Number = value;
    public virtual void SetValue(int value) => Number = value;
    public virtual void SetValue(bool value) => Boolean = value;
    public virtual void SetValue(string value) => Text = value;

    public virtual float GetSafeFloat() => Number;
    /// <summary>The number truncated toward zero.</summary>
    public virtual int GetSafeInt() => (int)Number;
    public virtual bool GetSafeBool() => Boolean;
    public virtual string GetSafeString() => Text;

    /// <summary>Copies the node's list entries into the entries of the same names; own entries beyond them stay.</summary>
    public virtual void SetCSVValue(Neuron node) => SetListEntries(this, GetListEntries(node));

    public virtual void SetDateTimeValue(DateTime value) => Text = PackedDateTime.ToText(value);

    public DateTime GetDateTimeValue() => PackedDateTime.FromText(Text);

    // ---- overriding writes, which mark the value dirty ----

    public void OverrideStat(float value) { SetValue(value); _dirty = true; }
    public void OverrideStat(int value) { SetValue(value); _dirty = true; }
    public void OverrideStat(bool value) { SetValue(value); _dirty = true; }
    public void OverrideStat(string value) { SetValue(value); _dirty = true; }

    public void OverrideCSVStat(Neuron node)
    {
        SetCSVValue(node);
        _dirty = true;
    }

    /// <summary>Takes the node's value in this statistic's kind, replacing the current one.</summary>
    public virtual void Override(Neuron node)
    {
        switch (_type.Text)
        {
            case TYPE_BOOL: ModifyStat(node.Boolean, EStatisticsRule.OVERRIDE_ALWAYS); break;
            case TYPE_TEXT:
                SetValue(node.Text);
                _dirty = false;
                break;
            case TYPE_CSV: ModifyCSVStat(node, EStatisticsRule.OVERRIDE_ALWAYS); break;
            case TYPE_DATETIME: ModifyDateTimeStat(node, EStatisticsRule.OVERRIDE_ALWAYS); break;
            default: ModifyStat(node.Number, EStatisticsRule.OVERRIDE_ALWAYS); break;
        }
    }

    public EStatisticsRule ChooseRule(EStatisticsRule rule) => rule == EStatisticsRule.NO_RULE ? _rule : rule;

    // ---- combining by rule ----

    public void ModifyStat(float value, EStatisticsRule rule)
    {
        var current = GetSafeFloat();
        switch (ChooseRule(rule))
        {
            case EStatisticsRule.OVERRIDE_ALWAYS:
                SetValue(value);
                _dirty = false;
                break;
            case EStatisticsRule.INCREMENT: SetValue(current + value); break;
            case EStatisticsRule.KEEP_HIGHEST: SetValue(Math.Max(current, value)); break;
            case EStatisticsRule.KEEP_LOWEST: SetValue(Math.Min(current, value)); break;
            case EStatisticsRule.MULTIPLY: SetValue(current * value); break;
            case EStatisticsRule.KEEP_IF_DIRTY:
                if (KeptAsDirty()) break;
                SetValue(value);
                Log.Info("Value is clean, setting to " + value.ToString(CultureInfo.InvariantCulture));
                _dirty = false;
                break;
        }
    }

    public void ModifyStat(bool value, EStatisticsRule rule)
    {
        var used = ChooseRule(rule);
        switch (used)
        {
            case EStatisticsRule.OVERRIDE_ALWAYS:
                SetValue(value);
                _dirty = false;
                break;
            case EStatisticsRule.KEEP_IF_DIRTY:
                if (KeptAsDirty()) break;
                SetValue(value);
                Log.Info("Value is clean, setting to " + (value ? "True" : "False"));
                _dirty = false;
                break;
            case EStatisticsRule.NO_RULE: break;
            default: Refuse("boolean", used); break;
        }
    }

    public void ModifyStat(string value, EStatisticsRule rule)
    {
        var current = GetSafeString();
        switch (ChooseRule(rule))
        {
            case EStatisticsRule.OVERRIDE_ALWAYS:
                SetValue(value);
                _dirty = false;
                break;
            case EStatisticsRule.INCREMENT: SetValue(current + value); break;
            case EStatisticsRule.KEEP_HIGHEST:
                if (string.Compare(value, current, StringComparison.CurrentCulture) > 0) SetValue(value);
                break;
            case EStatisticsRule.KEEP_LOWEST:
                if (string.Compare(value, current, StringComparison.CurrentCulture) < 0) SetValue(value);
                break;
            case EStatisticsRule.KEEP_IF_DIRTY:
                if (_dirty) break;
                SetValue(value);
                _dirty = false;
                break;
        }
    }

    /// <summary>Combines the date-time held by the node (text that does not parse counts as the minimum date-time).</summary>
    public void ModifyDateTimeStat(Neuron node, EStatisticsRule rule)
    {
        var value = PackedDateTime.FromText(node.Text);
        var current = GetDateTimeValue();
        var used = ChooseRule(rule);
        switch (used)
        {
            case EStatisticsRule.OVERRIDE_ALWAYS:
                SetDateTimeValue(value);
                _dirty = false;
                break;
            case EStatisticsRule.KEEP_HIGHEST: SetDateTimeValue(value > current ? value : current); break;
            case EStatisticsRule.KEEP_LOWEST: SetDateTimeValue(value < current ? value : current); break;
            case EStatisticsRule.KEEP_IF_DIRTY:
                if (KeptAsDirty()) break;
                SetDateTimeValue(value);
                Log.Info("Value is clean, setting to " + GetSafeFloat().ToString(CultureInfo.InvariantCulture));
                _dirty = false;
                break;
            case EStatisticsRule.NO_RULE: break;
            default: Refuse("date time", used); break;
        }
    }

    /// <summary>Combines the list held by root's entries; an increment makes the sorted union without repeats.</summary>
    public void ModifyCSVStat(Neuron root, EStatisticsRule rule)
    {
        var used = ChooseRule(rule);
        Log.Info("Modifying CSV stat " + name + " with " + used);
        switch (used)
        {
            case EStatisticsRule.OVERRIDE_ALWAYS:
                SetCSVValue(root);
                _dirty = false;
                break;
            case EStatisticsRule.INCREMENT: ReplaceListEntries(Union(GetListEntries(this), GetListEntries(root))); break;
            case EStatisticsRule.KEEP_IF_DIRTY:
                if (KeptAsDirty()) break;
                SetCSVValue(root);
                Log.Info("Value is clean, setting to " + Text);
                _dirty = false;
                break;
            case EStatisticsRule.NO_RULE: break;
            // A list is refused as a string value.
            default: Refuse("string", used); break;
        }
    }

    private bool KeptAsDirty()
    {
        if (!_dirty) return false;
        Log.Info("Value is dirty, preserving");
        return true;
    }

    private void Refuse(string kind, EStatisticsRule rule) =>
        Log.Warning("Cannot modify " + kind + " value of stat '" + name + "' with rule '" + rule + "'");

    /// <summary>Both lists in the current culture's order, each text once.</summary>
    private static List<string> Union(List<string> own, List<string> added)
    {
        // A stable sort, so texts the culture ranks level keep their order.
        var all = own.Concat(added).OrderBy(t => t, StringComparer.CurrentCulture).ToList();
        for (var i = all.Count - 1; i >= 1; i--)
        {
            Log.Info("index = " + i.ToString(CultureInfo.InvariantCulture));
            if (string.Equals(all[i], all[i - 1], StringComparison.Ordinal)) all.RemoveAt(i);
        }
        return all;
    }

    // ---- list entries ----

    private static string EntryName(int index) => LIST_ENTRY_PREFIX + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The texts of "value_0", "value_1", ... up to the first missing index.</summary>
    internal static List<string> GetListEntries(Neuron node)
    {
        var texts = new List<string>();
        for (var i = 0; node.tryGetChild(EntryName(i)) is { } entry; i++) texts.Add(entry.Text);
        return texts;
    }

    /// <summary>Writes text i as the leaf "value_" + i; entries beyond the list stay as they were.</summary>
    internal static void SetListEntries(Neuron node, List<string> texts)
    {
        for (var i = 0; i < texts.Count; i++)
        {
            var entryName = EntryName(i);
            var entry = node.tryGetChild(entryName) ?? node.addChild(NEURON_STRING, entryName, null, true);
            entry.Text = texts[i];
            if (entry.numChildren() == 0) entry.makeLeaf();
        }
    }

    /// <summary>The list becomes exactly these texts: entries beyond them are removed.</summary>
    private void ReplaceListEntries(List<string> texts)
    {
        SetListEntries(this, texts);
        for (var i = texts.Count; tryGetChild(EntryName(i)) is { } stale; i++) stale.kill();
    }
}
