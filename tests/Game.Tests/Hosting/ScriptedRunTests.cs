using System.Text.Json;
using Tarvo.Game.Tests.Autopilot;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Hosting;

/// <summary>An input script plays, and its quit ends the run, whatever run options come with it.</summary>
public class ScriptedRunTests
{
    [Theory]
    [InlineData("--seed", "1")]
    [InlineData("--frame-log", "frames.csv")]
    [InlineData("--record", "run.replay")]
    [InlineData("--runs", "2")]
    [InlineData("--fault-latency", "50")]
    [InlineData("--fault-missing", "0.1")]
    public void A_script_with_a_run_option_plays_its_jump_and_ends_at_its_quit(string option, string value)
    {
        using var run = new AutopilotRun();
        string script = run.PathOf("jump.txt");
        File.WriteAllLines(script, ["1.5 down Space", "1.8 up Space", "3 quit"]);
        if (value.Contains('.') && !char.IsDigit(value[0])) value = run.PathOf(value);

        var (exit, output, report) = run.Headless("--input-script", script, option, value);

        Assert.True(exit is 0 or 1, AutopilotRun.Tail(output));
        // Three seconds of 1/60 s frames, not the 60 frames of a run with nothing to end it.
        Assert.InRange(report.GetProperty("frames").GetInt32(), 175, 190);
        // The jump was pressed: the character rose above where it stands.
        double stands = report.GetProperty("minHeight").GetDouble();
        Assert.True(report.GetProperty("maxHeight").GetDouble() > stands + 0.8, report.ToString());
    }
}
