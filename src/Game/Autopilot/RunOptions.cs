namespace Tarvo.Game.Autopilot;

/// <summary>How the autopilot, recordings and fault runs were asked for on the command line.</summary>
public sealed record RunOptions
{
    /// <summary>The bot plays the route.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Runs to play, restarting after each finish; 0 means one run.</summary>
    public int Runs { get; init; }

    public string? ReportPath { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }

    /// <summary>A CSV of every frame's tick time, height and section loads, for the performance charts.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>The frame length of headless runs, in seconds.</summary>
    public float FrameDelta { get; init; } = RunOptions.DefaultFrameDelta;

    public const float DefaultFrameDelta = 1f / 60f;

    public int FaultLatencyMs { get; init; }
    public double FaultMissing { get; init; }
    public double FaultHitch { get; init; }

    /// <summary>The chance per second that the bot's climber slips sideways (a push of 3 m/s for 0.25 s).</summary>
    public double FaultSlip { get; init; }
    public int Seed { get; init; } = 1;

    /// <summary>Simulated seconds a run may last before it is given up as stuck.</summary>
    public float RunTimeoutSeconds { get; init; } = 1200f;

    public bool Active => Autopilot || ReplayPath is not null || RecordPath is not null || ReportPath is not null || FrameLogPath is not null || Runs > 0 || HasFaults;
    public int RunCount => Math.Max(1, Runs);
    public bool HasFaults => FaultLatencyMs > 0 || FaultMissing > 0d || FaultHitch > 0d || FaultSlip > 0d;
}
