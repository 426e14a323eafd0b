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

    // Attribute arguments cannot hold a lone surrogate (metadata keeps them as UTF-8), so the cases
    // write each code unit as {XXXX}.
    private static string Units(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, "\\{([0-9A-F]{4})\\}", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    [Theory]
    [InlineData("k", "a{D800}b", "k", "a{FFFD}b")]
    [InlineData("k", "{DC00}", "k", "{FFFD}")]
    [InlineData("k", "cut {D83D}", "k", "cut {FFFD}")]
    [InlineData("k", "pair {D83D}{DE00} {DE00}{D83D}", "k", "pair {D83D}{DE00} {FFFD}{FFFD}")]
    [InlineData("k{D800}", "v", "k{FFFD}", "v")]
    [InlineData("{DFFF}k", "v{DBFF}", "{FFFD}k", "v{FFFD}")]
    public void ALoneSurrogateIsUFFFDBeforeAndAfterARestartAndTheRestOfTheStoreIsSaved(string key, string value, string storedKey, string stored)
    {
        (key, value, storedKey, stored) = (Units(key), Units(value), Units(storedKey), Units(stored));
        PreferenceStore.SetString("other", "kept");
        PreferenceStore.SetString(key, value);
        Assert.Equal(stored, PreferenceStore.GetString(key));
        Assert.True(PreferenceStore.Save());
        Restart();

        Assert.Equal(stored, PreferenceStore.GetString(key));
        Assert.Equal(stored, PreferenceStore.GetString(storedKey));
        Assert.Equal("kept", PreferenceStore.GetString("other"));
        PreferenceStore.DeleteKey(key);
        Assert.False(PreferenceStore.HasKey(storedKey));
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
