/*
 * Measures how the player moves on the playground by pressing keys and ticking the engine at a
 * fixed 1/60 s. Start loads a fresh session for each measurement, so one jump cannot affect the
 * next. Jump plays a single standing jump and returns its figures, which the jump tests compare
 * with limits or with each other. The climb and body tests step the engine themselves and look at
 * the capsule or the drawn pose as they go.
 */
using Tarvo.Character;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Playground;

/// <summary>How the shipped player's jump, climb and body read in play, headless.</summary>
public class FeelTests
{
    private const float Frame = 1f / 60f;

    private static (GameEngine Engine, LocomotionMotor Player) Start()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        LocomotionMotor player = session.Engine.FindFirstObjectOfType<LocomotionMotor>()!;
        // One second for the player to settle on the ground, because Jump takes the position it
        // finds next as ground level.
        session.Engine.RunFrames(60, Frame);
        return (session.Engine, player);
    }

    /// <summary>One standing jump with Space held for the given frames, D held from frame steerFrom on (never when negative): its figures.</summary>
    private static (float Height, float Rise, float Fall, float Sideways) Jump(int heldFrames, int steerFrom = -1)
    {
        (GameEngine engine, LocomotionMotor player) = Start();
        Vec3 ground = player.Position;
        float apex = ground.Y;
        // Both count finished ticks. The loop runs at least 5 of them, as the player may still be
        // grounded right after the key press, and at most 300 (5 s) if it does not land.
        int apexFrame = 0, frame = 0;
        engine.Input.SetKey(Key.Space, true);
        do
        {
            // Compared before the tick, so 0 steers from the first tick on, and -1 matches no
            // frame.
            if (frame == steerFrom) engine.Input.SetKey(Key.D, true);
            engine.Tick(Frame);
            frame++;
            // Compared after the tick, so a value of 1 lets exactly one tick see the key down.
            if (frame == heldFrames) engine.Input.SetKey(Key.Space, false);
            // Only a strictly higher position counts, so the apex is the first frame at the
            // greatest height.
            if (player.Position.Y > apex) { apex = player.Position.Y; apexFrame = frame; }
        }
        while ((!player.Grounded || frame < 5) && frame < 300);
        // Covers a landing that comes before heldFrames is reached, when the loop has not released
        // Space.
        engine.Input.SetKey(Key.Space, false);
        engine.Input.SetKey(Key.D, false);
        Vec3 moved = player.Position - ground;
        // Rise runs from the key press, not from leaving the ground. An apex at frame 27 of 45
        // gives 0.45 s up and 0.30 s down. Sideways is the whole horizontal distance, whatever its
        // direction.
        return (apex - ground.Y, apexFrame * Frame, (frame - apexFrame) * Frame, MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z));
    }

    [Fact]
    public void A_held_jump_rises_higher_than_a_tap_and_falls_back_quicker_than_it_rose()
    {
        var full = Jump(heldFrames: 60);
        var tap = Jump(heldFrames: 1);
        string figures = $"full: {full.Height:F2} m, up {full.Rise:F2} s, down {full.Fall:F2} s; tap: {tap.Height:F2} m, up {tap.Rise:F2} s, down {tap.Fall:F2} s";
        Assert.InRange(full.Height, 1.1f, 1.3f);
        // For a full jump of 1.2 m the tap may reach 0.72 m at most; the lower bound makes sure
        // that a tap still jumps.
        Assert.True(tap.Height <= full.Height * 0.6f && tap.Height > 0.2f, figures);
        Assert.True(full.Fall <= full.Rise * 2f / 3f, figures);
        Assert.InRange(full.Rise + full.Fall, 0.6f, 1f);
    }

    [Theory]
    [InlineData(0, 2.5f)]
    [InlineData(24, 1f)]
    public void A_standing_jump_can_be_steered_late(int steerFrom, float least)
    {
        // Frame 24 is 0.4 s after the press: steering that late must still carry the player 1 m,
        // against 2.5 m when D is held from the start.
        var steered = Jump(heldFrames: 60, steerFrom);
        Assert.True(steered.Sideways >= least, $"moved {steered.Sideways:F2} m sideways in the air, steering from frame {steerFrom}");
    }

    [Fact]
    public void The_climb_lifts_the_body_clear_of_the_ledge_before_carrying_it_over()
    {
        (GameEngine engine, LocomotionMotor player) = Start();
        // Starts 2.9 m short of the wall and facing it, so holding W is enough to walk up and
        // climb.
        player.SetPosition(new Vec3(8.4f, 0.05f, 4.5f), snapAnimator: true);
        player.SetRotation(Quat.Identity, snapAnimator: true);
        engine.RunFrames(10, Frame);
        Climbing climbing = player.Object.GetComponent<Climbing>()!;
        CapsuleCollider capsule = player.Object.GetComponent<CapsuleCollider>()!;
        // The 1.8-high wall: its front face at z 7.4, its top at y 1.8.
        const float front = 7.4f, top = 1.8f;
        bool climbed = false;
        engine.Input.SetKey(Key.W, true);
        for (int i = 0; i < 240; i++)
        {
            engine.Tick(Frame);
            // Before the climb this keeps walking; after it the loop ends, so only climbing frames
            // are checked. Without a climb the loop gives up after 240 frames (4 s).
            if (!climbing.IsActive) { if (climbed) break; continue; }
            climbed = true;
            capsule.GetWorldSegment(out Vec3 bottom, out _, out float radius);
            // The segment ends at the centre of the capsule's lower sphere, so the radius is taken
            // off for the lowest point and added for the one reaching furthest towards the wall.
            float lowest = bottom.Y - radius, nearest = bottom.Z + radius;
            // Wherever the capsule's foot is over the wall, it is above the top.
            if (nearest > front + 0.05f) Assert.True(lowest > top - 0.05f, $"the body cuts the ledge: foot at y {lowest:F2} reaching z {nearest:F2}");
        }
        engine.Input.SetKey(Key.W, false);
        Assert.True(climbed, "never climbed");
        // Ends standing on the 1.8-high top, not back on the floor.
        Assert.InRange(player.Position.Y, 1.75f, 1.95f);
    }

    [Fact]
    public void The_body_leans_into_a_run_and_squashes_on_landing_while_the_capsule_stays_the_same()
    {
        (GameEngine engine, LocomotionMotor player) = Start();
        BodyPose pose = player.Object.GetComponentsInChildren<BodyPose>()[0];
        CapsuleCollider capsule = player.Object.GetComponent<CapsuleCollider>()!;
        (float radius, float height) = (capsule.Radius, capsule.Height);

        engine.Input.SetKey(Key.W, true);
        engine.Input.SetKey(Key.LeftShift, true);
        engine.RunFrames(40, Frame);
        Assert.True(pose.Lean > 5f, $"lean {pose.Lean:F1}");
        engine.Input.SetKey(Key.W, false);
        engine.Input.SetKey(Key.LeftShift, false);
        // Time to stop and straighten up, so that the landing below starts from an upright pose.
        engine.RunFrames(90, Frame);
        Assert.True(pose.Lean < 1f, $"still leaning {pose.Lean:F1} standing");

        player.SetPosition(player.Position + new Vec3(0f, 2.5f, 0f), snapAnimator: true);
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            engine.Tick(Frame);
            // The squash passes quickly, so its peak is kept over the whole fall; the value left
            // after the last tick shows whether it sprang back.
            most = MathF.Max(most, pose.Squash);
        }
        Assert.True(most > 0.05f, $"squash {most:F3} on landing");
        Assert.True(MathF.Abs(pose.Squash) < 0.01f, "did not spring back");
        // Compared exactly: lean and squash may change the drawn body but must not touch the
        // collider that physics uses.
        Assert.Equal((radius, height), (capsule.Radius, capsule.Height));
    }
}
