using System.Collections;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.Flow;

/// <summary>
/// Holds the current brand: chosen at start-up from the saved theme (before any network call) or
/// the default built-in brand, switched when a theme reply arrives or the fallback is wanted. It
/// puts the brand's corner mask on the branding material and turns downloaded image files into
/// textures, for the brand and for the plan's card images.
/// </summary>
public sealed class BrandingFacade : InitialisationObject
{
    public const string ID_WAYFOLD = "Wayfold";
    public const string ID_QUELLMAR = "Quellmar";
    public const string MAT_TEXTURE_ALPHA = "_AlphaTex";
    /// <summary>The service host (access code and domain) whose fallback is the "Quellmar" brand.</summary>
    public const string SETTING_QUELLMAR_HOST = "branding.quellmarHost";
    public const string DEFAULT_QUELLMAR_HOST = "quellmar.demo.test";
    private const string _cLogPrefix = "TramloFacade: ";

    public static bool DO_DEBUG = true;
    private static BrandingFacade? _instance;

    static BrandingFacade() => ProcessState.RegisterReset(() =>
    {
        DO_DEBUG = true;
        _instance = null;
    });

    /// <summary>The atlas names of the square and the curved style (scene data).</summary>
    public string _atlasSquare = "";
    public string _atlasCurved = "";
    public BrandingMaterial _material = new();
    public Texture? _materialMask;
    /// <summary>The built-in brands (scene data); the list must hold "Wayfold".</summary>
    public List<Branding> _branding = new();
    public List<BrandingAtlas> _atlases = new();

    private Branding? _currentBrand;

    public static BrandingFacade? Instance => _instance;

    public Branding? _pBrand => _currentBrand;

    /// <summary>The curved atlas for a curved brand, else the square one; none when it is not shipped.</summary>
    public UiAtlas? _pBrandAtlas => UiAtlas.Get(_currentBrand?._eStyle == EBrandStyle.CURVED ? _atlasCurved : _atlasSquare);

    protected override void OnCreated()
    {
        _instance = this;
        SceneObject.KeepAcrossLoads();
        TramloPlan.OnTextureDownloadedCB = OnTextureDownloadedCB;
        base.OnCreated();
    }

    protected override void OnTeardown()
    {
        base.OnTeardown();
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        if (TramloPlan.OnTextureDownloadedCB == (Action<string, DownloadRequest, Action<Texture?>?>)OnTextureDownloadedCB)
            TramloPlan.OnTextureDownloadedCB = null;
    }

    /// <summary>Chooses the start brand from the saved theme, else the default built-in one; no network call waits.</summary>
    protected override void startInitialising()
    {
        if (_currentState == InitialisationState.INITIALISING)
        {
            Log("Already initalising. Ignoring new request to start.", this);
            return;
        }
        Log("Initalising...", this);
        Branding? start;
        if (PreferenceStore.HasKey(Branding.KEY_STYLE))
        {
            Log("HAS BRAND: " + PreferenceStore.GetString(Branding.KEY_BRAND_ID), this);
            start = new Branding(null);
        }
        else
        {
            Log("NO BRAND: Set To " + ID_WAYFOLD, this);
            start = GetBrandingById(ID_WAYFOLD);
        }
        Select(start);
        _currentState = InitialisationState.INITIALISING;
        OnInitialisationComplete(true);
    }

    /// <summary>A theme reply from the service; one without a style selects the fallback brand instead.</summary>
    public void SetNewBrandingData(JsonData? data)
    {
        if (data.TryGetString(Branding.KEY_STYLE, "").Length == 0)
        {
            SetFakeBrandingData();
            return;
        }
        Select(new Branding(data));
    }

    /// <summary>The built-in fallback: "Quellmar" on that organisation's host, else "Wayfold".</summary>
    public void SetFakeBrandingData()
    {
        var quellmarHost = Settings.GetString(SETTING_QUELLMAR_HOST, DEFAULT_QUELLMAR_HOST);
        SetBranding(string.Equals(GlobalDefines._pCurrentApiUrl, quellmarHost, StringComparison.OrdinalIgnoreCase) ? ID_QUELLMAR : ID_WAYFOLD);
    }

    /// <summary>
    /// Selects a built-in brand. An unknown id takes the default brand, so that the brand of the
    /// organisation before never stays on; only without the default too the brand stays as it was.
    /// </summary>
    public void SetBranding(string id)
    {
        var brand = GetBrandingById(id);
        if (brand == null)
        {
            Platform.Log.Error("[BrandingFacade] No built-in brand '" + id + "'; the default brand is used", this);
            brand = id == ID_WAYFOLD ? null : GetBrandingById(ID_WAYFOLD);
            if (brand == null) return;
        }
        Select(brand);
    }

    /// <summary>The first built-in brand with that id, saved as the saved theme; none when there is none.</summary>
    public Branding? GetBrandingById(string id)
    {
        foreach (var brand in _branding)
        {
            if (brand == null || brand._id != id) continue;
            brand.SetSaveData();
            return brand;
        }
        return null;
    }

    private void Select(Branding? brand)
    {
        if (brand == null) return;
        _currentBrand = brand;
        _material.SetTexture(MAT_TEXTURE_ALPHA, brand._pMask);
    }

    /// <summary>
    /// Turns a finished image download into a texture. Without a local file, or without the facade,
    /// no texture comes; the card-image queue still moves on, so one missing image never stops the rest.
    /// </summary>
    public static void OnTextureDownloadedCB(string url, DownloadRequest request, Action<Texture?>? OnTextureLoad)
    {
        if (!request.hasLocalFile)
        {
            Platform.Log.Info("Texture downloaded has no local file");
            TramloFacade.Instance?.RemoveTextureToGet(request);
            return;
        }
        Platform.Log.Info("Texture downloaded has local file");
        if (_instance == null || _instance.StartRoutine(_instance.OnTextureDownloaded(url, request, OnTextureLoad)) == null)
            TramloFacade.Instance?.RemoveTextureToGet(request);
    }

    /// <summary>Reads the downloaded file as a texture (a 4 by 4 one when it does not read) and hands it over.</summary>
    public IEnumerator OnTextureDownloaded(string url, DownloadRequest request, Action<Texture?>? OnTextureLoad)
    {
        var path = request.localFilePath;
        Platform.Log.Info(path);
        if (string.IsNullOrEmpty(path))
        {
            TramloFacade.Instance?.RemoveTextureToGet(request);
            yield break;
        }
        var texture = Texture.Solid(url, 4, 4, Color.Clear);
        var read = WebTransfer.Get(FileHelper.AddLocalFileUrlScheme(path));
        read.Send();
        yield return new WaitUntil(() => read.IsDone);
        if (read.Error == null && read.Data is { } bytes && Texture.FromEncoded(url, bytes) is { } loaded) texture = loaded;
        read.Dispose();
        OnTextureLoad?.Invoke(texture);
        TramloFacade.Instance?.RemoveTextureToGet(request);
    }

    /// <summary>Marks the step finished.</summary>
    public void OnInitialisationComplete(bool isInitialised)
    {
        Log("API INIT: isInitialised = " + (isInitialised ? "True" : "False"), this);
        _currentState = InitialisationState.FINISHED;
        Log("... initialisation complete.", this);
    }

    public static void Log(string message, object? context)
    {
        if (DO_DEBUG) Platform.Log.Info(_cLogPrefix + message, context);
    }
}
