using BenchmarkDotNet.Attributes;
using Tramlo.Core;
using Tramlo.Platform;

/// <summary>
/// The XOR work of one large saved entry (about 1 MB of JSON), which runs on the worker thread during
/// a location change. Encoding and decoding should each stay in the low milliseconds.
/// </summary>
[MemoryDiagnoser]
public class SaveDataXorBench
{
    private string _text = "";
    private string _encoded = "";
    private string _key = "";

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        _key = KeyGenerator.Generate("PlayerProfile");
        var entries = Enumerable.Range(0, 20000).Select(i => "{\"id\":" + i + ",\"name\":\"entry ünïcødé " + i + "\"}");
        _text = "[" + string.Join(",", entries) + "]";
        _encoded = XOREncryption.Encode(_text, _key);
    }

    [Benchmark]
    public string Encode() => XOREncryption.Encode(_text, _key);

    [Benchmark]
    public string Decode() => XOREncryption.Decode(_encoded, _key);
}
