using Tarvo.Character;
using Tarvo.Controller.Camera;
using Tarvo.Core.Engine;
using Tarvo.Core.Input;
using Tarvo.Core.Mathematics;
using Tarvo.Core.Physics;
using Tarvo.Game.Tests.Flow;

namespace Tarvo.Game.Tests.Tower;

/// <summary>The tower's unseen walls: nothing the player does takes the character out of the column.</summary>
public class TowerBoundsTests
{
    [Fact]
    public void Walking_straight_on_from_the_start_over_the_stairs_stops_at_the_edge_of_the_tower()
    {
        GameFlow game = Start(out string saves);
        try
        {
            // Up the stairs, a jump, and on along the raised walk that ends above the south rail.
            game.Engine.Input.SetKey(Key.W, true);
            game.Run(120);
            game.Tap(Key.Space);
            float lowest = float.MaxValue, furthest = 0f;
            for (int i = 0; i < 300; i++)
            {
                game.Run(1);
                Vec3 p = game.Player.Position;
                lowest = MathF.Min(lowest, p.Y);
                furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            }
            game.Engine.Input.SetKey(Key.W, false);

            Assert.InRange(furthest, 11f, 12.5f);
            Assert.True(lowest > 0.5f, $"The character fell to {lowest} m.");
            Assert.True(game.Player.Grounded);
        }
        finally { Directory.Delete(saves, recursive: true); }
    }

    [Fact]
    public void Every_side_is_walled_from_the_foot_to_above_the_top_for_the_character_but_not_for_the_camera_or_the_climb()
    {
        GameFlow game = Start(out string saves);
        try
        {
            int motorMask = game.Player.CollisionMask;
            var hits = new CastHit[16];
            foreach (Vec3 outward in new[] { Vec3.Forward, Vec3.Back, Vec3.Left, Vec3.Right })
                for (float y = 0f; y <= 405f; y += 12.5f)
                {
                    // From inside the column's edge, where any section's pieces may also stand.
                    Vec3 from = outward * 12f + new Vec3(0f, y, 0f) + Vec3.Cross(outward, Vec3.Up) * 6f;
                    int n = game.Engine.Physics.SphereCast(new Ray(from, outward), 0.3f, hits, 1.5f, motorMask);
                    Collider? wall = null;
                    for (int i = 0; i < n; i++)
                        if (hits[i].Collider!.Object.Name.StartsWith("Tower Wall", StringComparison.Ordinal)) wall = hits[i].Collider;
                    Assert.True(wall is not null, $"Nothing stops the character leaving the tower towards {outward} at {y} m.");
                    int bit = 1 << wall!.Object.Layer;
                    Assert.Equal(0, game.Find<ThirdPersonCamera>().CollisionMask & bit);
                    Assert.Equal(0, game.Find<Climbing>().GeneralRaycastSettings.ClimbableObjectsLayer.Value & bit);
                }
        }
        finally { Directory.Delete(saves, recursive: true); }
    }

    private static GameFlow Start(out string saves)
    {
        saves = Directory.CreateTempSubdirectory("tarvo-bounds-").FullName;
        GameFlow game = GameFlow.Start(saves, "tower");
        // The test's clock runs ahead of the reads on a busy machine, so the character is held at the start
        // (a time scale of 0 freezes it whole) until the start's section has arrived.
        game.Find<Tarvo.Helper.ResetTargetController>().ResetTarget();
        game.Player.TimeScale = 0f;
        Assert.True(game.RunUntilLoaded(() => game.Engine.AllObjects().Any(o => o.Name == "Start Platform")), "The start platform never loaded.");
        game.Player.TimeScale = 1f;
        Assert.True(game.RunUntilLoaded(() => game.Player.Grounded), "The character never stood on the start platform.");
        game.Run(30);
        return game;
    }
}
