using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Hosting;
using Tarvo.Game.Replay;
using Tarvo.Tower;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>The personal best's ghost: kept when a run finishes faster, drawn at the same time on the clock in later runs, off with its setting.</summary>
public class GhostTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_track_round_trips_interpolates_and_a_damaged_file_is_refused()
    {
        using var run = new AutopilotRun();
        string path = run.PathOf("t.ghost");
        var track = new GhostTrack { RunSeconds = 12.5 };
        track.Add(new Vec3(0f, 1f, 0f), 170f);
        track.Add(new Vec3(1f, 1f, 2f), -170f);
        track.Save(path, "scenes/tower.json");

        GhostTrack back = GhostTrack.Load(path, "scenes/tower.json")!;
        Assert.Equal(12.5, back.RunSeconds);
        Assert.True(back.PoseAt(GhostTrack.Interval * 0.5f, out Vec3 feet, out float yaw));
        Assert.Equal(new Vec3(0.5f, 1f, 1f), feet);
        Assert.Equal(180f, yaw, 0.01f); // the short way round
        Assert.False(back.PoseAt(GhostTrack.Interval * 3f, out _, out _));
        Assert.Null(GhostTrack.Load(path, "scenes/playground.json"));
        Assert.Null(GhostTrack.Load(run.PathOf("none.ghost"), "scenes/tower.json"));

        byte[] bytes = File.ReadAllBytes(path);
        bytes[20] ^= 1;
        File.WriteAllBytes(path, bytes);
        Assert.Contains("damaged", Assert.Throws<ReplayException>(() => GhostTrack.Load(path, "scenes/tower.json")).Message);
    }

    [Fact]
    public void A_faster_finish_becomes_the_ghost_that_later_runs_see_at_the_same_time_on_the_clock()
    {
        using var run = new AutopilotRun();
        string path = run.PathOf("tower.ghost");
        (GameEngine engine, GhostRace race, LocomotionMotor player, Timer timer) = Start(path);
        Vec3 start = player.Position;

        // The first run: two seconds along the floor, then (placed, in this test only) onto the finish platform as the finish trigger stops the clock.
        Assert.True(RunTo(engine, player, timer, start, seconds: 2f));
        Assert.True(File.Exists(path));
        double first = race.Best!.RunSeconds;
        Assert.InRange(first, 1.99, 2.2);

        // A slower run leaves the best as it is.
        Assert.True(RunTo(engine, player, timer, start, seconds: 3f));
        Assert.Equal(first, race.Best!.RunSeconds);

        // A new session reads the ghost back and shows it where the best run was at this time on the clock.
        (engine, race, player, timer) = Start(path);
        Assert.Equal(first, race.Best!.RunSeconds);
        Assert.False(race.Figure.ActiveSelf);
        timer.ResetTimer();
        timer.StartTimer();
        engine.RunFrames(60, Frame);
        Assert.True(race.Figure.ActiveSelf);
        float expectedX = start.X + 0.04f * (timer.Elapsed / Frame);
        Assert.InRange(race.Transform.Position.X, expectedX - 0.4f, expectedX + 0.4f);

        race.Shown = false;
        engine.Tick(Frame);
        Assert.False(race.Figure.ActiveSelf);

        // The bot's runs never become the best; the player's faster one does.
        race.KeepsBest = false;
        Assert.True(RunTo(engine, player, timer, start, seconds: 1f));
        Assert.Equal(first, race.Best!.RunSeconds);
        race.KeepsBest = true;
        Assert.True(RunTo(engine, player, timer, start, seconds: 1f));
        Assert.InRange(race.Best!.RunSeconds, 0.99, 1.2);
        Assert.Equal(race.Best.RunSeconds, GhostTrack.Load(path, "scenes/tower.json")!.RunSeconds);
    }

    private static (GameEngine, GhostRace, LocomotionMotor, Timer) Start(string path)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower", Headless = true }, TextWriter.Null)
            ?? throw new InvalidOperationException("The tower did not load.");
        GameEngine engine = session.Engine;
        // The session's own race keeps its ghost in the user's folder; this test keeps its own in a scratch file.
        if (engine.AllObjects().Select(o => o.GetComponent<GhostRace>()).FirstOrDefault(r => r is not null) is { } own) engine.DestroyImmediate(own.Object);
        GhostRace race = GhostRace.AddTo(engine, session.ScenePath, path, shown: true) ?? throw new InvalidOperationException("No race in the tower.");
        Timer timer = engine.AllObjects().Select(o => o.GetComponent<Timer>()).First(t => t is not null)!;
        LocomotionMotor player = engine.FindFirstObjectOfType<LocomotionMotor>()!;
        for (int i = 0; i < 300 && engine.AllObjects().Count(o => o.GetComponent<RouteWaypoint>() is not null) == 0; i++)
        {
            while (engine.Content.Resources.BackgroundWork > 0) Thread.Sleep(1);
            engine.Tick(Frame);
        }
        return (engine, race, player, timer);
    }

    /// <summary>A run of the given length on the clock, moving 4 cm a frame along x from the start, ending on the finish platform.</summary>
    private static bool RunTo(GameEngine engine, LocomotionMotor player, Timer timer, Vec3 start, float seconds)
    {
        timer.ResetTimer();
        timer.StartTimer();
        for (int i = 0; timer.Elapsed < seconds - 1e-3f; i++)
        {
            player.SetPosition(start + new Vec3(0.04f * i, 0f, 0f), snapAnimator: true);
            engine.Tick(Frame);
        }
        player.SetPosition(new Vec3(8f, 15 * 25f + 23.7f, 1.25f), snapAnimator: true);
        timer.StopTimer();
        engine.Tick(Frame);
        player.SetPosition(start, snapAnimator: true);
        engine.Tick(Frame);
        return !timer.Enabled;
    }
}
