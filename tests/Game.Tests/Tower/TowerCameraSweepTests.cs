/*
 * Stands the held character beside the walls and rails of the lowest 75 m, ticks the camera, and
 * counts frames in which fewer than two of three body points are visible. The test collects box
 * bounds, samples places along their four sides, drops those without ground or room, then turns
 * the character three ways at each. Seen does the visibility check by ray casts, and the camera
 * window test uses it too. The player's time scale stays 0 throughout, so it does not fall while
 * the engine ticks.
 */
using Tarvo.Controller.Camera;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Tower;

/// <summary>The character put with its back to every wall and rail of the first three sections: the camera always sees it.</summary>
public class TowerCameraSweepTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Beside_every_wall_and_rail_of_sections_1_to_3_two_of_head_chest_and_feet_are_seen_in_every_frame()
    {
        (GameEngine engine, LocomotionMotor player, ThirdPersonCamera camera, CapsuleCollider capsule) = TowerContent.StartHeldPreview();

        var walls = new List<Aabb>();
        foreach (SceneObject o in engine.AllObjects())
            foreach (Component c in o.Components)
                if (c is BoxCollider { IsTrigger: false } box && !o.Name.StartsWith("Tower Wall", StringComparison.Ordinal))
                {
                    Aabb b = box.WorldBounds;
                    // Three sections of 25 m end at 75 m. Boxes under 1 m high are left out as too
                    // low to stand against.
                    if (b.Size.Y >= 1f && b.Max.Y < 75f && b.Min.Y > -1f) walls.Add(b);
                }
        // Without this floor on the count, a scene that failed to load its walls would pass with
        // nothing checked.
        Assert.True(walls.Count > 40, $"only {walls.Count} walls found in sections 1 to 3");

        var hits = new CastHit[8];
        var faults = new List<string>();
        int faultFrames = 0;
        int places = 0, frames = 0;
        Vec3[] outward = [Vec3.Forward, Vec3.Back, Vec3.Left, Vec3.Right];
        foreach (Aabb wall in walls)
            foreach (Vec3 n in outward)
            {
                Vec3 along = Vec3.Cross(Vec3.Up, n);
                float half = MathF.Abs(Vec3.Dot(wall.Extents, along));
                float face = MathF.Abs(Vec3.Dot(wall.Extents, n));
                // Places keep 0.3 m from each end, at least 1.5 m apart and about seven at most. A
                // 12 m side has 11.4 m to cover, so the step is 1.9 m; a 3 m side gives only -1.2
                // and 0.3. Sides shorter than 0.6 m give none. The 1e-3 keeps rounding from losing
                // the last place.
                for (float s = -half + 0.3f; s <= half - 0.3f + 1e-3f; s += MathF.Max(1.5f, (2f * half - 0.6f) / 6f))
                {
                    Vec3 beside = wall.Center + n * (face + capsule.Radius + 0.1f) + along * s;
                    // Stand on whatever is below the wall's top there; skip places with nothing to stand on or no room.
                    int g = engine.Physics.RayCast(new Ray(new Vec3(beside.X, wall.Max.Y + 0.5f, beside.Z), Vec3.Down), hits, wall.Size.Y + 1f, player.CollisionMask);
                    // The highest hit counts as the ground; with no hit the value stays at
                    // MinValue and the place is skipped. So is ground less than 0.9 m below the
                    // wall's top, where little wall would stand behind the character.
                    float ground = float.MinValue;
                    for (int i = 0; i < g; i++) ground = MathF.Max(ground, hits[i].Point.Y);
                    if (ground == float.MinValue || ground > wall.Max.Y - 0.9f) continue;
                    Vec3 feet = new(beside.X, ground + 0.03f, beside.Z);
                    if (TowerContent.BodyOverlaps(engine, player, feet, capsule)) continue;
                    places++;
                    // Back to the wall (the camera pushed into it), then along it both ways.
                    foreach (Vec3 facing in new[] { n, along, -along })
                    {
                        player.SetRotation(Quat.LookRotation(facing), snapAnimator: true);
                        player.SetPosition(feet, snapAnimator: true);
                        // Pushed round towards the wall, as a player turning the view would.
                        for (int f = 0; f < 24; f++)
                        {
                            // The first six frames keep the view as it was. The yaw then jumps to
                            // 35 degrees past the heading of n: for n along +X, -90 + 180 + 35 =
                            // 125, against 90 for n itself.
                            if (f == 6) camera.Yaw = MathF.Atan2(-n.X, -n.Z) * MathUtil.Rad2Deg + 180f + 35f;
                            engine.Tick(Frame);
                            frames++;
                            int seen = Seen(engine, player, camera, capsule);
                            // The increment runs only on a bad frame, so the total is complete
                            // while just the first twelve are described.
                            if (seen < 2 && faultFrames++ < 12)
                                faults.Add($"{seen} of 3 seen at {feet} facing {facing}, camera at {camera.Transform.Position}, frame {f}");
                        }
                    }
                }
            }
        Assert.True(places > 100, $"only {places} places beside walls");
        Assert.True(faultFrames == 0, $"{faultFrames} frames of {frames} at {places} places:\n" + string.Join("\n", faults));
    }


    // Head, chest and feet against line casts from the camera, on the layers that block its view.
    internal static int Seen(GameEngine engine, LocomotionMotor player, ThirdPersonCamera camera, CapsuleCollider capsule)
    {
        capsule.GetWorldSegment(out Vec3 a, out Vec3 b, out float r);
        Vec3 eye = camera.Transform.Position;
        var hits = new CastHit[4];
        int seen = 0;
        // The rays start inside the character's own capsule, so it is ignored until the method
        // returns.
        using var ignore = engine.Physics.Ignore(player.Object);
        foreach (Vec3 p in new[] { b + Vec3.Up * (r * 0.5f), (a + b) * 0.5f, a - Vec3.Up * (r * 0.5f) })
        {
            Vec3 d = eye - p;
            float length = d.Magnitude;
            // The ray is exactly as long as the gap to the eye, so geometry behind the camera
            // cannot hide a point.
            if (engine.Physics.RayCast(new Ray(p, d / length), hits, length, camera.CollisionMask) == 0) seen++;
        }
        return seen;
    }
}
