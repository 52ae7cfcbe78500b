/*
 * Compares short casts that may reuse kept tree leaves with the same question answered another
 * way: after ShapesChanged, by a full tree walk, or by testing each leaf box in turn. A last test
 * checks a small hit buffer against a large one. Scenes are seeded random boxes from AddBox, and
 * Apply alters the scene between casts. Two tests go below the public casts: Collect calls
 * TreeWalks directly, with RegionCastSpan choosing between kept leaves and a walk, so they make
 * one ordinary ray cast first and run Collect only after it.
 */
using CsCheck;
using Tarvo.Tests.Shared;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

/// <summary>
/// Short casts reuse the tree's leaves kept around the last one. Whatever happens between two casts
/// (colliders moved a little or far, resized, added, removed, disabled, a simulation step), a cast
/// finds what the same cast finds with nothing kept.
/// </summary>
public class CastRegionTests
{
    private enum Change { None, Nudge, Jump, Resize, Add, Remove, Disable, Enable, Step }

    private static readonly Gen<float> Near = Gen.Float[-1.5f, 1.5f];
    private static readonly Gen<Vec3> Offset = Gen.Select(Near, Near, Near, (x, y, z) => new Vec3(x, y, z));
    private static readonly Gen<Change> Changes = Gen.Enum<Change>();

    [Fact]
    public void A_cast_finds_the_same_hits_whatever_changed_since_the_casts_before_it()
    {
        // Each case builds its own scene, buffers and Random from the generated seed, so cases
        // share nothing and need no thread limit, unlike the tests below that reuse one scene.
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Select(Changes, Offset, Offset).Array[20, 60]).Holds((seed, steps) =>
        {
            var scene = new PhysicsScene();
            var random = new Random(seed);
            var boxes = new List<BoxCollider>();
            for (int i = 0; i < 40; i++) boxes.Add(AddBox(scene, random, i));
            // A falling body keeps the simulation stepping, so steps move things in the tree too.
            var faller = scene.Box("Faller", new Vec3(0f, 3f, 0f), Vec3.One);
            faller.Object.AddComponent<RigidBody>();
            Vec3 around = Vec3.Zero;
            var kept = new CastHit[16];
            var fresh = new CastHit[16];
            foreach (var (change, move, cast) in steps)
            {
                Apply(scene, random, boxes, change, move);
                // The start drifts by a fifth of each offset, at most 0.3 per axis, so successive
                // casts stay close enough for kept leaves to matter. An offset of 1 along x moves
                // the centre 0.2 and starts the cast 1.2 from the old centre.
                around += cast * 0.2f;
                Vec3 from = around + cast;
                // The shifts give a direction even for a zero offset: (0, -0.3, 0.1) before
                // normalising.
                Vec3 dir = Vec3.Normalize(new Vec3(cast.Z, cast.X - 0.3f, cast.Y + 0.1f));
                int n = scene.Physics.CapsuleCast(from, from + Vec3.Up, 0.3f, dir, kept, 0.8f, -1);
                // Dropping the kept leaves here makes the second cast the reference. What that
                // cast gathers is then what the next step's first cast meets, after one more
                // change to the scene.
                scene.Physics.ShapesChanged();
                int m = scene.Physics.CapsuleCast(from, from + Vec3.Up, 0.3f, dir, fresh, 0.8f, -1);
                if (n != m) return false;
                // Hits are compared index by index and distances without tolerance, so a different
                // order fails as well as a different set.
                for (int i = 0; i < n; i++)
                    if (!ReferenceEquals(kept[i].Collider, fresh[i].Collider) || kept[i].Distance != fresh[i].Distance) return false;
            }
            return true;
        }, iter: 60);
    }

    [Fact]
    public void The_kept_leaves_give_a_cast_the_candidates_a_walk_of_the_tree_gives_in_the_same_order()
    {
        var scene = new PhysicsScene();
        var random = new Random(7);
        for (int i = 0; i < 300; i++) AddBox(scene, random, i);
        scene.Physics.RayCast(new Ray(Vec3.Zero, Vec3.Up), new CastHit[1], 1f, -1);
        TreeWalks walks = scene.Physics.Walks;
        var kept = new List<object>();
        var walked = new List<object>();
        // One thread only, because the cases share the walks' span setting, the candidate buffer
        // and both lists.
        Gen.Select(Offset, Offset, Gen.Float[0f, 1.2f]).Holds((at, toward, distance) =>
        {
            var origin = JitterConvert.ToJ(at * 2f);
            var extents = new Jitter2.LinearMath.JVector(0.3f, 0.8f, 0.3f);
            var dir = JitterConvert.ToJ(toward.SqrMagnitude > 1e-4f ? Vec3.Normalize(toward) : Vec3.Forward);
            walks.RegionCastSpan = LeafRegion.MaxCastSpan;
            Collect(walks, scene, origin, extents, dir, distance, kept);
            // A cast distance is never below zero, so a limit of -1 leaves no cast short enough
            // for the kept leaves.
            walks.RegionCastSpan = -1f;
            Collect(walks, scene, origin, extents, dir, distance, walked);
            return kept.SequenceEqual(walked);
        }, iter: 3000, threads: 1);
    }

    [Fact]
    public void A_walk_finds_every_leaf_the_moving_box_meets_and_no_other_for_short_long_and_jumping_casts()
    {
        var scene = new PhysicsScene();
        var random = new Random(29);
        for (int i = 0; i < 300; i++) AddBox(scene, random, i);
        scene.Physics.RayCast(new Ray(Vec3.Zero, Vec3.Up), new CastHit[1], 1f, -1);
        TreeWalks walks = scene.Physics.Walks;
        Jitter2.Collision.DynamicTree tree = scene.Physics.World.DynamicTree;
        var found = new List<object>();
        var expected = new HashSet<object>();
        for (int k = 0; k < 2000; k++)
        {
            // Casts that jump about, settle for a few casts, and now and then reach far.
            Vec3 at = new Vec3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * (k % 7 < 3 ? 8f : 1f);
            var origin = JitterConvert.ToJ(at);
            var extents = new Jitter2.LinearMath.JVector(0.1f + random.NextSingle() * 0.5f, 0.1f + random.NextSingle(), 0.1f + random.NextSingle() * 0.5f);
            var toward = new Vec3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            var dir = JitterConvert.ToJ(toward.SqrMagnitude > 1e-4f ? Vec3.Normalize(toward) : Vec3.Forward);
            // The cycles of 7 (jump or settle), 5 (far or short) and 2 (kept or walked) share no
            // factor, so each combination turns up within 70 casts.
            float distance = k % 5 == 0 ? 6f : random.NextSingle() * 1.2f;
            walks.RegionCastSpan = k % 2 == 0 ? LeafRegion.MaxCastSpan : -1f;
            Collect(walks, scene, origin, extents, dir, distance, found);

            var cast = new SweptBox(origin, extents, dir, distance);
            expected.Clear();
            foreach (Jitter2.Collision.IDynamicTreeProxy proxy in tree.Proxies)
            {
                // The reference uses the leaf's expanded box, the one stored in the tree, and not
                // the collider's tighter bounds.
                Jitter2.Collision.TreeBox box = tree.Nodes[proxy.NodePtr].ExpandedBox;
                if (cast.Meets(box.VectorMin, box.VectorMax)) expected.Add(proxy);
            }
            // The set comparison ignores repeats, so the count catches a leaf reported twice: a,
            // a, b equals the set of a and b but has three entries.
            Assert.Equal(expected.Count, found.Count);
            Assert.True(expected.SetEquals(found), $"cast {k} found other leaves than the moving box meets");
        }
    }

    public enum Swept { Box, Sphere, Capsule }

    [Theory]
    [InlineData(Swept.Box)]
    [InlineData(Swept.Sphere)]
    [InlineData(Swept.Capsule)]
    public void A_cast_with_a_small_buffer_keeps_the_nearest_of_the_hits_a_large_one_finds(Swept kind)
    {
        // The walk stops looking beyond the farthest hit kept once the buffer is full; whatever it
        // leaves out must lie farther than every hit kept. Short casts settle near each other (kept
        // leaves), long ones jump about (walks), and both sweep turned boxes, spheres and meshes.
        var scene = new PhysicsScene();
        var random = new Random(61);
        for (int i = 0; i < 200; i++) AddBox(scene, random, i);
        for (int i = 0; i < 12; i++)
        {
            var at = new Vec3(random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f);
            if (i % 2 == 0) scene.Sphere("S" + i, at, 0.3f + random.NextSingle() * 0.4f);
            else scene.CubeMesh("M" + i, at, new Vec3(0.6f, 0.8f, 0.5f), Quat.AngleAxis(random.NextSingle() * 90f, Vec3.Right));
        }
        // The scene holds 200 boxes and 12 other colliders, so at one hit each, 212 at most, this
        // buffer never fills.
        var all = new CastHit[256];
        var few = new CastHit[3];
        Gen.Select(Offset, Offset, Gen.Int[1, 3], Gen.Bool).Holds((at, toward, size, far) =>
        {
            Vec3 dir = toward.SqrMagnitude > 1e-4f ? Vec3.Normalize(toward) : Vec3.Forward;
            // A far cast starts 3 behind its aim point and runs 9, passing it by 6.
            Vec3 from = far ? at * 2f - dir * 3f : at;
            float distance = far ? 9f : 0.9f;
            var half = new Vec3(0.2f, 0.35f, 0.25f);
            Quat turn = Quat.AngleAxis(at.X * 40f, Vec3.Up);
            // Both calls go through this function, so they differ only in the buffer.
            int Cast(Span<CastHit> into) => kind switch
            {
                Swept.Box => scene.Physics.BoxCast(from, half, dir, into, turn, distance, -1),
                Swept.Sphere => scene.Physics.SphereCast(new Ray(from, dir), half.Y, into, distance, -1),
                _ => scene.Physics.CapsuleCast(from, from + turn.Rotate(half), half.X, dir, into, distance, -1),
            };
            int n = Cast(all);
            int m = Cast(few.AsSpan(0, size));
            if (m != Math.Min(n, size)) return false;
            // Distances are compared, not colliders, since a tie may keep either one: from 0.2,
            // 0.5, 0.5 with room for two, both choices are right. Sorting both sides leaves the
            // order of hits free.
            float[] nearest = all.Take(n).Select(h => h.Distance).Order().Take(size).ToArray();
            float[] kept = few.Take(m).Select(h => h.Distance).Order().ToArray();
            return nearest.SequenceEqual(kept);
        }, iter: 2000, threads: 1);
    }

    private static void Collect(TreeWalks walks, PhysicsScene scene, in Jitter2.LinearMath.JVector origin, in Jitter2.LinearMath.JVector extents,
        in Jitter2.LinearMath.JVector dir, float distance, List<object> into)
    {
        into.Clear();
        CandidateBuffer buffer = scene.Physics.Candidates;
        int n = walks.CollectSwept(origin, extents, dir, distance);
        for (int i = 0; i < n; i++) into.Add(buffer[i]!);
        // The buffer belongs to the scene, so its entries are copied out and it is emptied before
        // the next collection.
        buffer.Clear();
    }

    private static BoxCollider AddBox(PhysicsScene scene, Random random, int i)
    {
        // The order and number of draws fix the scene a seed gives; one more or one fewer changes
        // each box after it.
        var at = new Vec3(random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f);
        var size = new Vec3(0.2f + random.NextSingle(), 0.2f + random.NextSingle(), 0.2f + random.NextSingle());
        return scene.Box("B" + i, at, size, Quat.AngleAxis(random.NextSingle() * 90f, Vec3.Up));
    }

    private static void Apply(PhysicsScene scene, Random random, List<BoxCollider> boxes, Change change, in Vec3 move)
    {
        // Drawn before the switch, so each change uses one random number, even those that ignore
        // the pick.
        BoxCollider pick = boxes[random.Next(boxes.Count)];
        switch (change)
        {
            case Change.Nudge:
                pick.Transform.Position += move * 0.02f;
                break;
            case Change.Jump:
                pick.Transform.Position += move * 2f;
                break;
            case Change.Resize:
                pick.Size = Vec3.Scale(pick.Size, new Vec3(1.5f, 0.7f, 1.2f));
                break;
            case Change.Add:
                boxes.Add(AddBox(scene, random, boxes.Count));
                break;
            // The last box is never removed, since the pick above needs a non-empty list. The box
            // leaves the list before it is destroyed, so no later change picks it.
            case Change.Remove when boxes.Count > 1:
                boxes.Remove(pick);
                scene.Engine.DestroyImmediate(pick.Object);
                break;
            case Change.Disable:
                pick.Enabled = false;
                break;
            case Change.Enable:
                foreach (BoxCollider b in boxes) b.Enabled = true;
                break;
            case Change.Step:
                scene.Engine.Tick(1f / 60f);
                break;
        }
    }
}
