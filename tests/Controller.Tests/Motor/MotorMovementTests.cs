/*
 * Runs the character motor through small physics scenes and checks where it ends up and how fast
 * it moves. Each test builds its own CharacterScene, adds what it needs, lets the engine run, then
 * reads the motor's state and position. InputVector stays as set until it is changed, so one
 * assignment drives a whole run. What must hold at each step, such as staying grounded or not
 * dropping suddenly, is sampled during the run, because the end state would hide a brief failure.
 */
using Tarvo.Controller.Camera;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Tests.Motor;

public sealed class MotorMovementTests
{
    [Fact]
    public void Walking_on_flat_ground_reaches_walk_speed_quickly_and_faces_the_movement()
    {
        var scene = new CharacterScene();
        scene.Motor.InputVector = new Vec2(1f, 0f);

        scene.Run(0.2f);
        Assert.InRange(scene.Motor.Velocity.X, scene.Motor.WalkSpeed - 0.01f, scene.Motor.WalkSpeed + 0.01f);

        // Walk speed has been reached by now, so the spread of heights over these 50 steps shows
        // bobbing and not the start of the walk.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 50; i++)
        {
            scene.Engine.Tick(CharacterScene.Step);
            low = MathF.Min(low, scene.Position.Y);
            high = MathF.Max(high, scene.Position.Y);
            Assert.True(scene.Motor.Grounded);
        }
        Assert.True(high - low < 1e-3f, $"no bobbing on flat ground, {low}..{high}");
        Assert.InRange(scene.Position.Y, -0.01f, 0.05f);
        Assert.InRange(scene.Motor.Velocity.Y, -0.01f, 0.01f);
        // Movement along world +x shows up as local z once the character has turned to face it.
        Assert.InRange(scene.Motor.LocalVelocity.Z, scene.Motor.WalkSpeed - 0.01f, scene.Motor.WalkSpeed + 0.01f);
        Assert.True(Vec3.Dot(scene.Character.Transform.Forward, Vec3.Right) > 0.999f, "the character turns to face +x");
    }

    [Fact]
    public void Running_uses_run_speed_and_releasing_the_stick_stops()
    {
        var scene = new CharacterScene();
        scene.Motor.InputVector = new Vec2(0f, 1f);
        scene.Motor.RunHeld = true;
        scene.Run(0.5f);
        Assert.InRange(scene.Motor.Velocity.Z, scene.Motor.RunSpeed - 0.01f, scene.Motor.RunSpeed + 0.01f);

        scene.Motor.InputVector = Vec2.Zero;
        scene.Run(0.3f);
        Assert.Equal(0f, scene.Motor.Velocity.Magnitude, 3);
    }

    [Fact]
    public void Movement_follows_the_camera_yaw()
    {
        var scene = new CharacterScene();
        var cameraObject = scene.Engine.CreateObject("Camera");
        // Yaw 90 turns stick-forward into world +x. The pitch of 20 must not take away speed, so
        // full walk speed is expected on x.
        cameraObject.Transform.Rotation = Quat.Euler(20f, 90f, 0f);
        scene.Motor.CameraTransform = cameraObject.Transform;
        scene.Motor.InputVector = new Vec2(0f, 1f);

        scene.Run(0.5f);

        Assert.InRange(scene.Motor.Velocity.X, scene.Motor.WalkSpeed - 0.01f, scene.Motor.WalkSpeed + 0.01f);
        Assert.InRange(scene.Motor.Velocity.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        var scene = new CharacterScene();
        scene.Box("Wall", new Vec3(0f, 1.5f, 2f), new Vec3(20f, 3f, 0.5f));
        // Normalised because (1, 1) has length 1.41; each axis then carries about 0.71.
        scene.Motor.InputVector = new Vec2(1f, 1f).Normalized;

        scene.Run(1.5f);
        // Taken once the character is against the wall; an equal value half a second later shows
        // that it neither creeps in nor drifts off.
        float z = scene.Position.Z;
        scene.Run(0.5f);

        // The wall is centred on z = 2 and is 0.5 deep, so its near face is at 1.75 and the
        // character must stop a radius short of that.
        float wallFace = 2f - 0.25f;
        Assert.Equal(z, scene.Position.Z, 3);
        Assert.InRange(scene.Position.Z, wallFace - CharacterScene.Radius - 0.1f, wallFace - CharacterScene.Radius + 0.001f);
        Assert.True(scene.Motor.Velocity.X > 2.5f, $"keeps sliding sideways, vx = {scene.Motor.Velocity.X}");
        Assert.True(scene.Motor.Grounded);
    }

    [Theory]
    [InlineData(0.3f, true, false)]
    [InlineData(0.6f, false, false)]
    [InlineData(0.3f, true, true)]
    [InlineData(0.6f, false, true)]
    public void Low_steps_are_climbed_and_high_ones_are_not(float height, bool climbed, bool centredCapsule)
    {
        var scene = new CharacterScene(centredCapsule: centredCapsule);
        // Heights are taken relative to the start, less 0.02, so the same ranges serve both
        // capsule layouts.
        float feet = scene.Position.Y - 0.02f;
        // The near face is at z = 7 - 5 = 2 and the top is at the given height; the blocked case
        // below measures its stop from that 2.
        scene.Box("Step", new Vec3(0f, height * 0.5f, 7f), new Vec3(4f, height, 10f));
        scene.Motor.InputVector = new Vec2(0f, 1f);

        scene.Run(2f);

        float y = scene.Position.Y - feet;
        if (climbed)
        {
            Assert.InRange(y, height - 0.01f, height + 0.05f);
            Assert.True(scene.Position.Z > 2.5f, $"walked onto the step, z = {scene.Position.Z}");
        }
        else
        {
            Assert.InRange(y, -0.01f, 0.05f);
            Assert.InRange(scene.Position.Z, 2f - CharacterScene.Radius - 0.1f, 2f - CharacterScene.Radius + 0.001f);
        }
        Assert.True(scene.Motor.Grounded);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(55f, false)]
    public void Slopes_up_to_the_limit_are_walked_up_and_steeper_ones_are_not(float angle, bool walkable)
    {
        var scene = new CharacterScene();
        // A long ramp rising along +z from z = 2.
        float length = 12f;
        float rad = angle * MathUtil.Deg2Rad;
        // Puts the low edge of the top face at y = 0, z = 2: the centre lies half the length up
        // the slope, then half the thickness in from the face. At 30 degrees that is y = 3 - 0.433
        // = 2.567 and z = 2 + 5.196 + 0.25 = 7.446.
        var centre = new Vec3(0f, MathF.Sin(rad) * length * 0.5f - MathF.Cos(rad) * 0.5f, 2f + MathF.Cos(rad) * length * 0.5f + MathF.Sin(rad) * 0.5f);
        scene.Box("Ramp", centre, new Vec3(6f, 1f, length), Quat.Euler(-angle, 0f, 0f));
        scene.Motor.InputVector = new Vec2(0f, 1f);

        scene.Run(3f);

        if (walkable) Assert.True(scene.Position.Y > 2f, $"climbed the ramp, y = {scene.Position.Y}");
        else Assert.True(scene.Position.Y < 0.5f, $"stayed at the foot of the ramp, y = {scene.Position.Y}");
    }

    [Fact]
    public void Walking_down_stairs_stays_grounded_on_every_step()
    {
        var scene = new CharacterScene(new Vec3(0f, 1.22f, 0f));
        // Five 0.25-high steps going down along +z, the top one under the start.
        for (int i = 0; i < 5; i++)
        {
            // The tops run 1.2, 0.95, 0.7, 0.45 and 0.2, so the last drop, to the floor, is 0.2.
            float top = 1.2f - i * 0.25f;
            scene.Box("Stair" + i, new Vec3(0f, top * 0.5f, 1f + i), new Vec3(3f, top, 1f));
        }
        // Reaches from z = -2.5 to 0.5, where the first stair begins at the same height, so the
        // start has no gap behind it.
        scene.Box("Landing", new Vec3(0f, 0.6f, -1f), new Vec3(3f, 1.2f, 3f));
        scene.Motor.InputVector = new Vec2(0f, 1f);

        int airborne = 0;
        for (int i = 0; i < 90; i++)
        {
            scene.Engine.Tick(CharacterScene.Step);
            if (!scene.Motor.Grounded) airborne++;
        }

        // The last stair ends at z = 5.5, so 5.6 is past it.
        Assert.True(scene.Position.Z > 5.6f, $"reached the floor, z = {scene.Position.Z}");
        Assert.InRange(scene.Position.Y, -0.01f, 0.05f);
        Assert.Equal(0, airborne);
    }

    [Fact]
    public void Walking_off_a_high_ledge_rolls_over_its_edge_and_falls_without_a_snap()
    {
        var scene = new CharacterScene(new Vec3(0f, 2.02f, 0f));
        scene.Box("Ledge", new Vec3(0f, 1f, 0f), new Vec3(2f, 2f, 2f));
        // Walked over at speed, not stepped off after waiting at the edge.
        scene.Motor.LedgeStop = false;
        scene.Run(0.2f);
        scene.Motor.InputVector = new Vec2(0f, 1f);

        // Past the edge the capsule's side only grazes the corner: that is no ground to be pulled down onto.
        float largestDrop = 0f, previous = scene.Position.Y;
        scene.RunUntil(() =>
        {
            // The condition also does the measuring: it compares the height with the one from its
            // previous call, and ends the run once the character is below y = 1.
            largestDrop = MathF.Max(largestDrop, previous - scene.Position.Y);
            previous = scene.Position.Y;
            return scene.Position.Y < 1f;
        }, 2f);

        Assert.True(largestDrop < 0.12f, $"dropped {largestDrop} in one step at the edge");
    }

    [Fact]
    public void A_character_placed_inside_a_box_is_pushed_out()
    {
        var scene = new CharacterScene();
        // The crate covers x = 0.1 to 1.1, so the shortest way out for a capsule around x = 0 is
        // towards -x.
        scene.Box("Crate", new Vec3(0.6f, 0.5f, 0f), new Vec3(1f, 1f, 1f));

        scene.Run(0.1f);

        Assert.True(scene.Position.X <= 0.1f - CharacterScene.Radius + 0.01f, $"pushed out to -x, x = {scene.Position.X}");
    }

    [Fact]
    public void The_camera_puts_the_input_in_its_own_frame_once_attached()
    {
        var scene = new CharacterScene();
        var cam = scene.Engine.CreateObject("Camera").AddComponent<ThirdPersonCamera>();
        cam.Attach(scene.Motor);
        // Yaw 180 turns stick-forward into world -z, so a motor that took the input in world axes
        // would walk the wrong way and fail.
        cam.Yaw = 180f;
        scene.Motor.InputVector = new Vec2(0f, 1f);

        scene.Run(0.5f);

        Assert.Same(cam.SteeringFrame, scene.Motor.CameraTransform);
        Assert.True(scene.Motor.Velocity.Z < -scene.Motor.WalkSpeed + 0.05f, $"forward is the camera's forward, vz = {scene.Motor.Velocity.Z}");
    }
}
