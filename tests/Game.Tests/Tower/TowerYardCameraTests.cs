using Tarvo.Controller.Camera;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Tower;

/// <summary>
/// A player who slipped off the route into a section's yard can walk anywhere on its floor: wherever that is,
/// some way of facing gives the camera room to stand back, so no corner of the yard (under a low walkway, say)
/// leaves the camera pressed against the character's head.
/// </summary>
public class TowerYardCameraTests
{
    private const float Frame = 1f / 60f;
    private const float RoomyDistance = 2.5f;

    [Fact]
    public void From_every_spot_of_every_yard_some_facing_lets_the_camera_stand_back()
    {
        (GameEngine engine, LocomotionMotor player, ThirdPersonCamera camera, CapsuleCollider capsule) = TowerContent.StartHeldPreview();

        var hits = new CastHit[16];
        var cramped = new List<string>();
        int spots = 0;
        Vec3[] facings = [Vec3.Forward, Vec3.Back, Vec3.Left, Vec3.Right];
        for (int section = 0; section < TowerContent.SectionCount; section++)
        {
            float floor = section * TowerContent.BandHeight + 0.5f;
            for (float x = -11f; x <= 11f; x += 1.25f)
                for (float z = -11f; z <= 11f; z += 1.25f)
                {
                    // Floor spots only, under whatever hangs over them: the ground just under the knees is this section's floor.
                    int n = engine.Physics.RayCast(new Ray(new Vec3(x, floor + 0.6f, z), Vec3.Down), hits, 0.9f, player.CollisionMask);
                    float ground = float.MinValue;
                    bool onFloor = false;
                    for (int i = 0; i < n; i++)
                        if (hits[i].Point.Y > ground)
                        {
                            ground = hits[i].Point.Y;
                            onFloor = hits[i].Collider?.Object.Name == "Floor";
                        }
                    if (!onFloor || MathF.Abs(ground - floor) > 0.05f) continue;
                    Vec3 feet = new(x, floor + 0.03f, z);
                    if (TowerContent.BodyOverlaps(engine, player, feet, capsule)) continue;
                    spots++;
                    float best = 0f;
                    foreach (Vec3 facing in facings)
                    {
                        player.SetRotation(Quat.LookRotation(facing), snapAnimator: true);
                        player.SetPosition(feet, snapAnimator: true);
                        camera.ResetView();
                        for (int f = 0; f < 20; f++) engine.Tick(Frame);
                        best = MathF.Max(best, Vec3.Distance(camera.Transform.Position, camera.Pivot));
                        if (best >= RoomyDistance) break;
                    }
                    if (best < RoomyDistance) cramped.Add($"({x}, {floor}, {z}): {best:0.00} m at best");
                }
        }
        Assert.True(spots > 1000, $"only {spots} floor spots found");
        Assert.True(cramped.Count == 0, $"{cramped.Count} of {spots} spots keep the camera within {RoomyDistance} m:\n" + string.Join("\n", cramped.Take(20)));
    }

}
