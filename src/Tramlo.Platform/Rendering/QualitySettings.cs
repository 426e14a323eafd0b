namespace Tramlo.Platform;

/// <summary>The anisotropic filtering mode of textures.</summary>
public enum EAnisotropicFiltering { Disable = 0, Enable = 1, ForceEnable = 2 }

/// <summary>
/// The host's quality preset: texture filtering, anti-aliasing, vertical sync, the frame queue and
/// the quality level. The desktop renderer draws through software-capable GL, where these have no
/// effect, so the values are only recorded: each keeps the last value set, and
/// <see cref="SetOrder"/> tells in which order they were last set.
/// </summary>
public static class QualitySettings
{
    public const string ANISOTROPIC_FILTERING = "anisotropicFiltering";
    public const string ANTI_ALIASING = "antiAliasing";
    public const string VSYNC_COUNT = "vSyncCount";
    public const string MAX_QUEUED_FRAMES = "maxQueuedFrames";
    public const string QUALITY_LEVEL = "qualityLevel";

    private static EAnisotropicFiltering _anisotropicFiltering;
    private static int _antiAliasing;
    private static int _vSyncCount;
    private static int _maxQueuedFrames;
    private static int _qualityLevel;
    private static readonly List<string> _setOrder = new();

    static QualitySettings() => ProcessState.RegisterReset(Reset);

    public static EAnisotropicFiltering AnisotropicFiltering
    {
        get => _anisotropicFiltering;
        set { _anisotropicFiltering = value; Record(ANISOTROPIC_FILTERING); }
    }

    /// <summary>Samples per pixel (0 or 1: none).</summary>
    public static int AntiAliasing
    {
        get => _antiAliasing;
        set { _antiAliasing = value; Record(ANTI_ALIASING); }
    }

    public static int VSyncCount
    {
        get => _vSyncCount;
        set { _vSyncCount = value; Record(VSYNC_COUNT); }
    }

    public static int MaxQueuedFrames
    {
        get => _maxQueuedFrames;
        set { _maxQueuedFrames = value; Record(MAX_QUEUED_FRAMES); }
    }

    /// <summary>The index of the quality level last selected.</summary>
    public static int QualityLevel => _qualityLevel;

    public static void SetQualityLevel(int index)
    {
        _qualityLevel = index;
        Record(QUALITY_LEVEL);
    }

    /// <summary>The names of the settings made so far, each once, in the order of its last setting.</summary>
    public static IReadOnlyList<string> SetOrder => _setOrder;

    private static void Record(string name)
    {
        _setOrder.Remove(name);
        _setOrder.Add(name);
    }

    private static void Reset()
    {
        _anisotropicFiltering = EAnisotropicFiltering.Disable;
        _antiAliasing = _vSyncCount = _maxQueuedFrames = _qualityLevel = 0;
        _setOrder.Clear();
    }
}
