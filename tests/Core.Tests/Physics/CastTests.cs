using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

public class CastTests
{
    public enum CastShape { Ray, Sphere, Box, Capsule }
    public enum Target { Box, Sphere, Capsule, Mesh, RotatedBox, ScaledBox, ScaledSphere, ScaledXCapsule, RotatedScaledMesh }

    private readonly PhysicsScene _scene = new();
    private readonly CastHit[] _hits = new CastHit[8];

    /// <summary>Every cast starts at the origin and travels +z; the probe's leading face is 0.5 ahead of its centre (0 for the ray).</summary>
    private int Cast(CastShape shape, Vec3 origin, Vec3 direction, float maxDistance = 100f, int layerMask = -1, Span<CastHit> buffer = default)
    {
        Span<CastHit> results = buffer.IsEmpty ? _hits : buffer;
        PhysicsWorld p = _scene.Physics;
        return shape switch
        {
            CastShape.Ray => p.RayCast(new Ray(origin, direction), results, maxDistance, layerMask),
            CastShape.Sphere => p.SphereCast(new Ray(origin, direction), 0.5f, results, maxDistance, layerMask),
            CastShape.Box => p.BoxCast(origin, new Vec3(0.5f, 0.5f, 0.5f), direction, results, Quat.Identity, maxDistance, layerMask),
            _ => p.CapsuleCast(origin + new Vec3(0f, -0.5f, 0f), origin + new Vec3(0f, 0.5f, 0f), 0.5f, direction, results, maxDistance, layerMask),
        };
    }

    private static float Lead(CastShape s) => s == CastShape.Ray ? 0f : 0.5f;

    /// <summary>Builds a target whose surface facing the cast sits at z = frontZ.</summary>
    private Collider Build(Target target, out float frontZ)
    {
        var at = new Vec3(0f, 0f, 5f);
        switch (target)
        {
            case Target.Box: frontZ = 4f; return _scene.Box("T", at, new Vec3(2f, 2f, 2f));
            case Target.Sphere: frontZ = 4f; return _scene.Sphere("T", at, 1f);
            case Target.Capsule: frontZ = 4f; return _scene.Capsule("T", at, 1f, 4f);
            case Target.Mesh: frontZ = 4f; return _scene.CubeMesh("T", at, new Vec3(2f, 2f, 2f));
            // Local z is 4 long, but a quarter turn about y puts the 1-long x side across the cast.
            case Target.RotatedBox: frontZ = 4.5f; return _scene.Box("T", at, new Vec3(1f, 2f, 4f), Quat.AngleAxis(90f, Vec3.Up));
            case Target.ScaledBox: frontZ = 4f; return _scene.Box("T", at, Vec3.One, scale: new Vec3(2f, 2f, 2f));
            // Sphere radius takes the largest scale axis: 0.5 × 3.
            case Target.ScaledSphere: frontZ = 3.5f; return _scene.Sphere("T", at, 0.5f, scale: new Vec3(1f, 3f, 2f));
            // Lying along x; radius 0.5 scaled by the larger of y and z (2).
            case Target.ScaledXCapsule: frontZ = 4f; return _scene.Capsule("T", at, 0.5f, 4f, direction: 0, scale: new Vec3(1f, 1f, 2f));
            default:
                // A cube of 1 scaled to (2, 2, 4) and turned a quarter about y: its 4-deep z side lies across, 2 deep along z.
                frontZ = 4f;
                return _scene.CubeMesh("T", at, Vec3.One, Quat.AngleAxis(90f, Vec3.Up), new Vec3(2f, 2f, 4f));
        }
    }

    public static TheoryData<CastShape, Target> AllPairs()
    {
        var data = new TheoryData<CastShape, Target>();
        foreach (CastShape c in Enum.GetValues<CastShape>())
            foreach (Target t in Enum.GetValues<Target>())
                data.Add(c, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPairs))]
    public void Cast_reports_distance_point_normal_and_collider_against_every_shape(CastShape shape, Target target)
    {
        Collider collider = Build(target, out float frontZ);

        int n = Cast(shape, Vec3.Zero, Vec3.Forward);

        Assert.Equal(1, n);
        CastHit hit = _hits[0];
        Assert.Same(collider, hit.Collider);
        Assert.Null(hit.RigidBody);
        Near.Equal(frontZ - Lead(shape), hit.Distance, what: "distance");
        Near.Equal(Vec3.Back, hit.Normal, what: "normal");
        Near.Equal(frontZ, hit.Point.Z, what: "point z");
        // The touch happens inside the probe's footprint on the front face.
        Assert.True(MathF.Abs(hit.Point.X) <= 0.51f && MathF.Abs(hit.Point.Y) <= 0.51f, $"point {hit.Point}");
    }

    // A box probe meets the turned box's vertical edge with its own flat face, so it is left out.
    [Theory]
    [InlineData(CastShape.Ray)]
    [InlineData(CastShape.Sphere)]
    [InlineData(CastShape.Capsule)]
    public void Oblique_face_gives_its_rotated_normal(CastShape shape)
    {
        Quat turn = Quat.AngleAxis(30f, Vec3.Up);
        _scene.Box("T", new Vec3(0f, 0f, 5f), new Vec3(2f, 2f, 2f), turn);
        Vec3 faceNormal = turn.Rotate(Vec3.Back);

        Assert.Equal(1, Cast(shape, Vec3.Zero, Vec3.Forward));

        Near.Equal(faceNormal, _hits[0].Normal, what: "normal");
        // The hit point lies on the face plane, one half-size from the centre along its normal.
        Near.Equal(1f, Vec3.Dot(_hits[0].Point - new Vec3(0f, 0f, 5f), faceNormal), what: "plane offset");
        if (shape == CastShape.Ray) Near.Equal(5f - 1f / MathF.Cos(MathF.PI / 6f), _hits[0].Distance);
    }

    [Theory]
    [InlineData(CastShape.Ray)]
    [InlineData(CastShape.Sphere)]
    [InlineData(CastShape.Box)]
    [InlineData(CastShape.Capsule)]
    public void Shape_starting_inside_a_collider_reports_distance_zero_point_zero_and_reversed_direction(CastShape shape)
    {
        BoxCollider box = _scene.Box("Around", new Vec3(0.2f, 0f, 0f), new Vec3(3f, 3f, 3f));
        Vec3 dir = new Vec3(1f, 0f, 1f).Normalized;

        Assert.Equal(1, Cast(shape, Vec3.Zero, dir));

        Assert.Same(box, _hits[0].Collider);
        Assert.Equal(0f, _hits[0].Distance);
        Assert.Equal(Vec3.Zero, _hits[0].Point);
        Near.Equal(-dir, _hits[0].Normal, 1e-5f);
    }

    [Theory]
    [InlineData(CastShape.Ray)]
    [InlineData(CastShape.Sphere)]
    [InlineData(CastShape.Box)]
    [InlineData(CastShape.Capsule)]
    public void Every_collider_along_the_cast_is_reported_within_the_distance_only(CastShape shape)
    {
        for (int i = 0; i < 4; i++) _scene.Box("B" + i, new Vec3(0f, 0f, 5f + 3f * i), Vec3.One);
        _scene.Box("Aside", new Vec3(5f, 0f, 8f), Vec3.One);

        Assert.Equal(4, Cast(shape, Vec3.Zero, Vec3.Forward));
        // Fronts at 4.5, 7.5, 10.5, 13.5: a distance of 8 reaches the first two.
        Assert.Equal(2, Cast(shape, Vec3.Zero, Vec3.Forward, maxDistance: 8f));
        Assert.Equal(0, Cast(shape, Vec3.Zero, Vec3.Back));
    }

    [Fact]
    public void A_full_buffer_keeps_the_nearest_hits()
    {
        // Created far to near, so arrival order is not distance order.
        for (int i = 4; i >= 0; i--) _scene.Box("B" + i, new Vec3(0f, 0f, 5f + 3f * i), Vec3.One);
        var two = new CastHit[2];

        foreach (CastShape shape in Enum.GetValues<CastShape>())
        {
            Assert.Equal(2, Cast(shape, Vec3.Zero, Vec3.Forward, buffer: two));
            var names = two.Select(h => h.Collider!.Object.Name).Order().ToArray();
            Assert.Equal(["B0", "B1"], names);
        }
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(1 << 3, true)]
    [InlineData((1 << 3) | 1, true)]
    [InlineData(~(1 << 3), false)]
    [InlineData(0, false)]
    public void Layer_mask_selects_by_the_object_layer(int mask, bool hits)
    {
        _scene.Box("OnThree", new Vec3(0f, 0f, 5f), Vec3.One, layer: 3);

        foreach (CastShape shape in Enum.GetValues<CastShape>())
            Assert.Equal(hits ? 1 : 0, Cast(shape, Vec3.Zero, Vec3.Forward, layerMask: mask));
    }

    [Fact]
    public void A_layer_changed_while_the_collider_is_enabled_is_the_one_casts_select_by()
    {
        BoxCollider box = _scene.Box("Moves", new Vec3(0f, 0f, 5f), Vec3.One, layer: 3);
        foreach (CastShape shape in Enum.GetValues<CastShape>())
            Assert.Equal(1, Cast(shape, Vec3.Zero, Vec3.Forward, layerMask: 1 << 3));

        box.Object.Layer = 6;
        foreach (CastShape shape in Enum.GetValues<CastShape>())
        {
            Assert.Equal(0, Cast(shape, Vec3.Zero, Vec3.Forward, layerMask: 1 << 3));
            Assert.Equal(1, Cast(shape, Vec3.Zero, Vec3.Forward, layerMask: 1 << 6));
        }
    }

    [Fact]
    public void Trigger_volumes_are_invisible_to_casts_and_overlaps()
    {
        _scene.Box("Trigger", new Vec3(0f, 0f, 3f), new Vec3(4f, 4f, 1f), trigger: true);
        BoxCollider wall = _scene.Box("Wall", new Vec3(0f, 0f, 6f), new Vec3(4f, 4f, 1f));
        var found = new Collider[4];

        foreach (CastShape shape in Enum.GetValues<CastShape>())
        {
            Assert.Equal(1, Cast(shape, Vec3.Zero, Vec3.Forward));
            Assert.Same(wall, _hits[0].Collider);
        }
        Assert.Equal(0, _scene.Physics.OverlapSphere(new Vec3(0f, 0f, 3f), 0.5f, found, -1));
    }

    [Fact]
    public void Hits_report_the_rigid_body_of_the_collider_and_none_for_static_geometry()
    {
        BoxCollider crate = _scene.Box("Crate", new Vec3(0f, 0f, 5f), Vec3.One);
        RigidBody body = crate.Object.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var child = _scene.Place("Handle", new Vec3(0f, 0f, 9f));
        child.Transform.SetParent(crate.Transform);
        SphereCollider handle = child.AddComponent<SphereCollider>();
        _scene.Box("Floor", new Vec3(0f, 0f, 12f), Vec3.One);

        Assert.Equal(3, Cast(CastShape.Ray, Vec3.Zero, Vec3.Forward));

        CastHit[] byDistance = _hits.Take(3).OrderBy(h => h.Distance).ToArray();
        Assert.Same(body, byDistance[0].RigidBody);
        Assert.Same(handle, byDistance[1].Collider);
        Assert.Same(body, byDistance[1].RigidBody);
        Assert.Same(body, handle.AttachedRigidBody);
        Assert.Null(byDistance[2].RigidBody);
    }

    [Fact]
    public void Casts_see_objects_where_code_just_moved_turned_or_resized_them()
    {
        BoxCollider box = _scene.Box("Mover", new Vec3(0f, 0f, 5f), new Vec3(1f, 1f, 1f));
        Assert.Equal(1, Cast(CastShape.Ray, Vec3.Zero, Vec3.Forward));

        box.Transform.Position = new Vec3(0f, 10f, 5f);
        Assert.Equal(0, Cast(CastShape.Ray, Vec3.Zero, Vec3.Forward));
        Assert.Equal(1, Cast(CastShape.Ray, new Vec3(0f, 10f, 0f), Vec3.Forward));

        // Moving a parent moves the child's collider too.
        var parent = _scene.Place("Parent", Vec3.Zero);
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vec3(0f, -10f, 0f);
        Assert.Equal(1, Cast(CastShape.Ray, Vec3.Zero, Vec3.Forward));
        Near.Equal(4.5f, _hits[0].Distance);

        box.Size = new Vec3(1f, 1f, 3f);
        Cast(CastShape.Ray, Vec3.Zero, Vec3.Forward);
        Near.Equal(3.5f, _hits[0].Distance);

        box.Transform.Rotation = Quat.AngleAxis(90f, Vec3.Up);
        Cast(CastShape.Ray, Vec3.Zero, Vec3.Forward);
        Near.Equal(4.5f, _hits[0].Distance);

        box.Object.SetActive(false);
        Assert.Equal(0, Cast(CastShape.Ray, Vec3.Zero, Vec3.Forward));
        box.Object.SetActive(true);
        Assert.Equal(1, Cast(CastShape.Ray, Vec3.Zero, Vec3.Forward));
    }

    [Fact]
    public void Box_and_sphere_casts_meet_a_box_where_it_is_however_it_was_moved_turned_or_handed_to_a_body()
    {
        // Box and sphere casts read a still collider's place from its shape; a ray reads it from the body, so
        // the two agree only while that kept place follows every way the collider can move.
        BoxCollider box = _scene.Box("Target", new Vec3(0f, 0f, 5f), Vec3.One);
        var parent = _scene.Place("Parent", Vec3.Zero);
        var rays = new CastHit[4];
        void Agree(string step, float expected)
        {
            Vec3 at = box.Transform.Position;
            var from = new Vec3(at.X, at.Y, 0f);
            Assert.True(Cast(CastShape.Box, from, Vec3.Forward, 20f) == 1, step);
            Assert.Equal(1, _scene.Physics.RayCast(new Ray(from, Vec3.Forward), rays, 20f, -1));
            Near.Equal(rays[0].Distance - 0.5f, _hits[0].Distance, 1e-3f);
            Near.Equal(expected, _hits[0].Distance, 1e-3f);
            // The sphere's front meets the box's near face, or the upright edge of the turned one, as the box's does.
            Assert.True(Cast(CastShape.Sphere, from, Vec3.Forward, 20f) == 1, step);
            Near.Equal(expected, _hits[0].Distance, 1e-3f);
        }

        Agree("placed", 4f);
        box.Transform.Position = new Vec3(3f, 1f, 6f);
        Agree("moved", 5f);
        box.Transform.Rotation = Quat.AngleAxis(45f, Vec3.Up);
        Agree("turned", 6f - MathF.Sqrt(0.5f) - 0.5f);
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vec3(0f, 0f, 2f);
        Agree("its parent moved", 8f - MathF.Sqrt(0.5f) - 0.5f);
        box.Transform.Rotation = Quat.Identity;
        RigidBody body = parent.AddComponent<RigidBody>();
        body.UseGravity = false;
        Agree("handed to a body", 7f);
        body.Velocity = new Vec3(0f, 0f, 3f);
        for (int i = 0; i < 30; i++) _scene.Engine.Tick(1f / 60f);
        float z = box.Transform.Position.Z;
        Assert.True(z > 8.5f, "the body carried the box away");
        Agree("carried by its body", z - 1f);
        body.Enabled = false;
        Agree("its own again", z - 1f);
        box.Transform.Position += new Vec3(0f, 0f, 2f);
        Agree("moved once more", z + 1f);
    }

    [Fact]
    public void A_collider_moved_and_turned_a_little_every_step_is_found_where_it_is_and_not_where_it_was()
    {
        // Small moves stay inside the margin the tree keeps round each collider, so they only update its box.
        BoxCollider plank = _scene.Box("Plank", new Vec3(0f, 0f, 5f), new Vec3(4f, 0.5f, 1f));
        _scene.Box("Neighbour", new Vec3(3f, 0f, 9f), Vec3.One);
        for (int i = 1; i <= 90; i++)
        {
            float x = i * 0.05f;
            plank.Transform.SetPositionAndRotation(new Vec3(x, 0f, 5f), Quat.AngleAxis(i, Vec3.Up));
            // A ray along +z through the plank's centre meets its near face, half the turned depth ahead.
            Assert.Equal(1, Cast(CastShape.Ray, new Vec3(x, 0f, 0f), Vec3.Forward, 8f));
            float rad = i * MathF.PI / 180f;
            float halfDepth = MathF.Min(0.5f / MathF.Abs(MathF.Cos(rad)), 2f / MathF.Abs(MathF.Sin(rad)));
            Near.Equal(5f - halfDepth, _hits[0].Distance, 1e-3f);
        }
        // 4.5 along x and a quarter turn: the plank now lies along z, clear of the path of the first ray.
        Assert.Equal(0, Cast(CastShape.Ray, new Vec3(0f, 0f, 0f), Vec3.Forward, 8f));
        Assert.Equal(0, _scene.Physics.OverlapSphere(new Vec3(0f, 0f, 5f), 0.5f, new Collider[4], -1));
        Assert.Equal(1, _scene.Physics.OverlapSphere(new Vec3(4.5f, 0f, 6.5f), 0.2f, new Collider[4], -1));
    }

    [Fact]
    public void A_collider_moved_steadily_keeps_its_exact_bounds_and_is_found_only_where_it_is()
    {
        // The tree keeps room ahead of a collider that code keeps moving; its own box and every answer stay exact.
        BoxCollider mover = _scene.Box("Mover", new Vec3(0f, 0f, 5f), Vec3.One);
        var found = new Collider[4];
        void MoveAndCheck(float x)
        {
            mover.Transform.Position = new Vec3(x, 0f, 5f);
            Aabb bounds = mover.WorldBounds;
            Near.Equal(x - 0.5f, bounds.Min.X, 1e-4f);
            Near.Equal(x + 0.5f, bounds.Max.X, 1e-4f);
            Assert.Equal(1, Cast(CastShape.Ray, new Vec3(x, 0f, 0f), Vec3.Forward, 8f));
            Near.Equal(4.5f, _hits[0].Distance);
            // Just clear of either side, where the tree may have made room, nothing is met.
            Assert.Equal(0, Cast(CastShape.Sphere, new Vec3(x + 1.02f, 0f, 0f), Vec3.Forward, 8f));
            Assert.Equal(0, Cast(CastShape.Sphere, new Vec3(x - 1.02f, 0f, 0f), Vec3.Forward, 8f));
            Assert.Equal(0, _scene.Physics.OverlapSphere(new Vec3(x + 0.7f, 0f, 5f), 0.15f, found, -1));
            Assert.Equal(1, _scene.Physics.OverlapSphere(new Vec3(x + 0.4f, 0f, 5f), 0.15f, found, -1));
        }

        float at = 0f;
        for (int i = 0; i < 40; i++) MoveAndCheck(at += 0.15f);
        // Turning back, then a jump far across the world.
        for (int i = 0; i < 40; i++) MoveAndCheck(at -= 0.3f);
        MoveAndCheck(250f);
        Assert.Equal(0, Cast(CastShape.Ray, new Vec3(-6f, 0f, 0f), Vec3.Forward, 8f));
    }

    [Fact]
    public void Degenerate_cast_arguments_return_no_hits()
    {
        _scene.Box("Wall", new Vec3(0f, 0f, 5f), Vec3.One);
        PhysicsWorld p = _scene.Physics;

        Assert.Equal(0, p.RayCast(new Ray(Vec3.Zero, Vec3.Zero), _hits, 10f, -1));
        Assert.Equal(0, p.SphereCast(new Ray(Vec3.Zero, Vec3.Forward), 0.5f, _hits, -1f, -1));
        Assert.Equal(0, p.BoxCast(Vec3.Zero, Vec3.One, Vec3.Forward, Span<CastHit>.Empty, Quat.Identity, 10f, -1));
        Assert.Equal(0, p.SphereCast(new Ray(Vec3.Zero, Vec3.Forward), 0.5f, _hits, float.NaN, -1));
        Assert.Equal(1, p.SphereCast(new Ray(Vec3.Zero, Vec3.Forward), 0.5f, _hits, float.PositiveInfinity, -1));
    }

    [Fact]
    public void Ray_constructor_normalises_and_zeroes_tiny_directions()
    {
        Assert.Equal(new Vec3(0f, 0.6f, 0.8f), new Ray(Vec3.Zero, new Vec3(0f, 3f, 4f)).Direction);
        Assert.Equal(Vec3.Zero, new Ray(Vec3.Zero, new Vec3(1e-6f, 0f, 0f)).Direction);
    }
}
