/*
 * Checks where a ThirdPersonCamera settles when nothing blocks its view. The constructor puts a
 * lens and the camera on one object, ties the camera to the character's motor and runs five frames
 * before a test starts. Tests then change the pitch, stick, mouse or placement, run frames and
 * read the view back. Walks that need a direction of their own replace the motor's CameraTransform
 * after that set-up, because the camera puts its own steering frame there.
 */
using Tarvo.Controller.Camera;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Lens = Tarvo.Core.Rendering.Camera;

namespace Tarvo.Controller.Tests.Camera;

/// <summary>Where the camera puts itself with nothing in the way: the horizon, recentring, beams and restarts.</summary>
public sealed class CameraFramingTests
{
    private const float Frame = 1f / 60f;
    private readonly CharacterScene _scene = new();
    private readonly ThirdPersonCamera _camera;
    private readonly Lens _lens;

    public CameraFramingTests()
    {
        SceneObject o = _scene.Engine.CreateObject("Camera");
        _lens = o.AddComponent<Lens>();
        _lens.FieldOfView = 60f;
        _camera = o.AddComponent<ThirdPersonCamera>();
        _camera.Character = _scene.Motor;
        _scene.Engine.RunFrames(5, Frame);
    }

    // Where a world point lands on screen, -1 (bottom) to 1 (top); NaN behind the camera.
    private float ScreenY(in Vec3 point)
    {
        // The y and w rows of the combined matrix are enough for a height on screen, which is y /
        // w. A w near zero or below yields NaN, and that fails Assert.InRange because .NET orders
        // NaN below every number.
        Mat4 m = _lens.ProjectionMatrix(16f / 9f) * _lens.ViewMatrix;
        float y = m.M10 * point.X + m.M11 * point.Y + m.M12 * point.Z + m.M13;
        float w = m.M30 * point.X + m.M31 * point.Y + m.M32 * point.Z + m.M33;
        return w > 1e-4f ? y / w : float.NaN;
    }

    [Fact]
    public void At_every_allowed_pitch_the_horizon_and_the_character_are_on_screen_the_character_below_the_middle()
    {
        // The extra 0.01 keeps MaxPitch in the sweep when the summed 2.5 degree steps land a hair
        // above it.
        for (float pitch = _camera.MinPitch; pitch <= _camera.MaxPitch + 0.01f; pitch += 2.5f)
        {
            _camera.Pitch = pitch;
            _scene.Engine.Tick(Frame);
            Vec3 eye = _camera.Transform.Position;
            Vec3 level = Vec3.ProjectOnPlane(_camera.Transform.Forward, Vec3.Up).Normalized;
            // A point 5000 m off at the eye's own height serves as the horizon.
            float horizon = ScreenY(new Vec3(eye.X, eye.Y, eye.Z) + level * 5000f);
            Assert.InRange(horizon, -0.95f, 0.95f);
            float head = ScreenY(_scene.Position + new Vec3(0f, CharacterScene.Height, 0f)), feet = ScreenY(_scene.Position);
            Assert.InRange(feet, -0.98f, 0.98f);
            Assert.InRange(head, -0.98f, 0.98f);
            Assert.True((head + feet) * 0.5f < 0f, $"the character is centred at {(head + feet) * 0.5f} at pitch {pitch}");
        }
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(60f)]
    public void After_two_seconds_of_walking_straight_without_look_input_the_camera_is_behind(float heading)
    {
        // The walk keeps its own direction: it steers by a fixed frame, not by the turning camera.
        SceneObject frame = _scene.Engine.CreateObject("Walk Frame");
        frame.Transform.Rotation = Quat.Euler(0f, heading, 0f);
        _scene.Motor.CameraTransform = frame.Transform;
        _scene.Motor.InputVector = new Vec2(0f, 1f);
        _scene.Engine.RunFrames(120, Frame);
        // DeltaAngle goes the short way round, so a yaw of 270 is 0 degrees from a heading of -90.
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(_camera.Yaw, heading)), 0f, 20f);
    }

    [Fact]
    public void A_held_diagonal_walks_a_straight_line_while_the_camera_swings_round_behind_it()
    {
        _scene.Motor.InputVector = new Vec2(1f, 1f);
        // Half a second gets the walk going before the path is measured. The next 150 frames cover
        // the camera's swing, and the 60 after them give the direction to compare with.
        _scene.Engine.RunFrames(30, Frame);
        Vec3 start = _scene.Position;
        _scene.Engine.RunFrames(150, Frame);
        Vec3 early = Vec3.ProjectOnPlane(_scene.Position - start, Vec3.Up);
        Vec3 mid = _scene.Position;
        _scene.Engine.RunFrames(60, Frame);
        Vec3 late = Vec3.ProjectOnPlane(_scene.Position - mid, Vec3.Up);
        Assert.True(Vec3.Angle(early, late) < 3f, $"the path bent by {Vec3.Angle(early, late):F1} degrees");
        // Atan2(x, z) measures yaw from +z towards +x: (1, 0, 1) gives 45 degrees and (1, 0, 0)
        // gives 90.
        float heading = MathF.Atan2(late.X, late.Z) * MathUtil.Rad2Deg;
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(_camera.Yaw, heading)), 0f, 20f);

        // Let go and push straight on: the steering catches up with the camera, so forward is the view's forward.
        _scene.Motor.InputVector = Vec2.Zero;
        _scene.Engine.RunFrames(20, Frame);
        _scene.Motor.InputVector = new Vec2(0f, 1f);
        _scene.Engine.RunFrames(40, Frame);
        Vec3 v = Vec3.ProjectOnPlane(_scene.Motor.Velocity, Vec3.Up);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(_camera.Yaw, MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg)), 0f, 3f);
    }

    [Fact]
    public void Look_input_holds_the_camera_where_the_player_put_it_and_the_setting_turns_recentring_off()
    {
        SceneObject frame = _scene.Engine.CreateObject("Walk Frame");
        frame.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        _scene.Motor.CameraTransform = frame.Transform;
        _scene.Motor.InputVector = new Vec2(0f, 1f);
        for (int i = 0; i < 120; i++)
        {
            // A steady small look to the left keeps the player in charge.
            _scene.Engine.Input.AddMouseDelta(new Vec2(-0.5f, 0f));
            _scene.Engine.Tick(Frame);
        }
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(_camera.Yaw, 90f)) > 60f, $"yaw {_camera.Yaw}");

        _camera.Recentring = false;
        float yaw = _camera.Yaw;
        // The walk goes on but the mouse is silent, so a yaw that moved now would mean recentring
        // was still at work.
        _scene.Engine.RunFrames(180, Frame);
        Assert.Equal(yaw, _camera.Yaw, 3);
    }

    [Fact]
    public void On_a_narrow_beam_the_camera_turns_to_look_along_it_and_not_on_a_wide_walk()
    {
        // A beam along x, 0.3 wide; the camera starts looking along z, across it.
        _scene.Box("Beam", new Vec3(0f, 0.5f, 0f), new Vec3(10f, 1f, 0.3f));
        _scene.Motor.SetPosition(new Vec3(0f, 1.02f, 0f), snapAnimator: false);
        _camera.Yaw = 10f;
        _scene.Engine.RunFrames(150, Frame);
        Assert.NotEqual(Vec3.Zero, _camera.BeamAxis);
        // Looking towards either end of the beam is right, so the nearer of 90 and 270 counts: a
        // yaw of 84 is 6 degrees off.
        float along = MathF.Min(MathF.Abs(MathUtil.DeltaAngle(_camera.Yaw, 90f)), MathF.Abs(MathUtil.DeltaAngle(_camera.Yaw, 270f)));
        Assert.True(along < 10f, $"yaw {_camera.Yaw} is not along the beam");

        // These boxes lie below the floor, clear of the character. One is too wide at 1.5 m, and
        // the 0.5 m square has no longer side to follow. The 0.4 m by 6 m box turned 45 degrees
        // gives sin 45 = 0.7071 in x and z, with the sign left open because an axis may point
        // either way.
        Assert.False(NarrowSurface.TryGetAxis(_scene.Box("Walk", new Vec3(0f, -5f, 0f), new Vec3(10f, 1f, 1.5f)).GetComponent<Tarvo.Core.Physics.BoxCollider>(), out _));
        Assert.False(NarrowSurface.TryGetAxis(_scene.Box("Stone", new Vec3(0f, -8f, 0f), new Vec3(0.5f, 1f, 0.5f)).GetComponent<Tarvo.Core.Physics.BoxCollider>(), out _));
        Assert.True(NarrowSurface.TryGetAxis(_scene.Box("Turned Beam", new Vec3(0f, -11f, 0f), new Vec3(0.4f, 0.3f, 6f), Quat.Euler(0f, 45f, 0f)).GetComponent<Tarvo.Core.Physics.BoxCollider>(), out Vec3 axis));
        Assert.Equal(0.7071f, MathF.Abs(axis.X), 3);
        Assert.Equal(0.7071f, MathF.Abs(axis.Z), 3);
    }

    [Fact]
    public void A_snapped_placement_puts_the_view_behind_the_character_at_the_default_pitch()
    {
        // Yaw and pitch start far from the expected 30 degrees and DefaultPitch, so passing after
        // a single tick takes a cut, not an easing.
        _camera.Yaw = 200f;
        _camera.Pitch = _camera.MaxPitch;
        _scene.Motor.SetPosition(new Vec3(3f, 0.02f, 3f), snapAnimator: true);
        _scene.Motor.SetRotation(Quat.Euler(0f, 30f, 0f), snapAnimator: true);
        _scene.Engine.Tick(Frame);
        Assert.Equal(30f, _camera.Yaw, 1);
        Assert.Equal(_camera.DefaultPitch, _camera.Pitch, 3);
        Assert.Equal(_camera.Distance, _camera.CurrentDistance, 2);
    }
}
