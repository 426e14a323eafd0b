/*
 * Provides persistent objects with controllable behaviour, and builders that wire them to a
 * facade, for the save tests. SaveDataSetup creates each object inactive, fills in its fields and
 * then activates it. The SavedCounter it returns writes its number as JSON and logs each load, so
 * a test can follow a value out to the store and back.
 */
using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Tests.Core;

/// <summary>A persistent component holding one number, recording what it was given to load.</summary>
public class SavedCounter : PersistentBehaviour
{
    public string Key = "counter";
    public bool Global;
    public int Value;
    public readonly List<string> Loads = new();
    /// <summary>
    /// Set by a test to make Save or Load throw, to see how the caller copes with one failing
    /// object.
    /// </summary>
    public bool ThrowOnSave, ThrowOnLoad;

    public override string persistenceKey => Key;
    public override bool isGlobal => Global;

    public override string? Save()
    {
        if (ThrowOnSave) throw new InvalidOperationException("save broke");
        return "{\"v\":" + Value + "}";
    }

    public override void Load(JsonData? data)
    {
        if (ThrowOnLoad) throw new InvalidOperationException("load broke");
        // Noted before Value changes, with null data written as "null", so a load without data can
        // be told from no load.
        Loads.Add(data == null ? "null" : data.ToJson());
        // Falls back to -1 when there is no number under "v", which keeps a missing value distinct
        // from a stored 0.
        Value = data.TryGetInt("v", -1);
    }
}

/// <summary>A persistent object that is no component.</summary>
public sealed class PlainPersistent(string key, KovrinEncryption kind = KovrinEncryption.None) : IPersistent
{
    public string Text = "{}";
    public JsonData? Loaded;
    public int LoadCount;

    public void Load(JsonData? data) { Loaded = data; LoadCount++; }
    public string? Save() => Text;
    public KovrinEncryption encryption => kind;
    public bool isGlobal => false;
    public string persistenceKey => key;
    public bool markedForSave { get; set; }
}

/// <summary>A persistent object whose section cannot be told.</summary>
public sealed class Faulty : IPersistent
{
    public void Load(JsonData? data) { }
    public string? Save() => "{}";
    public KovrinEncryption encryption => KovrinEncryption.None;
    public bool isGlobal => throw new InvalidOperationException("no section");
    public string persistenceKey => "faulty";
    /// <summary>
    /// Starts marked, so a save limited to marked objects still reaches the isGlobal getter that
    /// throws.
    /// </summary>
    public bool markedForSave { get; set; } = true;
}

internal sealed class SimulatedCrash : Exception;

/// <summary>Saves everything synchronously when the app quits, as the session manager does.</summary>
public sealed class QuitSaver : Component
{
    public int Completed;

    /// <summary>
    /// Synchronous mode is needed because no later frame can be counted on to finish the work once
    /// the app quits. Without a facade the call is skipped and Completed stays as it was.
    /// </summary>
    protected override void OnAppQuit() =>
        Facades<SaveDataFacade>.Instance?.SaveAll(() => Completed++, Encryption.ExecutionMode.Synchronous, SaveDataFacade.SaveMode.Force);
}

internal static class SaveDataSetup
{
    /// <summary>A facade with a handler of each kind, made as scene data would make it (fields set before creation).</summary>
    public static SaveDataFacade Facade(params PersistentBehaviour[] persistents)
    {
        var obj = new SceneObject("SaveData");
        // Keeps the facade from starting up as it is added; it must find its handlers and
        // persistents in place when SetActive(true) wakes it.
        obj.SetActive(false);
        var facade = obj.AddComponent<SaveDataFacade>();
        facade._encryptionHandlers = new List<Encryption?>
        {
            obj.AddComponent<Encryption>(), obj.AddComponent<XOREncryption>(), obj.AddComponent<AESEncryption>(),
        };
        facade.persistents = persistents.ToList<PersistentBehaviour?>();
        obj.SetActive(true);
        return facade;
    }

    public static SavedCounter Counter(string key, int value, KovrinEncryption kind = KovrinEncryption.None, bool global = false)
    {
        var obj = new SceneObject(key);
        // Inactive until the key, value, section and encryption are set, so nothing that runs on
        // activation sees the default "counter" key.
        obj.SetActive(false);
        var counter = obj.AddComponent<SavedCounter>();
        counter.Key = key;
        counter.Value = value;
        counter.Global = global;
        counter._encryption = kind;
        obj.SetActive(true);
        return counter;
    }

    /// <summary>
    /// Works for facades whose object also carries an XOREncryption, as those from Facade do;
    /// otherwise the result is null despite the return type.
    /// </summary>
    public static XOREncryption Xor(this SaveDataFacade facade) => facade.GetComponent<XOREncryption>()!;
}
