using Tramlo.Flow;

namespace Tramlo.Core;

public static partial class GlobalDefines
{
    /// <summary>The stored privacy-policy address, or the localised "Url.PrivacyPolicyURL" while none is stored.</summary>
    public static string? _pUrlPrivacy
    {
        get => _urlPrivacy == INVALID_STRING ? Localised("Url.PrivacyPolicyURL") : _urlPrivacy;
        set => _urlPrivacy = value;
    }

    /// <summary>The stored cookie-policy address, or the localised "Url.CookiePolicyURL" while none is stored.</summary>
    public static string? _pUrlCookies
    {
        get => _urlCookies == INVALID_STRING ? Localised("Url.CookiePolicyURL") : _urlCookies;
        set => _urlCookies = value;
    }

    /// <summary>The stored exit message, else the localised kill-switch or minimum-version text.</summary>
    public static string? _pExitAppMessage
    {
        get => string.IsNullOrEmpty(_exitAppMessage) || _exitAppMessage == INVALID_STRING
            ? Localised(_killSwitchRaised ? "VersionCheck.Killswitch" : "VersionCheck.MinVersion")
            : _exitAppMessage;
        set => _exitAppMessage = value;
    }

    private static string? Localised(string key) => LocalisationFacade.Instance.GetString(key);
}
