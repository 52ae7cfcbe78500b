using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;

namespace Tarvo.Benchmarks.Engine;

/// <summary>
/// What memory layout costs a frame at 100,000 components. "Interleaved" builds as
/// <see cref="ComponentScalingBenchmark"/> does (each object, then its component; the engine makes
/// objects a block at a time, so the components lie together in runs of a block); "Packed" makes
/// every object first and then adds the components, so no object lies between any two of them.
/// The callbacks and the frame are the same.
/// </summary>
[MemoryDiagnoser]
public class ComponentLayoutBenchmark
{
    private GameEngine _engine = null!;

    [Params(false, true)]
    public bool Packed;

    private const int Components = 100_000;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        if (Packed)
        {
            var objects = new SceneObject[Components];
            for (int i = 0; i < Components; i++) objects[i] = _engine.CreateObject("o");
            foreach (SceneObject o in objects) o.AddComponent<ComponentScalingBenchmark.Counter>();
        }
        else
        {
            for (int i = 0; i < Components; i++) _engine.CreateObject("o").AddComponent<ComponentScalingBenchmark.Counter>();
        }
        _engine.RunFrames(3, 0.02f);
    }

    [Benchmark]
    public void Frame() => _engine.Tick(0.02f);
}
