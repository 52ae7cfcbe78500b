/*
 * Declares the run options, registers them on the root command with a validator for combinations
 * that cannot work together, and turns a parse result into RunOptions. The constructor has to run
 * before parsing, because it makes the options known to the root; Read then takes the values out
 * of that parse. Limits on a single value are given where its option is declared, so the validator
 * only compares options with each other.
 */
using System.CommandLine;

using Tarvo.Game.Autopilot;

namespace Tarvo.Game.Hosting;

/// <summary>The command-line options of autopilot, recorded, replayed and fault runs.</summary>
internal sealed class RunCommandLine
{
    private readonly Option<bool> _autopilot = new("--autopilot") { Description = "Let the bot climb the tower through the player's inputs" };
    private readonly Option<int> _runs = CheckedOptions.Whole("--runs", "Play N runs, restarting after each finish (default 1)", "N", 0, MostRuns);
    private readonly Option<string?> _report = CheckedOptions.Path("--report", "Write a JSON report of the runs at this path", "PATH");
    private readonly Option<string?> _record = CheckedOptions.Path("--record", "Record every frame's input and length into a replay file", "PATH");
    private readonly Option<string?> _replay = CheckedOptions.Path("--replay", "Play a recorded replay back instead of the inputs", "PATH");
    private readonly Option<string?> _frameLog = CheckedOptions.Path("--frame-log", "Write every frame's tick time, height and section loads as CSV", "PATH");
    /// <summary>
    /// With aboveMin the lower bound itself is shut out: 0 is refused, while exactly 1/3 passes.
    /// </summary>
    private readonly Option<float> _delta = CheckedOptions.Single("--frame-delta", "Frame length of headless runs in seconds (default 1/60)", "SECONDS",
        0f, 1f / 3f, "a frame length above 0 and at most 1/3 s", RunOptions.DefaultFrameDelta, aboveMin: true);
    private readonly Option<int> _latency = CheckedOptions.Whole("--fault-latency", "Make every resource load wait a random game time of up to MS milliseconds", "MS", 0, MostLatencyMs);
    private readonly Option<double> _missing = CheckedOptions.Number("--fault-missing", "Make this share (0 to 1) of resource loads find nothing", "P", 0d, 1d, "a share from 0 to 1");
    private readonly Option<double> _hitch = CheckedOptions.Number("--fault-hitch", "Make this share (0 to 1) of frames last 0.5 to 2 seconds", "P", 0d, 1d, "a share from 0 to 1");
    private readonly Option<double> _slip = CheckedOptions.Number("--fault-slip", "Make the bot's climber slip sideways (3 m/s for 0.25 s) with this chance (0 to 1) per second", "P", 0d, 1d, "a share from 0 to 1");
    /// <summary>
    /// The bounds span the whole int range, so negative seeds and 0 are accepted too.
    /// </summary>
    private readonly Option<int> _seed = CheckedOptions.Whole("--seed", "Seed of the fault generator (default 1)", "N", int.MinValue, int.MaxValue, fallback: 1);

    // Past these a run is a typing mistake, not a test: a million runs, a minute's wait for every load.
    private const int MostRuns = 1_000_000;
    private const int MostLatencyMs = 60_000;

    public RunCommandLine(RootCommand root)
    {
        // An option missing from this array would be unknown to the parser, so a new field needs
        // an entry here as well as in Read.
        foreach (Option o in new Option[] { _autopilot, _runs, _report, _record, _replay, _frameLog, _delta, _latency, _missing, _hitch, _slip, _seed }) root.Add(o);
        root.Validators.Add(r =>
        {
            // Refused must come first in the condition, since GetValue throws for a refused value.
            // A chance of 0 counts as no slip and needs no autopilot.
            if (!Refused(r, _slip) && r.GetValue(_slip) > 0d)
            {
                // Only one of these two errors appears: a slip of 0.2 with --record but no
                // --autopilot reports just the missing autopilot.
                if (!r.GetValue(_autopilot)) r.AddError("--fault-slip shoves the bot's climber; it needs --autopilot.");
                else if (!Refused(r, _record) && r.GetValue(_record) is not null) r.AddError("--fault-slip pushes the climber outside its inputs, so such a run cannot be recorded.");
            }
            // This return leaves the whole validator, so checks that do not depend on a replay
            // belong above it.
            if (Refused(r, _replay) || Refused(r, _record) || r.GetValue(_replay) is null) return;
            if (r.GetValue(_autopilot)) r.AddError("--replay plays recorded inputs; it cannot be used with --autopilot.");
            // Independent of the check before it: --replay with both --autopilot and --record
            // gives two errors.
            if (r.GetValue(_record) is not null) r.AddError("--replay and --record cannot be used together.");
        });
    }

    /// <summary>
    /// Call only for a parse without errors, because reading a refused value throws here uncaught.
    /// </summary>
    public RunOptions Read(ParseResult result) => new()
    {
        Autopilot = result.GetValue(_autopilot),
        Runs = result.GetValue(_runs),
        ReportPath = result.GetValue(_report),
        RecordPath = result.GetValue(_record),
        ReplayPath = result.GetValue(_replay),
        FrameLogPath = result.GetValue(_frameLog),
        FrameDelta = result.GetValue(_delta),
        FaultLatencyMs = result.GetValue(_latency),
        FaultMissing = result.GetValue(_missing),
        FaultHitch = result.GetValue(_hitch),
        FaultSlip = result.GetValue(_slip),
        Seed = result.GetValue(_seed),
    };

    /// <summary>
    /// An option whose value was refused has no value to check further: reading it throws, and its
    /// own error is the one line to show.
    /// </summary>
    internal static bool Refused<T>(System.CommandLine.Parsing.CommandResult r, Option<T> option)
    {
        try
        {
            // The value is discarded; the read only serves to find out whether it throws.
            _ = r.GetValue(option);
            return false;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }
}
