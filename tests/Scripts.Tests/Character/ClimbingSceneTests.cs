/*
 * Runs the motor and the climb together, frame by frame, with forward input held down. Approach
 * builds the scene, a test may then alter the wall or add a ceiling, and Run counts the frames
 * spent climbing. Where no climb is expected, the count must be zero and the character must still
 * be at ground height.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.Character;

/// <summary>Play sessions: the character runs at a 1.8-high wall with a flat top, six deep.</summary>
[Collection(DebugMatrixCollection.Name)]
public sealed class ClimbingSceneTests
{
    private const float Step = 0.02f;
    private const int CeilingLayer = 3;

    private static ClimbScene Approach(Quat? wallTurn = null)
    {
        var scene = new ClimbScene(new Vec3(0f, 0f, -3f), withFall: true);
        Quat turn = wallTurn ?? Quat.Identity;
        // The wall is 6 deep with its centre 3 from the origin, so its front face passes through
        // the origin. Turning the centre as well as the box keeps it there at any angle.
        scene.AddBox("Wall", turn.Rotate(new Vec3(0f, 0f, 3f)) + new Vec3(0f, 0.9f, 0f), new Vec3(30f, 1.8f, 6f), turn);
        scene.Engine.Time.FixedDeltaTime = Step;
        scene.DebugOutput(false);
        DesignerData.SetNested(scene.Climb, nameof(Tarvo.Character.Climbing.GeneralRaycastSettings), "BlockingObjectsLayer", LayerBits.Of(CeilingLayer));
        scene.Motor.InputVector = new Vec2(0f, 1f);
        return scene;
    }

    /// <summary>Runs forward for up to the given time; answers the frames during which the climb was active.</summary>
    private static int Run(ClimbScene scene, float seconds)
    {
        // Two seconds make 100 frames and half a second makes 25.
        int climbing = 0;
        for (int i = 0; i < (int)(seconds / Step); i++)
        {
            scene.Engine.Tick(Step);
            if (scene.Climb.IsActive) climbing++;
        }
        return climbing;
    }

    [Fact]
    public void The_character_runs_at_the_wall_climbs_it_within_the_climb_time_and_stands_on_top()
    {
        ClimbScene scene = Approach();
        // At most 150 frames, or 3 seconds, so a climb that never starts fails the assertion and
        // does not hang the test.
        int frames = 0;
        while (!scene.Climb.IsActive && frames++ < 150) scene.Engine.Tick(Step);
        Assert.True(scene.Climb.IsActive, "the climb never started");
        Assert.InRange(scene.Motor.Position.Y, -0.01f, 0.6f);

        // Starts at 1 because the tick that made the climb active already counts as a climbing
        // frame.
        int climbFrames = 1;
        while (scene.Climb.IsActive && climbFrames++ < 100) scene.Engine.Tick(Step);
        Assert.False(scene.Climb.IsActive);
        Assert.True(climbFrames * Step <= scene.Climb.AnimationSettings.ClimbTime + 1e-4f, $"climbing took {climbFrames} frames");
        // The climb ends exactly on the ledge; the motor's own move that follows may lift it by its skin.
        Assert.InRange(scene.Motor.Position.Y, 1.79f, 1.83f);

        // Keep running across the top: it stays up there, on the ground.
        Run(scene, 0.5f);
        Assert.True(scene.Motor.Grounded);
        Assert.InRange(scene.Motor.Position.Y, 1.79f, 1.83f);
        // The top reaches from z = 0 to 6; the range leaves the character's half width of 0.5 at
        // both edges.
        Assert.InRange(scene.Motor.Position.Z, 0.5f, 5.5f);
    }

    [Fact]
    public void The_same_wall_on_a_rigid_body_is_not_climbed()
    {
        ClimbScene scene = Approach();
        SceneObject wall = WallOf(scene);
        // Added before the first tick. Being kinematic, the wall is not pushed away, so the run
        // ends against its face with the centre near z = -0.5.
        wall.AddComponent<RigidBody>().IsKinematic = true;

        Assert.Equal(0, Run(scene, 2f));
        Assert.InRange(scene.Motor.Position.Y, -0.01f, 0.05f);
        Assert.InRange(scene.Motor.Position.Z, -0.6f, -0.4f);
    }

    [Fact]
    public void A_wall_turned_60_degrees_from_the_approach_is_not_climbed()
    {
        ClimbScene scene = Approach(Quat.AngleAxis(60f, Vec3.Up));

        Assert.Equal(0, Run(scene, 2f));
        Assert.InRange(scene.Motor.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void A_ceiling_over_the_ledge_blocks_the_climb()
    {
        ClimbScene scene = Approach();
        // The underside is at 2.9, while a character 2 high standing on the 1.8 ledge would reach
        // 3.8.
        scene.AddBox("Ceiling", new Vec3(0f, 3f, 1f), new Vec3(10f, 0.2f, 2.4f), layer: CeilingLayer);

        Assert.Equal(0, Run(scene, 2f));
        Assert.InRange(scene.Motor.Position.Y, -0.01f, 0.05f);
        Assert.InRange(scene.Motor.Position.Z, -0.6f, -0.4f);
    }

    /// <summary>
    /// Throws when the name is missing, so a changed scene setup cannot pass as a wall without a
    /// body.
    /// </summary>
    private static SceneObject WallOf(ClimbScene scene)
    {
        foreach (SceneObject o in scene.Engine.AllObjects())
            if (o.Name == "Wall") return o;
        throw new InvalidOperationException("no wall");
    }
}
