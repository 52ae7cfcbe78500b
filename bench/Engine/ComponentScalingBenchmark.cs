using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;

namespace Tarvo.Benchmarks.Engine;

/// <summary>
/// The engine's cost per component as the count grows: one 0.02 s frame (one fixed step, one frame
/// pass, one late pass) over components whose callbacks do almost nothing, so dispatch is what is measured.
/// </summary>
[MemoryDiagnoser]
public class ComponentScalingBenchmark
{
    private GameEngine _engine = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        for (int i = 0; i < Components; i++) _engine.CreateObject("o").AddComponent<Counter>();
        _engine.RunFrames(3, 0.02f);
    }

    [Benchmark]
    public void Frame() => _engine.Tick(0.02f);

    public sealed class Counter : Component
    {
        private int _n;
        protected override void OnFrame() => _n++;
        protected override void OnFixedStep() => _n += 2;
        protected override void OnLateStep() => _n += 3;
    }
}
