/*
 * Tests the motor's help on narrow ground: it keeps a walker on a beam, and it stops a walk at a
 * ledge until a run, a jump or a long enough push goes over. In the beam and block tests height
 * tells the outcome, since a character that leaves the top drops well below it. The tests set the
 * stick, run until a place or a time limit is reached, and then check the position.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Core.Mathematics;

namespace Tarvo.Controller.Tests.Motor;

/// <summary>Walking on narrow ground: a beam over a drop, and the edges of a raised block.</summary>
public sealed class BeamAndLedgeTests
{
    private const float BeamTop = 2f;

    /// <summary>A 0.3 m beam, 8 m long, 2 m over the floor, turned by yaw degrees; the character on its near end.</summary>
    private static (CharacterScene Scene, Vec3 Along) Beam(float yaw)
    {
        Quat turn = Quat.AngleAxis(yaw, Vec3.Up);
        Vec3 along = turn.Rotate(Vec3.Forward);
        var scene = new CharacterScene(along * 0.5f + new Vec3(0f, BeamTop + 0.02f, 0f));
        // The beam spans 0 to 8 m along its direction and its top is at 1.9 + 0.1 = 2, so the
        // character starts 0.5 m in from the end.
        scene.Box("Beam", along * 4f + new Vec3(0f, BeamTop - 0.1f, 0f), new Vec3(0.3f, 0.2f, 8f), turn);
        scene.Character.Transform.Rotation = turn;
        scene.Run(0.1f);
        return (scene, along);
    }

    [Theory]
    [InlineData(0f, 20f, true)]
    [InlineData(0f, -20f, true)]
    [InlineData(35f, 20f, true)]
    [InlineData(-60f, -20f, true)]
    [InlineData(0f, 20f, false)]
    public void Walking_five_metres_along_a_beam_with_the_stick_off_its_line_stays_on_only_with_the_help(float yaw, float stickOff, bool help)
    {
        (CharacterScene scene, Vec3 along) = Beam(yaw);
        if (!help)
        {
            // With both aids off, a stick 20 degrees off line carries the centre past the beam's
            // 0.15 m half width within about 0.4 m.
            scene.Motor.LedgeStop = false;
            scene.Motor.NarrowInputDamping = 1f;
        }
        Vec3 start = scene.Position;
        // No camera: the stick is relative to the world, so its angle is measured from world forward.
        float stick = (yaw + stickOff) * MathUtil.Deg2Rad;
        scene.Motor.InputVector = new Vec2(MathF.Sin(stick), MathF.Cos(stick));
        float lowest = scene.Position.Y;
        // The condition runs before each tick and once more at the end, so lowest sees the whole
        // walk. A fall ends the wait at y = 1.5, and running out of time returns infinity, which
        // fails took < 4.
        float took = scene.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, scene.Position.Y);
            return Vec3.Dot(scene.Position - start, along) >= 5f || scene.Position.Y < BeamTop - 0.5f;
        }, 4f);

        bool stayed = lowest > BeamTop - 0.05f && took < 4f;
        Assert.True(stayed == help, $"help {help}: lowest {lowest:F2}, {Vec3.Dot(scene.Position - start, along):F2} m along in {took:F2} s");
        // 5 m in 1.2 to 1.7 s is about 2.9 to 4.2 m/s, so help that held the walk back too much
        // fails too.
        if (help) Assert.InRange(took, 1.2f, 1.7f);
    }

    /// <summary>
    /// Walk lets go of the stick once at the edge, while WalkOn keeps pushing. Run and Jump push on
    /// as well and skip the check at the edge.
    /// </summary>
    public enum Approach { Walk, WalkOn, Run, Jump }

    [Theory]
    [InlineData(Approach.Walk, 0f, true)]
    [InlineData(Approach.WalkOn, 0.5f, false)]
    [InlineData(Approach.WalkOn, 0f, true)]
    [InlineData(Approach.Run, 0.5f, false)]
    [InlineData(Approach.Jump, 0.5f, false)]
    public void Walking_straight_at_a_drop_halts_at_the_edge_until_held_there_but_running_or_jumping_goes_over(Approach approach, float hold, bool stays)
    {
        var scene = new CharacterScene(new Vec3(0f, 1.52f, 0f));
        scene.Box("Block", new Vec3(0f, 0.75f, 0f), new Vec3(3f, 1.5f, 3f));
        // With 0.5 the push wins during the final 2 s; with 0 the character must still be at the
        // edge when they are over.
        scene.Motor.LedgeStopHold = hold;
        scene.Add<RunAbility>().SetInput(held: approach == Approach.Run, pressed: approach == Approach.Run);
        JumpAbility jump = scene.Add<JumpAbility>();
        scene.Add<FallAbility>();
        scene.Run(0.1f);
        scene.Motor.InputVector = new Vec2(0f, 1f);
        if (approach == Approach.Jump)
        {
            scene.RunUntil(() => scene.Position.Z > 1.2f, 2f);
            jump.SetInput(held: true, pressed: true);
        }
        if (approach is Approach.Walk or Approach.WalkOn)
        {
            // At the edge, and held there for a moment, whatever the hold.
            scene.RunUntil(() => scene.Position.Z > 1.3f, 2f);
            scene.Run(0.3f);
            Assert.True(scene.Position.Y > 1.45f && scene.Position.Z is > 1.3f and < 1.5f, $"not held at the edge: {scene.Position}");
        }
        if (approach == Approach.Walk) scene.Motor.InputVector = Vec2.Zero;
        scene.Run(2f);

        // The comparison binds tighter than ==, so this reads stays == (Y > 1.45).
        Assert.True(stays == scene.Position.Y > 1.45f, $"at {scene.Position}");
        if (stays) Assert.InRange(scene.Position.Z, 1.3f, 1.5f);
    }

    [Fact]
    public void A_walk_down_stairs_and_back_from_an_edge_is_not_held()
    {
        var scene = new CharacterScene(new Vec3(0f, 1.22f, -1f));
        scene.Box("Top", new Vec3(0f, 0.6f, -1f), new Vec3(2f, 1.2f, 2f));
        // Steps of 0.3 m down to the floor.
        for (int i = 0; i < 3; i++)
        {
            // The tops come out at 0.9, 0.6 and 0.3, and the steps end at z = 1.5, so a walker
            // past 2.5 is on the floor.
            float top = 0.9f - 0.3f * i;
            scene.Box("Step " + i, new Vec3(0f, top * 0.5f, 0.25f + 0.5f * i), new Vec3(2f, top, 0.5f));
        }
        scene.Run(0.1f);
        scene.Motor.InputVector = new Vec2(0f, 1f);
        scene.RunUntil(() => scene.Position.Z > 2.5f, 3f);
        Assert.True(scene.Position.Z > 2.5f && scene.Position.Y < 0.1f, $"stopped on the stairs at {scene.Position}");

        var edge = new CharacterScene(new Vec3(0f, 1.52f, 0f));
        edge.Box("Block", new Vec3(0f, 0.75f, 0f), new Vec3(3f, 1.5f, 3f));
        edge.Run(0.1f);
        edge.Motor.InputVector = new Vec2(0f, 1f);
        edge.RunUntil(() => edge.Position.Z > 1.3f, 2f);
        edge.Run(0.2f);
        // Turning back from beyond 1.3, the character must cover at least 0.8 m in half a second,
        // so the stop may not hold a walk away from the drop.
        edge.Motor.InputVector = new Vec2(0f, -1f);
        edge.Run(0.5f);
        Assert.True(edge.Position.Z < 0.5f, $"held at the edge: {edge.Position}");
    }
}
