using CsCheck;
using Tarvo.Tests.Shared;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

/// <summary>The sphere and capsule sweep of the casts, against the narrow phase's own sweep of the whole rounded shape.</summary>
public class RoundedSweepTests
{
    private const float Radius = 0.3f;
    private const float MaxDistance = 20f;
    // At a graze the two may part by this much of a gap: either a touch or a miss is right there.
    private const float Graze = 2e-3f;

    private static readonly Gen<float> Coordinate = Gen.Float[-4f, 4f];
    private static readonly Gen<Vec3> Point = Gen.Select(Coordinate, Coordinate, Coordinate, (x, y, z) => new Vec3(x, y, z));
    private static readonly Gen<Vec3> Direction = Point.Where(v => v.SqrMagnitude > 0.01f).Select(v => Vec3.Normalize(v));

    public static TheoryData<string> Targets => new() { "turned box", "sphere", "capsule" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void It_meets_a_shape_when_the_rounded_sweep_does_and_at_the_same_distance(string target)
    {
        var scene = new PhysicsScene();
        Collider c = target switch
        {
            "turned box" => scene.Box("T", Vec3.Zero, new Vec3(2f, 1f, 3f), Quat.AngleAxis(30f, new Vec3(0.3f, 1f, 0.2f))),
            "sphere" => scene.Sphere("T", Vec3.Zero, 1.2f),
            _ => scene.Capsule("T", Vec3.Zero, 0.5f, 3f, direction: 2),
        };
        scene.Physics.RayCast(new Ray(new Vec3(0f, 10f, 0f), Vec3.Down), new CastHit[1], 1f, -1);
        var shape = (RigidBodyShape)c.GetShape(0);

        Gen.Select(Point, Direction, Gen.Float[0f, 0.7f], Gen.Float[0f, 360f]).Holds((start, dir, half, turn) =>
        {
            JQuaternion q = JitterConvert.ToJ(Quat.AngleAxis(turn, new Vec3(1f, 0.5f, 0.2f)).Normalized);
            var core = new SegmentSupport(half);
            JVector from = JitterConvert.ToJ(start), along = JitterConvert.ToJ(dir);
            float GapAt(float t) => NarrowPhase.Distance(core, shape, q, shape.RigidBody!.Orientation, from + along * t, shape.RigidBody.Position,
                out _, out _, out _, out float d) ? d - Radius : -Radius;

            bool expected = shape.Sweep(new CapsuleSupport(Radius, half), q, from, along, out _, out _, out _, out float expectedDistance)
                && expectedDistance <= MaxDistance;
            bool met = RoundedSweep.Sweep(shape, core, q, from, Radius, along, MaxDistance, out _, out _, out float distance);
            if (met && expected && MathF.Abs(distance - expectedDistance) < 0.01f) return true;
            if (!met && !expected) return true;
            // They differ: only where the path grazes the shape, and a reported touch must be one.
            float closest = float.PositiveInfinity;
            for (float t = 0f; t <= MaxDistance; t += 0.002f) closest = MathF.Min(closest, GapAt(t));
            return closest < Graze && (!met || MathF.Abs(GapAt(distance)) < Graze);
        }, iter: 3000);
    }
}
