using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Benchmarks.Engine;

/// <summary>One engine frame with 10,000 components that each have frame, fixed and late callbacks.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private GameEngine _engine = null!;

    [Params(10_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        for (int i = 0; i < Components; i++)
        {
            SceneObject obj = _engine.CreateObject("o" + i);
            obj.AddComponent<Spinner>();
        }
        // Warm: creation, start and the first pass of every list.
        _engine.RunFrames(3, 0.02f);
    }

    /// <summary>A 0.02 s frame: exactly one fixed step, one frame pass, one late pass.</summary>
    [Benchmark]
    public void Frame() => _engine.Tick(0.02f);

    public sealed class Spinner : Component
    {
        private float _angle;
        private float _late;
        protected override void OnFrame() => _angle += Time.DeltaTime * 90f;
        protected override void OnFixedStep() => Transform.LocalPosition = new Vec3(_angle, 0f, 0f);
        protected override void OnLateStep() => _late += _angle;
    }
}
