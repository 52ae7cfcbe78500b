/*
 * Checks three small scene components: Rotator, TransformScaler and TriggerEvent. AddSuspended
 * builds a component with its fields set before it goes live, and the tests then run frames of
 * Step seconds or call the component directly. Rotations are compared by the angle between
 * quaternions, since equal turns can have different components. The trigger test drives real
 * colliders through the physics and counts how often the callback list is raised.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Events;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Helper;
using Tarvo.Scripts.Tests.Support;

namespace Tarvo.Scripts.Tests.Helper;

/// <summary>The rotator, the transform scaler and the trigger event.</summary>
public class SceneHelperTests
{
    /// <summary>
    /// Equals one fixed step, so the number of frames run is also the number of fixed steps.
    /// </summary>
    private const float Step = 0.02f;

    private static T AddSuspended<T>(GameEngine engine, string name, SceneTransform? parent, params (string, object?)[] values) where T : Component
    {
        SceneObject o = engine.CreateObject(name, parent, null, suspended: true);
        var c = (T)engine.AddComponentSuspended(o, typeof(T), enabled: true);
        foreach ((string m, object? v) in values) DesignerData.Set(c, m, v);
        engine.CommitSuspended([o]);
        return c;
    }

    /// <summary>
    /// Gives the angle in degrees from 0 to 180. The absolute value is needed because q and -q are
    /// the same rotation, and the cap at 1 keeps rounding from turning Acos into NaN. A dot of
    /// 0.7071 gives 2 x 45 = 90.
    /// </summary>
    private static float AngleBetween(Quat a, Quat b)
    {
        float dot = MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W);
        return 2f * MathF.Acos(MathF.Min(1f, dot)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(90f, 1, 1.8f)]
    [InlineData(90f, 50, 90f)]
    [InlineData(-90f, 50, 90f)]
    [InlineData(0f, 50, 0f)]
    public void The_rotator_turns_by_speed_times_the_fixed_step(float speed, int steps, float degrees)
    {
        var engine = new GameEngine();
        Rotator r = AddSuspended<Rotator>(engine, "Fan", null, ("Speed", speed), ("UseWorldSpace", true));
        engine.RunFrames(steps, Step);
        Quat expected = Quat.AngleAxis(speed * Step * steps, Vec3.Forward);
        Assert.True(AngleBetween(expected, r.Transform.Rotation) < 0.01f, $"{r.Transform.Rotation} is not {expected}");
        // The angle has no sign, so a speed of -90 also reads 90 here. The direction is covered by
        // the comparison with the expected quaternion above.
        Assert.Equal(degrees, AngleBetween(Quat.Identity, r.Transform.Rotation), 2);
    }

    [Fact]
    public void In_local_mode_the_axis_is_the_parents_not_the_objects_own()
    {
        var engine = new GameEngine();
        SceneObject parent = engine.CreateObject("Parent");
        parent.Transform.Rotation = Quat.AngleAxis(90f, Vec3.Up);
        Rotator r = AddSuspended<Rotator>(engine, "Child", parent.Transform, ("Speed", 90f));
        r.Transform.LocalRotation = Quat.AngleAxis(90f, Vec3.Right);
        engine.RunFrames(50, Step);
        // The turn multiplies from the left, which makes its axis the parent's. Turning about the
        // object's own axis would swap the two factors and give another rotation.
        Quat expectedLocal = Quat.AngleAxis(90f, Vec3.Forward) * Quat.AngleAxis(90f, Vec3.Right);
        Assert.True(AngleBetween(expectedLocal, r.Transform.LocalRotation) < 0.05f, r.Transform.LocalRotation.ToString());
        // Seen from the world, the child turned about the parent's z, which is the world's x.
        Quat expectedWorld = Quat.AngleAxis(90f, Vec3.Right) * parent.Transform.Rotation * Quat.AngleAxis(90f, Vec3.Right);
        Assert.True(AngleBetween(expectedWorld, r.Transform.Rotation) < 0.05f, r.Transform.Rotation.ToString());
    }

    [Fact]
    public void The_scaler_replaces_only_its_axis_and_an_unknown_axis_fails()
    {
        var engine = new GameEngine();
        TransformScaler s = AddSuspended<TransformScaler>(engine, "Bar", null);
        // The enum is not public, so its type is found by reflection and its values are built from
        // numbers. Value 1 selects y, and 3 is past the last component.
        Type axis = typeof(TransformScaler).GetNestedType("Axis", System.Reflection.BindingFlags.NonPublic)!;
        DesignerData.Set(s, "_scaleAxis", Enum.ToObject(axis, 1));
        s.Transform.LocalScale = new Vec3(1f, 3f, 1f);
        s.SetScale(2f);
        Assert.Equal(new Vec3(1f, 2f, 1f), s.Transform.LocalScale);

        DesignerData.Set(s, "_scaleAxis", Enum.ToObject(axis, 3));
        Assert.Throws<IndexOutOfRangeException>(() => s.SetScale(5f));
        // The failed call must leave the scale as it was, not partly written.
        Assert.Equal(new Vec3(1f, 2f, 1f), s.Transform.LocalScale);

        engine.Destroy(s.Object);
        engine.Tick(Step);
        // The axis is still 3, so a live scaler would throw here. The test passes only if a
        // destroyed one returns quietly.
        s.SetScale(7f);
    }

    [Fact]
    public void The_trigger_raises_its_list_on_every_entry_of_the_tagged_object_only()
    {
        var engine = new GameEngine();
        int raised = 0;
        var list = new CallbackList();
        list.AddListener(() => raised++);
        TriggerEvent trigger = AddSuspended<TriggerEvent>(engine, "Pad", null, ("_triggerTag", "Player"), ("_triggerEvents", list));
        BoxCollider zone = trigger.Object.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vec3(2f, 2f, 2f);

        SceneObject player = engine.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vec3(0f, 0f, -5f);
        player.AddComponent<SphereCollider>().Radius = 0.5f;
        SceneObject crate = engine.CreateObject("Crate");
        crate.Transform.Position = new Vec3(0f, 0f, 5f);
        crate.AddComponent<SphereCollider>().Radius = 0.5f;
        // Both spheres start 5 away from a zone that reaches 1 from the origin, so these frames
        // settle the physics with nothing inside.
        engine.RunFrames(3, Step);

        crate.Transform.Position = Vec3.Zero;
        engine.RunFrames(3, Step);
        Assert.Equal(0, raised);

        player.Transform.Position = new Vec3(0.5f, 0f, 0f);
        // Five frames inside raise the list once, so staying in the zone does not count as
        // entering.
        engine.RunFrames(5, Step);
        Assert.Equal(1, raised);
        player.Transform.Position = new Vec3(0f, 0f, -5f);
        // The player has to be seen outside for the next move to count as a new entry.
        engine.RunFrames(2, Step);
        player.Transform.Position = new Vec3(0.5f, 0f, 0f);
        engine.RunFrames(2, Step);
        Assert.Equal(2, raised);
    }
}
