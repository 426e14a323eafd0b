using System.Globalization;

namespace Tramlo.Platform;

/// <summary>What the device offers: processors, system memory and graphics memory.</summary>
public interface IDeviceMeasures
{
    int ProcessorCount { get; }

    /// <summary>Installed system memory in megabytes; 0 when unknown.</summary>
    int SystemMemoryMB { get; }

    /// <summary>Graphics memory in megabytes; 0 when unknown.</summary>
    int GraphicsMemoryMB { get; }
}

/// <summary>
/// The device measures the system reads. By default they come from the operating system
/// (<see cref="LinuxDeviceMeasures"/>); tests and other hosts set <see cref="Current"/>.
/// </summary>
public static class DeviceMeasures
{
    private static IDeviceMeasures? _current;

    static DeviceMeasures() => ProcessState.RegisterReset(() => _current = null);

    public static IDeviceMeasures Current
    {
        get => _current ??= new LinuxDeviceMeasures();
        set => _current = value;
    }
}

/// <summary>
/// The measures of a Linux machine: the processor count the runtime sees, "MemTotal" of
/// /proc/meminfo, and the graphics memory from the setting <see cref="SETTING_GRAPHICS_MEMORY"/>
/// (0 unless set), since no portable source of it exists for software or unknown GL drivers.
/// Elsewhere the memory falls back to what the runtime reports as available.
/// </summary>
public sealed class LinuxDeviceMeasures : IDeviceMeasures
{
    public const string SETTING_GRAPHICS_MEMORY = "device.graphicsMemoryMB";
    public const string MEMINFO_PATH = "/proc/meminfo";

    private readonly string _meminfoPath;
    private int? _systemMemory;

    public LinuxDeviceMeasures(string meminfoPath = MEMINFO_PATH) => _meminfoPath = meminfoPath;

    public int ProcessorCount => Environment.ProcessorCount;

    public int SystemMemoryMB => _systemMemory ??= ReadSystemMemory();

    public int GraphicsMemoryMB => Math.Max(0, Settings.GetInt(SETTING_GRAPHICS_MEMORY, 0));

    private int ReadSystemMemory()
    {
        if (TryReadMemTotal(_meminfoPath, out var kb)) return (int)Math.Min(int.MaxValue, kb / 1024);
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    /// <summary>The "MemTotal:" line of a meminfo file, in kilobytes.</summary>
    internal static bool TryReadMemTotal(string path, out long kilobytes)
    {
        kilobytes = 0;
        try
        {
            if (!File.Exists(path)) return false;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Substring("MemTotal:".Length).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0
                    && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out kilobytes)
                    && (parts.Length == 1 || parts[1] == "kB");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }
}
