using Tramlo.Core;

namespace Tramlo.Game;

/// <summary>
/// One persistent game currency: a whole-number balance with an optional maximum (0 or less: none),
/// stored as an integer preference under the kind's name ("NORMAL_1" ...).
/// </summary>
public class Currency
{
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

    /// <summary>Takes the stored balance when the preference store holds the kind's key.</summary>
    public void Load()
    {
        var prefs = PreferencesFacade._pInstance;
        var key = _type.ToString();
        if (!prefs.HasKey(key)) return;
        _currentValue = _displayValue = prefs.GetInt(key);
    }
}
