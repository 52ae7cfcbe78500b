/*
 * Plays the playground scene headless through its touch stick, look pad, buttons, run timer and
 * reset popup, and checks how the character, camera and UI respond. Each test gets a new session
 * from Start and drives it through the nested Play helper, which sets the input first and ticks
 * the engine after. Input holds until it is changed, so a gesture has to end with a finger-up call
 * before the next one begins. Screen positions are plain pixels and must match the layout of the
 * scene.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Controller.Camera;
using Tarvo.Controller.Input;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.UI;
using Tarvo.Game.Hosting;
using Tarvo.Helper;
using Tarvo.UI;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Tests.Playground;

/// <summary>
/// The shipped playground's touch canvas, run timer and reset button, played headless on a 1280x720 screen
/// with fingers and the mouse going through the UI event system as the window would send them.
/// </summary>
public class TouchPlayTests
{
    private const float Frame = 1f / 60f;

    private sealed class Play
    {
        public required GameEngine Engine;
        public required LocomotionMotor Player;

        public T Find<T>() where T : class => Engine.FindFirstObjectOfType<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name);

        /// <summary>
        /// The search has to reach inactive objects too, as a test asks for the touch canvas while
        /// it is hidden.
        /// </summary>
        public SceneObject Object(string name) =>
            Engine.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException("No object " + name);

        /// <summary>
        /// Replaces the whole pointer list: one touch with id 1 when down, an empty list when up,
        /// so a lift is told by absence and x and y then play no part. The list is set once, so
        /// frames is the length of the press, or the time run after the release.
        /// </summary>
        public void Finger(float x, float y, bool down, int frames = 1)
        {
            Engine.Input.SetPointers(down ? [new PointerSample { Id = 1, Position = new Vec2(x, y), Down = true }] : []);
            Engine.RunFrames(frames, Frame);
        }

        /// <summary>
        /// Sends steps + 1 samples, one frame each, both ends included: from y 450 to 380 in 6
        /// steps is about 11.7 pixels a frame. The finger is still down on return, so the caller
        /// must lift it.
        /// </summary>
        public void Drag(Vec2 from, Vec2 to, int steps = 6)
        {
            for (int i = 0; i <= steps; i++)
            {
                // The cast matters: an integer i / steps would stay 0 until the last step and make
                // the drag one jump.
                Vec2 p = from + (to + from * -1f) * (i / (float)steps);
                Finger(p.X, p.Y, down: true);
            }
        }

        /// <summary>
        /// Press and release go into separate ticks so that both are seen. On release the pointer
        /// stays in the list with Down false, still at the place of the click.
        /// </summary>
        public void Click(float x, float y)
        {
            foreach (bool down in new[] { true, false })
            {
                Engine.Input.SetMouseButton(MouseButton.Left, down);
                Engine.Input.SetPointers([new PointerSample { Id = 0, Position = new Vec2(x, y), Down = down }]);
                Engine.Tick(Frame);
            }
        }

        /// <summary>
        /// Control goes down a frame before Insert, so it is already held when Insert is pressed.
        /// Both are released and ticked at the end, so a second call counts as a new press.
        /// </summary>
        public void Chord()
        {
            Engine.Input.SetKey(Key.LeftControl, true);
            Engine.Tick(Frame);
            Engine.Input.SetKey(Key.Insert, true);
            Engine.Tick(Frame);
            Engine.Input.SetKey(Key.Insert, false);
            Engine.Input.SetKey(Key.LeftControl, false);
            Engine.Tick(Frame);
        }
    }

    /// <summary>
    /// Runs 30 frames, half a second, before handing the session over, so tests do not measure from
    /// the very first frame.
    /// </summary>
    private static Play Start(bool touch)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true, Touch = touch }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        var play = new Play { Engine = session.Engine, Player = session.Engine.FindFirstObjectOfType<LocomotionMotor>()! };
        play.Engine.RunFrames(30, Frame);
        return play;
    }

    [Fact]
    public void The_stick_walks_the_character_the_pad_turns_the_camera_and_Control_Insert_swaps_to_the_keyboard_and_back()
    {
        Play play = Start(touch: true);
        SceneObject controls = play.Object("Touch Controls");
        InputSource source = play.Find<InputSource>();
        ThirdPersonCamera camera = play.Find<ThirdPersonCamera>();
        // The walks are measured against a still camera: it would otherwise swing round behind the sidestep.
        camera.Recentring = false;
        Assert.True(controls.ActiveInHierarchy);

        // Push the stick up (forward, away from the camera) from wherever the finger lands on the left half.
        Vec3 start = play.Player.Position;
        // Screen y grows downwards, so 450 to 380 is up. The hold lasts a second, and the 20
        // frames after the release let the character stop before it is measured.
        play.Drag(new Vec2(300f, 450f), new Vec2(300f, 380f));
        play.Finger(300f, 380f, down: true, frames: 60);
        play.Finger(300f, 380f, down: false, frames: 20);
        Vec3 walked = play.Player.Position - start;
        Assert.True(walked.Z > 1.5f && MathF.Abs(walked.X) < 0.3f, $"walked {walked}");

        // Then to the right.
        start = play.Player.Position;
        play.Drag(new Vec2(200f, 450f), new Vec2(270f, 450f));
        play.Finger(270f, 450f, down: true, frames: 40);
        play.Finger(270f, 450f, down: false, frames: 20);
        walked = play.Player.Position - start;
        Assert.True(walked.X > 1f && MathF.Abs(walked.Z) < 0.3f, $"walked {walked}");

        float yaw = camera.Yaw;
        // x 900 is right of the middle of the 1280 wide screen, so this drag lands on the look pad
        // and not on the stick.
        play.Drag(new Vec2(900f, 300f), new Vec2(1000f, 300f));
        play.Finger(1000f, 300f, down: false);
        Assert.True(camera.Yaw - yaw > 5f, $"yaw went from {yaw} to {camera.Yaw}");

        play.Chord();
        Assert.Equal(ForcedInputType.Standard, source.ForcedInputType);
        Assert.False(controls.ActiveInHierarchy);
        // Both the hidden-stick check and the keyboard check measure from this point.
        start = play.Player.Position;
        play.Drag(new Vec2(300f, 450f), new Vec2(300f, 380f));
        play.Finger(300f, 380f, down: true, frames: 30);
        play.Finger(300f, 380f, down: false, frames: 10);
        Assert.True(Vec3.Distance(start, play.Player.Position) < 0.05f, "the hidden stick still moved the character");
        play.Engine.Input.SetKey(Key.W, true);
        play.Engine.RunFrames(30, Frame);
        play.Engine.Input.SetKey(Key.W, false);
        Assert.True(Vec3.Distance(start, play.Player.Position) > 0.5f, "the keyboard did not move the character");

        play.Chord();
        Assert.Equal(ForcedInputType.Virtual, source.ForcedInputType);
        Assert.True(controls.ActiveInHierarchy);
    }

    [Fact]
    public void The_touch_canvas_is_hidden_with_keyboard_input_the_jump_button_jumps_and_the_run_toggle_runs()
    {
        Play keyboard = Start(touch: false);
        Assert.False(keyboard.Object("Touch Controls").ActiveInHierarchy);

        Play touch = Start(touch: true);
        float ground = touch.Player.Position.Y;
        // Held for a full jump, as a tap only hops.
        float top = ground;
        // The height is read after every frame, because the character may be on its way down again
        // when the 40 frames end.
        for (int i = 0; i < 40; i++)
        {
            touch.Finger(1170f, 610f, down: true, frames: 1);
            top = MathF.Max(top, touch.Player.Position.Y);
        }
        touch.Finger(1170f, 610f, down: false);
        Assert.True(top - ground > 1.1f, $"the jump button lifted the character only to {top}");
        // A second to land, so the run check begins on the ground.
        touch.Engine.RunFrames(60, Frame);

        RunAbility run = touch.Player.Object.GetComponent<RunAbility>()!;
        SceneObject toggle = touch.Object("Run Toggle");
        TextDisplay label = touch.Object("Run Toggle Label").GetComponent<TextDisplay>()!;
        (Rgba offColor, string? offText) = (toggle.GetComponent<UiImage>()!.Color, label.Text);
        touch.Finger(1040f, 640f, down: true);
        touch.Finger(1040f, 640f, down: false, frames: 3);
        // Run is read while the stick is pushed and still held, not after the toggle alone.
        touch.Drag(new Vec2(300f, 450f), new Vec2(300f, 380f));
        Assert.True(run.IsActive);
        // Lifts the finger that the drag left on the stick.
        touch.Finger(1040f, 640f, down: false);
        // The button shows it is on, in colour and in words, and shows it again when switched off.
        Assert.NotEqual(offColor, toggle.GetComponent<UiImage>()!.Color);
        Assert.Contains("ON", label.Text, StringComparison.Ordinal);
        // The search is case-sensitive, so only a capital ON counts, and a missing text is taken
        // as empty.
        Assert.DoesNotContain("ON", offText ?? string.Empty, StringComparison.Ordinal);
        touch.Finger(1040f, 640f, down: true);
        touch.Finger(1040f, 640f, down: false, frames: 3);
        Assert.False(run.IsActive);
        Assert.Equal((offColor, offText), (toggle.GetComponent<UiImage>()!.Color, label.Text));
    }

    [Fact]
    public void The_start_pad_starts_the_clock_and_the_reset_button_puts_a_falling_character_back_only_after_confirm()
    {
        // With the touch controls shown, so the reset button must sit above the look pad.
        Play play = Start(touch: true);
        Timer timer = play.Object("Run Timer").GetComponent<Timer>()!;
        Assert.False(timer.Enabled);
        Vec3 start = play.Player.Position;

        // The timer is not started directly: the walk must bring the character to where the clock
        // starts, early enough for more than 0.3 s, or 18 frames, to pass before it is read.
        play.Drag(new Vec2(300f, 450f), new Vec2(300f, 380f));
        play.Finger(300f, 380f, down: true, frames: 40);
        play.Finger(300f, 380f, down: false, frames: 30);
        Assert.True(timer.Enabled, $"the clock did not start; the player is at {play.Player.Position}");
        Assert.True(timer.Elapsed > 0.3f);

        SceneObject popup = play.Object("Popup");
        // Leaves the character falling while the popup is used. After half a second and a click it
        // must be below 30, so it has begun to fall, yet above 20, far from landing.
        play.Player.SetPosition(new Vec3(0f, 30f, 0f), snapAnimator: true);
        play.Engine.RunFrames(30, Frame);
        play.Click(1190f, 36f);
        Assert.True(popup.ActiveSelf);
        Assert.True(play.Player.Position.Y < 30f && play.Player.Position.Y > 20f);
        // Answers the popup with cancel, which must close it and let the fall go on.
        play.Click(750f, 432f);
        Assert.False(popup.ActiveSelf);
        play.Engine.RunFrames(10, Frame);
        FallAbility fall = play.Player.Object.GetComponent<FallAbility>()!;
        Assert.True(fall.IsActive);
        // Fall speed counts as positive downwards; being above 0 here gives the reset something to
        // clear.
        Assert.True(play.Player.AccumulatedGravity > 0f);
        Assert.True(play.Player.Position.Y > 10f, "cancel put the character back");

        // Opens the popup again for the other answer: x 530 confirms where x 750 cancelled.
        play.Click(1190f, 36f);
        play.Click(530f, 432f);
        Assert.False(popup.ActiveSelf);
        // Read with no extra frames, so the reset has to take hold within the two ticks of the
        // click.
        Assert.True(Vec3.Distance(start, play.Player.Position) < 0.05f, $"reset to {play.Player.Position}, not {start}");
        // The start is 5 cm above the ground, so the frame of the reset may begin a tiny fall; none of the old one is left.
        Assert.True(play.Player.AccumulatedGravity < 0.05f, $"fall speed left: {play.Player.AccumulatedGravity}");
        play.Engine.RunFrames(20, Frame);
        Assert.False(fall.IsActive);
        Assert.True(play.Player.Grounded);
        Assert.True(Vec3.Distance(start, play.Player.Position) < 0.1f, $"landed at {play.Player.Position}, not {start}");
        // The reset also stops and zeroes the clock, and 20 frames at the start must not set it
        // going again.
        Assert.False(timer.Enabled);
        Assert.Equal(0f, timer.Elapsed);
    }
}
