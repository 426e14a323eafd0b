/*
 * Checks the preferences facade against the real stores. Values go in through the facade, and the
 * tests then inspect the plain store, the protected store, the key index under `ppkd` and the
 * captured log. The facade and stores hold process-wide state, so each test starts from a reset
 * process and emptied folders, and a reset inside a test plays the part of a restart. The stored
 * index is read when the facade is first obtained after a reset, so tests that plant an index or
 * an old value do so before calling `Facade()`.
 */
using System.Text.Json;
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class PreferencesFacadeTests : IDisposable
{
    private const string PASSWORD = "s3cret-Pa55word";

    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so this runs before each of them.
    /// `Directory.Delete` throws on a missing folder, so both folders must exist by this point.
    /// </summary>
    public PreferencesFacadeTests()
    {
        ProcessState.Reset();
        Directory.Delete(AppFolders.Preferences, recursive: true);
        Directory.Delete(AppFolders.ProtectedStorage, recursive: true);
    }

    public void Dispose() => ProcessState.Reset();

    private static PreferencesFacade Facade() => PreferencesFacade._pInstance;

    /// <summary>
    /// Reads the index straight from the plain store, so assertions see what was written and not
    /// what the facade holds in memory. It throws if the stored text is not a JSON object.
    /// </summary>
    private static Dictionary<string, string> StoredIndex() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(PreferenceStore.GetString(PreferencesFacade.KEY_DATA_KEY))!;

    [Fact]
    public void TheFacadeIsTheShippedDataAsset()
    {
        using var log = new LogCapture();
        Assert.Same(Facade(), Facade());
        Assert.Equal("PreferencesFacade", Facade().Name);
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void TheFirstWriteIndexesTheKeyAndTheIndexItself()
    {
        Facade().SetString("accUrl", "x");
        // The index is itself stored as a string preference, so it lists its own key beside
        // `accUrl`.
        Assert.Equal(new Dictionary<string, string> { ["accUrl"] = "STRING", ["ppkd"] = "STRING" }, StoredIndex());
    }

    [Fact]
    public void TheIndexIsRewrittenOnlyWhenAKindChanges()
    {
        var prefs = Facade();
        prefs.SetString("k", "a");
        // Overwrites the index behind the facade's back. A second string write must leave the
        // sentinel alone, while going from STRING to INT must replace it with a full index built
        // from memory.
        PreferenceStore.SetString("ppkd", "sentinel");
        prefs.SetString("k", "b");
        Assert.Equal("sentinel", PreferenceStore.GetString("ppkd"));
        prefs.SetInt("k", 3);
        Assert.Equal("INT", StoredIndex()["k"]);
    }

    [Fact]
    public void DeletingAndDeletingAll()
    {
        var prefs = Facade();
        // Written past the facade, so the key never enters the index. `HasKey` must still find it,
        // and deleting it must leave the index text as it was.
        PreferenceStore.SetString("direct", "d");
        Assert.True(prefs.HasKey("direct"));
        prefs.SetLong("big", long.MinValue);
        var before = PreferenceStore.GetString("ppkd");
        prefs.DeleteKey("direct");
        Assert.False(prefs.HasKey("direct"));
        Assert.Equal(before, PreferenceStore.GetString("ppkd"));

        prefs.SetString("ZELTA_Auth", "basic");
        prefs.DeleteAll();
        Assert.False(PreferenceStore.HasKey("big"));
        Assert.False(ProtectedStore.HasKey("ZELTA_Auth"));
        // `DeleteAll` empties both stores but leaves a fresh index behind that lists only itself.
        Assert.Equal(new[] { "ppkd" }, StoredIndex().Keys);
    }

    [Fact]
    public void MissingKeysGiveTheDefaults()
    {
        var prefs = Facade();
        Assert.Equal("", prefs.GetString("none"));
        Assert.Equal("d", prefs.GetString("none", "d"));
        Assert.Equal(0, prefs.GetInt("none"));
        Assert.Equal(2.5f, prefs.GetFloat("none", 2.5f));
    }

    /// <summary>
    /// One row is valid JSON of the wrong type and the other does not parse. Both must log an error
    /// and leave an empty index that later writes can fill.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "Can not deserialize key data: unexpected json type: type=Array, json=[1,2]")]
    [InlineData("{oops", "Can not deserialize key data: failed to load json string: {oops")]
    public void ABadStoredIndexIsLoggedAndStartsEmpty(string stored, string message)
    {
        PreferenceStore.SetString("ppkd", stored);
        using var log = new LogCapture();
        var prefs = Facade();
        Assert.True(log.Contains("[Prefs] " + message, LogLevel.Error));
        prefs.SetInt("n", 1);
        Assert.Equal(new[] { "ppkd", "n" }.Order(), StoredIndex().Keys.Order());
    }

    [Fact]
    public void EveryKindSurvivesARestart()
    {
        var prefs = Facade();
        prefs.SetString("s", "text");
        // 1.1 has no exact binary form, so a lossy text form would fail the equality check below.
        // Likewise `1L << 40` does not fit in an int, so truncation would show.
        prefs.SetFloat("f", 1.1f);
        prefs.SetInt("i", -7);
        prefs.SetLong("l", 1L << 40);
        prefs.SetString("saveToken", "refresh-token");
        prefs.Save();
        // Drops the in-memory state, so the values read below must come from what `Save` put on
        // disk.
        ProcessState.Reset();

        prefs = Facade();
        Assert.Equal("text", prefs.GetString("s"));
        Assert.Equal(1.1f, prefs.GetFloat("f"));
        Assert.Equal(-7, prefs.GetInt("i"));
        Assert.Equal(1L << 40, prefs.GetLong("l"));
        Assert.Equal("refresh-token", prefs.GetString("saveToken"));
    }

    [Fact]
    public void ProtectedValuesStayOutOfThePlainFileTheDumpAndTheLog()
    {
        using var log = new LogCapture();
        var prefs = Facade();
        prefs.SetString("ZELTA_Username", "alice");
        prefs.SetString("ZELTA_Password", PASSWORD);
        // This key ends in the user name, so keys need masking as well as values: `alice` must
        // appear in the dump as `***`.
        prefs.SetString("ZELTA_Attemptsacme.example.comalice", "[]");
        prefs.Save();

        Assert.False(PreferenceStore.HasKey("ZELTA_Password"));
        Assert.True(prefs.HasKey("ZELTA_Password"));
        Assert.Equal(PASSWORD, prefs.GetString("ZELTA_Password"));
        var plainFile = File.ReadAllText(PreferenceStore.FilePath);
        Assert.DoesNotContain(PASSWORD, plainFile);

        var dump = prefs.SerializePreferences(true)!;
        Assert.DoesNotContain(PASSWORD, dump);
        Assert.DoesNotContain("alice", dump);
        Assert.Contains("ZELTA_Attemptsacme.example.com***", dump);
        prefs.DebugLogPreferences();
        prefs.DebugDumpPreferences();
        Assert.DoesNotContain(PASSWORD, File.ReadAllText(Path.Combine(AppFolders.PersistentData, PreferencesFacade.DUMP_FILE_NAME)));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(PASSWORD));
        Assert.True(log.Contains("[Prefs] Prefs:", LogLevel.Info));
    }

    [Fact]
    public void OnlyTheUserNameInsideAnAppKeyIsMasked()
    {
        var prefs = Facade();
        // A one-letter name catches careless masking. Replacing each `l` would damage `accUrl` and
        // `example`; only the one after the host name may turn into `***`.
        prefs.SetString("ZELTA_Username", "l");
        prefs.SetString("accUrl", "acme");
        prefs.SetString("ZELTA_Attemptsacme.example.coml", "[]");
        var dump = prefs.SerializePreferences(false)!;
        Assert.Contains("\"accUrl\":\"acme\"", dump);
        Assert.Contains("\"ZELTA_Attemptsacme.example.com***\"", dump);
    }

    [Fact]
    public void ABadStoredIndexIsLoggedWithTheUserNameMasked()
    {
        // The name must be in protected storage before the facade loads, because the error raised
        // during that load already has to mask it.
        ProtectedStore.SetString("ZELTA_Username", "alice");
        PreferenceStore.SetString("ppkd", "[\"ZELTA_Attemptsacme.example.comalice\"]");
        using var log = new LogCapture();
        Facade();
        Assert.True(log.Contains("[Prefs] Can not deserialize key data: unexpected json type: type=Array, json=[\"ZELTA_Attemptsacme.example.com***\"]", LogLevel.Error));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("alice"));
    }

    [Fact]
    public void ALegacyPlainCredentialMovesToProtectedStorageOnce()
    {
        PreferenceStore.SetString("ZELTA_Password", PASSWORD);
        var prefs = Facade();
        Assert.Equal(PASSWORD, prefs.GetString("ZELTA_Password"));
        Assert.False(PreferenceStore.HasKey("ZELTA_Password"));
        // No `Save` is called here, so the move itself must have rewritten the plain file without
        // the password.
        Assert.DoesNotContain(PASSWORD, File.ReadAllText(PreferenceStore.FilePath));
        Assert.Equal(PASSWORD, ProtectedStore.GetString("ZELTA_Password"));
    }

    [Fact]
    public void TheDumpWritesFloatsAsNumbersAndSkipsUnknownKinds()
    {
        PreferenceStore.SetString("ppkd", "{\"odd\":\"COLOUR\",\"ppkd\":\"STRING\"}");
        PreferenceStore.SetString("odd", "x");
        var prefs = Facade();
        // Adding a new key forces an index rewrite, which is what turns the unknown kind `COLOUR`
        // into `NULL` in the stored index.
        prefs.SetFloat("f", 0.1f);
        using var dump = JsonDocument.Parse(prefs.SerializePreferences(false)!);
        // Widening 0.1f gives about 0.10000000149, not 0.1, so the dump must carry the float's
        // exact value as a number.
        Assert.Equal((double)0.1f, dump.RootElement.GetProperty("f").GetDouble());
        Assert.False(dump.RootElement.TryGetProperty("odd", out _));
        Assert.Equal("NULL", StoredIndex()["odd"]);
    }
}
