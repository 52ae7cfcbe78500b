/*
 * Compares BoxTop.Under with the physics ray cast over random points around a ground box in four
 * placements. Wherever Under answers yes, a ray down from the same height must meet a single
 * upward-facing top. A no is not checked point by point, so a minimum count of yes answers keeps
 * the test from passing empty. The box is then asked again with its layer masked out and as a
 * trigger.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Controller.Tests.Motor;

public sealed class BoxTopTests
{
    private const float Above = 0.4f, Depth = 0.3f;

    public static TheoryData<string> Boxes => new() { "level", "turned about up", "upside down in a scaled parent", "tilted" };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Says_ground_is_under_a_point_only_where_the_ray_down_meets_the_top(string kind)
    {
        var engine = new GameEngine();
        SceneObject o = engine.CreateObject("Ground");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vec3(4f, 1f, 2f);
        // With a height of 1 this centre puts the unrotated top face at local y = 0.
        box.Center = new Vec3(0.3f, -0.5f, 0.1f);
        switch (kind)
        {
            case "turned about up": o.Transform.Rotation = Quat.Euler(0f, 37f, 0f); break;
            case "upside down in a scaled parent":
                SceneObject parent = engine.CreateObject("Parent");
                parent.Transform.LocalScale = new Vec3(1.5f, 0.5f, 2f);
                o.Transform.SetParent(parent.Transform, worldPositionStays: false);
                o.Transform.LocalRotation = Quat.Euler(180f, 0f, 0f);
                break;
            case "tilted": o.Transform.Rotation = Quat.Euler(8f, 0f, 0f); break;
        }
        engine.Tick(0.02f);
        // Room for up to four hits, so a count of 1 shows that the ray met nothing else.
        var hits = new CastHit[4];
        var random = new Random(kind.Length);
        int under = 0;
        for (int i = 0; i < 2000; i++)
        {
            Vec3 point = new(Next(random, -5f, 5f), Next(random, -1.5f, 1.5f), Next(random, -5f, 5f));
            if (!BoxTop.Under(box, -1, point, Vec3.Up, Above, Depth)) continue;
            under++;
            int n = engine.Physics.RayCast(new Ray(point + Vec3.Up * Above, Vec3.Down), hits, Above + Depth, -1);
            Assert.True(n == 1 && hits[0].Distance > 0f && hits[0].Normal.Y > 0.999f, $"no top under {point}");
        }
        if (kind == "tilted") Assert.Equal(0, under);
        else Assert.True(under > 20, $"only {under} points over the top");
        // Not on a layer the walker stands on, disabled, or a trigger: left to the ray.
        Vec3 middle = box.Transform.TransformPoint(box.Center) + Vec3.Up * 0.05f;
        // Upside down, the box spans y = 0 to 0.5 (height 1 times the parent's 0.5), so the point
        // moves from 0.3, inside it, to 0.55, just over the top.
        middle.Y = kind == "tilted" ? middle.Y : box.WorldBounds.Max.Y + 0.05f;
        Assert.False(BoxTop.Under(box, ~(1 << box.Layer), middle, Vec3.Up, Above, Depth));
        box.IsTrigger = true;
        Assert.False(BoxTop.Under(box, -1, middle, Vec3.Up, Above, Depth));
    }

    private static float Next(Random random, float lo, float hi) => lo + (hi - lo) * random.NextSingle();
}
