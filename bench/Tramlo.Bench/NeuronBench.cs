using System.Text;
using BenchmarkDotNet.Attributes;
using DiraRezizid;
using Tramlo.Core;
using Tramlo.Platform;

/// <summary>
/// The neuron tree at the size of a large data document: building a tree of 10,001 neurons (100 groups
/// of 99 leaves with names and values) from neuron JSON, and resolving 100,000 slash paths of every form
/// (from the root, relative, ancestor search, parent steps) against it.
/// </summary>
[MemoryDiagnoser]
public class NeuronBench
{
    private const int GROUPS = 100;
    private const int LEAVES = 99;
    private const int PATHS = 100_000;

    private string _json = null!;
    private Neuron _tree = null!;
    private Neuron[] _from = null!;
    private string[] _paths = null!;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        GameApplicationBinder.BindApplicationNeurons();

        var json = new StringBuilder("{\"Neuron\":{\"name\":\"world\",\"Neuron\":[");
        for (var g = 0; g < GROUPS; g++)
        {
            if (g > 0) json.Append(',');
            json.Append("{\"name\":\"g").Append(g).Append("\",\"node\":[");
            for (var n = 0; n < LEAVES; n++)
            {
                if (n > 0) json.Append(',');
                json.Append("{\"name\":\"n").Append(n).Append("\",\"value\":\"").Append(g * LEAVES + n).Append("\"}");
            }
            json.Append("]}");
        }
        _json = json.Append("]}}").ToString();

        _tree = Neuron.generate(_json, null)!;
        var random = new Random(7);
        _from = new Neuron[PATHS];
        _paths = new string[PATHS];
        for (var i = 0; i < PATHS; i++)
        {
            var g = random.Next(GROUPS);
            var n = random.Next(LEAVES);
            var leaf = _tree.getNeuron("g" + g + "/n" + random.Next(LEAVES))!;
            (_from[i], _paths[i]) = (i % 4) switch
            {
                0 => (leaf, "world/g" + g + "/n" + n),
                1 => (_tree, "g" + g + "/n" + n),
                2 => (leaf, "--world/g" + g),
                _ => (leaf, "../n" + n),
            };
        }
    }

    [Benchmark]
    public Neuron? BuildTenThousandNeuronsFromJson() => Neuron.generate(_json, null);

    [Benchmark]
    public int ResolveHundredThousandPaths()
    {
        var found = 0;
        for (var i = 0; i < PATHS; i++)
            if (_from[i].getNeuron(_paths[i]) != null) found++;
        return found;
    }
}
