using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tramlo.Game.Paths;

/// <summary>
/// 100,000 nearest-point queries on 10,000 points spread through a cube, by the k-d tree and by a
/// brute-force scan of every point, in the same run (the scan is the baseline). The tree should be at
/// least 50 times faster, and the memory diagnoser's "Allocated" column must read "-" for it: a
/// query allocates nothing. Both answer the same indices (checked once at set-up).
/// </summary>
[MemoryDiagnoser]
public class NearestPointBench
{
    private const int POINTS = 10_000;
    private const int QUERIES = 100_000;

    private Vector3[] _points = null!;
    private Vector3[] _queries = null!;
    private KDTree _tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        Vector3 Next() => new((float)random.NextDouble() * 100f, (float)random.NextDouble() * 100f, (float)random.NextDouble() * 100f);
        _points = Enumerable.Range(0, POINTS).Select(_ => Next()).ToArray();
        _queries = Enumerable.Range(0, QUERIES).Select(_ => Next()).ToArray();
        _tree = KDTree.MakeFromPoints(_points);
        for (int q = 0; q < 1000; q++)
            if (_tree.FindNearest(_queries[q]) != Scan(_points, _queries[q]))
                throw new InvalidOperationException("the tree and the scan disagree at query " + q);
    }

    [Benchmark(OperationsPerInvoke = QUERIES)]
    public int Tree()
    {
        int sum = 0;
        var tree = _tree;
        foreach (var q in _queries) sum += tree.FindNearest(q);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = QUERIES)]
    public int BruteForce()
    {
        int sum = 0;
        foreach (var q in _queries) sum += Scan(_points, q);
        return sum;
    }

    // Every point tried in order from the tree's own start distance.
    private static int Scan(Vector3[] points, Vector3 pt)
    {
        float best = KDTree.SEARCH_START_DISTANCE;
        int bestIndex = -1;
        for (int i = 0; i < points.Length; i++)
        {
            float dx = pt.X - points[i].X, dy = pt.Y - points[i].Y, dz = pt.Z - points[i].Z;
            float d = dx * dx + dy * dy + dz * dz;
            if (d < best)
            {
                best = d;
                bestIndex = i;
            }
        }
        return bestIndex;
    }
}
