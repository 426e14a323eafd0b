/*
 * Exercises the save facade over real files: registered objects are walked in order, turned into
 * text, passed through a plain, XOR or AES handler and stored as one entry each, then read back.
 * Synchronous calls finish before they return, while asynchronous ones need frames, which
 * `StepUntil` supplies. `Restart` discards in-memory state, so whatever is read afterwards must
 * have reached the disk. Entries are named `XXXXXX_key_section`, with a section of `slotN` or
 * `global`, and `XXXXXX_keys` holds the ordered key list. Static hooks imitate slow workers,
 * failed writes and crashes.
 */
using Tramlo.Core;
using Tramlo.Platform;
using Tramlo.Tests.Support;
using static Tramlo.Tests.Core.SaveDataSetup;
using Mode = Tramlo.Core.Encryption.ExecutionMode;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class SaveDataFacadeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because `Restart` replaces it in the middle of a test.
    /// </summary>
    private HeadlessHost _host;

    public SaveDataFacadeTests()
    {
        ProcessState.Reset();
        Directory.Delete(AppFolders.SavedData, recursive: true);
        Directory.Delete(AppFolders.ProtectedStorage, recursive: true);
        // Created last, so the host starts over folders that are already empty.
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        // The hooks are static and would reach the next test if left set. They are cleared before
        // the host closes, so no simulated failure or blocked worker can interfere with that.
        AtomicFile._beforeRename = null;
        XOREncryption._beforeWork = null;
        _host.Dispose();
    }

    /// <summary>A fresh process over the same folders: every object and in-memory state is gone.</summary>
    private void Restart()
    {
        _host.Dispose();
        _host = new HeadlessHost();
    }

    /// <summary>Runs frames until the condition holds, letting the XOR worker finish before each (headless frames take no time).</summary>
    private bool StepUntil(SaveDataFacade facade, Func<bool> condition)
    {
        // The bound turns a condition that never holds into a `false` result, not a hang. Tests
        // that hold the worker with a gate must open it before calling this, or the wait below
        // would block.
        for (var frame = 0; frame < 600; frame++)
        {
            if (condition()) return true;
            // A test may have destroyed the facade by now, and then there is no worker to ask for.
            if (facade.IsAlive()) facade.Xor().WaitForWorker();
            _host.Step();
        }
        // The last frame of the loop may have made the condition true, so it is checked once more.
        return condition();
    }

    /// <summary>
    /// Counts the callbacks made by the time the operation returns; later ones are missed. A result
    /// of 1 therefore means the operation completed at once and exactly once.
    /// </summary>
    private static int Calls(Action<Action> operation)
    {
        var calls = 0;
        operation(() => calls++);
        return calls;
    }

    [Fact]
    public void WithNothingRegisteredSaveAllAndLoadAllCompleteAtOnce()
    {
        var facade = Facade();
        Assert.Equal(1, Calls(done => facade.SaveAll(done, Mode.Asynchronous, SaveDataFacade.SaveMode.Force)));
        Assert.Equal(1, Calls(done => facade.LoadAll(done, Mode.Asynchronous)));
        Assert.False(facade._pIsWorking);
        Assert.Empty(facade.GetTitleSaveKeys());
    }

    [Fact]
    public void EntriesAreKeyedByPrefixKeyAndSection()
    {
        var player = Counter("player", 0);
        var options = Counter("options", 0, global: true);
        var facade = Facade(player, options);
        // Changing the slot also loads, and an object without an entry then receives null, which
        // sets a counter to -1. The values are therefore assigned only afterwards.
        facade.SetSlot(2, null, Mode.Synchronous, saveFirst: false);
        (player.Value, options.Value) = (1, 2);
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force);

        Assert.Equal("{\"v\":1}", SaveDataStore.Get("XXXXXX_player_slot2"));
        // A global object keeps the `global` section whichever slot is chosen, so slots share its
        // entry.
        Assert.Equal("{\"v\":2}", SaveDataStore.Get("XXXXXX_options_global"));
        Assert.Equal(new[] { "XXXXXX_player_slot2", "XXXXXX_options_global" }, facade.GetTitleSaveKeys());
        Assert.Equal(("slot2", "global"), (facade.GetSection(player), facade.GetSection(options)));
        Assert.Equal("XXXXXX_keys", facade.GetTitleSaveKeysKey());
        Assert.Equal(new[] { player, (IPersistent)options }, facade);
    }

    [Fact]
    public void TheKeyListKeepsTheMostRecentlyWrittenKeyLast()
    {
        var facade = Facade();
        facade.SetLocalSaveData("s", "a", "1");
        facade.SetLocalSaveData("s", "b", "2");
        // Writing `a` again moves it to the end: the list goes from `a;b` to `b;a` and gains no
        // duplicate.
        facade.SetLocalSaveData("s", "a", "3");
        Assert.Equal("XXXXXX_b_s;XXXXXX_a_s", SaveDataStore.Get("XXXXXX_keys"));
        Assert.Equal("3", facade.GetLocalSaveData("s", "a"));

        facade.ClearLocalSaveData("s", "b");
        Assert.Equal("XXXXXX_a_s", SaveDataStore.Get("XXXXXX_keys"));
        Assert.Equal("", facade.GetLocalSaveData("s", "b"));
        // This overload takes the full entry name, while the one above builds it from section and
        // key.
        facade.ClearLocalSaveData("XXXXXX_a_s");
        Assert.Equal("", SaveDataStore.Get("XXXXXX_keys"));
        Assert.Empty(facade.GetTitleSaveKeys());

        Restart();
        // The emptied list stays stored as an empty string, whereas a cleared entry is really gone
        // and reads as null.
        Assert.Equal("", SaveDataStore.Get("XXXXXX_keys"));
        Assert.Null(SaveDataStore.Get("XXXXXX_a_s"));
    }

    [Fact]
    public void AWalksKeyOrderIsOnDiskWhenItEnds()
    {
        var a = Counter("a", 1, KovrinEncryption.XOR);
        var b = Counter("b", 2, KovrinEncryption.XOR);
        var facade = Facade(a, b);
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        Assert.Equal("XXXXXX_a_slot0;XXXXXX_b_slot0", SaveDataStore.Get("XXXXXX_keys"));

        // Only `a` is marked, so the dirty save rewrites it alone and moves it behind `b` in the
        // key list.
        a.markedForSave = true;
        var done = 0;
        facade.SaveAll(() => done++, Mode.Asynchronous, SaveDataFacade.SaveMode.Dirty);
        Assert.True(StepUntil(facade, () => done == 1));
        Assert.Equal(new[] { "XXXXXX_b_slot0", "XXXXXX_a_slot0" }, facade.GetTitleSaveKeys());
        // Restarts as soon as the callback has come, with no further frame, so the new order must
        // already be on disk when the walk reports completion.
        Restart();
        Assert.Equal("XXXXXX_b_slot0;XXXXXX_a_slot0", SaveDataStore.Get("XXXXXX_keys"));
    }

    [Fact]
    public void ADirtySaveWritesOnlyMarkedObjectsAndLeavesTheMarks()
    {
        var marked = Counter("marked", 1);
        var unmarked = Counter("unmarked", 2);
        marked.markedForSave = true;
        var facade = Facade(marked, unmarked);
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Dirty);
        Assert.True(SaveDataStore.Has("XXXXXX_marked_slot0"));
        Assert.False(SaveDataStore.Has("XXXXXX_unmarked_slot0"));
        // Saving does not clear the mark. Code that relies on dirty saves has to reset it, or the
        // object is written again next time.
        Assert.True(marked.markedForSave);

        // Skipping an unmarked object still counts as completion, so the callback comes even
        // though nothing is written.
        Assert.Equal(1, Calls(done => facade.Save("unmarked", done, Mode.Synchronous, SaveDataFacade.SaveMode.Dirty)));
        Assert.False(SaveDataStore.Has("XXXXXX_unmarked_slot0"));
        Assert.Equal(1, Calls(done => facade.Save("unmarked", done, Mode.Synchronous, SaveDataFacade.SaveMode.Force)));
        Assert.True(SaveDataStore.Has("XXXXXX_unmarked_slot0"));
    }

    [Fact]
    public void SavedObjectsComeBackInANewProcessWithEveryHandler()
    {
        var plain = Counter("plain", 11);
        var xor = Counter("xor", 22, KovrinEncryption.XOR);
        var aes = Counter("aes", 33, KovrinEncryption.AES, global: true);
        var facade = Facade(plain, xor, aes);
        var saved = 0;
        facade.SaveAll(() => saved++, Mode.Asynchronous, SaveDataFacade.SaveMode.Force);
        Assert.True(StepUntil(facade, () => saved == 1));
        Assert.False(facade._pIsWorking);
        Assert.StartsWith(AESEncryption.FORMAT_MARKER, SaveDataStore.Get("XXXXXX_aes_global"));
        Assert.DoesNotContain("22", SaveDataStore.Get("XXXXXX_xor_slot0"));

        Restart();
        // The new counters start at 0, so 11, 22 and 33 can only come from the stored entries.
        // Each uses the same handler and scope as when it was saved.
        plain = Counter("plain", 0);
        xor = Counter("xor", 0, KovrinEncryption.XOR);
        aes = Counter("aes", 0, KovrinEncryption.AES, global: true);
        facade = Facade(plain, xor, aes);
        var loaded = 0;
        facade.LoadAll(() => loaded++, Mode.Asynchronous);
        Assert.True(StepUntil(facade, () => loaded == 1));
        Assert.Equal((11, 22, 33), (plain.Value, xor.Value, aes.Value));
    }

    [Fact]
    public void AnAbsentEntryLoadsAsNull()
    {
        var counter = Counter("fresh", 5);
        var facade = Facade(counter);
        Assert.Equal(1, Calls(done => facade.LoadAll(done, Mode.Synchronous)));
        // An object without an entry is still loaded, with null, which lets it fall back to its
        // own default.
        Assert.Equal(new[] { "null" }, counter.Loads);
    }

    [Fact]
    public void ACorruptEntryLoadsAsAbsentWithOneWarningAndTheRestStillLoads()
    {
        var objects = new[]
        {
            Counter("good1", 1), Counter("badJson", 2), Counter("good2", 3, KovrinEncryption.XOR),
            Counter("badXor", 4, KovrinEncryption.XOR), Counter("badAes", 5, KovrinEncryption.AES), Counter("good3", 6, KovrinEncryption.AES),
        };
        var facade = Facade(objects);
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        // Damages one entry per handler directly on disk: cut-off JSON for the plain one, invalid
        // base64 for XOR, and a correct marker with a bogus body for AES.
        foreach (var (key, text) in new[] { ("badJson", "{\"v\":"), ("badXor", "%%% not base64 %%%"), ("badAes", AESEncryption.FORMAT_MARKER + "AAAAtampered") })
            File.WriteAllText(SaveDataStore.PathOf("XXXXXX_" + key + "_slot0"), text);

        Restart();
        objects = new[]
        {
            Counter("good1", 0), Counter("badJson", 0), Counter("good2", 0, KovrinEncryption.XOR),
            Counter("badXor", 0, KovrinEncryption.XOR), Counter("badAes", 0, KovrinEncryption.AES), Counter("good3", 0, KovrinEncryption.AES),
        };
        facade = Facade(objects);
        using var log = new LogCapture();
        var loaded = 0;
        facade.LoadAll(() => loaded++, Mode.Asynchronous);
        Assert.True(StepUntil(facade, () => loaded == 1));

        // The sound entries return 1, 3 and 6. The damaged ones load as null, which a counter
        // records as -1, and each adds exactly one warning.
        Assert.Equal(new[] { 1, -1, 3, -1, -1, 6 }, objects.Select(o => o.Value));
        Assert.Equal(new[] { "null" }, objects[1].Loads);
        Assert.Equal(3, log.Texts(LogLevel.Warning).Count());
        Assert.False(facade._pIsWorking);
    }

    [Fact]
    public void AMoveDuringAnAsynchronousSaveIsRefusedAndSavesNothingMore()
    {
        using var gate = new ManualResetEventSlim();
        // `first` uses XOR, so the walk stops at it until the gate opens and has not yet reached
        // `second`.
        XOREncryption._beforeWork = () => gate.Wait();
        var first = Counter("first", 1, KovrinEncryption.XOR);
        var second = Counter("second", 2);
        first.markedForSave = second.markedForSave = true;
        var facade = Facade(first, second);
        string? target = "Next";
        facade.ChangeLocation("Here", ref target, "Go", null, null);
        Assert.True(facade._pIsWorking);

        using var log = new LogCapture();
        second.Value = 20;
        // This second move finds a save in progress. It must be refused with a warning and must
        // leave `target` as it was.
        facade.ChangeLocation("Next", ref target, "Back", null, null);
        Assert.Equal("Next", target);
        Assert.Equal(new[] { "SaveAll: Still loading or saving: function cannot be called yet" }, log.Texts(LogLevel.Warning));

        gate.Set();
        Assert.True(StepUntil(facade, () => !facade._pIsWorking));
        Assert.Equal("{\"v\":20}", SaveDataStore.Get("XXXXXX_second_slot0")); // the first walk reached it after the change
        Assert.Equal(-2, facade.locationChangePriority);
    }

    [Fact]
    public void ASynchronousSaveAtQuitFinishesTheRunningSaveFirstSoNothingIsLost()
    {
        using var gate = new ManualResetEventSlim();
        XOREncryption._beforeWork = () => gate.Wait();
        var a = Counter("a", 1, KovrinEncryption.XOR);
        var b = Counter("b", 2, KovrinEncryption.XOR);
        a.markedForSave = b.markedForSave = true;
        var facade = Facade(a, b);
        var moveSaves = 0;
        facade.SaveAll(() => moveSaves++, Mode.Asynchronous, SaveDataFacade.SaveMode.Dirty);
        // Two frames pass with the gate closed, which shows that the walk is stuck on the worker
        // and not merely waiting for a frame.
        _host.Step(2);
        Assert.True(facade._pIsWorking);

        // changed after the move's save began; then the app quits
        a.Value = 100;
        b.Value = 200;
        var quit = new SceneObject("Session").AddComponent<QuitSaver>();
        // The gate must open before the quit request. The quit save waits for the running job on
        // this thread, so nothing could open it later.
        gate.Set();
        Assert.True(_host.RequestQuit());
        // Both callbacks come exactly once: the running save is finished first, then the quit save
        // runs in full.
        Assert.Equal((1, 1), (moveSaves, quit.Completed));
        Assert.False(facade._pIsWorking);
        Assert.False(facade.Xor()._pIsBusy);

        Restart();
        a = Counter("a", 0, KovrinEncryption.XOR);
        b = Counter("b", 0, KovrinEncryption.XOR);
        Facade(a, b).LoadAll(() => { }, Mode.Synchronous);
        // The changed values prove that the quit save wrote after the older one, so the older text
        // did not win.
        Assert.Equal((100, 200), (a.Value, b.Value));
    }

    [Fact]
    public void ASynchronousSaveAlsoWaitsOutASingleLoadThatHoldsTheHandler()
    {
        var counter = Counter("c", 7, KovrinEncryption.XOR);
        var facade = Facade(counter);
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        var loads = 0;
        facade.Load("c", () => loads++, Mode.Asynchronous, null);
        // A single asynchronous load keeps the XOR handler busy until a frame delivers it. No
        // frame is stepped here, so the synchronous save has to complete the load itself.
        Assert.True(facade.Xor()._pIsBusy);
        counter.Value = 8; // the load, delivered first, brings 7 back; the save then writes 7
        Assert.Equal(1, Calls(done => facade.SaveAll(done, Mode.Synchronous, SaveDataFacade.SaveMode.Force)));
        Assert.Equal(1, loads);
        Assert.Equal(7, counter.Value);
    }

    [Fact]
    public void AStartedSingleSaveWhoseHandlerRefusesEndsAndCallsBackOnce()
    {
        using var gate = new ManualResetEventSlim();
        var counter = Counter("c", 1, KovrinEncryption.XOR);
        var facade = Facade(counter);
        XOREncryption._beforeWork = () => gate.Wait();
        facade.Load("c", () => { }, Mode.Asynchronous, "");
        // A single load occupies the handler without marking the facade as working. The save below
        // is therefore let in and refused only later, by the handler.
        Assert.False(facade._pIsWorking);

        using var log = new LogCapture();
        // Once a save has started it owes its caller a callback, even when the handler turns it
        // down. Requests refused before they start get none.
        Assert.Equal(1, Calls(done => facade.Save("c", done, Mode.Asynchronous, SaveDataFacade.SaveMode.Force)));
        Assert.False(facade._pIsWorking);
        Assert.True(log.Contains("refused [c]", LogLevel.Warning));
        gate.Set();
        Assert.True(StepUntil(facade, () => !facade.Xor()._pIsBusy));
        // The refusal leaves nothing behind: once the handler is free, the same save succeeds.
        Assert.Equal(1, Calls(done => facade.Save("c", done, Mode.Synchronous, SaveDataFacade.SaveMode.Force)));
        Assert.True(SaveDataStore.Has("XXXXXX_c_slot0"));
    }

    [Fact]
    public void RequestsRefusedBeforeTheyStartDoNotCallBack()
    {
        using var gate = new ManualResetEventSlim();
        XOREncryption._beforeWork = () => gate.Wait();
        var counter = Counter("c", 1, KovrinEncryption.XOR);
        var facade = Facade(counter);
        // Held by the gate, this walk keeps the facade working while the six calls below are
        // tried.
        facade.SaveAll(() => { }, Mode.Asynchronous, SaveDataFacade.SaveMode.Force);
        using var log = new LogCapture();
        var calls = 0;
        facade.Save("c", () => calls++, Mode.Asynchronous, SaveDataFacade.SaveMode.Force);
        facade.LoadAll(() => calls++, Mode.Asynchronous);
        facade.Load("c", () => calls++, Mode.Asynchronous, null);
        facade.SetSlot(1, () => calls++, Mode.Asynchronous, false);
        facade.Register(new PlainPersistent("late"));
        facade.Deregister(counter);
        // The text before the colon names the refused call, so this checks that each one warned,
        // in the order they were made.
        Assert.Equal(new[] { "Save", "LoadAll", "Load", "SetSlot", "Register", "Deregister" },
            log.Texts(LogLevel.Warning).Select(t => t.Split(':')[0]));
        Assert.All(log.Texts(LogLevel.Warning), t => Assert.EndsWith(": Still loading or saving: function cannot be called yet", t));
        gate.Set();
        Assert.True(StepUntil(facade, () => !facade._pIsWorking));
        // Checked after the walk has ended, so a request that had been queued for later would show
        // up here, as would a changed slot.
        Assert.Equal(0, calls);
        Assert.Equal(0, facade.slot);

        log.Clear();
        // A null completion action is an error and nothing starts. An unknown key, tried further
        // down, only warns and does not call back either.
        facade.SaveAll(null, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        facade.LoadAll(null, Mode.Synchronous);
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t == "You must supply a completion action"));
        facade.Save("nobody", () => calls++, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        facade.Load("nobody", () => calls++, Mode.Synchronous, null);
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t == "Unknown persistence object [nobody] -- no IPersistent with this key was registered."));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ObjectsThatFailOrLackAHandlerArePassedOverAndTheWalkEnds()
    {
        var broken = Counter("broken", 1);
        broken.ThrowOnSave = broken.ThrowOnLoad = true;
        var fine = Counter("fine", 2);
        var obj = new SceneObject("SaveData");
        // Kept inactive while it is set up, so that `persistents` is filled before the component
        // comes to life.
        obj.SetActive(false);
        var facade = obj.AddComponent<SaveDataFacade>(); // no handler at all: None passes text through, AES has none
        // `fine` stands last in this list, so it is reached only if the walk carries on past the
        // object that throws and the one without a handler.
        facade.persistents = new List<PersistentBehaviour?> { broken, Counter("secret", 3, KovrinEncryption.AES), fine };
        obj.SetActive(true);
        facade.Register(new Faulty());

        using var log = new LogCapture();
        // The callback still comes exactly once, although three of the four registered objects
        // could not be saved.
        Assert.Equal(1, Calls(done => facade.SaveAll(done, Mode.Synchronous, SaveDataFacade.SaveMode.Force)));
        Assert.True(log.Contains("a persistent Faulty cannot be described (no section); it is passed over", LogLevel.Error));
        Assert.Equal(new[] { "XXXXXX_fine_slot0" }, facade.GetTitleSaveKeys());
        Assert.True(log.Contains("no AES encryption handler is set; [secret] is passed over", LogLevel.Warning));
        Assert.True(log.Contains("[broken] failed to save", LogLevel.Error));

        // Reset to 0 so that the 2 expected below can only come from the load.
        fine.Value = 0;
        Assert.Equal(1, Calls(done => facade.LoadAll(done, Mode.Synchronous)));
        Assert.Equal(2, fine.Value);
        Assert.True(log.Contains("[broken] failed to load", LogLevel.Error));
        Assert.False(facade._pIsWorking);
    }

    [Fact]
    public void ChangingTheSlotFirstSavesTheOldOneThenLoadsTheNew()
    {
        var counter = Counter("player", 5);
        var facade = Facade(counter);
        facade.SetSlot(1, null, Mode.Synchronous, saveFirst: false);
        counter.Value = 50;
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        facade.SetSlot(0, null, Mode.Synchronous, saveFirst: false);
        Assert.Equal(-1, counter.Value); // nothing in slot 0 yet

        // Gives slot 0 a value of its own. The change to slot 1 must first write 9 to slot 0 and
        // then load the 50 saved earlier; the opposite order would store 50 in slot 0.
        counter.Value = 9;
        using var log = new LogCapture();
        var done = 0;
        facade.SetSlot(1, () => done++, Mode.Asynchronous, saveFirst: true);
        Assert.True(StepUntil(facade, () => done == 1));
        Assert.Equal("{\"v\":9}", SaveDataStore.Get("XXXXXX_player_slot0"));
        Assert.Equal((1, 50), (facade.slot, counter.Value));
        Assert.Contains("Changing save slot: all changes have been saved -- this takes time, are you sure they weren't already saved?", log.Texts(LogLevel.Info));
    }

    [Fact]
    public void ASingleLoadTakesGivenTextOrTheEntry()
    {
        var plain = new PlainPersistent("p");
        var facade = Facade();
        facade.Register(plain);
        // Text passed in takes the place of the stored entry, which does not even exist yet.
        Assert.Equal(1, Calls(done => facade.Load("p", done, Mode.Synchronous, "{\"x\":1}")));
        Assert.Equal(1, plain.Loaded.TryGetInt("x", 0));
        facade.SetLocalSaveData("slot0", "p", "{\"x\":2}");
        // With null as the text, the entry for the current slot is used, giving 2.
        facade.Load("p", () => { }, Mode.Synchronous, null);
        Assert.Equal(2, plain.Loaded.TryGetInt("x", 0));
        // Text that does not parse is loaded as null, so the object does not keep the value from
        // the previous load.
        facade.Load("p", () => { }, Mode.Synchronous, "not json");
        Assert.Null(plain.Loaded);
    }

    [Fact]
    public void RegistrationReplacesAKeyTakenAndRefusesAKeylessObject()
    {
        var facade = Facade();
        using var log = new LogCapture();
        var first = new PlainPersistent("k");
        var second = new PlainPersistent("k");
        facade.Register(first);
        // The newer object takes over the key. Both registrations are logged, and the replacement
        // adds one warning.
        facade.Register(second);
        Assert.Equal(new[] { "Registered: k", "Registered: k" }, log.Texts(LogLevel.Info));
        Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Same(second, Assert.Single(facade));
        // Removal goes by object and not by key: `first` was already replaced, so this must not
        // remove `second`, which has the same key.
        facade.Deregister(first);
        Assert.Single(facade);
        facade.Deregister(second);
        Assert.Empty(facade);
        Assert.Contains("No Longer Registered: k", log.Texts(LogLevel.Info));

        var keyless = new SceneObject("keyless").AddComponent<PersistentBehaviour>();
        Assert.Equal("Must Be Overridden", Assert.Throws<InvalidOperationException>(() => keyless.persistenceKey).Message);
        // Reading the key throws for this object. The facade must catch that, log the message as
        // an error and leave the object out.
        facade.Register(keyless);
        Assert.Empty(facade);
        Assert.True(log.Contains("Must Be Overridden", LogLevel.Error));
    }

    [Fact]
    public void ALongSynchronousWalkDoesNotNest()
    {
        var facade = Facade();
        // Enough objects to overflow the stack if each synchronous completion called the next load
        // from inside itself. The walk has to loop instead, and load each object once.
        var objects = Enumerable.Range(0, 20000).Select(i => new PlainPersistent("o" + i) { Text = "{\"i\":" + i + "}" }).ToArray();
        foreach (var o in objects) facade.Register(o);
        Assert.Equal(1, Calls(done => facade.LoadAll(done, Mode.Synchronous)));
        Assert.All(objects, o => Assert.Equal(1, o.LoadCount));
    }

    [Fact]
    public void ACrashDuringASaveLeavesThePreviousSaveReadable()
    {
        var counter = Counter("player", 1);
        var options = Counter("options", 2, KovrinEncryption.XOR);
        var facade = Facade(counter, options);
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        counter.Value = 10;
        options.Value = 20;
        var writes = 0;
        // Runs just before a finished temporary file replaces the real one. The first replacement
        // goes through and the second throws, as if the process had died between them.
        AtomicFile._beforeRename = _ => { if (++writes == 2) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force));
        // Cleared before the restart, so that the new process can write normally.
        AtomicFile._beforeRename = null;

        Restart();
        // No half-written temporary file may remain once the new process is up.
        Assert.Empty(Directory.GetFiles(SaveDataStore.Folder, "*" + ".tmp"));
        counter = Counter("player", 0);
        options = Counter("options", 0, KovrinEncryption.XOR);
        Facade(counter, options).LoadAll(() => { }, Mode.Synchronous);
        // `player` was replaced before the crash and reads 10, while `options` still holds its
        // earlier 2. Each entry is whole, though the two come from different saves.
        Assert.Equal((10, 2), (counter.Value, options.Value));
    }

    [Fact]
    public void AFailedWriteKeepsThePreviousEntryAndTheWalkGoesOn()
    {
        var counter = Counter("player", 1);
        var facade = Facade(counter);
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        counter.Value = 2;
        // Unlike the simulated crash, which escapes to the caller, an ordinary I/O error is caught
        // and logged, and the walk still calls back once.
        AtomicFile._beforeRename = _ => throw new IOException("No space left on device");
        using var log = new LogCapture();
        Assert.Equal(1, Calls(done => facade.SaveAll(done, Mode.Synchronous, SaveDataFacade.SaveMode.Force)));
        AtomicFile._beforeRename = null;
        Assert.True(log.Contains("could not be written", LogLevel.Warning));
        Restart();
        // The failed write never replaced the file, so the value from the first save is still
        // there.
        Assert.Equal("{\"v\":1}", SaveDataStore.Get("XXXXXX_player_slot0"));
    }

    [Fact]
    public void OnSaveSeesEachStoredTextBeforeItIsWritten()
    {
        var facade = Facade(Counter("a", 1), Counter("b", 2, KovrinEncryption.XOR));
        var seen = new List<(string key, bool written)>();
        // Compares the store with the text at the moment of the call. Nothing has been saved
        // before, so `false` for both keys shows that the hook runs ahead of the write.
        facade.onSave = (p, text) => seen.Add((p.persistenceKey, SaveDataStore.Get(facade.GetLocalKey("slot0", p.persistenceKey)) == text));
        facade.SaveAll(() => { }, Mode.Synchronous, SaveDataFacade.SaveMode.Force);
        Assert.Equal(new[] { ("a", false), ("b", false) }, seen);
    }

    [Fact]
    public void PersistentBehaviourPrintsItsTextAndLoadsFromText()
    {
        var counter = Counter("c", 4);
        // `ToString` returns the saved text as a quoted JSON string with its inner quotes escaped,
        // while `FromString` takes the bare text.
        Assert.Equal("\"{\\\"v\\\":4}\"", counter.ToString());
        counter.FromString("{\"v\":6}");
        Assert.Equal(6, counter.Value);
        using var log = new LogCapture();
        counter.FromString("{oops");
        // Unreadable text counts as null, so the counter falls to -1 with a single warning and
        // does not keep 6.
        Assert.Equal(-1, counter.Value);
        Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Equal("null", new SceneObject("b").AddComponent<PersistentBehaviour>().ToString());
    }
}
