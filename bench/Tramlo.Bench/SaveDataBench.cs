using BenchmarkDotNet.Attributes;
using Tramlo.Core;
using Tramlo.Platform;

/// <summary>
/// Saved data of 1,000 objects of about 1 KB of JSON each (about 1 MB in all), XOR-encoded, on the
/// asynchronous path a location change takes: the save of all, the load of all, and the save of one
/// changed object among them. The setup prints the bytes each kind of save writes to the saves folder.
/// </summary>
[MemoryDiagnoser]
public class SaveDataBench
{
    private const int OBJECTS = 1000;

    private string _root = "";
    private HeadlessHost _host = null!;
    private SaveDataFacade _facade = null!;
    private XOREncryption _xor = null!;
    private Entry[] _entries = Array.Empty<Entry>();

    private sealed class Entry(string key, string text) : IPersistent
    {
        public int Loaded;
        public void Load(JsonData? data) => Loaded++;
        public string? Save() => text;
        public KovrinEncryption encryption => KovrinEncryption.XOR;
        public bool isGlobal => false;
        public string persistenceKey => key;
        public bool markedForSave { get; set; }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tramlo-bench-" + Guid.NewGuid().ToString("N"));
        AppFolders.Root = _root;
        _host = new HeadlessHost();
        var obj = new SceneObject("SaveData");
        obj.SetActive(false);
        _facade = obj.AddComponent<SaveDataFacade>();
        _xor = obj.AddComponent<XOREncryption>();
        _facade._encryptionHandlers = new List<Encryption?> { obj.AddComponent<Encryption>(), _xor };
        obj.SetActive(true);

        var filler = string.Join(",", Enumerable.Range(0, 49).Select(i => "\"field" + i + "\":\"valüe " + i + "\""));
        _entries = Enumerable.Range(0, OBJECTS)
            .Select(i => new Entry("object" + i.ToString("D4"), "{\"id\":" + i + "," + filler + "}"))
            .ToArray();
        using (var quiet = new LogCapture())
            foreach (var entry in _entries) _facade.Register(entry);

        SaveAll(); // the files exist from here on, as after the app's first save
        var before = SaveDataStore._pBytesWritten;
        SaveAll();
        var full = SaveDataStore._pBytesWritten - before;
        before = SaveDataStore._pBytesWritten;
        SaveOneChangedObject();
        var one = SaveDataStore._pBytesWritten - before;
        Console.WriteLine("// JSON of all objects: " + _entries.Sum(e => e.Save()!.Length) + " characters");
        Console.WriteLine("// bytes written by a save of all: " + full);
        Console.WriteLine("// bytes written by a save of one changed object: " + one);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void SaveAll() => Run(done => _facade.SaveAll(done, Encryption.ExecutionMode.Asynchronous, SaveDataFacade.SaveMode.Force));

    [Benchmark]
    public void LoadAll() => Run(done => _facade.LoadAll(done, Encryption.ExecutionMode.Asynchronous));

    [Benchmark]
    public void SaveOneChangedObject()
    {
        var changed = _entries[OBJECTS / 2];
        changed.markedForSave = true;
        Run(done => _facade.SaveAll(done, Encryption.ExecutionMode.Asynchronous, SaveDataFacade.SaveMode.Dirty));
        changed.markedForSave = false;
    }

    /// <summary>Runs frames until the operation completes; each frame first lets the worker finish, as a real frame's time would.</summary>
    private void Run(Action<Action> operation)
    {
        var finished = false;
        operation(() => finished = true);
        while (!finished)
        {
            _xor.WaitForWorker();
            Tramlo.Platform.Runtime.RunFrame(1f / 60f);
        }
    }
}
