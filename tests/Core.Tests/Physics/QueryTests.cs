/*
 * Exercises the physics world's queries: overlaps, penetration, ignore scopes, closest points and
 * collider bounds. Each test places colliders through the scene builder and queries them directly,
 * without ticking the engine. Distances are chosen so that a shape just reaches or just misses its
 * target, which makes the expected counts depend on the exact geometry. Overlap results go into a
 * shared buffer, where only the returned count of entries belongs to the latest call.
 */
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

public class QueryTests
{
    private readonly PhysicsScene _scene = new();
    private readonly Collider[] _found = new Collider[8];

    [Fact]
    public void Overlaps_find_exactly_the_touched_colliders()
    {
        BoxCollider near = _scene.Box("Near", new Vec3(1f, 0f, 0f), Vec3.One);
        _scene.Box("Far", new Vec3(4f, 0f, 0f), Vec3.One);
        MeshCollider mesh = _scene.CubeMesh("Mesh", new Vec3(-1.2f, 0f, 0f), Vec3.One);
        PhysicsWorld p = _scene.Physics;

        // Near starts at x = 0.5 and the mesh ends at x = -0.7, both within 0.8 of the origin; Far
        // starts at 3.5.
        int n = p.OverlapSphere(Vec3.Zero, 0.8f, _found, -1);
        Assert.Equal(2, n);
        Assert.Contains(near, _found.Take(n));
        Assert.Contains(mesh, _found.Take(n));

        // The second argument holds half extents: this box spans x 2.6 to 3.6 and so dips 0.1 into
        // Far.
        Assert.Equal(1, p.OverlapBox(new Vec3(3.1f, 0f, 0f), new Vec3(0.5f, 0.5f, 0.5f), Quat.Identity, _found, -1));
        Assert.Equal("Far", _found[0].Object.Name);
        // Turned 45°, the box's corner reaches 0.707 out and crosses the gap that its face (0.5 out) does not.
        Assert.Equal(0, p.OverlapBox(new Vec3(2.85f, 0f, 0f), new Vec3(0.5f, 0.5f, 0.5f), Quat.Identity, _found, -1));
        // Far's face is at 3.5: unturned the box ends at 2.85 + 0.5 = 3.35, turned it ends at
        // about 2.85 + 0.707 = 3.557.
        Assert.Equal(1, p.OverlapBox(new Vec3(2.85f, 0f, 0f), new Vec3(0.5f, 0.5f, 0.5f), Quat.AngleAxis(45f, Vec3.Up), _found, -1));

        // The segment runs at y = 2 above box tops at y = 0.5, a gap of 1.5, so radius 1.6 touches
        // both boxes and 1.4 touches neither. The mesh is over 2 away from the segment's near end.
        Assert.Equal(2, p.OverlapCapsule(new Vec3(1f, 2f, 0f), new Vec3(4f, 2f, 0f), 1.6f, _found, -1));
        Assert.Equal(0, p.OverlapCapsule(new Vec3(1f, 2f, 0f), new Vec3(4f, 2f, 0f), 1.4f, _found, -1));
        // The count is capped by the buffer: two colliders are touched, but there is room for one.
        Assert.Equal(1, p.OverlapSphere(Vec3.Zero, 0.8f, _found.AsSpan(0, 1), -1));
    }

    [Fact]
    public void Penetration_gives_the_direction_and_depth_that_separate_a_capsule()
    {
        BoxCollider floor = _scene.Box("Floor", new Vec3(0f, -1f, 0f), new Vec3(10f, 2f, 10f));
        PhysicsWorld p = _scene.Physics;

        // Capsule bottom at 0.3 - 0.5 = -0.2: 0.2 into the floor.
        Assert.True(p.ComputePenetration(floor, new Vec3(0f, 0.3f, 0f), new Vec3(0f, 1.3f, 0f), 0.5f, out Vec3 dir, out float depth));
        // The direction is the way the capsule must move to get free, not the way it went in.
        Near.Equal(Vec3.Up, dir);
        Near.Equal(0.2f, depth);

        // The bottom is now at 0.6 - 0.5 = 0.1, above the floor, and both outputs must come back
        // as zero.
        Assert.False(p.ComputePenetration(floor, new Vec3(0f, 0.6f, 0f), new Vec3(0f, 1.6f, 0f), 0.5f, out dir, out depth));
        Assert.Equal(Vec3.Zero, dir);
        Assert.Equal(0f, depth);

        // Against a wall on the side.
        BoxCollider wall = _scene.Box("Wall", new Vec3(2f, 1f, 0f), new Vec3(2f, 2f, 2f));
        // The wall's near face is at x = 1 and the capsule reaches 0.7 + 0.5 = 1.2.
        Assert.True(p.ComputePenetration(wall, new Vec3(0.7f, 1f, 0f), new Vec3(0.7f, 2f, 0f), 0.5f, out dir, out depth));
        Near.Equal(Vec3.Left, dir);
        Near.Equal(0.2f, depth);

        // With the pose that was 0.2 deep before, only the disabling can explain the miss.
        floor.Enabled = false;
        Assert.False(p.ComputePenetration(floor, new Vec3(0f, 0.3f, 0f), new Vec3(0f, 1.3f, 0f), 0.5f, out _, out _));
    }

    [Fact]
    public void Ignore_scope_hides_an_object_and_its_children_until_disposed()
    {
        var character = _scene.Place("Character", Vec3.Zero);
        CapsuleCollider body = character.AddComponent<CapsuleCollider>();
        var hand = _scene.Place("Hand", new Vec3(0f, 0f, 1f));
        hand.Transform.SetParent(character.Transform);
        hand.AddComponent<SphereCollider>().Radius = 0.2f;
        _scene.Box("Wall", new Vec3(0f, 0f, 5f), Vec3.One);
        PhysicsWorld p = _scene.Physics;
        var hits = new CastHit[4];
        var ray = new Ray(new Vec3(0f, 0f, -3f), Vec3.Forward);

        // The ray along z crosses the body at 0, the hand at 1 and the wall at 5.
        Assert.Equal(3, p.RayCast(ray, hits, 100f, -1));
        using (p.Ignore(character))
        {
            Assert.Equal(1, p.RayCast(ray, hits, 100f, -1));
            Assert.Equal("Wall", hits[0].Collider!.Object.Name);
            // Scopes nest: the inner one hides the wall too, and its disposal must bring back the
            // wall alone, leaving the character hidden.
            using (p.Ignore(hits[0].Collider!.Object)) Assert.Equal(0, p.RayCast(ray, hits, 100f, -1));
            Assert.Equal(1, p.RayCast(ray, hits, 100f, -1));
            // Overlaps obey the scope as well; after it ends, the same sphere finds the body
            // again.
            Assert.Equal(0, p.OverlapSphere(Vec3.Zero, 0.1f, _found, -1));
        }
        Assert.Equal(3, p.RayCast(ray, hits, 100f, -1));
        Assert.Equal(1, p.OverlapSphere(Vec3.Zero, 0.1f, _found, -1));
        Assert.Same(body, _found[0]);
    }

    /// <summary>
    /// Each row holds a name, the query point and the expected answer. The first word of the name
    /// picks the collider, and the numbers depend on the poses set in the test below.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3> ClosestCases() => new()
    {
        // Box at (0,0,5), size 2, turned 90° about y and scaled (1, 1, 3) → spans x ±3, y ±1, z 4..6.
        { "box outside", new Vec3(5f, 0.5f, 5f), new Vec3(3f, 0.5f, 5f) },
        { "box corner", new Vec3(9f, 9f, 9f), new Vec3(3f, 1f, 6f) },
        { "box inside", new Vec3(2.5f, 0f, 5.5f), new Vec3(2.5f, 0f, 5.5f) },
        // Sphere at (10,0,0), radius 1 scaled by 2.
        { "sphere outside", new Vec3(10f, 5f, 0f), new Vec3(10f, 2f, 0f) },
        { "sphere inside", new Vec3(11f, 1f, 0f), new Vec3(11f, 1f, 0f) },
        // Capsule at (0,10,0) along z, radius 0.5, height 3: segment z -1..1.
        { "capsule side", new Vec3(2f, 10f, 0.5f), new Vec3(0.5f, 10f, 0.5f) },
        { "capsule cap", new Vec3(0f, 10f, 4f), new Vec3(0f, 10f, 1.5f) },
        { "capsule inside", new Vec3(0.1f, 10.1f, -1.2f), new Vec3(0.1f, 10.1f, -1.2f) },
    };

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void Closest_point_is_on_the_surface_or_the_point_itself_inside(string which, Vec3 query, Vec3 expected)
    {
        BoxCollider box = _scene.Box("Box", new Vec3(0f, 0f, 5f), new Vec3(2f, 2f, 2f), Quat.AngleAxis(90f, Vec3.Up), new Vec3(1f, 1f, 3f));
        SphereCollider sphere = _scene.Sphere("Sphere", new Vec3(10f, 0f, 0f), 1f, new Vec3(2f, 2f, 2f));
        CapsuleCollider capsule = _scene.Capsule("Capsule", new Vec3(0f, 10f, 0f), 0.5f, 3f, direction: 2);

        // A name with neither prefix falls through to the capsule, so a case for another shape
        // needs its own branch.
        Collider c = which.StartsWith("box") ? box : which.StartsWith("sphere") ? sphere : capsule;
        Near.Equal(expected, c.ClosestPoint(query), 1e-4f, which);
    }

    [Fact]
    public void World_bounds_follow_the_collider_and_display_text_names_it()
    {
        BoxCollider box = _scene.Box("Wall", new Vec3(1f, 2f, 3f), new Vec3(2f, 4f, 6f));
        Near.Equal(new Vec3(1f, 2f, 3f), box.WorldBounds.Center);
        // Extents are half the size, (2, 4, 6) / 2; that they equal the centre is a coincidence of
        // the numbers.
        Near.Equal(new Vec3(1f, 2f, 3f), box.WorldBounds.Extents);
        box.Transform.Position = new Vec3(-5f, 0f, 0f);
        // No tick comes between the move and this read, so the bounds must follow the transform at
        // once.
        Near.Equal(new Vec3(-5f, 0f, 0f), box.WorldBounds.Center);
        Assert.Equal("Wall (BoxCollider)", box.DisplayText);
        Assert.Equal(ColliderShapeKind.Box, box.ShapeKind);
    }
}
