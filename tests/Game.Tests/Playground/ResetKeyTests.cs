/*
 * Drives the reset key on the playground, both through the reset button with its popup and
 * directly on the player's ResetToStartKey. Each test notes the start position, drops the player
 * into the pit, turns the camera away and presses R, then checks that nothing moves until the
 * question is answered. After the answer, position and camera must be back at the start; the first
 * test also checks the clock.
 */
using Tarvo.Controller.Camera;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Hosting;
using Tarvo.Game.Scenes;

namespace Tarvo.Game.Tests.Playground;

public class ResetKeyTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Takes two ticks, one with the key down and one with it up, so a later tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(GameEngine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.Tick(Frame);
        engine.Input.SetKey(key, false);
        engine.Tick(Frame);
    }

    [Fact]
    public void R_asks_through_the_reset_button_and_a_yes_puts_the_player_and_the_clock_back_to_the_start()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        ThirdPersonCamera camera = engine.FindFirstObjectOfType<ThirdPersonCamera>()!;
        Tarvo.Helper.Timer clock = engine.AllObjects().Select(o => o.GetComponent<Tarvo.Helper.Timer>()).First(t => t is not null)!;
        // Found by its name in the scene, so renaming that object makes this line throw.
        SceneObject popup = engine.AllObjects().First(o => o.Name == "Popup");
        engine.RunFrames(2, Frame);
        Vec3 start = player.Position;

        clock.StartTimer();
        player.SetPosition(new Vec3(12f, 1f, -12f), snapAnimator: true);
        // Two seconds of falling, so the clock must show more than 1.5 s and the reset has
        // something to undo.
        engine.RunFrames(120, Frame);
        Assert.True(player.Position.Y < -6f, "did not fall into the pit");
        Assert.True(clock.Elapsed > 1.5f, $"the clock shows {clock.Elapsed:F2} s");
        // Far from the start's yaw near 0, so the check at the end proves that the reset turned
        // the camera back.
        camera.Yaw = 123f;

        Tap(engine, Key.R);
        Assert.True(popup.ActiveInHierarchy, "R did not ask");
        Assert.True(player.Position.Y < -6f, "reset before the player agreed");
        // Enter presses the highlighted answer, the first: yes.
        Tap(engine, Key.Enter);
        // Half a second for the reset to take effect and the player to settle, since it must be
        // grounded again.
        engine.RunFrames(30, Frame);
        Assert.False(popup.ActiveInHierarchy);
        Assert.True(Vec3.Distance(player.Position, start) < 0.1f, $"at {player.Position}, started at {start}");
        Assert.True(player.Grounded);
        Assert.InRange(camera.Yaw, -1f, 1f);
        // Exactly 0 and disabled: the reset stops the clock, as a clock still running would have
        // counted up during those 30 frames.
        Assert.Equal(0f, clock.Elapsed);
        Assert.False(clock.Enabled, "the clock runs on after the reset");
    }

    [Fact]
    public void Without_a_button_R_resets_the_player_itself_and_asks_first_when_a_confirmation_is_set()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        ResetToStartKey reset = player.GetComponent<ResetToStartKey>()!;
        // Without a button the key takes its own path, through Confirm if one is set.
        reset.Button = null;
        ThirdPersonCamera camera = engine.FindFirstObjectOfType<ThirdPersonCamera>()!;
        engine.RunFrames(2, Frame);
        Vec3 start = player.Position;

        player.SetPosition(new Vec3(12f, 1f, -12f), snapAnimator: true);
        engine.RunFrames(120, Frame);
        Assert.True(player.Position.Y < -6f, "did not fall into the pit");
        camera.Yaw = 123f;

        Action? pending = null;
        // Keeps the reset action instead of running it, standing in for a player who has not
        // answered yet; calling it later is the yes.
        reset.Confirm = run => pending = run;
        Tap(engine, Key.R);
        Assert.True(player.Position.Y < -6f, "reset before the player agreed");
        Assert.NotNull(pending);
        pending!();
        engine.RunFrames(30, Frame);
        Assert.True(Vec3.Distance(player.Position, start) < 0.1f, $"at {player.Position}, started at {start}");
        Assert.True(player.Grounded);

        // With neither button nor confirmation, the tap below must reset at once.
        reset.Confirm = null;
        player.SetPosition(new Vec3(12f, 1f, -12f), snapAnimator: true);
        engine.RunFrames(120, Frame);
        Tap(engine, Key.R);
        engine.RunFrames(5, Frame);
        Assert.True(Vec3.Distance(player.Position, start) < 0.1f, $"at {player.Position}");
        Assert.InRange(camera.Yaw, -1f, 1f);
        // One reset came through the confirmation and one directly; asking alone must not add to
        // the count.
        Assert.Equal(2, reset.Resets);
    }
}
