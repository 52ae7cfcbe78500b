/*
 * Checks vertical motion: gravity build-up, time scale, placement, long frames over thin floors,
 * external forces and jumps. Each test builds its own CharacterScene, lets it run for a number of
 * fixed steps and compares the motor's state with a value worked out from the same step length.
 * AccumulatedGravity is the state most of them watch: it grows with time in the air and goes back
 * to zero on landing or placement.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Tests.Motor;

public sealed class MotorGravityTests
{
    [Fact]
    public void A_fall_accumulates_gravity_as_set_and_lands_from_ten_units()
    {
        var scene = new CharacterScene(new Vec3(0f, 10f, 0f));
        LocomotionMotorSettings(scene, amount: 1.5f, magnitude: 8f);
        float g = 1.5f * 8f;

        scene.Run(0.5f);
        // Each step adds amount * dt to the accumulation, then moves by accumulation * magnitude * dt.
        int n = (int)MathF.Round(0.5f / CharacterScene.Step);
        // Step k moves by g * dt * k * dt, and the sum of 1 to n is n(n + 1) / 2. With g = 12, dt
        // = 0.02 and n = 25 this is 12 * 0.0004 * 325 = 1.56, so the character should be at 8.44.
        float expectedDrop = g * CharacterScene.Step * CharacterScene.Step * n * (n + 1) * 0.5f;
        Assert.Equal(1.5f * 0.5f, scene.Motor.AccumulatedGravity, 3);
        Assert.Equal(10f - expectedDrop, scene.Position.Y, 2);
        Assert.False(scene.Motor.Grounded);

        // RunUntil returns infinity when the condition is never met, so a character that misses
        // the floor fails the range check below.
        float landedAfter = scene.RunUntil(() => scene.Motor.Grounded, 3f);
        float total = 0.5f + landedAfter;
        // Continuous free fall over 10 units: sqrt(20 / 12) is about 1.29 s. The tolerance of 0.06
        // s is three steps, which covers the stepped motion and the ground contact.
        float analytic = MathF.Sqrt(2f * 10f / g);
        Assert.InRange(total, analytic - 0.06f, analytic + 0.06f);
        Assert.InRange(scene.Position.Y, -0.01f, 0.05f);
        Assert.Equal(0f, scene.Motor.AccumulatedGravity);
    }

    [Fact]
    public void Character_time_scale_slows_the_accumulation()
    {
        var scene = new CharacterScene(new Vec3(0f, 50f, 0f));
        scene.Motor.TimeScale = 0.5f;
        scene.Run(1f);
        // One second at half speed accumulates half as much: 50 steps of 0.02 * 0.5 add up to 0.5.
        Assert.Equal(0.5f, scene.Motor.AccumulatedGravity, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Character_time_scale_slows_the_fall_as_a_whole(float timeScale)
    {
        var scene = new CharacterScene(new Vec3(0f, 50f, 0f));
        scene.Motor.TimeScale = timeScale;
        scene.Run(0.5f);
        // Each step is 0.02 s on the character's clock times its scale, for the accumulation and the move alike.
        int n = (int)MathF.Round(0.5f / CharacterScene.Step);
        float dt = CharacterScene.Step * timeScale;
        // The scale enters squared, once through the accumulation and once through the move. At
        // 0.5 the drop is 9.81 * 0.0001 * 325, about 0.32; at 0 there is none.
        float expectedDrop = 9.81f * dt * dt * n * (n + 1) * 0.5f;
        Assert.Equal(50f - expectedDrop, scene.Position.Y, 3);
        Assert.Equal(0.5f * timeScale, scene.Motor.AccumulatedGravity, 3);
        Assert.Equal(0.5f * timeScale, scene.Motor.AirborneTime, 3);
    }

    [Fact]
    public void A_falling_character_whose_time_scale_drops_to_zero_hangs_where_it_is()
    {
        var scene = new CharacterScene(new Vec3(0f, 50f, 0f));
        scene.Run(0.5f);
        Vec3 held = scene.Position;
        scene.Motor.TimeScale = 0f;
        scene.Run(0.5f);
        Assert.Equal(held, scene.Position);
        // The accumulation is kept and not cleared, so the fall would resume at its former speed.
        Assert.Equal(0.5f, scene.Motor.AccumulatedGravity, 3);
    }

    [Fact]
    public void Set_position_places_at_once_and_clears_the_accumulated_gravity()
    {
        var scene = new CharacterScene(new Vec3(0f, 30f, 0f));
        // Starts as null so that the final check also fails if Placed is never raised.
        bool? snapped = null;
        scene.Motor.Placed += s => snapped = s;
        scene.Run(1f);
        Assert.True(scene.Motor.AccumulatedGravity > 0.9f);

        scene.Motor.SetPosition(new Vec3(3f, 20f, 1f), snapAnimator: true);

        Assert.Equal(0f, scene.Motor.AccumulatedGravity);
        Assert.Equal(new Vec3(3f, 20f, 1f), scene.Motor.Position);
        Assert.True(snapped);
    }

    [Fact]
    public void One_two_second_frame_does_not_carry_a_fast_fall_through_a_thin_floor()
    {
        var scene = new CharacterScene(new Vec3(0f, 30f, 0f), floor: false);
        scene.Box("Thin floor", new Vec3(0f, -0.05f, 0f), new Vec3(20f, 0.1f, 20f));
        scene.Run(0.1f);
        // At that speed one 0.02 s step covers nearly 8 units, many times the floor's 0.1
        // thickness, so testing only the end position of a step would miss the floor.
        scene.Motor.AccumulatedGravity = 40f; // about 390 units per second

        scene.Engine.Tick(2f);

        Assert.True(scene.Motor.Grounded);
        Assert.InRange(scene.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void The_motors_own_two_second_move_is_split_and_lands_on_a_thin_floor()
    {
        var scene = new CharacterScene(new Vec3(0f, 60f, 0f), floor: false);
        scene.Box("Thin floor", new Vec3(0f, -0.05f, 0f), new Vec3(20f, 0.1f, 20f));
        scene.Engine.Tick(CharacterScene.Step);
        // About 49 units per second at the start, enough to cover the 60 units to the floor well
        // within the two seconds.
        scene.Motor.AccumulatedGravity = 5f;
        scene.Motor.InputVector = new Vec2(0f, 1f);

        // UpdateCharacter is called outside an engine tick here, so the engine is made current for
        // the length of the call.
        using (scene.Engine.MakeCurrent()) scene.Motor.UpdateCharacter(2f);

        Assert.True(scene.Motor.Grounded);
        Assert.InRange(scene.Position.Y, -0.01f, 0.05f);
        Assert.True(scene.Position.Z > 1f, "the walk went on after landing");
    }

    [Fact]
    public void External_forces_push_and_die_away()
    {
        var scene = new CharacterScene();
        scene.Run(0.1f);
        scene.Motor.AddForce(new Vec3(10f, 0f, 0f));

        scene.Run(0.2f);
        Assert.True(scene.Position.X > 0.3f);
        scene.Run(2f);
        // The force must reach exactly zero and not just become small; the position check that
        // follows then shows that no drift is left.
        Assert.Equal(Vec3.Zero, scene.Motor.ExternalForce);
        float x = scene.Position.X;
        scene.Run(0.5f);
        Assert.Equal(x, scene.Position.X, 3);
    }

    [Fact]
    public void A_jump_reaches_the_height_its_settings_give_and_falls_back()
    {
        var scene = new CharacterScene();
        var jump = scene.Add<JumpAbility>();
        var fall = scene.Add<FallAbility>();
        jump.JumpHeight = 1.5f;
        scene.Run(0.1f);

        // The input is handed to the ability directly, so no input source is needed.
        jump.SetInput(held: true, pressed: true);
        float top = 0f;
        bool fell = false;
        // 150 frames are 3 s, enough for the whole arc, so the checks below see the character back
        // on the ground.
        for (int i = 0; i < 150; i++)
        {
            scene.Engine.Tick(CharacterScene.Step);
            top = MathF.Max(top, scene.Position.Y);
            fell |= fall.IsActive;
        }

        Assert.InRange(top, 1.5f - 0.03f, 1.5f + 0.03f);
        Assert.True(fell, "the fall ability ran on the way down");
        Assert.False(fall.IsActive);
        Assert.False(jump.IsActive);
        Assert.True(scene.Motor.Grounded);
    }

    [Fact]
    public void A_jump_under_a_low_ceiling_stops_rising_at_the_ceiling()
    {
        var scene = new CharacterScene();
        // The box is 0.2 thick around y = 2.5, so its underside is at 2.4 and a 1.8 high character
        // can raise its feet by at most 0.6, far less than the jump height of 2.
        scene.Box("Ceiling", new Vec3(0f, 2.5f, 0f), new Vec3(4f, 0.2f, 4f));
        var jump = scene.Add<JumpAbility>();
        jump.JumpHeight = 2f;
        scene.Run(0.1f);

        jump.SetInput(held: true, pressed: true);
        float top = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Engine.Tick(CharacterScene.Step);
            top = MathF.Max(top, scene.Position.Y);
        }

        Assert.True(top <= 2.4f - CharacterScene.Height + 0.01f, $"head stayed under the ceiling, top = {top}");
        Assert.True(scene.Motor.Grounded);
    }

    /// <summary>
    /// Sets both gravity factors; their product is the acceleration in units per second squared.
    /// </summary>
    private static void LocomotionMotorSettings(CharacterScene scene, float amount, float magnitude)
    {
        scene.Motor.GravityAmount = amount;
        scene.Motor.GravityMagnitude = magnitude;
    }
}
