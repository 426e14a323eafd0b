/*
 * Tests how the content facade keeps its list of downloadable assets, caches them and falls back
 * when an address fails. The constructor points the app folders and settings at the demo service,
 * then Facade or Started creates the component and RunUntil steps frames until a condition holds.
 * Nothing advances between those steps, so a test decides what happens before the next frame.
 * Callbacks append to _outcomes, which lets a test check their order as well as their results.
 * Settings, preferences and folders are static, so they must be set before the facade starts.
 */
using System.Diagnostics;
using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;
using Tramlo.Tests.DemoService;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Service.Content;

/// <summary>The content facade against the demo service, which lists a text, an image and a level bundle for "acme".</summary>
[Collection(StaticsCollection.Name)]
public sealed class DLCFacadeTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    /// <summary>
    /// Common start of the addresses the demo service lists; OldEntry and WriteCacheFile are given
    /// the same text, so that saved entries and cache files match the listed assets.
    /// </summary>
    private const string DLC = "https://acme.demo.test/content/dlc/";

    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds: the packaged content of these tests.
    private readonly TempContent _content = new();
    private readonly string _root = Path.Combine(TestEnvironment.Root, "dlc-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _outcomes = new();
    /// <summary>
    /// Time of the last frame stepped by RunUntil. It is kept between calls, so the first frame of
    /// a later wait also covers the time the test spent in between.
    /// </summary>
    private long _lastFrame = Stopwatch.GetTimestamp();

    public DLCFacadeTests(DemoServiceFixture demo)
    {
        // Field initialisers run before this body, so the host and the content folder already
        // exist when the static folders are redirected. The demo settings come last and hold for
        // facades created afterwards.
        AppFolders.Root = _root;
        AppFolders.Content = _content.Root;
        foreach (var (key, value) in demo.Host._pClientSettings) Settings.Set(key, value);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames with real elapsed time, because the downloads run against a real server and
    /// time limits should pass at their true speed. It returns false on a timeout, or when the app
    /// quits before the condition holds, so callers have to assert the result.
    /// </summary>
    private bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!condition())
        {
            // The condition is asked once more, since it may have become true with the very frame
            // that ended the run.
            if (Stopwatch.GetTimestamp() > deadline || Runtime.HasQuit) return condition();
            Thread.Sleep(1);
            var now = Stopwatch.GetTimestamp();
            // The lower bound keeps the frame time above zero when two clock readings fall close
            // together.
            _host.Step(1, Math.Max((float)((now - _lastFrame) / (double)Stopwatch.Frequency), 1e-4f));
            _lastFrame = now;
        }
        return true;
    }

    /// <summary>A facade as scene data would make it (fields set before its creation step).</summary>
    private static T Facade<T>(Action<T>? configure = null) where T : DLCFacade, new()
    {
        var obj = new SceneObject("DLCFacade");
        // While the object is inactive, adding the component does not run its creation step. That
        // step comes with SetActive(true), after the fields are set.
        obj.SetActive(false);
        var facade = obj.AddComponent<T>();
        // No repeat attempts by default, so a failing address is asked once and its fallback
        // follows at once. configure runs later and can override this.
        facade._defaultMaxAttempts = 0;
        configure?.Invoke(facade);
        obj.SetActive(true);
        return facade;
    }

    /// <summary>A facade whose start-up step waited for the query's outcome.</summary>
    private T Started<T>(Action<T>? configure = null) where T : DLCFacade, new()
    {
        var facade = Facade<T>(f =>
        {
            // With this flag the start-up step finishes only after the query has been answered, so
            // dlcAssets can be checked as soon as Started returns. configure runs afterwards and
            // could switch it off.
            f._isExtendInitToInitialQueryResult = true;
            configure?.Invoke(f);
        });
        Assert.True(RunUntil(() => facade._pCurrentState == InitialisationState.FINISHED), "the start-up step did not finish");
        return facade;
    }

    private DLCFacade Started() => Started<DLCFacade>();

    private static string OldEntry(string name, string url) =>
        "{\"name\":\"" + name + "\",\"downloadURL\":\"" + url + "\",\"type\":\"TEXT\",\"tags\":\"\",\"size\":\"1\"}";

    private static string WriteCacheFile(string url)
    {
        // A throwaway asset works out the path. Its name and tags differ from those of the listed
        // asset, so this relies on the local path following from the address.
        var path = new DLCAsset("probe", url, "", "TEXT", "0").localFilePath;
        File.WriteAllText(path, "cached");
        return path;
    }

    [Fact]
    public void A_query_answered_with_new_changed_and_deprecated_assets_keeps_what_is_listed_and_deletes_the_rest()
    {
        var prefs = PreferencesFacade._pInstance;
        // The list saved by an earlier query, one entry for each case: "welcome" is still listed
        // under the same address, "banner" is listed under a new one, and "retired" is no longer
        // listed.
        prefs.SetString(DLCFacade.QUERY_SAVE_KEY, "[" + string.Join(",",
            OldEntry("welcome", DLC + "welcome_{language}.txt"),
            OldEntry("banner", DLC + "banner_old_{fidelity}.png"),
            OldEntry("retired", DLC + "retired.bin")) + "]");
        prefs.SetString(DLCFacade.DATE_TIME_SAVE_KEY, new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Local).Ticks.ToString(CultureInfo.InvariantCulture));
        var kept = WriteCacheFile(DLC + "welcome_{language}.txt");
        var changed = WriteCacheFile(DLC + "banner_old_{fidelity}.png");
        var retired = WriteCacheFile(DLC + "retired.bin");
        // A copy with the same file name in the packaged content, to show that the clean-up
        // reaches the downloaded file and not this one.
        var packaged = _content.Write("streaming/" + Path.GetFileName(retired), "shipped with the app");
        using var log = new LogCapture();
        var before = DateTime.Now;

        var facade = Started();

        Assert.Equal(new[] { ("welcome", AssetType.TEXT), ("banner", AssetType.IMAGE), ("WelcomeLevel", AssetType.LEVEL_BUNDLE) },
            facade.dlcAssets.Select(a => (a.requestName!, a.assetType)));
        Assert.Equal(new[] { "level", "welcome" }, facade.GetAsset(AssetType.LEVEL_BUNDLE, "WelcomeLevel")!.assetTags);
        Assert.True(facade.GetAsset(AssetType.LEVEL_BUNDLE, "WelcomeLevel")!.downloadSize > 0);
        // The old list is needed for the comparison alone and is empty once the clean-up is done.
        Assert.Empty(facade.oldDLCAssets);
        Assert.True(File.Exists(kept));
        Assert.False(File.Exists(changed));
        Assert.False(File.Exists(retired));
        Assert.True(File.Exists(packaged), "a packaged copy is never deleted");
        Assert.StartsWith("[", prefs.GetString(DLCFacade.QUERY_SAVE_KEY));
        Assert.Contains("WelcomeLevel", prefs.GetString(DLCFacade.QUERY_SAVE_KEY));
        var saved = new DateTime(long.Parse(prefs.GetString(DLCFacade.DATE_TIME_SAVE_KEY), CultureInfo.InvariantCulture));
        // The saved ticks must lie between the start of the test and now, with a second of slack
        // on both sides; the 2020 date written above would fail.
        Assert.True(saved >= before.AddSeconds(-1) && saved <= DateTime.Now.AddSeconds(1));
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("DLCFacade: Last query time set to [", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_bundle_on_neither_path_is_downloaded_into_the_bundles_folder_and_loaded()
    {
        var facade = Started();
        var loader = new SceneObject("Loader");
        // Loading a level removes the objects of the scene before it. The loader has to outlive
        // that to report its outcome and to be used a second time.
        loader.KeepAcrossLoads();
        var sceneLoader = loader.AddComponent<SceneLoader>();
        sceneLoader.levelName = "WelcomeLevel";
        sceneLoader.assetbundle = true;

        Assert.True(sceneLoader.AttemptLoadLevel(loaded => _outcomes.Add("first:" + loaded)));
        Assert.True(RunUntil(() => _outcomes.Count > 0));

        Assert.Equal(new[] { "first:True" }, _outcomes);
        Assert.Equal("WelcomeLevel", Scenes.LastLoadedName);
        Assert.StartsWith("Welcome to ", SceneObject.Find("Welcome")!.GetComponent<TextBanner>()!.Text);
        var asset = facade.GetAsset(AssetType.LEVEL_BUNDLE, "WelcomeLevel")!;
        // The listed address holds placeholders; here the platform one has been filled in with
        // "Android".
        Assert.Equal(DLC + "WelcomeLevel_Android.assetbundle", asset.requestUrl);
        Assert.True(File.Exists(Path.Combine(AppFolders.Bundles, asset.fileName!)));
        // The bundle must not also end up in the general data folder, where other cached files
        // live.
        Assert.DoesNotContain(Directory.GetFiles(AppFolders.PersistentData), f => f.Contains("WelcomeLevel", StringComparison.Ordinal));

        // Asked again, the bundle comes from its cache file.
        sceneLoader.forceLoadIfAlreadyLoaded = true;
        // The level is already the loaded one, so without the force flag set above the request
        // would not go through the bundle again.
        Assert.True(sceneLoader.AttemptLoadLevel(loaded => _outcomes.Add("again:" + loaded)));
        Assert.True(RunUntil(() => _outcomes.Count > 1));
        Assert.Equal(new[] { "first:True", "again:True" }, _outcomes);
        Assert.Equal(DownloadLocation.LOCAL_PERSISTANT, asset._pDownloadLocation);
    }

    [Fact]
    public void A_newer_request_for_a_bundle_being_downloaded_loads_it_when_the_download_ends()
    {
        Started();
        var loader = new SceneObject("Loader");
        loader.KeepAcrossLoads();
        var sceneLoader = loader.AddComponent<SceneLoader>();
        sceneLoader.levelName = "WelcomeLevel";
        sceneLoader.assetbundle = true;

        Assert.True(sceneLoader.AttemptLoadLevel(loaded => _outcomes.Add("older:" + loaded)));
        // No frame is stepped between the two requests, so the second one arrives while the
        // download of the first is still under way.
        Assert.True(sceneLoader.AttemptLoadLevel(loaded => _outcomes.Add("newer:" + loaded)));
        Assert.True(RunUntil(() => _outcomes.Count > 1));

        // The older request stood down without taking the download from the newer one.
        Assert.Equal(new[] { "older:False", "newer:True" }, _outcomes);
        Assert.Equal("WelcomeLevel", Scenes.LastLoadedName);
        Assert.NotNull(SceneObject.Find("Welcome"));
    }

    private sealed class HighFidelityFacade : DLCFacade
    {
        /// <summary>
        /// Fills the {fidelity} placeholder with 2, so the banner is first asked for as
        /// banner_2.png. The demo service does not deliver that file, which sets off the fallback
        /// to 0.
        /// </summary>
        public override string getFidelityInteger() => "2";
    }

    [Fact]
    public void A_failed_address_falls_back_to_the_default_fidelity()
    {
        var facade = Started<HighFidelityFacade>();
        var banner = facade.GetAsset(AssetType.IMAGE, "banner")!;
        Assert.Equal(DLC + "banner_2.png", banner.requestUrl);
        // The log lines checked below are written only while this switch is on.
        DLCFacade.DO_DEBUG = true;
        using var log = new LogCapture();

        facade.downloadAsset("banner", AssetType.IMAGE, r => _outcomes.Add("success " + r.requestUrl), r => _outcomes.Add("fail"));
        Assert.True(RunUntil(() => _outcomes.Count > 1));

        // The facade's handler restarted the asset before the caller's failure handler ran.
        Assert.Equal(new[] { "fail", "success " + DLC + "banner_0.png" }, _outcomes);
        Assert.Contains("DLC: Asset download failed. Attempting to download using default fidelity.", log.Texts(LogLevel.Info));
        Assert.True(banner._pHasBeenDownloaded);
    }

    /// <summary>
    /// Each row holds the listed address, the addresses expected in turn and the log line of the
    /// fallback. Without a placeholder there is nothing to replace, so one request is all; with
    /// {platform} the Android address is followed by the WebPlayer one, which makes two.
    /// </summary>
    public static TheoryData<string, string[], string> FallbackChains => new()
    {
        { "none.bin", new[] { "none.bin" }, "" },
        { "none_{platform}.bin", new[] { "none_Android.bin", "none_WebPlayer.bin" }, "Attempting to download using default platform." },
    };

    [Theory]
    [MemberData(nameof(FallbackChains))]
    public void An_address_tries_each_stage_not_on_its_default_then_gives_up(string listed, string[] tried, string fallbackLine)
    {
        Settings.Set(DLCFacade.SETTING_QUERY_URL, "");
        var facade = Started();
        // The list is handed straight to the parser, so the test controls the address without the
        // demo service having to list it.
        facade.parseFullQueryResponse("[{\"name\":\"x\",\"downloadURL\":\"" + DLC + listed + "\",\"type\":\"VIDEO\",\"tags\":\"a,b\",\"size\":3}]", false);
        var asset = facade.GetAsset(AssetType.VIDEO, "x")!;
        asset.doDebug = true;
        DLCFacade.DO_DEBUG = true;
        using var log = new LogCapture();

        facade.downloadAsset("x", AssetType.VIDEO, null, r => _outcomes.Add("fail " + r?._pCurrentStatus));
        // Both parts are needed: the status alone could be reached while the download still sits
        // in the queue.
        Assert.True(RunUntil(() => asset._pCurrentStatus == DownloadStatus.FAILED && facade.getDownloadQueueLength() == 0));
        // The condition can't come true, so this simply runs frames for 0.2 seconds and its result
        // is ignored. A surplus request or callback would show up in that time.
        RunUntil(() => false, 0.2);

        Assert.Equal(tried.Select(t => "DownloadRequest: Request sent [" + DLC + t + "]"),
            log.Texts(LogLevel.Info).Where(t => t.StartsWith("DownloadRequest: Request sent", StringComparison.Ordinal)));
        // For a row without a fallback line the expected count is 0, otherwise exactly 1.
        Assert.Equal(fallbackLine.Length > 0 ? 1 : 0, log.Texts(LogLevel.Info).Count(t => t == "DLC: Asset download failed. " + fallbackLine));
        Assert.Single(log.Texts(LogLevel.Info), t => t == "DLC: Asset download failed using all default parameters.");
        // The caller hears every failed stage; only the last leaves the asset failed.
        Assert.Equal(tried.Select((_, i) => i < tried.Length - 1 ? "fail DOWNLOADING" : "fail FAILED"), _outcomes);
    }

    [Fact]
    public void Entries_that_lack_a_member_or_name_no_web_address_are_left_out()
    {
        // The query reads a local file as its reply. An unknown type counts as TEXT, a size that
        // is no number becomes 0, and the scheme may be in capitals. Left out are the entry
        // without a size, the one with a null name, the bare 7 and the one with a file address.
        Settings.Set(DLCFacade.SETTING_QUERY_URL, FileHelper.AddLocalFileUrlScheme(_content.Write("reply.json", """
            [ { "name": "ok", "downloadURL": "https://acme.demo.test/a.txt", "type": "SOMETHING", "tags": "", "size": 12 },
              { "name": "no size", "downloadURL": "https://acme.demo.test/b.txt", "type": "TEXT", "tags": "" },
              { "name": null, "downloadURL": "https://acme.demo.test/c.txt", "type": "TEXT", "tags": "", "size": "1" },
              { "name": "local", "downloadURL": "file:///etc/passwd", "type": "TEXT", "tags": "", "size": "1" },
              7,
              { "name": "img", "downloadURL": "HTTPS://acme.demo.test/d.png", "type": "IMAGE_ATLAS", "tags": "x", "size": "big" } ]
            """)));
        using var log = new LogCapture();

        var facade = Started();

        Assert.Equal(new[] { ("ok", AssetType.TEXT, 12), ("img", AssetType.TEXTURE_ATLAS, 0) },
            facade.dlcAssets.Select(a => (a.requestName!, a.assetType, a.downloadSize)));
        // Of the entries left out, just the one with the refused address is reported with this
        // prefix; the malformed ones go without such a warning.
        Assert.Equal(new[] { "DLC: Refused the asset [local]: its address is not an http or https address" }, log.Texts(LogLevel.Warning)
            .Where(t => t.StartsWith("DLC: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An empty text, an object instead of an array, and JSON that breaks off. None of them is a
    /// list, so none may be taken to mean that the earlier assets are gone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"assets\": [] }")]
    [InlineData("[ { \"name\": ")]
    public void A_reply_that_is_no_list_is_not_saved_and_deletes_nothing(string reply)
    {
        PreferencesFacade._pInstance.SetString(DLCFacade.QUERY_SAVE_KEY, "[" + OldEntry("retired", DLC + "retired.bin") + "]");
        var retired = WriteCacheFile(DLC + "retired.bin");
        Settings.Set(DLCFacade.SETTING_QUERY_URL, FileHelper.AddLocalFileUrlScheme(_content.Write("reply.json", reply)));

        var facade = Started();

        Assert.Empty(facade.dlcAssets);
        Assert.True(File.Exists(retired));
        Assert.Equal("[" + OldEntry("retired", DLC + "retired.bin") + "]", PreferencesFacade._pInstance.GetString(DLCFacade.QUERY_SAVE_KEY));
        // Without a saved date, the failed query does not pass for a successful one later.
        Assert.False(PreferencesFacade._pInstance.HasKey(DLCFacade.DATE_TIME_SAVE_KEY));
    }

    [Fact]
    public void An_empty_list_is_saved_and_deletes_every_file_listed_before()
    {
        // The counterpart of the test above: "[]" is a valid answer that lists nothing, so the old
        // entry is deprecated, its file is deleted and the empty list replaces the saved one.
        PreferencesFacade._pInstance.SetString(DLCFacade.QUERY_SAVE_KEY, "[" + OldEntry("retired", DLC + "retired.bin") + "]");
        var retired = WriteCacheFile(DLC + "retired.bin");
        Settings.Set(DLCFacade.SETTING_QUERY_URL, FileHelper.AddLocalFileUrlScheme(_content.Write("reply.json", "[]")));

        var facade = Started();

        Assert.Empty(facade.dlcAssets);
        Assert.False(File.Exists(retired));
        Assert.Equal("[]", PreferencesFacade._pInstance.GetString(DLCFacade.QUERY_SAVE_KEY));
    }

    [Fact]
    public void Offline_the_list_comes_from_the_cached_reply()
    {
        var first = Started();
        Assert.Equal(3, first.dlcAssets.Count);
        // Destroyed at once and not at the end of a frame, so the first facade is gone before the
        // second one is created. Its asset list remains readable for the comparison below.
        HostObject.DestroyImmediate(first.SceneObject);
        // Nothing answers any more: only the cached reply can give the list.
        Settings.Set(Tramlo.Platform.Http.SETTING_CONNECT_TO, "demo.test=127.0.0.1:9");
        Settings.Set(Connectivity.SETTING_MODE, Connectivity.MODE_OFFLINE);

        var second = Started();

        Assert.Equal(first.dlcAssets.Select(a => a.requestName), second.dlcAssets.Select(a => a.requestName));
    }

    [Fact]
    public void Asking_before_the_reply_or_for_another_type_finds_no_asset()
    {
        // Facade and not Started, because this test needs the time between the end of the start-up
        // step and the arrival of the reply.
        var facade = Facade<DLCFacade>();
        Assert.True(RunUntil(() => facade._pCurrentState == InitialisationState.FINISHED));
        Assert.Empty(facade.dlcAssets); // the default step finishes before the reply has come

        facade.downloadAsset("WelcomeLevel", AssetType.LEVEL_BUNDLE, null, r => _outcomes.Add("early " + (r == null)));
        Assert.True(RunUntil(() => facade.dlcAssets.Count == 3));
        // The name is listed, but as a level bundle. An asset is looked up by type and name
        // together, so the failure handler gets null, as it did before the reply came.
        facade.downloadAsset("WelcomeLevel", AssetType.TEXT, null, r => _outcomes.Add("type " + (r == null)));

        Assert.Equal(new[] { "early True", "type True" }, _outcomes);
    }

    [Fact]
    public void An_asset_downloaded_in_this_run_answers_at_once_and_a_query_waits_for_no_running_download()
    {
        var facade = Started();
        facade.downloadAsset("welcome", AssetType.TEXT, r => _outcomes.Add("first " + r._pResponseString?.TrimEnd()), null);
        var queryAnswered = false;
        // The callback runs inside the call, before any frame is stepped, so whoever waits for the
        // query is not held up by the download.
        facade.makeQueryRequest(true, () => queryAnswered = true);
        Assert.True(queryAnswered, "a query asked while a download runs is refused at once");
        Assert.True(RunUntil(() => _outcomes.Count > 0));

        facade.downloadAsset("welcome", AssetType.TEXT, r => _outcomes.Add("second"), null);
        // A single frame is enough for the second answer, where a new download would need many.
        _host.Step();

        Assert.Equal(new[] { "first Welcome to Acme Logistics (EN).", "second" }, _outcomes);
        Assert.Equal(0, facade.getDownloadQueueLength());
        // Progress is counted for each type by itself: the one text is complete, so 1, while no
        // image has been asked for, so 0.
        Assert.Equal(1f, facade.GetAssetTypeDownloadProgress(AssetType.TEXT));
        Assert.Equal(0f, facade.GetAssetTypeDownloadProgress(AssetType.IMAGE));
    }

    [Fact]
    public void A_download_whose_cache_file_cannot_be_written_stops_every_download_and_quits()
    {
        var facade = Started();
        // An ordinary file stands where the asset's folder would need its parent, so the folder
        // can't be created. This makes the write fail without relying on file permissions.
        var blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "");
        facade.GetAsset(AssetType.LEVEL_BUNDLE, "WelcomeLevel")!.dataPath = Path.Combine(blocker, "bundles");
        var loader = new SceneObject("Loader").AddComponent<SceneLoader>();
        loader.levelName = "WelcomeLevel";
        loader.assetbundle = true;
        using var log = new LogCapture();

        Assert.True(loader.AttemptLoadLevel(loaded => _outcomes.Add("loaded:" + loaded)));
        // Quitting also ends RunUntil, which then evaluates this same condition once more and so
        // returns true.
        Assert.True(RunUntil(() => Runtime.HasQuit));

        Assert.Equal(new[] { "loaded:False" }, _outcomes);
        // Both lines are expected once and in this order: the downloads are stopped first, then
        // the base class handles the error by quitting.
        Assert.Equal(new[]
        {
            "DLCFacade::Update - FATAL ERROR FOUND, stopping all downloads and handling error.",
            "DLCFacade::Update - FATAL ERROR HANDLE, Handled at base DLVFacade level... quitting game.",
        }, log.Texts(LogLevel.Error).Where(t => t.StartsWith("DLCFacade::", StringComparison.Ordinal)));
        Assert.Equal(0, facade.getDownloadQueueLength());
        Assert.NotEqual("WelcomeLevel", Scenes.LastLoadedName);
    }

    [Fact]
    public void Its_settings_are_set_from_scene_files_under_their_names()
    {
        // The component is created from scene data by its type name, and the keys must match its
        // field names. Renaming one of these fields would break existing scene files.
        _content.Scene("Content", """
            [ { "name": "DLC", "components": [ { "type": "DLCFacade", "fields": {
                "_defaultRequestTimeout": 30, "_defaultMaxAttempts": 1, "_isExtendInitToInitialQueryResult": true } } ] } ]
            """);

        Assert.True(Scenes.Load("Content"));

        var facade = Facades<DLCFacade>.Instance!;
        Assert.Equal((30f, 1, true), (facade._defaultRequestTimeout, facade._defaultMaxAttempts, facade._isExtendInitToInitialQueryResult));
        Assert.True(RunUntil(() => facade._pCurrentState == InitialisationState.FINISHED));
        Assert.NotEmpty(facade.dlcAssets);
        // The facade's defaults have to reach each asset made from the reply, as it is the asset
        // that holds the time limit and the number of attempts for its download.
        Assert.All(facade.dlcAssets, a => Assert.Equal((30f, 1), (a._requestTimeout, a.maxAttempts)));
        Assert.True(facade.SceneObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void The_game_key_is_a_setting_with_the_shipped_default()
    {
        // The facade is active now, but no frame has been stepped yet, so the key set two lines
        // further down is in force before the start-up step completes.
        var facade = Facade<DLCFacade>(f => f._isExtendInitToInitialQueryResult = true);
        Assert.Equal("VARNEK", facade.getGameKey());
        Settings.Set(DLCFacade.SETTING_GAME_KEY, "OTHER");
        // The same facade returns the new value, so the key is read from the settings at each call
        // and not kept from its creation.
        Assert.Equal("OTHER", facade.getGameKey());

        // The demo service refuses another game key, so the list stays empty.
        Assert.True(RunUntil(() => facade._pCurrentState == InitialisationState.FINISHED));
        Assert.Empty(facade.dlcAssets);
    }
}
