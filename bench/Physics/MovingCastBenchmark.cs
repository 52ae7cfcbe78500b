using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Benchmarks.Physics;

/// <summary>
/// A short downward box cast onto one box of a tall column of static boxes (10 × 10 a storey, 4 units
/// apart), against Jitter2's own single-hit sweep of the same box on the same world as the baseline, so
/// the ratio column is the figure. Standing still, every cast starts at the same place; moving, each
/// cast starts over another box, picked at random over the whole column, so no cast is near the last.
/// </summary>
[MemoryDiagnoser]
public class MovingCastBenchmark
{
    private const float Spacing = 4f;
    private const float MaxDistance = 3f;
    private const int Places = 1024;

    private GameEngine _engine = null!;
    private PhysicsWorld _physics = null!;
    private DynamicTree _tree = null!;
    private readonly CastHit[] _hits = new CastHit[16];
    private readonly Vec3[] _origins = new Vec3[Places];
    private int _next;
    private static readonly Vec3 Half = new(0.4f, 0.4f, 0.4f);

    [Params(1_000, 100_000, 1_000_000)]
    public int Boxes;

    [Params(false, true)]
    public bool Moving;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _physics = _engine.Physics;
        _tree = _physics.World.DynamicTree;
        for (int i = 0; i < Boxes; i++)
        {
            SceneObject o = _engine.CreateObject("Box");
            o.Transform.Position = Place(i);
            o.AddComponent<BoxCollider>();
        }
        _engine.RunFrames(3, 0.02f);
        var random = new Random(29);
        for (int i = 0; i < Places; i++)
            _origins[i] = Place(Moving ? random.Next(Boxes) : Boxes / 2) + new Vec3(0f, 2f, 0f);
        for (int i = 0; i < Places; i++)
        {
            if (Ours() != 1 || !Jitter2()) throw new InvalidOperationException("Every benchmark cast must hit exactly the box below it.");
        }
    }

    private static Vec3 Place(int i)
    {
        int storey = i / 100, cell = i % 100;
        return new Vec3(cell % 10 * Spacing, storey * Spacing, cell / 10 * Spacing);
    }

    private Vec3 NextOrigin()
    {
        Vec3 origin = _origins[_next];
        _next = (_next + 1) & (Places - 1);
        return origin;
    }

    [Benchmark]
    public int Ours() => _physics.BoxCast(NextOrigin(), Half, Vec3.Down, _hits, Quat.Identity, MaxDistance, -1);

    [Benchmark(Baseline = true)]
    public bool Jitter2()
    {
        Vec3 origin = NextOrigin();
        JVector half = new(Half.X, Half.Y, Half.Z), pos = new(origin.X, origin.Y, origin.Z), dir = new(0f, -1f, 0f);
        return _tree.SweepCastBox(half, JQuaternion.Identity, pos, dir, MaxDistance, null, null, out IDynamicTreeProxy? _, out _, out _, out _, out _);
    }
}
