/*
 * Runs the bot through 20 climbs with slips switched on and holds the report's cost figures to
 * bounds, then checks which option combinations are refused. The fixed seed keeps the slips the
 * same from one test run to the next.
 */
using System.Text.Json;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>The bot's climber slips sideways now and then; what each slip costs is measured per section and held to bounds.</summary>
public class SlipCostTests
{
    [Fact]
    public void Slips_cost_little_height_low_down_never_much_anywhere_and_never_the_section_below()
    {
        using var run = new AutopilotRun();
        (int code, string output, JsonElement report) = run.Headless("--autopilot", "--runs", "20", "--fault-slip", "0.05", "--seed", "1");

        Assert.True(code == 0, $"exit {code}:\n{AutopilotRun.Tail(output)}");
        Assert.True(report.GetProperty("runsFinished").GetInt32() == 20, report.GetProperty("failures").ToString());
        JsonElement faults = report.GetProperty("faults");
        Assert.Equal(0.05, faults.GetProperty("slipShare").GetDouble());
        int slips = faults.GetProperty("slips").GetInt32();
        // Too few slips would make the percentiles below meaningless.
        Assert.True(slips > 100, $"only {slips} slips in 20 climbs");

        JsonElement[] sections = report.GetProperty("slipCostBySection").EnumerateArray().ToArray();
        // The sections' counts must add up to the total, so no slip is lost or counted twice.
        Assert.Equal(slips, sections.Sum(s => s.GetProperty("slips").GetInt32()));
        Assert.True(sections.Length >= 12, $"slips in only {sections.Length} sections");
        foreach (JsonElement s in sections)
        {
            int section = s.GetProperty("section").GetInt32();
            double p50 = s.GetProperty("p50").GetDouble(), p90 = s.GetProperty("p90").GetDouble(), max = s.GetProperty("max").GetDouble();
            Assert.True(p50 <= p90 && p90 <= max, s.ToString());
            // Sections up to 4 allow 6 m and those from 5 on allow 12 m.
            Assert.True(p90 <= (section <= 4 ? 6 : 12), $"section {section}: a slip's 90th percentile costs {p90} m");
            Assert.Equal(0, s.GetProperty("belowSection").GetInt32());
        }
    }

    /// <summary>
    /// The rows fail in turn for lacking the bot, for recording a slip run, and for a share above
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("--fault-slip", "0.1")]
    [InlineData("--fault-slip", "0.1", "--autopilot", "--record", "r.rec")]
    [InlineData("--fault-slip", "1.5", "--autopilot")]
    public void A_slip_run_needs_the_bot_and_a_share_and_cannot_be_recorded(params string[] options)
    {
        (int code, string output) = Support.GameProcess.Run(["--headless", "--scene", "tower", .. options]);
        Assert.Equal(2, code);
        Assert.Contains("--fault-slip", output, StringComparison.Ordinal);
    }
}
