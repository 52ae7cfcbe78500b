using System.Text.Json;
using Tarvo.Controller.Motor;
using Tarvo.Core.Engine;
using Tarvo.Core.Mathematics;
using Tarvo.Game.Flow;
using Tarvo.Game.Hosting;
using Tarvo.Game.Replay;
using Tarvo.Game.Saves;
using Tarvo.Game.Tests.Support;
using Timer = Tarvo.Helper.Timer;

namespace Tarvo.Game.Tests.Flow;

/// <summary>
/// A person's run, played from a key script on the short tower, is the player's own: it sets the
/// best time, the splits and the best run's ghost, and the next run races that ghost.
/// </summary>
public class PlayerGhostTests
{
    private const float Frame = 1f / 60f;

    // Hold W from the start platform, over the start line, up both ramps and onto the finish platform; let go there.
    private static readonly (double, string)[] Walk = [(0.5, "down W"), (7.5, "up W"), (9, "quit")];

    [Fact]
    public void A_scripted_run_sets_the_best_and_its_ghost_and_the_next_run_sees_the_ghost_along_its_path()
    {
        using var tower = new ShortTower();
        string data = tower.PathOf("data");
        string settings = Path.Combine(data, "settings.json"), records = Path.Combine(data, "Saves", "records.json");
        new UserSaves(new Core.Diagnostics.Log(), settings, records).Settings.Save(new GameSettings { Ghost = true });
        string script = tower.PathOf("walk.txt");
        File.WriteAllText(script, ShortTower.Script(Walk));

        // The first run: the game itself, headless, nothing but the script's keys.
        var (exit, output) = GameProcess.RunWithDataFolder(data, "--headless", "--content", tower.Content, "--scene", "tower", "--input-script", script);
        Assert.True(exit == 0, output);
        Assert.Contains("A new best run (", output, StringComparison.Ordinal);
        double best;
        using (JsonDocument saved = JsonDocument.Parse(File.ReadAllText(records)))
        {
            JsonElement record = saved.RootElement.GetProperty("towers").GetProperty("tower");
            best = record.GetProperty("bestTimeSeconds").GetDouble();
            // About 24 m at a walk, half of it up the ramps.
            Assert.InRange(best, 4.5, 8.0);
            Assert.Equal(2, record.GetProperty("splits").GetArrayLength());
            Assert.Equal(best, record.GetProperty("splits")[1].GetDouble(), 6);
            Assert.True(record.GetProperty("bestHeight").GetDouble() > 2 * ShortTower.SectionHeight - 1.0, saved.RootElement.ToString());
        }
        string ghostFile = Path.Combine(data, "Saves", "Ghosts", "tower.ghost");
        GhostTrack track = GhostTrack.Load(ghostFile, "scenes/tower.json") ?? throw new Xunit.Sdk.XunitException("No ghost was kept at " + ghostFile + ":\n" + output);
        Assert.Equal(best, track.RunSeconds, 4);
        Assert.InRange(track.Count, (int)(best / GhostTrack.Interval), (int)(best / GhostTrack.Interval) + 2);
        // From the start line to the finish platform.
        Assert.True(track.PoseAt(0f, out Vec3 first, out _));
        Assert.InRange(first.Z, -2.6f, -1.0f);
        Assert.True(track.PoseAt((float)best, out Vec3 last, out _));
        Assert.InRange(last.Y, 2 * ShortTower.SectionHeight + 0.3f, 2 * ShortTower.SectionHeight + 0.7f);
        // Its last pose is where the finish line was crossed, the line's near edge less the body's half width (and a tenth of a second's walk).
        Assert.InRange(last.Z, ShortTower.FinishAt.Z - 1.3f, ShortTower.FinishAt.Z + 2.2f);

        // The next run, in this process with the same saves and the same keys: the ghost is out while the clock runs, beside the player all the way.
        NextRun next = PlayAgain(tower, settings, records, script);
        Assert.Equal(best, next.Best, 4);
        Assert.Equal(0, next.ShownWhileStopped);
        // Drawn on nearly every frame of the run the ghost had (its last tenth of a second aside).
        Assert.InRange(next.ShownAlongThePath, (int)((best - 0.2) / Frame), (int)(best / Frame) + 1);
        // The same keys walk the same line: the ghost keeps to the player, and it went the whole way from the start to the top.
        Assert.True(next.Farthest < 0.6f, $"The ghost was up to {next.Farthest:0.00} m from the player that walks its path.");
        Assert.True(next.LastShown.Y - next.FirstShown.Y > 2 * ShortTower.SectionHeight - 0.6f, $"The ghost went from {next.FirstShown} to {next.LastShown}.");
        Assert.True(next.FirstShown.Z - next.LastShown.Z > 18f, $"The ghost went from {next.FirstShown} to {next.LastShown}.");

        // With the ghost setting off the best is still read, but nothing races the player.
        new UserSaves(new Core.Diagnostics.Log(), settings, records).Settings.Save(new GameSettings { Ghost = false });
        next = PlayAgain(tower, settings, records, script);
        Assert.Equal(best, next.Best, 4);
        Assert.True(next.RunningFrames > (int)((best - 0.2) / Frame), $"The run went only {next.RunningFrames} frames.");
        Assert.Equal(0, next.ShownAlongThePath + next.ShownWhileStopped);
    }

    /// <summary>What a run saw of the ghost: frames it was out along the best's path (before that path's last tenth of a second), and while the clock stood.</summary>
    private readonly record struct NextRun(double Best, int RunningFrames, int ShownAlongThePath, int ShownWhileStopped, float Farthest, Vec3 FirstShown, Vec3 LastShown);

    /// <summary>Another run on the same saves, in this process, played from the same key script to its end.</summary>
    private static NextRun PlayAgain(ShortTower tower, string settings, string records, string script)
    {
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower", Headless = true, ContentRoot = tower.Content }, TextWriter.Null,
            engine => GameSaves.Use(engine, new UserSaves(engine.Log, settings, records))) ?? throw new InvalidOperationException("The short tower did not start.");
        GameEngine game = session.Engine;
        try
        {
            GhostRace race = game.FindFirstObjectOfType<GhostRace>() ?? throw new Xunit.Sdk.XunitException("The short tower has no ghost race.");
            double best = race.Best?.RunSeconds ?? throw new Xunit.Sdk.XunitException("The next run did not read the best run's ghost.");
            Timer timer = game.AllObjects().Select(o => o.GetComponent<Timer>()).First(t => t is not null)!;
            LocomotionMotor player = game.FindFirstObjectOfType<LocomotionMotor>()!;
            InputScript keys = InputScript.Load(script);

            int running = 0, along = 0, whileStopped = 0;
            float farthest = 0f;
            Vec3? first = null, last = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!keys.Finished && clock.Elapsed < TimeSpan.FromSeconds(90))
            {
                // A section still being read is waited for, as the game's own run does before its climber may leave the start.
                while (game.Content.Resources.BackgroundWork > 0 && clock.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(1);
                keys.Apply(game.Input, Frame);
                game.Tick(Frame);
                bool shown = race.Figure.ActiveInHierarchy;
                if (!timer.Enabled)
                {
                    if (shown) whileStopped++;
                    continue;
                }
                running++;
                if (!shown || timer.Elapsed >= best - GhostTrack.Interval) continue;
                along++;
                Vec3 ghost = race.Transform.Position;
                first ??= ghost;
                last = ghost;
                farthest = MathF.Max(farthest, Vec3.Distance(ghost, player.Position));
            }
            Assert.True(keys.Finished, "The next run did not play its script out.");
            return new NextRun(best, running, along, whileStopped, farthest, first ?? default, last ?? default);
        }
        finally
        {
            game.Shutdown();
        }
    }
}
