using System.Text;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform;

[Collection(StaticsCollection.Name)]
public sealed class ProtectedStoreTests : IDisposable
{
    private const string SECRET = "correct horse battery staple";

    public ProtectedStoreTests()
    {
        ProcessState.Reset();
        Directory.Delete(AppFolders.ProtectedStorage, recursive: true);
    }

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void ValuesAreEncryptedAtRestAndSurviveARestart()
    {
        using var log = new LogCapture();
        Assert.True(ProtectedStore.SetString("ZELTA_Password", SECRET));
        ProcessState.Reset();

        Assert.Equal(SECRET, ProtectedStore.GetString("ZELTA_Password"));
        Assert.True(ProtectedStore.HasKey("ZELTA_Password"));
        foreach (var file in Directory.GetFiles(AppFolders.ProtectedStorage))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(SECRET, Encoding.UTF8.GetString(bytes));
            Assert.DoesNotContain("ZELTA_Password", Encoding.UTF8.GetString(bytes));
        }
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(SECRET));
    }

    [Fact]
    public void ALoneSurrogateIsUFFFDBeforeAndAfterARestartAndTheRestOfTheStoreIsKept()
    {
        Assert.True(ProtectedStore.SetString("other", SECRET));
        Assert.True(ProtectedStore.SetString("k\uD800", "v\uDC00"));
        Assert.True(ProtectedStore.SetString("k\uDBFF", "w"));
        Assert.Equal("w", ProtectedStore.GetString("k\uD800"));
        ProcessState.Reset();

        Assert.Equal("w", ProtectedStore.GetString("k\uFFFD"));
        Assert.Equal(SECRET, ProtectedStore.GetString("other"));
        Assert.True(ProtectedStore.DeleteKey("k\uDFFF"));
        Assert.False(ProtectedStore.HasKey("k\uFFFD"));
    }

    [Fact]
    public void TheKeyAndDataFilesAreReadableByTheirOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        ProtectedStore.SetString("saveToken", "t");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ProtectedStore.KeyFilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ProtectedStore.DataFilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(AppFolders.ProtectedStorage));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllPersist()
    {
        ProtectedStore.SetString("a", "1");
        ProtectedStore.SetString("b", "2");
        ProtectedStore.DeleteKey("a");
        ProcessState.Reset();
        Assert.False(ProtectedStore.HasKey("a"));
        Assert.Equal("2", ProtectedStore.GetString("b"));

        ProtectedStore.DeleteAll();
        ProcessState.Reset();
        Assert.False(ProtectedStore.HasKey("b"));
        Assert.Equal("fallback", ProtectedStore.GetString("b", "fallback"));
    }

    [Fact]
    public void ATamperedDataFileIsSetAsideAndTheStoreStartsEmpty()
    {
        ProtectedStore.SetString("saveToken", SECRET);
        ProcessState.Reset();
        var bytes = File.ReadAllBytes(ProtectedStore.DataFilePath);
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(ProtectedStore.DataFilePath, bytes);
        using var log = new LogCapture();

        Assert.False(ProtectedStore.HasKey("saveToken"));
        Assert.True(log.Contains("set aside", LogLevel.Warning));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(SECRET));
        Assert.True(ProtectedStore.SetString("saveToken", "fresh"));
        ProcessState.Reset();
        Assert.Equal("fresh", ProtectedStore.GetString("saveToken"));
    }

    [Fact]
    public void WithoutItsKeyTheDataIsSetAsideNotReadInTheClear()
    {
        ProtectedStore.SetString("ZELTA_Auth", SECRET);
        ProcessState.Reset();
        File.Delete(ProtectedStore.KeyFilePath);

        Assert.False(ProtectedStore.HasKey("ZELTA_Auth"));
        Assert.False(PreferenceStore.HasKey("ZELTA_Auth"));
    }
}
