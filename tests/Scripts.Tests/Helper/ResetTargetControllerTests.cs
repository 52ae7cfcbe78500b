/*
 * Checks that ResetTargetController records where its targets stand when it is enabled and puts
 * them back on ResetTarget. The Controller helper hands over the targets and an optional callback
 * before the commit, so the first record is taken with them in place. One test uses a full
 * character whose fall and gravity must be cleared as well, the others use plain scene objects.
 * StoreState replaces the record later, and the reset callback is counted apart from the targets.
 */
using Tarvo.Controller.Abilities;
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;
using Tarvo.Helper;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.Helper;

/// <summary>Putting the character and plain objects back where they were when the controller was enabled.</summary>
public class ResetTargetControllerTests
{
    private static ResetTargetController Controller(GameEngine engine, SceneObject?[] targets, Action? onReset = null)
    {
        SceneObject o = engine.CreateObject("Reset", null, null, suspended: true);
        var c = (ResetTargetController)engine.AddComponentSuspended(o, typeof(ResetTargetController), enabled: true);
        // Must come before the commit: enabling stores the state, and a target assigned later has
        // no stored placement.
        c._targets = targets;
        if (onReset is not null) ((CallbackList)DesignerData.Get(c, "_onReset")!).AddListener(onReset);
        engine.CommitSuspended([o]);
        return c;
    }

    [Fact]
    public void A_falling_character_goes_back_with_its_fall_stopped_and_no_fall_speed_left()
    {
        ClimbScene scene = new ClimbScene(new Vec3(0f, 0.05f, 0f), withFall: true, withClimb: false).Start();
        scene.Engine.RunFrames(10, 1f / 60f);
        // Read after ten frames, when the character has settled from its starting height of 0.05,
        // and just before the controller records the same placement.
        Vec3 start = scene.Motor.Position;
        int resets = 0;
        ResetTargetController reset = Controller(scene.Engine, [scene.Player], () => resets++);

        scene.Motor.SetPosition(new Vec3(3f, 20f, 4f), snapAnimator: true);
        scene.Motor.SetRotation(Quat.AngleAxis(120f, Vec3.Up), snapAnimator: true);
        // One second in the air from height 20 is enough to start the fall ability and build up
        // gravity, so the checks after the reset have something to clear.
        scene.Engine.RunFrames(60, 1f / 60f);
        Assert.True(scene.Fall!.IsActive, $"{scene.Motor.Position} grounded {scene.Motor.Grounded} abilities {scene.Motor.AbilityCount}");
        Assert.True(scene.Motor.AccumulatedGravity > 0.2f);

        reset.ResetTarget();
        Assert.Equal(1, resets);
        Assert.False(scene.Fall.IsActive);
        Assert.Equal(0f, scene.Motor.AccumulatedGravity);
        Assert.Equal(1f, scene.Motor.GravityAmount);
        Assert.True(Vec3.Distance(start, scene.Motor.Position) < 1e-4f, scene.Motor.Position.ToString());
        Assert.Equal(Quat.Identity, scene.Motor.Rotation);

        // Half a second of simulation shows that the character stays grounded at the start, with
        // no leftover motion carrying it away.
        scene.Engine.RunFrames(30, 1f / 60f);
        Assert.True(scene.Motor.Grounded);
        Assert.True(Vec3.Distance(start, scene.Motor.Position) < 0.05f, scene.Motor.Position.ToString());
    }

    [Fact]
    public void Plain_targets_go_back_to_their_recorded_world_placement_and_empty_slots_are_skipped()
    {
        var engine = new GameEngine();
        SceneObject parent = engine.CreateObject("Parent");
        SceneObject child = engine.CreateObject("Child", parent.Transform);
        child.Transform.Position = new Vec3(1f, 2f, 3f);
        SceneObject crate = engine.CreateObject("Crate");
        crate.Transform.Rotation = Quat.AngleAxis(30f, Vec3.Up);
        ResetTargetController reset = Controller(engine, [null, child, crate]);
        var late = engine.CreateObject("Late");
        // The new array has four slots but the record still covers three, as assigning targets
        // does not store anything.
        reset._targets = [null, child, crate, late];

        // Moving the parent separates world from local placement. Restoring the child's local (1,
        // 2, 3) would now put it at (13, 2, -1) in the world.
        parent.Transform.Position = new Vec3(10f, 0f, 0f);
        parent.Transform.Rotation = Quat.AngleAxis(90f, Vec3.Up);
        crate.Transform.SetPositionAndRotation(new Vec3(5f, 5f, 5f), Quat.Identity);
        late.Transform.Position = new Vec3(9f, 9f, 9f);
        reset.ResetTarget();
        // The second call must find the record intact, so a reset does not use it up.
        reset.ResetTarget();

        Assert.True(Vec3.Distance(new Vec3(1f, 2f, 3f), child.Transform.Position) < 1e-4f, child.Transform.Position.ToString());
        Assert.Equal(Vec3.Zero, crate.Transform.Position);
        Assert.Equal(Quat.AngleAxis(30f, Vec3.Up), crate.Transform.Rotation);
        // Added after the store: not reset until the next store.
        Assert.Equal(new Vec3(9f, 9f, 9f), late.Transform.Position);
        reset.StoreState();
        late.Transform.Position = Vec3.Zero;
        reset.ResetTarget();
        Assert.Equal(new Vec3(9f, 9f, 9f), late.Transform.Position);
    }

    [Fact]
    public void The_reset_callbacks_run_once_per_call_even_without_targets_and_destroyed_targets_are_left_alone()
    {
        var engine = new GameEngine();
        SceneObject crate = engine.CreateObject("Crate");
        int resets = 0;
        ResetTargetController reset = Controller(engine, [crate], () => resets++);
        // The slot keeps pointing at the destroyed object, so the reset has to pass over it and
        // still reach the callback.
        engine.Destroy(crate);
        engine.Tick(0.02f);
        reset.ResetTarget();
        Assert.Equal(1, resets);

        reset._targets = [];
        reset.StoreState();
        reset.ResetTarget();
        Assert.Equal(2, resets);
    }
}
