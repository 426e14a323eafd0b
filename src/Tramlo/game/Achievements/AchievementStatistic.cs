namespace Tramlo.Game.Achievements;

/// <summary>
/// A named statistic of the achievement system, set in the editor. A constant one never leaves its
/// default and is never saved.
/// </summary>
[Serializable]
public abstract class AchievementStatistic
{
    public string statisticName = "";
    public bool isConst;

    protected AchievementStatistic(string name) => statisticName = name;

    /// <summary>The current value, boxed; none for a statistic without a kind.</summary>
    public virtual object? value => null;

    public string GetStatisticName() => statisticName;
    public void SetStatisticName(string newName) => statisticName = newName;
    public bool IsConst() => isConst;
    public void SetConstFlag(bool newValue) => isConst = newValue;

    /// <summary>Tells the scene's achievement system that this statistic really changed.</summary>
    protected void OnChange() => AchievementSystem.Instance?.OnStatChanged(statisticName);
}

/// <summary>A statistic holding one value of kind <typeparamref name="T"/>, with a default to fall back to.</summary>
[Serializable]
public abstract class AchievementStatistic<T> : AchievementStatistic
{
    public T statValue;
    public T defaultStatValue;

    protected AchievementStatistic(string name, T initial) : base(name)
    {
        statValue = initial;
        defaultStatValue = initial;
    }

    public override object? value => statValue;

    public T GetStatDefaultValue() => defaultStatValue;
    public void SetDefaultStatValue(T newValue) => defaultStatValue = newValue;
    public T GetStatCurrentValue() => statValue;

    /// <summary>
    /// Only a real change is reported; a constant statistic falls back to its default instead, silently.
    /// </summary>
    public void SetCurrentStatValue(T newValue)
    {
        if (IsSame(newValue, statValue)) return;
        if (isConst)
        {
            statValue = defaultStatValue;
            return;
        }
        statValue = newValue;
        OnChange();
    }

    /// <summary>Whether two values count as the same (each kind decides; a float NaN never does).</summary>
    protected abstract bool IsSame(T a, T b);
}

[Serializable]
public class AchievementStatisticBoolean : AchievementStatistic<bool>
{
    public AchievementStatisticBoolean(string name) : base(name, false) { }
    private AchievementStatisticBoolean() : this("") { }
    protected override bool IsSame(bool a, bool b) => a == b;
}

[Serializable]
public class AchievementStatisticInteger : AchievementStatistic<int>
{
    public AchievementStatisticInteger(string name) : base(name, 0) { }
    private AchievementStatisticInteger() : this("") { }
    protected override bool IsSame(int a, int b) => a == b;
}

[Serializable]
public class AchievementStatisticFloat : AchievementStatistic<float>
{
    public AchievementStatisticFloat(string name) : base(name, 0f) { }
    private AchievementStatisticFloat() : this("") { }
    // Numeric equality: NaN equals nothing, so setting NaN always counts as a change.
    protected override bool IsSame(float a, float b) => a == b;
}

[Serializable]
public class AchievementStatisticString : AchievementStatistic<string?>
{
    public AchievementStatisticString(string name) : base(name, "") { }
    private AchievementStatisticString() : this("") { }
    protected override bool IsSame(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);
}
