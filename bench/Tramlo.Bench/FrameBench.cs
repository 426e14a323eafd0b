using BenchmarkDotNet.Attributes;
using Tramlo.Platform;

/// <summary>
/// One headless frame of an unchanging tree of 1,000 objects with 3 ticking components each. The
/// memory diagnoser's "Allocated" column must read "-": a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject("root");
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("o" + i);
            o.SetParent(root, keepWorld: false);
            o.AddComponent<Spinner>();
            o.AddComponent<Counter>();
            o.AddComponent<LateCounter>();
        }
        _host.Step(2); // everything started
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => Tramlo.Platform.Runtime.RunFrame(1f / 60f);

    public sealed class Spinner : Component
    {
        protected override void FrameTick() => Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, Clock.DeltaTime);
    }

    public sealed class Counter : Component
    {
        public int Ticks;
        protected override void FrameTick() => Ticks++;
        protected override void FixedStep() => Ticks++;
    }

    public sealed class LateCounter : Component
    {
        public int Ticks;
        protected override void FrameTick() => Ticks++;
        protected override void LateFrameTick() => Ticks--;
    }
}
