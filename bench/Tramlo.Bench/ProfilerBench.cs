using BenchmarkDotNet.Attributes;
using Tramlo.DevTools;

/// <summary>
/// One frame of 10,000 profiler sections nested three deep under "root", as a collision step opens
/// them, with a counter in each inner section. Reported per section; the memory diagnoser's
/// "Allocated" column must read "-": once the pool is made, profiling allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ProfilerBench
{
    private const int SECTIONS_PER_FRAME = 10_000;
    private static readonly string[] _cInner = { "on_begin", "small_dynamic_collision", "large_dynamic_collision", "static_collision" };

    private DebugProfiler _profiler = null!;

    [GlobalSetup]
    public void Setup()
    {
        _profiler = new DebugProfiler(64);
        Frame(); // every label has its pooled section and every counter list its room
    }

    [Benchmark(OperationsPerInvoke = SECTIONS_PER_FRAME)]
    public void Frame()
    {
        var p = _profiler;
        p.Reset();
        // Ten sections per step: the update, the detection, and four inner sections with one nested in each.
        for (var step = 0; step < SECTIONS_PER_FRAME / 10; step++)
        {
            p.BeginSection("collision_world_update");
            p.BeginSection("collision_detection");
            foreach (var inner in _cInner)
            {
                p.BeginSection(inner);
                p.BeginSection("narrowphase");
                p.Increment("num_generic_tests");
                p.EndSection(false);
                p.EndSection(false);
            }
            p.EndSection(false);
            p.EndSection(false);
        }
        p.FinalizeFrame();
    }
}
