/*
 * Feeds build information text to the static parser and reads the results through its properties
 * and lookup methods. One sample packs several odd lines together, short theories cover the
 * boolean, and the last test lets the class load the resource the build produced. Parsed values
 * are static, so process state is reset around each test.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class TolvekBuildInfoTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so the constructor and Dispose clear the static
    /// values before and after it.
    /// </summary>
    public TolvekBuildInfoTests() => ProcessState.Reset();
    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Mixes both line endings with a repeated key, an empty value, a second equals sign, a number
    /// that does not parse, and lines with no equals sign.
    /// </summary>
    private const string SAMPLE =
        "BUILD_DATE=2026-12-01 10:00:00\r\n" +
        "VERSION=1.2\r\n" +
        "VERSION=1.3\n" +
        "BUILD_ID=\n" +
        "TITLE=Tramlo=ignored\n" +
        "SPLIT_APK=TRUE\n" +
        "WIDTH=abc\n" +
        "HEIGHT=720\n" +
        "no equals sign\n" +
        "\n" +
        "DEFINES=TRACE FLAVOR_demo";

    [Fact]
    public void ASampleIsParsedAsTheBuildWritesIt()
    {
        using var log = new LogCapture();
        TolvekBuildInfo.Initialize(SAMPLE);

        Assert.Equal("2026-12-01 10:00:00", TolvekBuildInfo._pBuildDate);
        // The first of two equal keys wins, although the later value 1.3 is still read and logged.
        Assert.Equal("1.2", TolvekBuildInfo._pVersion);
        // An empty value falls back to a default, as does PROJECT below, which the sample lacks.
        Assert.Equal("Internal", TolvekBuildInfo._pBuildId);
        Assert.Equal("Tramlo", TolvekBuildInfo._pTitle);
        Assert.True(TolvekBuildInfo._pSplitApk);
        Assert.Equal(720, TolvekBuildInfo._pHeight);
        Assert.Equal("VARNEK", TolvekBuildInfo._pProject);
        Assert.Equal("", TolvekBuildInfo.GetVar("no equals sign", ""));
        // The define starting with the prefix is found and the rest returned: FLAVOR_demo gives
        // demo.
        Assert.Equal("demo", TolvekBuildInfo.GetDefine("FLAVOR_", "none"));
        Assert.Equal("none", TolvekBuildInfo.GetDefine("MISSING_", "none"));
        Assert.Equal(SAMPLE, TolvekBuildInfo.GetData());
        Assert.True(log.Contains("Tolvek added key: VERSION", LogLevel.Info));
        Assert.True(log.Contains("Tolvek added value: 1.3", LogLevel.Info));
        // One key is kept per line, counting the repeated, blank and equals-free ones.
        Assert.Equal(11, TolvekBuildInfo.keys!.Count);
    }

    [Theory]
    [InlineData("SPLIT_APK=yes", false)]
    [InlineData("SPLIT_APK=false", false)]
    [InlineData("SPLIT_APK=True", true)]
    public void SplitApkParsesOnlyBooleans(string line, bool expected)
    {
        TolvekBuildInfo.Initialize(line);
        Assert.Equal(expected, TolvekBuildInfo._pSplitApk);
    }

    [Fact]
    public void TheBuildWritesTheResourceIntoTheOutputContentFolder()
    {
        // Loaded on first use from the resource the build wrote next to the tests.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", TolvekBuildInfo._pBuildDate);
        Assert.Equal("Tramlo", TolvekBuildInfo._pProject);
        Assert.NotEqual("0", TolvekBuildInfo._pBundleVersion);
        Assert.Contains("TRACE", TolvekBuildInfo._pDefines.Split(' '));
    }
}
