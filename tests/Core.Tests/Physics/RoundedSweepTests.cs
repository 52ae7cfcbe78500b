using CsCheck;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

/// <summary>The sphere and capsule sweep of the casts, against the narrow phase's own sweep of the whole rounded shape.</summary>
public class RoundedSweepTests
{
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

        Gen.Select(Point, Direction, Gen.Float[0f, 0.7f], Gen.Float[0f, 360f]).Sample((start, dir, half, turn) =>
        {
            const float radius = 0.3f;
            JQuaternion q = JitterConvert.ToJ(Quat.AngleAxis(turn, new Vec3(1f, 0.5f, 0.2f)).Normalized);
            bool expected = shape.Sweep(new CapsuleSupport(radius, half), q, JitterConvert.ToJ(start), JitterConvert.ToJ(dir), out _, out _, out _, out float expectedDistance)
                && expectedDistance <= 20f;
            bool met = RoundedSweep.Sweep(shape, new SegmentSupport(half), q, JitterConvert.ToJ(start), radius, JitterConvert.ToJ(dir), 20f, out _, out _, out float distance);
            // Both stop within a ten-thousandth of the surface; at a grazing angle that is a little more along the way.
            return met == expected && (!met || MathF.Abs(distance - expectedDistance) < 0.01f);
        }, iter: 3000);
    }
}
