using Raylib_cs;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Rendering;

namespace Tarvo.Game.Tests.Rendering;

/// <summary>Opens a hidden window in this process, so it runs apart from the other window tests.</summary>
[Collection("In-process window")]
public class ShadowMapCacheTests
{
    [SkippableFact]
    public void Still_casters_are_drawn_once_a_moving_one_costs_one_copy_and_a_figure_with_a_contact_shadow_costs_nothing()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(160, 90, "shadow map cache test");
        try
        {
            var engine = new GameEngine();
            SceneObject eye = engine.CreateObject("Camera");
            eye.Transform.Position = new Vec3(0f, 8f, -12f);
            eye.Transform.Rotation = Quat.LookRotation(new Vec3(0f, -8f, 12f).Normalized, Vec3.Up);
            eye.AddComponent<Camera>();
            SceneObject sun = engine.CreateObject("Sun");
            sun.Transform.Rotation = Quat.LookRotation(new Vec3(0.3f, -0.8f, 0.5f).Normalized, Vec3.Up);
            sun.AddComponent<DirectionalLight>();
            SceneObject ground = engine.CreateObject("Ground");
            ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
            ground.Transform.LocalScale = new Vec3(20f, 1f, 20f);
            ground.AddComponent<MeshRenderer>();
            SceneObject crate = engine.CreateObject("Crate");
            crate.Transform.Position = new Vec3(2f, 0.5f, 0f);
            crate.AddComponent<MeshRenderer>();
            SceneObject figure = engine.CreateObject("Figure");
            figure.AddComponent<MeshRenderer>().CastShadows = false;
            figure.AddComponent<ContactShadow>();

            using var renderer = new SceneRenderer(AntiAliasing.Off);
            Frames(engine, renderer, ShadowMaps.SettleFrames + 5);
            (int settled, int moving) = renderer.ShadowDraws;
            Assert.Equal(0, moving);
            Assert.Equal(0, renderer.ShadowMapCopies);

            // The figure runs about: its shadow is the disc, so the maps stay as they are.
            Frames(engine, renderer, 20, f => figure.Transform.Position = new Vec3(-2f + f * 0.1f, 0f, 0f));
            Assert.Equal((settled, 0), renderer.ShadowDraws);

            // The crate is pushed: it leaves the settled map, which is copied once, then only its patch is drawn each frame it moves.
            Frames(engine, renderer, 10, f => crate.Transform.Position = new Vec3(2f + f * 0.1f, 0.5f, 0f));
            Assert.Equal(settled + 1, renderer.ShadowDraws.Static);
            Assert.Equal(1, renderer.ShadowMapCopies);
            Assert.InRange(renderer.ShadowDraws.Moving, 9, 10);

            // Once it settles, it joins the settled map and the scene reads that again.
            Frames(engine, renderer, ShadowMaps.SettleFrames + 5);
            Assert.Equal(settled + 2, renderer.ShadowDraws.Static);
            Assert.Equal(1, renderer.ShadowMapCopies);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Frames(GameEngine engine, SceneRenderer renderer, int count, Action<int>? move = null)
    {
        for (int f = 0; f < count; f++)
        {
            move?.Invoke(f);
            engine.Tick(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(engine, 160, 90, drawGizmos: false);
            Raylib.EndDrawing();
        }
    }
}
