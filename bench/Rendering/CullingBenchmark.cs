using BenchmarkDotNet.Attributes;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Benchmarks.Rendering;

/// <summary>The renderer's per-frame culling: 5,000 boxes spread over a 200 x 200 field, a camera looking across it.</summary>
[MemoryDiagnoser]
public class CullingBenchmark
{
    private GameEngine _engine = null!;
    private Camera _camera = null!;
    private readonly List<MeshRenderer> _visible = new(8192);

    [Params(5_000)]
    public int Renderers;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        var random = new Random(3);
        for (int i = 0; i < Renderers; i++)
        {
            SceneObject o = _engine.CreateObject("box");
            o.Transform.Position = new Vec3(random.NextSingle() * 200f - 100f, random.NextSingle() * 20f, random.NextSingle() * 200f - 100f);
            o.AddComponent<MeshRenderer>();
        }
        SceneObject cam = _engine.CreateObject("camera");
        cam.Transform.Position = new Vec3(0f, 5f, -100f);
        _camera = cam.AddComponent<Camera>();
        _camera.FarClipPlane = 150f;
        Cull();
    }

    /// <summary>Frustum from the camera, then the bounds test of every renderer.</summary>
    [Benchmark]
    public int Cull() => _engine.Rendering.Cull(_camera.GetFrustum(16f / 9f), _visible);
}
