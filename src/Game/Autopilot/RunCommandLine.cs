/*
 * Declares the options for bot runs, recordings, replays and injected faults, and turns a parsed
 * command line into a RunOptions. The constructor attaches range checks to single options and
 * rules about combinations to the root command, then registers the options there. Parsing happens
 * outside this class, so the same instance must be built on the root before the parse and asked to
 * Read the result afterwards. Bad values become parse errors instead of exceptions.
 */
using System.CommandLine;
using System.Globalization;

namespace Tarvo.Game.Autopilot;

/// <summary>The command-line options of autopilot, recorded, replayed and fault runs.</summary>
internal sealed class RunCommandLine
{
    private readonly Option<bool> _autopilot = new("--autopilot") { Description = "Let the bot climb the tower through the player's inputs" };
    /// <summary>
    /// Without a default factory an absent option reads as 0, which the validator lets through and
    /// RunOptions.RunCount turns into one run.
    /// </summary>
    private readonly Option<int> _runs = new("--runs") { Description = "Play N runs, restarting after each finish (default 1)", HelpName = "N" };
    private readonly Option<string?> _report = new("--report") { Description = "Write a JSON report of the runs at this path", HelpName = "PATH" };
    private readonly Option<string?> _record = new("--record") { Description = "Record every frame's input and length into a replay file", HelpName = "PATH" };
    private readonly Option<string?> _replay = new("--replay") { Description = "Play a recorded replay back instead of the inputs", HelpName = "PATH" };
    private readonly Option<string?> _frameLog = new("--frame-log") { Description = "Write every frame's tick time, height and section loads as CSV", HelpName = "PATH" };
    private readonly Option<float> _delta = new("--frame-delta") { Description = "Frame length of headless runs in seconds (default 1/60)", HelpName = "SECONDS", DefaultValueFactory = _ => Hosting.GameOptions.FixedFrameDelta };
    private readonly Option<int> _latency = new("--fault-latency") { Description = "Make every resource load wait a random game time of up to MS milliseconds", HelpName = "MS" };
    private readonly Option<double> _missing = new("--fault-missing") { Description = "Make this share (0 to 1) of resource loads find nothing", HelpName = "P" };
    private readonly Option<double> _hitch = new("--fault-hitch") { Description = "Make this share (0 to 1) of frames last 0.5 to 2 seconds", HelpName = "P" };
    private readonly Option<double> _slip = new("--fault-slip") { Description = "Make the bot's climber slip sideways (3 m/s for 0.25 s) with this chance (0 to 1) per second", HelpName = "P" };
    /// <summary>
    /// Feeds the load faults and the hitches; in a replay, RunFaults takes the seed in the
    /// recording's header instead.
    /// </summary>
    private readonly Option<int> _seed = new("--seed") { Description = "Seed of the fault generator (default 1)", HelpName = "N", DefaultValueFactory = _ => 1 };

    public RunCommandLine(RootCommand root)
    {
        _runs.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--runs must be 1 or more."); });
        _latency.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 0) r.AddError("--fault-latency must be 0 or more milliseconds."); });
        _missing.Validators.Add(r => Share(r, "--fault-missing"));
        _hitch.Validators.Add(r => Share(r, "--fault-hitch"));
        _slip.Validators.Add(r => Share(r, "--fault-slip"));
        _delta.Validators.Add(r =>
        {
            float d = r.GetValueOrDefault<float>();
            // Written as a negated range so that NaN fails too: each comparison with NaN is false,
            // so testing for d <= 0 or d > 1/3 would let it pass.
            if (!(d > 0f && d <= 1f / 3f)) r.AddError($"--frame-delta must be above 0 and at most 1/3 s, not {d.ToString(CultureInfo.InvariantCulture)}.");
        });
        // A new option has to be listed here to be parsed, and also copied in Read to reach the
        // session.
        foreach (Option o in new Option[] { _autopilot, _runs, _report, _record, _replay, _frameLog, _delta, _latency, _missing, _hitch, _slip, _seed }) root.Add(o);
        root.Validators.Add(r =>
        {
            // These rules involve several options, so they sit on the root command. The two slip
            // rules come before the early return because they hold without a replay as well.
            if (r.GetValue(_slip) > 0d && !r.GetValue(_autopilot)) r.AddError("--fault-slip shoves the bot's climber; it needs --autopilot.");
            if (r.GetValue(_slip) > 0d && r.GetValue(_record) is not null) r.AddError("--fault-slip pushes the climber outside its inputs, so such a run cannot be recorded.");
            if (r.GetValue(_replay) is null) return;
            if (r.GetValue(_autopilot)) r.AddError("--replay plays recorded inputs; it cannot be used with --autopilot.");
            if (r.GetValue(_record) is not null) r.AddError("--replay and --record cannot be used together.");
        });
    }

    /// <summary>
    /// The ranges hold only if the parse result carries no errors. RunTimeoutSeconds has no option,
    /// so it keeps its default of 1200 s.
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

    private static void Share(System.CommandLine.Parsing.OptionResult r, string name)
    {
        // Both ends are allowed, so 0 and 1 pass and 1.5 is refused; the negated test refuses NaN
        // as well.
        double p = r.GetValueOrDefault<double>();
        if (!(p >= 0d && p <= 1d)) r.AddError($"{name} is a share from 0 to 1, not {p.ToString(CultureInfo.InvariantCulture)}.");
    }
}
