using Tarvo.Controller.Camera;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Tests.Motor;

public sealed class CharacterInterpolationTests
{
    // A 60 Hz display over 50 Hz character steps: frames see no step, one, or two.
    private const float Frame = 1f / 60f;

    private readonly CharacterScene _scene = new();
    private readonly SceneObject _body;
    private readonly ThirdPersonCamera _camera;

    public CharacterInterpolationTests()
    {
        _scene.Engine.Time.FixedDeltaTime = 0.02f;
        _body = _scene.Engine.CreateObject("Body", _scene.Character.Transform);
        _body.Transform.LocalPosition = new Vec3(0f, 0.9f, 0f);
        _camera = _scene.Engine.CreateObject("Camera").AddComponent<ThirdPersonCamera>();
        _camera.Character = _scene.Motor;
        // Swinging round behind the sideways walk would bend the view's path; the steps are what is measured here.
        _camera.Recentring = false;
        _scene.Engine.RunFrames(10, Frame);
    }

    [Fact]
    public void Walking_the_body_and_the_view_advance_evenly_each_frame()
    {
        _scene.Motor.InputVector = new Vec2(1f, 0f);
        // A second of walking gets the character to full speed and the camera into a steady
        // follow, so start-up does not widen the measured range.
        _scene.Engine.RunFrames(60, Frame);

        float bodyLow = float.MaxValue, bodyHigh = float.MinValue, viewLow = float.MaxValue, viewHigh = float.MinValue;
        float body = _body.Transform.PresentedPosition.X, view = _camera.Transform.Position.X;
        for (int i = 0; i < 60; i++)
        {
            _scene.Engine.Tick(Frame);
            // Each frame's travel is the new position less the previous one; adding it back below
            // makes the stored value the latest position.
            float b = _body.Transform.PresentedPosition.X - body, v = _camera.Transform.Position.X - view;
            body += b;
            view += v;
            bodyLow = MathF.Min(bodyLow, b); bodyHigh = MathF.Max(bodyHigh, b);
            viewLow = MathF.Min(viewLow, v); viewHigh = MathF.Max(viewHigh, v);
        }

        // Travel per frame at constant speed. Without interpolation a frame would show zero, one
        // or two whole steps, and the low or high bound would fail.
        float even = _scene.Motor.WalkSpeed * Frame;
        Assert.InRange(bodyLow, even - 0.005f, even + 0.005f);
        Assert.InRange(bodyHigh, even - 0.005f, even + 0.005f);
        Assert.True(viewHigh - viewLow < 0.01f, $"the view moved {viewLow}..{viewHigh} a frame");
        Assert.Equal(0.9f, _body.Transform.PresentedPosition.Y - _scene.Position.Y, 3);
    }

    [Fact]
    public void A_placed_character_is_drawn_at_its_new_place_at_once()
    {
        _scene.Motor.InputVector = new Vec2(1f, 0f);
        _scene.Engine.RunFrames(30, Frame);

        _scene.Motor.SetPosition(new Vec3(-8f, 0.02f, 3f), snapAnimator: true);
        _scene.Engine.Tick(Frame);
        // Within a step's travel of the character, not somewhere between the old place and the new.
        Assert.True((_body.Transform.PresentedPosition - (_scene.Position + new Vec3(0f, 0.9f, 0f))).Magnitude < 0.1f, $"drawn at {_body.Transform.PresentedPosition}");
        // The character was placed at x = -8, so a camera still easing over from the old place
        // would be to the right of -6.
        Assert.True(_camera.Transform.Position.X < -6f, $"the view cut to the character, x = {_camera.Transform.Position.X}");

        // Moved by plain transform code, not the motor: no smear from the old place either.
        _scene.Character.Transform.Position = new Vec3(5f, 0.02f, 0f);
        // So short a frame runs no further fixed step here, so the body must be exactly 0.9 above
        // the assigned root: 0.02 + 0.9 = 0.92.
        _scene.Engine.Tick(0.001f);
        Assert.Equal(new Vec3(5f, 0.92f, 0f), _body.Transform.PresentedPosition);
    }
}
