/*
 * Checks that the tower's route can be played and that falls beside it are caught. Each test
 * begins with StartPreview, which loads the preview scene headless and lets the player settle. Two
 * tests then hand waypoints to a RouteFollower and check where the character ends; the third moves
 * nothing and casts rays down around each waypoint.
 */
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Game.Hosting;
using Tarvo.Tower;

namespace Tarvo.Game.Tests.Tower;

/// <summary>The tower played headless with the real character, through the gamepad only.</summary>
public class TowerClimbTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_first_two_sections_are_climbed_from_the_start_platform_onto_the_third_floor()
    {
        (GameEngine engine, LocomotionMotor player) = StartPreview();

        // Sections 1 and 2, then the climb onto section 3's floor.
        List<RouteWaypoint> route = TowerContent.Route(engine).Where(w => w.Order <= 300).ToList();
        string? failure = new RouteFollower(engine, player).Follow(route);

        Assert.True(failure is null, failure);
        // Floor three lies at 2 * 25 = 50 m, so the character must end between 50 and 51 m.
        Assert.InRange(player.Position.Y, 2 * TowerContent.BandHeight, 2 * TowerContent.BandHeight + 1f);
    }

    [Fact]
    public void The_whole_route_leads_to_the_finish_platform()
    {
        (GameEngine engine, LocomotionMotor player) = StartPreview();

        string? failure = new RouteFollower(engine, player).Follow(TowerContent.Route(engine));

        Assert.True(failure is null, failure);
        // That is 398 to 400 m, the last two metres of the top section.
        Assert.InRange(player.Position.Y, 15 * TowerContent.BandHeight + 23f, 16 * TowerContent.BandHeight);
        SceneObject? finish = engine.AllObjects().FirstOrDefault(o => o.Name == "Finish Platform");
        Assert.NotNull(finish);
        Assert.InRange(MathF.Abs(player.Position.X - finish!.Transform.Position.X), 0f, 2.5f);
        Assert.InRange(MathF.Abs(player.Position.Z - finish.Transform.Position.Z), 0f, 2.5f);
    }

    [Fact]
    public void A_slip_off_the_route_anywhere_is_caught_at_most_one_section_down()
    {
        (GameEngine engine, _) = StartPreview();
        // Leaves the character's layer out, so the player cannot pass for a floor.
        int mask = ~(1 << Core.Content.LayerTable.Character);
        var hits = new Core.Physics.CastHit[64];
        var falls = new List<string>();
        foreach (RouteWaypoint w in TowerContent.Route(engine))
        {
            Core.Mathematics.Vec3 p = w.Transform.Position;
            // The 0.01 assigns a waypoint lying exactly on a floor to the section below: 50 gives
            // 25, while 50.5 gives 50.
            float sectionBase = MathF.Floor((p.Y - 0.01f) / TowerContent.BandHeight) * TowerContent.BandHeight;
            foreach ((float dx, float dz) in new[] { (1.6f, 0f), (-1.6f, 0f), (0f, 1.6f), (0f, -1.6f) })
            {
                var origin = new Core.Mathematics.Vec3(p.X + dx, p.Y + 0.3f, p.Z + dz);
                // The ray ends 1 m below the lowest allowed landing. For a waypoint at 60 the base
                // is 50, the origin 60.3 and the length 36.3, so it reaches 24 against a limit of
                // 25.
                int n = engine.Physics.RayCast(new Core.Physics.Ray(origin, new Core.Mathematics.Vec3(0f, -1f, 0f)), hits, origin.Y - sectionBase + TowerContent.BandHeight + 1f, mask);
                // With no hit this stays at negative infinity and is recorded as a fall; otherwise
                // the highest surface wins, whatever order the hits come in.
                float landing = float.NegativeInfinity;
                for (int i = 0; i < n; i++) landing = MathF.Max(landing, origin.Y - hits[i].Distance);
                if (landing < sectionBase - TowerContent.BandHeight) falls.Add($"waypoint {w.Order} at {p}, slipping by ({dx}, {dz}), lands at {landing}");
            }
        }
        // Falls are gathered first so that one failure lists every bad spot.
        Assert.True(falls.Count == 0, string.Join("\n", falls));
    }

    private static (GameEngine, LocomotionMotor) StartPreview()
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower-preview", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The tower preview did not load.");
        GameEngine engine = session.Engine;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>() ?? throw new InvalidOperationException("No player.");
        // Half a second of ticks lets the player come to rest, since the follower only jumps from
        // the ground.
        engine.RunFrames(30, Frame);
        Assert.True(player.Grounded, "the player does not stand on the start platform");
        return (engine, player);
    }
}
