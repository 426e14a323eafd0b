using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// One asset of the content list: a cached download that knows its name, type, tags and listed size.
/// Its address may hold placeholders for the fidelity, the language and the platform; each has a
/// default value, and the facade's fallback chain switches them to their defaults one by one when a
/// download fails. The cache file lives in the bundles folder, beside the data folder (logging out
/// clears the data folder; downloaded content is the app's, not the user's).
/// </summary>
public class DLCAsset : DownloadRequest
{
    public const string FIDELITY_WILDCARD = "{fidelity}";
    public const string LANGUAGE_WILDCARD = "{language}";
    public const string PLATFORM_WILDCARD = "{platform}";
    public const string DEFAULT_FIDELITY = "0";
    public const string PLATFORM_WEB = "WebPlayer";
    public const string PLATFORM_IOS = "iPhone";
    public const string PLATFORM_ANDROID = "Android";
    public const char ASSET_TAG_DELIMITER = ',';

    public List<string> assetTags = new();
    public AssetType assetType;
    protected bool _isUsingDefaultFidelity;
    protected bool _isUsingDefaultLanguage;
    protected bool _isUsingDefaultPlatform;

    public DLCAsset(string assetKey, string? downloadURL, string? tagList, string? assetTypeString, string? downloadSizeString)
    {
        dataPath = AppFolders.Bundles;
        _pOnParseUrl += ApplyPlaceholders;
        var facade = Facades<DLCFacade>.Instance;
        _isUsingDefaultLanguage = facade == null || LocalisationFacade._pDefaultLanguage == facade.getLanguageCode();
        _isUsingDefaultFidelity = facade == null || facade.getFidelityInteger() == DEFAULT_FIDELITY;
        _isUsingDefaultPlatform = false;
        requestName = assetKey;
        requestUrl = downloadURL;
        assetTags = string.IsNullOrEmpty(tagList) ? new List<string>() : tagList.Split(ASSET_TAG_DELIMITER).ToList();
        downloadSize = int.TryParse(downloadSizeString, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : 0;
        assetType = TypeOf(assetTypeString);
    }

    public bool doUseDefaultFidelity
    {
        get => _isUsingDefaultFidelity;
        set
        {
            if (value == _isUsingDefaultFidelity) return;
            _isUsingDefaultFidelity = value;
            parseURL();
        }
    }

    public bool doUseDefaultLanguage
    {
        get => _isUsingDefaultLanguage;
        set
        {
            if (value == _isUsingDefaultLanguage) return;
            _isUsingDefaultLanguage = value;
            parseURL();
        }
    }

    public bool doUseDefaultPlatform
    {
        get => _isUsingDefaultPlatform;
        set
        {
            if (value == _isUsingDefaultPlatform) return;
            _isUsingDefaultPlatform = value;
            parseURL();
        }
    }

    /// <summary>The asset type a type text of the content list selects; an unknown text is <see cref="AssetType.TEXT"/>.</summary>
    public static AssetType TypeOf(string? typeText) => typeText switch
    {
        "IMAGE" => AssetType.IMAGE,
        "VIDEO" => AssetType.VIDEO,
        "ITEM_BUNDLE" => AssetType.ITEM_BUNDLE,
        "LEVEL_BUNDLE" => AssetType.LEVEL_BUNDLE,
        "IMAGE_ATLAS" => AssetType.TEXTURE_ATLAS,
        "IMAGE_TEXTURE" => AssetType.TEXTURE_ATLAS_TEXTURE,
        _ => AssetType.TEXT,
    };

    /// <summary>
    /// Fills the placeholders each time the address is rebuilt. A placeholder the address lacks marks
    /// its stage as on the default already, so the fallback chain passes over it.
    /// </summary>
    private void ApplyPlaceholders(ref string? url)
    {
        if (url == null) return;
        var facade = Facades<DLCFacade>.Instance;
        if (url.Contains(FIDELITY_WILDCARD, StringComparison.Ordinal))
            url = url.Replace(FIDELITY_WILDCARD, _isUsingDefaultFidelity || facade == null ? DEFAULT_FIDELITY : facade.getFidelityInteger(), StringComparison.Ordinal);
        else _isUsingDefaultFidelity = true;
        if (url.Contains(LANGUAGE_WILDCARD, StringComparison.Ordinal))
            url = url.Replace(LANGUAGE_WILDCARD, _isUsingDefaultLanguage || facade == null ? LocalisationFacade._pDefaultLanguage : facade.getLanguageCode(), StringComparison.Ordinal);
        else _isUsingDefaultLanguage = true;
        if (url.Contains(PLATFORM_WILDCARD, StringComparison.Ordinal))
            url = url.Replace(PLATFORM_WILDCARD, _isUsingDefaultPlatform ? PLATFORM_WEB : PLATFORM_ANDROID, StringComparison.Ordinal);
        else _isUsingDefaultPlatform = true;
    }
}
