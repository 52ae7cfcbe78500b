using System.Text.Json;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>The bot climbs the streamed tower headless, through the player's own inputs, from the start platform to the finish.</summary>
public class AutopilotTests
{
    [Theory]
    [InlineData("gamepad")]
    [InlineData("touch")]
    public void One_autopilot_run_climbs_the_tower_to_the_finish_without_errors(string controls)
    {
        using var run = new AutopilotRun();
        (int code, string output, JsonElement report) = controls == "touch" ? run.Headless("--autopilot", "--touch") : run.Headless("--autopilot");

        // Checked first because its message carries the end of the game's output, which the bare
        // number checks below lack.
        Assert.True(code == 0, $"exit {code}:\n{AutopilotRun.Tail(output)}");
        Assert.Equal(1, report.GetProperty("runs").GetInt32());
        Assert.True(report.GetProperty("runsFinished").GetInt32() == 1, report.GetProperty("failures").ToString());
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        // It climbed the whole tower, with the sections streaming round it.
        Assert.InRange(report.GetProperty("maxHeight").GetDouble(), 15 * 25 + 23, 16 * 25);
        Assert.True(report.GetProperty("bestTimeSeconds").GetDouble() > 60);
        // Repeated loads count too, so these are lower bounds: 16 sections must load, and 12
        // unloads leave room for four still loaded at the finish.
        Assert.True(report.GetProperty("sectionsLoaded").GetInt32() >= 16);
        Assert.True(report.GetProperty("sectionsUnloaded").GetInt32() >= 12);
        Assert.Equal(0, report.GetProperty("duplicateSections").GetInt32());
        // The progress line names the run, the section and the height.
        Assert.Matches(@"run 1/1  section 16/16  height 3\d\d\.\d m", output);
        // The bot's finish is shown against the player's records but never written into them.
        Assert.False(File.Exists(Path.Combine(run.DataFolder, "Saves", "records.json")), "the bot's run was saved as the player's record");
    }

    [Fact]
    public void Autopilot_on_touch_in_a_scene_without_touch_controls_is_refused_with_one_message()
    {
        (int code, string output) = Support.GameProcess.Run("--headless", "--scene", "tower-preview", "--autopilot", "--touch");

        Assert.Equal(2, code);
        // With the info lines dropped, any extra warning or error line makes the array longer than
        // one and fails the comparison.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("info:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["--touch --autopilot drives the on-screen controls, but in scenes/tower-preview.json the scene has no touch controls (no virtual control registry)."], lines);
    }

    [Fact]
    [Trait("Category", "Soak")]
    public void Twenty_runs_leave_the_world_as_they_found_it()
    {
        using var run = new AutopilotRun();
        (int code, string output, JsonElement report) = run.Headless("--autopilot", "--runs", "20");

        Assert.True(code == 0, $"exit {code}:\n{AutopilotRun.Tail(output)}");
        Assert.Equal(20, report.GetProperty("runs").GetInt32());
        Assert.True(report.GetProperty("runsFinished").GetInt32() == 20, report.GetProperty("failures").ToString());
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        // After the final restart the start's sections are back and nothing else is left over.
        int start = report.GetProperty("objectsAtStart").GetInt32();
        // Without this floor, 0 objects at both ends would pass the equality below.
        Assert.True(start > 100, $"only {start} objects at the start");
        Assert.Equal(start, report.GetProperty("objectsAtEnd").GetInt32());
        Assert.Equal(report.GetProperty("collidersAtStart").GetInt32(), report.GetProperty("collidersAtEnd").GetInt32());
        int window = report.GetProperty("loadWindowSections").GetInt32();
        // The window is the upper limit of the next assertion, so an oversized one would loosen
        // that check.
        Assert.InRange(window, 2, 5);
        Assert.InRange(report.GetProperty("maxLoadedSections").GetInt32(), 2, window);
        Assert.Equal(0, report.GetProperty("duplicateSections").GetInt32());
        // That is 300 loads, 15 of the 16 sections per run, so one section may stay loaded across
        // each restart.
        Assert.True(report.GetProperty("sectionsLoaded").GetInt32() >= 20 * 15);
    }

    // Slow loads once kept the bot missing the same standing jump for twenty minutes of game time;
    // with every fault on, one run in ten never finished.
    [Theory]
    [Trait("Category", "Soak")]
    [InlineData("--fault-latency", "800")]
    [InlineData("--fault-latency", "800", "--fault-missing", "0.3", "--fault-hitch", "0.05")]
    public void Twenty_runs_under_faults_all_finish_however_the_bot_stalls(params string[] faults)
    {
        using var run = new AutopilotRun();
        (int code, string output, JsonElement report) = run.Headless(["--autopilot", "--runs", "20", "--seed", "1", .. faults]);

        Assert.True(code == 0, $"exit {code}:\n{AutopilotRun.Tail(output)}");
        Assert.True(report.GetProperty("runsFinished").GetInt32() == 20, report.GetProperty("failures").ToString());
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        Assert.Equal(report.GetProperty("objectsAtStart").GetInt32(), report.GetProperty("objectsAtEnd").GetInt32());
    }
}
