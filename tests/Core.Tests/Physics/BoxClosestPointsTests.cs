using CsCheck;
using Tarvo.Tests.Shared;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

/// <summary>
/// The exact tests against a box (a segment's closest approach, a ray, a capsule's penetration) agree with
/// Jitter2's general algorithms, which work on any convex shape by iterating.
/// </summary>
public class BoxClosestPointsTests
{
    private static readonly Gen<float> Coordinate = Gen.Float[-3f, 3f];
    private static readonly Gen<JVector> Point = Gen.Select(Coordinate, Coordinate, Coordinate, (x, y, z) => new JVector(x, y, z));
    /// <summary>
    /// Half sizes start at 0.05, so no generated box is flat.
    /// </summary>
    private static readonly Gen<JVector> Half = Gen.Select(Gen.Float[0.05f, 2f], Gen.Float[0.05f, 2f], Gen.Float[0.05f, 2f], (x, y, z) => new JVector(x, y, z));

    // A box turned and moved off its object's origin, so the shape's own frame and its body's both count.
    private static (PhysicsScene Scene, ConvexColliderShape Shape) TurnedBox()
    {
        var scene = new PhysicsScene();
        BoxCollider box = scene.Box("T", new Vec3(0.4f, -0.3f, 0.2f), new Vec3(2f, 1f, 3f), Quat.AngleAxis(35f, new Vec3(0.3f, 1f, 0.2f)));
        box.Center = new Vec3(0.5f, 0.25f, -0.2f);
        // The hit is thrown away. The cast makes the world take in the new box and its moved
        // Center before the shape and its body are read.
        scene.Physics.RayCast(new Ray(new Vec3(0f, 10f, 0f), Vec3.Down), new CastHit[1], 1f, -1);
        return (scene, (ConvexColliderShape)box.GetShape(0));
    }

    [Fact]
    public void A_segment_or_a_point_comes_as_close_to_a_box_as_the_general_distance_says()
    {
        Gen.Select(Point, Point, Half, Gen.Bool).Holds((a, b, half, point) =>
        {
            if (point) b = a;
            float squared = SegmentBox.Closest(a, b, half, out JVector onSegment, out JVector onBox);
            JVector axis = b - a;
            float length = axis.Length();
            Quat turn = length > 1e-6f ? Quat.FromToRotation(Vec3.Up, JitterConvert.ToVec(axis) / length) : Quat.Identity;
            bool apart = NarrowPhase.Distance(new SegmentSupport(length * 0.5f), new BoxSupport(half), JitterConvert.ToJ(turn), JQuaternion.Identity,
                (a + b) * 0.5f, JVector.Zero, out _, out _, out _, out float expected);
            float distance = MathF.Sqrt(squared);
            // The points are a pair on each shape, as far apart as the distance.
            bool pointsFit = MathF.Abs((onSegment - onBox).Length() - distance) < 1e-4f && Inside(onBox, half);
            return pointsFit && (apart ? MathF.Abs(distance - expected) < 2e-3f : distance < 2e-3f);
        }, iter: 5000);
    }

    private static readonly Gen<(JVector, JVector)> RayEnds = Gen.Select(Point, Point);

    [Fact]
    public void A_ray_meets_a_turned_box_where_the_general_ray_cast_does()
    {
        var (_, shape) = TurnedBox();
        RayEnds.Holds((from, toward) => RayAgrees(shape, from, toward), iter: 5000);
    }

    // Cases that once failed: a ray skimming the bottom face at 1.5 degrees.
    [Theory]
    [InlineData("51xlkBht9LM2")]
    public void A_ray_meets_a_turned_box_where_the_general_ray_cast_does_for_a_recorded_seed(string seed)
    {
        var (_, shape) = TurnedBox();
        RayEnds.HoldsFor(t => RayAgrees(shape, t.Item1, t.Item2), seed);
    }

    private static bool RayAgrees(ConvexColliderShape shape, JVector from, JVector toward)
    {
        JVector origin = from * 2f, direction = toward - origin;
        if (direction.LengthSquared() < 1e-4f) return true;
        bool met = shape.LocalRayCast(origin, direction, out JVector normal, out float lambda);
        bool expected = NarrowPhase.RayCast(shape, origin, direction, out float expectedLambda, out JVector expectedNormal);
        // The general cast can report a miss as a hit far beyond any cast's length.
        expected &= expectedLambda * direction.Length() < 100f;
        if (met != expected) return Grazes(shape, origin, direction);
        if (!met) return true;
        float scale = direction.Length();
        // An origin on the surface is met at once by one and a whisker later by the other.
        if (expectedLambda <= 0f) return lambda * scale < 2e-3f;
        // The general cast stops once it is within a small gap of the surface, and along a ray that skims a
        // face that gap stretches by one over the sine of the angle (1.5 degrees: 0.06 mm becomes 2.4 mm). So
        // the two agree across the face; the exact point must lie on the face itself.
        float across = MathF.Abs(JVector.Dot(direction, normal));
        return MathF.Abs(lambda - expectedLambda) * across < 5e-4f && OnFaceFacing(shape, origin + direction * lambda, normal, direction);
    }

    [Fact]
    public void A_capsule_reaching_into_a_turned_box_is_pushed_out_as_far_and_the_same_way_as_the_general_test_says()
    {
        var (scene, shape) = TurnedBox();
        Collider collider = shape.Owner;
        Gen.Select(Point, Point, Gen.Float[0.1f, 0.8f]).Holds((p1, p2, radius) =>
        {
            Vec3 a = JitterConvert.ToVec(p1 * 1.3f), b = JitterConvert.ToVec(p2 * 1.3f);
            PhysicsQueries.CapsuleQuery(a, b, radius, out CapsuleSupport support, out JQuaternion q, out JVector centre, out _);
            var body = shape.RigidBody!;
            bool expected = NarrowPhase.MprEpa(shape, support, body.Orientation, q, body.Position, centre,
                out _, out _, out JVector expectedNormal, out float expectedDepth, 0.01f) && expectedDepth > 0f;
            bool found = scene.Physics.ComputePenetration(collider, a, b, radius, out Vec3 direction, out float depth);
            if (!found || !expected) return found == expected || MathF.Max(depth, expectedDepth) < 2e-3f;
            return MathF.Abs(depth - expectedDepth) < 5e-3f
                && Vec3.Dot(direction, Vec3.Normalize(JitterConvert.ToVec(expectedNormal))) > 0.98f;
        }, iter: 3000);
    }

    // The normal is that of a face the ray comes in through, and the point lies on that face.
    [Fact]
    public void Two_turned_boxes_overlap_when_the_general_overlap_test_says_so()
    {
        Gen<JQuaternion> turn = Gen.Select(Gen.Float[0f, 360f], Point.Where(p => p.LengthSquared() > 0.01f),
            (angle, axis) => JitterConvert.ToJ(Quat.AngleAxis(angle, JitterConvert.ToVec(JVector.Normalize(axis)))));
        Gen.Select(Point, turn, Half, turn, Half).Holds((centre, frameA, halfA, frameB, halfB) =>
        {
            JVector a = JVector.Zero, b = centre;
            bool overlaps = BoxOverlap.Overlaps(a, frameA, halfA, b, frameB, halfB);
            bool expected = NarrowPhase.Overlap(new BoxSupport(halfA), new BoxSupport(halfB), frameA, frameB, a, b);
            if (overlaps == expected) return true;
            // They differ only where the boxes all but touch.
            if (NarrowPhase.Distance(new BoxSupport(halfA), new BoxSupport(halfB), frameA, frameB, a, b, out _, out _, out _, out float gap)) return gap < 1e-3f;
            NarrowPhase.MprEpa(new BoxSupport(halfA), new BoxSupport(halfB), frameA, frameB, a, b, out _, out _, out _, out float depth, 0.01f);
            return depth < 1e-3f;
        }, iter: 20000);
    }

    [Fact]
    public void A_sphere_or_capsule_meets_a_turned_box_when_the_general_overlap_test_says_so()
    {
        var (scene, box) = TurnedBox();
        CapsuleCollider capsule = scene.Capsule("C", Vec3.Zero, 0.4f, 1.6f, direction: 0);
        SphereCollider sphere = scene.Sphere("S", Vec3.Zero, 0.5f);
        Gen.Select(Point, Gen.Float[0f, 360f], Gen.Bool).Holds((at, angle, round) =>
        {
            Collider other = round ? sphere : capsule;
            other.Transform.Position = JitterConvert.ToVec(at);
            other.Transform.Rotation = Quat.AngleAxis(angle, new Vec3(0.2f, 1f, 0.4f));
            scene.Physics.SyncTransforms();
            var shape = (ConvexColliderShape)other.GetShape(0);
            bool overlaps = TriggerTracker.ShapesOverlap(box, shape);
            var (bb, bo) = (box.RigidBody!, shape.RigidBody!);
            bool expected = NarrowPhase.Overlap(box, shape, bb.Orientation, bo.Orientation, bb.Position, bo.Position);
            if (overlaps == expected) return true;
            if (NarrowPhase.Distance(box, shape, bb.Orientation, bo.Orientation, bb.Position, bo.Position, out _, out _, out _, out float gap)) return gap < 1e-3f;
            NarrowPhase.MprEpa(box, shape, bb.Orientation, bo.Orientation, bb.Position, bo.Position, out _, out _, out _, out float depth, 0.01f);
            return depth < 1e-3f;
        }, iter: 5000, threads: 1);
    }

    private static readonly Gen<JQuaternion> Turn = Gen.Select(Gen.Float[0f, 360f], Point.Where(p => p.LengthSquared() > 0.01f),
        (angle, axis) => JitterConvert.ToJ(Quat.AngleAxis(angle, JitterConvert.ToVec(JVector.Normalize(axis)))));

    private static readonly Gen<(JVector, JVector, (JQuaternion, JVector, JQuaternion, JVector))> SweptBoxes =
        Gen.Select(Point, Point.Where(p => p.LengthSquared() > 0.01f), Gen.Select(Turn, Half, Turn, Half));

    [Fact]
    public void A_box_swept_at_a_turned_box_touches_it_where_the_general_sweep_says() =>
        SweptBoxes.Holds(SweepAgrees, iter: 5000);

    // Cases that once failed: a face skimming B's face a tenth of a millimetre off all along the path.
    [Theory]
    [InlineData("ez5OauZWnuQa")]
    public void A_box_swept_at_a_turned_box_touches_it_where_the_general_sweep_says_for_a_recorded_seed(string seed) =>
        SweptBoxes.HoldsFor(t => SweepAgrees(t.Item1, t.Item2, t.Item3), seed);

    private static bool SweepAgrees(JVector from, JVector toward, (JQuaternion, JVector, JQuaternion, JVector) boxes)
    {
        const float reach = 8f;
        var (frameA, halfA, frameB, halfB) = boxes;
        JVector start = from * 2f, dir = JVector.Normalize(toward), centre = JVector.Zero;
        bool met = BoxSweep.Sweep(start, frameA, halfA, dir, reach, centre, frameB, halfB, out JVector point, out JVector normal, out float lambda);
        bool expected = NarrowPhase.Sweep(new BoxSupport(halfA), new BoxSupport(halfB), frameA, frameB, start, centre, dir, JVector.Zero,
            out _, out _, out _, out float expectedLambda) && expectedLambda <= reach;
        float GapAt(float t) => NarrowPhase.Distance(new BoxSupport(halfA), new BoxSupport(halfB), frameA, frameB, start + dir * t, centre,
            out _, out _, out _, out float d) ? d : 0f;
        // How far A reaches into B there (negative: how far apart they are).
        float DepthAt(float t)
        {
            NarrowPhase.MprEpa(new BoxSupport(halfA), new BoxSupport(halfB), frameA, frameB, start + dir * t, centre,
                out _, out _, out _, out float depth, 0.01f);
            return depth;
        }
        if (met != expected)
        {
            // Only a path that all but touches may be counted either way.
            float closest = float.PositiveInfinity;
            for (float t = 0f; t <= reach; t += 0.002f) closest = MathF.Min(closest, GapAt(t));
            return closest < 2e-3f;
        }
        if (!met) return true;
        if (expectedLambda <= 0f || lambda == 0f)
        {
            if (lambda < 2e-3f && expectedLambda < 2e-3f) return true;
            // A path that skims B from the start: the general sweep counts the whisker of a gap there as a
            // touch at once; ours finds the touch further on, and nothing deeper may come before it.
            return expectedLambda <= 0f && -DepthAt(0f) < 2e-3f && DepthAt(lambda - 1e-3f) <= 2e-3f;
        }
        // A slanted face skimming an edge meets it at a point the two methods place apart; ours must
        // still be a touch, with no deeper one before it.
        if (MathF.Abs(lambda - expectedLambda) > 5e-3f && (GapAt(lambda + 1e-3f) > 2e-3f || DepthAt(lambda - 1e-3f) > 2e-3f)) return false;
        // The normal separates the boxes just before the touch, and the point lies on B.
        JVector before = start + dir * (lambda - 2e-3f);
        float aFar = JVector.Dot(before, normal) + Extent(frameA, halfA, normal);
        float bNear = JVector.Dot(centre, normal) - Extent(frameB, halfB, normal);
        JVector local = JVector.ConjugatedTransform(point - centre, frameB);
        return aFar <= bNear + 1e-3f && Inside(local, halfB) && MathF.Abs(normal.Length() - 1f) < 1e-4f;
    }

    /// <summary>
    /// Half the width of the box's shadow on a direction: each half size times the absolute cosine
    /// to its axis. An unturned box of halves (1, 2, 3) along (0.6, 0.8, 0) gives 0.6 + 1.6 = 2.2.
    /// </summary>
    private static float Extent(in JQuaternion frame, in JVector half, in JVector along) =>
        half.X * MathF.Abs(JVector.Dot(frame.GetBasisX(), along)) + half.Y * MathF.Abs(JVector.Dot(frame.GetBasisY(), along))
        + half.Z * MathF.Abs(JVector.Dot(frame.GetBasisZ(), along));

    private static bool OnFaceFacing(ConvexColliderShape box, in JVector point, in JVector normal, in JVector direction)
    {
        JVector n = JVector.ConjugatedTransform(normal, box.Rotation);
        JVector p = JVector.ConjugatedTransform(point - box.Offset, box.Rotation);
        if (JVector.Dot(normal, direction) >= 0f || MathF.Abs(n.Length() - 1f) > 1e-4f) return false;
        float along = JVector.Dot(p, n);
        float face = MathF.Abs(n.X) > 0.999f ? box.Half.X : MathF.Abs(n.Y) > 0.999f ? box.Half.Y : MathF.Abs(n.Z) > 0.999f ? box.Half.Z : float.NaN;
        return MathF.Abs(along - face) < 1e-4f && Inside(p, box.Half + new JVector(1e-4f, 1e-4f, 1e-4f));
    }

    /// <summary>
    /// The 1e-5 slack lets points on the surface pass despite rounding.
    /// </summary>
    private static bool Inside(in JVector p, in JVector half) =>
        MathF.Abs(p.X) <= half.X + 1e-5f && MathF.Abs(p.Y) <= half.Y + 1e-5f && MathF.Abs(p.Z) <= half.Z + 1e-5f;

    // A ray that only skims a face, an edge or a corner may be counted either way: it never gets deeper
    // than a whisker inside the box.
    private static bool Grazes(ConvexColliderShape box, in JVector origin, in JVector direction)
    {
        JVector unit = JVector.Normalize(direction);
        float deepest = float.NegativeInfinity;
        // Samples 12 units of the ray at steps of 0.001, fine enough for the 2e-3 limit below.
        for (float t = 0f; t < 12f; t += 0.001f)
        {
            JVector p = JVector.ConjugatedTransform(origin + unit * t - box.Offset, box.Rotation);
            // Signed depth: positive inside, the distance to the nearest face, and negative
            // outside. With halves of 1, a point at (0.9995, 0, 0) has depth 0.0005.
            float depth = MathF.Min(box.Half.X - MathF.Abs(p.X), MathF.Min(box.Half.Y - MathF.Abs(p.Y), box.Half.Z - MathF.Abs(p.Z)));
            deepest = MathF.Max(deepest, depth);
        }
        // The absolute value rejects both a ray that goes well inside and one that passes clear of
        // the box.
        return MathF.Abs(deepest) < 2e-3f;
    }
}
