using System.Globalization;
using Tarvo.Core.Mathematics;

namespace Tarvo.Game.Autopilot;

/// <summary>The lines a run prints as it goes: each new section, each run's end, the summary.</summary>
internal sealed class RunProgress(TextWriter output, bool printSections, int runCount)
{
    private int _lastSection = int.MinValue;
    private int _lastRunPrinted = -1;

    public void NewRun() => _lastSection = int.MinValue;

    public void Section(int run, int section, int sections, in Vec3 p, float best, double seconds)
    {
        if (!printSections) return;
        if (section == _lastSection && run == _lastRunPrinted) return;
        _lastSection = section;
        _lastRunPrinted = run;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"run {run}/{runCount}  section {section + 1}/{sections}  height {p.Y:0.0} m  best {best:0.0} m  time {seconds:0.0} s"));
    }

    /// <summary>A finish is printed with the sections; a failed run always says why, in the window too.</summary>
    public void RunEnded(int run, bool finished, double time, string? reason)
    {
        if (!printSections && finished) return;
        output.WriteLine(finished
            ? $"run {run}/{runCount} finished in {time.ToString("0.00", CultureInfo.InvariantCulture)} s"
            : $"run {run}/{runCount} failed: {reason}");
    }

    /// <summary>Printed in the window too: it is what a replay is checked by.</summary>
    public void ReplayMatched(int frames, in Vec3 end) => output.WriteLine($"Replay of {frames} frames ended at the recorded position {end}.");

    public void Summary(RunTally tally, LogCounter log)
    {
        if (!printSections) return;
        output.WriteLine($"{tally.RunsFinished} of {tally.Runs} runs finished; best {(tally.BestTime is { } b ? b.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "none")}; {log.Errors} errors, {log.Exceptions} exceptions.");
    }
}
