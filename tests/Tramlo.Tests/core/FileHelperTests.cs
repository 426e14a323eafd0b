/*
 * Runs FileHelper against real files below the test root: URL building, text writing and folder
 * walks. Each test makes its own entry with a fresh GUID in its name, so runs don't meet each
 * other's leftovers, and deletes it as its last step. Write failures are observed through
 * LogCapture, because the helper logs them instead of raising.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class FileHelperTests
{
    /// <summary>
    /// A leading slash is not doubled: both "/data" and "C:" follow exactly three slashes, and null
    /// is treated like an empty path.
    /// </summary>
    [Theory]
    [InlineData("/data/x/a.png", "file:///data/x/a.png")]
    [InlineData("C:/a.png", "file:///C:/a.png")]
    [InlineData("", "file:///")]
    [InlineData(null, "file:///")]
    public void LocalFileAddresses(string? path, string expected) => Assert.Equal(expected, FileHelper.AddLocalFileUrlScheme(path));

    [Fact]
    public void WriteTextFileCreatesMissingFoldersAndReplacesContent()
    {
        var path = Path.Combine(TestEnvironment.Root, "fh-" + Guid.NewGuid().ToString("N"), "a", "b.txt");
        FileHelper.WriteTextFile(path, "first, longer text");
        // The second text is shorter, so a tail left from the first would show. Its two bytes also
        // pin UTF-8 without a byte order mark.
        FileHelper.WriteTextFile(path, "ü");
        Assert.Equal(new byte[] { 0xC3, 0xBC }, File.ReadAllBytes(path));
        // Two steps up from b.txt is the GUID folder, so the whole created chain goes.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true);
    }

    [Fact]
    public void AFailedWriteIsLoggedNotRaised()
    {
        // A plain file at the folder's path makes both the directory creation and the write fail.
        var blocker = Path.Combine(TestEnvironment.Root, "fh-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where a folder should be");
        using var log = new LogCapture();
        FileHelper.WriteTextFile(Path.Combine(blocker, "x.txt"), "data");
        Assert.True(log.Contains("Failed to create directory: " + blocker, LogLevel.Warning));
        Assert.True(log.Contains("Failed to write file:" + Path.Combine(blocker, "x.txt"), LogLevel.Warning));
        File.Delete(blocker);
    }

    [Fact]
    public void WalksVisitDirectEntriesThatMatchAndSkipMissingFolders()
    {
        var dir = Directory.CreateDirectory(Path.Combine(TestEnvironment.Root, "fh-walk-" + Guid.NewGuid().ToString("N")));
        File.WriteAllText(Path.Combine(dir.FullName, "a.txt"), "");
        File.WriteAllText(Path.Combine(dir.FullName, "b.log"), "");
        // These entries lie one level down; a recursive walk would add "c.txt" and "deeper" to the
        // results.
        Directory.CreateDirectory(Path.Combine(dir.FullName, "sub", "deeper"));
        File.WriteAllText(Path.Combine(dir.FullName, "sub", "c.txt"), "");

        var files = new List<string>();
        FileHelper.ForEachFileInDirectory(dir.FullName, f => files.Add(f.Name), f => f.Extension == ".txt");
        Assert.Equal(new[] { "a.txt" }, files);
        var folders = new List<string>();
        FileHelper.ForEachSubDirectory(dir, d => folders.Add(d.Name));
        Assert.Equal(new[] { "sub" }, folders);

        var called = false;
        FileHelper.ForEachFileInDirectory(Path.Combine(dir.FullName, "missing"), _ => called = true);
        Assert.False(called);
        dir.Delete(recursive: true);
    }
}
