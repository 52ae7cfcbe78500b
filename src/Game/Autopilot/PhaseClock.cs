using System.Diagnostics;

namespace Tarvo.Game.Autopilot;

/// <summary>The session's phase, with the frames and the wall time spent in it.</summary>
internal sealed class PhaseClock
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public SessionPhase Phase { get; private set; } = SessionPhase.Settling;

    public int Frames { get; private set; }

    public TimeSpan Elapsed => _wall.Elapsed;

    public void CountFrame() => Frames++;

    public void Start(SessionPhase phase)
    {
        Phase = phase;
        Frames = 0;
        _wall.Restart();
    }

    /// <summary>Ends the session at once, where it stands (a replay played out, an exception outside a run).</summary>
    public void Stop() => Phase = SessionPhase.Done;
}
