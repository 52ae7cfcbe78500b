using Tarvo.Core.Content;
using Tarvo.Core.Engine;
using Tarvo.Game.Faults;
using Tarvo.Game.Replay;

namespace Tarvo.Game.Autopilot;

/// <summary>
/// The faults a run plays out: slow and missing resource loads (installed in the content store)
/// and frame hitches. A replay plays the load faults it was recorded with; its frames carry their own lengths.
/// </summary>
internal sealed class RunFaults
{
    public RunFaults(GameEngine engine, RunOptions options, ReplayHeader? replay)
    {
        int seed = replay?.Seed ?? options.Seed;
        double missing = replay?.FaultMissing ?? options.FaultMissing;
        int latency = replay?.FaultLatencyMs ?? options.FaultLatencyMs;
        if (missing > 0d || latency > 0)
            engine.Content.Faults = Loads = new ResourceFaults(TimeSpan.FromMilliseconds(latency), missing, seed);
        if (replay is null && options.FaultHitch > 0d) Hitches = new FrameHitches(options.FaultHitch, seed);
    }

    public ResourceFaults? Loads { get; }
    public FrameHitches? Hitches { get; }

    /// <summary>The frame's length: a hitch now and then, else the host's.</summary>
    public float Next(float delta) => Hitches?.Next(delta) ?? delta;
}
