/*
 * Runs the engine in fixed steps and checks what the simulation does over time: trigger entries,
 * falling, stacking, fast motion, sleeping, and changes of collider or body type. A test places
 * its objects, advances the engine with Tick or RunFrames, then reads transforms, logs or casts.
 * Changes made through components are followed by at least one step where the test expects the
 * simulation to react to them. Entries are gathered by a small component that is added to the
 * objects under watch.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;

namespace Tarvo.Core.Tests.Physics;

public class SimulationTests
{
    /// <summary>
    /// Fifty steps make one second, so 500 frames are ten seconds.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly PhysicsScene _scene = new();

    /// <summary>Counts trigger entries and remembers who came in.</summary>
    private sealed class EntryCounter : Component
    {
        public List<string> Entered { get; } = [];
        /// <summary>
        /// Names are kept with repeats, so the list shows how many entries there were, not just who
        /// is inside.
        /// </summary>
        protected override void OnTriggerEntered(Collider other) => Entered.Add(other.Object.Name);
    }

    [Fact]
    public void A_collider_moved_steadily_by_code_enters_and_leaves_a_trigger_where_it_really_is()
    {
        // Moved a little every step, as the character's capsule is: the tree's room ahead must not make an early entry.
        BoxCollider zone = _scene.Box("Zone", new Vec3(5f, 0f, 0f), new Vec3(2f, 2f, 2f), trigger: true);
        // The zone spans x 4 to 6, which the sphere's radius widens by 0.5 on each side.
        EntryCounter zoneLog = zone.Object.AddComponent<EntryCounter>();
        SphereCollider player = _scene.Sphere("Player", Vec3.Zero, 0.5f);
        for (int i = 1; i <= 200; i++)
        {
            float x = i * 0.05f;
            player.Transform.Position = new Vec3(x, 0f, 0f);
            _scene.Engine.Tick(Dt);
            // The sphere touches the zone from x = 3.5 to x = 6.5.
            int expected = x >= 3.52f ? 1 : 0;
            // The step at x = 3.5 is an exact touch that could go either way, so it is skipped:
            // 3.45 must give no entry and 3.55 one. The count stays at 1 past x = 6.5, because
            // leaving removes nothing from the log.
            if (x < 3.48f || x > 3.52f) Assert.Equal(expected, zoneLog.Entered.Count);
        }
        Assert.Equal(["Player"], zoneLog.Entered);
        // And back again: it left, so coming back in is a second entry.
        for (int i = 200; i >= 0; i--)
        {
            player.Transform.Position = new Vec3(i * 0.05f, 0f, 0f);
            _scene.Engine.Tick(Dt);
        }
        // The second name appears only if the exit on the way out was noticed; a missed exit would
        // leave one.
        Assert.Equal(["Player", "Player"], zoneLog.Entered);
    }

    [Fact]
    public void Trigger_entry_is_raised_once_per_entry_on_both_objects()
    {
        BoxCollider zone = _scene.Box("Zone", new Vec3(0f, 0f, 5f), new Vec3(2f, 2f, 2f), trigger: true);
        EntryCounter zoneLog = zone.Object.AddComponent<EntryCounter>();
        SphereCollider player = _scene.Sphere("Player", Vec3.Zero, 0.5f);
        EntryCounter playerLog = player.Object.AddComponent<EntryCounter>();
        // A second trigger overlapping the first: triggers never enter each other, and the player misses it.
        EntryCounter otherZoneLog = _scene.Box("OtherZone", new Vec3(0f, 0f, 5.5f), Vec3.One, trigger: true).Object.AddComponent<EntryCounter>();
        _scene.Engine.RunFrames(3, Dt);
        Assert.Empty(zoneLog.Entered);

        // The player now spans z 3.5 to 4.5: inside Zone, which starts at 4, and short of
        // OtherZone, which starts at 5.
        player.Transform.Position = new Vec3(0f, 0f, 4f);
        _scene.Engine.RunFrames(5, Dt);
        // Five frames inside still give a single entry, and each side logs the other's name.
        Assert.Equal(["Player"], zoneLog.Entered);
        Assert.Equal(["Zone"], playerLog.Entered);

        // The frames spent out here let the world register the exit; without them the move to 4.2
        // would be a move within the zone.
        player.Transform.Position = new Vec3(0f, 0f, -3f);
        _scene.Engine.RunFrames(2, Dt);
        player.Transform.Position = new Vec3(0f, 0f, 4.2f);
        _scene.Engine.RunFrames(2, Dt);
        Assert.Equal(["Player", "Player"], zoneLog.Entered);

        // Disabling counts as leaving.
        player.Enabled = false;
        // This frame must run while the player is disabled, so that the absence is seen before it
        // returns.
        _scene.Engine.RunFrames(1, Dt);
        player.Enabled = true;
        _scene.Engine.RunFrames(1, Dt);
        Assert.Equal(3, zoneLog.Entered.Count);
        Assert.All(playerLog.Entered, n => Assert.Equal("Zone", n));
        Assert.Empty(otherZoneLog.Entered);
    }

    [Fact]
    public void A_collider_switched_to_a_trigger_at_run_time_raises_entries_and_switched_back_blocks_again()
    {
        BoxCollider zone = _scene.Box("Zone", new Vec3(0f, 0f, 5f), new Vec3(2f, 2f, 2f));
        EntryCounter zoneLog = zone.Object.AddComponent<EntryCounter>();
        _scene.Sphere("Player", new Vec3(0f, 0f, 5f), 0.5f);
        var hits = new CastHit[4];
        // A ray above the player's sphere that crosses the zone only.
        var ray = new Ray(new Vec3(-5f, 0.8f, 5f), Vec3.Right);
        // The player sits in the middle of the zone from the start, but a solid collider raises no
        // entries.
        _scene.Engine.RunFrames(2, Dt);
        Assert.Empty(zoneLog.Entered);

        // Nothing moves here: the switch alone has to turn the existing overlap into an entry.
        zone.IsTrigger = true;
        _scene.Engine.RunFrames(1, Dt);
        Assert.Equal(["Player"], zoneLog.Entered);
        // The ray passes at y = 0.8, above the player's top at 0.5, so the zone is all it could
        // hit, and casts pass through triggers.
        Assert.Equal(0, _scene.Physics.RayCast(ray, hits, 20f, -1));

        zone.IsTrigger = false;
        _scene.Engine.RunFrames(1, Dt);
        Assert.Equal(1, _scene.Physics.RayCast(ray, hits, 20f, -1));
        Assert.Same(zone, hits[0].Collider);

        zone.IsTrigger = true;
        _scene.Engine.RunFrames(1, Dt);
        // A second entry shows that the solid spell ended the first overlap.
        Assert.Equal(["Player", "Player"], zoneLog.Entered);
    }

    [Fact]
    public void Dynamic_body_falls_onto_static_ground_and_comes_to_rest_on_it()
    {
        _scene.Box("Ground", new Vec3(0f, -0.5f, 0f), new Vec3(20f, 1f, 20f));
        BoxCollider crate = _scene.Box("Crate", new Vec3(0f, 3f, 0f), Vec3.One);
        RigidBody body = crate.Object.AddComponent<RigidBody>();
        body.Mass = 5f;

        _scene.Engine.RunFrames(10, Dt);
        Assert.True(crate.Transform.Position.Y < 3f, "gravity pulls");
        Assert.True(body.Velocity.Y < 0f);

        _scene.Engine.RunFrames(150, Dt);
        // The ground's top is at y = 0, so a unit crate rests with its centre at 0.5.
        Near.Equal(0.5f, crate.Transform.Position.Y, 0.05f, "resting height");

        // Casts see it where the simulation put it.
        var hits = new CastHit[2];
        Assert.Equal(2, _scene.Physics.RayCast(new Ray(new Vec3(0f, 10f, 0f), Vec3.Down), hits, 20f, -1));
        // Hits come in no set order, so the nearer one is picked by distance: the crate's top at y
        // = 1 is 9 below the ray's start, the ground 10.
        CastHit top = hits[0].Distance < hits[1].Distance ? hits[0] : hits[1];
        Assert.Same(body, top.RigidBody);
        Near.Equal(9f, top.Distance, 0.05f);
    }

    [Fact]
    public void A_stack_of_dynamic_boxes_stays_stacked_for_ten_seconds()
    {
        _scene.Box("Ground", new Vec3(0f, -0.5f, 0f), new Vec3(20f, 1f, 20f));
        var crates = new List<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            // Crates start 0.001 apart, so no pair overlaps at the outset and nothing pushes the
            // stack apart.
            BoxCollider crate = _scene.Box("Crate " + i, new Vec3(0f, 0.5f + i * 1.001f, 0f), Vec3.One);
            crate.Object.AddComponent<RigidBody>();
            crates.Add(crate);
        }

        _scene.Engine.RunFrames(500, Dt);

        for (int i = 0; i < crates.Count; i++)
        {
            Vec3 p = crates[i].Transform.Position;
            // The tiny gaps close as the stack settles: the top crate starts at 5.505 and should
            // end near 5.5.
            Near.Equal(0.5f + i, p.Y, 0.05f, "height of crate " + i);
            Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"crate {i} slid to {p}");
        }
    }

    /// <summary>
    /// The starts shift where the steps fall against the wall, which spans x -0.05 to 0.05.
    /// Unhindered, the first step would take the centre from -0.3 to 0.1, or from -0.5 to -0.1 and
    /// then to 0.3.
    /// </summary>
    [Theory]
    [InlineData(-0.3f)]
    [InlineData(-0.35f)]
    [InlineData(-0.4f)]
    [InlineData(-0.5f)]
    public void A_fast_body_does_not_pass_through_a_thin_wall(float startX)
    {
        _scene.Box("Wall", Vec3.Zero, new Vec3(0.1f, 4f, 4f));
        RigidBody ball = _scene.Sphere("Ball", new Vec3(startX, 0f, 0f), 0.2f).Object.AddComponent<RigidBody>();
        ball.UseGravity = false;
        // 0.4 units a 0.02 s step carries the ball's centre past the wall's middle between two looks.
        ball.Velocity = new Vec3(20f, 0f, 0f);

        // Ten steps would carry a free ball 4 units, well past the wall.
        _scene.Engine.RunFrames(10, Dt);

        Assert.True(ball.Transform.Position.X < 0f, $"the ball came out at {ball.Transform.Position}");
    }

    [Fact]
    public void The_world_is_not_stepped_while_nothing_is_awake_and_steps_again_once_a_body_is_moved()
    {
        _scene.Box("Ground", new Vec3(0f, -0.5f, 0f), new Vec3(20f, 1f, 20f));
        BoxCollider crate = _scene.Box("Crate", new Vec3(0f, 0.5f, 0f), Vec3.One);
        crate.Object.AddComponent<RigidBody>();
        // The walker has no rigid body, so it counts as static geometry however often it moves.
        SphereCollider walker = _scene.Sphere("Walker", new Vec3(5f, 1f, 0f), 0.4f);
        // Long enough for the crate to fall asleep.
        _scene.Engine.RunFrames(300, Dt);

        long before = _scene.Physics.WorldSteps;
        for (int i = 0; i < 20; i++)
        {
            // A static collider moved by code, as the character's capsule is every step.
            walker.Transform.Position = new Vec3(5f, 1f, i * 0.1f);
            _scene.Engine.Tick(Dt);
        }
        // Moving static geometry must not cause a world step while the crate sleeps.
        Assert.Equal(before, _scene.Physics.WorldSteps);
        var hits = new CastHit[1];
        Assert.Equal(1, _scene.Physics.RayCast(new Ray(new Vec3(5f, 5f, 1.9f), Vec3.Down), hits, 10f, -1));

        // Writing the transform of a sleeping body has to wake it, or it would hang at y = 2.
        crate.Transform.Position = new Vec3(0f, 2f, 0f);
        _scene.Engine.RunFrames(75, Dt);
        Assert.True(_scene.Physics.WorldSteps > before);
        Near.Equal(0.5f, crate.Transform.Position.Y, 0.05f, "the woken crate falls back onto the ground");
    }

    [Fact]
    public void Body_without_gravity_keeps_its_velocity_and_kinematic_body_follows_its_transform()
    {
        RigidBody drifter = _scene.Sphere("Drifter", Vec3.Zero, 0.5f).Object.AddComponent<RigidBody>();
        drifter.UseGravity = false;
        drifter.Velocity = new Vec3(1f, 0f, 0f);
        RigidBody lift = _scene.Box("Lift", new Vec3(10f, 0f, 0f), Vec3.One).Object.AddComponent<RigidBody>();
        lift.IsKinematic = true;

        _scene.Engine.RunFrames(50, Dt);
        // One unit a second for 50 steps of 0.02 s gives x = 1; the tolerance is one step's
        // travel.
        Near.Equal(new Vec3(1f, 0f, 0f), drifter.Transform.Position, 0.02f);
        // Gravity is not switched off on the lift; being kinematic is what holds it in place.
        Near.Equal(new Vec3(10f, 0f, 0f), lift.Transform.Position, 1e-4f);

        lift.Transform.Position = new Vec3(10f, 4f, 0f);
        _scene.Engine.RunFrames(5, Dt);
        Near.Equal(new Vec3(10f, 4f, 0f), lift.Transform.Position, 1e-4f);
        var found = new Collider[2];
        // The query shows that the collider followed the transform, not just that the transform
        // kept its value.
        Assert.Equal(1, _scene.Physics.OverlapSphere(new Vec3(10f, 4f, 0f), 0.1f, found, -1));
    }

    [Fact]
    public void Removing_a_rigid_body_turns_its_colliders_back_into_static_geometry()
    {
        BoxCollider crate = _scene.Box("Crate", new Vec3(0f, 0f, 5f), Vec3.One);
        RigidBody body = crate.Object.AddComponent<RigidBody>();
        Assert.Same(body, crate.AttachedRigidBody);

        body.Enabled = false;
        // Disabling the body is enough to detach it, and the collider reports so before any step
        // runs.
        Assert.Null(crate.AttachedRigidBody);
        var hits = new CastHit[1];
        Assert.Equal(1, _scene.Physics.RayCast(new Ray(Vec3.Zero, Vec3.Forward), hits, 10f, -1));
        // The collider is still found by casts, now without a body.
        Assert.Null(hits[0].RigidBody);
        _scene.Engine.RunFrames(20, Dt);
        Near.Equal(new Vec3(0f, 0f, 5f), crate.Transform.Position, 1e-5f, "static again, so it does not fall");
    }
}
