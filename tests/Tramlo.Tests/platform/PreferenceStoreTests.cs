using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    public PreferenceStoreTests()
    {
        ProcessState.Reset();
        Directory.Delete(AppFolders.Preferences, recursive: true);
    }

    public void Dispose()
    {
        AtomicFile._beforeRename = null;
        ProcessState.Reset();
    }

    private static void Restart() => ProcessState.Reset();

    [Fact]
    public void ValuesOfEveryKindSurviveARestartExactly()
    {
        PreferenceStore.SetString("s", "héllo \"wörld\" 😀");
        PreferenceStore.SetFloat("f", 0.1f);
        PreferenceStore.SetFloat("nan", float.NaN);
        PreferenceStore.SetFloat("inf", float.NegativeInfinity);
        PreferenceStore.SetInt("i", int.MinValue);
        PreferenceStore.SetLong("l", long.MaxValue);
        Assert.True(PreferenceStore.Save());
        Restart();

        Assert.Equal("héllo \"wörld\" 😀", PreferenceStore.GetString("s"));
        Assert.Equal(0.1f, PreferenceStore.GetFloat("f"));
        Assert.True(float.IsNaN(PreferenceStore.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, PreferenceStore.GetFloat("inf"));
        Assert.Equal(int.MinValue, PreferenceStore.GetInt("i"));
        Assert.Equal(long.MaxValue, PreferenceStore.GetLong("l"));
        Assert.StartsWith(AppFolders.Preferences, PreferenceStore.FilePath);
    }

    [Fact]
    public void MissingKeysAndOtherKindsGiveTheFallback()
    {
        PreferenceStore.SetInt("n", 5);
        Assert.Equal("", PreferenceStore.GetString("n"));
        Assert.Equal("d", PreferenceStore.GetString("missing", "d"));
        Assert.Equal(7L, PreferenceStore.GetLong("n", 7L));
        Assert.True(PreferenceStore.HasKey("n"));
        Assert.False(PreferenceStore.HasKey("missing"));
    }

    [Fact]
    public void DeletionsSurviveARestart()
    {
        PreferenceStore.SetString("a", "1");
        PreferenceStore.SetString("b", "2");
        PreferenceStore.Save();
        PreferenceStore.DeleteKey("a");
        PreferenceStore.Save();
        Restart();
        Assert.False(PreferenceStore.HasKey("a"));
        Assert.Equal("2", PreferenceStore.GetString("b"));

        PreferenceStore.DeleteAll();
        PreferenceStore.Save();
        Restart();
        Assert.False(PreferenceStore.HasKey("b"));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesTheOldValues()
    {
        PreferenceStore.SetString("accUrl", "old");
        PreferenceStore.Save();

        PreferenceStore.SetString("accUrl", "new");
        AtomicFile._beforeRename = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => PreferenceStore.Save());
        AtomicFile._beforeRename = null;
        Assert.NotEmpty(Directory.GetFiles(AppFolders.Preferences, "*" + AtomicFile.TEMP_SUFFIX));

        Restart();
        Assert.Equal("old", PreferenceStore.GetString("accUrl"));
        Assert.Empty(Directory.GetFiles(AppFolders.Preferences, "*" + AtomicFile.TEMP_SUFFIX));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndTheChangesPending()
    {
        PreferenceStore.SetString("k", "old");
        PreferenceStore.Save();
        PreferenceStore.SetString("k", "new");
        AtomicFile._beforeRename = _ => throw new IOException("No space left on device");
        using var log = new LogCapture();

        Assert.False(PreferenceStore.Save());
        Assert.True(log.Contains("could not save preferences", LogLevel.Warning));
        Assert.Contains("old", File.ReadAllText(PreferenceStore.FilePath));

        AtomicFile._beforeRename = null;
        Assert.True(PreferenceStore.Save());
        Restart();
        Assert.Equal("new", PreferenceStore.GetString("k"));
    }

    [Theory]
    [InlineData("{\"k\": {\"type\": \"string\", \"va")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": \"x\"}}")]
    [InlineData("{\"k\": {\"type\": \"colour\", \"value\": 1}}")]
    public void ACorruptFileIsSetAsideWithAWarningAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(AppFolders.Preferences);
        File.WriteAllText(PreferenceStore.FilePath, content);
        using var log = new LogCapture();

        Assert.False(PreferenceStore.HasKey("k"));
        Assert.True(log.Contains("set aside", LogLevel.Warning));
        var aside = Assert.Single(Directory.GetFiles(AppFolders.Preferences, PreferenceStore.FILE_NAME + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        PreferenceStore.SetInt("k", 3);
        PreferenceStore.Save();
        Restart();
        Assert.Equal(3, PreferenceStore.GetInt("k"));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsReadNotSetAside()
    {
        Directory.CreateDirectory(AppFolders.Preferences);
        File.WriteAllText(PreferenceStore.FilePath, "{\"k\": {\"type\": \"int\", \"value\": 7}}", new System.Text.UTF8Encoding(true));
        Assert.Equal(7, PreferenceStore.GetInt("k"));
        Assert.Empty(Directory.GetFiles(AppFolders.Preferences, PreferenceStore.FILE_NAME + ".corrupt-*"));
    }

    private sealed class SimulatedCrash : Exception { }
}

[Collection(StaticsCollection.Name)]
public sealed class DeviceIdentityTests
{
    [Fact]
    public void TheIdentifierIsMadeOnceAndKept()
    {
        ProcessState.Reset();
        File.Delete(Path.Combine(AppFolders.Preferences, DeviceIdentity.FILE_NAME));
        var first = Tramlo.Core.GlobalDefines._pKovrinDeviceUniqueId;
        ProcessState.Reset();
        Assert.Equal(first, DeviceIdentity.UniqueId);
        Assert.Equal(32, first.Length);
    }
}
