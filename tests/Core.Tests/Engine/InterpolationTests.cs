/*
 * Compares where transforms are drawn (PresentedPosition) with where the simulation has them
 * (Position) when frames and fixed steps run at different rates. The first test measures the
 * movement per frame of a physics body and of a child on a turning prop, and the second moves a
 * body by code between frames.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Engine;

public class InterpolationTests
{
    // A 60 Hz display over 50 Hz fixed steps: frames see no step, one, or two.
    private const float Frame = 1f / 60f;

    private sealed class Turntable : Component
    {
        /// <summary>
        /// A transform turned by script has to ask for interpolation itself; the ball's tests never
        /// set the flag, as its body looks after it.
        /// </summary>
        protected override void OnStart() => Transform.Interpolate = true;
        /// <summary>
        /// DeltaTime is the fixed step here, so each step turns the prop by 90 * 0.02 = 1.8
        /// degrees.
        /// </summary>
        protected override void OnFixedStep() => Transform.Rotate(new Vec3(0f, 90f * Time.DeltaTime, 0f));
    }

    [Fact]
    public void A_drifting_body_and_a_prop_turned_in_fixed_steps_are_drawn_moving_evenly_each_frame()
    {
        var engine = new GameEngine();
        SceneObject ball = engine.CreateObject("Ball");
        ball.AddComponent<SphereCollider>();
        RigidBody body = ball.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vec3(3f, 0f, 0f);
        SceneObject prop = engine.CreateObject("Prop");
        prop.AddComponent<Turntable>();
        // The arm does not ask for interpolation and moves only through its parent, so its drawn
        // position must follow the parent's interpolated rotation.
        SceneObject arm = engine.CreateObject("Arm", prop.Transform);
        arm.Transform.LocalPosition = new Vec3(0f, 0f, 2f);
        // Lets start callbacks and the first fixed steps pass before measuring, since there is no
        // earlier pose to blend from at the beginning.
        engine.RunFrames(30, Frame);

        var ballSteps = new List<float>();
        var armSteps = new List<float>();
        float ballX = ball.Transform.PresentedPosition.X;
        Vec3 armAt = arm.Transform.PresentedPosition;
        var actualSteps = new HashSet<float>();
        float actualX = ball.Transform.Position.X;
        for (int i = 0; i < 30; i++)
        {
            engine.Tick(Frame);
            ballSteps.Add(ball.Transform.PresentedPosition.X - ballX);
            ballX = ball.Transform.PresentedPosition.X;
            armSteps.Add(Vec3.Distance(arm.Transform.PresentedPosition, armAt));
            armAt = arm.Transform.PresentedPosition;
            // A step moves the ball 3 * 0.02 = 0.06, so a frame without a step gives 0 and one
            // with a step 0.06. Rounding keeps float noise from counting as further values.
            actualSteps.Add(MathF.Round(ball.Transform.Position.X - actualX, 3));
            actualX = ball.Transform.Position.X;
        }

        // Guards the premise: if the simulated movement were even, smooth drawing would prove
        // nothing about interpolation.
        Assert.True(actualSteps.Count > 1, "the simulation itself moves in uneven frame steps");
        // At 3 units a second each frame should show 3 / 60 = 0.05 units of movement.
        Assert.All(ballSteps, d => Assert.InRange(d, 3f * Frame - 0.002f, 3f * Frame + 0.002f));
        // Two units from the axis at 90 degrees a second: an arc of about 0.0524 a frame.
        float arc = 2f * 90f * MathUtil.Deg2Rad * Frame;
        // Distance measures the straight chord, which at this small angle falls short of the arc
        // by far less than the tolerance.
        Assert.All(armSteps, d => Assert.InRange(d, arc - 0.002f, arc + 0.002f));
        // The real pose is untouched: queries and gameplay see where the body is.
        Assert.NotEqual(ball.Transform.Position.X, ball.Transform.PresentedPosition.X);
    }

    [Fact]
    public void A_transform_moved_by_code_after_the_frame_is_drawn_where_it_is()
    {
        var engine = new GameEngine();
        SceneObject ball = engine.CreateObject("Ball");
        ball.AddComponent<SphereCollider>();
        RigidBody body = ball.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vec3(3f, 0f, 0f);
        engine.RunFrames(10, Frame);

        // Set between frames, with no tick before the check: the drawn position must jump along
        // and not blend from the old place.
        ball.Transform.Position = new Vec3(-20f, 0f, 0f);
        Assert.Equal(new Vec3(-20f, 0f, 0f), ball.Transform.PresentedPosition);
        body.Enabled = false;
        // Disabling the body also switches off the interpolation it had turned on for its
        // transform.
        Assert.False(ball.Transform.Interpolate);
    }
}
