/*
 * Puts the climb's start question to a motionless or barely moving character and reads which check
 * decided it. The checks run as a chain of input, falling, wall, ledge, path and setup, and
 * DebugStage keeps the stage at which the chain stopped, so a test can tell a refusal for the
 * right reason from any other. A typical test adds boxes or meshes, calls Start, changes settings
 * and then calls AskClimb. Others compare the lines and log messages that the question leaves in
 * the engine.
 */
using Tarvo.Character;
using Tarvo.Controller.Abilities;
using Tarvo.Core.Debugging;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Scripts.Tests.Support;
using Stage = Tarvo.Character.Climbing.ClimbCheckStage;

namespace Tarvo.Scripts.Tests.Character;

/// <summary>The may-start question, asked directly of a character standing at the origin facing +z.</summary>
[Collection(DebugMatrixCollection.Name)]
public sealed class ClimbingStartTests
{
    private static readonly Rgba Green = new(0f, 1f, 0f, 1f);
    private static readonly Rgba Red = new(1f, 0f, 0f, 1f);

    /// <summary>The character waits for the test to ask; the motor never starts the climb by itself.</summary>
    private static ClimbScene Scene(bool withFall = false)
    {
        // The scene is returned before Start so that a test can still add its objects; AskClimb
        // comes after Start.
        var scene = new ClimbScene(Vec3.Zero, withFall);
        scene.Climb.StartMode = AbilityStartMode.Manual;
        return scene;
    }

    /// <summary>A static box ledge whose top is at 2.2 and whose front face is at z = 0.6.</summary>
    private static SceneObject AddLedge(ClimbScene scene, int layer = 0) =>
        scene.AddBox("Ledge", new Vec3(0f, 1.1f, 1.6f), new Vec3(4f, 2.2f, 2f), layer: layer);

    [Fact]
    public void Bounds_come_from_the_capsule_and_the_buffer_keeps_its_initial_size()
    {
        ClimbScene scene = Scene().Start();

        Assert.True(scene.Climb.LocalBounds.Center == new Vec3(0f, 1f, 0f));
        // Half sizes: the capsule is 2 high and 1 wide, standing with its feet at the origin.
        Assert.True(scene.Climb.LocalBounds.Extents == new Vec3(0.5f, 1f, 0.5f));
        Assert.Equal(5, scene.Climb.HitBufferLength);

        // Written after Start, the new count must not resize the buffer, even when a question is
        // asked afterwards. Other settings changed after Start do take effect on the next
        // question.
        DesignerData.SetNested(scene.Climb, nameof(Climbing.GeneralRaycastSettings), "HitBufferCount", 9);
        scene.AskClimb();
        Assert.Equal(5, scene.Climb.HitBufferLength);
    }

    [Fact]
    public void Bounds_enclose_every_collider_of_the_character_including_the_gap_between()
    {
        // Built by hand because this character has two boxes on child objects. The legs fill
        // heights 0 to 1 and the head 1.5 to 2, which leaves a gap of 0.5 that the bounds must
        // span.
        var engine = new GameEngine();
        SceneObject player = engine.CreateObject("Player");
        // Away from the origin, so bounds kept in world coordinates would show up as a centre at x
        // = 3.
        player.Transform.Position = new Vec3(3f, 0f, 0f);
        SceneObject legs = engine.CreateObject("Legs", player.Transform);
        legs.AddComponent<BoxCollider>().Center = new Vec3(0f, 0.5f, 0f);
        SceneObject head = engine.CreateObject("Head", player.Transform);
        BoxCollider headBox = head.AddComponent<BoxCollider>();
        headBox.Center = new Vec3(0f, 1.75f, 0f);
        headBox.Size = new Vec3(1f, 0.5f, 1f);
        player.AddComponent<Tarvo.Controller.Motor.LocomotionMotor>();
        Climbing climb = player.AddComponent<Climbing>();

        // A tick of zero length initialises the components without moving anything.
        engine.Tick(0f);

        Assert.Equal(0f, climb.LocalBounds.Min.Y, 5);
        Assert.Equal(2f, climb.LocalBounds.Max.Y, 5);
        Assert.True(climb.LocalBounds.Center == new Vec3(0f, 1f, 0f));
    }

    [Fact]
    public void A_flat_static_box_ledge_is_grabbed_at_its_front_edge_and_the_path_legs_go_up_then_across()
    {
        ClimbScene scene = Scene();
        AddLedge(scene);
        scene.Start();
        scene.DebugOutput(true, Stage.IsPathClear);

        Assert.True(scene.AskClimb());

        // The search point lies at z = 0.75, yet on a box the grab point is brought back to the
        // front face at 0.6.
        Assert.True(scene.Climb.LerpEnd == new Vec3(0f, 2.2f, 0.6f), scene.Climb.LerpEnd.ToString("F4", null));
        Assert.True(scene.Climb.LerpStart == Vec3.Zero);
        Assert.Equal(Stage.SetupClimbStart, scene.Climb.DebugStage);
        // Only the path stage is visualised: two free legs, each a line and a sphere, drawn green.
        ReadOnlySpan<DebugLine> lines = scene.Engine.Debug.Lines;
        // Each leg takes 101 lines: one for the path and 100 for its sphere, so the second leg
        // begins at index 101.
        Assert.Equal(2 * 101, lines.Length);
        // The path is that of the body's centre, 1 above the feet: up from 1 to 2.2 + 1 = 3.2,
        // then across to the grab point's z.
        AssertLine(lines[0], new Vec3(0f, 1f, 0f), new Vec3(0f, 3.2f, 0f), Green);
        AssertLine(lines[101], new Vec3(0f, 3.2f, 0f), new Vec3(0f, 3.2f, 0.6f), Green);
    }

    [Fact]
    public void A_mesh_ledge_is_grabbed_under_the_search_point_further_onto_the_ledge()
    {
        ClimbScene scene = Scene();
        SceneObject ledge = scene.Engine.CreateObject("MeshLedge");
        // The same front face and top as the box ledge, so a different grab point can only come
        // from the collider being a mesh.
        BoxMesh.SetBox(ledge.AddComponent<MeshCollider>(), new Vec3(-2f, 0f, 0.6f), new Vec3(2f, 2.2f, 2.6f));
        scene.Start();
        scene.DebugOutput(false);

        Assert.True(scene.AskClimb(), scene.Climb.DebugStage.ToString());
        // The mesh sweep's contact point is good to a few thousandths.
        Assert.True(Vec3.Distance(scene.Climb.LerpEnd, new Vec3(0f, 2.2f, 0.75f)) < 5e-3f, scene.Climb.LerpEnd.ToString("F4", null));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(36f, false)]
    [InlineData(60f, false)]
    public void The_wall_must_be_faced_within_the_maximum_climbing_angle(float yaw, bool passes)
    {
        ClimbScene scene = Scene();
        // A wide wall turned about up, its face just inside the sweep wherever the box first meets it.
        Quat turn = Quat.AngleAxis(yaw, Vec3.Up);
        // The sweep box reaches 0.5 forward and 0.5 to each side. A turned face comes nearer by
        // 0.5 * tan(yaw) at one side, so adding that amount leaves a gap of 0.1 at the first
        // contact for each angle. At 35 degrees this gives 0.5 + 0.35 + 0.1 = 0.95.
        float faceZ = 0.5f + 0.5f * MathF.Tan(yaw * MathUtil.Deg2Rad) + 0.1f;
        Vec3 faceCenter = new(0f, 1.1f, faceZ);
        // The box is 2 deep, so its centre goes 1 behind the face along the turned direction.
        scene.AddBox("Wall", faceCenter + turn.Rotate(new Vec3(0f, 0f, 1f)), new Vec3(6f, 2.2f, 2f), turn);
        scene.Start();
        scene.DebugOutput(false);

        // The answer is ignored because a later check may still refuse; only the stage tells
        // whether the wall was accepted.
        scene.AskClimb();

        // Passing the wall check moves the chain on to the ledge search.
        Assert.Equal(passes, scene.Climb.DebugStage != Stage.IsClimbableWallInFront);
    }

    [Theory]
    [InlineData(0f, 0.45f, true)]
    [InlineData(60f, 0.55f, false)]
    public void A_wall_the_sweep_starts_inside_is_judged_by_the_way_it_really_faces(float yaw, float faceDistance, bool passes)
    {
        ClimbScene scene = Scene();
        // Close enough that the square sweep box already cuts into the wall, though the round capsule may not.
        Quat turn = Quat.AngleAxis(yaw, Vec3.Up);
        // The face lies faceDistance from the origin along its own normal. At 60 degrees the box's
        // corner reaches 0.5 * (cos 60 + sin 60) = 0.68 towards it, beyond the 0.55, while a
        // capsule of radius 0.5 stays short of it.
        scene.AddBox("Wall", turn.Rotate(new Vec3(0f, 0f, faceDistance + 1f)) + new Vec3(0f, 1.1f, 0f), new Vec3(6f, 2.2f, 2f), turn);
        scene.Start();
        scene.DebugOutput(false);

        scene.AskClimb();

        Assert.Equal(passes, scene.Climb.DebugStage != Stage.IsClimbableWallInFront);
    }

    [Theory]
    [InlineData(0f, 2.05f, true)]
    [InlineData(55f, 1.9f, true)]
    [InlineData(61f, 1.9f, false)]
    public void The_ledge_top_must_be_flat_enough_to_stand_on(float tilt, float height, bool passes)
    {
        ClimbScene scene = Scene();
        // A wall below a sloped top that slants down away from the character; the top stays clear of the wall sweep.
        scene.AddBox("Wall", new Vec3(0f, 0.9f, 1.1f), new Vec3(4f, 1.8f, 1f));
        SceneObject top = scene.Engine.CreateObject("Slope");
        // The height is given at z = 0.75, straight below the point where the ledge search starts.
        BoxMesh.SetSlope(top.AddComponent<MeshCollider>(), new Vec3(0f, height, 0.75f), tilt, 2f, 0.45f, 1.6f);
        scene.Start();
        scene.DebugOutput(false);

        scene.AskClimb();

        // Relies on the stages being declared in the order they run: a stop at the path check
        // still means that the ledge was accepted.
        Assert.Equal(passes, scene.Climb.DebugStage > Stage.HasLedgeToGrab);
    }

    [Fact]
    public void The_ledge_search_takes_the_nearest_top_and_no_ledge_from_a_wall_it_starts_inside()
    {
        // A thin slab with its top at 2.2 over a lower top at 1.85: both within reach, the slab nearer.
        ClimbScene stacked = Scene();
        // The slab spans 2.15 to 2.2 with its face at z = 0.6; the step's face lies at 0.61. Both
        // the height and the z of the grab point therefore show which top was taken.
        stacked.AddBox("Slab", new Vec3(0f, 2.175f, 1.6f), new Vec3(4f, 0.05f, 2f));
        stacked.AddBox("Step", new Vec3(0f, 0.925f, 1.61f), new Vec3(4f, 1.85f, 2f));
        stacked.Start();
        stacked.DebugOutput(false);
        Assert.True(stacked.AskClimb(), stacked.Climb.DebugStage.ToString());
        Assert.True(stacked.Climb.LerpEnd == new Vec3(0f, 2.2f, 0.6f), stacked.Climb.LerpEnd.ToString("F4", null));

        // A wall taller than the search point: the downward cast starts inside it, and that report is no ledge.
        ClimbScene tall = Scene();
        // The wall fills heights 0 to 3 from z = 0.6 on, so the search point at (0, 2.5, 0.75) is
        // inside it.
        tall.AddBox("Wall", new Vec3(0f, 1.5f, 1.6f), new Vec3(4f, 3f, 2f));
        tall.Start();
        tall.DebugOutput(false);
        Assert.False(tall.AskClimb());
        // Stopping here also shows that the wall itself was accepted, so the refusal comes from
        // the ledge search.
        Assert.Equal(Stage.HasLedgeToGrab, tall.Climb.DebugStage);
    }

    [Fact]
    public void A_ceiling_on_a_blocking_layer_blocks_the_path_and_one_on_another_layer_does_not()
    {
        const int ceilingLayer = 5;
        ClimbScene scene = Scene();
        AddLedge(scene, layer: 1);
        // The ceiling fills heights 2.9 to 3.1, across the upward leg that takes the body's centre
        // to 3.2.
        scene.AddBox("Ceiling", new Vec3(0f, 3f, 0f), new Vec3(4f, 0.2f, 4f), layer: ceilingLayer);
        scene.Start();
        scene.DebugOutput(false);
        // The ledge is on layer 1, so the climbable mask has to hold that layer for the ledge to
        // be found.
        DesignerData.SetNested(scene.Climb, nameof(Climbing.GeneralRaycastSettings), "ClimbableObjectsLayer", LayerBits.Of(0) | LayerBits.Of(1));

        Assert.True(scene.AskClimb(), "the ceiling is on a layer neither mask holds");
        Assert.Equal(Stage.SetupClimbStart, scene.Climb.DebugStage);

        // The same scene is asked again with only this mask changed, so the ceiling's layer alone
        // turns the answer. The masks are read anew for each question.
        DesignerData.SetNested(scene.Climb, nameof(Climbing.GeneralRaycastSettings), "BlockingObjectsLayer", LayerBits.Of(ceilingLayer));
        Assert.False(scene.AskClimb());
        Assert.Equal(Stage.IsPathClear, scene.Climb.DebugStage);
    }

    [Fact]
    public void The_debug_message_shows_each_step_and_steps_that_did_not_run_as_false()
    {
        ClimbScene scene = Scene();
        scene.Start();
        // The character stands still, so the first check after the base one fails and the rest are
        // skipped.
        DesignerData.SetNested(scene.Climb, nameof(Climbing.InitialDetectionSettings), "RequireForwardMomentum", true);

        Assert.False(scene.AskClimb());

        // One question must write exactly one climbing message, however many checks it ran.
        LogEntry entry = Assert.Single(scene.LogSink.Entries, e => e.Message.StartsWith("[Climbing]", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Information, entry.Level);
        Assert.Same(scene.Climb, entry.Context);
        // The whole text is compared, including line breaks, tabs and the order of the steps.
        Assert.Equal(
            "[Climbing] CanStartAbility (False):\n\tbase.CanStartAbility: True\n\tHasClimbingInput: False\n\tIsPlayerFalling: False\n" +
            "\tIsClimbableWallInFront: False\n\tHasLedgeToGrab: False\n\tIsPathClear: False\n\tSetupClimbStart: False",
            entry.Message);
    }

    [Fact]
    public void A_successful_question_logs_true_throughout_and_silence_when_output_is_off()
    {
        ClimbScene scene = Scene();
        AddLedge(scene);
        scene.Start();

        Assert.True(scene.AskClimb());
        // Checking the start and the end leaves the steps in between open.
        Assert.Contains(scene.LogSink.Entries, e => e.Message.StartsWith("[Climbing] CanStartAbility (True):\n\tbase.CanStartAbility: True", StringComparison.Ordinal)
            && e.Message.EndsWith("\tIsPathClear: True\n\tSetupClimbStart: True", StringComparison.Ordinal));

        // Both stores are emptied first, so anything found below would come from the second
        // question.
        scene.LogSink.Clear();
        scene.Engine.Debug.Clear();
        scene.DebugOutput(false);
        Assert.True(scene.AskClimb());
        Assert.Empty(scene.LogSink.Entries);
        Assert.Equal(0, scene.Engine.Debug.Lines.Length);
    }

    [Fact]
    public void Forward_momentum_is_needed_when_required()
    {
        ClimbScene scene = Scene();
        scene.Start();
        scene.DebugOutput(false);
        DesignerData.SetNested(scene.Climb, nameof(Climbing.InitialDetectionSettings), "RequireForwardMomentum", true);

        // Forward speed is still zero here, which does not count as moving forward.
        scene.AskClimb();
        Assert.Equal(Stage.HasClimbingInput, scene.Climb.DebugStage);

        // Walking forward in the open: the input step passes and the wall check (nothing there) fails.
        scene.Motor.InputVector = new Vec2(0f, 1f);
        // Ten frames of 0.02 seconds give the input time to build up speed; the next line confirms
        // it before the question is asked.
        scene.Engine.RunFrames(10, 0.02f);
        Assert.True(scene.Motor.LocalVelocity.Z > 0f);
        scene.AskClimb();
        Assert.Equal(Stage.IsClimbableWallInFront, scene.Climb.DebugStage);

        // Pushed backwards without turning.
        scene.Motor.InputVector = Vec2.Zero;
        // The reset drops the forward speed left from walking, so the push alone decides the
        // direction. The character still faces +z, which makes its local z speed negative.
        scene.Motor.ResetMotor();
        scene.Motor.AddForce(new Vec3(0f, 0f, -5f));
        scene.Engine.RunFrames(2, 0.02f);
        Assert.True(scene.Motor.LocalVelocity.Z < 0f);
        scene.AskClimb();
        Assert.Equal(Stage.HasClimbingInput, scene.Climb.DebugStage);
    }

    [Fact]
    public void Falling_is_needed_when_required_and_a_character_without_a_fall_never_climbs()
    {
        ClimbScene withFall = Scene(withFall: true);
        AddLedge(withFall);
        withFall.Start();
        withFall.DebugOutput(false);
        DesignerData.SetNested(withFall.Climb, nameof(Climbing.InitialDetectionSettings), "RequireFallingAbility", true);
        // A few frames let the character settle on the ground. The assertion after them makes sure
        // the refusal is not tested during a fall.
        withFall.Engine.RunFrames(3, 0.02f);
        Assert.False(withFall.Fall!.IsActive);

        Assert.False(withFall.AskClimb());
        Assert.Equal(Stage.IsPlayerFalling, withFall.Climb.DebugStage);

        // With no fall ability on the character the requirement cannot be met, and the question
        // must answer false without throwing.
        ClimbScene noFall = Scene();
        AddLedge(noFall);
        noFall.Start();
        noFall.DebugOutput(false);
        DesignerData.SetNested(noFall.Climb, nameof(Climbing.InitialDetectionSettings), "RequireFallingAbility", true);
        Assert.False(noFall.AskClimb());
        Assert.Equal(Stage.IsPlayerFalling, noFall.Climb.DebugStage);
    }

    [Fact]
    public void A_ledge_on_a_rigid_body_is_never_grabbed()
    {
        ClimbScene scene = Scene();
        SceneObject ledge = AddLedge(scene);
        // The body does not stop the wall check; it is the ledge check that turns the object down.
        ledge.AddComponent<RigidBody>().IsKinematic = true;
        scene.Start();
        scene.DebugOutput(false);

        Assert.False(scene.AskClimb());
        Assert.Equal(Stage.HasLedgeToGrab, scene.Climb.DebugStage);
    }

    [Theory]
    [InlineData(0.7f, 0.2f, true)]
    [InlineData(5f, 0.25f, false)]
    public void The_wall_cast_draws_its_line_to_the_hit_and_its_box_where_the_sweep_starts(float faceZ, float lineLength, bool hit)
    {
        ClimbScene scene = Scene();
        // The box is 2 deep, so this puts its front face at faceZ. The sweep box starts with its
        // front at 0.5 and travels up to 0.25: a face at 0.7 is hit after 0.2, and one at 5 is
        // missed, which draws the full 0.25.
        scene.AddBox("Wall", new Vec3(0f, 1f, faceZ + 1f), new Vec3(4f, 2f, 2f));
        scene.Start();
        scene.DebugOutput(true, Stage.IsClimbableWallInFront, 2f);

        scene.AskClimb();

        ReadOnlySpan<DebugLine> lines = scene.Engine.Debug.Lines;
        // One line for the sweep and twelve for the edges of the box.
        Assert.Equal(13, lines.Length);
        Rgba colour = hit ? Green : Red;
        AssertLine(lines[0], new Vec3(0f, 1.5f, 0f), new Vec3(0f, 1.5f, lineLength), colour);
        // The two seconds passed to DebugOutput must arrive as the line's lifetime.
        Assert.Equal(2f, lines[0].Remaining);
        // The unit box mapped by the cast's centre, rotation and full size: the upper half of the character.
        AssertLine(lines[1], new Vec3(-0.5f, 2f, 0.5f), new Vec3(-0.5f, 2f, -0.5f), colour);
    }

    /// <summary>
    /// Points and colour are checked apart, so a failure tells a wrong position from a wrong
    /// verdict.
    /// </summary>
    private static void AssertLine(in DebugLine line, Vec3 start, Vec3 end, Rgba colour)
    {
        Assert.True(line.Start == start && line.End == end, $"line {line.Start:F4} -> {line.End:F4}, expected {start:F4} -> {end:F4}");
        Assert.Equal(colour, line.Color);
    }
}
