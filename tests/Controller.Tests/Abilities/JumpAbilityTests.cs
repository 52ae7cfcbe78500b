/*
 * Tests how forgiving a jump press is around leaving and reaching the ground. Both tests get the
 * character airborne in a CharacterScene, hand one press to the JumpAbility, then tick the engine
 * by hand and keep the highest point reached. That peak tells a jump from a plain fall.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Tests.Abilities;

public sealed class JumpAbilityTests
{
    [Theory]
    [InlineData(0.06f, true)]
    [InlineData(0.3f, false)]
    public void A_press_just_after_walking_off_an_edge_still_jumps(float delay, bool jumps)
    {
        var scene = new CharacterScene(new Vec3(0f, 3.02f, 0f), floor: false);
        scene.Box("Ledge", new Vec3(0f, 1.5f, 0f), new Vec3(2f, 3f, 2f));
        scene.Box("Ground", new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f));
        var jump = scene.Add<JumpAbility>();
        // It walks off the ledge on purpose, which a walking character would otherwise stop short of.
        scene.Motor.LedgeStop = false;
        var fall = scene.Add<FallAbility>();
        scene.Run(0.1f);
        scene.Motor.InputVector = new Vec2(0f, 1f);
        scene.RunUntil(() => !scene.Motor.Grounded, 2f);
        // The delay counts from the first airborne step: 0.06 s is 3 steps and must still jump,
        // 0.3 s is 15 steps and must not.
        scene.Run(delay);

        jump.SetInput(held: true, pressed: true);
        scene.Engine.Tick(CharacterScene.Step);
        float top = scene.Position.Y;
        for (int i = 0; i < 20; i++)
        {
            scene.Engine.Tick(CharacterScene.Step);
            top = MathF.Max(top, scene.Position.Y);
        }

        // The ledge's top is at y = 3 and a fall gains no height, so a peak above 3.3 needs a
        // jump.
        Assert.Equal(jumps, top > 3.3f);
        if (jumps) Assert.False(fall.IsActive && jump.IsActive, "a jump ends the fall that was running");
    }

    [Fact]
    public void A_press_just_before_landing_jumps_on_landing_and_only_once()
    {
        var scene = new CharacterScene(new Vec3(0f, 0.6f, 0f));
        var jump = scene.Add<JumpAbility>();
        jump.JumpHeight = 1f;
        scene.RunUntil(() => scene.Position.Y < 0.15f, 1f);
        Assert.False(scene.Motor.Grounded);

        jump.SetInput(held: true, pressed: true);
        float top = 0f;
        int jumps = 0;
        bool wasActive = false;
        // The button stays held for these 2.4 s, so a jump that repeated on landing would count as
        // a second rise of IsActive.
        for (int i = 0; i < 120; i++)
        {
            scene.Engine.Tick(CharacterScene.Step);
            top = MathF.Max(top, scene.Position.Y);
            if (jump.IsActive && !wasActive) jumps++;
            wasActive = jump.IsActive;
        }

        Assert.Equal(1, jumps);
        Assert.InRange(top, 0.97f, 1.03f);
    }
}
