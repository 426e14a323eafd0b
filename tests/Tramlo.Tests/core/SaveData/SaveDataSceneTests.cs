/*
 * Exercises the save system end to end on a headless host, through a scene loaded from JSON and
 * through objects built in code. The first test stores two entries, loads the scene and steps
 * frames until the facade signals that its first load is done. The second changes flow locations
 * and checks which text reaches SaveDataStore after each move. Facades, the store and the
 * component registry are shared by the process, so the class joins the statics collection and each
 * test starts with an emptied saves folder.
 */
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Platform;
using Tramlo.Tests.Support;
using Mode = Tramlo.Core.Encryption.ExecutionMode;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class SaveDataSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // After the host, which clears any test content folder it finds.
    private readonly TempContent _content = new();

    public SaveDataSceneTests()
    {
        // Directory.Delete throws when the folder is missing, so this must come after the host is
        // created and the folder exists.
        Directory.Delete(AppFolders.SavedData, recursive: true);
        ComponentTypes.Register<SavedCounter>();
        ComponentTypes.Register<SignalProbe>();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void TheFacadeIsWiredFromASceneFileAndSignalsWhenItsFirstLoadIsDone()
    {
        // The refs tie the scene together by id: the facade gets its handlers and persistents from
        // them, and its signal calls Named on the listener with the string "loaded".
        _content.Scene("Boot", """
            [
              { "name": "Listener", "id": "listener", "components": [ { "type": "SignalProbe" } ] },
              { "name": "Profile", "components": [ { "type": "SavedCounter", "id": "profile", "fields": { "Key": "profile", "_encryption": "XOR" } } ] },
              { "name": "Options", "components": [ { "type": "SavedCounter", "id": "options", "fields": { "Key": "options", "Global": true } } ] },
              { "name": "SaveData", "components": [
                  { "type": "Encryption", "id": "plain" },
                  { "type": "XOREncryption", "id": "xor" },
                  { "type": "SaveDataFacade", "fields": {
                      "TITLE_SAVE_KEY": "Tramlo",
                      "_encryptionHandlers": [ { "ref": "plain" }, { "ref": "xor" } ],
                      "persistents": [ { "ref": "profile" }, { "ref": "options" } ],
                      "onInitialLoadAll": { "receivers": [ { "receiver": { "ref": "listener" }, "action": "Named", "altArgType": "String", "stringArg": "loaded" } ] } } } ] }
            ]
            """);
        // Both entries must be stored before the scene loads, as the facade's first load reads
        // them. Names are built from title, persistence key and either the slot or "global". The
        // profile text is encoded with the key derived from "profile", because that component asks
        // for XOR; options is stored as plain text.
        SaveDataStore.Set("Tramlo_profile_slot0", XOREncryption.Encode("{\"v\":41}", KeyGenerator.Generate("profile")));
        SaveDataStore.Set("Tramlo_options_global", "{\"v\":42}");
        Assert.True(Scenes.Load("Boot"));

        var facade = Facades<SaveDataFacade>.Instance!;
        Assert.True(facade.SceneObject.IsKeptAcrossLoads);
        Assert.Equal(new[] { "profile", "options" }, facade.Select(p => p.persistenceKey));
        facade.Initialise();
        var listener = SceneObject.Find("Listener")!.GetComponent<SignalProbe>()!;
        // Decoding runs on a worker and its result is delivered during a frame, so each pass waits
        // for the worker and then steps once. The bound of 100 turns a signal that never comes
        // into a failed assertion instead of a hang.
        for (var i = 0; i < 100 && listener.Calls.Count == 0; i++)
        {
            facade.GetComponent<XOREncryption>()!.WaitForWorker();
            _host.Step();
        }
        Assert.Equal(new[] { "Named(loaded)" }, listener.Calls);
        Assert.Equal(41, SceneObject.Find("Profile")!.GetComponent<SavedCounter>()!.Value);
        Assert.Equal(42, SceneObject.Find("Options")!.GetComponent<SavedCounter>()!.Value);
    }

    [Fact]
    public void EachMoveOfTheFlowChartSavesTheChangedObjects()
    {
        _content.Write("flow/flow.json", """
            { "StartLocation": "A", "A": { "links": [ { "link": "Go", "location": "B" } ] }, "B": { "links": [ { "link": "Back", "location": "A" } ] } }
            """);
        var counter = SaveDataSetup.Counter("player", 3);
        var facade = SaveDataSetup.Facade(counter);
        var flowObject = new SceneObject("FlowFacade");
        var flow = flowObject.AddComponent<FlowFacade>();
        _host.Step();
        Assert.Equal("A", flow.CurrentLocation);
        Assert.False(SaveDataStore.Has("XXXXXX_player_slot0")); // not marked: nothing to save

        counter.markedForSave = true;
        Assert.True(flow.FollowLink("Go"));
        Assert.Equal("B", flow.CurrentLocation);
        Assert.Equal("{\"v\":3}", SaveDataStore.Get("XXXXXX_player_slot0"));

        // With the facade gone the move must still succeed, but nothing is written: the store
        // keeps 3 although the counter now holds 4.
        HostObject.DestroyImmediate(facade.SceneObject);
        counter.Value = 4;
        Assert.True(flow.FollowLink("Back"));
        Assert.Equal("{\"v\":3}", SaveDataStore.Get("XXXXXX_player_slot0"));
    }
}
