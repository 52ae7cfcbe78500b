using System.Text.Json;
using Tarvo.Controller.Motor;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Autopilot;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>Knocked off the route, the bot walks to the nearest waypoint below and climbs on from there to the finish.</summary>
public class FallRecoveryTests
{
    [Fact]
    public void Dropped_back_to_the_first_floor_from_the_second_section_the_bot_recovers_and_finishes()
    {
        using var run = new AutopilotRun();
        string report = run.PathOf("fall.json");
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The tower did not load.");
        AutopilotSession runs = AutopilotSession.Create(session, new RunOptions { Autopilot = true, ReportPath = report }, headless: true, touch: false, TextWriter.Null, TextWriter.Null, out _)
            ?? throw new InvalidOperationException("No autopilot.");
        LocomotionMotor player = session.Engine.FindFirstObjectOfType<LocomotionMotor>()!;

        bool dropped = false;
        float heightBefore = 0f;
        for (int frame = 0; frame < 200_000 && !runs.Done; frame++)
        {
            runs.Tick(1f / 60f);
            if (!dropped && player.Grounded && player.Position.Y > 35f)
            {
                // The test's stand-in for a slip off a beam: the character lands back on section 1's floor, far from the route's end.
                heightBefore = player.Position.Y;
                player.SetPosition(new Vec3(-9f, 0.6f, -4f), snapAnimator: true);
                dropped = true;
            }
        }
        Assert.True(runs.Done, "the run did not end");
        Assert.Equal(0, runs.Complete(TextWriter.Null));

        Assert.True(dropped, "the bot never got 35 m up");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(report));
        JsonElement r = doc.RootElement;
        Assert.Equal(1, r.GetProperty("runsFinished").GetInt32());
        JsonElement route = r.GetProperty("route");
        Assert.True(route.GetProperty("falls").GetInt32() >= 1, route.ToString());
        Assert.True(route.GetProperty("recoveries").GetInt32() >= 1, route.ToString());
        Assert.True(heightBefore > 35f);
    }
}
