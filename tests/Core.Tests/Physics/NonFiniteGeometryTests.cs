/*
 * Checks that one collider with a NaN or infinite number neither hides the healthy colliders from
 * a ray cast nor floods the log. Each case builds a floor, a row of crates and one bad collider,
 * casts once, and expects the floor and a single error. It then moves the collider while still
 * broken, mends it, and casts again, sharing one hit buffer throughout.
 */
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

public class NonFiniteGeometryTests
{
    private readonly PhysicsScene _scene = new();
    private readonly CastHit[] _hits = new CastHit[8];

    public static TheoryData<string> Breakages => new() { "size", "radius", "position", "scale", "mesh scale" };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_collider_with_a_non_finite_number_is_left_out_and_the_rest_of_the_world_is_still_found(string broken)
    {
        var log = new MemoryLogSink();
        _scene.Engine.Log.AddSink(log);
        BoxCollider floor = _scene.Box("Floor", new Vec3(0f, -0.5f, 0f), new Vec3(20f, 1f, 20f));
        // The crates stand at z = 8, clear of the ray at x = z = 0, so they populate the world
        // without adding hits.
        for (int i = 0; i < 20; i++) _scene.Box("Crate " + i, new Vec3(i * 3f - 30f, 0.5f, 8f), Vec3.One);
        Collider bad = broken switch
        {
            "size" => _scene.Box("Bad", new Vec3(5f, 0f, 0f), new Vec3(float.NaN, 1f, 1f)),
            "radius" => _scene.Sphere("Bad", new Vec3(5f, 0f, 0f), float.PositiveInfinity),
            "position" => _scene.Box("Bad", new Vec3(float.NaN, 0f, 0f), Vec3.One),
            "scale" => _scene.Box("Bad", new Vec3(5f, 0f, 0f), Vec3.One, scale: new Vec3(1f, float.PositiveInfinity, 1f)),
            _ => _scene.CubeMesh("Bad", new Vec3(5f, 0f, 0f), new Vec3(float.NaN, 1f, 1f)),
        };

        int n = _scene.Physics.RayCast(new Ray(new Vec3(0f, 5f, 0f), Vec3.Down), _hits, 20f, -1);

        Assert.Equal(1, n);
        Assert.Same(floor, _hits[0].Collider);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Bad (", StringComparison.Ordinal) && m.Contains("not a finite number", StringComparison.Ordinal));

        // Still broken on later syncs: no second message. Mended: back in the world.
        bad.Transform.Position += Vec3.Up;
        // In the position case NaN plus one is still NaN, so this move leaves each variant broken.
        _scene.Physics.RayCast(new Ray(new Vec3(0f, 5f, 0f), Vec3.Down), _hits, 20f, -1);
        Assert.Single(log.Messages(LogLevel.Error));
        bad.Transform.Position = new Vec3(0f, 2f, 0f);
        bad.Transform.LocalScale = Vec3.One;
        if (bad is BoxCollider box) box.Size = Vec3.One;
        if (bad is SphereCollider sphere) sphere.Radius = 0.5f;
        // The NaN is in the mesh's own vertices, which none of the settings above replace, so this
        // case ends here.
        if (bad is MeshCollider) return;
        // Casts write their hits in no particular order.
        int mended = _scene.Physics.RayCast(new Ray(new Vec3(0f, 5f, 0f), Vec3.Down), _hits, 20f, -1);
        Assert.Contains(_hits[..mended], h => ReferenceEquals(h.Collider, bad));
    }
}
