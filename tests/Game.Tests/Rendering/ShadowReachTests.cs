/*
 * Checks which renderers are reported as possibly standing in a shadow. Each test fills a small
 * scene with boxes, then a helper adds a camera, fits the light's view to it, culls the casters
 * and hands them to the reach test. Boxes have to be placed before that step, because the caster
 * list is gathered only once.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Rendering;

namespace Tarvo.Game.Tests.Rendering;

/// <summary>Which receivers the lit pass reads the shadow maps for: only those a caster's shadow can reach.</summary>
public class ShadowReachTests
{
    private static readonly Vec3 Light = new Vec3(0.3f, -0.8f, 0.5f).Normalized;

    private sealed class Yard
    {
        public readonly GameEngine Engine = new();
        public readonly List<MeshRenderer> Casters = [];
        public Mat4 LightVP;

        public MeshRenderer Box(string name, Vec3 at, Vec3 size, PrimitiveKind kind = PrimitiveKind.Box)
        {
            SceneObject o = Engine.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = size;
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Kind = kind;
            return r;
        }

        public ShadowReach Prepare()
        {
            SceneObject eye = Engine.CreateObject("Camera");
            eye.Transform.Position = new Vec3(0f, 6f, -12f);
            eye.Transform.Rotation = Quat.LookRotation(new Vec3(0f, -6f, 12f).Normalized, Vec3.Up);
            Camera camera = eye.AddComponent<Camera>();
            LightVP = ShadowFrustum.Fit(camera, 16f / 9f, Light, 24f);
            // Casters starts empty and is passed here to be filled with what the light's frustum
            // holds; the reach is then prepared from that list and the same LightVP.
            Engine.Rendering.Cull(camera.GetFrustum(16f / 9f), [], Frustum.FromViewProjection(LightVP), Casters);
            var reach = new ShadowReach();
            reach.Prepare(Casters, LightVP, Light);
            return reach;
        }
    }

    [Fact]
    public void The_ground_under_a_crate_is_read_but_not_the_crate_on_it_nor_a_box_no_shadow_reaches()
    {
        var yard = new Yard();
        MeshRenderer ground = yard.Box("Ground", new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f));
        MeshRenderer crate = yard.Box("Crate", new Vec3(0f, 0.5f, 0f), Vec3.One);
        // Up in the air, so its shadow lands 1.5 across and 2.5 along from below it: on the second crate.
        MeshRenderer lamp = yard.Box("Lamp", new Vec3(-6f, 5f, -6f), Vec3.One);
        // From the lamp's centre at y 5 to this crate's top at y 1 is a drop of 4. The light moves
        // 0.3 / 0.8 × 4 = 1.5 in x and 0.5 / 0.8 × 4 = 2.5 in z, so -6, -6 becomes -4.5, -3.5.
        MeshRenderer shaded = yard.Box("Shaded", new Vec3(-4.5f, 0.5f, -3.5f), Vec3.One);
        MeshRenderer far = yard.Box("Far", new Vec3(300f, 0.5f, 0f), Vec3.One);
        ShadowReach reach = yard.Prepare();

        Assert.True(reach.Reaches(ground));
        Assert.False(reach.Reaches(crate));
        Assert.False(reach.Reaches(lamp));
        Assert.True(reach.Reaches(shaded));
        Assert.False(reach.Reaches(far));

        // Switched off after Prepare, so the flag has to be honoured when the question is asked,
        // not only when the casters are gathered.
        shaded.ReceiveShadows = false;
        Assert.False(reach.Reaches(shaded));
    }

    [Fact]
    public void A_mesh_may_shade_itself_where_a_convex_shape_cannot()
    {
        var yard = new Yard();
        yard.Box("Ground", new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f));
        // Rock and ball hang 16 apart with the ground below them, so neither can be shaded by
        // another object. Only self-shadowing is left to tell them apart.
        MeshRenderer rock = yard.Box("Rock", new Vec3(8f, 3f, 8f), Vec3.One, PrimitiveKind.Mesh);
        rock.Mesh = new MeshData();
        rock.Mesh.Set([new Vec3(0f, 0f, 0f), new Vec3(1f, 0f, 0f), new Vec3(0f, 1f, 1f)], [0, 1, 2]);
        MeshRenderer ball = yard.Box("Ball", new Vec3(-8f, 3f, 8f), Vec3.One, PrimitiveKind.Sphere);
        ShadowReach reach = yard.Prepare();
        Assert.True(reach.Reaches(rock));
        Assert.False(reach.Reaches(ball));
    }
}
