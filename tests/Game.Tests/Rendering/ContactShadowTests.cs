/*
 * Draws a small scene from straight above in a hidden window and reads the centre pixel to check
 * the dark blob that a ContactShadow lays on the ground. A frame with the blob disabled gives the
 * reference brightness; the figure is then measured standing, raised and out of reach, with an
 * engine tick after each move. The scene has no light, so the darkening cannot come from a cast
 * light shadow.
 */
using Raylib_cs;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Core.Rendering;
using Tarvo.Game.Rendering;

namespace Tarvo.Game.Tests.Rendering;

/// <summary>Opens a hidden window in this process, so it runs apart from the other window tests.</summary>
[Collection("In-process window")]
public class ContactShadowTests
{
    private const int Size = 128;

    [SkippableFact]
    public void A_figure_over_the_ground_darkens_the_ground_below_it_fading_with_height_and_with_no_light_to_cast_shadows()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, "contact shadow test");
        try
        {
            var engine = new GameEngine();
            SceneObject eye = engine.CreateObject("Camera");
            eye.Transform.Position = new Vec3(0f, 6f, 0f);
            // The view is straight down, parallel to the usual up vector, so Forward serves as up
            // instead.
            eye.Transform.Rotation = Quat.LookRotation(Vec3.Down, Vec3.Forward);
            eye.AddComponent<Camera>();
            SceneObject ground = engine.CreateObject("Ground");
            ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
            ground.Transform.LocalScale = new Vec3(20f, 1f, 20f);
            ground.AddComponent<MeshRenderer>();
            ground.AddComponent<BoxCollider>();
            // A figure with a collider of its own, which the cast must look past.
            SceneObject figure = engine.CreateObject("Figure");
            // The figure gets no MeshRenderer, so it does not cover the pixel that is read.
            figure.AddComponent<SphereCollider>();
            ContactShadow blob = figure.AddComponent<ContactShadow>();
            engine.Tick(1f / 60f);

            using var renderer = new SceneRenderer(AntiAliasing.Off);
            float bare = CentreAfterDrawing(engine, renderer, blob, enabled: false);
            Assert.Equal(0, renderer.ContactShadowsDrawnLastFrame);

            float standing = CentreAfterDrawing(engine, renderer, blob, enabled: true);
            Assert.Equal(1, renderer.ContactShadowsDrawnLastFrame);
            Assert.True(standing < bare * 0.75f, $"Under a standing figure the ground ({standing:F3}) is not darker than bare ground ({bare:F3}).");

            figure.Transform.Position = new Vec3(0f, 2f, 0f);
            engine.Tick(1f / 60f);
            float jumping = CentreAfterDrawing(engine, renderer, blob, enabled: true);
            // The blob must be fainter but still there: a margin of 0.02 on both sides fails a
            // shadow that did not fade and one that vanished.
            Assert.InRange(jumping, standing + 0.02f, bare - 0.02f);

            // Derived from Reach, so the figure stays out of range if that value changes.
            figure.Transform.Position = new Vec3(0f, blob.Reach + 0.6f, 0f);
            engine.Tick(1f / 60f);
            float beyond = CentreAfterDrawing(engine, renderer, blob, enabled: true);
            Assert.Equal(0, renderer.ContactShadowsDrawnLastFrame);
            Assert.Equal(bare, beyond, 0.01f);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static float CentreAfterDrawing(GameEngine engine, SceneRenderer renderer, ContactShadow blob, bool enabled)
    {
        blob.Enabled = enabled;
        Raylib.BeginDrawing();
        renderer.Draw(engine, Size, Size, drawGizmos: false);
        // Raylib queues its draws, so they are flushed before the screen is read, and the read
        // comes before EndDrawing swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Color c = Raylib.GetImageColor(image, Size / 2, Size / 2);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        // The weights add up to 1, so the result runs from 0 for black to 1 for white.
        return (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;
    }
}
