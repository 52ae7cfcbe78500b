using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Benchmarks.Engine;

/// <summary>
/// The engine's cost per component as the count grows: one 0.02 s frame (one fixed step, one frame
/// pass, one late pass) over components whose callbacks do almost nothing, so dispatch is what is
/// measured; and the same frame over components that also move their object every fixed step (a
/// prop, a platform), so the transform's write path is measured with it.
/// </summary>
[MemoryDiagnoser]
public class ComponentScalingBenchmark
{
    private GameEngine _engine = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Components;

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        _engine = new GameEngine();
        for (int i = 0; i < Components; i++) _engine.CreateObject("o").AddComponent<Counter>();
        _engine.RunFrames(3, 0.02f);
    }

    [GlobalSetup(Target = nameof(TransformWritingFrame))]
    public void SetupWriters()
    {
        _engine = new GameEngine();
        for (int i = 0; i < Components; i++) _engine.CreateObject("o").AddComponent<Mover>();
        _engine.RunFrames(3, 0.02f);
    }

    [Benchmark]
    public void Frame() => _engine.Tick(0.02f);

    [Benchmark]
    public void TransformWritingFrame() => _engine.Tick(0.02f);

    public sealed class Counter : Component
    {
        private int _n;
        protected override void OnFrame() => _n++;
        protected override void OnFixedStep() => _n += 2;
        protected override void OnLateStep() => _n += 3;
    }

    public sealed class Mover : Component
    {
        private float _t;

        protected override void OnFixedStep()
        {
            _t += 0.02f;
            Transform.Position = new Vec3(_t, 0f, 0f);
        }
    }
}
