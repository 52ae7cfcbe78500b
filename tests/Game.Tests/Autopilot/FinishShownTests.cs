using Tarvo.Game.Autopilot;
using Tarvo.Game.Flow;
using Tarvo.Game.Hosting;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>In the window the bot's finish is seen: the panel stays up (and the fanfare plays out) before the end; headless runs do not wait.</summary>
public class FinishShownTests
{
    [Theory]
    [InlineData(false, 4.0, 6.0)]
    [InlineData(true, 0.0, 1.5)]
    public void After_the_last_finish_the_session_ends_after_the_panel_has_been_up_so_long(bool headless, double atLeast, double atMost)
    {
        using var run = new AutopilotRun();
        // Its saves in a folder of its own: the suite's other sessions must not share the files.
        GameSession session = GameSession.Start(new GameOptions { Scene = "tower", Headless = true }, TextWriter.Null,
                engine => GameSaves.Use(engine, new Tarvo.Game.Saves.UserSaves(engine.Log, run.PathOf("settings.json"), run.PathOf("records.json"))))
            ?? throw new InvalidOperationException("The tower did not load.");
        var progress = new StringWriter();
        var log = new Core.Diagnostics.MemoryLogSink();
        session.Engine.Log.AddSink(log);
        AutopilotSession runs = AutopilotSession.Create(session, new RunOptions { Autopilot = true }, headless, touch: false, progress, progress, out _)
            ?? throw new InvalidOperationException("No autopilot.");
        FinishPanel panel = session.Engine.FindFirstObjectOfType<FinishPanel>() ?? throw new InvalidOperationException("No finish panel.");

        double? shownAt = null;
        for (int frame = 0; frame < 200_000 && !runs.Done; frame++)
        {
            // Frames here come far faster than a window's: without lockstep, a section's read on a busy
            // machine would take minutes of game time. Wait for it as a real frame's time would have.
            if (!runs.Lockstep)
                for (int spins = 0; spins < 200 && session.Engine.Content.Resources.BackgroundWork > 0; spins++) Thread.Sleep(1);
            runs.Tick(1f / 60f);
            if (shownAt is null && panel.Shown) shownAt = session.Engine.Time.UnscaledTime;
        }

        Assert.True(runs.Done, "the run did not end");
        var errors = new StringWriter();
        Assert.True(runs.Complete(errors) == 0, errors + "\n" + AutopilotRun.Tail(progress.ToString()) + "\n"
            + string.Join("\n", log.Entries.Where(e => e.Level >= Core.Diagnostics.LogLevel.Warning).Take(10).Select(e => e.Message)));
        Assert.NotNull(shownAt);
        Assert.InRange(session.Engine.Time.UnscaledTime - shownAt.Value, atLeast, atMost);
    }
}
