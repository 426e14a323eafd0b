using System.Runtime.InteropServices;

namespace Tramlo.Platform;

/// <summary>What kind of device the system runs on.</summary>
public enum EDeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>How far textures whose sides are not powers of two are supported.</summary>
public enum ENpotSupport { None = 0, Restricted = 1, Full = 2 }

/// <summary>The graphics interface in use.</summary>
public enum EGraphicsDeviceType { Null = 0, OpenGL21 = 1, OpenGLCore = 2, OpenGLES2 = 3, OpenGLES3 = 4 }

/// <summary>
/// Device and graphics properties as the host reports them. What has no meaning on this host, or
/// that the host cannot tell, reads false, 0 or "Unknown".
/// </summary>
public sealed record SystemProperties
{
    public const string UNKNOWN = "Unknown";

    public string DeviceModel { get; init; } = UNKNOWN;
    public string DeviceName { get; init; } = UNKNOWN;
    public EDeviceType DeviceType { get; init; }
    public int MaxTextureSize { get; init; }
    public ENpotSupport NpotSupport { get; init; }
    public string OperatingSystem { get; init; } = UNKNOWN;
    public int ProcessorCount { get; init; }
    public string ProcessorType { get; init; } = UNKNOWN;
    /// <summary>Megabytes.</summary>
    public int SystemMemorySize { get; init; }
    public int SupportedRenderTargetCount { get; init; }
    public bool Supports3DTextures { get; init; }
    public bool SupportsAccelerometer { get; init; }
    public bool SupportsComputeShaders { get; init; }
    public bool SupportsGyroscope { get; init; }
    public bool SupportsImageEffects { get; init; }
    public bool SupportsLocationService { get; init; }
    public bool SupportsRenderTextures { get; init; }
    public bool SupportsRenderToCubemap { get; init; }
    public bool SupportsShadows { get; init; }
    public bool SupportsSparseTextures { get; init; }
    public bool SupportsVibration { get; init; }
    public int GraphicsDeviceID { get; init; }
    public string GraphicsDeviceName { get; init; } = UNKNOWN;
    public EGraphicsDeviceType GraphicsDeviceType { get; init; }
    public string GraphicsDeviceVendor { get; init; } = UNKNOWN;
    public int GraphicsDeviceVendorID { get; init; }
    public string GraphicsDeviceVersion { get; init; } = UNKNOWN;
    /// <summary>Megabytes.</summary>
    public int GraphicsMemorySize { get; init; }
    public bool GraphicsMultiThreaded { get; init; }
    public int GraphicsShaderLevel { get; init; }
}

/// <summary>
/// The device and graphics properties of this run. Until a host reports its own, they are what the
/// process can tell by itself (operating system, processors, memory); the graphics properties stay
/// unknown.
/// </summary>
public static class SystemInfo
{
    private static SystemProperties? _current;

    static SystemInfo() => ProcessState.RegisterReset(() => _current = null);

    public static SystemProperties Current
    {
        get => _current ??= FromProcess();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The properties the process can read without a window.</summary>
    public static SystemProperties FromProcess()
    {
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return new SystemProperties
        {
            DeviceName = Environment.MachineName,
            DeviceType = EDeviceType.Desktop,
            OperatingSystem = RuntimeInformation.OSDescription,
            ProcessorCount = Environment.ProcessorCount,
            ProcessorType = RuntimeInformation.ProcessArchitecture.ToString(),
            SystemMemorySize = memory > 0 ? (int)Math.Min(int.MaxValue, memory / (1024 * 1024)) : 0,
        };
    }
}
