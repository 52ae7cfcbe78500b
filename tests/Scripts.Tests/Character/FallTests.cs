using Tarvo.Character;
using Tarvo.Core.Mathematics;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.Character;

/// <summary>Long falls onto flat ground with the fall's gravity curve and the terminal velocity cap.</summary>
public sealed class FallTests
{
    private const float Step = 0.02f;

    private static (ClimbScene Scene, TerminalVelocityClamp Clamp) FallingCharacter(float height, float? maxVelocity = null)
    {
        var scene = new ClimbScene(new Vec3(0f, height, 0f), withFall: true, withClimb: false);
        TerminalVelocityClamp clamp = scene.Player.AddComponent<TerminalVelocityClamp>();
        // Added from code it finds no motor yet and switches off; the editor's reset fills it in.
        clamp.RunEditorReset();
        clamp.Enabled = true;
        if (maxVelocity is float cap) DesignerData.Set(clamp, nameof(TerminalVelocityClamp.MaxVelocity), cap);
        scene.Engine.Time.FixedDeltaTime = Step;
        return (scene, clamp);
    }

    [Fact]
    public void Gravity_follows_the_curve_over_the_fall_and_goes_back_on_landing()
    {
        (ClimbScene scene, _) = FallingCharacter(20f, maxVelocity: 100f);
        FallScale fall = scene.Fall!;
        Curve curve = fall.GravityScale;

        for (int frame = 1; frame <= 50; frame++)
        {
            scene.Engine.Tick(Step);
            Assert.True(fall.IsActive);
            Assert.Equal(frame * Step, fall.FallTime, 4);
            Assert.Equal(curve.Evaluate(fall.FallTime), scene.Motor.GravityAmount, 5);
            // The default line runs from 0.2 at the start to 1 a second in, first sampled one step into the fall.
            if (frame == 1) Assert.Equal(0.2f + 0.8f * Step, scene.Motor.GravityAmount, 4);
            if (frame == 25) Assert.Equal(0.6f, scene.Motor.GravityAmount, 3);
        }
        Assert.Equal(1f, scene.Motor.GravityAmount, 3);

        for (int frame = 0; frame < 300 && fall.IsActive; frame++) scene.Engine.Tick(Step);
        Assert.False(fall.IsActive);
        Assert.True(scene.Motor.Grounded);
        Assert.Equal(1f, scene.Motor.GravityAmount);
    }

    [Fact]
    public void Landing_restores_the_gravity_found_at_initialisation_not_the_one_before_the_fall()
    {
        var scene = new ClimbScene(new Vec3(0f, 3f, 0f), withFall: true, withClimb: false).Start();
        scene.Engine.Time.FixedDeltaTime = Step;
        // Written between initialisation and the fall, as the cap does to an airborne character outside a fall.
        scene.Motor.GravityAmount = 3f;

        scene.Engine.Tick(Step);
        Assert.True(scene.Fall!.IsActive);
        for (int frame = 0; frame < 300 && scene.Fall.IsActive; frame++) scene.Engine.Tick(Step);

        Assert.False(scene.Fall.IsActive);
        Assert.Equal(1f, scene.Motor.GravityAmount);
    }

    [Fact]
    public void Accumulated_gravity_never_ends_a_frame_above_the_cap()
    {
        (ClimbScene scene, TerminalVelocityClamp clamp) = FallingCharacter(400f);
        Assert.Same(scene.Motor, clamp.Character);
        bool reachedCap = false;
        float lowest = scene.Motor.Position.Y;

        for (int frame = 0; frame < 600; frame++)
        {
            scene.Engine.Tick(Step);
            Assert.True(scene.Motor.AccumulatedGravity <= clamp.MaxVelocity, $"frame {frame}: {scene.Motor.AccumulatedGravity}");
            reachedCap |= scene.Motor.AccumulatedGravity == clamp.MaxVelocity;
            // Capped, the fall keeps a steady pace instead of speeding up without end.
            float drop = lowest - scene.Motor.Position.Y;
            Assert.True(drop <= clamp.MaxVelocity * 9.81f * Step * 1.05f + 1e-3f, $"frame {frame}: fell {drop}");
            lowest = scene.Motor.Position.Y;
        }
        Assert.True(reachedCap);
    }
}
