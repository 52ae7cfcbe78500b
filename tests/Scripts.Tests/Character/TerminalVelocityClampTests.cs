/*
 * Checks the clamp that cuts a motor's accumulated gravity back to MaxVelocity in the engine's
 * late step. Character() builds a player whose clamp has found its motor through the editor reset;
 * a test then sets the motor's gravity, ticks the engine and reads the values back. The other
 * tests cover which motor the reset picks and how the clamp turns itself off without one.
 */
using Tarvo.Character;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.Character;

public sealed class TerminalVelocityClampTests
{
    /// <summary>
    /// Below the cap both values stay, so the amount keeps its 0.7. From the cap upwards both
    /// become the cap, equality included: 5 against 5 turns 0.7 into 5. NaN is cut as well, and a
    /// cap of -2 acts as 0.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 5f, 4.9f, 0.7f)]
    [InlineData(-3f, 5f, -3f, 0.7f)]
    [InlineData(5f, 5f, 5f, 5f)]
    [InlineData(12f, 5f, 5f, 5f)]
    [InlineData(float.NaN, 5f, 5f, 5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-0.1f, 0f, -0.1f, 0.7f)]
    [InlineData(3f, -2f, 0f, 0f)]
    public void The_late_step_cuts_accumulated_gravity_back_to_the_cap(float accumulated, float cap, float expectedAccumulated, float expectedAmount)
    {
        (GameEngine engine, LocomotionMotor motor, TerminalVelocityClamp clamp) = Character();
        DesignerData.Set(clamp, nameof(TerminalVelocityClamp.MaxVelocity), cap);
        motor.GravityAmount = 0.7f;
        motor.AccumulatedGravity = accumulated;

        // No time passes, so the motor does not move: only the late step runs.
        engine.Tick(0f);

        Assert.Equal(expectedAccumulated, motor.AccumulatedGravity);
        Assert.Equal(expectedAmount, motor.GravityAmount);
    }

    [Fact]
    public void Editor_reset_finds_the_motor_on_the_object_or_an_active_descendant_only()
    {
        var engine = new GameEngine();
        SceneObject root = engine.CreateObject("Root");
        SceneObject hidden = engine.CreateObject("Hidden", root.Transform);
        hidden.AddComponent<LocomotionMotor>();
        hidden.SetActive(false);
        TerminalVelocityClamp clamp = root.AddComponent<TerminalVelocityClamp>();

        clamp.RunEditorReset();
        Assert.Null(clamp.Character);

        SceneObject child = engine.CreateObject("Child", root.Transform);
        LocomotionMotor childMotor = child.AddComponent<LocomotionMotor>();
        clamp.RunEditorReset();
        Assert.Same(childMotor, clamp.Character);

        // The reset searches again even with Character already set, and a motor on the object
        // itself wins over the child's.
        LocomotionMotor own = root.AddComponent<LocomotionMotor>();
        clamp.RunEditorReset();
        Assert.Same(own, clamp.Character);
    }

    [Fact]
    public void Without_a_live_motor_it_switches_itself_off_and_touches_nothing()
    {
        var engine = new GameEngine();
        SceneObject holder = engine.CreateObject("Holder");
        TerminalVelocityClamp clamp = holder.AddComponent<TerminalVelocityClamp>();
        Assert.False(clamp.Enabled);

        (GameEngine other, LocomotionMotor motor, TerminalVelocityClamp watching) = Character();
        // The destroyed motor's fields can still be read, so an unchanged 50 shows that the clamp
        // wrote nothing.
        motor.AccumulatedGravity = 50f;
        other.Destroy(motor);
        other.Tick(0f);
        Assert.False(watching.Enabled);
        Assert.Equal(50f, motor.AccumulatedGravity);
    }

    private static (GameEngine, LocomotionMotor, TerminalVelocityClamp) Character()
    {
        var engine = new GameEngine();
        SceneObject player = engine.CreateObject("Player");
        LocomotionMotor motor = player.AddComponent<LocomotionMotor>();
        TerminalVelocityClamp clamp = player.AddComponent<TerminalVelocityClamp>();
        // A clamp that has no motor switches itself off, so the reset must fill Character before
        // the clamp is enabled.
        clamp.Enabled = false;
        clamp.RunEditorReset();
        clamp.Enabled = true;
        Assert.True(clamp.Enabled);
        return (engine, motor, clamp);
    }
}
