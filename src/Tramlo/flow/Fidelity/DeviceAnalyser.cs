using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// Rates a device's processor count, system memory and graphics memory against a table of benchmark
/// devices (the Android table): each measure is interpolated between the table's rows, and the
/// overall score is their sum times 0.3333. A device beyond the last row scores above it.
/// </summary>
public sealed class DeviceAnalyser
{
    /// <summary>One benchmark device: its score and its measures (memory in megabytes).</summary>
    public readonly struct Benchmark(int benchmarkScore, int numProcessors, int systemMemory, int graphicsMemory)
    {
        public readonly int _benchmarkScore = benchmarkScore;
        public readonly int _numProcessors = numProcessors;
        public readonly int _systemMemory = systemMemory;
        public readonly int _graphicsMemory = graphicsMemory;
    }

    /// <summary>Not used: only the Android table rates devices.</summary>
    [OutlivesReset("a built-in table that nothing writes")]
    public static readonly Benchmark[] IOS_BENCHMARKS =
    {
        new(250, 1, 500, 128),
        new(1000, 2, 1000, 250),
    };

    [OutlivesReset("a built-in table that nothing writes")]
    public static readonly Benchmark[] ANDROID_BENCHMARKS =
    {
        new(250, 2, 500, 128),
        new(500, 4, 2000, 512),
        new(1000, 8, 3000, 1024),
    };

    private const float _cOverallFactor = 0.3333f;

    private readonly int _processorCount;
    private readonly int _systemMemoryMB;
    private readonly int _graphicsMemoryMB;
    private float _overallScore;
    private float _processorScore;
    private float _ramScore;
    private float _graphicsRamScore;

    /// <summary>Rates this device, as <see cref="DeviceMeasures.Current"/> reports it.</summary>
    public DeviceAnalyser() : this(DeviceMeasures.Current) { }

    public DeviceAnalyser(IDeviceMeasures measures)
        : this(measures.ProcessorCount, measures.SystemMemoryMB, measures.GraphicsMemoryMB) { }

    /// <summary>Rates a device with the given measures.</summary>
    public DeviceAnalyser(int processorCount, int systemMemoryMB, int graphicsMemoryMB)
    {
        _processorCount = processorCount;
        _systemMemoryMB = systemMemoryMB;
        _graphicsMemoryMB = graphicsMemoryMB;
    }

    public float _pOverallScore => _overallScore;
    public float _pProcessorScore => _processorScore;
    public float _pRAMScore => _ramScore;
    public float _pGraphicsRAMScore => _graphicsRamScore;

    /// <summary>Scores the three measures and the overall score; nothing happens with an empty table.</summary>
    public void CalculateScores()
    {
        var table = ANDROID_BENCHMARKS;
        if (table.Length == 0) return;
        _processorScore = Score(table, _processorCount, static b => b._numProcessors);
        _ramScore = Score(table, _systemMemoryMB, static b => b._systemMemory);
        _graphicsRamScore = Score(table, _graphicsMemoryMB, static b => b._graphicsMemory);
        _overallScore = (_processorScore + _ramScore + _graphicsRamScore) * _cOverallFactor;
    }

    /// <summary>
    /// The measure's score: proportional below the first row, linear between the two rows around
    /// it, proportional to the last row above it. The rows ascend in every column.
    /// </summary>
    internal static float Score(Benchmark[] rows, float v, Func<Benchmark, int> column)
    {
        var first = rows[0];
        if (v <= column(first)) return v / column(first) * first._benchmarkScore;
        for (var i = 1; i < rows.Length; i++)
        {
            float low = column(rows[i - 1]), high = column(rows[i]);
            if (v > low && v <= high)
                return rows[i - 1]._benchmarkScore + (v - low) / (high - low) * (rows[i]._benchmarkScore - rows[i - 1]._benchmarkScore);
        }
        var last = rows[^1];
        return v / column(last) * last._benchmarkScore;
    }
}
