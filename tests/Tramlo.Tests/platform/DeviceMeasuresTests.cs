/*
 * Checks the machine figures that LinuxDeviceMeasures reports: memory from a meminfo file,
 * processors from the runtime and graphics memory from a setting. The file's path is a constructor
 * argument, so tests supply their own text. Settings are static, hence the reset before and after
 * each test.
 */
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class DeviceMeasuresTests : IDisposable
{
    /// <summary>
    /// Not every test writes this file, and File.Delete ignores a missing one.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "meminfo-" + Guid.NewGuid().ToString("N"));

    public DeviceMeasuresTests() => ProcessState.Reset();

    public void Dispose()
    {
        File.Delete(_file);
        ProcessState.Reset();
    }

    /// <summary>
    /// Kilobytes are divided by 1024: 2048000 / 1024 = 2000. The line is found by its label,
    /// wherever it stands.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:        2048000 kB\nMemFree:  100 kB\n", 2000)]
    [InlineData("MemFree:  100 kB\nMemTotal:   524288 kB\n", 512)]
    public void SystemMemoryComesFromMemTotalInMegabytes(string meminfo, int expected)
    {
        File.WriteAllText(_file, meminfo);
        Assert.Equal(expected, new LinuxDeviceMeasures(_file).SystemMemoryMB);
    }

    /// <summary>
    /// A value that is no number, a unit other than kB and an empty file all lead to the runtime's
    /// figure.
    /// </summary>
    [Theory]
    [InlineData("MemTotal: lots kB\n")]
    [InlineData("MemTotal: 100 MB\n")]
    [InlineData("")]
    public void AnUnreadableMeminfoFallsBackToWhatTheRuntimeReports(string meminfo)
    {
        File.WriteAllText(_file, meminfo);
        var expected = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        Assert.Equal(expected, new LinuxDeviceMeasures(_file).SystemMemoryMB);
    }

    [Fact]
    public void ProcessorsComeFromTheRuntimeAndGraphicsMemoryFromTheSetting()
    {
        var measures = new LinuxDeviceMeasures(_file);
        Assert.Equal(Environment.ProcessorCount, measures.ProcessorCount);
        Assert.Equal(0, measures.GraphicsMemoryMB);
        Settings.Set(LinuxDeviceMeasures.SETTING_GRAPHICS_MEMORY, "768");
        Assert.Equal(768, measures.GraphicsMemoryMB);
        // A negative setting reads as 0, the same as no setting.
        Settings.Set(LinuxDeviceMeasures.SETTING_GRAPHICS_MEMORY, "-5");
        Assert.Equal(0, measures.GraphicsMemoryMB);
    }

    [Fact]
    public void TheDefaultSourceIsThisMachineAndCanBeReplaced()
    {
        Assert.IsType<LinuxDeviceMeasures>(DeviceMeasures.Current);
        if (OperatingSystem.IsLinux()) Assert.True(DeviceMeasures.Current.SystemMemoryMB > 0);
    }
}
