using System.Collections;
using System.Globalization;
using Tramlo.Flow;
using Tramlo.Platform;

namespace Tramlo.Core;

/// <summary>
/// Keeps the app's persistent objects: each registered object is saved as one entry of the saved-data
/// store, its text passed through the encryption handler of its kind, under
/// TITLE_SAVE_KEY + "_" + key + "_" + section ("global", or "slot" + the slot), with the list of
/// written keys under TITLE_SAVE_KEY + "_keys". As the last location handler (priority -2) it saves
/// the changed objects on every move of the flow chart; a synchronous save of all (the save at quit)
/// first finishes a save or load still running in the background, so nothing changed since is lost.
/// </summary>
/// <remarks>
/// A save or load of all walks the registry one object at a time: a synchronous handler answers at
/// once and the walk goes straight on, an asynchronous one answers in a later frame and the walk
/// resumes then. Every walk that starts ends, whatever fails on the way, with its completion called
/// once; an object that cannot be handled is passed over with a warning.
/// </remarks>
public sealed class SaveDataFacade : Component, ILocationHandler, IEnumerable<IPersistent>
{
    public enum SaveMode { Force = 0, Dirty = 1 }

    private enum EWalk { None, Save, Load }

    private const string LOG_TAG = "[SaveDataFacade] ";
    public const string KEYS_SUFFIX = "_keys";
    public const string GLOBAL_SECTION = "global";
    public const string SLOT_SECTION = "slot";

    /// <summary>The prefix of every entry key.</summary>
    public string TITLE_SAVE_KEY = "XXXXXX";
    /// <summary>The encryption handlers, filed by their kind at creation (a later one of a kind replaces an earlier).</summary>
    public List<Encryption?> _encryptionHandlers = new();
    /// <summary>Objects of the scene, registered at creation.</summary>
    public List<PersistentBehaviour?> persistents = new();
    /// <summary>Sent, with the facade as sender, when <see cref="Initialise"/>'s load has finished.</summary>
    public SignalSender onInitialLoadAll = new();
    /// <summary>Called with the object and its stored text before each entry is written.</summary>
    public Action<IPersistent, string>? onSave;

    private int _slot;
    private readonly OrderedDictionary<string, IPersistent> _persistentObjects = new(StringComparer.Ordinal);
    private int _pobjIt;
    private bool _working;
    private Action? _onComplete;
    private readonly Dictionary<KovrinEncryption, Encryption> _encryption = new();
    private SaveMode _saveMode;

    // The walk in progress: its kind, the registry as it was when it began, and how its jobs run.
    private EWalk _walk;
    private IPersistent[] _walkObjects = Array.Empty<IPersistent>();
    private Encryption.ExecutionMode _mode;
    // The job a handler has taken and not yet answered (0: none), and the walk's stepping guard.
    private int _awaitingJob;
    private int _lastJob;
    private bool _pumping, _pumpAgain;
    private SaveKeyList? _keyList;

    // The None kind needs no scene handler: text passes through as it is.
    private readonly Encryption _plainText = new();

    public int slot => _slot;

    /// <summary>A save or load of all, or a single save, is in progress.</summary>
    public bool _pIsWorking => _working;

    public int locationChangePriority => -2;

    public IEnumerator<IPersistent> GetEnumerator() => _persistentObjects.Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        Facades<SaveDataFacade>.Register(this);
        SceneObject.KeepAcrossLoads();
        foreach (var persistent in persistents)
            if (persistent.IsAlive()) Register(persistent);
        FlowFacade.AddLocationHandler(this);
        foreach (var handler in _encryptionHandlers)
            if (handler.IsAlive()) _encryption[handler!.EncryptionType] = handler;
    }

    protected override void OnTeardown()
    {
        if (Facades<SaveDataFacade>.Instance == this) Facades<SaveDataFacade>.Register(null);
        Facades<FlowFacade>.Instance?.RemoveLocationChangeTarget(this);
    }

    /// <summary>Saves the changed objects in the background on every move; never redirects it.</summary>
    public void ChangeLocation(string? previous, ref string? current, string? linkName, JsonData? linkData, JsonData? currentLocationData)
    {
        if (!this.IsAlive()) return;
        SaveAll(static () => { }, Encryption.ExecutionMode.Asynchronous, SaveMode.Dirty);
    }

    /// <summary>Loads every object in the background, then sends <see cref="onInitialLoadAll"/>.</summary>
    public void Initialise()
    {
        Log.Info("Save Data Facade Initialise", this);
        LoadAll(() => onInitialLoadAll.SendSignals(this), Encryption.ExecutionMode.Asynchronous);
    }

    // ---- the registry ----

    public void Register(IPersistent? pobj)
    {
        if (pobj == null) return;
        if (Refused("Register")) return;
        if (!TryKey(pobj, out var key)) return;
        if (_persistentObjects.TryGetValue(key, out var existing) && !ReferenceEquals(existing, pobj))
            Log.Warning(LOG_TAG + "another object was registered under [" + key + "]; it is replaced", this);
        _persistentObjects[key] = pobj;
        Log.Info("Registered: " + key, this);
    }

    public void Deregister(IPersistent? pobj)
    {
        if (pobj == null) return;
        if (Refused("Deregister")) return;
        if (!TryKey(pobj, out var key)) return;
        if (!_persistentObjects.TryGetValue(key, out var existing) || !ReferenceEquals(existing, pobj)) return;
        _persistentObjects.Remove(key);
        Log.Info("No Longer Registered: " + key, this);
    }

    private bool TryKey(IPersistent pobj, out string key)
    {
        try
        {
            key = pobj.persistenceKey;
        }
        catch (InvalidOperationException e)
        {
            // A persistent component without a subclass that gives its key: a scene fault, reported, not fatal.
            Log.Error(LOG_TAG + e.Message + " (persistenceKey of " + pobj.GetType().Name + ")", this);
            key = "";
            return false;
        }
        if (!string.IsNullOrEmpty(key)) return true;
        Log.Error(LOG_TAG + "a persistent object of " + pobj.GetType().Name + " has no key; not registered", this);
        return false;
    }

    private bool Refused(string operation)
    {
        if (!_working) return false;
        Log.Warning(operation + ": Still loading or saving: function cannot be called yet", this);
        return true;
    }

    // ---- saving ----

    /// <summary>
    /// Saves every registered object (in <see cref="SaveMode.Dirty"/> only those marked for save) and
    /// calls <paramref name="onComplete"/> once when all are done. Refused, without the completion,
    /// while another operation runs; a synchronous save first finishes the operation running in the
    /// background instead (the save at quit).
    /// </summary>
    public void SaveAll(Action? onComplete, Encryption.ExecutionMode mode, SaveMode saveMode)
    {
        if (mode == Encryption.ExecutionMode.Synchronous && !_pumping) FinishPendingWork();
        if (Refused("SaveAll")) return;
        if (onComplete == null)
        {
            Log.Error("You must supply a completion action", this);
            return;
        }
        BeginWalk(EWalk.Save, _persistentObjects.Values.ToArray(), onComplete, mode, saveMode);
    }

    /// <summary>Saves one object; in <see cref="SaveMode.Dirty"/> an unmarked object completes at once without a write.</summary>
    public void Save(string key, Action? onComplete, Encryption.ExecutionMode mode, SaveMode saveMode)
    {
        if (Refused("Save")) return;
        _saveMode = saveMode;
        _onComplete = onComplete;
        if (key == null || !_persistentObjects.TryGetValue(key, out var pobj))
        {
            Log.Warning(UnknownKey(key), this);
            return;
        }
        if (saveMode == SaveMode.Dirty && !pobj.markedForSave)
        {
            _onComplete = null;
            Call(onComplete);
            return;
        }
        BeginWalk(EWalk.Save, new[] { pobj }, onComplete, mode, SaveMode.Force);
    }

    // ---- loading ----

    /// <summary>Loads every registered object and calls <paramref name="onComplete"/> once when all are done.</summary>
    public void LoadAll(Action? onComplete, Encryption.ExecutionMode mode)
    {
        if (Refused("LoadAll")) return;
        if (onComplete == null)
        {
            Log.Error("You must supply a completion action", this);
            return;
        }
        BeginWalk(EWalk.Load, _persistentObjects.Values.ToArray(), onComplete, mode, SaveMode.Force);
    }

    /// <summary>Loads one object, from <paramref name="data"/> when given, else from its entry; the facade does not become busy.</summary>
    public void Load(string key, Action? onComplete, Encryption.ExecutionMode mode, string? data)
    {
        if (Refused("Load")) return;
        if (key == null || !_persistentObjects.TryGetValue(key, out var pobj))
        {
            Log.Warning(UnknownKey(key), this);
            return;
        }
        if (!TryDescribe(pobj, out var entry))
        {
            Call(onComplete);
            return;
        }
        var text = data ?? GetLocalSaveData(entry.Section, entry.Key);
        var done = false;
        void Deliver(string result)
        {
            if (done) return;
            done = true;
            LoadObject(entry, result);
            Call(onComplete);
        }
        if (!TryHandle(entry, text, Deliver, mode, encrypt: false) && !done)
        {
            done = true;
            Call(onComplete);
        }
    }

    /// <summary>Changes the save slot and loads every object from it, first saving all in the old one when asked.</summary>
    public void SetSlot(int index, Action? onComplete, Encryption.ExecutionMode mode, bool saveFirst)
    {
        if (Refused("SetSlot")) return;
        var afterLoad = onComplete ?? (static () => { });
        if (saveFirst)
        {
            Log.Info("Changing save slot: all changes have been saved -- this takes time, are you sure they weren't already saved?", this);
            SaveAll(() =>
            {
                _slot = index;
                LoadAll(afterLoad, mode);
            }, mode, SaveMode.Force);
        }
        else
        {
            Log.Warning("Changing save slot: unsaved changes will be lost!", this);
            _slot = index;
            LoadAll(afterLoad, mode);
        }
    }

    private static string UnknownKey(string? key) =>
        "Unknown persistence object [" + key + "] -- no IPersistent with this key was registered.";

    // ---- the walk ----

    private void BeginWalk(EWalk walk, IPersistent[] objects, Action? onComplete, Encryption.ExecutionMode mode, SaveMode saveMode)
    {
        _working = true;
        _walk = walk;
        _walkObjects = objects;
        _onComplete = onComplete;
        _mode = mode;
        _saveMode = saveMode;
        _pobjIt = 0;
        _awaitingJob = 0;
        Pump();
    }

    /// <summary>
    /// Steps the walk in a loop while no handler's answer is awaited: a synchronous answer comes
    /// inside the step and the loop goes on, so a long walk never nests one call per object.
    /// </summary>
    private void Pump()
    {
        if (_pumping)
        {
            _pumpAgain = true;
            return;
        }
        _pumping = true;
        try
        {
            do
            {
                _pumpAgain = false;
                while (_working && _walk != EWalk.None && _awaitingJob == 0) Step();
            } while (_pumpAgain);
        }
        finally { _pumping = false; }
    }

    /// <summary>What the walk needs of an object, read once: its key, its section and its encryption kind.</summary>
    private readonly record struct Entry(IPersistent Object, string Key, string Section, KovrinEncryption Kind);

    /// <summary>Reads the object's key, section and kind; an object whose members fail is reported and passed over.</summary>
    private bool TryDescribe(IPersistent pobj, out Entry entry)
    {
        try
        {
            entry = new Entry(pobj, pobj.persistenceKey, GetSection(pobj), pobj.encryption);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LOG_TAG + "a persistent " + pobj.GetType().Name + " cannot be described (" + e.Message + "); it is passed over", this);
            entry = default;
            return false;
        }
    }

    /// <summary>One object of the walk (or its end): hands it to its handler, or passes it over.</summary>
    private void Step()
    {
        if (_pobjIt >= _walkObjects.Length)
        {
            FinishWalk();
            return;
        }
        if (!TryDescribe(_walkObjects[_pobjIt], out var entry)) { _pobjIt++; return; }
        string? text;
        var isSave = _walk == EWalk.Save;
        if (isSave)
        {
            if (_saveMode == SaveMode.Dirty && !IsMarked(entry)) { _pobjIt++; return; }
            text = SaveText(entry);
            if (text == null) { _pobjIt++; return; }
        }
        else text = GetLocalSaveData(entry.Section, entry.Key);

        var job = ++_lastJob;
        _awaitingJob = job;
        var taken = TryHandle(entry, text, result => OnJobDone(job, entry, result, isSave), _mode, encrypt: isSave);
        if (!taken && _awaitingJob == job)
        {
            _awaitingJob = 0;
            _pobjIt++;
        }
    }

    /// <summary>A handler's answer: writes the entry or loads the object, then resumes the walk.</summary>
    private void OnJobDone(int job, Entry entry, string result, bool isSave)
    {
        if (_awaitingJob != job) return; // a second or late answer
        _awaitingJob = 0;
        if (isSave) WriteEntry(entry, result);
        else LoadObject(entry, result);
        _pobjIt++;
        Pump();
    }

    private void FinishWalk()
    {
        _working = false;
        _walk = EWalk.None;
        _walkObjects = Array.Empty<IPersistent>();
        if (_keyList is { IsOrderAhead: true } list) StoreKeyList(list);
        var onComplete = _onComplete;
        _onComplete = null;
        Call(onComplete);
    }

    /// <summary>
    /// Finishes, here and now, what runs in the background: the handlers deliver their pending jobs
    /// and the walk that waited for them goes on synchronously to its end.
    /// </summary>
    private void FinishPendingWork()
    {
        if (_working) _mode = Encryption.ExecutionMode.Synchronous;
        // Each round delivers at least one job; the walks it resumes run synchronously from then on.
        for (var round = 0; round < 10_000; round++)
        {
            var delivered = false;
            foreach (var handler in _encryption.Values)
                if (handler.IsAlive() && handler.CompletePendingJob()) delivered = true;
            if (!delivered) return;
        }
    }

    /// <summary>Hands the text to the object's handler; false when there is none or it refuses (logged).</summary>
    private bool TryHandle(Entry entry, string text, Action<string> onDone, Encryption.ExecutionMode mode, bool encrypt)
    {
        var (kind, key) = (entry.Kind, entry.Key);
        var handler = HandlerFor(kind);
        if (handler == null)
        {
            Log.Warning(LOG_TAG + "no " + kind + " encryption handler is set; [" + key + "] is passed over", this);
            return false;
        }
        // What the facade's own answer handling raises is no handler failure: it goes on up.
        Exception? ownFault = null;
        void Answer(string result)
        {
            try { onDone(result); }
            catch (Exception e) { ownFault = e; throw; }
        }
        bool taken;
        try
        {
            taken = encrypt ? handler.Encrypt(text, key, Answer, mode) : handler.Decrypt(text, key, Answer, mode);
        }
        catch (Exception e) when (e is not OutOfMemoryException && !ReferenceEquals(e, ownFault))
        {
            Log.Error(LOG_TAG + "the " + kind + " handler failed on [" + key + "]: " + e.GetType().Name, this);
            return false;
        }
        if (!taken) Log.Warning(LOG_TAG + "the " + kind + " handler refused [" + key + "] (busy); it is passed over this time", this);
        return taken;
    }

    private Encryption? HandlerFor(KovrinEncryption kind)
    {
        if (_encryption.TryGetValue(kind, out var handler) && handler.IsAlive()) return handler;
        return kind == KovrinEncryption.None ? _plainText : null;
    }

    private bool IsMarked(Entry entry)
    {
        try { return entry.Object.markedForSave; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LOG_TAG + "[" + entry.Key + "] cannot tell whether it changed: " + e.Message, this);
            return false;
        }
    }

    private string? SaveText(Entry entry)
    {
        try { return entry.Object.Save(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LOG_TAG + "[" + entry.Key + "] failed to save: " + e, this);
            return null;
        }
    }

    private void WriteEntry(Entry entry, string text)
    {
        if (onSave != null)
        {
            try { onSave(entry.Object, text); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error(LOG_TAG + "onSave failed: " + e, this); }
        }
        SetLocalSaveData(entry.Section, entry.Key, text, _working);
    }

    /// <summary>Parses the stored text and loads it; text that is not JSON loads as nothing saved (one warning).</summary>
    private void LoadObject(Entry entry, string text)
    {
        JsonData? data;
        try { data = Extensions.LoadJson(text); }
        catch (JsonParseException e)
        {
            Log.Warning(LOG_TAG + "the saved entry of [" + entry.Key + "] is unreadable (" + e.Message + "); it loads as absent", this);
            data = null;
        }
        try { entry.Object.Load(data); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LOG_TAG + "[" + entry.Key + "] failed to load: " + e, this);
        }
    }

    private void Call(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error(LOG_TAG + "a completion failed: " + e, this); }
    }

    // ---- the stored form ----

    public string GetSection(IPersistent pobj) =>
        pobj.isGlobal ? GLOBAL_SECTION : SLOT_SECTION + _slot.ToString(CultureInfo.InvariantCulture);

    public string GetKey(string section, string node) => node + "_" + section;

    public string GetLocalKey(string section, string node) => TITLE_SAVE_KEY + "_" + GetKey(section, node);

    public string GetTitleSaveKeysKey() => TITLE_SAVE_KEY + KEYS_SUFFIX;

    /// <summary>The entry keys written so far, the most recently written last.</summary>
    public IEnumerable<string> GetTitleSaveKeys() => KeyList().Keys;

    /// <summary>The key list of the current prefix, read from the store when it is not the text last seen there.</summary>
    private SaveKeyList KeyList()
    {
        var storeKey = GetTitleSaveKeysKey();
        var stored = SaveDataStore.Get(storeKey);
        if (_keyList == null || _keyList.StoreKey != storeKey || (!_keyList.IsOrderAhead && !ReferenceEquals(stored, _keyList.StoredText)))
            _keyList = new SaveKeyList(storeKey, stored);
        return _keyList;
    }

    private static void StoreKeyList(SaveKeyList list) => SaveDataStore.Set(list.StoreKey, list.ToText());

    /// <summary>The stored entry, or "" when absent.</summary>
    public string GetLocalSaveData(string section, string node) => SaveDataStore.Get(GetLocalKey(section, node)) ?? "";

    public void SetLocalSaveData(string section, string node, string data) => SetLocalSaveData(section, node, data, deferKeyOrder: false);

    /// <summary>
    /// Writes the entry, after moving its key to the end of the key list. During a walk a key list
    /// that only changed order is stored when the walk ends; one that gained a key is stored at
    /// once, so the list on disk always names every entry there.
    /// </summary>
    private void SetLocalSaveData(string section, string node, string data, bool deferKeyOrder)
    {
        var key = GetLocalKey(section, node);
        var list = KeyList();
        var (added, changed) = list.MoveToEnd(key);
        if (changed)
        {
            if (deferKeyOrder && !added) list.IsOrderAhead = true;
            else StoreKeyList(list);
        }
        SaveDataStore.Set(key, data ?? "");
    }

    /// <summary>The entry of the object's section and key.</summary>
    public string LoadFromLocal(IPersistent pobj) => GetLocalSaveData(GetSection(pobj), pobj.persistenceKey);

    public void ClearLocalSaveData(string section, string node) => ClearLocalSaveData(GetLocalKey(section, node));

    /// <summary>Deletes the entry when present and takes its key out of the key list.</summary>
    public void ClearLocalSaveData(string preferencesKey)
    {
        if (SaveDataStore.Has(preferencesKey)) SaveDataStore.Delete(preferencesKey);
        var list = KeyList();
        if (list.StoredText == null && !list.IsOrderAhead) return;
        list.Remove(preferencesKey);
        StoreKeyList(list);
    }
}
