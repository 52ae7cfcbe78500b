/*
 * Tests how ThirdPersonCamera orbits, keeps out of walls, follows the character and copes with bad
 * numbers. The constructor ties the camera to the motor, sets the pitch to 0 so the boom starts
 * level, and ticks once, so a test begins with the camera in place. Most tests then change input,
 * obstacles or placement and tick the engine before reading the result. The allocation test calls
 * the camera's Step itself instead.
 */
using Tarvo.Controller.Camera;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Tests.Camera;

public sealed class ThirdPersonCameraTests
{
    private readonly CharacterScene _scene = new();
    private readonly ThirdPersonCamera _camera;

    public ThirdPersonCameraTests()
    {
        _camera = _scene.Engine.CreateObject("Camera").AddComponent<ThirdPersonCamera>();
        _camera.Character = _scene.Motor;
        _camera.Pitch = 0f;
        _scene.Engine.Tick(CharacterScene.Step);
    }

    /// <summary>
    /// Worked out afresh on each read, so it moves with the character; the offset is added in world
    /// axes, not turned with the character.
    /// </summary>
    private Vec3 Pivot => _scene.Position + _camera.PivotOffset;

    [Fact]
    public void Sits_behind_the_character_at_its_distance_looking_at_the_pivot()
    {
        Vec3 offset = _camera.Transform.Position - Pivot;
        Assert.Equal(_camera.Distance, offset.Magnitude, 2);
        Assert.True(Vec3.Dot(_camera.Transform.Forward, -offset.Normalized) > 0.999f);
        Assert.Same(_camera.SteeringFrame, _scene.Motor.CameraTransform);
        Assert.Equal(_camera.Yaw, _camera.SteeringFrame!.EulerAngles.Y, 2);
    }

    [Fact]
    public void Mouse_input_orbits_and_pitch_stays_within_its_limits()
    {
        _scene.Engine.Input.AddMouseDelta(new Vec2(40f, 0f));
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.NotEqual(0f, _camera.Yaw);

        // Pushing on for 30 ticks must leave the pitch resting at its limit, not beyond it.
        for (int i = 0; i < 30; i++)
        {
            _scene.Engine.Input.AddMouseDelta(new Vec2(0f, 200f));
            _scene.Engine.Tick(CharacterScene.Step);
        }
        Assert.Equal(_camera.MaxPitch, _camera.Pitch, 3);
        for (int i = 0; i < 30; i++)
        {
            _scene.Engine.Input.AddMouseDelta(new Vec2(0f, -200f));
            _scene.Engine.Tick(CharacterScene.Step);
        }
        Assert.Equal(_camera.MinPitch, _camera.Pitch, 3);
    }

    [Fact]
    public void Pulls_in_at_once_when_a_wall_comes_between_and_eases_back_out_when_it_goes()
    {
        // Behind the character (the camera looks along +z, so it sits at -z).
        var wall = _scene.Box("Wall", new Vec3(0f, 1.5f, -2f), new Vec3(6f, 3f, 0.2f));
        _scene.Engine.Tick(CharacterScene.Step);

        float behind = Pivot.Z - _camera.Transform.Position.Z;
        // The wall's near face is at z = -1.9, its centre plus half of 0.2. A single tick must
        // bring the camera in front of it, with 0.01 allowed for rounding.
        Assert.True(behind < 2f - 0.1f + 0.01f, $"in front of the wall, {behind} behind the pivot");
        Assert.True(_camera.CurrentDistance >= _camera.MinDistance);

        _scene.Engine.DestroyImmediate(wall);
        _scene.Engine.Tick(CharacterScene.Step);
        // One step after the wall goes, more than 0.1 m of the way out must remain; the 3 s that
        // follow must finish it.
        Assert.True(_camera.CurrentDistance < _camera.Distance - 0.1f, "does not pop straight back");
        _scene.Run(3f);
        Assert.Equal(_camera.Distance, _camera.CurrentDistance, 2);
    }

    [Fact]
    public void A_wall_nearer_than_the_least_distance_still_keeps_the_camera_in_front_of_it()
    {
        // The character's back almost at a wall: the wall's face is nearer the pivot than MinDistance.
        const float face = -0.45f;
        // The capsule's radius is 0.4, so a face at -0.45 leaves 0.05 m behind the back. Here
        // keeping CollisionRadius from the wall has to win over MinDistance.
        _scene.Box("Wall", new Vec3(0f, 1.5f, face - 0.1f), new Vec3(6f, 3f, 0.2f));
        _scene.Engine.Tick(CharacterScene.Step);

        float gap = _camera.Transform.Position.Z - face;
        Assert.True(gap >= _camera.CollisionRadius - 0.01f, $"the camera is {gap} in front of the wall's face");
    }

    [Fact]
    public void Follows_smoothly_and_cuts_when_the_character_is_placed_with_the_snap_flag()
    {
        // Of this 5 m move more than 1 m must still be open after one tick. The snapped move below
        // must leave nothing open in x.
        _scene.Motor.SetPosition(new Vec3(5f, 0.02f, 0f), snapAnimator: false);
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.True(Pivot.X - (_camera.Transform.Position.X) > 1f, "lags behind after an unsnapped move");

        _scene.Motor.SetPosition(new Vec3(-5f, 0.02f, 0f), snapAnimator: true);
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.Equal(Pivot.X, _camera.Transform.Position.X, 2);
    }

    [Fact]
    public void A_bad_look_reading_or_a_broken_angle_never_leaves_the_view_pointing_nowhere()
    {
        _scene.Engine.Input.AddMouseDelta(new Vec2(float.NaN, float.PositiveInfinity));
        _scene.Engine.Tick(CharacterScene.Step);
        Assert.True(float.IsFinite(_camera.Yaw) && float.IsFinite(_camera.Pitch), $"yaw {_camera.Yaw}, pitch {_camera.Pitch}");

        // The mouse brought the bad numbers in above; this breaks the stored angle itself, and one
        // tick must still give a finite position at the full distance.
        _camera.Pitch = float.NaN;
        _scene.Engine.Tick(CharacterScene.Step);
        Vec3 p = _camera.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"the camera is at {p}");
        Assert.Equal(_camera.Distance, (p - Pivot).Magnitude, 2);
    }

    [Fact]
    public void A_step_allocates_nothing_even_while_it_pulls_in_rises_over_a_rail_and_recentres()
    {
        // A rail behind the character hides its feet; a tall wall to one side; the character walking.
        _scene.Box("Rail", new Vec3(0f, 0.7f, -1.2f), new Vec3(6f, 1.4f, 0.3f));
        _scene.Box("Wall", new Vec3(2f, 2f, -3f), new Vec3(0.3f, 4f, 4f));
        _scene.Motor.InputVector = new Vec2(0.3f, 0f);
        // Five seconds of steps settle the camera and warm the code before counting. Calling Step
        // directly keeps allocations elsewhere in the engine out of the measure.
        for (int i = 0; i < 300; i++) _camera.Step(1f / 60f);
        // Three windows: a step that allocates shows in each; a one-off (the runtime warming a method) in one at most.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) _camera.Step(1f / 60f);
            // Windows of 64, 0 and 0 bytes give 0 and pass; 64 in all three gives 64 and fails.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // The pitch was set to 0, so this height comes from the rise. Without the check, the count
        // could pass on steps that had no rail to deal with.
        Assert.True(_camera.Transform.Position.Y > Pivot.Y + 0.5f, "the camera did not rise over the rail");
    }
}
