using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Benchmarks.Physics;

/// <summary>
/// A short downward box cast and sphere cast onto one box in the middle of a tall column of static
/// boxes (10 × 10 boxes a storey, 4 units apart, storeys stacked as the count grows, so the
/// neighbourhood of the cast stays the same). Beside each, the same query through Jitter2's own
/// single-hit tree sweep on the same world.
/// </summary>
[MemoryDiagnoser]
public class CastBenchmark
{
    private const float Spacing = 4f;
    private const float MaxDistance = 3f;

    private GameEngine _engine = null!;
    private PhysicsWorld _physics = null!;
    private readonly CastHit[] _hits = new CastHit[16];
    private Vec3 _origin;
    private static readonly Vec3 Half = new(0.4f, 0.4f, 0.4f);

    [Params(10, 1_000, 100_000)]
    public int Boxes;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _physics = _engine.Physics;
        for (int i = 0; i < Boxes; i++)
        {
            SceneObject o = _engine.CreateObject("Box" + i);
            o.Transform.Position = Place(i);
            o.AddComponent<BoxCollider>();
        }
        _engine.RunFrames(3, 0.02f);
        _origin = Place(Boxes / 2) + new Vec3(0f, 2f, 0f);
        if (BoxCast() != 1 || SphereCast() != 1 || !JitterBoxSweep() || !JitterSphereSweep())
            throw new InvalidOperationException("The benchmark cast must hit exactly the box below it.");
    }

    private static Vec3 Place(int i)
    {
        int storey = i / 100, cell = i % 100;
        return new Vec3(cell % 10 * Spacing, storey * Spacing, cell / 10 * Spacing);
    }

    [Benchmark]
    public int BoxCast() => _physics.BoxCast(_origin, Half, Vec3.Down, _hits, Quat.Identity, MaxDistance, -1);

    [Benchmark]
    public bool JitterBoxSweep()
    {
        JVector half = new(Half.X, Half.Y, Half.Z), pos = new(_origin.X, _origin.Y, _origin.Z), dir = new(0f, -1f, 0f);
        JQuaternion q = JQuaternion.Identity;
        return _physics.World.DynamicTree.SweepCastBox(half, q, pos, dir, MaxDistance, null, null, out IDynamicTreeProxy? _, out _, out _, out _, out _);
    }

    [Benchmark]
    public int SphereCast() => _physics.SphereCast(new Ray(_origin, Vec3.Down), Half.X, _hits, MaxDistance, -1);

    [Benchmark]
    public bool JitterSphereSweep()
    {
        JVector pos = new(_origin.X, _origin.Y, _origin.Z), dir = new(0f, -1f, 0f);
        return _physics.World.DynamicTree.SweepCastSphere(Half.X, pos, dir, MaxDistance, null, null, out IDynamicTreeProxy? _, out _, out _, out _, out _);
    }
}
