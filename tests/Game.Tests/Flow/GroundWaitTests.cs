/*
 * Checks on small hand-built engines that the climber is held while nothing lies beneath it, and
 * that holds are counted. The first test steps the engine through a fall that must not happen,
 * then adds a floor and steps again until the climber has landed. The second calls the hold and
 * release methods directly and reads only the motor's time scale, so it needs no frames or ground.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Game.Flow;

namespace Tarvo.Game.Tests.Flow;

/// <summary>The climber waits where it starts until the ground under it has streamed in, and other holds do not undo each other.</summary>
public class GroundWaitTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_climber_is_held_until_ground_arrives_under_it_then_lands_on_it()
    {
        var engine = new GameEngine();
        SceneObject player = engine.CreateObject("Player");
        player.Layer = Core.Content.LayerTable.Character;
        player.Transform.Position = new Vec3(0f, 5f, 0f);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Center = new Vec3(0f, 1f, 0f);
        LocomotionMotor motor = player.AddComponent<LocomotionMotor>();
        GroundWait wait = engine.CreateObject("Ground Wait").AddComponent<GroundWait>();
        wait.Player = motor;

        // Two seconds at 60 frames each: a climber that was not held would have dropped from 5 m
        // by then.
        engine.RunFrames(120, Frame);
        Assert.True(wait.Holding);
        Assert.Equal(5f, motor.Position.Y, 3);

        // The floor streams in under the climber: it is let go and lands on it.
        SceneObject floor = engine.CreateObject("Floor");
        // The box is 0.5 m thick and centred at 2.75 m, so its top is at 3 m, the height the
        // climber must land at.
        floor.Transform.Position = new Vec3(0f, 2.75f, 0f);
        floor.Transform.LocalScale = new Vec3(6f, 0.5f, 6f);
        floor.AddComponent<BoxCollider>();
        engine.RunFrames(120, Frame);
        Assert.False(wait.Holding);
        Assert.True(motor.Grounded);
        Assert.Equal(3f, motor.Position.Y, 1);
        Assert.Equal(1f, motor.TimeScale);
    }

    [Fact]
    public void Holds_are_counted_so_the_climber_moves_again_only_when_the_last_lets_go()
    {
        var engine = new GameEngine();
        LocomotionMotor motor = engine.CreateObject("Player").AddComponent<LocomotionMotor>();
        // A starting scale other than 1 shows that the last release puts back what was there
        // before the first hold.
        motor.TimeScale = 0.5f;
        ClimberHold.Hold(motor);
        ClimberHold.Hold(motor);
        Assert.Equal(0f, motor.TimeScale);
        ClimberHold.Release(motor);
        Assert.Equal(0f, motor.TimeScale);
        ClimberHold.Release(motor);
        // One release more than there were holds: it must leave the scale at 0.5.
        ClimberHold.Release(motor);
        Assert.Equal(0.5f, motor.TimeScale);
    }
}
