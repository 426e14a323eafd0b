using BenchmarkDotNet.Attributes;
using Tramlo.Core;

/// <summary>Each easing curve over 1,000 evenly spaced times of one duration; nothing may allocate.</summary>
[MemoryDiagnoser]
public class EasingBench
{
    private const int STEPS = 1000;

    [ParamsAllValues]
    public Easing.EaseType Curve { get; set; }

    [Benchmark]
    public float Sweep()
    {
        float total = 0f;
        for (int i = 0; i <= STEPS; i++) total += Easing.Ease(Curve, i * 0.002f, 2f, 0f, 10f);
        return total;
    }
}
