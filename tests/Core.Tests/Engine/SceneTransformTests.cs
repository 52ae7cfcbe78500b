/*
 * Checks how transforms turn local placement into world placement and back through their parents.
 * Tests place a small hierarchy, then compare results with values that can be worked out by hand.
 * The later tests cover change tracking: a version number that moves with an ancestor, and a
 * notice that is raised again only after the placement has been read.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;

namespace Tarvo.Core.Tests.Engine;

public class SceneTransformTests
{
    private readonly GameEngine _engine = new();

    /// <summary>
    /// Compares by distance, not per component, since rotations leave small rounding errors. The
    /// message prints both vectors to four decimals.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
    {
        Assert.True((expected - actual).Magnitude < tol, $"expected {expected:F4}, got {actual:F4}");
    }

    [Fact]
    public void World_placement_composes_parent_position_rotation_and_scale()
    {
        SceneTransform parent = _engine.CreateObject("p").Transform;
        parent.Position = new Vec3(10, 0, 0);
        parent.Rotation = Quat.AngleAxis(90, Vec3.Up);
        parent.LocalScale = new Vec3(2, 2, 2);
        SceneTransform child = _engine.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vec3(0, 0, 1);

        // Turning 90 degrees about up takes forward to right; the parent's scale doubles the offset.
        Near(new Vec3(12, 0, 0), child.Position);
        Near(new Vec3(1, 0, 0), child.Forward);
        Near(new Vec3(2, 2, 2), child.LossyScale);
        Near(new Vec3(12, 2, 0), child.TransformPoint(new Vec3(0, 1, 0)));
        Near(new Vec3(0, 1, 0), child.InverseTransformPoint(new Vec3(12, 2, 0)));
        Assert.True((child.LocalToWorldMatrix * child.WorldToLocalMatrix).ApproximatelyEquals(Mat4.Identity));
    }

    [Fact]
    public void Setting_world_values_under_a_parent_writes_the_matching_local_values()
    {
        SceneTransform parent = _engine.CreateObject("p").Transform;
        parent.SetPositionAndRotation(new Vec3(0, 5, 0), Quat.AngleAxis(180, Vec3.Up));
        SceneTransform child = _engine.CreateObject("c", parent).Transform;
        child.SetPositionAndRotation(new Vec3(1, 5, 0), Quat.Identity);
        // Relative to the parent the child is at (1, 0, 0), and undoing the parent's half turn
        // gives (-1, 0, 0). The local rotation has to cancel that half turn, and undoing a half
        // turn is again a half turn.
        Near(new Vec3(-1, 0, 0), child.LocalPosition);
        Assert.True(Quat.AngleAxis(180, Vec3.Up) == child.LocalRotation);
        Near(new Vec3(1, 5, 0), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_placement_as_asked()
    {
        SceneTransform a = _engine.CreateObject("a").Transform;
        a.Position = new Vec3(0, 10, 0);
        SceneTransform b = _engine.CreateObject("b").Transform;
        b.Position = new Vec3(3, 0, 0);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vec3(3, 0, 0), b.Position);
        // World position is kept, so the parent's height is subtracted: 0 - 10 = -10.
        Near(new Vec3(3, -10, 0), b.LocalPosition);

        SceneTransform c = _engine.CreateObject("c").Transform;
        c.Position = new Vec3(3, 0, 0);
        // Here the local values are kept, so the object jumps in the world from height 0 to height
        // 10.
        c.SetParent(a, worldPositionStays: false);
        Near(new Vec3(3, 0, 0), c.LocalPosition);
        Near(new Vec3(3, 10, 0), c.Position);

        // b is already a child of a, so this would close a loop. It throws, and a still has its
        // two children b and c afterwards.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Equal(2, a.ChildCount);
        Assert.DoesNotContain(b.Object, _engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void Moving_a_parent_bumps_the_version_of_its_children()
    {
        SceneTransform a = _engine.CreateObject("a").Transform;
        SceneTransform b = _engine.CreateObject("b", a).Transform;
        int before = b.Version;
        a.Position = new Vec3(1, 0, 0);
        Assert.NotEqual(before, b.Version);
        Near(new Vec3(1, 0, 0), b.Position);
    }

    [Fact]
    public void Repeated_moves_of_a_parent_reach_a_child_again_only_once_it_has_been_read()
    {
        SceneTransform a = _engine.CreateObject("a").Transform;
        SceneTransform b = _engine.CreateObject("b", a).Transform;
        SceneTransform c = _engine.CreateObject("c", b).Transform;
        // Reading brings the placement up to date, which arms the notice for the next move.
        _ = c.Position;
        int notices = 0;
        c.PlacementChanged += () => notices++;

        for (int i = 1; i <= 3; i++) a.Position = new Vec3(i, 0, 0);
        // The first move raises the notice. Nobody reads c after that, so the other two moves stay
        // silent.
        Assert.Equal(1, notices);
        // Gives the position after the last move, not the one that raised the notice, and this
        // read arms the notice once more.
        Near(new Vec3(3, 0, 0), c.Position);

        a.Position = new Vec3(5, 0, 0);
        Assert.Equal(2, notices);
        Near(new Vec3(5, 0, 0), c.Position);
    }
}
