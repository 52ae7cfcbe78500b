/*
 * Checks where a running climb puts the character and which gizmo shapes it draws. The motion
 * tests build a scene with a ledge, tick the engine one fixed step at a time and compare the
 * positions gathered from the motor's Placed event with fractions of the way worked out by hand.
 * The gizmo tests collect the shapes of a selected character and compare them in its own frame.
 * Sharing a named xUnit collection keeps these tests from running beside others of that
 * collection.
 */
using Tarvo.Character;
using Tarvo.Core.Debugging;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.Character;

/// <summary>The climb carrying the character from where it stood onto the grab point at (0, 2.2, 0.6).</summary>
[Collection(DebugMatrixCollection.Name)]
public sealed class ClimbingMotionTests
{
    private static readonly Vec3 Grab = new(0f, 2.2f, 0.6f);

    /// <summary>A character at the origin before a ledge (top 2.2, front face z = 0.6); every fixed step is one character update.</summary>
    private static (ClimbScene Scene, List<Vec3> Placements) Scene(float step, Curve? horizontal = null, Curve? vertical = null)
    {
        var scene = new ClimbScene(Vec3.Zero);
        scene.AddBox("Ledge", new Vec3(0f, 1.1f, 1.6f), new Vec3(4f, 2.2f, 2f));
        // The longest tick used here is 0.75 seconds, so the limit on frame time has to lie above
        // it.
        scene.Engine.Time.MaximumDeltaTime = 1f;
        scene.Engine.Time.FixedDeltaTime = step;
        scene.DebugOutput(false);
        if (horizontal is not null || vertical is not null)
        {
            // When one curve is given, the one left null becomes a straight line from 0 to 1; when
            // both are null the climb keeps its own curves.
            DesignerData.SetNested(scene.Climb, nameof(Climbing.AnimationSettings), "HorizontalMovementCurve", horizontal ?? Curve.Linear(0f, 0f, 1f, 1f));
            DesignerData.SetNested(scene.Climb, nameof(Climbing.AnimationSettings), "VerticalMovementCurve", vertical ?? Curve.Linear(0f, 0f, 1f, 1f));
        }
        // The handler is attached before the first tick, so the list also holds the first
        // placement.
        var placements = new List<Vec3>();
        // Each placement by code is the climb setting the character's position.
        scene.Motor.Placed += _ => placements.Add(scene.Motor.Position);
        return (scene, placements);
    }

    [Fact]
    public void Linear_curves_move_a_quarter_of_the_way_each_eighth_of_a_second_then_stop_grounded()
    {
        (ClimbScene scene, List<Vec3> placed) = Scene(0.125f);

        // The climb lasts 0.5 seconds, so each tick of 0.125 adds a quarter: (0, 0.55, 0.15) after
        // the first and (0, 1.65, 0.45) after the third.
        for (int i = 1; i <= 3; i++)
        {
            scene.Engine.Tick(0.125f);
            Assert.True(scene.Climb.IsActive);
            AssertNear(Grab * (0.25f * i), placed[^1]);
        }
        scene.Engine.Tick(0.125f);

        // Four placements for four ticks show that the tick that ends the climb moves the
        // character just once.
        Assert.Equal(4, placed.Count);
        AssertNear(Grab, placed[^1]);
        Assert.False(scene.Climb.IsActive);
        Assert.Equal(0.5f, scene.Climb.Timer, 5);
    }

    /// <summary>
    /// The points belong to a quarter, a half, three quarters and the whole of the climb time. In
    /// the second case z starts at 0.6 * 0.9 * 0.25 = 0.135 and ends at 0.6 * 0.9 = 0.54, so the
    /// end of the climb must not snap to the grab point.
    /// </summary>
    public static TheoryData<string, Vec3[]> CurveCases => new()
    {
        // Rise to the ledge height in the first half, then step across.
        { "rise-then-step", [new(0f, 1.1f, 0f), new(0f, 2.2f, 0f), new(0f, 2.2f, 0.3f), Grab] },
        // The horizontal share ends at 0.9: short of the grab point by a tenth of the way across.
        { "short", [new(0f, 0.55f, 0.135f), new(0f, 1.1f, 0.27f), new(0f, 1.65f, 0.405f), new(0f, 2.2f, 0.54f)] },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void The_curves_shape_the_horizontal_and_vertical_shares_separately(string curves, Vec3[] expected)
    {
        (Curve h, Curve v) = curves == "rise-then-step"
            ? (new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f, 0f, 2f), new Keyframe(1f, 1f, 2f, 0f)), Curve.Linear(0f, 0f, 0.5f, 1f))
            : (Curve.Linear(0f, 0f, 1f, 0.9f), Curve.Linear(0f, 0f, 1f, 1f));
        (ClimbScene scene, List<Vec3> placed) = Scene(0.125f, h, v);

        scene.Engine.RunFrames(4, 0.125f);

        // Comparing the counts first catches surplus placements and keeps the loop inside the
        // list.
        Assert.Equal(expected.Length, placed.Count);
        for (int i = 0; i < expected.Length; i++) AssertNear(expected[i], placed[i]);
        Assert.False(scene.Climb.IsActive);
    }

    [Fact]
    public void A_step_longer_than_the_climb_time_lands_on_the_grab_point_at_once()
    {
        (ClimbScene scene, List<Vec3> placed) = Scene(0.75f);

        // The tick is one and a half times the climb time, so the share of the way must be held at
        // 1 or the character would overshoot.
        scene.Engine.Tick(0.75f);

        AssertNear(Grab, Assert.Single(placed));
        Assert.False(scene.Climb.IsActive);
    }

    [Fact]
    public void Gizmos_show_the_bounds_the_wall_sweep_and_the_ledge_search_in_the_character_frame()
    {
        var scene = new ClimbScene(new Vec3(2f, 0f, 3f));
        scene.Player.Transform.Rotation = Quat.AngleAxis(90f, Vec3.Up);
        scene.Climb.StartMode = Tarvo.Controller.Abilities.AbilityStartMode.Manual;
        scene.Start();

        GizmoCommand[] shapes = ClimbGizmos(scene.Engine, scene.Player);

        Assert.Equal(5, shapes.Length);
        // The offset and the quarter turn belong in the matrix alone; the points checked below
        // stay in local coordinates.
        Mat4 frame = Mat4.TRS(new Vec3(2f, 0f, 3f), Quat.AngleAxis(90f, Vec3.Up), Vec3.One);
        foreach (GizmoCommand g in shapes) Assert.True(g.Matrix.ApproximatelyEquals(frame));
        // The colours go from red to green in quarter steps along the order of the checks; the
        // line between the two search spheres takes the step before green but is drawn last.
        AssertShape(shapes[0], GizmoKind.WireCube, new Rgba(1f, 0f, 0f, 0.5f), new Vec3(0f, 1f, 0f), new Vec3(1f, 2f, 1f));
        AssertShape(shapes[1], GizmoKind.WireCube, new Rgba(0.75f, 0.25f, 0f, 0.5f), new Vec3(0f, 1.5f, 0.25f), new Vec3(1f, 1f, 1f));
        AssertShape(shapes[2], GizmoKind.WireSphere, new Rgba(0.5f, 0.5f, 0f, 0.5f), new Vec3(0f, 2.5f, 0.75f), Vec3.One * 0.25f);
        AssertShape(shapes[3], GizmoKind.WireSphere, new Rgba(0f, 1f, 0f, 0.5f), new Vec3(0f, 1.75f, 0.75f), Vec3.One * 0.25f);
        AssertShape(shapes[4], GizmoKind.Line, new Rgba(0.25f, 0.75f, 0f, 0.5f), new Vec3(0f, 2.5f, 0.75f), new Vec3(0f, 1.75f, 0.75f));
    }

    [Fact]
    public void Gizmos_draw_nothing_before_initialise_or_once_the_character_is_gone()
    {
        var engine = new GameEngine();
        SceneObject loose = engine.CreateObject("Loose");
        loose.AddComponent<Climbing>();
        // This engine has not ticked yet, so the climb is still uninitialised when its gizmos are
        // collected.
        Assert.Empty(ClimbGizmos(engine, loose));

        var scene = new ClimbScene(Vec3.Zero).Start();
        Assert.NotEmpty(ClimbGizmos(scene.Engine, scene.Player));
        scene.Engine.Destroy(scene.Player);
        Assert.Empty(ClimbGizmos(scene.Engine, scene.Player));
    }

    /// <summary>The shapes the climb draws: its five share the half-transparent progression colours.</summary>
    private static GizmoCommand[] ClimbGizmos(GameEngine engine, SceneObject selected)
    {
        // Exact comparison works because 0.5 and 0 have exact float values.
        engine.Gizmos.CollectSelected(selected);
        return engine.Gizmos.Commands.ToArray().Where(c => c.Color.A == 0.5f && c.Color.B == 0f).ToArray();
    }

    /// <summary>
    /// The meaning of the two vectors depends on the kind: centre and full size for a cube, the two
    /// ends for a line.
    /// </summary>
    private static void AssertShape(in GizmoCommand g, GizmoKind kind, Rgba colour, Vec3 a, Vec3 b)
    {
        Assert.Equal(kind, g.Kind);
        Assert.Equal(colour, g.Color);
        AssertNear(a, g.A);
        AssertNear(b, g.B);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected:F4}, got {actual:F4}");
}
