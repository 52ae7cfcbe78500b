using System.Text.Json;

namespace Tarvo.Game.Tests.Autopilot;

/// <summary>Slow and lost loads and long frames all at once: the climb goes on and the report counts what went wrong.</summary>
public class FaultRunTests
{
    [Fact]
    public void Ten_runs_under_latency_lost_templates_and_hitches_finish_or_say_why()
    {
        using var run = new AutopilotRun();
        (int code, string output, JsonElement report) = run.Headless(
            "--autopilot", "--runs", "10", "--fault-latency", "150", "--fault-missing", "0.25", "--fault-hitch", "0.02", "--seed", "7");

        int finished = report.GetProperty("runsFinished").GetInt32();
        JsonElement failures = report.GetProperty("failures");
        Assert.Equal(10, report.GetProperty("runs").GetInt32());
        Assert.Equal(10, finished + failures.GetArrayLength());
        foreach (JsonElement f in failures.EnumerateArray()) Assert.False(string.IsNullOrWhiteSpace(f.GetProperty("reason").GetString()));
        Assert.True(finished >= 8, $"only {finished} of 10 runs finished:\n{failures}\n{AutopilotRun.Tail(output)}");
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());

        JsonElement faults = report.GetProperty("faults");
        Assert.True(faults.GetProperty("missingLoads").GetInt32() > 0);
        Assert.True(faults.GetProperty("hitches").GetInt32() > 0);
        Assert.True(faults.GetProperty("delayedLoads").GetInt32() > 0);
        // Every lost section was asked for again, and the lost loads are in the error count.
        Assert.True(faults.GetProperty("sectionRetries").GetInt32() > 0);
        Assert.True(report.GetProperty("errors").GetInt32() > 0);

        // Never two copies of a section, never below the floor, never a fall through missing ground.
        Assert.Equal(0, report.GetProperty("duplicateSections").GetInt32());
        Assert.True(report.GetProperty("minHeight").GetDouble() >= 0d);
        Assert.Equal(0, report.GetProperty("route").GetProperty("framesBelowFloor").GetInt32());
        Assert.Equal(0, report.GetProperty("route").GetProperty("longFalls").GetInt32());
        Assert.Equal(report.GetProperty("objectsAtStart").GetInt32(), report.GetProperty("objectsAtEnd").GetInt32());
        Assert.True(code == 0 || failures.GetArrayLength() > 0, $"exit {code} with every run finished:\n{AutopilotRun.Tail(output)}");
    }
}
