using Tarvo.Game.Autopilot;
using Tarvo.Game.Replay;

namespace Tarvo.Game.Hosting;

/// <summary>The bot, a replay or a counted run as the host's frame source.</summary>
internal sealed class AutopilotSource(AutopilotSession runs) : IFrameSource
{
    public AutopilotSession Runs => runs;

    public bool Done => runs.Done;

    public float BeginFrame(float delta) => runs.BeginFrame(delta);

    public void EndFrame(long tickTimestampTicks, long allocatedBytes) => runs.EndFrame(tickTimestampTicks, allocatedBytes);

    // A broken replay file is the user's input, not a fault of the run; anything else is counted and the run given up.
    public bool TakeFault(Exception e)
    {
        if (e is ReplayException or OutOfMemoryException) return false;
        runs.FrameFailed(e);
        return true;
    }

    public int Complete(TextWriter stderr) => runs.Complete(stderr);
}
