using Raylib_cs;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Rendering;

namespace Tarvo.Game.Tests.Rendering;

/// <summary>Opens a hidden window in this process, so it runs apart from the other window tests.</summary>
[Collection("In-process window")]
public class BatchedDrawTests
{
    [SkippableFact]
    public void Renderers_that_share_a_mesh_go_out_in_one_draw_in_the_lit_pass_and_the_shadow_map()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "batched draw test");
        try
        {
            var engine = new GameEngine();
            SceneObject eye = engine.CreateObject("Camera");
            eye.Transform.Position = new Vec3(0f, 12f, -20f);
            eye.Transform.Rotation = Quat.LookRotation(new Vec3(0f, -12f, 20f).Normalized, Vec3.Up);
            eye.AddComponent<Camera>();
            // Forty boxes, five capsules and three spheres, spread out in front of the camera.
            var things = new List<MeshRenderer>();
            for (int i = 0; i < 48; i++)
            {
                SceneObject o = engine.CreateObject("Thing " + i);
                o.Transform.Position = new Vec3(i % 8 * 2f - 7f, 0.5f, i / 8 * 2f - 5f);
                MeshRenderer r = o.AddComponent<MeshRenderer>();
                r.Kind = i < 40 ? PrimitiveKind.Box : i < 45 ? PrimitiveKind.Capsule : PrimitiveKind.Sphere;
                things.Add(r);
            }

            using var renderer = new SceneRenderer();
            Draw(engine, renderer);
            Assert.Equal(48, renderer.DrawnLastFrame);
            Assert.Equal((3L, 0L), renderer.DrawCalls);
            Assert.Equal(3, engine.Rendering.DrawCallsLastFrame);

            // See-through ones are drawn after the solid ones, as their own group.
            things[3].Opacity = 0.5f;
            Draw(engine, renderer);
            Assert.Equal(3L + 4L, renderer.DrawCalls.Lit);

            // With a sun: one draw per mesh into the settled casters' map.
            SceneObject sun = engine.CreateObject("Sun");
            sun.Transform.Rotation = Quat.LookRotation(new Vec3(0.3f, -0.8f, 0.5f).Normalized, Vec3.Up);
            sun.AddComponent<DirectionalLight>();
            Draw(engine, renderer);
            Assert.True(renderer.ShadowsDrawnLastFrame);
            Assert.Equal(3L, renderer.DrawCalls.Shadow);
            Assert.Equal(4 + 3, engine.Rendering.DrawCallsLastFrame);

            // Out of view, a renderer leaves its mesh's batch: the capsules go behind the camera and their draw with them.
            for (int i = 40; i < 45; i++) things[i].Transform.Position = new Vec3(0f, 12f, -40f);
            long lit = renderer.DrawCalls.Lit;
            Draw(engine, renderer);
            Assert.Equal(43, renderer.DrawnLastFrame);
            Assert.Equal(3L, renderer.DrawCalls.Lit - lit);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [SkippableFact]
    public void Both_lit_shaders_compile_the_one_for_maps_that_compare_and_the_one_for_plain_depth_maps()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "shader test");
        try
        {
            foreach (bool comparing in new[] { true, false })
            {
                Shader lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(comparing));
                // A shader that does not compile or link comes back as the window library's default one.
                Assert.NotEqual(Rlgl.GetShaderIdDefault(), lit.Id);
                Assert.True(Raylib.GetShaderLocation(lit, "shadowMap") >= 0, $"The shadow map is not read (comparing: {comparing}).");
                Raylib.UnloadShader(lit);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Draw(GameEngine engine, SceneRenderer renderer)
    {
        Raylib.BeginDrawing();
        renderer.Draw(engine, 320, 180, drawGizmos: false);
        Raylib.EndDrawing();
    }
}
