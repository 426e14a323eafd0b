using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// The learning app's table of constants and app-wide values: service connection, stored keys,
/// reply members, web-page message keys, invalid sentinels, a few switches and the current service
/// address. The service domains and the application key are settings; the key is never logged.
/// </summary>
public static partial class GlobalDefines
{
    // Settings of the deployment.
    public const string SETTING_API_KEY = "api.key";
    public const string SETTING_API_DOMAIN_1 = "api.domain1";
    public const string SETTING_API_DOMAIN_2 = "api.domain2";
    public const string SETTING_API_DOMAIN_3 = "api.domain3";

    // Service connection and stored keys.
    public const string API_URL_PROTOCOL = "https://";
    public static string API_DOMAIN_1 => Settings.GetString(SETTING_API_DOMAIN_1, "");
    public static string API_DOMAIN_2 => Settings.GetString(SETTING_API_DOMAIN_2, "");
    public static string API_DOMAIN_3 => Settings.GetString(SETTING_API_DOMAIN_3, "");
    public const string API_URL = "";
    public const string API_DOMAIN = "domain";
    /// <summary>The application key sent with every request. A secret: never log or show it.</summary>
    public static string API_KEY => Settings.GetString(SETTING_API_KEY, "vatrocembulnix");
    public const int API_VERSION = 1;
    public const int APP_VERSION = 14;
    public const string KEY_API = "X-Application-Key";
    public const string KEY_API_VERSION = "X-Application-Version";
    public const string KEY_API_APP_SUBSCRIPTION = "ApplicationSubscriptionId";
    public const string HEADER_TYPE_JSON = "application/json";
    public const string HEADER_TYPE_PDF = "pdf";
    public const string HEADER_TYPE_ZIP = "octet-stream";
    public const string SCHEME = "marlet";
    public const string SCHEME_HOST = "tramlo";
    public const string SCHEME_HTTP = "http";
    public const string SCHEME_HTTPS = "https";
    public const string RESPONSE_MSG = "Message";
    public const string RESPONSE_AUTH = "Authenticated";
    public const string SAVE_TOKEN = "saveToken";
    public const string PREPEND_KEY = "ZELTA_";
    public const string REPLACE_KEY = "[x]";
    public const string KEY_ACC_PREV = "accPrevious";
    public const string KEY_ACC_URL = "accUrl";
    public const string KEY_ACC_NAME = "accTitle";
    public const string KEY_MIN_VERSION = "TmAppMin";

    // Members of the service's replies and of stored plan data.
    public const string KEY_ATTEMPTS = "Attempts";
    public const string KEY_AUTH = "Auth";
    public const string KEY_EMAIL = "Email";
    public const string KEY_FIRSTNAME = "FirstName";
    public const string KEY_LASTNAME = "LastName";
    public const string KEY_IDENTITY = "IsIdentity";
    public const string KEY_IDENTITY_URL = "IdentityLink";
    public const string KEY_ITEMS = "Items";
    public const string KEY_PASSWORD = "Password";
    public const string KEY_USERNAME = "Username";
    public const string KEY_REG_ACTIVITIES = "RegisteredActivities";
    public const string KEY_RETURN_URL = "returnUrl";
    public const string KEY_SEQ = "SequencingEnabled";
    public const string KEY_SEQ_COMPLETE = "MustComplete";
    public const string KEY_SEQ_PASS = "MustPass";
    public const string KEY_BRAND_ID = "BrandId";
    public const string KEY_COLOR = "Colour";
    public const string KEY_ID = "Id";
    public const string KEY_TYPE = "Type";
    public const string KEY_LAUNCH_OPTIONS = "LaunchOptions";
    public const string KEY_STATUS = "CompletionStatus";
    public const string KEY_SUCCESS_STATUS = "SuccessStatus";
    public const string KEY_SUCCESS_PASS = "Passed";
    public const string KEY_PLAN_END = "PlanEndOn";
    public const string KEY_LAST_ATTEMPT = "LastAttempted";
    public const string KEY_BEST_SCORE = "BestScore";
    public const string KEY_STYLE = "style";
    public const string KEY_TIME_SPENT = "TimeSpent";
    public const string KEY_URL = "DownloadUrl";
    public const string KEY_URL_BG = "loginBg";
    public const string KEY_URL_IMAGE = "ImageUrl";
    public const string KEY_URL_LOGO = "logo";
    public const string KEY_URL_PROFILE = "ProfileUrl";
    public const string KEY_LAST_UPDATE = "LastUpdated";
    public const string KEY_ATTEMPT_LOC = "AttemptLocation";
    public const string KEY_ATTEMPT_DATA = "AttemptData";
    public const string KEY_NAME = "Name";

    // Members of an attempt record.
    public const string JSON_PLAN_ID = "ActivityId";
    public const string JSON_START = "Start";
    public const string JSON_DURATION = "Duration";
    public const string JSON_LOCATION = "Location";
    public const string JSON_DATA = "Data";
    public const string JSON_STATUS = "Status";
    public const string JSON_URL = "url";

    // Web-page message keys and actions.
    public const string WV_ACTION = "wvAct";
    public const string WV_ERROR = "wvError";
    public const string WV_LOC = "wvLocation";
    public const string WV_DATA = "wvData";
    public const string WV_DURATION = "wvDuration";
    public const string WV_STATUS = "wvStatus";
    public const string WV_WIDTH = "wvWidth";
    public const string WV_HEIGHT = "wvHeight";
    public const string WV_PX_RATIO = "wvRatio";
    public const string WV_ACT_CLOSE = "close";
    public const string WV_ACT_ERROR = "error";
    public const string WV_ACT_INIT = "init";
    public const string WV_ACT_START = "start";
    public const string WV_ACT_LOC = "location";
    public const string WV_ACT_DATA = "data";
    public const string WV_ACT_STOP = "stop";
    public const string WV_POSX = "wvX";
    public const string WV_POSY = "wvY";

    // Statuses, files and resources.
    public const string STATUS_NOT_ATTEMPTED = "NotAttempted";
    public const string STATUS_INCOMPLETE = "Incomplete";
    public const string STATUS_COMPLETE = "Completed";
    public const string EPLAN_STATUS_OUTSTANDING = "Outstanding";
    public const string FILE_TRACKER = "scripts/tracker.js";
    public const string RESOURCE_PATH_BRAND = "Branding";
    public const string RESOURCE_BG = "Background";
    public const string RESOURCE_CARD = "Card";
    public const string RESOURCE_FOLDER = "Folder";
    public const string RESOURCE_LOGO = "logo";
    public const string KOVRIN_TOOLS_MENU_PREFIX = "Kovrin Tools/";
    public const string TEMPLATE_CLONE_SUFFIX = "(Clone)";
    public const string DEFAULT_LANGUAGE = "EN";
    public const string EMPTY_STRING = "";

    // Invalid sentinels and numbers.
    public const string INVALID_STRING = "INVALID";
    public const int INVALID_INT = 9898989;
    public const uint INVALID_UID = 9898989;
    public const int INVALID_ID = -1;
    public const int INVALID_INDEX = -1;
    public const float INVALID_FLOAT = 98989896.0f;
    public static readonly Vector2 INVALID_VECTOR_2 = new(9.666f, 9.666f);
    public static readonly Vector3 INVALID_VECTOR_3 = new(9.666f, 9.666f, 9.666f);
    public const float QUARTER = 0.25f;
    public const float HALF = 0.5f;
    public const float THREE_QUARTERS = 0.75f;
    public const float THIRD = 0.33333334f;
    public const float TWO_THIRDS = 0.6666667f;
    public const int DEBUG_TEXT_HIEGHT = 25;
    public const int DEBUG_COUNTER = 10;
    public const int ANIM_LAYERINDEX_BASE = 0;

    public static readonly IReadOnlyList<EPlanTypes> TYPES_AVAILABLE = new[] { EPlanTypes.Course, EPlanTypes.Programme };

    // App-wide values that change at run time.
    public static bool _isMobile = true;
    public static bool _isDesktop;
    public static bool _killSwitchRaised;
    private static bool _lowMemGameplay;
    private static bool _isMute;
    private static string? _urlPrivacy = INVALID_STRING;
    private static string? _urlCookies = INVALID_STRING;
    private static string? _exitAppMessage = INVALID_STRING;
    public static bool CLEAR_CACHE;
    private static string _currentSubDomain = "";
    private static string _currentDomain = "";

    static GlobalDefines() => ProcessState.RegisterReset(() =>
    {
        _isMobile = true;
        _isDesktop = false;
        _killSwitchRaised = false;
        _lowMemGameplay = false;
        _isMute = false;
        _musicMuteTarget = null;
        _urlPrivacy = _urlCookies = _exitAppMessage = INVALID_STRING;
        CLEAR_CACHE = false;
        _currentSubDomain = _currentDomain = "";
    });

    /// <summary>
    /// Makes an access code (or a whole host name, when it holds a ".") the current service address
    /// and remembers the domain. Only host-name text is accepted: the address becomes the host of
    /// requests that carry the application key and credentials, so anything else is refused (false),
    /// logged without its value, and changes nothing.
    /// </summary>
    public static bool SetCurrentURL(string subDomain, string domain)
    {
        var isWholeDomain = subDomain != null && subDomain.Contains('.');
        var host = isWholeDomain ? subDomain! : subDomain + "." + domain;
        if (!IsHostName(host) || (!isWholeDomain && !IsHostName(domain)))
        {
            Log.Warning("setting current url: refused a value that is not a host name");
            return false;
        }
        Log.Info("setting current url: " + subDomain + ", domain " + domain);
        _currentSubDomain = isWholeDomain ? "" : subDomain!;
        _currentDomain = host;
        PreferencesFacade._pInstance.SetString(API_DOMAIN, domain ?? "");
        return true;
    }

    /// <summary>Labels of ASCII letters, digits and "-" joined by "."; no empty label.</summary>
    public static bool IsHostName(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 253) return false;
        foreach (var label in text.Split('.'))
        {
            if (label.Length == 0 || label.Length > 63) return false;
            foreach (var c in label)
                if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        }
        return true;
    }

    /// <summary>One label of a host name: what a deep link may carry as an access code.</summary>
    public static bool IsHostLabel(string? text) => IsHostName(text) && !text!.Contains('.');

    public static string _pCurrentSubDomain => _currentSubDomain;

    /// <summary>The current service host, without scheme.</summary>
    public static string _pCurrentApiUrl => _currentDomain;

    public static bool _pUseLowMemGameplay
    {
        get => _lowMemGameplay;
        set => _lowMemGameplay = value;
    }

    public static bool _pIsMute
    {
        get => _isMute;
        set
        {
            _isMute = value;
            ApplyMuteToAudio(value);
        }
    }

    /// <summary>
    /// Sets the host's master listener volume (0 muted, 1 otherwise) and the audio facade's music mute
    /// (GlobalDefines.Audio.cs).
    /// </summary>
    static partial void ApplyMuteToAudio(bool isMute);

    /// <summary>The device's unique identifier as the host reports it (one per installation).</summary>
    public static string _pKovrinDeviceUniqueId => DeviceIdentity.UniqueId;

    public static bool IsApproximately(float a, float b, float tolerance) => MathF.Abs(a - b) < tolerance;

    public static bool IsApproximately(Vector3 a, Vector3 b, float tolerance) =>
        MathF.Abs(a.X - b.X) < tolerance && MathF.Abs(a.Y - b.Y) < tolerance && MathF.Abs(a.Z - b.Z) < tolerance;

    public static bool IsValidString(string? s) => s != INVALID_STRING;
    public static bool IsValidInt(int i) => i != INVALID_INT;
    public static bool IsValidId(int id) => id != INVALID_ID;
    public static bool IsValidIndex(int index) => index != INVALID_INDEX;
    public static bool IsValidFloat(float f) => f != INVALID_FLOAT;

    /// <summary>The member of <typeparamref name="T"/> named by the text, ignoring case; logs and passes on a failure.</summary>
    public static T ParseEnum<T>(string value) where T : struct, Enum
    {
        try
        {
            return Enum.Parse<T>(value, ignoreCase: true);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            Log.Error("GlobalDefines::ParseEnum - value passed is not a valid enum type. Value: " + value + ", Enum: " + typeof(T).Name + ", Exeption: " + e.Message);
            throw;
        }
    }

    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _byteUnits = { "B", "KB", "MB", "GB", "TB", "PB", "EB" };

    /// <summary>The count in the largest unit it reaches by whole divisions by 1024 ("1 KB" for 1536).</summary>
    public static string BytesToString(long byteCount)
    {
        var unit = 0;
        while (byteCount >= 1024 && unit < _byteUnits.Length - 1)
        {
            byteCount /= 1024;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", byteCount, _byteUnits[unit]);
    }

    /// <summary>A space before every character after the first that upper-casing leaves unchanged.</summary>
    public static string ToTitleCase(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = new StringBuilder(text.Length * 2);
        result.Append(text[0]);
        for (var i = 1; i < text.Length; i++)
        {
            if (char.ToUpperInvariant(text[i]) == text[i]) result.Append(' ');
            result.Append(text[i]);
        }
        return result.ToString();
    }

    /// <summary>"UPPER_CASE" to "Upper Case " (each part capitalised and followed by a space; empty parts give nothing).</summary>
    public static string ToTitleCaseFromUpper(string text)
    {
        var result = new StringBuilder();
        foreach (var part in (text ?? "").ToLowerInvariant().Split('_'))
        {
            if (part.Length == 0) continue;
            result.Append(char.ToUpperInvariant(part[0])).Append(part, 1, part.Length - 1).Append(' ');
        }
        return result.ToString();
    }

    private static readonly Regex _punctuation = new("/[^\\w\\s]/g", RegexOptions.CultureInvariant);

    /// <summary>Removes matches of the literal pattern "/[^\w\s]/g" (slashes and "g" included), as the card search relies on.</summary>
    public static string RemovePunctuation(string s) => _punctuation.Replace(s ?? "", "");

    public static void AddToStringListIfNotPresent(List<string> list, string item)
    {
        if (!string.IsNullOrEmpty(item) && !list.Contains(item)) list.Add(item);
    }

    public static void RemoveFromStringListIfPresent(List<string> list, string item)
    {
        if (!string.IsNullOrEmpty(item)) list.Remove(item);
    }
}
