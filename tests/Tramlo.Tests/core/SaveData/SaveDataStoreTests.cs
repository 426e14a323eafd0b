/*
 * Checks how SaveDataStore turns keys into files and what survives a restart. ProcessState.Reset
 * plays the restart between writing and reading, so that a value has to come back from disk. The
 * constructor empties the saves folder for each test.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class SaveDataStoreTests : IDisposable
{
    public SaveDataStoreTests()
    {
        ProcessState.Reset();
        Directory.Delete(AppFolders.SavedData, recursive: true);
    }

    public void Dispose()
    {
        // The rename hook is static, so it is cleared here to keep it from reaching later tests.
        AtomicFile._beforeRename = null;
        ProcessState.Reset();
    }

    [Theory]
    [InlineData("XXXXXX_player_slot0")]
    [InlineData("../../escape")]
    [InlineData("a/b\\c:d")]
    [InlineData("..")]
    [InlineData("ünïcødé 😀")]
    public void EveryKeyNamesAFileInsideTheSavesFolderAndReadsBack(string key)
    {
        var path = SaveDataStore.PathOf(key);
        Assert.Equal(Path.GetFullPath(SaveDataStore.Folder), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.True(SaveDataStore.Set(key, "text of " + key));
        ProcessState.Reset();
        Assert.Equal("text of " + key, SaveDataStore.Get(key));
    }

    [Fact]
    public void DistinctKeysGetDistinctFilesAndALongKeyIsHashed()
    {
        // "a%2Eb" is what percent-escaping "a.b" would give, so the two collide unless the percent
        // sign is escaped too. The keys of 500 and 501 letters differ only in length, which
        // shortening by truncation would lose.
        var keys = new[] { "a.b", "a%2Eb", "a_b", "A_b", new string('k', 500), new string('k', 501) };
        var paths = keys.Select(SaveDataStore.PathOf).ToArray();
        Assert.Equal(paths.Length, paths.Distinct().Count());
        Assert.True(Path.GetFileName(paths[4]).Length < 100);
    }

    [Fact]
    public void DeletedEntriesAreGoneAfterARestartAndLeftoversAreCleared()
    {
        SaveDataStore.Set("k", "v");
        // Imitates a write that stopped before its rename: the entry's path with a further ".tmp"
        // ending.
        File.WriteAllText(SaveDataStore.PathOf("k") + ".0123.tmp", "half");
        Assert.True(SaveDataStore.Delete("k"));
        Assert.False(SaveDataStore.Has("k"));
        ProcessState.Reset();
        Assert.Null(SaveDataStore.Get("k"));
        Assert.Empty(Directory.GetFiles(SaveDataStore.Folder, "*.tmp"));
        Assert.False(SaveDataStore.Set("", "v"));
    }
}
