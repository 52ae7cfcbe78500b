namespace Tarvo.Game.Replay;

/// <summary>What a replay needs besides its frames: the build and scene it belongs to, the fault settings that shaped it, and where it ended.</summary>
public sealed record ReplayHeader
{
    public required string Build { get; init; }
    public required string Scene { get; init; }
    public int Seed { get; init; }
    public double FaultMissing { get; init; }
    public int FaultLatencyMs { get; init; }

    /// <summary>Loads finished one frame after they were asked for, so the recording repeats exactly.</summary>
    public bool Lockstep { get; init; }

    /// <summary>The runs the recording was asked to play.</summary>
    public int Runs { get; init; } = 1;

    public float EndX { get; init; }
    public float EndY { get; init; }
    public float EndZ { get; init; }

    /// <summary>The engine's frame clock when the recording ended.</summary>
    public double EndTime { get; init; }

    /// <summary>The content set it was recorded on (<see cref="ContentIdentity"/>); on other content it would not play back the same.</summary>
    public string Content { get; init; } = "";

    /// <summary>Where each run ended at its restart, in order; the recording's own end is the End fields.</summary>
    public IReadOnlyList<ReplayRunEnd> RunEnds { get; init; } = [];
}
