using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Game;

/// <summary>
/// One persistent game currency: a whole-number balance with an optional maximum (0 or less: none),
/// stored as an integer preference under the kind's name ("NORMAL_1" ...) after every change.
/// </summary>
public class Currency
{
    private const string LOG_TAG = "[Currency] ";
    private const string LOCALISATION_PREFIX = "Currencies.";

    /// <summary>Called after every change made by an addition or a subtraction.</summary>
    public Action? onChangeCallback;
    protected CurrencyDefines.CurrencyType _type;
    protected int _displayValue;
    protected int _displayMax;
    protected int _currentValue;
    protected int _maxValue;

    public Currency(CurrencyDefines.CurrencyType type)
    {
        _type = type;
        Load();
    }

    public int _pRealValue => _currentValue;

    public bool _pIsMaxedOut => _maxValue > 0 && _displayValue == _maxValue;

    /// <summary>The localised "Currencies." + kind name, or the kind name itself when there is no such text.</summary>
    public string _pLocalisedName
    {
        get
        {
            var name = _type.ToString();
            var text = LocalisationFacade.Instance.GetString(LOCALISATION_PREFIX + name);
            return string.IsNullOrEmpty(text) || text == LocalisationFacade.INVALID_STRING ? name : text;
        }
    }

    private string Key => _type.ToString();

    /// <summary>
    /// Takes the stored balance when the preference store holds the kind's key. A stored value that
    /// is not a whole number counts as none (warned about once), so the balance stays as it is.
    /// </summary>
    public void Load()
    {
        var prefs = PreferencesFacade._pInstance;
        var key = Key;
        if (!prefs.HasKey(key)) return;
        // A value of another kind answers the fallback, whichever it is: two fallbacks tell it apart.
        var stored = prefs.GetInt(key, int.MinValue);
        if (stored == int.MinValue && prefs.GetInt(key, int.MaxValue) == int.MaxValue)
        {
            Log.Warning(LOG_TAG + "the stored balance of " + key + " is not a whole number; it is ignored");
            return;
        }
        _currentValue = _displayValue = stored;
    }

    public void Save() => PreferencesFacade._pInstance.SetInt(Key, _currentValue);

    public void ClearPreferences()
    {
        var prefs = PreferencesFacade._pInstance;
        if (prefs.HasKey(Key)) prefs.DeleteKey(Key);
    }

    /// <summary>
    /// Adds a positive amount, saturating at the largest balance before the maximum caps it; 0 or
    /// less changes nothing.
    /// </summary>
    public void AddToCurrency(int currencyToAdd)
    {
        if (currencyToAdd <= 0) return;
        var balance = (int)Math.Min((long)_currentValue + currencyToAdd, int.MaxValue);
        if (_maxValue > 0) balance = Math.Min(_maxValue, balance);
        Changed(balance);
    }

    /// <summary>
    /// Takes the amount off when the balance covers it. A negative amount is refused: it would raise
    /// the balance past the maximum.
    /// </summary>
    public bool SubtractFromCurrency(int currencyToSubtract)
    {
        if (currencyToSubtract < 0 || _currentValue < currencyToSubtract) return false;
        Changed(_currentValue - currencyToSubtract);
        return true;
    }

    /// <summary>Sets the maximum and caps the balance to it (whatever the limit); nothing is called or stored.</summary>
    public void setLimit(int limit)
    {
        _maxValue = limit;
        _displayMax = limit;
        _currentValue = Math.Min(limit, _currentValue);
        _displayValue = _currentValue;
    }

    private void Changed(int balance)
    {
        _currentValue = balance;
        _displayValue = balance;
        onChangeCallback?.Invoke();
        Save();
    }
}
