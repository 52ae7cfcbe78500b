/*
 * Plays short scenes on the playground at a fixed 1/60 s step and checks where the player ends up:
 * at rest, on top of a wall, or at the bottom of the pit. StartPlayground builds a fresh session
 * and runs half a second before handing it over; tests then place the player, hold keys through
 * the engine's input and read the motor's state.
 */
using Tarvo.Character;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Playground;

/// <summary>Short play sessions on the shipped playground content, headless, with keys held as a player would.</summary>
public class PlaygroundPlayTests
{
    private const float Frame = 1f / 60f;

    private static (GameEngine Engine, LocomotionMotor Player) StartPlayground()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "playground", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The playground did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>() ?? throw new InvalidOperationException("No player in the playground.");
        engine.RunFrames(30, Frame);
        return (engine, player);
    }

    [Fact]
    public void The_player_stands_on_the_ground_at_the_start()
    {
        (GameEngine engine, LocomotionMotor player) = StartPlayground();
        engine.RunFrames(60, Frame);
        Assert.True(player.Grounded);
        Assert.InRange(player.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Standing_still_once_everything_has_settled_takes_no_physics_steps()
    {
        (GameEngine engine, LocomotionMotor player) = StartPlayground();
        // Crates and the like fall asleep within a few seconds.
        engine.RunFrames(600, Frame);
        // WorldSteps is compared before and after a second of frames; an equal count means the
        // engine skipped physics stepping for that whole second.
        long steps = engine.Physics.WorldSteps;
        engine.RunFrames(60, Frame);
        Assert.Equal(steps, engine.Physics.WorldSteps);
        Assert.True(player.Grounded);
    }

    [Fact]
    public void Running_at_the_chest_high_wall_climbs_onto_its_top()
    {
        (GameEngine engine, LocomotionMotor player) = StartPlayground();
        // In front of the 1.8-high wall (centre x 8.4, front face at z 7.4), facing it.
        player.SetPosition(new Vec3(8.4f, 0.05f, 4.5f), snapAnimator: true);
        player.SetRotation(Quat.Identity, snapAnimator: true);
        engine.RunFrames(10, Frame);
        Climbing climbing = player.Object.GetComponent<Climbing>()!;
        bool climbed = false;

        engine.Input.SetKey(Key.W, true);
        // Stops at the first tick with an active climb, so W is released then and the climb has to
        // complete by itself in the following 60 frames.
        for (int i = 0; i < 240 && !climbed; i++)
        {
            engine.Tick(Frame);
            climbed |= climbing.IsActive;
        }
        engine.Input.SetKey(Key.W, false);
        engine.RunFrames(60, Frame);

        Assert.True(climbed, $"never started climbing; stopped at {player.Position}");
        Assert.True(player.Grounded);
        // The wall top is at 1.8, so the range rejects a player who hangs below the ledge or
        // stands back on the ground.
        Assert.InRange(player.Position.Y, 1.75f, 1.95f);
        Assert.True(player.Position.Z > 7.4f && player.Position.Z < 8.6f, $"ended at {player.Position}");
    }

    [Fact]
    public void Walking_into_the_pit_falls_to_its_floor_and_lands()
    {
        (GameEngine engine, LocomotionMotor player) = StartPlayground();
        player.SetPosition(new Vec3(12f, 4f, -12f), snapAnimator: true);
        float lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            engine.Tick(Frame);
            // The final height alone would miss a player who sank through the floor and was pushed
            // back up, so the lowest point is kept as well.
            lowest = MathF.Min(lowest, player.Position.Y);
        }
        Assert.True(player.Grounded);
        Assert.InRange(player.Position.Y, -7.1f, -6.9f);
        Assert.True(lowest > -7.1f, "fell through the pit floor");
    }
}
