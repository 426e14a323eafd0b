/*
 * Names the fixed kinds of currency, building, damage, spawned object and particle, and keeps one
 * shared Currency per currency kind. The first read of _currencies builds that table from
 * _allTypes, and later reads return the same table. A process reset drops it, so the next read
 * builds new Currency objects and any kept from before no longer match.
 */
using Tramlo.Game;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>The game machinery's currency kinds, with one <see cref="Currency"/> per kind made on first use.</summary>
public static class CurrencyDefines
{
    public enum CurrencyType { NORMAL_1 = 0, NORMAL_2 = 1, NORMAL_3 = 2, PREMIUM = 3, CLICKS = 4 }

    /// <summary>
    /// A kind left out here gets no entry in _currencies, and one listed twice makes ToDictionary
    /// throw.
    /// </summary>
    public static readonly IReadOnlyList<CurrencyType> _allTypes =
        new[] { CurrencyType.NORMAL_1, CurrencyType.NORMAL_2, CurrencyType.NORMAL_3, CurrencyType.PREMIUM, CurrencyType.CLICKS };

    private static Dictionary<CurrencyType, Currency>? _currencyTable;

    static CurrencyDefines() => ProcessState.RegisterReset(() => _currencyTable = null);

    public static IReadOnlyDictionary<CurrencyType, Currency> _currencies =>
        _currencyTable ??= _allTypes.ToDictionary(type => type, type => new Currency(type));
}

public static class BuildingDefines
{
    public enum EBuildingType { RESOURCE_1_GENERATOR = 0, RESOURCE_2_GENERATOR = 1, RESOURCE_3_GENERATOR = 2, PREMIUM_GENERATOR = 3, STORAGE = 4 }

    public static readonly IReadOnlyList<EBuildingType> _allTypes = new[]
    {
        EBuildingType.RESOURCE_1_GENERATOR, EBuildingType.RESOURCE_2_GENERATOR, EBuildingType.RESOURCE_3_GENERATOR,
        EBuildingType.PREMIUM_GENERATOR, EBuildingType.STORAGE,
    };
}

/// <summary>
/// The last member is a count, not a kind: 5 covers values 0 to 4, so a new kind must raise it.
/// </summary>
public enum EDamageTypeCore { DEFAULT = 0, FIRE = 1, BULLET = 2, IMPACT = 3, PROJECTILE = 4, NUM_DAMAGE_TYPES_CORE = 5 }

public enum ESpawnObjectType { NULL = 0, SOUND_EFFECT_AT_POS = 1 }

public enum EParticlesType { NULL = 0 }

/// <summary>Utilities of another platform; on this one the device is neither.</summary>
public static class UwpUtils
{
    public const string PRODUCT_CODE = "DRESTO";
    public const string EXE_NAME = "DRESTO.exe";
    public const string LOG_TAG = "[UwpUtils] ";

    public static bool _pIsDeviceMobile => false;
    public static bool _pIsDeviceDesktop => false;
}
