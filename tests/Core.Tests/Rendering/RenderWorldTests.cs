/*
 * Checks the render world's choices without drawing anything: which renderers a camera's frustum
 * keeps, when main light shadows are on, and which camera is the main one. It also checks the
 * camera's matrices and the settings that a null display records. The culling tests build an
 * engine with a camera at the origin and a scaled box, then pass the camera's frustum to Cull,
 * which fills a list and returns a count. Each test makes its own engine or display, so no state
 * passes between them.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Rendering;

namespace Tarvo.Core.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>
    /// An unrotated camera looks along +z, and the far plane at 100 is what the placement at z =
    /// 150 relies on.
    /// </summary>
    private static (GameEngine Engine, Camera Camera) CameraAtOrigin()
    {
        var engine = new GameEngine();
        Camera camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.FarClipPlane = 100f;
        return (engine, camera);
    }

    private static MeshRenderer Box(GameEngine engine, Vec3 position, float size = 1f)
    {
        SceneObject o = engine.CreateObject("Box");
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vec3(size, size, size);
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Each row holds a position, a uniform scale and whether the box should be kept. The misses
    /// lie behind the camera, beyond the far plane, and far to the side at a depth of 10.
    /// </summary>
    public static TheoryData<Vec3, float, bool> Placements => new()
    {
        { new Vec3(0, 0, 10), 1f, true },
        { new Vec3(0, 0, -10), 1f, false },
        { new Vec3(0, 0, 150), 1f, false },
        { new Vec3(40, 0, 10), 1f, false },
        // Its centre is off to the side but its edge reaches into view.
        { new Vec3(12, 0, 10), 10f, true },
        { new Vec3(0, 0, 0.1f), 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Only_renderers_whose_box_reaches_into_the_view_are_kept(Vec3 position, float size, bool visible)
    {
        var (engine, camera) = CameraAtOrigin();
        MeshRenderer r = Box(engine, position, size);
        var kept = new List<MeshRenderer>();
        engine.Rendering.Cull(camera.GetFrustum(16f / 9f), kept);
        Assert.Equal(visible, kept.Contains(r));
    }

    [Fact]
    public void Culling_follows_objects_that_move_turn_or_switch_off()
    {
        var (engine, camera) = CameraAtOrigin();
        MeshRenderer r = Box(engine, new Vec3(0, 0, -10));
        var kept = new List<MeshRenderer>();
        // The list is reused between calls, so the checks rest on the returned count. The frustum
        // is fetched anew each time because the camera turns during the test.
        Assert.Equal(0, engine.Rendering.Cull(camera.GetFrustum(1f), kept));

        r.Transform.Position = new Vec3(0, 0, 10);
        Assert.Equal(1, engine.Rendering.Cull(camera.GetFrustum(1f), kept));

        // Half a turn about y makes the camera face -z, away from the box at z = 10.
        camera.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        Assert.Equal(0, engine.Rendering.Cull(camera.GetFrustum(1f), kept));

        // The camera is turned back first, so that only the inactive object can explain the empty
        // result.
        camera.Transform.Rotation = Quat.Identity;
        r.Object.SetActive(false);
        Assert.Equal(0, engine.Rendering.Cull(camera.GetFrustum(1f), kept));
        // Reactivated before being destroyed, so the last zero comes from the destruction and not
        // from the object being off. The tick gives the engine a frame to complete it.
        r.Object.SetActive(true);
        r.Object.Destroy();
        engine.Tick(0.016f);
        Assert.Equal(0, engine.Rendering.Cull(camera.GetFrustum(1f), kept));
    }

    [Fact]
    public void The_camera_looks_along_its_forward_axis_with_right_on_the_right()
    {
        var (_, camera) = CameraAtOrigin();
        // Points multiply on the right, so the view matrix acts first and the projection second.
        Mat4 vp = camera.ProjectionMatrix(1f) * camera.ViewMatrix;
        Assert.True(Ndc(vp, new Vec3(1, 0, 10)).X > 0f);
        Assert.True(Ndc(vp, new Vec3(0, 1, 10)).Y > 0f);
        Vec3 ahead = Ndc(vp, new Vec3(0, 0, 10));
        Assert.InRange(ahead.Z, -1f, 1f);
    }

    /// <summary>
    /// MultiplyPoint3x4 covers the first three rows, so w is worked out here from the fourth row
    /// and divided out. The point must not lie where w is zero; the callers use a depth of 10.
    /// </summary>
    private static Vec3 Ndc(in Mat4 m, Vec3 p)
    {
        Vec3 c = m.MultiplyPoint3x4(p);
        float w = m.M30 * p.X + m.M31 * p.Y + m.M32 * p.Z + m.M33;
        return c / w;
    }

    [Fact]
    public void Shadows_need_both_the_installed_pipeline_switch_and_a_casting_main_light()
    {
        var engine = new GameEngine();
        RenderWorld world = engine.Rendering;
        Assert.False(world.MainLightShadowsEnabled);
        DirectionalLight light = engine.CreateObject("Sun").AddComponent<DirectionalLight>();
        // The default settings already support shadows, so adding a light is all it takes.
        Assert.True(world.MainLightShadowsEnabled);

        RenderPipelineSettings project = world.RenderPipeline;
        RenderPipelineSettings copy = project.Clone();
        world.RenderPipeline = copy;
        // The copy is the installed one, so it decides the result, while the settings it was
        // cloned from must stay as they were.
        copy.MainLightShadowsSupported = false;
        Assert.False(world.MainLightShadowsEnabled);
        Assert.True(project.MainLightShadowsSupported);

        // Support is restored first, leaving the light's own switch as the sole cause of the next
        // false.
        copy.MainLightShadowsSupported = true;
        light.Shadows = false;
        Assert.False(world.MainLightShadowsEnabled);
        Assert.Throws<ArgumentNullException>(() => world.RenderPipeline = null!);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_when_there_is_one()
    {
        var engine = new GameEngine();
        Camera first = engine.CreateObject("A").AddComponent<Camera>();
        // Without a tagged camera, an untagged one serves as the main camera.
        Assert.Same(first, engine.Rendering.MainCamera);
        SceneObject tagged = engine.CreateObject("B");
        tagged.Tag = Camera.MainCameraTag;
        Camera main = tagged.AddComponent<Camera>();
        Assert.Same(main, engine.Rendering.MainCamera);
        // A disabled camera doesn't count even with the tag, so the choice falls back to the
        // first.
        main.Enabled = false;
        Assert.Same(first, engine.Rendering.MainCamera);
    }

    [Fact]
    public void The_null_display_keeps_what_it_is_told()
    {
        var display = new NullDisplay(720, 960);
        display.VSyncCount = 0;
        // A negative rate is stored as -1, whatever its size.
        display.TargetFrameRate = -5;
        display.SetResolution(360, 480, FullScreenMode.FullScreenWindow);
        Assert.Equal(0, display.VSyncCount);
        Assert.Equal(-1, display.TargetFrameRate);
        // The request changes the render size only; the screen keeps the size given to the
        // constructor.
        Assert.Equal(new Resolution(360, 480), display.RenderSize);
        Assert.Equal(new Resolution(720, 960), display.ScreenSize);
        Assert.Equal(FullScreenMode.FullScreenWindow, display.FullScreenMode);
        Assert.Equal([(360, 480, FullScreenMode.FullScreenWindow)], display.ResolutionRequests);
    }
}
